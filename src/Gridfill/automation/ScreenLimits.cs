namespace Gridfill.Automation;

/// <summary>The screen sizes a run may ask for, wherever a size is read: the command line, a script's resize, a recording's header.</summary>
public static class ScreenLimits
{
    public const int MaxDimension = 16384;
    public const int MinWidth = 64;
    public const int MinHeight = 64;
}
