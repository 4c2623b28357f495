using System.Text.Json;
using Gridfill.Coach;
using Gridfill.Platform;

namespace Gridfill.Dumps;

public static partial class StateDump
{
    /// <summary>
    /// The coach: the moves the game has placed so far, and the review of the last game to end (null before one
    /// has): every key moment shown, each with its move, the better move, the gain and the sentence. A dump waits
    /// for a review still running, so what it says does not depend on the machine's speed.
    /// </summary>
    private static void WriteCoach(Utf8JsonWriter w, Engine engine)
    {
        var coach = CoachState.Of(engine);
        var texts = Strings.Texts.Of(engine);
        w.WriteStartObject("coach");
        w.WriteNumber("moves", coach.Moves.Count);
        if (coach.Review is { } review)
        {
            w.WriteStartObject("review");
            w.WriteNumber("moves", review.Moves.Count);
            w.WriteNumber("flagged", review.All.Count);
            w.WriteStartArray("moments");
            foreach (var m in review.Shown)
            {
                w.WriteStartObject();
                w.WriteNumber("move", m.MoveIndex + 1);
                w.WriteNumber("frame", m.Made.Frame);
                w.WriteString("kind", m.Made.Kind.Name);
                w.WriteNumber("slot", m.Made.TrayIndex + 1);
                WritePair(w, "anchor", m.Made.AnchorX, m.Made.AnchorY);
                w.WriteString("betterKind", m.BetterKind.Name);
                w.WriteNumber("betterSlot", m.BetterTrayIndex + 1);
                WritePair(w, "betterAnchor", m.BetterAnchorX, m.BetterAnchorY);
                w.WriteNumber("gain", m.Gain);
                w.WriteString("reason", m.Reason.ToString());
                w.WriteString("sentence", CoachWords.Sentence(texts, m));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            if (review.All.Count == 0)
            {
                w.WriteString("sentence", CoachWords.NoMoment(texts));
            }

            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("review");
        }

        w.WriteEndObject();
    }
}
