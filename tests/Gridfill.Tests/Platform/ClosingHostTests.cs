using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

/// <summary>
/// The shared carry and wait helpers on a host that closes part-way (the player shuts the window while a script
/// drags): they stop at the frame it closed, report it, and queue nothing further.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class ClosingHostTests
{
    /// <summary>A headless host that reports itself closed after a number of frames.</summary>
    private sealed class ClosingHost(HeadlessHost inner, int openFrames) : IGameHost
    {
        public Engine Engine => inner.Engine;

        public float FrameTime => inner.FrameTime;

        public bool RunFrames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (inner.Frame >= openFrames)
                {
                    return false;
                }

                inner.RunFrames(1);
            }

            return inner.Frame < openFrames;
        }

        public void Resize(int width, int height) => inner.Resize(width, height);

        public void Screenshot(string path) => inner.Screenshot(path);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void A_drag_stops_at_the_frame_its_host_closed(int openFrames, bool finished)
    {
        using var inner = TestGame.Host(scene => scene.AddCamera());
        var host = new ClosingHost(inner, openFrames);

        bool open = host.Drag(Vector2.Zero, new Vector2(5, 0), steps: 5);

        Assert.Equal(finished, open);
        Assert.Equal(Math.Min(openFrames, 7), inner.Frame);
        Assert.Equal(0, inner.Engine.Pointer.PendingEvents);
    }

    [Theory]
    [InlineData(10, 1.0, false, 10)]
    [InlineData(60, 1.0, false, 60)]
    [InlineData(61, 1.0, true, 60)]
    public void A_wait_stops_at_the_frame_its_host_closed(int openFrames, double seconds, bool finished, int frames)
    {
        using var inner = TestGame.Host(_ => { });
        var host = new ClosingHost(inner, openFrames);

        Assert.Equal(finished, host.RunSeconds(seconds));
        Assert.Equal(frames, inner.Frame);
    }
}
