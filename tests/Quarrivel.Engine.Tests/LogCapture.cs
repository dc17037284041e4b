namespace Quarrivel.Engine.Tests;

/// <summary>
/// Tests that change the process's environment (the program path) run alone: every test that looks
/// for a program reads it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EnvironmentCollection
{
    public const string Name = "Process environment";
}

/// <summary>
/// Collects the log lines of one run (the given runtime, else the one this thread's lines go to,
/// else a new one) and stops listening when disposed.
/// </summary>
sealed class LogCapture : ILogSink, IDisposable
{
    readonly RunLog _log;
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public LogCapture(Runtime? runtime = null)
    {
        _log = (runtime ?? Log.Owner ?? new Runtime()).Log;
        _log.AddSink(this);
    }
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public void Dispose() => _log.RemoveSink(this);
}
