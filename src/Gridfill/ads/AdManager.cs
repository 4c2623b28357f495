using Gridfill.Platform;

namespace Gridfill;

/// <summary>The one component that talks to the advertising service; it lives across scene reloads.</summary>
public class AdManager : Component
{
    public static AdManager? Instance { get; private set; }

    /// <summary>Full-screen advertisement requests made this run, shown or not (the state dump reports it).</summary>
    public static int InterstitialRequests;

    public void ShowInterstitialAd()
    {
    }

    internal static void ResetClassState()
    {
        Instance = null;
        InterstitialRequests = 0;
    }
}
