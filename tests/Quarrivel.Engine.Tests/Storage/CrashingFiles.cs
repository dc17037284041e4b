using Quarrivel.Engine.Storage;

namespace Quarrivel.Engine.Tests.Storage;

/// <summary>Thrown where the simulated machine loses power; not an IOException, so nothing catches it.</summary>
sealed class SimulatedCrash : Exception;

/// <summary>
/// An in-memory file system that can lose power. Written bytes are durable only after FlushToDisk;
/// creations, renames and deletions only after SyncDirectory. After a crash any prefix of the
/// unsynced directory changes may have survived, and an unflushed file holds either its last durable
/// bytes or half of what was written.
/// </summary>
sealed class CrashingFiles : IFileLayer
{
    sealed class Node { public byte[] Current = []; public byte[] Durable = []; }

    Dictionary<string, Node> _names = new();
    Dictionary<string, Node> _durableNames = new();
    readonly List<Action<Dictionary<string, Node>>> _pending = new();

    /// <summary>Operations done so far; the one numbered <see cref="CrashAt"/> crashes instead.</summary>
    public int Operations { get; private set; }
    public int CrashAt { get; set; } = -1;
    /// <summary>Makes every write fail as a full disk would.</summary>
    public bool DiskFull { get; set; }
    /// <summary>Makes every write fail half-way, after the file was made and half the bytes went in.</summary>
    public bool DiskFillsUp { get; set; }

    void Step()
    {
        if (Operations++ == CrashAt) throw new SimulatedCrash();
    }

    void Namespace(Action<Dictionary<string, Node>> change)
    {
        change(_names);
        _pending.Add(change);
    }

    public bool Exists(string path) { Step(); return _names.ContainsKey(path); }

    public byte[] ReadAllBytes(string path)
    {
        Step();
        return _names.TryGetValue(path, out var n) ? n.Current.ToArray() : throw new FileNotFoundException(path);
    }

    public void Write(string path, ReadOnlySpan<byte> data)
    {
        Step();
        if (DiskFull) throw new IOException("No space left on device");
        if (!_names.TryGetValue(path, out var n))
        {
            n = new Node();
            Namespace(d => d[path] = n);
        }
        n.Current = data.ToArray();
        if (DiskFillsUp)
        {
            n.Current = n.Current[..(n.Current.Length / 2)];
            throw new IOException("No space left on device");
        }
    }

    public void FlushToDisk(string path) { Step(); _names[path].Durable = _names[path].Current; }

    public void Move(string from, string to, bool overwrite)
    {
        Step();
        if (!_names.ContainsKey(from)) throw new FileNotFoundException(from);
        if (!overwrite && _names.ContainsKey(to)) throw new IOException("exists: " + to);
        Namespace(d => { d[to] = d[from]; d.Remove(from); });
    }

    public void Delete(string path) { Step(); Namespace(d => d.Remove(path)); }

    public void SyncDirectory(string folder)
    {
        Step();
        _durableNames = new Dictionary<string, Node>(_names);
        _pending.Clear();
    }

    public int PendingDirectoryChanges => _pending.Count;

    /// <summary>Power comes back: see the class summary for what survived.</summary>
    public void Reboot(int directoryChangesKept, bool halfWrittenSurvives)
    {
        var names = new Dictionary<string, Node>(_durableNames);
        for (int i = 0; i < Math.Min(directoryChangesKept, _pending.Count); i++) _pending[i](names);
        foreach (var n in names.Values.Distinct())
        {
            if (!n.Current.AsSpan().SequenceEqual(n.Durable))
                n.Current = halfWrittenSurvives ? n.Current[..(n.Current.Length / 2)] : n.Durable;
            n.Durable = n.Current;
        }
        _names = names;
        _durableNames = new Dictionary<string, Node>(names);
        _pending.Clear();
        CrashAt = -1;
    }

    public IEnumerable<string> Files => _names.Keys;
    public byte[] Bytes(string path) => _names[path].Current;
    public void Put(string path, byte[] bytes)
    {
        var n = new Node { Current = bytes, Durable = bytes };
        _names[path] = n;
        _durableNames[path] = n;
    }
}
