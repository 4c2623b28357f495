using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Gridfill.Platform;

namespace Gridfill.Tests;

/// <summary>
/// Everything a game holds, written out field by field: each scene object (name, tag, active, transform) and every
/// field of each of its components, the game's session state, and the engine's clock and generator. (Not its draw
/// version: a count of changes that two engines of one process do not share, as materials are shared.)
/// Two engines with the same fingerprint are the same game down to the fields no dump shows.
/// </summary>
internal static class SceneFingerprint
{
    /// <summary>Fields that only stamp the frame a cache was last worked out for: a frame passed unplayed leaves them behind, and the next read works them out again.</summary>
    private static readonly HashSet<string> s_frameStamps = ["CarriedPiece._landingFrame"];

    /// <summary>Numbered across every engine of the process, so two engines never share them.</summary>
    private static readonly HashSet<string> s_processWide = ["Component.<Id>k__BackingField"];

    private const int MaxDepth = 6;

    /// <summary>One line per field, "path = value", in scene order.</summary>
    public static List<string> Of(Engine engine)
    {
        var lines = new List<string>
        {
            $"clock = {engine.Clock.FrameCount} {engine.Clock.Time:R} {engine.Clock.DeltaTime:R}",
            $"random = {engine.Random.Seed} {engine.Random.Draws}",
        };
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(GameSession.Of(engine), "session", 0, lines, seen);
        var objects = engine.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            string at = $"#{i} {obj.Name}";
            lines.Add($"{at} = {obj.Tag} {obj.ActiveSelf} {obj.IsDestroyed} {V(obj.Position)} {obj.Rotation:R} {V(obj.LocalScale)} {obj.Parent?.Name}");
            foreach (var component in obj.Components)
            {
                Walk(component, $"{at}/{component.GetType().Name}", 0, lines, seen);
            }
        }

        return lines;
    }

    private static string V(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}");

    private static void Walk(object value, string path, int depth, List<string> lines, HashSet<object> seen)
    {
        for (var type = value.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (s_frameStamps.Contains($"{type.Name}.{field.Name}") || s_processWide.Contains($"{type.Name}.{field.Name}"))
                {
                    continue;
                }

                Value(field.GetValue(value), $"{path}.{field.Name}", depth, lines, seen);
            }
        }
    }

    private static void Value(object? value, string path, int depth, List<string> lines, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                lines.Add($"{path} = null");
                return;
            case float f:
                lines.Add($"{path} = {f.ToString("R", CultureInfo.InvariantCulture)}");
                return;
            case double d:
                lines.Add($"{path} = {d.ToString("R", CultureInfo.InvariantCulture)}");
                return;
            case string or bool or Enum or UInt128 or decimal:
                lines.Add($"{path} = {value}");
                return;
            case Delegate:
                return; // wiring, not state
            case SceneObject obj:
                lines.Add($"{path} = object {obj.Name} {obj.IsDestroyed}");
                return;
            case Engine or Scene or FrameClock or Component:
                lines.Add($"{path} = {value.GetType().Name}");
                return;
        }

        var type = value.GetType();
        if (type.Assembly.GetName().Name == "Gridfill.Storage")
        {
            // The data folder, the log and the files' stamps: each engine here has a scratch folder of its own.
            lines.Add($"{path} = {type.Name}");
            return;
        }

        if (type.IsPrimitive)
        {
            lines.Add($"{path} = {Convert.ToString(value, CultureInfo.InvariantCulture)}");
            return;
        }

        if (depth >= MaxDepth || (!type.IsValueType && !seen.Add(value)))
        {
            lines.Add($"{path} = {type.Name} (seen)");
            return;
        }

        if (value is IEnumerable items && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            int n = 0;
            foreach (object? item in items)
            {
                Value(item, $"{path}[{n++}]", depth + 1, lines, seen);
            }

            lines.Add($"{path}.Count = {n}");
            return;
        }

        if (type.IsValueType || type.Namespace?.StartsWith("Gridfill", StringComparison.Ordinal) == true || type.Namespace == "System.Numerics")
        {
            Walk(value, path, depth + 1, lines, seen);
            return;
        }

        lines.Add($"{path} = {type.Name}");
    }

    /// <summary>The first lines where two fingerprints differ, for a failure to show; empty when they are the same.</summary>
    public static string Differences(List<string> a, List<string> b)
    {
        var sb = new StringBuilder();
        int shown = 0;
        for (int i = 0; i < Math.Max(a.Count, b.Count) && shown < 12; i++)
        {
            string x = i < a.Count ? a[i] : "(none)", y = i < b.Count ? b[i] : "(none)";
            if (x != y)
            {
                sb.Append(x).Append("\n  vs ").Append(y).Append('\n');
                shown++;
            }
        }

        return sb.ToString();
    }
}
