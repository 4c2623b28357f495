using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gridfill.Tests.Games;

/// <summary>
/// The game keeps no state of its own in static fields: class-level state lives in each engine's
/// <see cref="GameSession"/>, so engines never share it and a new run needs nothing reset. Lookup tables
/// built once and never changed are fine.
/// </summary>
[Trait("Tier", "Rules")]
public sealed class ClassStateTests
{
    // Process configuration, set by the host before an engine exists: not game state.
    private static readonly string[] s_processSettings = ["Gridfill.AdSettings.GameId"];

    /// <summary>Writable static fields, and static lists (the scratch lists a per-frame rule reuses), are shared by every engine.</summary>
    [Fact]
    public void No_game_type_keeps_a_writable_static_field_or_a_static_list()
    {
        var writable = typeof(GameGrid).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && f.GetCustomAttribute<ThreadStaticAttribute>() is null)
                .Where(f => !f.IsInitOnly || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)))
                .Select(f => $"{t.FullName}.{PropertyName(f)}"))
            .Where(name => !name.Contains("<>", StringComparison.Ordinal) && !s_processSettings.Contains(name))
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
