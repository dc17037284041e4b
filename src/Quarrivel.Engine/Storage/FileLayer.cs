namespace Quarrivel.Engine.Storage;

/// <summary>
/// The few file operations the preference store needs, one call per step that a crash could
/// interrupt, so tests can stop a flush at any step and see what survives.
/// </summary>
public interface IFileLayer
{
    bool Exists(string path);
    byte[] ReadAllBytes(string path);
    /// <summary>
    /// Writes the bytes to a file made new: whatever was at the path before (a stale file, a symbolic
    /// link) is removed, never followed. The bytes may still sit in the OS's cache.
    /// </summary>
    void Write(string path, ReadOnlySpan<byte> data);
    /// <summary>Makes a file's written bytes durable (fsync).</summary>
    void FlushToDisk(string path);
    /// <summary>Renames a file (atomic on one file system), replacing the target if asked.</summary>
    void Move(string from, string to, bool overwrite);
    void Delete(string path);
    /// <summary>Makes the folder's renames and creations durable (fsync of the directory).</summary>
    void SyncDirectory(string folder);
}

/// <summary>The real file system.</summary>
public sealed class DiskFileLayer : IFileLayer
{
    public static readonly DiskFileLayer Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void Write(string path, ReadOnlySpan<byte> data)
    {
        // Deleting a link removes the link, not what it points at; create-new then refuses anything
        // that appeared at the path meanwhile, a link included, instead of writing through it.
        File.Delete(path);
        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        f.Write(data);
    }

    public void FlushToDisk(string path)
    {
        if (new FileInfo(path).LinkTarget != null) throw new IOException($"{path} became a link; it is not written through");
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        f.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) => File.Delete(path);

    public void SyncDirectory(string folder)
    {
        // Elsewhere the rename alone has to do; this game ships for desktop Linux.
        if (!OperatingSystem.IsLinux()) return;
        // .NET has no call for this; a directory opened read-only and fsync'ed is the POSIX way.
        int fd = Posix.open(folder, Posix.O_RDONLY | Posix.O_CLOEXEC);
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to make its changes durable");
        try
        {
            if (Posix.fsync(fd) != 0) throw new IOException($"fsync of the folder {folder} failed");
        }
        finally { Posix.close(fd); }
    }

    static class Posix
    {
        // Linux values, the same on x86-64 and arm64 (O_DIRECTORY is not, so it is left out).
        public const int O_RDONLY = 0, O_CLOEXEC = 0x80000;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);
        [System.Runtime.InteropServices.DllImport("libc")]
        public static extern int close(int fd);
    }
}
