using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Strikeline.Platform;

/// <summary>What stands at a path, seen without opening it.</summary>
public enum EntryKind
{
    Missing,
    Regular,
    Directory,
    Fifo,
    Socket,
    Device,
    BrokenLink,
    Other,
}

/// <summary>
/// Tells a regular file from the things that must never be read as one (a folder, a named pipe that
/// would block the read, a device that never ends), and reads regular files up to a size. Links are
/// followed: a link to a regular file is that file.
/// </summary>
public static partial class PathKind
{
    public static EntryKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux()) return OfLinux(path);
        if (Directory.Exists(path)) return EntryKind.Directory;
        if (File.Exists(path)) return EntryKind.Regular;
        return new FileInfo(path).LinkTarget != null ? EntryKind.BrokenLink : EntryKind.Missing;
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Missing => "missing",
        EntryKind.Regular => "a file",
        EntryKind.Directory => "a folder",
        EntryKind.Fifo => "a named pipe",
        EntryKind.Socket => "a socket",
        EntryKind.Device => "a device",
        EntryKind.BrokenLink => "a link to nothing",
        _ => "something other than a file",
    };

    /// <summary>
    /// The bytes of a regular file, or null with a reason when it is not one or is larger than
    /// <paramref name="maxBytes"/>. Never blocks on a pipe: what is opened is checked before a read.
    /// </summary>
    public static byte[]? ReadRegular(string path, int maxBytes, out string? reason)
    {
        reason = null;
        using var handle = OpenForReading(path, out var kind);
        if (kind != EntryKind.Regular)
        {
            reason = $"it is {Describe(kind)}, not a file";
            return null;
        }
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
        {
            reason = $"it is {length} bytes, more than the {maxBytes} such a file can be";
            return null;
        }
        // Read to the end, not to the length seen: the file may still be growing.
        var buffer = new byte[(int)length + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    reason = $"it is more than the {maxBytes} bytes such a file can be";
                    return null;
                }
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    private static SafeFileHandle OpenForReading(string path, out EntryKind kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            kind = Of(path);
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        // Non-blocking, so a pipe that took the file's place opens at once and is then refused.
        int fd = Native.Open(path, Native.ORdOnly | Native.ONonBlock | Native.OCloExec);
        if (fd < 0) throw ErrnoException(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        kind = Stat(fd, "", Native.AtEmptyPath, path, out _);
        return handle;
    }

    private static EntryKind OfLinux(string path)
    {
        var kind = Stat(Native.AtFdCwd, path, Native.AtSymlinkNoFollow, path, out bool link);
        if (!link) return kind;
        // A link: what it points to decides.
        var target = Stat(Native.AtFdCwd, path, 0, path, out _);
        return target == EntryKind.Missing ? EntryKind.BrokenLink : target;
    }

    private static EntryKind Stat(int dirFd, string path, int flags, string forMessages, out bool link)
    {
        link = false;
        Span<byte> buffer = stackalloc byte[256];
        if (Native.Statx(dirFd, path, flags, Native.StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENoEnt or Native.ENotDir) return EntryKind.Missing;
            throw ErrnoException(errno, forMessages);
        }
        // struct statx: stx_mode is the 16 bits at byte 28 on every architecture.
        int mode = BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
        switch (mode)
        {
            case 0x8000: return EntryKind.Regular;
            case 0x4000: return EntryKind.Directory;
            case 0x1000: return EntryKind.Fifo;
            case 0xC000: return EntryKind.Socket;
            case 0x2000 or 0x6000: return EntryKind.Device;
            case 0xA000:
                link = true;
                return EntryKind.Other;
            default: return EntryKind.Other;
        }
    }

    private static Exception ErrnoException(int errno, string path) =>
        errno is 13 or 1
            ? new UnauthorizedAccessException($"Access to '{path}' is denied (errno {errno}).")
            : new IOException($"Cannot open '{path}' (errno {errno}).");

    private static partial class Native
    {
        public const int AtFdCwd = -100;
        public const int AtSymlinkNoFollow = 0x100;
        public const int AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1;
        public const int ORdOnly = 0;
        public const int ONonBlock = 0x800;
        public const int OCloExec = 0x80000;
        public const int ENoEnt = 2;
        public const int ENotDir = 20;

        [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

        [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int Open(string path, int flags);
    }
}
