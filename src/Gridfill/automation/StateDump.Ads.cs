/*
 * Adds the "ads" object to the root object ToJson has open, taking only the initialized flag and
 * the request count from running state.
 */
using System.Text.Json;
using Gridfill.Platform;

namespace Gridfill.Automation;

public static partial class StateDump
{
    private static void WriteAds(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartObject("ads");
        w.WriteBoolean("initialized", engine.Advertising.IsInitialized);
        w.WriteBoolean("bannerShown", false);
        // Read from AdManager itself, not through the engine passed in.
        w.WriteNumber("interstitialRequests", AdManager.InterstitialRequests);
        w.WriteNumber("interstitialsShown", 0);
        w.WriteBoolean("overlayVisible", false);
        w.WriteEndObject();
    }
}
