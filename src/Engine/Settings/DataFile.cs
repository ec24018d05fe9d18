using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Slingtruck.Engine;

/// <summary>What <see cref="DataFile.TryRead"/> found at a path.</summary>
public enum DataFileState { Missing, Read, NotRegular, TooLarge, Unreadable }

/// <summary>
/// Reads a file of the data folder (stored settings, kit switches, kit state) with two guards: only a regular file is
/// read (a FIFO, socket, device or folder in its place is reported, never opened for a blocking read, so it cannot
/// hang the program), and never more than a given number of bytes (a huge or endless file is reported, not loaded).
/// </summary>
/// <remarks>
/// On Linux the type is taken from <c>statx</c> and checked again on the opened handle (opened non-blocking), so a
/// file swapped for a FIFO between the two steps is still refused. Elsewhere the platform's own checks apply.
/// </remarks>
public static partial class DataFile
{
    /// <summary>
    /// Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes. Otherwise
    /// <paramref name="bytes"/> is null and <paramref name="problem"/> says why, without the path ("it is a FIFO, not a
    /// regular file", "it is larger than 65536 bytes", "it could not be read (...)"; empty when the file is missing).
    /// </summary>
    public static DataFileState TryRead(string path, long maxBytes, out byte[]? bytes, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        bytes = null;
        problem = "";
        if (OperatingSystem.IsLinux())
        {
            try { return ReadLinux(path, maxBytes, out bytes, out problem); }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        return ReadPortable(path, maxBytes, out bytes, out problem);
    }

    static string TooLarge(long maxBytes) => $"it is larger than {maxBytes} bytes";

    static string Unreadable(string message) => $"it could not be read ({message})";

    static string KindName(uint type) => type switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a FIFO",
        S_IFSOCK => "a socket",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        _ => "not a regular file",
    };

    static string NotRegular(uint type) => $"it is {KindName(type)}, not a regular file";

    static DataFileState ReadLinux(string path, long maxBytes, out byte[]? bytes, out string problem)
    {
        bytes = null;
        problem = "";
        var buf = new StatxBuffer();
        if (Statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, ref buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return DataFileState.Missing;
            problem = Unreadable(Marshal.GetPInvokeErrorMessage(errno));
            return DataFileState.Unreadable;
        }
        uint type = buf.Mode & S_IFMT;
        if (type != S_IFREG) { problem = NotRegular(type); return DataFileState.NotRegular; }
        if ((long)buf.Size > maxBytes) { problem = TooLarge(maxBytes); return DataFileState.TooLarge; }

        // Non-blocking, so that a FIFO put in place since the check cannot block the open.
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return DataFileState.Missing;
            problem = Unreadable(Marshal.GetPInvokeErrorMessage(errno));
            return DataFileState.Unreadable;
        }
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var opened = new StatxBuffer();
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, ref opened) == 0)
        {
            type = opened.Mode & S_IFMT;
            if (type != S_IFREG) { problem = NotRegular(type); return DataFileState.NotRegular; }
        }
        try
        {
            bytes = ReadBounded((buffer, offset) => RandomAccess.Read(handle, buffer, offset), (long)opened.Size, maxBytes);
        }
        catch (IOException e)
        {
            problem = Unreadable(e.Message);
            return DataFileState.Unreadable;
        }
        if (bytes is null) { problem = TooLarge(maxBytes); return DataFileState.TooLarge; }
        return DataFileState.Read;
    }

    static DataFileState ReadPortable(string path, long maxBytes, out byte[]? bytes, out string problem)
    {
        bytes = null;
        problem = "";
        try
        {
            if (Directory.Exists(path)) { problem = NotRegular(S_IFDIR); return DataFileState.NotRegular; }
            var info = new FileInfo(path);
            if (!info.Exists) return DataFileState.Missing;
            if (info.Length > maxBytes) { problem = TooLarge(maxBytes); return DataFileState.TooLarge; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            bytes = ReadBounded((buffer, _) => fs.Read(buffer), info.Length, maxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return DataFileState.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Unreadable(e.Message);
            return DataFileState.Unreadable;
        }
        if (bytes is null) { problem = TooLarge(maxBytes); return DataFileState.TooLarge; }
        return DataFileState.Read;
    }

    /// <summary>Reads to the end, or returns null as soon as more than <paramref name="maxBytes"/> came (the file grew since its size was taken).</summary>
    static byte[]? ReadBounded(Func<byte[], long, int> read, long sizeHint, long maxBytes)
    {
        var result = new MemoryStream((int)Math.Clamp(sizeHint + 1, 1, Math.Min(maxBytes + 1, 1 << 20)));
        var chunk = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int n = read(chunk, total);
            if (n <= 0) break;
            total += n;
            if (total > maxBytes) return null;
            result.Write(chunk, 0, n);
        }
        return result.ToArray();
    }

    // ---- Linux system calls ----

    const int AT_FDCWD = -100;
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1;
    const uint STATX_SIZE = 0x200;
    const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int ENOENT = 2, ENOTDIR = 20;

    /// <summary>struct statx: the same layout on every Linux architecture (256 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct StatxBuffer
    {
        [FieldOffset(28)] public ushort ModeField;
        [FieldOffset(40)] public ulong Size;
        public readonly uint Mode => ModeField;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref StatxBuffer buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
