/*
 * Turns the reason and count that GameCoach found for a moment into a sentence from the Texts
 * passed in, keeping no state between calls.
 */
using Gridfill.Strings;

namespace Gridfill.Coach;

/// <summary>The coach's sentences: a key moment's reason said plainly, from the string table.</summary>
public static class CoachWords
{
    public static string NoMoment(Texts texts) => texts[TextKey.CoachNoMoment];

    public static string NoMove(Texts texts) => texts[TextKey.CoachNoMove];

    public static string Sentence(Texts texts, KeyMoment moment)
    {
        int n = moment.Count;
        // RoomForSquare always carries a count of 1 and Ragged's can be 0, so neither passes it
        // on; a reason without its own arm reads as Ragged.
        return moment.Reason switch
        {
            MomentReason.TrayPlaced => texts.Count(TextKey.CoachTrayPlaced, n),
            MomentReason.MoreLines => texts.Count(TextKey.CoachMoreLines, n),
            MomentReason.RoomForSquare => texts[TextKey.CoachRoomForSquare],
            MomentReason.RoomForBars => texts.Count(TextKey.CoachRoomForBars, n),
            MomentReason.WalledIn => texts.Count(TextKey.CoachWalledIn, n),
            MomentReason.NearlyFullLines => texts.Count(TextKey.CoachNearlyFull, n),
            _ => texts[TextKey.CoachRagged],
        };
    }
}
