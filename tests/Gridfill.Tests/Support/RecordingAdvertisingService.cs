using Gridfill.Ads;

namespace Gridfill.Tests.Ads;

/// <summary>An advertising service that records every call, in order, with the frame it came in; readiness is set by the test.</summary>
internal sealed class RecordingAdvertisingService : IAdvertisingService
{
    public List<string> Calls { get; } = [];

    /// <summary>Readiness of the default placement (asked without a name).</summary>
    public bool DefaultReady { get; set; }

    /// <summary>Placements that answer ready when asked by name.</summary>
    public HashSet<string> ReadyPlacements { get; } = [];

    public bool IsInitialized { get; private set; }

    public int Count(string call) => Calls.Count(c => c == call);

    public void Initialize(string gameId, bool testMode)
    {
        Calls.Add($"Initialize {gameId} {testMode}");
        IsInitialized = true;
    }

    public bool IsReady()
    {
        Calls.Add("IsReady");
        return DefaultReady;
    }

    public bool IsReady(string placementId)
    {
        Calls.Add($"IsReady {placementId}");
        return ReadyPlacements.Contains(placementId);
    }

    public void Show(string placementId) => Calls.Add($"Show {placementId}");

    public void SetBannerPosition(BannerPosition position) => Calls.Add($"SetBannerPosition {position}");

    public void ShowBanner(string placementId) => Calls.Add($"ShowBanner {placementId}");
}
