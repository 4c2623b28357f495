using System.Numerics;
using Gridfill.Ads;
using Gridfill.Board;
using Gridfill.Layouts;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Keys;

/// <summary>
/// Plays the game from the keyboard through the pointer, as a mouse would: 1, 2 and 3 press the tray piece
/// (left to right) and carry it onto the board, the arrows carry it a cell at a time, Enter or Space let go,
/// Escape carries it back to the tray and lets go there; R or Enter press the restart button of the
/// game-over card and T the theme button. A drop sends its move, <see cref="Place"/> of the piece's slot at the
/// cell its anchor stands on, to the game, and lets go there: the release shows the move and is what every
/// window a release opens (the score keeper's check, the screen watcher's look) and the drag's own drop wait for.
/// </summary>
/// <remarks>
/// The pointer input queued here is taken by the following frames, one press or release a frame, so the
/// mouse and the keys can be mixed: whoever moves the pointer last decides where the piece is.
/// </remarks>
[FrameOrder(900)]
public sealed class KeyboardPlay : GameComponent
{
    // Pointer input waiting its turn: one press, move or release a frame, each after the last was taken,
    // so the drag has carried the piece to a point before the release there is tested.
    private readonly Queue<PointerStep> _steps = new();
    private SceneObject? _piece;
    private Vector2 _pressedAt;
    private (int X, int Y) _anchor;
    private int _width, _height;
    private int _keySlot;
    private CarriedPiece? _carried;

    /// <summary>
    /// How long the game-over card shows before a key restarts: the key that dropped the last piece, held or
    /// repeating, must not run straight through it.
    /// </summary>
    public const double RestartKeyDelay = 0.5;

    private double? _overSince;

    /// <summary>True while a piece pressed by a key is still carried (or about to be).</summary>
    public bool IsCarrying => _piece is not null;

    /// <summary>No piece taken by the keys and no step of one still to go.</summary>
    internal bool Idle => _piece is null && _steps.Count == 0;

    protected override void OnFrame()
    {
        var engine = Scene.Engine;
        _carried ??= CarriedPiece.Of(engine);
        var pointer = engine.Pointer;
        if (!Game.Moves.IsGameOver)
        {
            _overSince = null;
        }
        else
        {
            _overSince ??= engine.Clock.Time;
        }

        if (_piece is not null && _steps.Count == 0 && pointer.PendingEvents == 0 && (!pointer.IsHeld || _piece.IsDestroyed))
        {
            // Let go by the mouse, or placed: the keys carry nothing any more.
            _piece = null;
        }

        HandleKey(engine);
        if (_steps.Count > 0 && pointer.PendingEvents == 0)
        {
            Issue(engine, _steps.Dequeue());
        }
    }

    private void HandleKey(Engine engine)
    {
        if (engine.Keyboard.Taken is { Transition: not KeyTransition.Up } taken)
        {
            Press(engine, taken.Key, taken.Transition == KeyTransition.Repeat);
        }
    }

    /// <summary>Does what a press (or an auto-repeat) of <paramref name="key"/> does; the gamepad plays through here too.</summary>
    public void Press(Key key, bool repeat) => Press(Scene.Engine, key, repeat);

    /// <summary>
    /// Takes the tray piece beside the one carried, the next to the right for +1 or to the left for -1, round the
    /// tray's end, putting the carried one back first; carrying none, the piece at the far end: the left one for +1.
    /// </summary>
    public void TakeBeside(int direction)
    {
        var engine = Scene.Engine;
        if (AdOverlayVisible(engine))
        {
            return;
        }

        int slots = TrayDrag.SlotX.Count;
        int from = _piece is not null ? _keySlot : direction > 0 ? 0 : slots + 1;
        for (int i = 1; i <= slots; i++)
        {
            int keySlot = ((((from - 1) + (direction * i)) % slots) + slots) % slots + 1;
            if (TrayDrag.PieceInSlot(engine, PlaceSlotOfKey(keySlot)) is not null)
            {
                Take(engine, keySlot);
                return;
            }
        }
    }

    private void Press(Engine engine, Key key, bool repeat)
    {
        if (AdOverlayVisible(engine))
        {
            return; // its own keys close it (AdOverlayKeys)
        }

        switch (key)
        {
            case Key.Digit1 or Key.Digit2 or Key.Digit3 when !repeat:
                Take(engine, key - Key.Digit1 + 1);
                break;
            case Key.Left:
                Step(engine, -1, 0);
                break;
            case Key.Right:
                Step(engine, 1, 0);
                break;
            case Key.Up:
                Step(engine, 0, 1);
                break;
            case Key.Down:
                Step(engine, 0, -1);
                break;
            case Key.Enter or Key.Space when !repeat:
                if (_piece is not null)
                {
                    _steps.Enqueue(PointerStep.DropOf(_piece, PlaceSlotOfKey(_keySlot)));
                    _piece = null;
                }
                else if (key == Key.Enter && RestartKeyReady(engine))
                {
                    ClickButton(engine, "RestartButton");
                }

                break;
            case Key.Escape when !repeat && _piece is not null:
                PutBack();
                break;
            case Key.R when !repeat && RestartKeyReady(engine):
                ClickButton(engine, "RestartButton");
                break;
            case Key.T when !repeat:
                ClickButton(engine, "ChangeColor");
                break;
        }
    }

    /// <summary>Clicks the full-screen advertisement's close button, as the pointer would.</summary>
    public void CloseAdvertisement() => ClickButton(Scene.Engine, TestModeAdvertisingService.CloseButtonName);

    /// <summary>The tray slot, counted from the left as the keys are, in the "place" command's numbering (1 the right).</summary>
    public static int PlaceSlotOfKey(int keySlot) => TrayDrag.SlotX.Count + 1 - keySlot;

    private void Take(Engine engine, int keySlot)
    {
        int slot = PlaceSlotOfKey(keySlot);
        var piece = TrayDrag.PieceInSlot(engine, slot);
        if (piece is null || ReferenceEquals(piece, _piece) || RestartButtonShown(engine))
        {
            return;
        }

        if (_piece is not null)
        {
            PutBack(); // the piece carried by keys goes back first
        }
        else if (engine.Pointer.IsHeld || _steps.Count > 0)
        {
            return; // the mouse is carrying something, or the keys are still busy
        }

        if (PieceObjects.KindOf(piece.Name, piece.LocalRotation) is not { } kind)
        {
            return;
        }

        _anchor = StartAnchor(kind);
        var plan = TrayDrag.Plan(engine, slot, _anchor.X, _anchor.Y);
        _piece = piece;
        _keySlot = keySlot;
        _pressedAt = plan.From;
        _width = kind.Width;
        _height = kind.Height;
        _steps.Enqueue(PointerStep.PressAt(plan.From));
        _steps.Enqueue(PointerStep.CarryTo(piece, _anchor));
    }

    private void Step(Engine engine, int dx, int dy)
    {
        if (_piece is null)
        {
            return;
        }

        // From wherever the piece now is, so a mouse nudge in between is kept.
        if (_steps.Count == 0 && engine.Pointer.PendingEvents == 0 && AnchorNow(_piece) is { } now)
        {
            _anchor = now;
        }

        _anchor = (Math.Clamp(_anchor.X + dx, 0, Game.Grid.width - _width), Math.Clamp(_anchor.Y + dy, 0, Game.Grid.height - _height));
        _steps.Enqueue(PointerStep.CarryTo(_piece, _anchor));
    }

    /// <summary>Carries the piece back to where it was pressed and lets go there, off the board, so it returns to the tray.</summary>
    private void PutBack()
    {
        _steps.Enqueue(PointerStep.MoveTo(_pressedAt));
        _steps.Enqueue(PointerStep.Release);
        _piece = null;
    }

    private void Issue(Engine engine, PointerStep step)
    {
        var pointer = engine.Pointer;
        switch (step.Kind)
        {
            case PointerStepKind.Press:
                pointer.QueueFromGame(PointerTransition.Down, engine.WorldToScreen(step.World));
                break;
            case PointerStepKind.Move:
                pointer.QueueFromGame(PointerTransition.Move, engine.WorldToScreen(step.World));
                break;
            case PointerStepKind.Carry:
                if (ReferenceEquals(_carried!.Piece, step.Piece) && CarryPointFor(engine, step.Piece!, _carried.Drag!, step.Anchor) is { } screen)
                {
                    pointer.QueueFromGame(PointerTransition.Move, screen);
                }

                break;
            case PointerStepKind.Release:
                pointer.QueueFromGame(PointerTransition.Up, pointer.QueuedPosition);
                break;
            case PointerStepKind.Drop:
                // The move is the command; the release shows it, and carries the windows a release opens.
                if (!step.Piece!.IsDestroyed && AnchorNow(step.Piece) is { } anchor)
                {
                    Game.Model.Send(step.Piece, new Place(step.Anchor.X, anchor.X, anchor.Y));
                }

                pointer.QueueFromGame(PointerTransition.Up, pointer.QueuedPosition);
                break;
        }
    }

    /// <summary>
    /// The screen point that carries <paramref name="piece"/> with its kind's anchor exactly on a cell: the
    /// drag puts the piece at the pointer plus the offset it was grabbed with, so the point is searched
    /// float by float until that sum is the cell's own whole number. Null when no drag holds the piece.
    /// </summary>
    private static Vector2? CarryPointFor(Engine engine, SceneObject piece, ClickAndDrop drag, (int X, int Y) anchor)
    {
        if (piece.IsDestroyed || AnchorOffset(piece) is not { } fromAnchor)
        {
            return null;
        }

        var pivot = new Vector2(anchor.X, anchor.Y) + fromAnchor;
        var camera = engine.Scene.MainCamera!;
        var guess = engine.WorldToScreen(pivot - drag.touchOffset);
        // Each axis searched at the other's guess: on a split screen the view depends on both.
        float sx = Exact(guess.X, v => camera.ScreenToWorld(new Vector3(v, guess.Y, 0)).X + drag.touchOffset.X == pivot.X);
        float sy = Exact(guess.Y, v => camera.ScreenToWorld(new Vector3(sx, v, 0)).Y + drag.touchOffset.Y == pivot.Y);
        return new Vector2(sx, sy);
    }

    private static float Exact(float start, Func<float, bool> exact)
    {
        float down = start, up = start;
        for (int i = 0; i < 256; i++)
        {
            if (exact(up))
            {
                return up;
            }

            if (exact(down))
            {
                return down;
            }

            down = MathF.BitDecrement(down);
            up = MathF.BitIncrement(up);
        }

        return start;
    }

    /// <summary>The piece's own position less its kind's anchor, in whole cells at full size; null while it is not at full size.</summary>
    private static Vector2? AnchorOffset(SceneObject piece) =>
        MathF.Abs(piece.LocalScale.X - 1f) > 1e-4f ? null : -TrayDrag.AnchorFromPivot(piece);

    private static (int X, int Y)? AnchorNow(SceneObject piece)
    {
        if (AnchorOffset(piece) is not { } fromAnchor)
        {
            return null;
        }

        var p = piece.Position;
        return ((int)MathF.Round(p.X - fromAnchor.X), (int)MathF.Round(p.Y - fromAnchor.Y));
    }

    /// <summary>The anchor nearest the board's centre where the kind fits, so the ghost shows at once; the centre if it fits nowhere.</summary>
    private (int X, int Y) StartAnchor(PieceKind kind)
    {
        float cx = (Game.Grid.width - kind.Width) / 2f;
        float cy = (Game.Grid.height - kind.Height) / 2f;
        (int X, int Y) best = ((int)cx, (int)cy);
        float bestDistance = float.PositiveInfinity;
        var board = Game.Grid.Occupancy();
        for (int y = 0; y <= Game.Grid.height - kind.Height; y++)
        {
            for (int x = 0; x <= Game.Grid.width - kind.Width; x++)
            {
                float d = ((x - cx) * (x - cx)) + ((y - cy) * (y - cy));
                if (d < bestDistance && board.Fits(kind, x, y))
                {
                    best = (x, y);
                    bestDistance = d;
                }
            }
        }

        return best;
    }

    /// <summary>A key press restarts only once the game-over card has been up for <see cref="RestartKeyDelay"/>.</summary>
    private bool RestartKeyReady(Engine engine) =>
        _overSince is { } since && engine.Clock.Time - since + FrameClock.Slack >= RestartKeyDelay;

    private static bool AdOverlayVisible(Engine engine) =>
        Advertising.Of(engine) is TestModeAdvertisingService { OverlayVisible: true };

    private static bool RestartButtonShown(Engine engine) => FindButton(engine, "RestartButton") is not null;

    private static Button? FindButton(Engine engine, string name) => ScreenButtons.Find(engine, name, usableOnly: true);

    /// <summary>Presses and releases the pointer on a button, as a click does; not while the pointer is held.</summary>
    private void ClickButton(Engine engine, string name)
    {
        if (engine.Pointer.IsHeld || engine.Pointer.PendingEvents > 0 || _steps.Count > 0 || FindButton(engine, name) is not { } button)
        {
            return;
        }

        var centre = engine.ScreenToWorld(ScreenButtons.ScreenCentre(engine, button));
        _steps.Enqueue(PointerStep.PressAt(centre));
        _steps.Enqueue(PointerStep.Release);
    }

    private enum PointerStepKind
    {
        Press,
        Move,
        Carry,
        Release,
        Drop,
    }

    private readonly record struct PointerStep(PointerStepKind Kind, Vector2 World, SceneObject? Piece, (int X, int Y) Anchor)
    {
        public static readonly PointerStep Release = new(PointerStepKind.Release, default, null, default);

        public static PointerStep PressAt(Vector2 world) => new(PointerStepKind.Press, world, null, default);

        public static PointerStep MoveTo(Vector2 world) => new(PointerStepKind.Move, world, null, default);

        public static PointerStep CarryTo(SceneObject piece, (int X, int Y) anchor) => new(PointerStepKind.Carry, default, piece, anchor);

        /// <summary>Lets go of the carried piece where it stands, sending its move (tray slot <paramref name="slot"/>) as it does.</summary>
        public static PointerStep DropOf(SceneObject piece, int slot) => new(PointerStepKind.Drop, default, piece, (slot, 0));
    }
}
