namespace Gridfill;

/// <summary>What the game-over panel shows, and the restart request; class-level, it outlives scene reloads.</summary>
public static class GameOverInfo
{
    /// <summary>The restart button asks for a new game; the frame driver reloads the scene and clears it.</summary>
    public static bool RestartGame { get; set; }

    /// <summary>The best score the panel compares with: the stored best, written by the score keeper when the game ends.</summary>
    public static int highScore;

    /// <summary>The player's total as last reported by the score keeper; the final total once the game is over.</summary>
    public static int totalScore;

    internal static void ResetClassState()
    {
        RestartGame = false;
        highScore = 0;
        totalScore = 0;
    }
}
