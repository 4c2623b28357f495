/*
 * Checks how the camera fits a box of world space to the screen and converts points between the
 * two. Each test builds a headless host whose scene adds the camera, then reads it through the
 * static Camera.Main while the host is open. The fit keeps the box's proportions, centres it and
 * uses one scale for both axes. The later tests show that this scale follows a resize, that
 * pointer presses go through the same conversion, and which camera counts as the main one.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class CameraTests
{
    // A content box like the game's: taller than wide, not centred on the origin.
    private static readonly Rect Content = new(-0.6f, -6.3f, 11.2f, 19.9f);

    /// <summary>Screen sizes in pixels: the default window, landscape, HiDPI, square, very wide and very tall.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 1920)]
    [InlineData(600, 600)]
    [InlineData(2000, 500)]
    [InlineData(360, 2000)]
    public void The_content_box_fits_the_screen_centred_and_filling_one_side(int width, int height)
    {
        using var host = TestGame.Host(scene => scene.AddCamera(Content.X, Content.Y, Content.Width, Content.Height),
            new HeadlessOptions { Width = width, Height = height });
        var camera = Camera.Main!;

        // Bottom is the larger Y of the rectangle, -6.3 + 19.9 = 13.6, and world Y grows upward,
        // so this corner is the upper left on screen.
        var topLeft = camera.WorldToScreen(new Vector3(Content.X, Content.Bottom, 0));
        var bottomRight = camera.WorldToScreen(new Vector3(Content.Right, Content.Y, 0));

        // World y grows upward, screen y downward.
        Assert.True(topLeft.X < bottomRight.X);
        Assert.True(topLeft.Y < bottomRight.Y);
        const float eps = 0.01f;
        Assert.InRange(topLeft.X, -eps, width + eps);
        Assert.InRange(topLeft.Y, -eps, height + eps);
        Assert.InRange(bottomRight.X, -eps, width + eps);
        Assert.InRange(bottomRight.Y, -eps, height + eps);

        float shownWidth = bottomRight.X - topLeft.X, shownHeight = bottomRight.Y - topLeft.Y;
        // The smaller of the two possible scales wins, so one side fills the screen. At 960 x 540,
        // 540 / 19.9 is about 27.1 pixels per unit: the height is filled and the width is about
        // 304.
        Assert.True(Math.Abs(shownWidth - width) < eps || Math.Abs(shownHeight - height) < eps, $"{shownWidth} x {shownHeight}");
        Assert.Equal(Content.Width / Content.Height, shownWidth / shownHeight, 3);
        Assert.Equal(width / 2f, (topLeft.X + bottomRight.X) / 2f, 2);
        Assert.Equal(height / 2f, (topLeft.Y + bottomRight.Y) / 2f, 2);
        // Together with the proportions checked above, this means that PixelsPerUnit holds for
        // height as well as width.
        Assert.Equal(shownWidth / Content.Width, camera.PixelsPerUnit, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 1920)]
    public void Screen_to_world_and_back_round_trip(int width, int height)
    {
        using var host = TestGame.Host(scene => scene.AddCamera(Content.X, Content.Y, Content.Width, Content.Height),
            new HeadlessOptions { Width = width, Height = height });
        var camera = Camera.Main!;

        foreach (var world in new[] { new Vector2(0, 0), new Vector2(4.5f, 4.5f), new Vector2(9.3f, -3.2f), new Vector2(-0.6f, 13.6f) })
        {
            var screen = camera.WorldToScreen(new Vector3(world, 0));
            var back = camera.ScreenToWorld(new Vector3(screen, 0));
            Assert.Equal(world.X, back.X, 4);
            Assert.Equal(world.Y, back.Y, 4);
            // The engine's own Vector2 conversions must agree with the camera's, since callers may
            // use either route.
            var viaEngine = host.Engine.ScreenToWorld(host.Engine.WorldToScreen(world));
            Assert.Equal(world.X, viaEngine.X, 4);
            Assert.Equal(world.Y, viaEngine.Y, 4);
        }

        // The middle of the screen must show the middle of the box, here (5.0, 3.65), whatever the
        // screen's shape.
        var centre = camera.ScreenToWorld(new Vector3(width / 2f, height / 2f, 0));
        Assert.Equal(Content.CenterX, centre.X, 4);
        Assert.Equal(Content.CenterY, centre.Y, 4);
    }

    [Fact]
    public void A_resize_changes_the_fit_and_where_the_pointer_lands()
    {
        var pressed = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            scene.AddCamera(0, 0, 10, 10);
            var obj = scene.CreateObject("Cell");
            obj.Position = new Vector3(9.5f, 9.5f, 0);
            obj.AddBox();
            obj.Record(pressed);
        });
        host.RunFrames(1);
        // Drops what the first frame recorded, so the press found below can only come from after
        // the resize.
        pressed.Clear();

        host.Resize(1000, 500);
        Assert.Equal(50f, Camera.Main!.PixelsPerUnit);
        // The 10 x 10 box is scaled by 500 / 10 = 50 and is 500 pixels wide, which leaves 250 on
        // either side. So x = 250 + 9.5 * 50 = 725 and y = (10 - 9.5) * 50 = 25.
        Assert.Equal(new Vector2(725, 25), host.Engine.WorldToScreen(new Vector2(9.5f, 9.5f)));

        // A queued press is handled when a frame runs, so the frame below is needed before the
        // cell can react.
        host.Engine.Pointer.QueueDown(new Vector2(725, 25));
        host.RunFrames(1);
        Assert.Contains("Cell:press", pressed);
    }

    [Fact]
    public void The_main_camera_is_the_first_live_one()
    {
        Camera? first = null, second = null;
        using var host = TestGame.Host(scene =>
        {
            first = scene.AddCamera();
            second = scene.AddCamera(1, 1, 5, 5);
        });
        Assert.Same(first, Camera.Main);

        // A camera drops out when its owner is inactive as well as when it is disabled itself.
        // With both cameras out, Main is null and not the last one used.
        first!.Owner.SetActive(false);
        Assert.Same(second, Camera.Main);
        second!.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
