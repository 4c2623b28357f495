using Gridfill.Platform;

namespace Gridfill.Automation;

/// <summary>
/// The script commands a recording is made of, each exactly what a host gave the engine: "pointer down|move|up
/// X Y", "keydown|keyrepeat|keyup NAME" and "paddown|padrepeat|padup NAME" queue input (screen pixels; no frame runs), "resize W H" sets the
/// screen size, "tick S" runs one frame of S seconds. Numbers are written so they read back to the same bits.
/// </summary>
public static class RecordedInput
{
    public static PointerTransition ParsePointer(string word) => word switch
    {
        "down" => PointerTransition.Down,
        "move" => PointerTransition.Move,
        "up" => PointerTransition.Up,
        _ => throw new ArgumentException($"expected: pointer down|move|up X Y, not '{Shorten(word)}'"),
    };

    public static KeyTransition ParseKeyTransition(string command) => command switch
    {
        "keydown" => KeyTransition.Down,
        "keyrepeat" => KeyTransition.Repeat,
        "keyup" => KeyTransition.Up,
        _ => throw new ArgumentException($"unknown command '{command}'"),
    };

    public static KeyTransition ParsePadTransition(string command) => command switch
    {
        "paddown" => KeyTransition.Down,
        "padrepeat" => KeyTransition.Repeat,
        "padup" => KeyTransition.Up,
        _ => throw new ArgumentException($"unknown command '{command}'"),
    };

    internal static ReadOnlySpan<byte> PointerCommand(PointerTransition t) => t switch
    {
        PointerTransition.Down => "pointer down "u8,
        PointerTransition.Move => "pointer move "u8,
        _ => "pointer up "u8,
    };

    internal static ReadOnlySpan<byte> KeyCommand(KeyTransition t) => t switch
    {
        KeyTransition.Down => "keydown "u8,
        KeyTransition.Repeat => "keyrepeat "u8,
        _ => "keyup "u8,
    };

    internal static ReadOnlySpan<byte> PadCommand(KeyTransition t) => t switch
    {
        KeyTransition.Down => "paddown "u8,
        KeyTransition.Repeat => "padrepeat "u8,
        _ => "padup "u8,
    };

    /// <summary>Text from a file goes into a one-line message: short, and with nothing that could break the line.</summary>
    internal static string Shorten(string text)
    {
        var clean = new string(text.Take(40).Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
        return text.Length > 40 ? clean + "..." : clean;
    }
}
