using Quarrivel.Engine;

namespace Quarrivel.Desktop.Tests;

/// <summary>Tests that read the engine's log run alone: the log is process-wide.</summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection { }

sealed class LogCapture : ILogSink, IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public LogCapture() => Log.AddSink(this);
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public void Dispose() => Log.RemoveSink(this);
}
