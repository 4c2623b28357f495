using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gridfill.Storage;

/// <summary>
/// Opens files of the data folder so that nothing planted there can hang the game: the open never blocks (a
/// FIFO with no writer would wait forever in a plain open), and anything that is not a regular file (a FIFO,
/// a socket, a device, a folder) is refused with <see cref="NotRegularFileException"/>, which names what was
/// found. The check is made on the open handle, so a file swapped between a look and the open is still caught.
/// </summary>
/// <remarks>
/// Windows has no such files in a folder; there the managed open is used as it is.
/// </remarks>
public static partial class SafeFile
{
    /// <summary>Readers let a writer rename a new file over the one they read (Windows refuses it otherwise).</summary>
    public const FileShare ReadersShare = FileShare.ReadWrite | FileShare.Delete;

    /// <summary>Opens an existing regular file for reading.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="NotRegularFileException">Something other than a regular file is there.</exception>
    public static SafeFileHandle OpenRead(string path) => OpenRead(path, out _);

    /// <summary>As <see cref="OpenRead(string)"/>, with the file's count of hard links.</summary>
    public static SafeFileHandle OpenRead(string path, out long links) => Open(path, Flags.ReadOnly, followLinks: true, out links);

    /// <summary>A read-only stream on an existing regular file (see <see cref="OpenRead(string)"/>).</summary>
    public static FileStream OpenReadStream(string path, int bufferSize = 4096) =>
        new(OpenRead(path), FileAccess.Read, bufferSize);

    /// <summary>
    /// Opens <paramref name="path"/> to append to it, creating it when missing, without following a symlink.
    /// Every write on the handle lands at the end of the file, whoever else appends meanwhile.
    /// </summary>
    /// <exception cref="NotRegularFileException">A symlink, FIFO, folder or other non-regular file is there.</exception>
    public static SafeFileHandle OpenAppend(string path, out long links) => Open(path, Flags.Append, followLinks: false, out links);

    /// <summary>Opens or makes the lock file (read and write), refusing anything that is not a regular file.</summary>
    public static SafeFileHandle OpenLockFile(string path) => Open(path, Flags.LockFile, followLinks: false, out _);

    /// <summary>
    /// Opens <paramref name="path"/> to read and write and takes its exclusive lock for as long as the handle is
    /// open: made new (an exclusive create, failing on anything there) when <paramref name="createNew"/>, else
    /// an existing regular file. Null when another process holds the lock: that file is that process's own.
    /// </summary>
    /// <exception cref="NotRegularFileException">A symlink, FIFO, folder or other non-regular file is there.</exception>
    public static SafeFileHandle? TryClaim(string path, bool createNew)
    {
        if (!Native.Supported)
        {
            try
            {
                // Shared for reading only: a second claim, which asks to write, is refused while this one is open.
                return File.OpenHandle(path, createNew ? FileMode.CreateNew : FileMode.Open, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete);
            }
            catch (IOException e) when (!createNew && e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                return null;
            }
        }

        try
        {
            return Open(path, createNew ? Flags.ClaimNew : Flags.Claim, followLinks: false, out _);
        }
        catch (IOException e) when (e.HResult == Native.WouldBlock && e is not NotRegularFileException)
        {
            return null;
        }
    }

    /// <summary>
    /// Releases the lock <see cref="OpenLockFile"/> took, before the handle closes: a child process forked
    /// meanwhile shares the open file until it starts its program, and would hold the lock until then.
    /// </summary>
    public static void ReleaseLock(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (Native.Supported && !handle.IsClosed)
        {
            Native.Unlock(handle);
        }

        handle.Dispose();
    }

    /// <summary>
    /// Appends <paramref name="bytes"/> with one write call, so a line from this process is never split by
    /// another's (up to the pipe-buffer-sized lines a log writes, a regular file takes each write whole).
    /// </summary>
    public static void Append(SafeFileHandle handle, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!Native.Supported)
        {
            RandomAccess.Write(handle, bytes, RandomAccess.GetLength(handle));
            return;
        }

        Native.WriteAll(handle, bytes);
    }

    /// <summary>The length and hard-link count of an open file (links 1 where the system does not say).</summary>
    public static (long Length, long Links) Status(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        long links = Native.Supported ? Native.Stat(handle, "").Links : 1;
        return (RandomAccess.GetLength(handle), links);
    }

    /// <summary>What is at <paramref name="path"/> when it is not a regular file ("a FIFO", "a folder", ...), without following a symlink; null for a regular file or nothing.</summary>
    public static string? NotRegular(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return "a symlink";
        }

        if (System.IO.Directory.Exists(path))
        {
            return "a folder";
        }

        if (!info.Exists || !Native.Supported)
        {
            return null;
        }

        try
        {
            using var handle = Open(path, Flags.ReadOnly, followLinks: false, out _);
            return null;
        }
        catch (NotRegularFileException e)
        {
            return e.Found;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            return null;
        }
    }

    private enum Flags
    {
        ReadOnly,
        Append,
        LockFile,
        Claim,
        ClaimNew,
    }

    private static SafeFileHandle Open(string path, Flags how, bool followLinks, out long links)
    {
        links = 1;
        if (!Native.Supported)
        {
            var handle = how switch
            {
                Flags.ReadOnly => File.OpenHandle(path, FileMode.Open, FileAccess.Read, ReadersShare),
                Flags.Append => File.OpenHandle(path, FileMode.Append, FileAccess.Write, ReadersShare),
                _ => File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None),
            };
            return handle;
        }

        var opened = Native.Open(path, how, followLinks);
        try
        {
            var (mode, n) = Native.Stat(opened, path);
            if (KindOf(mode) is { } kind)
            {
                throw new NotRegularFileException(path, kind);
            }

            if (how is Flags.LockFile or Flags.Claim or Flags.ClaimNew && !Native.TryLock(opened))
            {
                throw new IOException($"The lock on {path} is held by another process.", Native.WouldBlock);
            }

            links = n;
            return opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    /// <summary>Null for a regular file, else what the file is, in words.</summary>
    private static string? KindOf(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => null,
        0x1000 => "a FIFO",
        0xC000 => "a socket",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0x4000 => "a folder",
        0xA000 => "a symlink",
        _ => "not a regular file",
    };

    /// <summary>The few libc calls this needs, on the systems whose layouts are known here.</summary>
    private static partial class Native
    {
        private static readonly bool s_linux64 = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;
        private static readonly bool s_linuxArm64 = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64;
        private static readonly bool s_macArm64 = OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

        public static readonly bool Supported = s_linux64 || s_linuxArm64 || s_macArm64;

        /// <summary>EWOULDBLOCK, as the managed lock reports it.</summary>
        public static int WouldBlock => s_macArm64 ? 35 : 11;

        private const int EINTR = 4;
        private const int ENOENT = 2;
        private const int EACCES = 13;
        private const int ELOOP_LINUX = 40;
        private const int ELOOP_MAC = 62;
        private const int ENXIO = 6;
        private const int EISDIR = 21;

        public static SafeFileHandle Open(string path, Flags how, bool followLinks)
        {
            int flags = OpenFlags(how, followLinks);
            if (s_macArm64 && how == Flags.ClaimNew)
            {
                // Made by the managed open, which fails on anything already there; then opened below.
                flags &= ~0x200;
                File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, ReadersShare).Dispose();
            }
            else if (s_macArm64 && how is not (Flags.ReadOnly or Flags.Claim))
            {
                // open's mode is a variadic argument, which this call cannot pass there: the file is made by
                // the managed open first (never through a link: CreateNew fails on anything already there).
                flags &= ~0x200;
                try
                {
                    File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, ReadersShare).Dispose();
                }
                catch (IOException) when (Path.Exists(path) || File.ResolveLinkTarget(path, false) is not null)
                {
                    // Already there: opened below.
                }
            }

            int fd;
            do
            {
                fd = OpenNative(path, flags, 0x1B6 /* 0666, less the umask */);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);

            if (fd >= 0)
            {
                return new SafeFileHandle(fd, ownsHandle: true);
            }

            int errno = Marshal.GetLastPInvokeError();
            if (!followLinks && errno == (s_macArm64 ? ELOOP_MAC : ELOOP_LINUX))
            {
                throw new NotRegularFileException(path, "a symlink");
            }

            if (errno == ENXIO)
            {
                // A FIFO opened to write with no reader, or a socket.
                // A read-only open gives it for a socket alone; the look by a read-only open tells the others.
                throw new NotRegularFileException(path, how == Flags.ReadOnly ? "a socket" : SafeFile.NotRegular(path) ?? "a socket");
            }

            if (errno == EISDIR)
            {
                throw new NotRegularFileException(path, "a folder");
            }

            throw errno switch
            {
                ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
                EACCES => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno),
            };
        }

        public static (uint Mode, long Links) Stat(SafeFileHandle handle, string path)
        {
            Span<byte> buffer = stackalloc byte[512];
            using (var fd = new HeldDescriptor(handle))
            {
                int rc = FStat(fd.Number, buffer);
                if (rc != 0)
                {
                    throw new IOException($"{Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())} : '{path}'");
                }
            }

            if (s_linux64)
            {
                return (BitConverter.ToUInt32(buffer[24..]), (long)BitConverter.ToUInt64(buffer[16..]));
            }

            if (s_linuxArm64)
            {
                return (BitConverter.ToUInt32(buffer[16..]), BitConverter.ToUInt32(buffer[20..]));
            }

            return (BitConverter.ToUInt16(buffer[4..]), BitConverter.ToUInt16(buffer[6..]));
        }

        public static bool TryLock(SafeFileHandle handle)
        {
            using var fd = new HeldDescriptor(handle);
            int rc;
            do
            {
                rc = Flock(fd.Number, 2 | 4 /* LOCK_EX | LOCK_NB */);
            }
            while (rc != 0 && Marshal.GetLastPInvokeError() == EINTR);

            if (rc == 0)
            {
                return true;
            }

            int errno = Marshal.GetLastPInvokeError();
            return errno == WouldBlock
                ? false
                : throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : lock", errno);
        }

        public static void Unlock(SafeFileHandle handle)
        {
            using var fd = new HeldDescriptor(handle);
            _ = Flock(fd.Number, 8 /* LOCK_UN */);
        }

        public static unsafe void WriteAll(SafeFileHandle handle, ReadOnlySpan<byte> bytes)
        {
            using var fd = new HeldDescriptor(handle);
            fixed (byte* p = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint n = WriteNative(fd.Number, p + done, (nuint)(bytes.Length - done));
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == EINTR)
                        {
                            continue;
                        }

                        throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
                    }

                    done += (int)n;
                }
            }
        }

        /// <summary>
        /// A handle's descriptor number, the handle kept open until this is disposed: a close on another thread
        /// meanwhile waits, so the number cannot be handed to another file while a call here uses it.
        /// </summary>
        private readonly ref struct HeldDescriptor
        {
            private readonly SafeFileHandle _handle;
            private readonly bool _added;

            /// <summary>Throws, holding nothing, when the handle is closed already.</summary>
            public HeldDescriptor(SafeFileHandle handle)
            {
                _handle = handle;
                handle.DangerousAddRef(ref _added);
                Number = (int)handle.DangerousGetHandle();
            }

            public int Number { get; }

            public void Dispose()
            {
                if (_added)
                {
                    _handle.DangerousRelease();
                }
            }
        }

        private static int OpenFlags(Flags how, bool followLinks)
        {
            if (s_macArm64)
            {
                int mac = 0x1000000 /* O_CLOEXEC */ | 0x4 /* O_NONBLOCK */ | 0x20000 /* O_NOCTTY */ | (followLinks ? 0 : 0x100 /* O_NOFOLLOW */);
                return mac | how switch
                {
                    Flags.ReadOnly => 0,
                    Flags.Append => 0x1 | 0x8 | 0x200, // O_WRONLY | O_APPEND | O_CREAT
                    Flags.Claim => 0x2, // O_RDWR
                    Flags.ClaimNew => 0x2, // O_RDWR; made above
                    _ => 0x2 | 0x200, // O_RDWR | O_CREAT
                };
            }

            int noFollow = s_linuxArm64 ? 0x8000 : 0x20000;
            int linux = 0x80000 /* O_CLOEXEC */ | 0x800 /* O_NONBLOCK */ | 0x100 /* O_NOCTTY */ | (followLinks ? 0 : noFollow);
            return linux | how switch
            {
                Flags.ReadOnly => 0,
                Flags.Append => 0x1 | 0x400 | 0x40, // O_WRONLY | O_APPEND | O_CREAT
                Flags.Claim => 0x2, // O_RDWR
                Flags.ClaimNew => 0x2 | 0x40 | 0x80, // O_RDWR | O_CREAT | O_EXCL
                _ => 0x2 | 0x40, // O_RDWR | O_CREAT
            };
        }

        private static int FStat(int fd, Span<byte> buffer)
        {
            if (!s_linux64 && !s_linuxArm64)
            {
                return FStatNative(fd, buffer);
            }

            try
            {
                return FStatNative(fd, buffer);
            }
            catch (EntryPointNotFoundException)
            {
                // C libraries before glibc 2.33 export only the versioned call.
                return FxStat(s_linux64 ? 1 : 0, fd, buffer);
            }
        }

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int OpenNative(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static partial int FStatNative(int fd, Span<byte> buffer);

        [LibraryImport("libc", EntryPoint = "__fxstat", SetLastError = true)]
        private static partial int FxStat(int version, int fd, Span<byte> buffer);

        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static partial int Flock(int fd, int operation);

        [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
        private static unsafe partial nint WriteNative(int fd, byte* buffer, nuint count);
    }
}

/// <summary>A file of the data folder is something other than a regular file (a FIFO, a socket, a device, a folder, a symlink where none may be).</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, string found)
        : base($"{path} is {found}, not a regular file")
    {
        Path = path;
        Found = found;
    }

    public NotRegularFileException() : base("not a regular file")
    {
        Path = "";
        Found = "not a regular file";
    }

    public NotRegularFileException(string message, Exception innerException) : base(message, innerException)
    {
        Path = "";
        Found = "not a regular file";
    }

    /// <summary>The path that was opened.</summary>
    public string Path { get; }

    /// <summary>What was found there, in words: "a FIFO", "a folder", ...</summary>
    public string Found { get; }
}
