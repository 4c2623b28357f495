/*
 * Checks which SDL audio drivers AudioDrivers.ChooseHint proposes, from a made-up machine: a
 * temporary runtime directory with socket names in it, a Pulse server string and a list of sound
 * device names. A null result differs from an empty one, and the order of names within a result
 * counts.
 */
using Gridfill.Desktop;

namespace Gridfill.Tests.Desktop;

[Trait("Tier", "Rules")]
public sealed class AudioDriverTests : IDisposable
{
    private readonly string _runtime = Path.Combine(Path.GetTempPath(), "gridfill-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The "pulse" subdirectory has to exist beforehand, since the test writes "pulse/native" as a
    /// file and File.WriteAllText creates no directories.
    /// </summary>
    public AudioDriverTests() => Directory.CreateDirectory(Path.Combine(_runtime, "pulse"));

    public void Dispose() => Directory.Delete(_runtime, recursive: true);

    [Theory]
    [InlineData(false, null, "", "", "", null)] // other systems: SDL's own order
    [InlineData(true, "dummy", "", "", "", null)] // the user's choice
    [InlineData(true, null, "", "", "", "")] // nothing to play on: no driver is tried
    [InlineData(true, null, "", "", "controlC0 pcmC0D0c", "")] // a capture device only
    [InlineData(true, null, "", "", "controlC0 pcmC0D0p", "alsa")]
    [InlineData(true, null, "pipewire-0", "", "", "pipewire")]
    [InlineData(true, null, "pulse/native", "", "pcmC1D3p", "pulseaudio,alsa")]
    [InlineData(true, null, "", "tcp:host", "", "pulseaudio")]
    [InlineData(true, null, "pipewire-0 pulse/native", "", "", "pipewire,pulseaudio")]
    public void Drivers_are_tried_only_where_the_machine_shows_a_way_to_play(
        bool linux, string? sdlAudioDriver, string sockets, string pulseServer, string devices, string? expected)
    {
        foreach (string socket in sockets.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Plain empty files take the place of sockets, so the choice has to rest on their
            // being there and not on connecting to them.
            File.WriteAllText(Path.Combine(_runtime, socket), "");
        }

        var deviceFiles = devices.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(d => "/dev/snd/" + d);
        Assert.Equal(expected, AudioDrivers.ChooseHint(linux, sdlAudioDriver, _runtime, pulseServer, deviceFiles));
    }
}
