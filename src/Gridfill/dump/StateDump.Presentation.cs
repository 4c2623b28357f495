using System.Text.Json;
using Gridfill.Answers;
using Gridfill.Board;
using Gridfill.Keys;
using Gridfill.Layouts;
using Gridfill.Motion;
using Gridfill.Platform;
using Gridfill.Sound;

namespace Gridfill.Dumps;

public static partial class StateDump
{
    /// <summary>
    /// The presentation's keys: what a release now would fill and clear, the sound cues played since the
    /// previous dump (which this dump takes), whether sound is muted, and the hint shown.
    /// </summary>
    private static void WritePresentation(Utf8JsonWriter w, Engine engine)
    {
        var state = PresentationState.Of(engine);
        w.WriteStartObject("preview");
        WriteCells(w, "cells", state.PreviewCells);
        w.WriteStartObject("lines");
        WriteInts(w, "rows", state.PreviewRows);
        WriteInts(w, "columns", state.PreviewColumns);
        w.WriteEndObject();
        w.WriteEndObject();

        WriteStrings(w, "sounds", state.Sounds);
        state.Sounds.Clear();
        w.WriteBoolean("muted", SoundSetting.Muted(engine));
        WriteHint(w, state.Hint);
        WriteEffects(w, engine);
        WriteAnswers(w, engine);
    }

    /// <summary>
    /// The "answers" key: the answers to inputs that change nothing, while they show: the cells a refused drop
    /// flashes, the tray slot a number key found empty (0 when none), whether the first game's line is up.
    /// </summary>
    private static void WriteAnswers(Utf8JsonWriter w, Engine engine)
    {
        var answers = engine.Scene.Find(ObjectNames.Presentation)?.GetComponent<InputAnswers>();
        w.WriteStartObject("answers");
        WriteCells(w, "refused", answers?.Refused ?? []);
        w.WriteNumber("emptySlot", answers?.EmptySlot ?? 0);
        w.WriteBoolean("firstMoveHint", answers?.HintShown ?? false);
        w.WriteEndObject();
    }

    /// <summary>The "effects" key: the names of the effects drawn now (none with reduced motion on).</summary>
    private static void WriteEffects(Utf8JsonWriter w, Engine engine)
    {
        var names = new List<string>();
        engine.Scene.Find(ObjectNames.Presentation)?.GetComponent<MoveEffects>()?.RunningEffects(names);
        WriteStrings(w, "effects", names);
    }

    /// <summary>The move the hint shows: its slot as "place" numbers them, the key that takes it, its kind's anchor and cells.</summary>
    private static void WriteHint(Utf8JsonWriter w, HintMove? hint)
    {
        if (hint is null)
        {
            w.WriteNull("hint");
            return;
        }

        w.WriteStartObject("hint");
        w.WriteNumber("slot", hint.Slot);
        w.WriteString("key", KeyNames.NameOf(Key.Digit1 + (KeyboardPlay.PlaceSlotOfKey(hint.Slot) - 1)));
        w.WriteString("kind", PieceObjects.KindOf(hint.Piece.Name, hint.Piece.LocalRotation)?.Name);
        WritePair(w, "anchor", hint.AnchorX, hint.AnchorY);
        w.WriteNumber("lines", hint.LinesCleared);
        WriteCells(w, "cells", hint.Cells);
        w.WriteEndObject();
    }
}
