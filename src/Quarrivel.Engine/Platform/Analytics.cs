using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Quarrivel.Engine;

/// <summary>An analytics event could not be recorded. The caller decides whether that matters.</summary>
public sealed class AnalyticsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Where the engine's analytics events go.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records one event; throws when it cannot.</summary>
    void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters);
}

/// <summary>
/// The engine's analytics service for custom events. There is no network behind it: events go to the
/// runtime's sink, on this machine only (by default an append-only file in the data folder). A runtime
/// without a sink counts its events and keeps nothing.
/// </summary>
public static class Analytics
{
    sealed class State { public IAnalyticsSink? Sink; public int Events; }
    static readonly ConditionalWeakTable<Runtime, State> States = new();

    static State For(Runtime runtime) => States.GetOrCreateValue(runtime);

    public static void SetSink(Runtime runtime, IAnalyticsSink? sink) => For(runtime).Sink = sink;
    public static IAnalyticsSink? GetSink(Runtime runtime) => For(runtime).Sink;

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
/// An append-only event log: one JSON object per line ("utc", "event", then the parameters), each line
/// written whole and flushed before the call returns. Lines are only ever added at the end, so
/// nothing already recorded is rewritten; a line the disk had no room for is taken back whole.
/// </summary>
public sealed class AnalyticsLogFile : IAnalyticsSink
{
    public const string FileName = "events.log";

    public AnalyticsLogFile(string path) => Path = path;

    /// <summary>The log in <paramref name="dataDir"/>.</summary>
    public static AnalyticsLogFile InFolder(string dataDir) => new(System.IO.Path.Combine(dataDir, FileName));

    public string Path { get; }

    public void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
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
        buffer.WriteByte((byte)'\n');
        using var file = Open(Path);
        long end = file.Seek(0, SeekOrigin.End);
        try
        {
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            if (file is FileStream fs) fs.Flush(flushToDisk: true); else file.Flush();
        }
        catch (IOException)
        {
            // A full disk: the part of the line that went in is taken back, so every line stays whole.
            try { file.SetLength(end); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>How the file is opened for writing (tests hand in one on a disk that fills up).</summary>
    internal Func<string, Stream> Open { get; init; } = static p => new FileStream(p, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);

    /// <summary>The recorded lines, oldest first (for tests and tools).</summary>
    public IReadOnlyList<string> ReadLines() =>
        File.Exists(Path) ? File.ReadAllLines(Path, Encoding.UTF8) : Array.Empty<string>();
}
