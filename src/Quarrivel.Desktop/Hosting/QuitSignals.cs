using System.Runtime.InteropServices;
using Quarrivel.Engine;

namespace Quarrivel.Desktop.Hosting;

/// <summary>
/// SIGTERM (a shutdown, `kill`), SIGINT (Ctrl+C in the terminal) and SIGHUP (the terminal closed, a
/// logout) end the run the way closing the window does: the signal only raises a flag, and the main
/// thread turns it into an orderly quit after the frame in progress — components hear the quit, the
/// store is flushed and the report written. A second signal while that is under way is not held
/// back: the process ends at once, for a run that is stuck.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    int _received;     // the first signal, 0 until one came
    int _count;

    QuitSignals() { }

    /// <summary>Listens for the three signals (where the platform has them).</summary>
    public static QuitSignals Install()
    {
        var s = new QuitSignals();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle));
        }
        return s;
    }

    /// <summary>The first quit signal received, if any.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var r && r != 0 ? (PosixSignal)r : null;

    void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _count) > 1) return;      // the second one: the default, an immediate end
        context.Cancel = true;
        Volatile.Write(ref _received, (int)context.Signal);
    }

    /// <summary>
    /// On the main thread, between frames: turns a received signal into the runtime's quit. True when
    /// the run should stop.
    /// </summary>
    public bool Poll(Runtime runtime)
    {
        if (Received is not { } signal || runtime.QuitRequested) return runtime.QuitRequested;
        Log.Info($"[Application] {Name(signal)} received: quitting");
        runtime.MakeCurrent();
        runtime.RequestQuit();
        return true;
    }

    public static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
