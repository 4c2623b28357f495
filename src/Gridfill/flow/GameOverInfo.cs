namespace Gridfill;

/// <summary>What the game-over panel shows, and the restart request; class-level (one set per engine), it outlives scene reloads.</summary>
public static class GameOverInfo
{
    /// <summary>The restart button asks for a new game; the frame driver reloads the scene and clears it.</summary>
    public static bool RestartGame { get => S.RestartGame; set => S.RestartGame = value; }

    /// <summary>The best score the panel compares with: the stored best, written by the score keeper when the game ends.</summary>
    public static int highScore { get => S.HighScore; set => S.HighScore = value; }

    /// <summary>The player's total as last reported by the score keeper; the final total once the game is over.</summary>
    public static int totalScore { get => S.TotalScore; set => S.TotalScore = value; }

    private static ClassState S => GameSession.Current.GameOver;

    /// <summary>These values in one engine, as they are on first use.</summary>
    internal sealed class ClassState
    {
        public bool RestartGame;
        public int HighScore;
        public int TotalScore;
    }
}
