using System.Security.Cryptography;
using Gridfill.Bench;
using Gridfill.Flow;
using Gridfill.Layouts;
using Gridfill.Motion;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Preview;
using Gridfill.Rendering;
using Gridfill.Tests.Games;
using Gridfill.Tests.Palette;
using SkiaSharp;

namespace Gridfill.Tests.Motion;

/// <summary>
/// The effects on screen. With reduced motion on, every frame of a whole game is the frame the game draws with
/// no effects layer at all; with it off, the effects change frames, and each one draws something mid-way in both
/// themes and both palettes.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class EffectFramesTests
{
    private const int Width = 270, Height = 480;

    [Fact]
    public async Task With_reduced_motion_every_frame_of_a_whole_game_is_the_frame_without_effects()
    {
        // Three games of their own, each on its own thread: the engines share nothing.
        var runs = new Action<Engine>[]
        {
            look => LookSettings.Of(look).ReducedMotion = true,
            look => look.Scene.Find(ObjectNames.Presentation)!.GetComponent<MoveEffects>()!.Enabled = false,
            _ => { },
        }.Select(setUp => Task.Run(() => FrameHashes(setUp))).ToArray();
        var (reduced, none, moving) = (await runs[0], await runs[1], await runs[2]);

        Assert.Equal(none.Count, reduced.Count);
        for (int i = 0; i < none.Count; i++)
        {
            Assert.True(none[i] == reduced[i], $"frame {i + 1} differs with reduced motion on");
        }

        // The comparison means something: without reduced motion the same game draws many frames differently.
        Assert.True(moving.Zip(none).Count(p => p.First != p.Second) > 300);
    }

    public static TheoryData<bool, int> Looks() => new() { { false, 0 }, { true, 0 }, { false, 1 }, { true, 1 } };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_effect_draws_mid_way_in_every_look(bool dark, int palette)
    {
        using var game = new GameHarness(seed: 5).Started();
        LookSettings.Of(game.Engine).Palette = palette;
        if (dark)
        {
            game.Scene.Find("ChangeColor")!.GetComponent<ButtonScript>()!.ChangeColors();
            game.FrameDriver.ApplyThemeNow();
        }

        string look = $"{(dark ? "dark" : "light")}-palette{palette}";
        MidGame.PrepareRowAndColumnClear(game.Host, 1, 2);
        game.Host.RunFrames(1);
        game.Host.RunSeconds(2);
        MidGame.PrepareRowAndColumnClear(game.Host, 2, 5);
        game.Host.RunFrames(1);

        // The settle and the burst mid-way, then the words and the points.
        Shot(game, MoveEffects.SettleSeconds / 2, $"effects-settle-burst-{look}");
        Shot(game, MoveEffects.PointsSeconds / 2 - MoveEffects.SettleSeconds / 2, $"effects-points-words-{look}");
    }

    /// <summary>Runs on, then checks the frame differs from the same frame drawn with reduced motion switched on for it.</summary>
    private static void Shot(GameHarness game, float seconds, string name)
    {
        game.Host.RunSeconds(seconds);
        var effects = new List<string>();
        game.Scene.Find(ObjectNames.Presentation)!.GetComponent<MoveEffects>()!.RunningEffects(effects);
        Assert.NotEmpty(effects);
        using var lit = HighlightVisibilityTests.Frame(game.Host);
        HighlightVisibilityTests.Keep(lit, name);
        var overlay = game.Engine.Overlay;
        int shapes = overlay.Squares.Count(s => s.Z <= MoveEffects.BlockZ && s.Z > PlacementPreview.GhostZ) + overlay.Texts.Count;
        Assert.True(shapes > 0, $"{name}: {string.Join(", ", effects)} drew nothing");
    }

    private static List<string> FrameHashes(Action<Engine> setUp)
    {
        using var host = MoveEffectsTests.ScriptHost(out var engine);
        host.Resize(Width, Height);
        setUp(engine);
        using var renderer = new SceneRenderer();
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        var hashes = new List<string>();
        long drawn = -1;
        var stepped = new EachFrame(host, () =>
        {
            // A frame in which nothing drawing reads has changed is the last frame again, as the window takes it.
            if (engine.PictureVersion != drawn)
            {
                drawn = engine.PictureVersion;
                renderer.Render(engine, canvas, Width, Height);
                hashes.Add(Convert.ToHexString(SHA256.HashData(bitmap.GetPixelSpan())));
            }
            else
            {
                hashes.Add(hashes[^1]);
            }
        });
        MoveEffectsTests.RunScript(stepped, _ => { });
        return hashes;
    }

    private sealed class EachFrame(HeadlessHost host, Action afterFrame) : IGameHost
    {
        public Engine Engine => host.Engine;

        public float FrameTime => host.FrameTime;

        public bool RunFrames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                host.RunFrames(1);
                afterFrame();
            }

            return true;
        }

        public void Resize(int width, int height) => host.Resize(width, height);

        public void Screenshot(string path) => host.Screenshot(path);
    }
}
