using Quarrivel.Engine;

namespace Quarrivel.Desktop.Tests;

/// <summary>Collects the log lines of one run (this thread's, else a new one) until disposed.</summary>
sealed class LogCapture : ILogSink, IDisposable
{
    readonly RunLog _log;
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public LogCapture(Runtime? runtime = null)
    {
        _log = (runtime ?? Log.Owner ?? new Runtime()).Log;
        _log.AddSink(this);
    }
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public void Dispose() => _log.RemoveSink(this);
}
