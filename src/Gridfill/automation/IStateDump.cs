using Gridfill.Platform;

namespace Gridfill.Automation;

/// <summary>
/// The game's state as the script command "dump" writes it. The game puts one in each engine's services, so
/// the runner, which the replays and the coach also play input through, needs none of what the dump reads.
/// </summary>
public interface IStateDump
{
    string ToJson(Engine engine);
}
