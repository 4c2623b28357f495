namespace Gridfill.Tests.Support;

/// <summary>A test class's own folder under the temporary directory, made before each test and deleted after it, with the data folder the game is pointed at inside.</summary>
public abstract class ScratchFolder : IDisposable
{
    protected ScratchFolder(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), $"gridfill-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Dir);
    }

    protected string Dir { get; }

    protected string Data => Path.Combine(Dir, "data");

    public void Dispose()
    {
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
