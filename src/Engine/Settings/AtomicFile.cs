using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Slingtruck.Engine;

/// <summary>
/// Replaces a file as one step: the new content goes to a temporary file in the same folder, is flushed to disk and
/// then renamed over the old file. A reader (or the program after a crash at any instant) finds either the complete
/// old file or the complete new one, never a mix or a truncated file. Data-folder files (stored settings, patch
/// documents, console logs) are written through here.
/// </summary>
/// <remarks>
/// On failure (disk full, read-only folder, ...) the method throws an <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/> and the old file is left as it was; the caller logs and decides.
/// A crash can leave a temporary file behind (named <c>FILE.XXXXXXXX.tmp</c>); <see cref="DeleteLeftovers"/> removes them.
/// </remarks>
public static partial class AtomicFile
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllText(string path, string text, Encoding encoding) => WriteAllBytes(path, encoding.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder");
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        string tmp = TempName(full);
        try
        {
            // A bare handle and one positioned write: no stream or buffer objects for a file written whole.
            using (var handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, bytes.Length))
            {
                RandomAccess.Write(handle, bytes, 0);
                // The content must be on disk before the rename makes it the file's content.
                RandomAccess.FlushToDisk(handle);
            }
            // rename(2) on Unix, MoveFileEx(REPLACE_EXISTING) on Windows: the name points at the old or the new file.
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        // Makes the rename itself durable across a power cut (the folder's entry table is flushed too).
        SyncDirectory(dir);
    }

    /// <summary>FILE + '.' + 8 random hex digits + ".tmp", built as one string.</summary>
    static string TempName(string full)
    {
        Span<byte> random = stackalloc byte[4];
        RandomNumberGenerator.Fill(random);
        uint r = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(random);
        return string.Create(full.Length + 1 + 8 + TempSuffix.Length, (full, r), static (span, st) =>
        {
            st.full.AsSpan().CopyTo(span);
            span[st.full.Length] = '.';
            st.r.TryFormat(span.Slice(st.full.Length + 1, 8), out _, "x8", System.Globalization.CultureInfo.InvariantCulture);
            TempSuffix.AsSpan().CopyTo(span[(st.full.Length + 9)..]);
        });
    }

    /// <summary>The ending of the temporary files this class writes.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Deletes temporary files that interrupted writes of <paramref name="path"/> left behind. Call it when the
    /// program opens the file, not while another writer may be busy with it.
    /// </summary>
    public static int DeleteLeftovers(string path)
    {
        int n = 0;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (dir is null || !Directory.Exists(dir)) return 0;
            string prefix = Path.GetFileName(full) + ".";
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*" + TempSuffix))
            {
                // Only our own pattern: FILE + '.' + 8 hex digits + ".tmp".
                string name = Path.GetFileName(f);
                if (name.Length != prefix.Length + 8 + TempSuffix.Length) continue;
                try { File.Delete(f); n++; }
                catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { } catch (UnauthorizedAccessException) { }
        return n;
    }

    static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS journals the rename; there is no folder handle to flush.
        try
        {
            int fd = Open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { _ = FSync(fd); }
            finally { _ = Close(fd); }
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
