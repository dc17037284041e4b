using System.Globalization;

namespace Quarrivel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines (console, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// One run's log (<see cref="Runtime.Log"/>): where its lines go and how many warnings and errors it
/// wrote, for the run report. The texts the game writes are its own fixed texts and pass through
/// untouched (bracketed tags such as "[ScreenRes]" included). Counts are kept even for lines a quiet
/// runtime keeps from its sinks.
/// </summary>
public sealed class RunLog
{
    readonly object _gate = new();
    readonly List<ILogSink> _sinks = new();
    int _warnings, _errors;

    public int Warnings => Volatile.Read(ref _warnings);
    public int Errors => Volatile.Read(ref _errors);

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    /// <summary>Counts the line, and hands it to every sink unless <paramref name="quiet"/>.</summary>
    internal void Write(LogLevel level, string message, bool quiet)
    {
        if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        else if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
        if (quiet) return;
        lock (_gate)
        {
            foreach (var s in _sinks)
            {
                try { s.Write(level, message); }
                catch (IOException) { /* a broken sink must never take the game down */ }
            }
        }
    }
}

/// <summary>
/// Writing to the log: the line goes to the log of the runtime the calling thread works for (its
/// current runtime, or the one whose background work it runs, see <see cref="OnBehalfOf"/>). A line
/// written where no runtime is known has no run to count it and goes to standard error.
/// </summary>
public static class Log
{
    static readonly ConsoleLogSink Unowned = new();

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

    /// <summary>The runtime whose log hears this thread: the one it works for, else its current one.</summary>
    public static Runtime? Owner => _onBehalfOf ?? Runtime.Current;

    /// <summary>
    /// Marks the calling worker thread as working for <paramref name="runtime"/> until the scope is
    /// disposed: its lines go to that runtime's log and obey its switch (<see cref="Runtime.LogOutputEnabled"/>).
    /// </summary>
    public static WorkerScope OnBehalfOf(Runtime? runtime)
    {
        var previous = _onBehalfOf;
        _onBehalfOf = runtime;
        return new WorkerScope(previous);
    }

    public readonly struct WorkerScope : IDisposable
    {
        readonly Runtime? _previous;
        internal WorkerScope(Runtime? previous) => _previous = previous;
        public void Dispose() => _onBehalfOf = _previous;
    }

    public static void Write(LogLevel level, string message)
    {
        var run = Owner;
        if (run == null)
        {
            try { Unowned.Write(level, message); }
            catch (IOException) { }
            return;
        }
        // A quiet game keeps its warnings and errors: only information is dropped, on the main thread
        // and in the background work the runtime started alike.
        run.Log.Write(level, message, quiet: level == LogLevel.Info && !run.LogOutputEnabled);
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
