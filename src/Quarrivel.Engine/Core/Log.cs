using System.Globalization;

namespace Quarrivel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines (console, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log. The texts the game writes are its own fixed texts and pass through untouched
/// (bracketed tags such as "[ScreenRes]" included). Counts of warnings and errors are kept even while
/// output is switched off, for the run report.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<ILogSink> Sinks = new();
    static int _warnings, _errors;

    /// <summary>While false nothing at all reaches the sinks (the engine's own tests; the game uses <see cref="Runtime.LogOutputEnabled"/>).</summary>
    public static bool OutputEnabled { get; set; } = true;

    public static int Warnings => Volatile.Read(ref _warnings);
    public static int Errors => Volatile.Read(ref _errors);

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    public static void ResetCounts() { Interlocked.Exchange(ref _warnings, 0); Interlocked.Exchange(ref _errors, 0); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>An exception caught at a handler boundary: logged as an error, the game goes on.</summary>
    public static void Exception(Exception e, string? where = null) =>
        Write(LogLevel.Error, where is null ? e.ToString() : where + ": " + e);

    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    [ThreadStatic] static Runtime? _onBehalfOf;

    /// <summary>
    /// Marks the calling worker thread as working for <paramref name="runtime"/> until the scope is
    /// disposed, so its log lines obey that runtime's switch (<see cref="Runtime.LogOutputEnabled"/>).
    /// </summary>
    internal static WorkerScope OnBehalfOf(Runtime? runtime)
    {
        var previous = _onBehalfOf;
        _onBehalfOf = runtime;
        return new WorkerScope(previous);
    }

    internal readonly struct WorkerScope(Runtime? previous) : IDisposable
    {
        public void Dispose() => _onBehalfOf = previous;
    }

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        else if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
        if (!OutputEnabled) return;
        // A quiet game keeps its warnings and errors: only information is dropped, on the main thread
        // and in the background work the runtime started alike.
        if (level == LogLevel.Info && (_onBehalfOf ?? Runtime.Current) is { LogOutputEnabled: false }) return;
        lock (Gate)
        {
            foreach (var s in Sinks)
            {
                try { s.Write(level, message); }
                catch (IOException) { /* a broken sink must never take the game down */ }
            }
        }
    }
}

/// <summary>Writes to standard error with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>
/// Writes log lines to a file (the data folder's log), one line per message with a UTC time and level.
/// Each line is flushed at once so the last words before a crash are on disk. The previous run's log
/// is kept beside it (name.1), so the log of a run that crashed survives the next start. A file that
/// can no longer be written (a full disk) is given up with one line on standard error; the game goes
/// on, and closing the log never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    StreamWriter? _writer;

    /// <summary>Opens <paramref name="path"/> anew, keeping the previous run's log as <c>path.1</c>.</summary>
    public FileLogSink(string path)
        : this(path, OpenRotated(path)) { }

    /// <summary>Writes to <paramref name="stream"/> (tests hand in one that fails).</summary>
    internal FileLogSink(string path, Stream stream)
    {
        Path = path;
        _writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public string Path { get; }
    /// <summary>The previous run's log, kept at start.</summary>
    public static string PreviousOf(string path) => path + ".1";
    /// <summary>Set once the file could not be written: nothing more goes to it.</summary>
    public bool Failed { get; private set; }

    static FileStream OpenRotated(string path)
    {
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            // Keeping it is a courtesy: a log that cannot be moved is started afresh, as before.
            try { File.Move(path, PreviousOf(path), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            try { _writer.WriteLine(stamp + " " + tag + ": " + message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { GiveUp(e); }
        }
    }

    void GiveUp(Exception e)
    {
        Failed = true;
        var w = _writer;
        _writer = null;
        // What is still buffered cannot go anywhere either; closing must not try to write it again.
        try { w?.BaseStream.Dispose(); } catch (Exception) { }
        try { Console.Error.WriteLine($"error: the log file {Path} can no longer be written ({e.Message}); the log goes on on this console only"); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GiveUp(e); }
            _writer = null;
        }
    }
}
