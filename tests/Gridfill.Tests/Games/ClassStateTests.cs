using System.Reflection;
using System.Runtime.CompilerServices;
using Gridfill.Board;

namespace Gridfill.Tests.Games;

/// <summary>
/// Neither the game nor the engine keeps state in static fields: the game's lives in each engine's
/// <see cref="GameSession"/> and the engine's in the engine, so engines never share it and a new run needs
/// nothing reset. Lookup tables built once and never changed are fine.
/// </summary>
[Trait("Tier", "Rules")]
public sealed class ClassStateTests
{
    // Process configuration, set by the host before an engine exists: not game state. The creation stamps of
    // objects and components: only their order is ever read, and engines sharing a counter each still see their
    // own in the order they were made. The table of waits: immutable values, so which engine asked first for a
    // duration changes nothing.
    private static readonly string[] s_allowed =
    [
        "Gridfill.Ads.AdSettings.GameId",
        "Gridfill.Platform.Component.s_nextId",
        "Gridfill.Platform.SceneObject.s_nextId",
        "Gridfill.Platform.Wait.s_count",
    ];

    /// <summary>Writable static fields, and static lists (the scratch lists a per-frame rule reuses), are shared by every engine.</summary>
    [Theory]
    [InlineData("game")]
    [InlineData("engine")]
    public void No_type_keeps_a_writable_static_field_or_a_static_list(string assembly)
    {
        var types = (assembly == "game" ? typeof(GameGrid) : typeof(Gridfill.Platform.Engine)).Assembly.GetTypes();
        var writable = types
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && f.GetCustomAttribute<ThreadStaticAttribute>() is null)
                .Where(f => !f.IsInitOnly || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)))
                .Select(f => $"{t.FullName}.{PropertyName(f)}"))
            .Where(name => !name.Contains("<>", StringComparison.Ordinal) && !s_allowed.Contains(name))
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.True(writable.Length == 0, "shared by every engine: " + string.Join(", ", writable));
    }

    // An auto-property's backing field is named after its property.
    private static string PropertyName(FieldInfo field) =>
        field.GetCustomAttribute<CompilerGeneratedAttribute>() is not null && field.Name.StartsWith('<')
            ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)]
            : field.Name;
}
