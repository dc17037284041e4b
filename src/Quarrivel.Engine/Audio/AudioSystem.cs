namespace Quarrivel.Engine.Audio;

/// <summary>
/// Where the mix goes. A device output pulls from the mixer on its own thread; the silent sink is
/// pumped once a frame on the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs and reports ("device", "null").</summary>
    string Name { get; }
    /// <summary>Begins taking samples from <paramref name="mixer"/>.</summary>
    void Start(AudioMixer mixer);
    /// <summary>Once a frame, on the main thread, before the frame's handlers.</summary>
    void Pump();
}

/// <summary>A source of seconds for the silent sink.</summary>
public interface IAudioClock
{
    double Seconds { get; }
}

/// <summary>
/// The runtime's real (unscaled) time. Under a window it is the wall clock the frame loop measures;
/// under the headless host it is the simulated frame time, so runs replay exactly.
/// </summary>
public sealed class RuntimeAudioClock(Clock clock) : IAudioClock
{
    public double Seconds => clock.RealTime;
}

/// <summary>A clock that moves only when told to, for tests.</summary>
public sealed class ManualAudioClock : IAudioClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>
/// The output used when no sound device opens: it mixes and discards as many frames as the clock
/// says have passed, so clips end (and <see cref="AudioSource.IsPlaying"/> turns false) exactly when
/// they would have on a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    readonly IAudioClock _clock;
    readonly float[] _scratch;
    AudioMixer? _mixer;
    double _origin;
    long _consumed, _consumedAtOrigin;

    /// <summary>The longest stretch of time one pump mixes, seconds; a longer gap is dropped.</summary>
    public const double MaxCatchUpSeconds = 10;

    public NullAudioOutput(IAudioClock clock, int blockFrames = 1024)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (blockFrames <= 0) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        _clock = clock;
        _scratch = new float[blockFrames * 2];
    }

    public string Name => "null";
    /// <summary>Frames taken from the mixer so far.</summary>
    public long FramesConsumed => _consumed;

    public void Start(AudioMixer mixer)
    {
        _mixer = mixer;
        _origin = _clock.Seconds;
        _consumed = 0;
        _consumedAtOrigin = 0;
    }

    public void Pump()
    {
        if (_mixer == null) return;
        // Frames due by now, counted from the start so rounding never drifts.
        double dueFrames = Math.Floor((_clock.Seconds - _origin) * _mixer.SampleRate + 1e-6) - (_consumed - _consumedAtOrigin);
        long cap = (long)(MaxCatchUpSeconds * _mixer.SampleRate);
        long due;
        if (dueFrames <= cap) due = (long)dueFrames;
        else
        {
            // A stall longer than the sink catches up on: the sound of it is dropped, as a device
            // would drop it, and counting starts again from here. Mixing it all would hold up the
            // frame for as long as the stall claims to have lasted.
            _consumedAtOrigin = _consumed + cap;
            _origin = _clock.Seconds;
            due = cap;
        }
        int block = _scratch.Length / 2;
        while (due > 0)
        {
            int n = (int)Math.Min(due, block);
            _mixer.Render(_scratch.AsSpan(0, n * 2));
            _consumed += n;
            due -= n;
        }
    }

    public void Dispose() => _mixer = null;
}

/// <summary>
/// The audio frame system: owns the mixer and its output. Add it to the runtime before sources
/// play; sources find it with <c>GetSystem&lt;AudioSystem&gt;()</c>.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    int IFrameSystem.Order => SystemOrder.Audio;
    public AudioSystem(AudioMixer mixer, IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(output);
        Mixer = mixer;
        Output = output;
        output.Start(mixer);
    }

    /// <summary>
    /// <paramref name="mixer"/>, given the master's limiter, into the silent sink, paced by the
    /// runtime's real time, measured in the run's events.
    /// </summary>
    public static AudioSystem CreateSilent(Runtime runtime, AudioMixer mixer)
    {
        mixer.Limiter = new MasterLimiter(mixer.SampleRate);
        var system = new AudioSystem(mixer, new NullAudioOutput(new RuntimeAudioClock(runtime.Clock)));
        system.MeasureInto(runtime.Events);
        return system;
    }

    /// <summary>
    /// Puts the output's figures in the run's events ("audio"): what left the mixer, silent sink or
    /// device alike — its peak and first second in dBFS, clipped samples, whole seconds of silence,
    /// and how long it was.
    /// </summary>
    public void MeasureInto(RunEvents events)
    {
        var m = Mixer.OutputMeter;
        events.Gauge("audio.peakDbfs", () => Math.Round(m.PeakDbfs, 2));
        events.Gauge("audio.clippedSamples", () => m.ClippedSamples);
        events.Gauge("audio.silentSeconds", () => m.SilentSeconds);
        events.Gauge("audio.firstSecondDbfs", () => Math.Round(AudioMeter.ToDbfs(m.FirstSecondRms), 2));
        events.Gauge("audio.rmsDbfs", () => Math.Round(AudioMeter.ToDbfs(m.Rms), 2));
        events.Gauge("audio.seconds", () => Math.Round(m.Seconds, 2));
        // What the limiter had to hold back: the master bus's own peak, and the seconds it spent below unity.
        events.Gauge("audio.mixPeakDbfs", () => Math.Round(Mixer.Master.Meter.PeakDbfs, 2));
        foreach (var g in Mixer.Groups)
        {
            if (g == Mixer.Master) continue;
            var meter = g.Meter;
            events.Gauge("audio.groupPeakDbfs." + g.Name.ToLowerInvariant(), () => Math.Round(meter.PeakDbfs, 2));
        }
        events.Gauge("audio.limitedSeconds", () => Math.Round((double)(Mixer.Limiter?.ReducedFrames ?? 0) / Mixer.SampleRate, 2));
    }

    public AudioMixer Mixer { get; }
    public IAudioOutput Output { get; }

    public void BeginFrame(Runtime engine) => Output.Pump();

    public void Dispose() => Output.Dispose();
}

/// <summary>The master volume of the current runtime's audio system (1 when there is none).</summary>
public static class AudioListener
{
    /// <summary>Linear gain applied to all sound, 0 (muted) to 1.</summary>
    public static float Volume
    {
        get => Mixer?.MasterVolume ?? 1f;
        set { if (Mixer is { } m) m.MasterVolume = value; }
    }

    static AudioMixer? Mixer => Runtime.Current?.GetSystem<AudioSystem>()?.Mixer;
}
