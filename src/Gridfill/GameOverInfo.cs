namespace Gridfill;

/// <summary>What the game-over panel shows, and the restart request; one set per engine, it outlives scene reloads.</summary>
public sealed class GameOverInfo
{
    /// <summary>The restart button asks for a new game; the frame driver reloads the scene and clears it.</summary>
    public bool RestartGame { get; set; }

    /// <summary>The best score the panel compares with: the stored best, written by the score keeper when the game ends.</summary>
    public int highScore { get; set; }

    /// <summary>The player's total as last reported by the score keeper; the final total once the game is over.</summary>
    public int totalScore { get; set; }
}
