namespace Quarrivel.Engine;

/// <summary>
/// The engine's time. Game time is scaled by <see cref="TimeScale"/>; real time is not. Inside the
/// physics phase <see cref="DeltaTime"/> reads the physics step length.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds (an authored setting).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The most real time one frame adds to <see cref="RealTime"/>, seconds.</summary>
    public const double MaxRealFrame = 3600;
    /// <summary>Real frame deltas are capped here so a stall does not become a flood of steps.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    float _timeScale = 1f;
    /// <summary>0 stops physics steps and game timers; 0.01 slows them to 1 %.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = value < 0 ? 0 : value; }

    public float FrameDeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    /// <summary>The real seconds the host gave this frame, before the cap (what a recording keeps to replay it).</summary>
    public double RealFrameTime { get; private set; }
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public bool InFixedStep { get; internal set; }

    /// <summary>Game seconds since the engine started (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }
    /// <summary>Game time of the last scene load.</summary>
    public double SceneLoadTime { get; internal set; }
    public double RealSceneLoadTime { get; internal set; }
    public float TimeSinceSceneLoad => (float)(Time - SceneLoadTime);
    /// <summary>Game time at the start of the physics step being run (advances one step at a time).</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    double _accumulator;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        float capped = (float)Math.Min(realDelta, MaxDeltaTime);
        RealDeltaTime = capped;
        RealFrameTime = realDelta;
        FrameDeltaTime = capped * _timeScale;
        // A frame that claims to have lasted longer than an hour (a suspended machine, a hand-written
        // script) counts as an hour: real time stays a number that later frames still add to.
        RealTime += Math.Min(realDelta, MaxRealFrame);
        Time += FrameDeltaTime;
        FrameCount++;
        _accumulator += FrameDeltaTime;
    }

    /// <summary>Takes one physics step off the accumulator if it holds one; the caller counts the cap.</summary>
    internal bool TakeStep()
    {
        // A hair of tolerance so that two half-length frames make exactly one step.
        if (_accumulator + FixedDeltaTime * 1e-5 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
        return true;
    }

    /// <summary>Everything that decides how the coming frames step, for a recording to start a replay from.</summary>
    public ClockState Capture() => new(Time, RealTime, FixedTime, _accumulator, _timeScale, FrameCount, FixedStepCount);

    /// <summary>Puts the clock where <paramref name="s"/> was taken; the next frame steps as it did after it.</summary>
    public void Restore(ClockState s)
    {
        Time = s.Time; RealTime = s.RealTime; FixedTime = s.FixedTime;
        _accumulator = s.Accumulator; _timeScale = s.TimeScale;
        FrameCount = s.FrameCount; FixedStepCount = s.FixedStepCount;
    }

    /// <summary>After the cap was reached: keep at most one step's worth of backlog.</summary>
    internal void DropBacklog() => _accumulator = Math.Min(_accumulator, FixedDeltaTime * 0.999);
}

/// <summary>A moment of the clock: its times, the physics backlog, the time scale and the counts.</summary>
public readonly record struct ClockState(double Time, double RealTime, double FixedTime, double Accumulator, float TimeScale, long FrameCount, long FixedStepCount);

/// <summary>Shortcuts to the current engine's clock for handlers.</summary>
public static class Time
{
    static Clock C => Runtime.Current?.Clock ?? throw new InvalidOperationException("no engine is current on this thread");

    /// <summary>This frame's game time step (the physics step length inside physics handlers).</summary>
    public static float DeltaTime => C.DeltaTime;
    /// <summary>This frame's real time step, unaffected by the time scale.</summary>
    public static float RealDeltaTime => C.RealDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Game seconds since start (scaled).</summary>
    public static float Now => (float)C.Time;
    /// <summary>Real seconds since start.</summary>
    public static float RealNow => (float)C.RealTime;
    public static float SinceSceneLoad => C.TimeSinceSceneLoad;
    public static long FrameCount => C.FrameCount;
}
