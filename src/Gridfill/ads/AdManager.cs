using System.Collections;
using Gridfill.Platform;

namespace Gridfill.Ads;

/// <summary>
/// The one component that talks to the advertising service. The first one loaded stays in charge for the
/// whole run, across scene reloads; the copy each reloaded scene brings along removes itself at load, so the
/// service is initialised and the banner routine started once per run.
/// </summary>
public class AdManager : GameComponent
{
    private const string NotReadyLine = "Interstitial ad not ready at the moment! Please try again later!";

    // How often the banner routine asks whether the banner is ready.
    private const float BannerPollSeconds = 0.5f;

    private string gameId = AdSettings.GameId;

    /// <summary>Passed to the service as its test flag.</summary>
    public bool testMode = true;

    private string BannerPlacementID = "Banner_Android";
    private string InterstitialAdd = "Interstitial_Android";
    private IAdvertisingService? _service;

    protected override void OnLoad()
    {
        if (Game.Registered<AdManager>() is { } current && !ReferenceEquals(current, this) && current.IsAlive)
        {
            // Destroyed before its scene-start step, so it never reaches the service.
            Scene.Destroy(this);
            return;
        }

        Game.Register(this);
        Scene.KeepAcrossReloads(Owner);
    }

    protected override void OnSceneStart()
    {
        _service = Advertising.Of(Scene.Engine);
        _service.Initialize(gameId, testMode);
        StartRoutine(ShowBannerWhenReady());
    }

    /// <summary>Shows a full-screen advertisement if the service has one ready; otherwise logs that it has not. Never retried.</summary>
    public void ShowInterstitialAd()
    {
        var service = Service;
        if (service.IsReady())
        {
            service.Show(InterstitialAdd);
        }
        else
        {
            Log.Write(NotReadyLine);
        }
    }

    private IEnumerator ShowBannerWhenReady()
    {
        while (!Service.IsReady(BannerPlacementID))
        {
            yield return Wait.Seconds(BannerPollSeconds);
        }

        Service.SetBannerPosition(BannerPosition.BottomCenter);
        Service.ShowBanner(BannerPlacementID);
    }

    // The engine's service, taken once; a request before the scene started finds it then.
    private IAdvertisingService Service => _service ??= Advertising.Of(Scene.Engine);

    private bool IsAlive => !IsDestroyRequested && SceneObject.IsAlive(Owner) && !Owner.IsDestroyRequested;
}
