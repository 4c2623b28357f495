using Gridfill.Look;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Flow;

/// <summary>
/// Drives one game, from the scene load to the game-over panel: census and placement, line clearing, move
/// detection, the theme and the restart, in a fixed order every frame. It runs first in the frame, so the
/// spawner counts the tray as found here and the placement rule sees a released piece where it was carried,
/// before its drag component drops it.
/// </summary>
[FrameOrder(-300)]
public class GameScript : GameComponent
{
    public bool checkedAvaliablePieces;

    // A release that began on the board's own colliders (the pointer's report covers the rest), and whether this
    // load has opened its game-over panel: the frame driver's own, read by no one else.
    private bool _releasedOnBoard;
    private bool _panelOpened;

    /// <summary>The spawner has shown a new tray since the last sweep (its <see cref="TrayShown"/> event).</summary>
    public bool DealtSinceSweep { get; private set; }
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
        Game.Theme.LoadColorTheme();
        Scene.Engine.Events.Subscribe<TrayShown>(this, _ => DealtSinceSweep = true);
    }

    protected override void OnSceneStart()
    {
        Game.Moves.SetBooleans();
        DealtSinceSweep = false;
        Game.Pieces.FindGameBlocks();
        Game.Pieces.FindGamePieces();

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
        Game.Effects.SetGrid();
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

        if (!Game.Effects.setGrid && _updateOnce)
        {
            Game.Effects.SetGrid();
            Game.Effects.setGrid = true;
            ColorScoreLabels();
            _updateOnce = false;
        }

        if (Game.Theme.WillChangeColor && _canUpdateColor)
        {
            _gatherColorTime += Clock.DeltaTime;
            if (_gatherColorTime > _waitTime)
            {
                _canUpdateColor = false;
            }

            UpdateColor();
            Game.Theme.WillChangeColor = false;
        }

        if (Game.GameOver.RestartGame)
        {
            gameOverCanvas?.SetActive(false);
            restartButton?.SetActive(false);
            background?.SetActive(false);
            Game.GameOver.RestartGame = false;
            Game.Effects.setGrid = false;
            Game.Theme.WillChangeColor = true;
            _updateOnce = true;
            Scene.RequestReload();
        }

        if (Game.Moves.IsGameOver)
        {
            if (!_panelOpened)
            {
                GameOver();
                _panelOpened = true;
            }

            return;
        }

        if (!checkedAvaliablePieces || DealtSinceSweep)
        {
            Game.Moves.SetBooleans();
            DealtSinceSweep = false;
            Game.Moves.AnalyzeGrid();
            Game.Moves.IsThereAValidMove(); // the answer that counts is the state's, which the score keeper shows
            checkedAvaliablePieces = true;
            Game.Pieces.HasAnGamePieceBeenPlayedToUpdateScore = true;
        }

        Game.Pieces.FindGameBlocks();
        Game.Pieces.FindGamePieces();
        Game.Pieces.WhereAreGamePiecesToPlay();
        Game.Effects.FindBackgroundBlocks();

        if (cameUp || _releasedOnBoard)
        {
            if (Game.Pieces.PlacedThisFrame)
            {
                Game.Grid.UpdatePlayedPiecesOnGrid(this);
            }

            UpdateGameLogic();
            _releasedOnBoard = false;
            UpdateAnimation();
        }

        if (Game.Pieces.PlacedThisFrame)
        {
            Game.Grid.UpdatePlayedPiecesOnGrid(this);
            checkedAvaliablePieces = false;
        }

        // The move is whole in the scene now, its lines gone: what it did goes out once.
        Game.Model.Publish(Scene.Engine.Events);
    }

    /// <summary>Nothing left over from the last move, deal or load for a frame with no input to do: swept, no theme to apply, no restart.</summary>
    internal bool Settled => checkedAvaliablePieces && !DealtSinceSweep && !_updateOnce && !_releasedOnBoard
        && Game.Effects.setGrid && !Game.Theme.WillChangeColor && !Game.GameOver.RestartGame;

    /// <summary>A release that began on the board; after the first one the board's colliders are off and only the pointer's own report counts.</summary>
    protected override void OnPointerRelease() => _releasedOnBoard = true;

    /// <summary>Records the rows and columns this frame's move cleared, then switches off the board's colliders for the rest of this load.</summary>
    private void UpdateGameLogic()
    {
        Game.Grid.RecordLines(Game.Model.TakeLinesToClear());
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
        if (Game.Grid.canRowsBeCleared)
        {
            Game.Grid.DeletePlayedBlocksOnRow();
        }

        if (Game.Grid.canColsBeCleared)
        {
            Game.Grid.DeletePlayedBlocksOnCollumns();
        }

        if (!Game.Grid.canRowsBeCleared && !Game.Grid.canColsBeCleared)
        {
            return;
        }

        Game.Grid.canRowsBeCleared = false;
        Game.Grid.canColsBeCleared = false;
        if (Game.Pieces.PlacedThisFrame)
        {
            Game.Grid.UpdatePlayedPiecesOnGrid(this);
        }

        Game.Effects.AnimateBgGrid(this);
        Game.Grid.howManyRowsColsWereFilled += Game.Grid.whatRowIsFilled.Count;
        Game.Grid.howManyRowsColsWereFilled += Game.Grid.whatColIsFilled.Count;
        Game.Grid.whatRowIsFilled.Clear();
        Game.Grid.whatColIsFilled.Clear();
        Game.Effects.bg_rows.Clear();
        Game.Effects.bg_cols.Clear();
    }

    /// <summary>Applies the theme to the scene: background, grid, theme button icon, world labels, score labels.</summary>
    private void UpdateColor() => _look.ApplyToScene(changeColorButton);

    /// <summary>Applies a theme switched from a card at once: the card keeps the presses this frame driver waits for.</summary>
    public void ApplyThemeNow()
    {
        UpdateColor();
        Game.Theme.WillChangeColor = false;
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
                var texts = Texts.Of(Scene.Engine);
                label.Text = Game.GameOver.totalScore >= Game.GameOver.highScore
                    ? texts.Format(TextKey.GameOverNewHigh, Game.GameOver.totalScore)
                    : texts.Format(TextKey.GameOverBest, Game.GameOver.highScore);
            }

            if (label.Name == "CurrentScoreMenu")
            {
                label.Text = Texts.Of(Scene.Engine).Number(Game.GameOver.totalScore);
            }
        }
    }

    private void SetCameraBackground() => _look.SetCameraBackground();

    private void ColorScoreLabels() => _look.ColorScoreLabels();
}
