using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rivetor.Engine.Storage;

/// <summary>
/// Reading the game's own files as nothing else can make it hang, run out of memory or leave its folder: only
/// regular files, never through a link at the end of the path, opened without blocking (a pipe or a device is
/// refused, not waited on), and never more than the caller's cap whatever the file claims.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>Reads the whole of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="UnsafeFileException">a link, not a regular file, or larger than the cap.</exception>
    /// <exception cref="FileNotFoundException">nothing there.</exception>
    /// <exception cref="UnauthorizedAccessException">not readable.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var handle = OpenRegular(path, out long length);
        if (length > maxBytes) throw new UnsafeFileException($"'{path}' holds {length} bytes, more than the {maxBytes} read from it.");
        // The file may grow while it is read: read at most one byte past the cap to notice.
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        long done = 0;
        while (true)
        {
            if (done == buffer.Length)
            {
                if (done > maxBytes) throw new UnsafeFileException($"'{path}' grew past the {maxBytes} bytes read from it.");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2L, 4096)));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)done), done);
            if (n == 0) break;
            done += n;
        }
        if (done > maxBytes) throw new UnsafeFileException($"'{path}' grew past the {maxBytes} bytes read from it.");
        return done == buffer.Length ? buffer : buffer[..(int)done];
    }

    /// <summary>UTF-8 text of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, long maxBytes) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes));

    /// <summary>Reads the first bytes of a regular file (at most <paramref name="count"/>), for a quick look at its kind.</summary>
    public static byte[] ReadStart(string path, int count, out long length)
    {
        using var handle = OpenRegular(path, out length);
        var buffer = new byte[(int)Math.Min(count, length)];
        int done = 0;
        while (done < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(done), done);
            if (n == 0) break;
            done += n;
        }
        return done == buffer.Length ? buffer : buffer[..done];
    }

    /// <summary>What <paramref name="path"/> names; a link is a link whatever it points to.</summary>
    public static PathKind KindOf(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
        {
            info = new DirectoryInfo(path);
            if (!info.Exists) return info.LinkTarget != null || new FileInfo(path).LinkTarget != null ? PathKind.Link : PathKind.Missing;
        }
        if (info.LinkTarget != null) return PathKind.Link;
        if (info is DirectoryInfo) return PathKind.Folder;
        return OperatingSystem.IsLinux() && !IsRegular(path) ? PathKind.Other : PathKind.File;
    }

    private static bool IsRegular(string path)
    {
        var buf = new byte[StatxSize];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buf) != 0) return false;
        return (BitConverter.ToUInt16(buf, StatxModeOffset) & SIfmt) == SIfreg;
    }

    /// <summary>Opens a regular file for reading without following a final link and without blocking.</summary>
    private static SafeFileHandle OpenRegular(string path, out long length)
    {
        if (!OperatingSystem.IsLinux()) return OpenManaged(path, out length);
        int fd = Open(path, ORdOnly | ONonBlock | OCloExec | NoFollowFlag);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENoEnt or ENotDir => new FileNotFoundException($"'{path}' does not exist.", path),
                EAcces or EPerm => new UnauthorizedAccessException($"'{path}' cannot be read (permission denied)."),
                ELoop => new UnsafeFileException($"'{path}' is a link; only plain files are read."),
                _ => new IOException($"'{path}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})."),
            };
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            var buf = new byte[StatxSize];
            if (Statx(fd, "", AtEmptyPath, StatxType | StatxSizeMask, buf) != 0)
                throw new IOException($"'{path}' cannot be examined ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}).");
            int mode = BitConverter.ToUInt16(buf, StatxModeOffset) & SIfmt;
            if (mode != SIfreg)
                throw new UnsafeFileException(mode == SIfdir ? $"'{path}' is a folder, not a file." : $"'{path}' is not a plain file (a pipe, a device or a socket).");
            length = (long)BitConverter.ToUInt64(buf, StatxSizeOffset);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static SafeFileHandle OpenManaged(string path, out long length)
    {
        var kind = KindOf(path);
        if (kind == PathKind.Missing) throw new FileNotFoundException($"'{path}' does not exist.", path);
        if (kind != PathKind.File) throw new UnsafeFileException($"'{path}' is not a plain file.");
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        length = RandomAccess.GetLength(handle);
        return handle;
    }

    // ----- Linux system calls (the struct statx layout is the same on every architecture) -----

    private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    private static readonly int NoFollowFlag = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0x20000,
    };
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSizeMask = 0x200;
    private const int StatxSize = 256, StatxModeOffset = 28, StatxSizeOffset = 40;
    private const int SIfmt = 0xF000, SIfreg = 0x8000, SIfdir = 0x4000;
    private const int EPerm = 1, ENoEnt = 2, EAcces = 13, ENotDir = 20, ELoop = 40;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
