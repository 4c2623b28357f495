using System.Collections;
using Gridfill.Platform;

namespace Gridfill;

/// <summary>
/// The one component that talks to the advertising service. The first one loaded stays in charge for the
/// whole run, across scene reloads; the copy each reloaded scene brings along removes itself at load, so the
/// service is initialised and the banner routine started once per run.
/// </summary>
public class AdManager : Component
{
    private const string NotReadyLine = "Interstitial ad not ready at the moment! Please try again later!";

    // How often the banner routine asks whether the banner is ready.
    private const float BannerPollSeconds = 0.5f;

    private string gameId = AdSettings.GameId;

    /// <summary>Passed to the service as its test flag.</summary>
    public bool testMode = true;

    private string BannerPlacementID = "Banner_Android";
    private string InterstitialAdd = "Interstitial_Android";

    /// <summary>The ad manager in charge.</summary>
    public static AdManager? Instance { get => GameSession.Current.AdManager; private set => GameSession.Current.AdManager = value; }

    /// <summary>Full-screen advertisement requests made this run, shown or not (the state dump reports it).</summary>
    public static int InterstitialRequests { get => GameSession.Current.InterstitialRequests; set => GameSession.Current.InterstitialRequests = value; }

    protected override void OnLoad()
    {
        if (Instance is { } current && !ReferenceEquals(current, this) && current.IsAlive)
        {
            // Destroyed before its scene-start step, so it never reaches the service.
            Scene.Destroy(this);
            return;
        }

        Instance = this;
        Scene.KeepAcrossReloads(Owner);
    }

    protected override void OnSceneStart()
    {
        Advertising.Service.Initialize(gameId, testMode);
        StartRoutine(ShowBannerWhenReady());
    }

    /// <summary>Shows a full-screen advertisement if the service has one ready; otherwise logs that it has not. Never retried.</summary>
    public void ShowInterstitialAd()
    {
        var service = Advertising.Service;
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
        while (!Advertising.Service.IsReady(BannerPlacementID))
        {
            yield return Wait.Seconds(BannerPollSeconds);
        }

        Advertising.Service.SetBannerPosition(BannerPosition.BottomCenter);
        Advertising.Service.ShowBanner(BannerPlacementID);
    }

    private bool IsAlive => !IsDestroyRequested && SceneObject.IsAlive(Owner) && !Owner.IsDestroyRequested;
}
