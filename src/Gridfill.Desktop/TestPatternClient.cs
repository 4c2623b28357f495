/*
 * Feeds frame time and pointer input to the test pattern's drawer, which holds the position and
 * pressed state between events.
 */
using Gridfill.Rendering;

namespace Gridfill.Desktop;

/// <summary>Drives the test pattern until the game scene takes the window over.</summary>
internal sealed class TestPatternClient(TestPatternDrawer drawer) : IWindowClient, IPointerSink
{
    private double _time;

    public IFrameDrawer Drawer => drawer;

    public IPointerSink? Pointer => this;

    public int PointerEvents { get; private set; }

    public void Frame(double deltaSeconds, int pixelWidth, int pixelHeight)
    {
        _time += deltaSeconds;
        drawer.Time = _time;
    }

    public void Down(float x, float y) => Track(x, y, pressed: true);

    /// <summary>
    /// Passing the current pressed state back keeps a drag pressed and a hover unpressed; only Down
    /// and Up change it.
    /// </summary>
    public void Move(float x, float y) => Track(x, y, drawer.PointerPressed);

    public void Up(float x, float y) => Track(x, y, pressed: false);

    private void Track(float x, float y, bool pressed)
    {
        PointerEvents++;
        drawer.Pointer = (x, y);
        drawer.PointerPressed = pressed;
    }
}
