using System.Globalization;
using Gridfill.Platform;

namespace Gridfill;

/// <summary>
/// Drives one game, from the scene load to the game-over panel: census and placement, line clearing, move
/// detection, the theme and the restart, in a fixed order every frame. It runs first in the frame, so the
/// spawner counts the tray as found here and the placement rule sees a released piece where it was carried,
/// before its drag component drops it.
/// </summary>
[FrameOrder(-300)]
public class GameScript : Component
{
    public bool isMouseReleased;
    public bool checkedAvaliablePieces;
    public bool triggerOnce = true;
    public SceneObject? gameOverCanvas;
    public SceneObject? restartButton;
    public SceneObject? changeColorButton;

    /// <summary>Shown during play, hidden on game over; set by the scene content.</summary>
    public SceneObject? highScoreIcon;

    public SceneObject? background;

    private bool _canUpdateColor;
    private float _gatherColorTime;
    private float _waitTime = 1.0f;
    private bool _updateOnce = true;

    private ThemeLook _look = null!;

    protected override void OnLoad()
    {
        _look = Owner.GetComponent<ThemeLook>() ?? throw new InvalidOperationException("The frame driver's object carries no ThemeLook.");
        SetColor.LoadColorTheme();
    }

    protected override void OnSceneStart()
    {
        DetectPossibleMoves.SetBooleans();
        GamePieces.FindGameBlocks();
        GamePieces.FindGamePieces();

        var scene = Scene;
        gameOverCanvas = scene.FindWithTag("GameOverCanvas");
        restartButton = scene.FindWithTag("RestartButton");
        changeColorButton = scene.FindWithTag("ChangeColor");
        background = scene.FindWithTag("BlurBG");

        // The panel objects are the interface's content; a scene without one of them still plays.
        gameOverCanvas?.SetActive(false);
        restartButton?.SetActive(false);
        changeColorButton?.SetActive(true);
        background?.SetActive(false);
        highScoreIcon?.SetActive(true);

        SetCameraBackground();
        AnimateGrid.SetGrid();
        UpdateColor();
    }

    protected override void OnFrame()
    {
        bool cameUp = Pointer.CameUp;
        if (cameUp || Pointer.IsHeld)
        {
            _gatherColorTime = 0;
            _canUpdateColor = true;
        }

        if (!AnimateGrid.setGrid && _updateOnce)
        {
            AnimateGrid.SetGrid();
            AnimateGrid.setGrid = true;
            ColorScoreLabels();
            _updateOnce = false;
        }

        if (SetColor.WillChangeColor && _canUpdateColor)
        {
            _gatherColorTime += Clock.DeltaTime;
            if (_gatherColorTime > _waitTime)
            {
                _canUpdateColor = false;
            }

            UpdateColor();
            SetColor.WillChangeColor = false;
        }

        if (GameOverInfo.RestartGame)
        {
            gameOverCanvas?.SetActive(false);
            restartButton?.SetActive(false);
            background?.SetActive(false);
            GameOverInfo.RestartGame = false;
            AnimateGrid.setGrid = false;
            SetColor.WillChangeColor = true;
            _updateOnce = true;
            Scene.RequestReload();
        }

        if (DetectPossibleMoves.IsGameOver)
        {
            if (triggerOnce)
            {
                GameOver();
                triggerOnce = false;
            }

            return;
        }

        if (!checkedAvaliablePieces || DetectPossibleMoves.DidNewBlocksSpawn)
        {
            DetectPossibleMoves.SetBooleans();
            DetectPossibleMoves.AnalyzeGrid();
            DetectPossibleMoves.IsThereAValidMove(); // the score keeper asks the question that counts
            checkedAvaliablePieces = true;
            GamePieces.HasAnGamePieceBeenPlayedToUpdateScore = true;
        }

        GamePieces.FindGameBlocks();
        GamePieces.FindGamePieces();
        GamePieces.WhereAreGamePiecesToPlay();
        AnimateGrid.FindBackgroundBlocks();

        if (cameUp || isMouseReleased)
        {
            if (GamePieces.isAPlayValid)
            {
                GameGrid.UpdatePlayedPiecesOnGrid(this);
            }

            UpdateGameLogic();
            isMouseReleased = false;
            UpdateAnimation();
        }

        if (GamePieces.isAPlayValid)
        {
            GameGrid.UpdatePlayedPiecesOnGrid(this);
            checkedAvaliablePieces = false;
        }
    }

    /// <summary>A release that began on the board; after the first one the board's colliders are off and only the pointer's own report counts.</summary>
    protected override void OnPointerRelease() => isMouseReleased = true;

    /// <summary>A ready handler for the screen-size watcher's event; nothing subscribes it by default.</summary>
    public void Instance_ScreenSizeChangeEvent(int Width, int Height) =>
        Log.Write("Screen Size Width = " + Width.ToString(CultureInfo.InvariantCulture)
            + "  Height = " + Height.ToString(CultureInfo.InvariantCulture));

    /// <summary>Records the full rows and columns, then switches off the board's colliders for the rest of this load.</summary>
    private void UpdateGameLogic()
    {
        GameGrid.DeleteFilledRows();
        GameGrid.DeleteFilledCollumns();
        foreach (var component in Owner.Components)
        {
            if (component is BoxCollider2D collider)
            {
                collider.Enabled = false;
            }
        }
    }

    /// <summary>Removes the recorded lines (rows first), starts the clear animation and hands the line count to the score.</summary>
    private void UpdateAnimation()
    {
        if (GameGrid.canRowsBeCleared)
        {
            GameGrid.DeletePlayedBlocksOnRow();
        }

        if (GameGrid.canColsBeCleared)
        {
            GameGrid.DeletePlayedBlocksOnCollumns();
        }

        if (!GameGrid.canRowsBeCleared && !GameGrid.canColsBeCleared)
        {
            return;
        }

        GameGrid.canRowsBeCleared = false;
        GameGrid.canColsBeCleared = false;
        if (GamePieces.isAPlayValid)
        {
            GameGrid.UpdatePlayedPiecesOnGrid(this);
        }

        AnimateGrid.AnimateBgGrid(this);
        GameGrid.howManyRowsColsWereFilled += GameGrid.whatRowIsFilled.Count;
        GameGrid.howManyRowsColsWereFilled += GameGrid.whatColIsFilled.Count;
        GameGrid.whatRowIsFilled.Clear();
        GameGrid.whatColIsFilled.Clear();
        AnimateGrid.bg_rows.Clear();
        AnimateGrid.bg_cols.Clear();
    }

    /// <summary>Applies the theme to the scene: background, grid, theme button icon, world labels, score labels.</summary>
    private void UpdateColor() => _look.ApplyToScene(changeColorButton);

    /// <summary>Applies a theme switched from a card at once: the card keeps the presses this frame driver waits for.</summary>
    public void ApplyThemeNow()
    {
        UpdateColor();
        SetColor.WillChangeColor = false;
    }

    /// <summary>Opens the game-over panel and fills in the final score and the best-score line.</summary>
    private void GameOver()
    {
        gameOverCanvas?.SetActive(true);
        restartButton?.SetActive(true);
        changeColorButton?.SetActive(false);
        background?.SetActive(true);
        highScoreIcon?.SetActive(false);

        foreach (var obj in Scene.FindAllWithTag("ScoreText"))
        {
            if (obj.GetComponent<TextLabel>() is not { } label)
            {
                continue;
            }

            if (label.Name == "HighScoreMenu")
            {
                label.Text = GameOverInfo.totalScore >= GameOverInfo.highScore
                    ? "NEW HIGH " + GameOverInfo.totalScore.ToString(CultureInfo.InvariantCulture)
                    : "BEST " + GameOverInfo.highScore.ToString(CultureInfo.InvariantCulture);
            }

            if (label.Name == "CurrentScoreMenu")
            {
                label.Text = GameOverInfo.totalScore.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static void SetCameraBackground() => ThemeLook.SetCameraBackground();

    private void ColorScoreLabels() => _look.ColorScoreLabels();
}
