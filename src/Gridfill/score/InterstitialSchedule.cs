using Gridfill.Ads;

namespace Gridfill.Scoring;

/// <summary>When a full-screen advertisement is asked for: after the 5th, 22nd, 40th, 62nd, 76th and 87th score update.</summary>
public sealed class InterstitialSchedule(GameSession game)
{
    private static readonly int[] s_at = [4, 21, 39, 61, 75, 86];

    private AdManager? _ads;

    /// <summary>The ad manager in charge for this load (every load's has claimed or given up its slot when the scene starts).</summary>
    public void Loaded(AdManager? ads) => _ads = ads;

    /// <summary>The score update numbered <paramref name="update"/> (from 0) happened: every request it makes is counted, and the ad manager, when the scene has it, is asked to show one.</summary>
    public void Updated(int update)
    {
        if (Array.IndexOf(s_at, update) < 0)
        {
            return;
        }

        game.InterstitialRequests++;
        if (_ads is { Enabled: true } ads && Platform.SceneObject.IsAlive(ads.Owner) && ads.Owner.ActiveInHierarchy)
        {
            ads.ShowInterstitialAd();
        }
    }
}
