namespace Gridfill.Automation;

/// <summary>The executable's exit codes, named once; every run ends with one of these.</summary>
public static class ExitCodes
{
    /// <summary>The run did what it was asked.</summary>
    public const int Ok = 0;

    /// <summary>No window could be opened or drawn.</summary>
    public const int WindowFailed = 1;

    /// <summary>A bad command line, script line or replay file: the input's fault, said in one line.</summary>
    public const int BadInput = 2;

    /// <summary>A fault inside the game itself (the conventional "internal software error"); the stack trace is in the log.</summary>
    public const int InternalError = 70;
}
