namespace Gridfill.Storage;

/// <summary>The number of the frame being run: what the stores use to look at a file at most once a frame.</summary>
public interface IFrameCount
{
    long FrameCount { get; }
}
