using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// The library on disk, one file: a header (magic, format, generator version, seed, sample rate, clip
/// count), the clips (family, index, channels, frames, little-endian 16-bit samples) and a 64-bit
/// checksum of everything before it. A file that is short, damaged, or written by another version or
/// seed is never trusted: loading it yields nothing and the library is made again.
/// </summary>
public static class SoundCache
{
    public const string FileName = "library.qsnd";
    const uint Magic = 0x444E5351; // "QSND"
    const int Format = 2;
    const int HeaderBytes = 4 + 4 + 4 + 8 + 4 + 4;

    public static string PathIn(string cacheDir) => Path.Combine(cacheDir, FileName);

    /// <summary>The sound cache's folder inside the game's data folder.</summary>
    public static string FolderIn(string dataDir) => Path.Combine(dataDir, "cache", "sound");

    /// <summary>
    /// The cached library when the file is whole and was made by this generator from this seed;
    /// otherwise null, with the reason: stale (another version or seed, expected after an update) or damaged.
    /// </summary>
    public static SoundLibrary? TryLoad(string cacheDir, ulong seed, out CacheMiss? whyNot)
    {
        string path = PathIn(cacheDir);
        if (!File.Exists(path)) { whyNot = CacheMiss.Stale("no cache"); return null; }
        CacheMiss? miss = null;
        try
        {
            // The clips read their samples where they lie in the file: only what is played is ever
            // brought into memory. The checksum's pass over the whole file goes through a view of
            // its own that is let go at once.
            var file = MappedFile.Open(path);
            var lib = file.ReadAll(bytes => Parse(bytes, seed, out miss, file));
            whyNot = miss;
            return lib;
        }
        catch (IOException e) { whyNot = CacheMiss.Damaged(e.Message); return null; }
        catch (UnauthorizedAccessException e) { whyNot = CacheMiss.Damaged(e.Message); return null; }
    }

    /// <summary>
    /// Whether a cache made by this generator from this seed is on disk, judged by its header alone
    /// (quick, for deciding at start-up whether the library will arrive in a moment or be synthesised).
    /// </summary>
    public static bool Holds(string cacheDir, ulong seed)
    {
        try
        {
            using var f = File.OpenRead(PathIn(cacheDir));
            Span<byte> head = stackalloc byte[HeaderBytes];
            if (f.Read(head) != HeaderBytes) return false;
            int pos = 0;
            uint magic = ReadU32(head, ref pos);
            int format = (int)ReadU32(head, ref pos), version = (int)ReadU32(head, ref pos);
            ulong fileSeed = BinaryPrimitives.ReadUInt64LittleEndian(head.Slice(pos, 8));
            return magic == Magic && format == Format && version == SoundLibrary.GeneratorVersion && fileSeed == seed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Reads a library out of a whole cache file's bytes. With <paramref name="mapped"/> (the same
    /// file, mapped) the clips keep their samples there; otherwise they are copied out of the bytes.
    /// </summary>
    internal static SoundLibrary? Parse(ReadOnlySpan<byte> data, ulong seed, out CacheMiss? whyNot, MappedFile? mapped = null)
    {
        if (!BitConverter.IsLittleEndian) { whyNot = CacheMiss.Damaged("big-endian host"); return null; }
        if (data.Length < HeaderBytes + 8) { whyNot = CacheMiss.Damaged("truncated"); return null; }
        var span = data;
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(span[^8..]);
        if (Checksum(span[..^8]) != stored) { whyNot = CacheMiss.Damaged("checksum mismatch"); return null; }
        int pos = 0;
        uint magic = ReadU32(span, ref pos);
        int format = (int)ReadU32(span, ref pos), version = (int)ReadU32(span, ref pos);
        ulong fileSeed = BinaryPrimitives.ReadUInt64LittleEndian(span.Slice(pos, 8)); pos += 8;
        int rate = (int)ReadU32(span, ref pos), count = (int)ReadU32(span, ref pos);
        if (magic != Magic) { whyNot = CacheMiss.Damaged("not a sound cache"); return null; }
        if (format != Format) { whyNot = CacheMiss.Stale("file format " + format); return null; }
        if (version != SoundLibrary.GeneratorVersion) { whyNot = CacheMiss.Stale("generator version " + version); return null; }
        if (fileSeed != seed) { whyNot = CacheMiss.Stale("other seed"); return null; }
        if (rate != SoundLibrary.SampleRate) { whyNot = CacheMiss.Stale("other sample rate"); return null; }
        var lists = new Dictionary<string, List<(int Index, AudioClip Clip)>>(StringComparer.Ordinal);
        int end = data.Length - 8;
        try
        {
            for (int c = 0; c < count; c++)
            {
                int nameLen = (int)ReadU32(span, ref pos);
                if (nameLen < 0 || pos + nameLen > end) throw new InvalidDataException();
                string family = Encoding.UTF8.GetString(span.Slice(pos, nameLen)); pos += nameLen;
                int index = (int)ReadU32(span, ref pos), channels = (int)ReadU32(span, ref pos), frames = (int)ReadU32(span, ref pos);
                long bytes = (long)frames * channels * 2;
                if (channels is < 1 or > 2 || frames < 0 || pos + bytes > end) throw new InvalidDataException();
                // Kept as the file holds them: the mixer reads 16-bit samples.
                string name = family + "/" + index;
                AudioClip clip = mapped != null
                    ? new AudioClip(name, mapped, pos, frames * channels, channels, rate)
                    : new AudioClip(name, MemoryMarshal.Cast<byte, short>(span.Slice(pos, (int)bytes)).ToArray(), channels, rate);
                pos += (int)bytes;
                if (!lists.TryGetValue(family, out var l)) lists[family] = l = new();
                l.Add((index, clip));
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            whyNot = CacheMiss.Damaged("malformed"); return null;
        }
        if (pos != end) { whyNot = CacheMiss.Damaged("malformed"); return null; }
        whyNot = null;
        return new SoundLibrary(seed, lists.ToDictionary(
            kv => kv.Key, kv => kv.Value.OrderBy(x => x.Index).Select(x => x.Clip).ToArray(), StringComparer.Ordinal));
    }

    static uint ReadU32(ReadOnlySpan<byte> s, ref int pos)
    {
        if (pos + 4 > s.Length - 8) throw new InvalidDataException();
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos, 4));
        pos += 4;
        return v;
    }

    /// <summary>
    /// Writes the library so that a crash at any moment leaves either the old file or the new one:
    /// a temporary file, flushed to the disk, then renamed over the old.
    /// </summary>
    public static void Save(string cacheDir, SoundLibrary lib)
    {
        PrivateFolder.Create(cacheDir);
        string path = PathIn(cacheDir), tmp = path + ".tmp" + Environment.ProcessId;
        // Temporary files of runs that died while writing are cleared first: one game runs per data
        // folder, so none of them is being written now, and a cache that can never be written (a full
        // or read-only disk, a folder in the way) must not gain another one at every start.
        RemoveTemporaries(cacheDir);
        var data = Serialize(lib);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // The folder itself is not synced: a rename lost in a crash only means making the library again.
    }

    /// <summary>Removes what interrupted writes of the cache left behind.</summary>
    public static void RemoveTemporaries(string cacheDir)
    {
        if (!Directory.Exists(cacheDir)) return;
        foreach (var stale in Directory.EnumerateFiles(cacheDir, FileName + ".tmp*"))
        {
            try { File.Delete(stale); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    internal static byte[] Serialize(SoundLibrary lib)
    {
        var clips = lib.Families.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .SelectMany(kv => kv.Value.Select((c, i) => (Family: kv.Key, Index: i, Clip: c))).ToList();
        long size = HeaderBytes + 8 + clips.Sum(c => 16L + Encoding.UTF8.GetByteCount(c.Family) + c.Clip.Count * 2L);
        var data = new byte[size];
        var span = data.AsSpan();
        int pos = 0;
        void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos, 4), v); pos += 4; }
        U32(Magic); U32(Format); U32(SoundLibrary.GeneratorVersion);
        BinaryPrimitives.WriteUInt64LittleEndian(span.Slice(pos, 8), lib.Seed); pos += 8;
        U32(SoundLibrary.SampleRate); U32((uint)clips.Count);
        foreach (var (family, index, clip) in clips)
        {
            int n = Encoding.UTF8.GetBytes(family, span[(pos + 4)..]);
            U32((uint)n); pos += n;
            U32((uint)index); U32((uint)clip.Channels); U32((uint)clip.Frames);
            var pcm = MemoryMarshal.Cast<byte, short>(span.Slice(pos, clip.Count * 2));
            for (int i = 0; i < pcm.Length; i++) pcm[i] = clip.Step(i);
            if (!BitConverter.IsLittleEndian) System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pcm, pcm);
            pos += pcm.Length * 2;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[pos..], Checksum(span[..pos]));
        return data;
    }

    /// <summary>A fast 64-bit mix over the bytes (eight at a time): any flipped bit or cut changes it.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words)
        {
            h ^= w * 0xBF58476D1CE4E5B9UL;
            h = ((h << 31) | (h >> 33)) * 0x94D049BB133111EBUL;
        }
        for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * 1099511628211UL;
        h ^= h >> 29;
        return h * 0xBF58476D1CE4E5B9UL ^ (h >> 32);
    }
}

/// <summary>Why a cache file was not used: stale (made by another version or seed) or damaged.</summary>
public readonly record struct CacheMiss(string Reason, bool IsDamaged)
{
    public static CacheMiss Stale(string reason) => new(reason, false);
    public static CacheMiss Damaged(string reason) => new(reason, true);
}

/// <summary>
/// Makes the library at start-up without ever holding up a frame: loads the cache or synthesises
/// (then caches) on a worker, reporting <see cref="Progress"/> for the game to poll.
/// </summary>
public sealed class SoundLibraryLoader
{
    float _progress;
    volatile SoundLibrary? _library;
    volatile bool _done;

    SoundLibraryLoader() { }

    /// <summary>0..1; 1 once the library is ready (or the attempt failed).</summary>
    public float Progress => Volatile.Read(ref _progress);

    public bool IsDone => _done;

    /// <summary>The library once ready; null before, or after a failure (see <see cref="Error"/>).</summary>
    public SoundLibrary? Library => _library;

    /// <summary>True when the library came from the cache rather than being synthesised.</summary>
    public bool FromCache { get; private set; }

    public Exception? Error { get; private set; }

    /// <summary>
    /// Starts on the engine's background tasks (<c>runtime.Background</c>); <paramref name="onReady"/>
    /// runs on the main thread during a later frame. The game polls <see cref="Progress"/> meanwhile.
    /// </summary>
    public static SoundLibraryLoader Start(BackgroundTasks tasks, string cacheDir, ulong seed, Action<SoundLibrary>? onReady = null)
    {
        var loader = new SoundLibraryLoader();
        tasks.Run(() => loader.Run(cacheDir, seed), lib => { if (lib is not null) onReady?.Invoke(lib); });
        return loader;
    }

    /// <summary>Starts on a task of its own; the caller polls <see cref="IsDone"/>.</summary>
    public static SoundLibraryLoader Start(string cacheDir, ulong seed)
    {
        var loader = new SoundLibraryLoader();
        var owner = Log.Owner;
        Task.Run(() =>
        {
            using var scope = Log.OnBehalfOf(owner);
            loader.Run(cacheDir, seed);
        });
        return loader;
    }

    /// <summary>Loads or makes the library on the calling thread (tools and tests).</summary>
    public static SoundLibrary LoadOrGenerate(string cacheDir, ulong seed, out bool fromCache)
    {
        var loader = new SoundLibraryLoader();
        var lib = loader.Run(cacheDir, seed) ?? throw loader.Error!;
        fromCache = loader.FromCache;
        return lib;
    }

    SoundLibrary? Run(string cacheDir, ulong seed)
    {
        try
        {
            var lib = SoundCache.TryLoad(cacheDir, seed, out var whyNot);
            if (lib is not null)
            {
                FromCache = true;
            }
            else
            {
                if (whyNot is { IsDamaged: true }) Log.Warning("[Sound] damaged cache (" + whyNot.Value.Reason + "), synthesising again");
                else Log.Info("[Sound] synthesising the sound library (" + whyNot?.Reason + ")");
                lib = SoundLibrary.Generate(seed, p => RaiseProgress(p * 0.95f));
                try { SoundCache.Save(cacheDir, lib); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("[Sound] cache not written: " + e.Message);
                }
            }
            _library = lib;
            return lib;
        }
        catch (Exception e)
        {
            Error = e;
            Log.Exception(e, "[Sound] library");
            return null;
        }
        finally
        {
            Volatile.Write(ref _progress, 1f);
            _done = true;
        }
    }

    // Workers finish out of order; progress only ever moves forward.
    void RaiseProgress(float p)
    {
        float cur;
        do
        {
            cur = Volatile.Read(ref _progress);
            if (p <= cur) return;
        } while (Interlocked.CompareExchange(ref _progress, p, cur) != cur);
    }
}
