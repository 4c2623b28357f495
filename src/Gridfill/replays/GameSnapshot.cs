using System.Globalization;
using System.Text;
using Gridfill.Ads;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>
/// Exactly what a restart carries from one game into the next: the frame clock, the shared generator, the game's
/// class-level values that outlive a scene load, and the advertising placements (whose manager lives across
/// loads). A recording that starts from one holds its own game alone: a fresh engine set to it and loaded as a
/// reload would be plays on as the run did.
/// </summary>
public sealed record GameSnapshot
{
    public long Frame { get; init; }

    public double Time { get; init; }

    /// <summary>Samples the generator had given (with the header's seed, its whole state).</summary>
    public long Draws { get; init; }

    /// <summary>The game-over record's best and final score, kept until written again.</summary>
    public int ShownBest { get; init; }

    public int ShownTotal { get; init; }

    /// <summary>Lines cleared and not yet scored.</summary>
    public int Lines { get; init; }

    public bool Released { get; init; } = true;

    public bool PlayValid { get; init; }

    public bool Played { get; init; }

    /// <summary>The identifier of the piece last pressed, or null.</summary>
    public string? Piece { get; init; }

    public int InterstitialRequests { get; init; }

    /// <summary>The test advertising service's placements; null when the run had another service.</summary>
    public AdState? Ads { get; init; }

    /// <summary>What the engine carries into the scene it is about to load again.</summary>
    public static GameSnapshot Capture(Engine engine)
    {
        var session = GameSession.Of(engine);
        return new GameSnapshot
        {
            Frame = engine.Clock.FrameCount,
            Time = engine.Clock.Time,
            Draws = engine.Random.Draws,
            ShownBest = session.GameOver.highScore,
            ShownTotal = session.GameOver.totalScore,
            Lines = session.Grid.howManyRowsColsWereFilled,
            Released = session.Pieces.hasClickedObjectBeenReleased,
            PlayValid = session.Pieces.PlacedThisFrame,
            Played = session.Pieces.HasAnGamePieceBeenPlayedToUpdateScore,
            Piece = session.Pieces.UUIDofObject,
            InterstitialRequests = session.InterstitialRequests,
            Ads = (Advertising.Of(engine) as TestModeAdvertisingService)?.Capture(),
        };
    }

    /// <summary>Sets a fresh engine, no scene loaded and no frame run, to this, and loads its scene as a restart would.</summary>
    public void StartOn(Engine engine)
    {
        engine.MakeCurrent();
        engine.Clock.Restore(Frame, Time);
        engine.Random.SkipTo(Draws);
        var session = GameSession.Of(engine);
        session.GameOver.highScore = ShownBest;
        session.GameOver.totalScore = ShownTotal;
        session.Grid.howManyRowsColsWereFilled = Lines;
        session.Pieces.RestoreLatches(Released, PlayValid, Played, Piece);
        session.InterstitialRequests = InterstitialRequests;
        if (Ads is { } ads && Advertising.Of(engine) is TestModeAdvertisingService service)
        {
            service.RestoreAtInitialize(ads);
        }

        engine.LoadFirstSceneAsReload();
    }

    /// <summary>The header line: "resume KEY=VALUE ...", every key present.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("resume");
        void Add(string key, string value) => sb.Append(' ').Append(key).Append('=').Append(value);
        static string Flag(bool b) => b ? "1" : "0";
        Add("frame", Frame.ToString(c));
        Add("time", Time.ToString("R", c));
        Add("draws", Draws.ToString(c));
        Add("shown-best", ShownBest.ToString(c));
        Add("shown-total", ShownTotal.ToString(c));
        Add("lines", Lines.ToString(c));
        Add("released", Flag(Released));
        Add("valid", Flag(PlayValid));
        Add("played", Flag(Played));
        Add("piece", Piece ?? "-");
        Add("requests", InterstitialRequests.ToString(c));
        if (Ads is { } a)
        {
            Add("banner-at", a.BannerReadyAt.ToString("R", c));
            Add("interstitial-at", a.InterstitialReadyAt.ToString("R", c));
            Add("banner", Flag(a.BannerShown));
            Add("overlay", Flag(a.OverlayVisible));
            Add("interstitials", a.InterstitialsShown.ToString(c));
        }

        return sb.Append('\n').ToString();
    }

    private static readonly string[] s_keys = ["frame", "time", "draws", "shown-best", "shown-total", "lines", "released", "valid", "played", "piece", "requests"];
    private static readonly string[] s_adKeys = ["banner-at", "interstitial-at", "banner", "overlay", "interstitials"];

    /// <exception cref="ReplayFormatException">The line is not one <see cref="Format"/> writes.</exception>
    public static GameSnapshot Parse(string value, int lineNumber)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in value.Split(' '))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !fields.TryAdd(pair[..eq], pair[(eq + 1)..]) || fields.Count > s_keys.Length + s_adKeys.Length)
            {
                throw Bad(lineNumber);
            }
        }

        bool ads = fields.ContainsKey(s_adKeys[0]);
        if (s_keys.Any(k => !fields.ContainsKey(k)) || (ads && s_adKeys.Any(k => !fields.ContainsKey(k)))
            || fields.Count != s_keys.Length + (ads ? s_adKeys.Length : 0))
        {
            throw Bad(lineNumber);
        }

        string piece = fields["piece"];
        if (piece.Length > 64 || piece.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch == '-')))
        {
            throw Bad(lineNumber);
        }

        return new GameSnapshot
        {
            Frame = Long(fields["frame"], lineNumber),
            Time = Double(fields["time"], lineNumber),
            Draws = Long(fields["draws"], lineNumber) is var draws and <= MaxDraws ? draws : throw Bad(lineNumber),
            ShownBest = Int(fields["shown-best"], lineNumber),
            ShownTotal = Int(fields["shown-total"], lineNumber),
            Lines = Int(fields["lines"], lineNumber),
            Released = Flag(fields["released"], lineNumber),
            PlayValid = Flag(fields["valid"], lineNumber),
            Played = Flag(fields["played"], lineNumber),
            Piece = piece == "-" ? null : piece,
            InterstitialRequests = Int(fields["requests"], lineNumber),
            Ads = ads
                ? new AdState(Double(fields["banner-at"], lineNumber), Double(fields["interstitial-at"], lineNumber),
                    Flag(fields["banner"], lineNumber), Flag(fields["overlay"], lineNumber), Int(fields["interstitials"], lineNumber))
                : null,
        };
    }

    /// <summary>Far above any sitting's draws, and few enough to skip through in well under a second.</summary>
    public const long MaxDraws = 50_000_000;

    private static long Long(string text, int lineNumber) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : throw Bad(lineNumber);

    private static int Int(string text, int lineNumber) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(lineNumber);

    private static double Double(string text, int lineNumber) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0 ? v : throw Bad(lineNumber);

    private static bool Flag(string text, int lineNumber) => text switch
    {
        "0" => false,
        "1" => true,
        _ => throw Bad(lineNumber),
    };

    private static ReplayFormatException Bad(int lineNumber) => new($"line {lineNumber}: expected resume KEY=VALUE ... as this version writes it");
}
