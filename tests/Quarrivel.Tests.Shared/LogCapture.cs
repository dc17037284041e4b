using Quarrivel.Engine;

namespace Quarrivel.Tests.Shared;

/// <summary>
/// Collects the log lines of one run (the given runtime, else the one this thread's lines go to, else
/// a new one), and of any run it is told to <see cref="Follow"/>, until disposed.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();
    readonly List<RunLog> _logs = new();

    public LogCapture(Runtime? runtime = null) => Follow(runtime ?? Log.Owner ?? new Runtime());
    LogCapture() { }

    /// <summary>One that hears only the runs it is told to <see cref="Follow"/> (a test that starts runs one after another).</summary>
    public static LogCapture OfRunsToCome() => new();

    /// <summary>A copy of what was logged so far (background work logs meanwhile).</summary>
    public (LogLevel Level, string Text)[] Lines { get { lock (_lines) return _lines.ToArray(); } }
    public int Count(LogLevel level, string text) { lock (_lines) return _lines.Count(l => l.Level == level && l.Text == text); }

    public void Follow(Runtime runtime)
    {
        runtime.Log.AddSink(this);
        lock (_logs) _logs.Add(runtime.Log);
    }

    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public void Dispose() { lock (_logs) foreach (var l in _logs) l.RemoveSink(this); }
}
