using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Gridfill.Coach;
using Gridfill.Flow;
using Gridfill.History;
using Gridfill.Platform;
using Gridfill.Keys;
using Gridfill.Scoring;
using Gridfill.Sound;

namespace Gridfill.Replays;

/// <summary>
/// The values the scene's components keep from one move to the next, which a settled frame must carry for a
/// continued game to go on exactly: one list, read and written by name, so the components themselves need no
/// code of their own for it and the list stays in one place (the both-ways continue test holds it to a full
/// replay). Everything else a component keeps is rebuilt each frame, or is at its scene-start value whenever
/// the frame is settled.
/// </summary>
internal static class RestFields
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A component's field, and its value after a scene start where that is not simply what was saved.</summary>
    internal sealed record Field(Type Component, FieldInfo Info)
    {
        public string Read(Component component) => Info.GetValue(component) switch
        {
            bool b => b ? "1" : "0",
            int i => i.ToString(CultureInfo.InvariantCulture),
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            var other => throw new InvalidOperationException($"{Component.Name}.{Info.Name} holds {other?.GetType().Name ?? "null"}, which a checkpoint cannot keep"),
        };

        /// <exception cref="FormatException">The text is not a value of the field's type.</exception>
        public void Write(Component component, string text)
        {
            var c = CultureInfo.InvariantCulture;
            object value = Info.FieldType == typeof(bool) ? text switch { "1" => true, "0" => false, _ => throw new FormatException() }
                : Info.FieldType == typeof(int) ? (object)int.Parse(text, NumberStyles.AllowLeadingSign, c)
                : Info.FieldType == typeof(float) ? (object)float.Parse(text, NumberStyles.Float, c)
                : Info.FieldType == typeof(double) ? (object)double.Parse(text, NumberStyles.Float, c)
                : throw new FormatException();
            Info.SetValue(component, value);
        }
    }

    private static Field F([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type, string name) =>
        new(type, type.GetField(name, Instance) ?? throw new InvalidOperationException($"{type.Name} has no field {name}"));

    private static string Auto(string property) => $"<{property}>k__BackingField";

    /// <summary>The fields, in the order a checkpoint lists their values.</summary>
    public static IReadOnlyList<Field> All { get; } =
    [
        F(typeof(Score), nameof(Score.saved)),
        F(typeof(Score), nameof(Score.isThereValidMoves)),
        F(typeof(Score), nameof(Score.previous2)),
        F(typeof(Score), nameof(Score.blockPlayed)),
        F(typeof(Score), nameof(Score.TempValue)),
        F(typeof(Score), "_finalScore"),
        F(typeof(Score), "_countUpTarget"),
        F(typeof(Score), "_countUpGeneration"),
        F(typeof(Score), Auto(nameof(Score.PlayedScore))),
        F(typeof(Score), Auto(nameof(Score.TotalScore))),
        F(typeof(Score), Auto(nameof(Score.outsidePieces))),
        F(typeof(GameScript), nameof(GameScript.checkedAvaliablePieces)),
        F(typeof(GameScript), "_releasedOnBoard"),
        F(typeof(GameScript), "_canUpdateColor"),
        F(typeof(GameScript), "_gatherColorTime"),
        F(typeof(GameScript), "_updateOnce"),
        F(typeof(GameScript), Auto(nameof(GameScript.DealtSinceSweep))),
        F(typeof(SoundCues), "_bestAtStart"),
        F(typeof(SoundCues), "_bestSounded"),
        F(typeof(HistoryRecorder), "_startTime"),
        F(typeof(HistoryRecorder), Auto(nameof(HistoryRecorder.Lines))),
        F(typeof(KeyboardPlay), "_keySlot"),
        F(typeof(WindowManager), "_canUpdate"),
        F(typeof(WindowManager), "_gatherTime"),
        F(typeof(MoveLog), "_reviewed"),
    ];

    /// <summary>The game's own flags that a scene load raises and the frames after it consume, after the fields.</summary>
    private static readonly (Func<GameSession, bool> Get, Action<GameSession, bool> Set)[] s_session =
    [
        (g => g.Theme.WillChangeColor, (g, v) => g.Theme.WillChangeColor = v),
        (g => g.Effects.setGrid, (g, v) => g.Effects.setGrid = v),
    ];

    /// <summary>How many values a checkpoint lists: the fields', then the game's flags.</summary>
    public static int Count => All.Count + s_session.Length;

    /// <summary>
    /// The values of <see cref="All"/> in the scene <paramref name="engine"/> runs, then the game's flags; null when
    /// the scene lacks one of the components (content other than the game's own).
    /// </summary>
    public static List<string>? Read(Engine engine)
    {
        var game = GameSession.Of(engine);
        var values = new List<string>(Count);
        foreach (var field in All)
        {
            if (TryFind(engine, field.Component) is not { } component)
            {
                return null;
            }

            values.Add(field.Read(component));
        }

        values.AddRange(s_session.Select(s => s.Get(game) ? "1" : "0"));
        return values;
    }

    /// <exception cref="FormatException">A value is not one of its field's type.</exception>
    public static void Write(Engine engine, IReadOnlyList<string> values)
    {
        for (int i = 0; i < All.Count; i++)
        {
            All[i].Write(Find(engine, All[i].Component), values[i]);
        }

        var game = GameSession.Of(engine);
        for (int i = 0; i < s_session.Length; i++)
        {
            s_session[i].Set(game, values[All.Count + i] switch { "1" => true, "0" => false, _ => throw new FormatException() });
        }
    }

    /// <summary>The move log's view of the state before the next move, which it takes each frame after the moves are made.</summary>
    public static void SetSeen(Engine engine, Rules.GameState state) =>
        typeof(MoveLog).GetField("_seen", Instance)!.SetValue(Find(engine, typeof(MoveLog)), state);

    /// <summary>Whether the frame driver's board colliders are still on (none: as good as on).</summary>
    public static bool BoardCollidersEnabled(Engine engine) =>
        TryFind(engine, typeof(GameScript)) is not { } driver || driver.Owner.Components.OfType<BoxCollider2D>().All(c => c.Enabled);

    public static void SetBoardColliders(Engine engine, bool enabled)
    {
        foreach (var collider in FrameDriver(engine).Owner.Components.OfType<BoxCollider2D>())
        {
            collider.Enabled = enabled;
        }
    }

    public static GameScript FrameDriver(Engine engine) => (GameScript)Find(engine, typeof(GameScript));

    /// <summary>The scene's one live component of <paramref name="type"/>.</summary>
    /// <exception cref="ReplayFormatException">The scene has none.</exception>
    public static Component Find(Engine engine, Type type) =>
        TryFind(engine, type) ?? throw new ReplayFormatException($"is for a scene with a {type.Name}, which this one has not");

    private static Component? TryFind(Engine engine, Type type)
    {
        foreach (var component in engine.Components)
        {
            if (component.GetType() == type && SceneObject.IsAlive(component.Owner) && ReferenceEquals(component.Owner.Scene, engine.Scene))
            {
                return component;
            }
        }

        return null;
    }
}
