/*
 * Measures what replay recording costs, both while a game runs and when its file is made. The
 * per-frame benchmarks run the same mid-game host with and without a recorder attached, so the gap
 * between the two cases is the recorder's share. The file benchmarks play a scripted game once in
 * setup, read its recording back, and then time only compressing and saving that data.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gridfill.Automation;
using Gridfill.Desktop;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Bench;

/// <summary>What recording adds to a frame: idle, and carrying a piece (a pointer move queued every frame).</summary>
[MemoryDiagnoser]
public class RecordingFrame
{
    private HeadlessHost _host = null!;
    private ReplayRecorder? _recorder;
    private Vector2 _over;
    /// <summary>
    /// Counts on across invocations and is not reset, so each pointer move hands the jiggle a new
    /// number.
    /// </summary>
    private int _frame;

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = MidGame.Start();
        // Without recording the field stays null, which is why cleanup disposes it conditionally.
        if (Recording)
        {
            _recorder = ReplayRecorder.Start(_host.Engine, 7, 2, 5);
        }

        var fit = MidGame.FirstFit(_host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
        _over = TrayDrag.Plan(_host.Engine, 1, fit.X, fit.Y).To;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void Idle() => _host.RunFrames(1);

    [Benchmark]
    public void PointerMove() => _host.MoveTo(MidGame.Jiggle(_over, _frame++));
}

/// <summary>
/// The cost of one game's file, paid once at its end off the frame loop: the whole game of
/// scripts/whole-game-7.txt recorded at 60 frames a second, compressed and written.
/// </summary>
[MemoryDiagnoser]
public class ReplayFileWrite
{
    private string _dir = null!;
    private ReplayFile _game = null!;
    private byte[] _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gridfill-bench-replays-" + Path.GetRandomFileName());
        // The recorder is disposed before the host at the end of this block, and both are gone
        // before the file is looked up below.
        using (var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 7, DataDirectory = _dir, Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) } }))
        {
            using var recorder = ReplayRecorder.Start(host.Engine, 7, 2, 5);
            var runner = new ScriptRunner(host, TextWriter.Null);
            runner.Run(new StreamReader(MidGame.ScriptPath()));
            host.RunFrames(120);
        }

        // Throws unless the run left exactly one file in the folder, so setup fails rather than
        // measuring the wrong game.
        string file = Directory.GetFiles(ReplayLibrary.FolderIn(_dir)).Single();
        _game = ReplayFile.Read(file);
        // Taken out once here, so neither benchmark times the extraction.
        _input = _game.InputBytes();
        Console.WriteLine($"// whole-game-7: {_game.End.Frame} frames, {_input.Length} bytes of input, {new FileInfo(file).Length} bytes on disk");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public byte[] Compress() => ReplayLibrary.Compress(_game.Header, _input, _game.End);

    /// <summary>
    /// Writes into the temporary folder that cleanup deletes; the time is fixed, so each call gets
    /// the same arguments.
    /// </summary>
    [Benchmark]
    public string CompressWriteAndRetire() => ReplayLibrary.Save(_dir, _game.Header, _input, _game.End, new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc));
}
