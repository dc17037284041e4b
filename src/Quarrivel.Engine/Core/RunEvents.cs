namespace Quarrivel.Engine;

/// <summary>
/// One count of something the player heard or saw during a run (a hit that sounded, a subtitle page
/// that showed). Adding is lock-free and allocates nothing, so a handler may count on every step, and
/// a worker thread may count too.
/// </summary>
public sealed class EventCounter
{
    long _count;

    internal EventCounter(string path) => Path = path;

    /// <summary>Where it sits in the report's "events" group, dotted ("hammer.hits", "figure.cries.impact").</summary>
    public string Path { get; }
    public long Count => Interlocked.Read(ref _count);

    public void Add() => Interlocked.Increment(ref _count);
    public void Add(long n) => Interlocked.Add(ref _count, n);

    public override string ToString() => Path + " " + Count;
}

/// <summary>
/// The run's record of what reached the player, written as the report's "events" group. Whoever makes
/// a sound or a sight asks for its counter once (at creation or start) by a dotted path and adds to it
/// when the thing actually plays or shows; measured figures that are not counts (the output's peak)
/// are gauges read when the report is written. Paths are camelCase words; the same path always gives
/// the same counter, so two components that play the same family share one count.
/// </summary>
public sealed class RunEvents
{
    readonly object _gate = new();
    readonly List<string> _order = new();
    readonly Dictionary<string, EventCounter> _counters = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<double>> _gauges = new(StringComparer.Ordinal);

    /// <summary>The counter at <paramref name="path"/>, made at zero the first time it is asked for.</summary>
    public EventCounter Counter(string path)
    {
        Validate(path);
        lock (_gate)
        {
            if (_counters.TryGetValue(path, out var c)) return c;
            if (_gauges.ContainsKey(path)) throw new ArgumentException($"\"{path}\" is a gauge", nameof(path));
            CheckNesting(path);
            c = new EventCounter(path);
            _counters.Add(path, c);
            _order.Add(path);
            return c;
        }
    }

    /// <summary>A figure read when the report is written; a later gauge at the same path replaces it.</summary>
    public void Gauge(string path, Func<double> read)
    {
        Validate(path);
        ArgumentNullException.ThrowIfNull(read);
        lock (_gate)
        {
            if (_counters.ContainsKey(path)) throw new ArgumentException($"\"{path}\" is a counter", nameof(path));
            if (!_gauges.ContainsKey(path)) { CheckNesting(path); _order.Add(path); }
            _gauges[path] = read;
        }
    }

    /// <summary>The count at <paramref name="path"/>, 0 when nothing asked for it.</summary>
    public long CountOf(string path)
    {
        lock (_gate) return _counters.TryGetValue(path, out var c) ? c.Count : 0;
    }

    /// <summary>The gauge's value now, or null when there is none.</summary>
    public double? Read(string path)
    {
        Func<double>? g;
        lock (_gate) _gauges.TryGetValue(path, out g);
        return g?.Invoke();
    }

    public bool IsEmpty { get { lock (_gate) return _order.Count == 0; } }

    /// <summary>
    /// Writes the "events" group: groups nested by the dotted paths, in the order they were first
    /// asked for, each group once with everything under it. Nothing is written when nothing counts.
    /// </summary>
    public void Write(ReportWriter w)
    {
        List<string> paths;
        lock (_gate) paths = new List<string>(_order);
        if (paths.Count == 0) return;
        var root = new Node();
        foreach (var p in paths)
        {
            var node = root;
            var parts = p.Split('.');
            for (int i = 0; i < parts.Length - 1; i++) node = node.Child(parts[i]);
            node.Leaves.Add((parts[^1], p));
            node.Order.Add(parts[^1]);
        }
        w.BeginGroup("events");
        WriteNode(w, root);
        w.EndGroup();
    }

    void WriteNode(ReportWriter w, Node node)
    {
        foreach (var name in node.Order)
        {
            if (node.Children.TryGetValue(name, out var child))
            {
                w.BeginGroup(name);
                WriteNode(w, child);
                w.EndGroup();
                continue;
            }
            var path = node.Leaves.Find(l => l.Name == name).Path;
            EventCounter? c;
            Func<double>? g;
            lock (_gate) { _counters.TryGetValue(path, out c); _gauges.TryGetValue(path, out g); }
            if (c != null) w.Number(name, c.Count);
            else if (g != null)
            {
                double v;
                try { v = g(); }
                catch (Exception e) { Log.Exception(e, "events." + path); v = double.NaN; }
                w.Number(name, v);
            }
        }
    }

    sealed class Node
    {
        public readonly Dictionary<string, Node> Children = new(StringComparer.Ordinal);
        public readonly List<(string Name, string Path)> Leaves = new();
        public readonly List<string> Order = new();

        public Node Child(string name)
        {
            if (Children.TryGetValue(name, out var n)) return n;
            n = new Node();
            Children.Add(name, n);
            Order.Add(name);
            return n;
        }
    }

    // A figure cannot also be a group: "hammer" and "hammer.hits" would need two things of one name.
    void CheckNesting(string path)
    {
        foreach (var other in _order)
            if (path.StartsWith(other + ".", StringComparison.Ordinal) || other.StartsWith(path + ".", StringComparison.Ordinal))
                throw new ArgumentException($"\"{path}\" and \"{other}\" would make one name both a figure and a group", nameof(path));
    }

    static void Validate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path[0] == '.' || path[^1] == '.' || path.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"\"{path}\" is not a dotted path of names", nameof(path));
    }
}
