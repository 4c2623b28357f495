namespace Gridfill.Platform;

/// <summary>
/// Raised when code touches the transform of a scene object that has been destroyed. A reference to a
/// destroyed object stays a reference; this is how stale references announce themselves.
/// </summary>
public sealed class MissingObjectException : InvalidOperationException
{
    public MissingObjectException(string objectName)
        : base($"The scene object '{objectName}' has been destroyed but is still being accessed.")
    {
    }

    public MissingObjectException()
    {
    }

    public MissingObjectException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
