using Gridfill.Platform;

namespace Gridfill;

/// <summary>The one component that talks to the advertising service; it lives across scene reloads.</summary>
public class AdManager : Component
{
    public static AdManager? Instance { get; private set; }

    public void ShowInterstitialAd()
    {
    }

    internal static void ResetClassState() => Instance = null;
}
