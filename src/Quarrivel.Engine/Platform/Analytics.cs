using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quarrivel.Engine;

/// <summary>An analytics event could not be recorded. The caller decides whether that matters.</summary>
public sealed class AnalyticsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Where the engine's analytics events go.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records one event; throws when it cannot. The parameters may be reused by the caller once it returns.</summary>
    void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters);

    /// <summary>Waits until every event handed over so far is kept; false when that did not happen in time.</summary>
    bool Flush(TimeSpan timeout) => true;
}

/// <summary>A runtime's analytics: its sink and how many events it recorded.</summary>
internal sealed class AnalyticsState { public IAnalyticsSink? Sink; public int Events; }

/// <summary>
/// The engine's analytics service for custom events. There is no network behind it: events go to the
/// runtime's sink, on this machine only (by default an append-only file in the data folder). A runtime
/// without a sink counts its events and keeps nothing.
/// </summary>
public static class Analytics
{
    static AnalyticsState For(Runtime runtime) => runtime.AnalyticsState;

    public static void SetSink(Runtime runtime, IAnalyticsSink? sink) => For(runtime).Sink = sink;
    public static IAnalyticsSink? GetSink(Runtime runtime) => For(runtime).Sink;

    /// <summary>
    /// Waits for the runtime's sink to keep every event handed to it (an orderly quit calls this, so
    /// no event is lost); false, with a warning, when that did not happen within <paramref name="timeout"/>.
    /// </summary>
    public static bool Flush(Runtime runtime, TimeSpan timeout)
    {
        var sink = For(runtime).Sink;
        if (sink == null || sink.Flush(timeout)) return true;
        Log.Warning($"analytics events were still being written after {timeout.TotalSeconds:0.#} s");
        return false;
    }

    /// <summary>Custom events recorded (or counted) by <paramref name="runtime"/> so far.</summary>
    public static int EventCount(Runtime runtime) => For(runtime).Events;

    /// <summary>
    /// Reports a custom event of the current runtime with its parameters (numbers, text, flags).
    /// </summary>
    /// <exception cref="AnalyticsException">The event could not be recorded.</exception>
    public static void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var runtime = Runtime.Current ?? throw new AnalyticsException("no engine is current on this thread");
        var state = For(runtime);
        if (state.Sink != null)
        {
            try { state.Sink.Write(DateTime.UtcNow, name, parameters); }
            catch (AnalyticsException) { throw; }
            catch (Exception e) { throw new AnalyticsException($"the event \"{name}\" was not recorded: {e.Message}", e); }
        }
        state.Events++;
    }
}

/// <summary>
/// An append-only event log: one JSON object per line ("utc", "event", then the parameters). Lines
/// are only ever added at the end, so nothing already recorded is rewritten; a line the disk had no
/// room for is taken back whole. Lines are written and synced to disk by a background writer, so an
/// event costs the frame that reports it next to nothing (a synced append takes milliseconds);
/// <see cref="Flush"/> waits for the writer. A missing folder is reported by the call itself; a write
/// that fails in the background is reported by the next call (and by <see cref="Flush"/>).
/// </summary>
public sealed class AnalyticsLogFile : IAnalyticsSink, IThreadPoolWorkItem
{
    public const string FileName = "events.log";

    /// <summary>One event on its way to the file; kept for reuse, so handing one over allocates nothing once warm.</summary>
    sealed class Entry
    {
        public DateTime Utc;
        public string Name = "";
        public KeyValuePair<string, object?>[] Parameters = new KeyValuePair<string, object?>[4];
        public int Count;
    }

    readonly ConcurrentQueue<Entry> _pending = new();
    readonly ConcurrentQueue<Entry> _spare = new();
    readonly object _idle = new();
    readonly MemoryStream _buffer = new();
    // 1 while a writer is queued or writing.
    int _writing;
    string? _failure;

    public AnalyticsLogFile(string path) => Path = path;

    /// <summary>The log in <paramref name="dataDir"/>.</summary>
    public static AnalyticsLogFile InFolder(string dataDir) => new(System.IO.Path.Combine(dataDir, FileName));

    public string Path { get; }

    public void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        if (Interlocked.Exchange(ref _failure, null) is { } failed) throw new AnalyticsException(failed);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            throw new AnalyticsException($"the event \"{name}\" was not recorded: the folder {folder} does not exist");
        if (!_spare.TryDequeue(out var e)) e = new Entry();
        e.Utc = utc;
        e.Name = name;
        if (e.Parameters.Length < parameters.Count) e.Parameters = new KeyValuePair<string, object?>[parameters.Count];
        for (int i = 0; i < parameters.Count; i++) e.Parameters[i] = parameters[i];
        e.Count = parameters.Count;
        _pending.Enqueue(e);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>On a worker: writes every waiting line in one append and sync, until none is left.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            WriteWaiting();
            Volatile.Write(ref _writing, 0);
            // An event handed over after the last look, whose caller saw a writer still busy.
            if (_pending.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) break;
        }
        lock (_idle) Monitor.PulseAll(_idle);
    }

    void WriteWaiting()
    {
        _buffer.SetLength(0);
        string? first = null;
        var done = new List<Entry>();
        while (_pending.TryDequeue(out var e))
        {
            first ??= e.Name;
            AppendLine(_buffer, e.Utc, e.Name, new ArraySegment<KeyValuePair<string, object?>>(e.Parameters, 0, e.Count));
            done.Add(e);
        }
        if (done.Count == 0) return;
        try
        {
            using var file = Open(Path);
            long end = file.Seek(0, SeekOrigin.End);
            try
            {
                file.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
                if (file is FileStream fs) fs.Flush(flushToDisk: true); else file.Flush();
            }
            catch (IOException)
            {
                // A full disk: the part that went in is taken back, so every line stays whole.
                try { file.SetLength(end); } catch (IOException) { }
                throw;
            }
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Volatile.Write(ref _failure, $"the event \"{first}\" was not recorded: {x.Message}");
        }
        foreach (var e in done)
        {
            Array.Clear(e.Parameters);
            _spare.Enqueue(e);
        }
    }

    static void AppendLine(Stream to, DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        using (var json = new Utf8JsonWriter(to))
        {
            json.WriteStartObject();
            json.WriteString("utc", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case null: json.WriteNull(key); break;
                    case int i: json.WriteNumber(key, i); break;
                    case long l: json.WriteNumber(key, l); break;
                    case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
                    case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
                    case bool b: json.WriteBoolean(key, b); break;
                    case float or double: json.WriteNull(key); break;
                    default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
        }
        to.WriteByte((byte)'\n');
    }

    /// <summary>Waits until every event handed over is on disk; false when the writer was still busy at the timeout or a write failed.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (_idle)
        {
            while (!_pending.IsEmpty || Volatile.Read(ref _writing) != 0)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_idle, left)) return false;
            }
        }
        return Volatile.Read(ref _failure) == null;
    }

    /// <summary>How the file is opened for writing (tests hand in one on a disk that fills up).</summary>
    internal Func<string, Stream> Open { get; init; } = static p => new FileStream(p, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);

    /// <summary>The recorded lines, oldest first, once the writer has caught up (for tests and tools).</summary>
    public IReadOnlyList<string> ReadLines()
    {
        Flush(TimeSpan.FromSeconds(30));
        return File.Exists(Path) ? File.ReadAllLines(Path, Encoding.UTF8) : Array.Empty<string>();
    }
}
