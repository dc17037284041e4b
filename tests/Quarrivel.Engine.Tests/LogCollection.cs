namespace Quarrivel.Engine.Tests;

/// <summary>Tests that read the log's shared counts or sinks run alone.</summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection;

/// <summary>Collects log lines for a test and stops listening when disposed.</summary>
sealed class LogCapture : ILogSink, IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public LogCapture() => Log.AddSink(this);
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public void Dispose() => Log.RemoveSink(this);
}
