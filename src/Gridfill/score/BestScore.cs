using Gridfill.Platform;

namespace Gridfill.Scoring;

/// <summary>
/// The best score, kept in the preferences store under "HighScore": it only ever rises, on disk too, whichever
/// window on the data folder saves last.
/// </summary>
public static class BestScore
{
    public const string Key = "HighScore";

    /// <summary>Makes sure the line exists and that no save ever lowers it.</summary>
    public static void Keep()
    {
        Preferences.KeepHighest(Key);
        if (!Preferences.HasKey(Key))
        {
            Preferences.SetInt(Key, 0);
        }
    }

    /// <summary>The stored best, which another window on the folder may have raised meanwhile.</summary>
    public static int Stored => Preferences.GetInt(Key);

    /// <summary>Takes <paramref name="score"/> as the best when it beats the stored one; the stored best after.</summary>
    public static int Offer(int score)
    {
        if (score > Preferences.GetInt(Key))
        {
            Preferences.SetInt(Key, score);
        }

        return Preferences.GetInt(Key);
    }
}
