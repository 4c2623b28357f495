using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// Which interface element takes a press at a screen point: the front-most, in drawing order, of the live
/// buttons and the images that block the pointer under it. The buffer is kept, so a press makes no garbage.
/// </summary>
internal sealed class InterfaceHitTest
{
    private readonly Engine _engine;
    private InterfaceElement[] _elements = new InterfaceElement[64];

    public InterfaceHitTest(Engine engine) => _engine = engine;

    /// <summary>The element that takes a press at <paramref name="screen"/>; null when the press belongs to the world.</summary>
    public Hit? TopAt(Vector2 screen) => TopAt(screen, out _);

    /// <param name="captured">True when a live image that captures the pointer lies under the point, whatever is above it.</param>
    public Hit? TopAt(Vector2 screen, out bool captured)
    {
        captured = false;
        Hit? top = null;
        int count = DrawOrder.CollectInterface(_engine.Scene, ref _elements);
        int width = _engine.ScreenWidth, height = _engine.ScreenHeight;

        // Front to back: the first that takes presses is on top; capturing images below it still count.
        for (int i = count - 1; i >= 0; i--)
        {
            var rect = _elements[i].Rect;
            var obj = _elements[i].Object;
            if (!rect.IsLive)
            {
                continue;
            }

            var button = obj.GetComponent<Button>() is { IsLive: true, Interactable: true } b ? b : null;
            var image = obj.GetComponent<Image>() is { IsLive: true } im ? im : null;
            if (button is null && image is not ({ BlocksPointer: true } or { CapturesPointer: true }))
            {
                continue;
            }

            if (!rect.ScreenRect(width, height).Contains(screen.X, screen.Y))
            {
                continue;
            }

            captured |= image is { CapturesPointer: true };
            top ??= new Hit(rect, button);
            if (captured)
            {
                break;
            }
        }

        Array.Clear(_elements, 0, count);
        return top;
    }

    internal readonly record struct Hit(UiRect Rect, Button? Button);
}
