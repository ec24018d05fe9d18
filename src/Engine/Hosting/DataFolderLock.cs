namespace Slingtruck.Engine.Hosting;

/// <summary>
/// One data folder, one program: an exclusive lock on the file <see cref="FileName"/> in the data folder, held from
/// <see cref="Acquire"/> until <see cref="Dispose"/> or the end of the process. The lock is the operating system's
/// (an advisory flock on Unix, a share-none handle on Windows) on an open file, so a process that dies, however it
/// dies, frees the folder: the file's mere existence means nothing, and it is left in place on release (deleting it
/// would let two processes lock two different files of the same name).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = ".lock";

    FileStream? handle;

    /// <summary>The data folder this lock holds.</summary>
    public string Folder { get; }

    DataFolderLock(string folder, FileStream handle) { Folder = folder; this.handle = handle; }

    /// <summary>
    /// Locks <paramref name="folder"/> (which must exist). Throws <see cref="DataFolderInUseException"/> when another
    /// holder has it, in this process or another; any other failure (no permission, a read-only disk) is thrown as is.
    /// Nothing but the lock file is created, and only when it is not there yet.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        try
        {
            // FileShare.None is the exclusive lock: .NET takes flock(LOCK_EX | LOCK_NB) on Unix for it (unless the
            // runtime is told to skip file locking with DOTNET_SYSTEM_IO_DISABLEFILELOCKING, which this program never sets).
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1, FileOptions.None);
            return new DataFolderLock(full, stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(full, e);
        }
    }

    /// <summary>A sharing or lock violation, as opposed to a folder that cannot hold the file at all.</summary>
    static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);
        // On Unix the result is the errno of the failed flock: EWOULDBLOCK.
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    /// <summary>Whether this lock is still held.</summary>
    public bool IsHeld => handle is not null;

    /// <summary>Frees the folder for the next holder.</summary>
    public void Dispose()
    {
        var h = handle;
        handle = null;
        h?.Dispose();
    }

    /// <summary>Holds the lock for the life of <paramref name="world"/>: it is freed when the world shuts down, after every other module's shutdown (the stored settings' last flush among them).</summary>
    public void HoldFor(World world) => world.AddModule(new Holder(this));

    sealed class Holder(DataFolderLock held) : WorldModule
    {
        public override int Order => int.MaxValue;
        protected internal override void Shutdown() => held.Dispose();
    }
}

/// <summary>The data folder is locked by another running copy of the program (or another program world of this process).</summary>
public sealed class DataFolderInUseException(string folder, Exception? inner = null)
    : IOException($"the data folder '{folder}' is in use by another running copy of {Application.ProductName}", inner)
{
    public string Folder { get; } = folder;
}
