using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Tests.Replays;

/// <summary>
/// Every value the live scene's objects and components hold, as sorted lines ("object/Type.field=value"), so two
/// engines that should stand at the same point can be compared field by field and the difference named.
/// References to scene objects read as the object's name; collections as their contents.
/// </summary>
internal static class SceneFacts
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static List<string> Of(Engine engine)
    {
        var facts = new List<string>();
        foreach (var obj in engine.Scene.Objects.Where(SceneObject.IsAlive))
        {
            string path = PathOf(obj);
            facts.Add($"{path} active={obj.ActiveSelf} pos={V(obj.LocalPosition)} rot={F(obj.LocalRotation)} scale={V(obj.LocalScale)} tag={obj.Tag}");
            foreach (var component in obj.Components)
            {
                for (var type = component.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                {
                    foreach (var field in type.GetFields(Fields))
                    {
                        // Ids count every object the process made, in any engine: only their order means anything.
                        if (field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.Name == "<Id>k__BackingField")
                        {
                            continue;
                        }

                        facts.Add($"{path}/{component.GetType().Name}.{field.Name}={Show(field.GetValue(component), 0)}");
                    }
                }
            }
        }

        // The game's values that outlive a scene load, and the engine's own.
        var game = GameSession.Of(engine);
        object[] kept = [game.Grid, game.Model, game.Pieces, game.Moves, game.Effects, game.GameOver, game.Theme, game.Presentation, Gridfill.Coach.CoachState.Of(engine), engine.Random, engine.Clock];
        foreach (object o in kept)
        {
            for (var type = o.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(Fields))
                {
                    if (!field.IsLiteral && !typeof(Delegate).IsAssignableFrom(field.FieldType) && field.FieldType != typeof(Random))
                    {
                        facts.Add($"session/{o.GetType().Name}.{field.Name}={Show(field.GetValue(o), 0)}");
                    }
                }
            }
        }

        facts.Sort(StringComparer.Ordinal);
        return facts;
    }

    /// <summary>The lines one side has and the other has not, each side's marked.</summary>
    public static List<string> Differences(List<string> expected, List<string> actual)
    {
        var left = expected.GroupBy(s => s).ToDictionary(g => g.Key, g => g.Count());
        var right = actual.GroupBy(s => s).ToDictionary(g => g.Key, g => g.Count());
        var diff = new List<string>();
        foreach (var (k, n) in left)
        {
            for (int i = right.GetValueOrDefault(k); i < n; i++)
            {
                diff.Add("- " + k);
            }
        }

        foreach (var (k, n) in right)
        {
            for (int i = left.GetValueOrDefault(k); i < n; i++)
            {
                diff.Add("+ " + k);
            }
        }

        return [.. diff.OrderBy(d => d[2..], StringComparer.Ordinal)];
    }

    private static string PathOf(SceneObject obj) => obj.Parent is { } p ? PathOf(p) + "/" + obj.Name : obj.Name;

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"{F(v.X)},{F(v.Y)},{F(v.Z)}";

    private static string Show(object? value, int depth) => value switch
    {
        null => "null",
        string s => s,
        float f => F(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector3 v => V(v),
        Vector2 v => $"{F(v.X)},{F(v.Y)}",
        SceneObject o => o.IsDestroyed ? "destroyed " + o.Name : PathOf(o),
        Component c => (SceneObject.IsAlive(c.Owner) ? PathOf(c.Owner) : "gone") + ":" + c.GetType().Name,
        Material m => "material " + m.Name,
        IEnumerable e when depth < 2 => "[" + string.Join(";", e.Cast<object?>().Select(x => Show(x, depth + 1))) + "]",
        _ when value.GetType().IsPrimitive || value.GetType().IsEnum => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        _ => value.GetType().Name,
    };
}
