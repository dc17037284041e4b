using System.IO.MemoryMappedFiles;

namespace Quarrivel.Engine.Storage;

/// <summary>Turns a whole file's bytes into something else (a clip, a library).</summary>
public delegate T FileParser<T>(ReadOnlySpan<byte> bytes);

/// <summary>
/// A file mapped read-only into memory, for data the game keeps for the whole run but touches only a
/// little at a time: the sound library's and the narrator's samples. The system reads a page in when
/// it is first touched, so only what has been played counts as the process's memory, and those pages
/// stay clean copies of the file that the system can drop and read again. The game replaces its
/// cache files only by renaming new ones over them, which leaves a mapped file as it was.
/// <para>
/// Whoever reads through <see cref="Address"/> must hold a reference to this object while reading:
/// the mapping is released when the object is collected, never while a reader can still reach it.
/// </para>
/// </summary>
public sealed unsafe class MappedFile
{
    readonly MemoryMappedFile? _file;
    // Held for as long as this object lives: the mapping's handles are released by their own finalisers.
    readonly MemoryMappedViewAccessor? _view;
    readonly byte* _base;

    MappedFile(MemoryMappedFile? file, MemoryMappedViewAccessor? view, long length)
    {
        _file = file;
        _view = view;
        Length = length;
        if (view != null) _base = (byte*)view.SafeMemoryMappedViewHandle.DangerousGetHandle() + view.PointerOffset;
    }

    /// <summary>Maps the whole of <paramref name="path"/> (an empty file maps as no bytes).</summary>
    /// <exception cref="IOException">The file cannot be opened or mapped.</exception>
    public static MappedFile Open(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        if (length == 0) return new MappedFile(null, null, 0);
        var file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try { return new MappedFile(file, file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read), length); }
        catch { file.Dispose(); throw; }
    }

    /// <summary>Bytes in the file when it was mapped.</summary>
    public long Length { get; }

    /// <summary>
    /// Hands <paramref name="parse"/> every byte of the file through a view of its own that is
    /// unmapped afterwards, so that a whole-file check (a checksum, a header walk) does not leave
    /// the whole file counted as this process's memory.
    /// </summary>
    public T ReadAll<T>(FileParser<T> parse)
    {
        if (_file == null) return parse(ReadOnlySpan<byte>.Empty);
        if (Length > int.MaxValue) throw new IOException($"a mapped file of {Length} bytes is too large to read whole");
        using var view = _file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        var handle = view.SafeMemoryMappedViewHandle;
        byte* p = null;
        handle.AcquirePointer(ref p);
        try { return parse(new ReadOnlySpan<byte>(p + view.PointerOffset, (int)Length)); }
        finally { handle.ReleasePointer(); }
    }

    /// <summary>The address of byte <paramref name="offset"/> in the kept view.</summary>
    public byte* Address(long offset)
    {
        if ((ulong)offset >= (ulong)Length) throw new ArgumentOutOfRangeException(nameof(offset));
        return _base + offset;
    }
}
