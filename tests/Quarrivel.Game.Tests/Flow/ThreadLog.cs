/*
 * Collects log lines for a test by registering as a sink of one run's log, from construction until
 * Dispose. Write drops lines from other threads, so background work cannot disturb the counts.
 */
using Quarrivel.Engine;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>The log lines of this thread's run written on this test's thread while it is open.</summary>
sealed class ThreadLog : ILogSink, IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<(LogLevel Level, string Message)> _lines = new();
    readonly RunLog _log;

    public ThreadLog(Runtime? runtime = null)
    {
        // Prefers the run passed in, then the current owner. A new run is created only when there
        // is neither.
        _log = (runtime ?? Log.Owner ?? new Runtime()).Log;
        _log.AddSink(this);
    }

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while further lines
    /// arrive.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public int Count(LogLevel level, string message) => Lines.Count(l => l.Level == level && l.Message == message);
    public int CountStarting(LogLevel level, string prefix) => Lines.Count(l => l.Level == level && l.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => _log.RemoveSink(this);
}
