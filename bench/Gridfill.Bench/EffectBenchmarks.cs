using BenchmarkDotNet.Attributes;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Moves;
using Gridfill.Palettes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rendering;
using SkiaSharp;

namespace Gridfill.Bench;

/// <summary>
/// What a move's effects cost the frame they are drawn in: one whole frame drawn at 540 x 960, held mid-way
/// through each effect, beside the same moment with reduced motion on. The clear animation's own frame
/// (<c>Clear</c>, reduced motion) is the yardstick each effect is held to.
/// </summary>
[MemoryDiagnoser]
public class EffectFrame
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;

    /// <summary>
    /// Cleared: a row and a column cleared 2 s ago, nothing moving; Clear: the same clear 0.2 s after it,
    /// reduced motion (the clear animation alone: Clear - Cleared is what it costs); ClearEffects: the same with
    /// the burst, "+N", "Double" and the streak; Settle and SettleReduced: a move that cleared nothing, 0.1 s on,
    /// with and without its settle and "+N"; GameOverBest and GameOver: the card 0.5 s after a new best, with
    /// and without its burst.
    /// </summary>
    [Params("Cleared", "Clear", "ClearEffects", "SettleReduced", "Settle", "GameOver", "GameOverBest")]
    public string Moment { get; set; } = "Clear";

    [GlobalSetup]
    public void Setup()
    {
        bool reduced = Moment is "Cleared" or "Clear" or "SettleReduced" or "GameOver";
        switch (Moment)
        {
            case "Cleared":
                _host = MidGame.BeforeSecondRowAndColumnClear();
                LookSettings.Of(_host.Engine).ReducedMotion = reduced;
                _host.RunFrames(1);
                _host.RunSeconds(2);
                break;
            case "Clear" or "ClearEffects":
                _host = MidGame.BeforeSecondRowAndColumnClear();
                LookSettings.Of(_host.Engine).ReducedMotion = reduced;
                _host.RunFrames(1 + 12);
                break;
            case "Settle" or "SettleReduced":
                _host = MidGame.Start();
                LookSettings.Of(_host.Engine).ReducedMotion = reduced;
                var fit = MidGame.FirstFit(_host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
                var plan = TrayDrag.Plan(_host.Engine, 1, fit.X, fit.Y);
                _host.Carry(plan.From, plan.To, plan.Steps);
                _host.QueueUp();
                _host.RunFrames(1 + 6);
                break;
            default:
                _host = ToGameOver(reduced);
                _host.RunFrames(30);
                break;
        }

        _renderer = new SceneRenderer { QuarterResolutionBackdrops = true };
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _renderer.Render(_host.Engine, _surface.Canvas, 540, 960);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void Draw() => _renderer.Render(_host.Engine, _surface.Canvas, 540, 960);

    /// <summary>The recorded game, a first game on a fresh folder, played to the frame its end is declared: a new best.</summary>
    private static HeadlessHost ToGameOver(bool reduced)
    {
        var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions
        {
            Seed = MidGame.Seed,
            Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) },
        });
        LookSettings.Of(host.Engine).ReducedMotion = reduced;
        var runner = new ScriptRunner(host, TextWriter.Null);
        int number = 0;
        foreach (string line in File.ReadLines(MidGame.ScriptPath()))
        {
            if (line.StartsWith("frames", StringComparison.Ordinal) && GameSession.Of(host.Engine).Moves.IsGameOver)
            {
                break;
            }

            runner.RunLine(line, ++number);
        }

        return host;
    }
}
