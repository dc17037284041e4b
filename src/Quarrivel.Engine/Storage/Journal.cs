using System.Buffers.Binary;
using System.Text;

namespace Quarrivel.Engine.Storage;

/// <summary>
/// A small append-only log of numbered texts, beside the preference store, written by a thread of its
/// own: the newest text handed to it is on the disk (synced) a moment later, whatever happens to the
/// process afterwards. The store is flushed seldom (it is the player's settings and saves, rewritten
/// whole); the journal costs one short append and sync per entry, so a run that is killed loses only
/// what it had not yet handed over.
///
/// Each entry: the magic "QJR1", the text's length (32 bits), its number (64 bits), a 64-bit checksum
/// of number and text, then the text as UTF-8. A reader takes only entries whose checksum holds, and
/// looks past a damaged stretch for the next magic. The file is rotated once it passes
/// <see cref="RotateBytes"/>: the full one is kept as name.1 and a new one begun, so the newest
/// entries are always in one of the two and neither grows without end.
///
/// <see cref="Append"/> and <see cref="Clear"/> are for the main thread and never touch the disk or
/// allocate; reading (<see cref="ReadNewest"/>) is done once, at start.
/// </summary>
public sealed class Journal : IDisposable
{
    public const string FileName = "journal.qj";
    public const int RotateBytes = 64 * 1024;
    /// <summary>Entries longer than this are refused as damage when read (a save record is a few KB).</summary>
    public const int MaxTextBytes = 1 << 20;
    const int HeaderBytes = 4 + 4 + 8 + 8;
    static readonly byte[] Magic = "QJR1"u8.ToArray();
    static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: true);

    readonly object _gate = new();
    readonly AutoResetEvent _wake = new(false);
    readonly ManualResetEventSlim _idle = new(true);
    readonly Thread? _writer;
    readonly string _folder;
    string? _pendingText;
    long _pendingNumber;
    bool _pendingClear;
    volatile bool _stopping;
    long _written, _lastWritten = -1;
    int _failures;
    byte[] _buffer = new byte[16 * 1024];

    readonly Func<string, Stream> _open;
    // The run whose log hears the writer (the one that opened the journal).
    readonly Runtime? _owner = Runtime.Current;
    // A journal in memory only: its newest entry, and no writer or file.
    readonly bool _inMemory;
    (long Number, string Text)? _memoryNewest;

    /// <summary>Opens the journal in <paramref name="folder"/> (which must exist) and starts its writer.</summary>
    public Journal(string folder) : this(folder, OpenFile) { }

    /// <summary>With the writer's files opened by <paramref name="open"/> (tests hand in streams that fail).</summary>
    internal Journal(string folder, Func<string, Stream> open)
    {
        _folder = folder;
        _open = open;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "journal writer" };
        _writer.Start();
    }

    Journal((long Number, string Text)? newest)
    {
        _folder = "";
        _open = OpenFile;
        _inMemory = true;
        _memoryNewest = newest;
    }

    /// <summary>
    /// A journal that holds <paramref name="newest"/> and what is appended after it in memory only, and
    /// never touches the disk (a replay: it starts from the record its climb started from, and writes
    /// nothing of the player's).
    /// </summary>
    public static Journal InMemory((long Number, string Text)? newest) => new(newest);

    public string FilePath => Path.Combine(_folder, FileName);
    public string PreviousPath => FilePath + ".1";

    /// <summary>Entries that reached the disk since the journal was opened.</summary>
    public long Written => Interlocked.Read(ref _written);
    /// <summary>Writes the disk refused.</summary>
    public int Failures => Volatile.Read(ref _failures);
    /// <summary>The number of the newest entry on the disk, -1 before any.</summary>
    public long LastWritten => Interlocked.Read(ref _lastWritten);

    /// <summary>
    /// Hands the writer an entry; if it is still busy with an earlier one, only the newest waiting one
    /// is written. Main thread; no file I/O, no allocation.
    /// </summary>
    public void Append(long number, string text)
    {
        if (_inMemory) { _memoryNewest = (number, text); return; }
        lock (_gate)
        {
            _pendingText = text;
            _pendingNumber = number;
            _idle.Reset();
        }
        _wake.Set();
    }

    /// <summary>
    /// Forgets every entry (the climb they belong to is over: won, or given up for a new one). The
    /// writer empties both files; an entry appended after this is kept.
    /// </summary>
    public void Clear()
    {
        if (_inMemory) { _memoryNewest = null; return; }
        lock (_gate)
        {
            _pendingText = null;
            _pendingClear = true;
            _idle.Reset();
        }
        _wake.Set();
    }

    /// <summary>Waits until everything handed over has been written (tests, and a quit).</summary>
    public bool Flush(TimeSpan timeout) => _idle.Wait(timeout);

    void WriterLoop()
    {
        using var scope = Log.OnBehalfOf(_owner);
        while (true)
        {
            _wake.WaitOne();
            while (true)
            {
                string? text;
                long number;
                bool clear;
                lock (_gate)
                {
                    text = _pendingText;
                    number = _pendingNumber;
                    clear = _pendingClear;
                    _pendingText = null;
                    _pendingClear = false;
                    if (text == null && !clear) { _idle.Set(); break; }
                }
                try
                {
                    if (clear) ClearFiles();
                    if (text != null) Write(number, text);
                }
                catch (Exception e)
                {
                    // The writer must outlive anything one entry does to it; the game goes on.
                    Fail(e.GetType().Name + ": " + e.Message);
                }
            }
            if (_stopping) return;
        }
    }

    void ClearFiles()
    {
        foreach (var path in new[] { FilePath, PreviousPath })
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"could not remove {path}: {e.Message}"); }
        }
        Interlocked.Exchange(ref _lastWritten, -1);
    }

    void Write(long number, string text)
    {
        int length = Utf8.GetByteCount(text);
        int size = HeaderBytes + length;
        if (_buffer.Length < size) _buffer = new byte[size * 2];
        var span = _buffer.AsSpan(0, size);
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], length);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], number);
        Utf8.GetBytes(text, span[HeaderBytes..]);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], Checksum(number, span[HeaderBytes..]));
        long start = -1;
        Stream? file = null;
        try
        {
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length + size > RotateBytes) Rotate();
            file = _open(FilePath);
            start = file.Seek(0, SeekOrigin.End);
            file.Write(span);
            if (file is FileStream fs) fs.Flush(flushToDisk: true); else file.Flush();
            Interlocked.Increment(ref _written);
            Interlocked.Exchange(ref _lastWritten, number);
            if (Volatile.Read(ref _failing) != 0)
            {
                Volatile.Write(ref _failing, 0);
                Log.Info("[Journal] writing again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: take back what part of the entry went in, so the file stays whole.
            if (file != null && start >= 0)
            {
                try { file.SetLength(start); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            }
            Fail($"could not write {FilePath}: {e.Message}");
        }
        finally
        {
            try { file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    int _failing;

    static Stream OpenFile(string path)
    {
        // Never through a link planted at the name: the journal is only ever a plain file of ours.
        if (new FileInfo(path) is { Exists: true, LinkTarget: not null }) File.Delete(path);
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
    }

    void Fail(string message)
    {
        Interlocked.Increment(ref _failures);
        // Once until the journal works again: a full disk would otherwise fill the log once a second.
        if (Interlocked.Exchange(ref _failing, 1) == 0) Log.Error("[Journal] " + message);
    }

    void Rotate()
    {
        File.Move(FilePath, PreviousPath, overwrite: true);
        SyncFolder();
    }

    void SyncFolder()
    {
        try { DiskFileLayer.Instance.SyncDirectory(_folder); }
        catch (IOException) { /* the rename still happened; a crash now only brings back the older file */ }
    }

    /// <summary>The newest whole entry on the disk, once what was handed over has been written (or cleared).</summary>
    public (long Number, string Text)? ReadNewest()
    {
        if (_inMemory) return _memoryNewest;
        Flush(TimeSpan.FromSeconds(2));
        return ReadNewest(_folder);
    }

    /// <summary>The number and text of the newest whole entry in either file, or null when there is none.</summary>
    public static (long Number, string Text)? ReadNewest(string folder)
    {
        (long Number, string Text)? best = null;
        foreach (var path in new[] { Path.Combine(folder, FileName), Path.Combine(folder, FileName + ".1") })
        {
            byte[] data;
            try
            {
                if (!File.Exists(path)) continue;
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Journal] cannot read {path}: {e.Message}");
                continue;
            }
            var entries = Entries(data, out int damaged);
            // A kill cannot cut an entry (each is one write); a damaged stretch means the disk or power failed.
            if (damaged > 0) Log.Warning($"[Journal] passed over {damaged} damaged bytes in {path}");
            foreach (var entry in entries)
                if (best == null || entry.Number > best.Value.Number) best = entry;
        }
        return best;
    }

    /// <summary>Every whole entry of a file's bytes, in order; damaged stretches are passed over.</summary>
    public static List<(long Number, string Text)> Entries(ReadOnlySpan<byte> data) => Entries(data, out _);

    /// <summary>As <see cref="Entries(ReadOnlySpan{byte})"/>, counting the bytes that belong to no whole entry.</summary>
    public static List<(long Number, string Text)> Entries(ReadOnlySpan<byte> data, out int damagedBytes)
    {
        var found = new List<(long, string)>();
        int pos = 0, whole = 0;
        while (pos + HeaderBytes <= data.Length)
        {
            if (!data.Slice(pos, 4).SequenceEqual(Magic)) { pos = Next(data, pos + 1); continue; }
            int length = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            long number = BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 8)..]);
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(data[(pos + 16)..]);
            if (length < 0 || length > MaxTextBytes || pos + HeaderBytes + length > data.Length)
            { pos = Next(data, pos + 1); continue; }
            var body = data.Slice(pos + HeaderBytes, length);
            if (Checksum(number, body) != sum) { pos = Next(data, pos + 1); continue; }
            string text;
            try { text = Utf8.GetString(body); }
            catch (DecoderFallbackException) { pos = Next(data, pos + 1); continue; }
            found.Add((number, text));
            pos += HeaderBytes + length;
            whole += HeaderBytes + length;
        }
        damagedBytes = data.Length - whole;
        return found;
    }

    static int Next(ReadOnlySpan<byte> data, int from)
    {
        if (from >= data.Length) return data.Length;
        int i = data[from..].IndexOf(Magic);
        return i < 0 ? data.Length : from + i;
    }

    /// <summary>64-bit FNV-1a over the number and the text, finished with a mix so nearby inputs spread.</summary>
    internal static ulong Checksum(long number, ReadOnlySpan<byte> text)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < 8; i++) h = (h ^ (byte)(number >> (8 * i))) * 1099511628211UL;
        foreach (byte b in text) h = (h ^ b) * 1099511628211UL;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        return h ^ (h >> 33);
    }

    /// <summary>Writes what is waiting, then stops the writer.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _wake.Set();
        // A writer stuck on a dead disk is left to the process's end rather than waited for.
        if (_writer == null || _writer.Join(TimeSpan.FromSeconds(5))) { _wake.Dispose(); _idle.Dispose(); }
    }
}
