namespace Gridfill;

/// <summary>What the game-over panel shows, and the restart request; class-level, it outlives scene reloads.</summary>
public static class GameOverInfo
{
    public static bool RestartGame { get; set; }

    public static int highScore;

    public static int totalScore;

    internal static void ResetClassState()
    {
        RestartGame = false;
        highScore = 0;
        totalScore = 0;
    }
}
