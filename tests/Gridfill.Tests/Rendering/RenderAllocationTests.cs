/*
 * Measures how many managed bytes SceneRenderer.Render allocates once a scene is warm, and
 * requires zero. One test renders the game's own scene, the other a built scene that mixes meshes,
 * lines, world text, animated poses, a blurred panel and a sprite. Both run two host frames, then
 * hand the engine to AllocatedPerFrame, which uses one renderer and one raster surface for warm-up
 * and measurement alike, so whatever the first renders cached is still there when counting starts.
 */
using System.Numerics;
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Rendering;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Rendering;

/// <summary>Steady frames draw without allocating managed memory: the renderer reuses everything it makes.</summary>
[Trait("Tier", "Rendering")]
public sealed class RenderAllocationTests
{
    [Fact]
    public void Steady_frames_of_the_game_scene_allocate_nothing()
    {
        using var host = new HeadlessHost(GridfillGame.Definition);
        host.RunFrames(2);
        // No host is passed for stepping, so warm-up and measured renders all draw the same engine
        // state. Changing poses are left to the next test.
        Assert.Equal(0, AllocatedPerFrame(host.Engine, 540, 960));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_with_every_kind_of_drawing_allocate_nothing(bool quarterResolutionBackdrops)
    {
        using var host = Host(scene =>
        {
            // An empty slot between two filled ones keeps the skipped-material case inside the
            // measured frames.
            MeshObject(scene, "cell", new Vector3(3, 3, 1), Square(2), Solid("A", 200, 0, 0), null, Solid("B", 0, 0, 200));
            var posed = MeshObject(scene, "posed", new Vector3(6, 3, -9), Square(2), Solid("C", 0, 200, 0));
            var player = posed.AddComponent<AnimationPlayer>();
            // The keys differ in scale, colour and tint amount, so the pose changes as the host
            // steps and the renderer has to work out new values while it is measured.
            player.AddClip(new AnimationClip("Pulse", new AnimationKey(0, 0.8f, Color.White, 0.3f), new AnimationKey(100, 1.2f, Color.Black, 0.6f)));
            player.Play("Pulse", 0, 0);

            var lines = new Mesh { Vertices = [new(0, 0, 0), new(3, 1, 0)] };
            lines.SetIndices([0, 1], MeshTopology.Lines, 0);
            MeshObject(scene, "lines", new Vector3(1, 8, 0), lines, Solid("Ink", 0, 0, 0));

            var worldText = scene.CreateObject("world text");
            worldText.LocalPosition = new Vector3(5, 6, 0);
            worldText.LocalRotation = 30;
            worldText.AddComponent<WorldText>().Text = "12";
            worldText.AddComponent<Renderer>().SetMaterials([Solid("Ink", 0, 0, 0)]);
            var textPlayer = worldText.AddComponent<AnimationPlayer>();
            textPlayer.AddClip(new AnimationClip("Pop", new AnimationKey(0, 0.5f, Color.White, 0f), new AnimationKey(100, 2f, Color.White, 0f)));
            textPlayer.Play("Pop", 0, 0);

            var panel = scene.CreateObject("panel");
            var rect = panel.AddComponent<UiRect>();
            rect.Size = new Vector2(300, 200);
            var image = panel.AddComponent<Image>();
            image.Color = new Color(0, 0, 0, 0.4f);
            image.CornerRadius = 16;
            // The blur gives quarterResolutionBackdrops something to act on; without it the two
            // theory cases would draw alike.
            image.BackdropBlur = 10;
            var label = panel.AddComponent<TextLabel>();
            label.Text = "Game Over";
            label.Bold = true;

            var icon = scene.CreateObject("icon");
            icon.SetParent(panel);
            icon.AddComponent<UiRect>().Size = new Vector2(40, 40);
            icon.AddComponent<Image>().Sprite = new Sprite("icon",
            [
                new SpriteShape(SpriteShapeKind.Circle, new Rect(0, 0, 1, 1), Color.Black),
                new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0.2f, 0.2f, 0.6f, 0.6f), Color.White, 0.1f, 0.05f),
                new SpriteShape(SpriteShapeKind.Line, new Rect(0, 1, 1, -1), Color.White, 0, 0.05f),
            ]);
        }, 540, 960);
        host.RunFrames(2);
        Assert.Equal(0, AllocatedPerFrame(host.Engine, 540, 960, advance: host, quarterResolutionBackdrops));
    }

    /// <summary>
    /// Bytes allocated on this thread by ten renders, after warm-up frames have filled the caches. The runtime
    /// itself now and then allocates a few bytes while it recompiles a hot method; that happens once, while
    /// garbage made by the renderer comes back every frame, so the best of three rounds is what counts.
    /// </summary>
    private static long AllocatedPerFrame(Engine engine, int width, int height, HeadlessHost? advance = null, bool quarterResolutionBackdrops = false)
    {
        using var renderer = new SceneRenderer { QuarterResolutionBackdrops = quarterResolutionBackdrops };
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        for (int i = 0; i < 5; i++)
        {
            renderer.Render(engine, canvas, width, height);
        }

        long best = long.MaxValue;
        // A round that reaches zero ends the loop, since no later one could be lower. Totals of 48
        // and then 0 give 0 and skip the third round, while 480 in each round gives 480 and fails
        // the caller.
        for (int round = 0; round < 3 && best > 0; round++)
        {
            long total = 0;
            for (int i = 0; i < 10; i++)
            {
                // Animation poses change between frames; stepping the engine may allocate, so it is done
                // outside the measured window.
                advance?.RunFrames(1);
                // The counter only grows and covers this thread alone, so the difference around
                // the call is what Render itself allocated here. Native Skia memory and work on
                // other threads are not in it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Render(engine, canvas, width, height);
                total += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            best = Math.Min(best, total);
        }

        return best;
    }
}
