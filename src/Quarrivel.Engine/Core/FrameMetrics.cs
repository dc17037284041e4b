using System.Diagnostics;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine;

/// <summary>
/// Measures whole frames for the run report: how long each took and how many bytes the main thread
/// allocated in it, split into the physics solver's own (<see cref="PhysicsWorld.SolverAllocatedBytes"/>)
/// and everything else. The first frames are left out (<see cref="WarmUpFrames"/>, one second, unless
/// the host says otherwise): they build the scene, fill caches and take the results of start-up work;
/// a longer warm-up also lets the JIT finish, so the figures describe the game's steady state. Time a
/// headless frame spends waiting for background work to finish, so that results land on fixed frames
/// (<see cref="BackgroundTasks.Deterministic"/>), is left out of its duration and reported on its own:
/// a windowed run never waits there. The host brackets each frame with
/// <see cref="BeginFrameMeasure"/> and <see cref="EndFrameMeasure"/>; the bracket itself allocates
/// nothing, so a frame that allocates nothing reads as zero.
/// </summary>
public sealed class FrameMetrics : IFrameSystem, IReportContributor
{
    int IFrameSystem.Order => SystemOrder.Measure;
    /// <summary>The first second of a run at 60 frames a second.</summary>
    public const int WarmUpFrames = 60;

    readonly int _warmUp;

    readonly Runtime _engine;
    float[] _ms;
    int _measured;
    long _seen;
    long _startTicks, _startBytes, _startSolverBytes, _startWait;
    long _waitTicks, _worstWaitTicks;
    PhysicsWorld? _startWorld;
    long _otherBytes, _solverBytes;

    /// <param name="expectedFrames">Frames the run will last, when known, so durations never need a bigger buffer mid-run.</param>
    /// <param name="warmUpFrames">Frames left out at the start.</param>
    public FrameMetrics(Runtime engine, long expectedFrames = 0, int warmUpFrames = WarmUpFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmUpFrames);
        _engine = engine;
        _warmUp = warmUpFrames;
        _ms = new float[(int)Math.Clamp(expectedFrames - warmUpFrames, 64, 1 << 20)];
    }

    /// <summary>Frames left out at the start of the run.</summary>
    public int WarmUp => _warmUp;

    /// <summary>Frames measured so far (those after the warm-up).</summary>
    public int MeasuredFrames => _measured;
    /// <summary>Bytes the main thread allocated in measured frames outside the solver.</summary>
    public long OtherAllocatedBytes => _otherBytes;
    /// <summary>Bytes the solver allocated in measured frames.</summary>
    public long SolverAllocatedBytes => _solverBytes;
    /// <summary>Time measured frames spent waiting for background work (left out of their durations), in milliseconds.</summary>
    public double BackgroundWaitMs => _waitTicks * 1000.0 / Stopwatch.Frequency;

    public void BeginFrameMeasure()
    {
        _startWorld = _engine.Physics;
        _startSolverBytes = _startWorld?.SolverAllocatedBytes ?? 0;
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startWait = _engine.Background.WaitTicks;
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrameMeasure()
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        long waited = _engine.Background.WaitTicks - _startWait;
        ticks -= waited;
        // A world made during the frame (the scene was built) counted from zero.
        var world = _engine.Physics;
        long solver = world == null ? 0 : world.SolverAllocatedBytes - (world == _startWorld ? _startSolverBytes : 0);
        _startWorld = null;
        if (++_seen <= _warmUp) return;
        _solverBytes += solver;
        _otherBytes += bytes - solver;
        _waitTicks += waited;
        if (waited > _worstWaitTicks) _worstWaitTicks = waited;
        if (_measured == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2); // outside the bracket: not counted
        _ms[_measured++] = (float)(ticks * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>Mean duration of the measured frames in milliseconds (NaN before any).</summary>
    public double MeanMs()
    {
        if (_measured == 0) return double.NaN;
        double sum = 0;
        for (int i = 0; i < _measured; i++) sum += _ms[i];
        return sum / _measured;
    }

    /// <summary>The 99th percentile of the measured frames' durations (nearest rank; NaN before any).</summary>
    public double P99Ms()
    {
        if (_measured == 0) return double.NaN;
        var sorted = _ms[.._measured];
        Array.Sort(sorted);
        return sorted[Math.Max(0, (int)Math.Ceiling(0.99 * _measured) - 1)];
    }

    /// <summary>
    /// Bytes per measured frame, rounded up to the hundredth so that a single stray allocation never
    /// reads as zero.
    /// </summary>
    public static double PerFrame(long bytes, int frames) =>
        frames == 0 ? double.NaN : Math.Ceiling(bytes * 100.0 / frames) / 100.0;

    /// <summary>Nothing is written for a run shorter than the warm-up: it has no measured frames.</summary>
    public void Contribute(ReportWriter w)
    {
        if (_measured == 0) return;
        w.BeginGroup("frameMs");
        w.Number("mean", Math.Round(MeanMs(), 3));
        w.Number("p99", Math.Round(P99Ms(), 3));
        w.Number("warmUpFrames", (long)_warmUp);
        w.Number("measuredFrames", (long)_measured);
        // Left out of the durations above: deterministic deliveries waiting for background work.
        w.Number("backgroundWaitMs", Math.Round(_waitTicks * 1000.0 / Stopwatch.Frequency, 3));
        w.Number("worstBackgroundWaitMs", Math.Round(_worstWaitTicks * 1000.0 / Stopwatch.Frequency, 3));
        w.EndGroup();
        w.Number("allocBytesPerFrame", PerFrame(_otherBytes, _measured));
        w.Number("physicsAllocBytesPerFrame", PerFrame(_solverBytes, _measured));
        // Memory at the end of the run: what the process holds, the managed heap and what the
        // collector has taken from the system for it. Like the durations, these differ from run to
        // run, so a short run's report (all of it repeatable) leaves them out too.
        var gc = GC.GetGCMemoryInfo();
        w.BeginGroup("memory");
        w.Number("residentMb", Math.Round(Environment.WorkingSet / 1048576.0, 1));
        w.Number("managedHeapMb", Math.Round(gc.HeapSizeBytes / 1048576.0, 1));
        w.Number("managedCommittedMb", Math.Round(gc.TotalCommittedBytes / 1048576.0, 1));
        w.EndGroup();
    }
}
