using Gridfill.Platform;

namespace Gridfill;

/// <summary>What the state dump reads of the cards: the card up and its focused item, by name.</summary>
public sealed class ShellState
{
    public string? Card { get; set; }

    public string? Focus { get; set; }

    public static ShellState Of(Engine engine) => engine.Services.GetOrAdd(0, static _ => new ShellState());
}
