namespace Gridfill.Platform;

public enum SpriteShapeKind
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Line,
}

/// <summary>
/// One primitive of a sprite, in the sprite's unit square (0,0 top-left, 1,1 bottom-right). Filled unless
/// <see cref="StrokeWidth"/> is above 0; a line runs from (X, Y) to (X + Width, Y + Height).
/// </summary>
public readonly record struct SpriteShape(
    SpriteShapeKind Kind, Rect Bounds, Color Color, float CornerRadius = 0f, float StrokeWidth = 0f);

/// <summary>A small vector picture drawn in code: icons are shapes, not image files of unknown origin.</summary>
public sealed class Sprite(string name, IReadOnlyList<SpriteShape> shapes)
{
    public string Name { get; } = name;

    public IReadOnlyList<SpriteShape> Shapes { get; } = shapes;

    public override string ToString() => Name;
}
