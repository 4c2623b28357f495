using Gridfill.Automation;
using Gridfill.Coach;
using Gridfill.Moves;
using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Reviews;

/// <summary>
/// The coach's review of a recorded game: the recording is replayed headless on a scratch copy of its saves, and
/// the coach goes through the moves the replayed game noted. It sits above both, so neither needs the other.
/// </summary>
public static class RecordingReview
{
    /// <summary>Starts reviewing <paramref name="recording"/>, played on <paramref name="game"/>.</summary>
    public static CoachReview Start(GameDefinition game, ReplayFile recording, string? path = null) =>
        CoachReview.Start(path, review => Play(game, recording, review), CannotFollow);

    /// <summary>Starts reviewing the recording at <paramref name="path"/>, read and checked on the spare thread too.</summary>
    public static CoachReview Start(GameDefinition game, string path) =>
        CoachReview.Start(path, review => Play(game, ReplayFile.Read(path), review), CannotFollow);

    // A recording that cannot be read, or whose game goes elsewhere than it says, is reported, not thrown.
    private static bool CannotFollow(Exception e) =>
        e is ReplayFormatException or ScriptException or GameFaultException or IOException or UnauthorizedAccessException;

    private static CoachReview.Playback Play(GameDefinition game, ReplayFile recording, CoachReview review)
    {
        long first = recording.Header.Resume?.Frame ?? 0;
        review.Frames(first, Math.Max(first + 1, recording.HasEnd ? recording.End.Frame : 1));
        using var scratch = ReplayScratch.Create(recording.Header);
        using var host = new HeadlessHost(ReplayPlayback.StartEngine(game, recording.Header, scratch.Directory, TextWriter.Null));
        review.Follow(host.Engine);
        ReplayPlayback.Play(recording, host, new ScriptRunner(host, TextWriter.Null));
        var coach = CoachState.Of(host.Engine);
        return new(coach.Moves, GameSession.Of(host.Engine).Moves.IsGameOver, coach.Review);
    }
}
