using System.Text.Json;
using Gridfill.Ads;
using Gridfill.Platform;

namespace Gridfill.Dumps;

public static partial class StateDump
{
    private static void WriteAds(Utf8JsonWriter w, Engine engine, GameSession game)
    {
        // Only the local test-mode service can say what it has shown; any other reads as nothing shown.
        var shown = Advertising.Of(engine) as TestModeAdvertisingService;
        w.WriteStartObject("ads");
        w.WriteBoolean("initialized", Advertising.Of(engine).IsInitialized);
        w.WriteBoolean("bannerShown", shown?.BannerShown ?? false);
        w.WriteNumber("interstitialRequests", game.InterstitialRequests);
        w.WriteNumber("interstitialsShown", shown?.InterstitialsShown ?? 0);
        w.WriteBoolean("overlayVisible", shown?.OverlayVisible ?? false);
        w.WriteEndObject();
    }
}
