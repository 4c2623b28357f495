using Gridfill.Automation;
using Gridfill.Platform;

namespace Gridfill.Dumps;

/// <summary>The state dump as the script runner finds it in an engine's services.</summary>
public sealed class StateDumpService : IStateDump
{
    public string ToJson(Engine engine) => StateDump.ToJson(engine);
}
