using Microsoft.Win32.SafeHandles;

namespace Gridfill.Storage;

/// <summary>
/// The exclusive lock every Gridfill process on one data folder takes to write there: a lock file beside the
/// saves, held open for the write only. Writes never interleave, and no process removes another's temporary
/// file. The operating system drops the lock when a process dies, so a killed game never leaves it taken.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "gridfill.lock";

    private static readonly TimeSpan s_retry = TimeSpan.FromMilliseconds(5);

    private readonly SafeFileHandle? _file;

    private FolderLock(SafeFileHandle? file, string? problem = null)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Why this lock guards nothing when the lock file is not a regular file ("... is a FIFO, not a regular file"); null otherwise.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, waiting up to <paramref name="wait"/> while another process
    /// holds it; null when it stayed taken. A lock file that cannot be made at all (a read-only or full folder)
    /// gives a lock that guards nothing: the write that follows then fails and says why.
    /// </summary>
    public static FolderLock? TryTake(string folder, TimeSpan wait, TimeProvider? time = null)
    {
        time ??= WallClock.System;
        string path = Path.Combine(folder, FileName);
        long start = time.GetTimestamp();
        while (true)
        {
            try
            {
                // Never a plain open: a FIFO planted at the lock's name would block it for good.
                return new FolderLock(SafeFile.OpenLockFile(path));
            }
            catch (NotRegularFileException e)
            {
                return new FolderLock(null, e.Message);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (time.GetElapsedTime(start) >= wait)
                {
                    return null;
                }

                Thread.Sleep(s_retry);
            }
            catch (Exception e) when (DataStore.IsFileError(e))
            {
                return new FolderLock(null);
            }
        }
    }

    public void Dispose()
    {
        if (_file is not null)
        {
            SafeFile.ReleaseLock(_file);
        }
    }

    /// <summary>Held by another open file: EWOULDBLOCK from flock on Unix, a sharing violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;

    /// <summary>A symlink planted at the lock's name is removed, not followed out of the folder (once, at start).</summary>
    public static void RemoveIfLink(string folder)
    {
        var info = new FileInfo(Path.Combine(folder, FileName));
        if (info.Exists && info.LinkTarget is not null)
        {
            info.Delete();
        }
    }
}
