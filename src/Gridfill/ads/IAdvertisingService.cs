using Gridfill.Platform;

namespace Gridfill.Ads;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The advertising service the ad manager talks to.</summary>
public interface IAdvertisingService
{
    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode);

    /// <summary>True when a full-screen advertisement of the default placement can be shown now.</summary>
    bool IsReady();

    bool IsReady(string placementId);

    /// <summary>Shows a full-screen advertisement; callers do not wait for it.</summary>
    void Show(string placementId);

    void SetBannerPosition(BannerPosition position);

    /// <summary>Shows the banner; it stays up without further calls.</summary>
    void ShowBanner(string placementId);
}

/// <summary>A service that never has anything to show; used until a real one is set.</summary>
public sealed class NoAdvertisingService : IAdvertisingService
{
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode) => IsInitialized = true;

    public bool IsReady() => false;

    public bool IsReady(string placementId) => false;

    public void Show(string placementId)
    {
    }

    public void SetBannerPosition(BannerPosition position)
    {
    }

    public void ShowBanner(string placementId)
    {
    }
}

/// <summary>The advertising service for game code: the one the game registered with the running engine.</summary>
public static class Advertising
{
    /// <summary>The engine's advertising service; an engine given none gets one that never has anything to show.</summary>
    public static IAdvertisingService Of(Engine engine) =>
        engine.Services.GetOrAdd<IAdvertisingService, int>(0, static _ => new NoAdvertisingService());
}
