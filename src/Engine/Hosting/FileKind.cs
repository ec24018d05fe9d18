using System.Runtime.InteropServices;

namespace Slingtruck.Engine.Hosting;

/// <summary>
/// What a path names, asked before opening it: a device (/dev/zero never ends) or a named pipe (opening one blocks
/// until a writer comes) must not be read as a file. .NET reports such files as ordinary ones, so on Linux the kind
/// comes from statx; elsewhere only folders are told apart.
/// </summary>
internal static partial class FileKind
{
    public enum Kind { Missing, Regular, Folder, Other }

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Folder;
        if (!File.Exists(path)) return Kind.Missing;
        if (!OperatingSystem.IsLinux()) return Kind.Regular;
        try
        {
            // struct statx is the same on every Linux architecture; stx_mode is the 16-bit field at offset 28.
            var buffer = new byte[256];
            if (StatX(AtFdCwd, path, 0, StatXType, buffer) != 0) return Kind.Regular; // let the open report it
            int mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(28)) & 0xF000;
            return mode switch { 0x8000 => Kind.Regular, 0x4000 => Kind.Folder, _ => Kind.Other };
        }
        catch (DllNotFoundException) { return Kind.Regular; }
        catch (EntryPointNotFoundException) { return Kind.Regular; }
    }

    const int AtFdCwd = -100;
    const uint StatXType = 0x1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);
}
