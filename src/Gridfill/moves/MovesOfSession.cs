namespace Gridfill.Moves;

/// <summary>The move sweep of each engine, kept on its session and made on first use.</summary>
public static class MovesOfSession
{
    private static readonly SessionPart<DetectPossibleMoves> s_moves = new(s => new DetectPossibleMoves(s.Grid, s.Model));

    extension(GameSession session)
    {
        /// <summary>Which kinds still fit, and whether the game is over as the game shows it.</summary>
        public DetectPossibleMoves Moves => session.Part(s_moves);
    }
}
