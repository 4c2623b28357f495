using Gridfill.Platform;

namespace Gridfill;

/// <summary>What the state dump reads of the cards: the card up and its focused item, by name.</summary>
public sealed class ShellState
{
    public string? Card { get; set; }

    public string? Focus { get; set; }

    public static ShellState Of(Engine engine) => engine.Services.GetOrAdd(0, static _ => new ShellState());
}

/// <summary>The menu over the game as the settled-frame test sees it: only whether one of its cards is up.</summary>
public interface ICardMenu
{
    bool CardUp { get; }
}
