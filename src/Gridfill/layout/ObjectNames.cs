namespace Gridfill.Layouts;

/// <summary>The names of objects content builds that other parts find by name, so those parts need not know the content.</summary>
public static class ObjectNames
{
    /// <summary>The object that carries the frame driver.</summary>
    public const string BoardHost = "GameScript";

    /// <summary>The presentation layers' object (effects, preview, keyboard and gamepad play, input answers).</summary>
    public const string Presentation = "Presentation";
}
