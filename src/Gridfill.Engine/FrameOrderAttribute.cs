namespace Gridfill.Platform;

/// <summary>
/// Places a component type's per-frame (and scene-start) steps in the frame: lower values run first,
/// equal values run in creation order. Components without the attribute have order 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class FrameOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
