namespace Gridfill.Coach;

/// <summary>The coach's sentences: a key moment's reason said plainly.</summary>
public static class CoachWords
{
    public const string NoMoment = "No move to regret: the tray ran out of room";

    private static readonly string[] s_numbers = ["no", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten"];

    public static string Sentence(KeyMoment moment)
    {
        int n = moment.Count;
        return moment.Reason switch
        {
            MomentReason.TrayPlaced => n == 1 ? "left no room for the rest of the tray" : $"left no room for {Number(n)} of the tray's pieces",
            MomentReason.MoreLines => n == 1 ? "missed clearing a line" : $"missed clearing {Number(n)} lines",
            MomentReason.RoomForSquare => "left no room for the 3 x 3 square",
            MomentReason.RoomForBars => n == 1 ? "left no room for a long bar" : "left no room for the long bars",
            MomentReason.WalledIn => n == 1 ? "walled in an empty cell" : $"walled in {Number(n)} empty cells",
            MomentReason.NearlyFullLines => n == 1 ? "the better move kept a line one block from clearing" : $"the better move kept {Number(n)} lines one block from clearing",
            _ => "left the board more ragged",
        };
    }

    private static string Number(int n) => n >= 0 && n < s_numbers.Length ? s_numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
