using System.Collections.Concurrent;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Board;

/// <summary>How a piece in the scene is named: a template's name with "(Clone)" added by each copy.</summary>
public static class PieceObjects
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>Whether a piece's child is one of its blocks.</summary>
    public static bool GetGameBlockTag(SceneObject child) => child.Tag == "GameBlock";

    private static readonly ConcurrentDictionary<string, string> s_templateNames = new(StringComparer.Ordinal);

    /// <summary>The kind of a piece in the scene: its name with every "(Clone)" removed, and its rotation.</summary>
    public static PieceKind? KindOf(string objectName, float rotation) =>
        PieceCatalogue.Lookup(TemplateNameOf(objectName), rotation);

    /// <summary>The name with every "(Clone)" removed. Pieces go by a handful of names, so each is worked out once.</summary>
    public static string TemplateNameOf(string objectName)
    {
        if (s_templateNames.TryGetValue(objectName, out string? name))
        {
            return name;
        }

        name = objectName.Replace(CloneSuffix, "", StringComparison.Ordinal);
        if (s_templateNames.Count < 256)
        {
            s_templateNames.TryAdd(objectName, name);
        }

        return name;
    }
}
