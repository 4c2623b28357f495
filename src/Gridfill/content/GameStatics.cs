namespace Gridfill.Content;

/// <summary>Puts every class-level piece of game state back to its first-use value; hosts call it once per run.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        GameGrid.ResetClassState();
        GamePieces.ResetClassState();
        DetectPossibleMoves.ResetClassState();
        SetColor.ResetClassState();
        AnimateGrid.ResetClassState();
        GameOverInfo.ResetClassState();
        AdManager.ResetClassState();
        WindowManager.ResetClassState();
    }
}
