
namespace Gridfill.Pieces;

/// <summary>The pieces' per-engine objects, kept on the session: made once per engine, on first use.</summary>
public static class PiecesOfSession
{
    private static readonly SessionPart<GamePieces> s_pieces = new(s => new GamePieces(s.Grid, s.Effects, s.Placement, s.Model));
    private static readonly SessionPart<CarriedPiece> s_carried = new(s => new CarriedPiece(s.Clock, s.Placement));

    extension(GameSession session)
    {
        /// <summary>The census of pieces and blocks in play, and the drop rule.</summary>
        public GamePieces Pieces => session.Part(s_pieces);

        /// <summary>The piece the drag step carries this frame and where it would land.</summary>
        public CarriedPiece Carried => session.Part(s_carried);
    }
}
