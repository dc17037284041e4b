using Quarrivel.Engine;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Narration;

/// <summary>
/// Turns the rig's place on the level spline into one number, the distance climbed, and watches it
/// through two sliding windows: per-frame deltas over the last 120 frames, and per-second deltas over
/// the last 60 seconds. A fast fall in the first reports a fast retreat; a net loss over nearly a
/// minute in the second, with no fall going on, reports slow progress. Both go to the narrator, which
/// also gets the distance every frame.
///
/// Sits on the level spline's object and runs late, after the follow camera has measured this frame's
/// spline parameter.
/// </summary>
public sealed class ProgressMeter : Component
{
    public LevelSpline? spline;
    /// <summary>The follow camera: its spline parameter of the rig, measured earlier in the frame.</summary>
    public CameraControl? camControl;
    public float progress;
    float lastSlowProgress;
    float lastFastProgress;
    float newDeltaFastProgress;
    float newDeltaSlowProgress;
    float averageFastDelta;
    float averageSlowDelta;
    readonly int secondsToWatch = 60;
    readonly int framesToWatch = 120;
    float secs;
    float[] deltaSlowProgress = Array.Empty<float>();
    float[] deltaFastProgress = Array.Empty<float>();
    readonly float lossThreshold = -0.24f;
    readonly float progressThreshold = 0.15f;
    bool paused;
    public Narrator? narrator;
    /// <summary>Wall-clock time of the last fast retreat; the earliest time there is until the first.</summary>
    public DateTimeOffset LastSeriousLossTimestamp = DateTimeOffset.MinValue;

    /// <summary>The slowest fall that still counts: a per-second delta below this is entered as this.</summary>
    const float SlowDeltaFloor = -100f;

    public float AverageFastDelta => averageFastDelta;
    public float AverageSlowDelta => averageSlowDelta;
    public bool IsPaused => paused;
    internal float NewDeltaSlowProgress => newDeltaSlowProgress;
    internal ReadOnlySpan<float> SlowWindow => deltaSlowProgress;
    internal ReadOnlySpan<float> FastWindow => deltaFastProgress;

    protected override void Start()
    {
        paused = false;
        spline = GetComponent<LevelSpline>();
        deltaFastProgress = new float[framesToWatch];
        deltaSlowProgress = new float[secondsToWatch];
        newDeltaFastProgress = newDeltaSlowProgress = averageFastDelta = averageSlowDelta = 0;
        Array.Fill(deltaSlowProgress, secondsToWatch * progressThreshold);
        // The first frame takes a per-second sample at once.
        secs = 1f;
        lastSlowProgress = lastFastProgress = 0;
    }

    /// <summary>Stops the meter for good (the summit); the last distance stays.</summary>
    public void Pause(bool shouldPause) => paused = shouldPause;

    /// <summary>Seeds every slow entry so the average starts at 9 and needs 59 real samples to fall below the threshold.</summary>
    public void ResetSlowProgress() => Array.Fill(deltaSlowProgress, progressThreshold * secondsToWatch);

    /// <summary>
    /// Moves entries 0 … n−3 up by one and writes the new delta at 0. The last entry is never written,
    /// which is what makes a re-seeded slow window demand a net loss.
    /// </summary>
    static void Shift(float[] window, float delta)
    {
        int n = window.Length;
        if (n >= 2) Array.Copy(window, 0, window, 1, n - 2);
        if (n >= 1) window[0] = delta;
    }

    static float Sum(float[] window)
    {
        float s = 0;
        for (int i = 0; i < window.Length; i++) s += window[i];
        return s;
    }

    protected override void LateUpdate()
    {
        if (paused) return;
        Measure(spline != null && camControl != null ? spline.DistanceAt(camControl.lastTFValue) : 0f, Time.DeltaTime);
    }

    /// <summary>One frame of the meter with this frame's distance and game time step.</summary>
    internal void Measure(float distance, float dt)
    {
        secs += dt;
        progress = distance;
        narrator?.UpdateDistance(progress);

        newDeltaFastProgress = progress - lastFastProgress;
        Shift(deltaFastProgress, newDeltaFastProgress);
        averageFastDelta = Sum(deltaFastProgress) / framesToWatch;
        lastFastProgress = progress;

        if (secs >= 1f)
        {
            secs = 0;
            newDeltaSlowProgress = Math.Max(SlowDeltaFloor, progress - lastSlowProgress);
            Shift(deltaSlowProgress, newDeltaSlowProgress);
            averageSlowDelta = Sum(deltaSlowProgress) / secondsToWatch;
            lastSlowProgress = progress;
            if (averageFastDelta > lossThreshold && averageSlowDelta < progressThreshold)
            {
                narrator?.SlowProgress();
                ResetSlowProgress();
            }
        }

        if (averageFastDelta < lossThreshold)
        {
            LastSeriousLossTimestamp = DateTimeOffset.UtcNow;
            narrator?.FastRetreat();
            Array.Clear(deltaFastProgress);
            ResetSlowProgress();
        }
    }
}

