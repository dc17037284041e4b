using System.Runtime.CompilerServices;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Engine.Audio;

/// <summary>
/// The software mixer: groups with exposed named parameters, a master volume, and a fixed pool of
/// voices that are resampled (linear interpolation, by pitch and sample rate) and summed into
/// interleaved float stereo at <see cref="SampleRate"/>.
///
/// Threads: sources, groups and parameters are changed on the main thread; <see cref="Render"/> runs
/// on whichever thread the output pulls from (the device's, or the main thread for the silent
/// sink). The two meet under one short lock: the render thread copies what it needs of the sounding
/// voices into its own array, mixes without the lock, then writes the play positions back. A voice
/// restarted or stopped while a block was being mixed carries a new generation, so the stale write
/// back is dropped. Nothing is allocated per rendered block.
///
/// Each voice is mixed into its group's bus; the buses fold into their parents up to the master,
/// each measured on the way (<see cref="AudioMixerGroup.Meter"/>), and the master goes through the
/// <see cref="Limiter"/> when there is one (the game's output always has one, so nothing it plays
/// can go past the ceiling or be cut flat by the device) and is measured as it leaves
/// (<see cref="OutputMeter"/>). Without a limiter the output is the raw sum.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultVoices = 64;
    /// <summary>A gain change of a sounding clip (volume, group, master) glides over this many frames, so it does not click.</summary>
    public const int GainRampFrames = 240;

    struct Voice
    {
        public AudioClip? Clip;
        public int Source;
        public int Generation;
        public bool Active;
        public bool Releasing;  // stopped: fading out over the ramp, owned by no source
        public double ReleaseStep;
        public bool Main;
        public bool Loop;
        public float Scale;
        public double Position; // in frames of the clip
        public long Sequence;   // start order, for stealing the oldest
        public int Group;       // the bus it is mixed into
        public float LastGain;  // the gain the last block ended on; NaN before the first block
        public float RampTarget;
        public int RampLeft;    // frames left of the glide towards RampTarget
    }

    struct SourceSlot
    {
        public bool Used;
        public bool Paused;
        public float Volume;
        public float Pitch;
        public int Group;       // index into the group table; the master when none is set
        public int MainVoice;   // voice of Play(), −1 when none
        public int MainGeneration;
        public int MaxOneShots; // one-shots sounding at once; the oldest gives way (0: no limit)
    }

    struct RenderVoice
    {
        public int Index;
        public int Generation;
        public int Bus;
        public short[]? Pcm;     // the clip's 16-bit samples and the level of each value…
        public MappedFile? Mapped; // …or the file its 16-bit samples lie in (held while they are read), where they start…
        public nint MappedAt;
        public float[] Levels;
        public float[]? Floats;  // …or its float levels
        public int Channels;
        public int Frames;
        public double Position;
        public double Step;
        public float Gain;
        public float StartGain;
        public float EndGain;
        public int RampLeft;
        public bool StopAfterRamp; // pausing or stopped: nothing after the fade, and time stands still there
        public bool Loop;
        public bool Ended;
    }

    readonly object _gate = new();        // main thread ↔ render thread
    readonly object _renderGate = new();  // one render at a time (owns _render)
    readonly Voice[] _voices;
    readonly RenderVoice[] _render;
    SourceSlot[] _sources = new SourceSlot[16];
    readonly Stack<int> _freeSources = new();
    int _sourceCount;
    readonly List<AudioMixerGroup> _groups = new();
    float[] _groupGain = new float[8];
    // One bus per group, a block long, and whether anything was mixed into it this block.
    float[][] _buses = new float[8][];
    bool[] _busUsed = new bool[8];
    MasterLimiter? _limiter;
    readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);
    float _masterVolume = 1f;
    int _nextGeneration = 1;
    long _nextSequence;
    long _framesRendered;
    int _voicesStolen;

    public AudioMixer(int sampleRate = DefaultSampleRate, int voices = DefaultVoices)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (voices <= 0) throw new ArgumentOutOfRangeException(nameof(voices));
        SampleRate = sampleRate;
        _voices = new Voice[voices];
        _render = new RenderVoice[voices];
        for (int i = 0; i < _render.Length; i++) _render[i].Levels = Array.Empty<float>();
        OutputMeter = new AudioMeter(sampleRate);
        Master = AddGroup("Master", null);
    }

    /// <summary>Frames mixed per pass through the buses; a longer render is cut into blocks of this.</summary>
    public const int BlockFrames = 1024;

    /// <summary>What leaves the mixer, after the limiter: its peak, level, clipped samples and silent seconds.</summary>
    public AudioMeter OutputMeter { get; }

    /// <summary>
    /// The master's limiter, or null for the raw sum. Set it before the output starts pulling; it
    /// delays the output by its look-ahead.
    /// </summary>
    public MasterLimiter? Limiter
    {
        get => _limiter;
        set { lock (_renderGate) _limiter = value; }
    }

    /// <summary>Output frames per second of <see cref="Render"/>.</summary>
    public int SampleRate { get; }
    /// <summary>Size of the voice pool: how many clips can sound at once.</summary>
    public int VoiceCount => _voices.Length;
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Linear gain applied to everything, 0 (muted) to 1; out-of-range values are clamped.</summary>
    public float MasterVolume
    {
        get { lock (_gate) return _masterVolume; }
        set { lock (_gate) { _masterVolume = Clamp01(value); UpdateGroupGains(); } }
    }

    /// <summary>Frames mixed since the mixer was made (by every output and offline render).</summary>
    public long FramesRendered { get { lock (_gate) return _framesRendered; } }
    /// <summary>Voices taken from a sounding clip because the pool was full.</summary>
    public int VoicesStolen { get { lock (_gate) return _voicesStolen; } }

    /// <summary>Voices that belong to a source: sounding or paused (not the fading tails of stopped ones).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active && !_voices[i].Releasing) n++;
                return n;
            }
        }
    }

    /// <summary>Voices in use, fading tails included.</summary>
    internal int BusyVoices
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) n++;
                return n;
            }
        }
    }

    // ---- groups and parameters ------------------------------------------------------------

    /// <summary>Adds a group feeding <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        if (FindGroup(name) != null) throw new ArgumentException($"a group named \"{name}\" exists", nameof(name));
        return AddGroup(name, parent);
    }

    // The render gate first, then the main gate: the order the render takes them in.
    AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent)
    {
        lock (_renderGate)
        lock (_gate)
        {
            var g = new AudioMixerGroup(this, _groups.Count, name, parent, new AudioMeter(SampleRate));
            _groups.Add(g);
            if (_groupGain.Length < _groups.Count)
            {
                Array.Resize(ref _groupGain, _groups.Count * 2);
                Array.Resize(ref _buses, _groups.Count * 2);
                Array.Resize(ref _busUsed, _groups.Count * 2);
            }
            _buses[g.Index] = new float[BlockFrames * 2];
            UpdateGroupGains();
            return g;
        }
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Exposes the volume of <paramref name="group"/> under a parameter name for <see cref="SetFloat"/>.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _parameters[name] = group;
    }

    public IEnumerable<string> ParameterNames => _parameters.Keys;

    /// <summary>
    /// Sets an exposed parameter: the linear volume of its group, 0 to 1 (clamped), so a menu slider
    /// of range 0..1 passes its value straight through. Returns false for an unknown name.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.TryGetValue(name, out var g)) return false;
        SetGroupVolume(g, value);
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!_parameters.TryGetValue(name, out var g)) { value = 0; return false; }
        value = GetGroupVolume(g);
        return true;
    }

    internal float GetGroupVolume(AudioMixerGroup g) { lock (_gate) return g.OwnVolume; }

    internal float GetGroupTrim(AudioMixerGroup g) { lock (_gate) return g.TrimGain; }

    internal void SetGroupTrim(AudioMixerGroup g, float value)
    {
        lock (_gate)
        {
            g.TrimGain = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, AudioMixerGroup.MaxTrim);
            UpdateGroupGains();
        }
    }

    internal void SetGroupVolume(AudioMixerGroup g, float value)
    {
        lock (_gate)
        {
            g.OwnVolume = Clamp01(value);
            UpdateGroupGains();
        }
    }

    // Called under _gate. Groups are created parent first, so one pass in order resolves the chain.
    void UpdateGroupGains()
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            _groupGain[i] = g.OwnVolume * g.TrimGain * (g.Parent == null ? _masterVolume : _groupGain[g.Parent.Index]);
        }
    }

    /// <summary>The gain a source routed to <paramref name="group"/> gets from the groups and the master.</summary>
    public float EffectiveGain(AudioMixerGroup? group)
    {
        lock (_gate) return _groupGain[group != null && group.Mixer == this ? group.Index : Master.Index];
    }

    // ---- sources (called by AudioSource on the main thread) --------------------------------

    internal int RegisterSource()
    {
        lock (_gate)
        {
            int slot;
            if (_freeSources.Count > 0) slot = _freeSources.Pop();
            else
            {
                if (_sourceCount == _sources.Length) Array.Resize(ref _sources, _sources.Length * 2);
                slot = _sourceCount++;
            }
            _sources[slot] = new SourceSlot { Used = true, Volume = 1f, Pitch = 1f, Group = Master.Index, MainVoice = -1, MaxOneShots = 0 };
            return slot;
        }
    }

    internal void ReleaseSource(int slot)
    {
        lock (_gate)
        {
            if (!_sources[slot].Used) return;
            StopLocked(slot);
            _sources[slot].Used = false;
            _freeSources.Push(slot);
        }
    }

    internal void SetSource(int slot, float volume, float pitch, AudioMixerGroup? group, bool loop, int maxOneShots = 0)
    {
        lock (_gate)
        {
            ref var s = ref _sources[slot];
            s.MaxOneShots = Math.Max(0, maxOneShots);
            s.Volume = volume;
            s.Pitch = pitch;
            s.Group = group != null && group.Mixer == this ? group.Index : Master.Index;
            if (s.MainVoice >= 0)
            {
                ref var v = ref _voices[s.MainVoice];
                if (v.Active && v.Generation == s.MainGeneration) v.Loop = loop;
            }
        }
    }

    internal void Play(int slot, AudioClip clip, bool loop)
    {
        lock (_gate)
        {
            ref var s = ref _sources[slot];
            s.Paused = false;
            int old = MainVoiceLocked(slot);
            if (old >= 0) EndVoiceLocked(ref _voices[old], s.Pitch); // the restart must not click either
            s.MainVoice = -1;
            int index = AllocateVoiceLocked();
            if (index < 0) return;
            StartVoiceLocked(index, slot, clip, main: true, loop, 1f);
            s.MainVoice = index;
            s.MainGeneration = _voices[index].Generation;
        }
    }

    internal void PlayOneShot(int slot, AudioClip clip, float volumeScale)
    {
        if (!(volumeScale > 0)) return; // zero, negative or NaN: nothing to hear
        lock (_gate)
        {
            int limit = _sources[slot].MaxOneShots;
            if (limit > 0) MakeRoomForOneShotLocked(slot, limit);
            int index = AllocateVoiceLocked();
            if (index < 0) return;
            StartVoiceLocked(index, slot, clip, main: false, loop: false, volumeScale);
        }
    }

    /// <summary>One-shots the source has sounding now (not counting fading tails), for tests.</summary>
    internal int OneShotsOf(int slot)
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.Active && !v.Releasing && !v.Main && v.Source == slot) n++;
            }
            return n;
        }
    }

    // A source at its limit lets its oldest one-shot go (fading over the ramp, so it does not click)
    // before a new one starts: a long slide cannot pile up scrapes.
    void MakeRoomForOneShotLocked(int slot, int limit)
    {
        while (true)
        {
            int count = 0, oldest = -1;
            long seq = long.MaxValue;
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.Active || v.Releasing || v.Main || v.Source != slot) continue;
                count++;
                if (v.Sequence < seq) { seq = v.Sequence; oldest = i; }
            }
            if (count < limit || oldest < 0) return;
            EndVoiceLocked(ref _voices[oldest], _sources[slot].Pitch);
            _oneShotsGivenWay++;
        }
    }

    int _oneShotsGivenWay;
    /// <summary>One-shots ended early because their source had reached its limit.</summary>
    public int OneShotsGivenWay { get { lock (_gate) return _oneShotsGivenWay; } }

    internal void Pause(int slot) { lock (_gate) _sources[slot].Paused = true; }
    internal void UnPause(int slot) { lock (_gate) _sources[slot].Paused = false; }
    internal void Stop(int slot) { lock (_gate) StopLocked(slot); }

    internal bool IsPlaying(int slot)
    {
        lock (_gate)
        {
            if (_sources[slot].Paused) return false;
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].Active && _voices[i].Source == slot) return true;
            return false;
        }
    }

    internal bool IsPaused(int slot) { lock (_gate) return _sources[slot].Paused; }

    internal float GetTime(int slot)
    {
        lock (_gate)
        {
            int i = MainVoiceLocked(slot);
            return i < 0 ? 0f : (float)(_voices[i].Position / _voices[i].Clip!.SampleRate);
        }
    }

    internal void SetTime(int slot, float seconds)
    {
        lock (_gate)
        {
            int i = MainVoiceLocked(slot);
            if (i < 0) return;
            ref var v = ref _voices[i];
            double frames = v.Clip!.Frames;
            double p = Math.Clamp(double.IsNaN(seconds) ? 0 : seconds, 0, double.MaxValue) * v.Clip.SampleRate;
            if (v.Loop && frames > 0) p %= frames;
            v.Position = Math.Min(p, frames);
        }
    }

    int MainVoiceLocked(int slot)
    {
        ref var s = ref _sources[slot];
        if (s.MainVoice < 0) return -1;
        ref var v = ref _voices[s.MainVoice];
        return v.Active && v.Generation == s.MainGeneration ? s.MainVoice : -1;
    }

    // What was heard fades out over the ramp instead of being cut, which would click; the source is
    // free of it at once. A held (paused) or never-mixed voice is silent already and just ends.
    void StopLocked(int slot)
    {
        ref var s = ref _sources[slot];
        s.Paused = false;
        s.MainVoice = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && !v.Releasing && v.Source == slot) EndVoiceLocked(ref v, s.Pitch);
        }
    }

    void EndVoiceLocked(ref Voice v, float pitch)
    {
        if (v.LastGain > 0f)
        {
            v.Releasing = true;
            v.ReleaseStep = (double)v.Clip!.SampleRate / SampleRate * pitch;
            v.Source = NoSource;
            v.Main = false;
        }
        else
        {
            v.Active = false;
            v.Clip = null;
        }
    }

    const int NoSource = -1;

    void StartVoiceLocked(int index, int slot, AudioClip clip, bool main, bool loop, float scale)
    {
        ref var v = ref _voices[index];
        v.Clip = clip;
        v.Source = slot;
        v.Generation = _nextGeneration++;
        if (_nextGeneration == 0) _nextGeneration = 1;
        v.Active = true;
        v.Releasing = false;
        v.Main = main;
        v.Loop = loop;
        v.Scale = scale;
        v.Position = 0;
        v.Sequence = _nextSequence++;
        v.Group = _sources[slot].Group;
        v.LastGain = float.NaN; // a new clip starts at its gain: the attack of a hit is not softened
    }

    // A free voice, else a fading tail, else the oldest one-shot, else the oldest clip that does not
    // loop, else the oldest.
    int AllocateVoiceLocked()
    {
        for (int i = 0; i < _voices.Length; i++) if (!_voices[i].Active) return i;
        int best = -1, rank = int.MaxValue;
        long seq = long.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            int r = v.Releasing ? 0 : !v.Main ? 1 : !v.Loop ? 2 : 3;
            if (r < rank || (r == rank && v.Sequence < seq)) { best = i; rank = r; seq = v.Sequence; }
        }
        if (best >= 0)
        {
            ref var victim = ref _voices[best];
            if (victim.Releasing) return best;                 // a tail is not a sound anyone owns
            if (victim.Main) _sources[victim.Source].MainVoice = -1;
            victim.Active = false;
            victim.Clip = null;
            _voicesStolen++;
        }
        return best;
    }

    // ---- rendering --------------------------------------------------------------------------

    /// <summary>
    /// Mixes the next <c>stereo.Length / 2</c> frames of interleaved stereo into <paramref name="stereo"/>
    /// (overwriting it) and advances every sounding voice. Safe to call from the output's thread.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        lock (_renderGate)
        {
            for (int at = 0; at < stereo.Length / 2; at += BlockFrames)
            {
                int frames = Math.Min(BlockFrames, stereo.Length / 2 - at);
                RenderBlock(stereo.Slice(at * 2, frames * 2), frames);
            }
        }
    }

    // Under _renderGate: the voices into their buses, the buses folded child into parent (children
    // are made after their parents, so walking back folds each group complete), the master limited
    // and measured.
    void RenderBlock(Span<float> output, int frames)
    {
        int groups;
        lock (_gate) groups = _groups.Count;
        for (int g = 0; g < groups; g++) _busUsed[g] = false;
        int n = Gather(frames);
        for (int i = 0; i < n; i++)
        {
            int bus = _render[i].Bus;
            var buffer = _buses[bus].AsSpan(0, frames * 2);
            if (!_busUsed[bus]) { buffer.Clear(); _busUsed[bus] = true; }
            MixVoice(ref _render[i], buffer, frames);
        }
        WriteBack(n);
        for (int g = groups - 1; g >= 0; g--)
        {
            var group = _groups[g];
            var buffer = _buses[g].AsSpan(0, frames * 2);
            if (!_busUsed[g]) { buffer.Clear(); _busUsed[g] = true; }
            group.Meter.Measure(buffer);
            if (group.Parent is { } parent)
            {
                var into = _buses[parent.Index].AsSpan(0, frames * 2);
                if (!_busUsed[parent.Index]) { buffer.CopyTo(into); _busUsed[parent.Index] = true; }
                else for (int k = 0; k < into.Length; k++) into[k] += buffer[k];
            }
        }
        _buses[Master.Index].AsSpan(0, frames * 2).CopyTo(output);
        _limiter?.Process(output);
        OutputMeter.Measure(output);
    }

    /// <summary>Mixes <paramref name="frames"/> frames into <paramref name="stereo"/> (2 floats a frame) on the calling thread.</summary>
    public void RenderOffline(float[] stereo, int frames)
    {
        ArgumentNullException.ThrowIfNull(stereo);
        if (frames < 0 || frames * 2L > stereo.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        Render(stereo.AsSpan(0, frames * 2));
    }

    int Gather(int frames)
    {
        lock (_gate)
        {
            _framesRendered += frames;
            int n = 0;
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.Active) continue;
                double step;
                float target;
                bool fadeOnly = true;
                if (v.Releasing)
                {
                    step = v.ReleaseStep;
                    target = 0f;
                }
                else
                {
                    ref var s = ref _sources[v.Source];
                    step = (double)v.Clip!.SampleRate / SampleRate * s.Pitch;
                    if (!s.Paused) { target = v.Scale * s.Volume * _groupGain[s.Group]; fadeOnly = false; }
                    else if (v.LastGain > 0f) target = 0f; // pausing: fade out over the ramp, then hold
                    else continue;                           // held (or never heard): time stands still
                }
                var clip = v.Clip!;
                if (!v.Releasing) v.Group = _sources[v.Source].Group;
                ref var r = ref _render[n++];
                r.Index = i;
                r.Generation = v.Generation;
                r.Bus = v.Group;
                r.Pcm = clip.Pcm;
                r.Mapped = clip.Mapped;
                unsafe { r.MappedAt = (nint)clip.MappedSamples; }
                r.Levels = clip.Levels;
                r.Floats = clip.Floats;
                r.Channels = clip.Channels;
                r.Frames = clip.Frames;
                r.Position = v.Position;
                r.Step = step;
                if (float.IsNaN(v.LastGain)) { v.LastGain = v.RampTarget = target; v.RampLeft = 0; }
                else if (target != v.RampTarget) { v.RampTarget = target; v.RampLeft = GainRampFrames; }
                r.Gain = target;
                r.RampLeft = v.RampLeft;
                r.StartGain = v.RampLeft > 0 ? v.LastGain : target;
                r.StopAfterRamp = fadeOnly;
                r.Loop = v.Loop;
                r.Ended = false;
            }
            return n;
        }
    }

    void WriteBack(int n)
    {
        lock (_gate)
        {
            for (int k = 0; k < n; k++)
            {
                ref var r = ref _render[k];
                r.Pcm = null; r.Floats = null; r.Mapped = null; r.MappedAt = 0; // keep no clip alive from the render side
                ref var v = ref _voices[r.Index];
                if (!v.Active || v.Generation != r.Generation) continue; // restarted or stopped meanwhile
                v.Position = r.Position;
                v.LastGain = r.EndGain;
                v.RampLeft = r.RampLeft;
                if (r.Ended || (v.Releasing && r.RampLeft == 0))
                {
                    v.Active = false;
                    v.Releasing = false;
                    v.Clip = null;
                }
            }
        }
    }

    /// <summary>Reads a clip's samples as levels; a struct, so each kind of clip gets its own mixing loop with the read inlined.</summary>
    interface ISamples { float this[int i] { get; } }

    readonly struct FloatSamples(float[] s) : ISamples
    {
        public float this[int i] => s[i];
    }

    readonly struct PcmSamples(short[] s, float[] levels) : ISamples
    {
        public float this[int i] => levels[s[i] + 32768];
    }

    /// <summary>16-bit samples where they lie in a mapped file (a cache's; little-endian, not necessarily aligned).</summary>
    readonly unsafe struct MappedPcmSamples(byte* s, float[] levels) : ISamples
    {
        public float this[int i] => levels[Unsafe.ReadUnaligned<short>(s + 2 * (nint)i) + 32768];
    }

    static unsafe void MixVoice(ref RenderVoice r, Span<float> output, int frames)
    {
        if (r.Pcm != null) MixVoice(ref r, new PcmSamples(r.Pcm, r.Levels), output, frames);
        else if (r.MappedAt != 0) MixVoice(ref r, new MappedPcmSamples((byte*)r.MappedAt, r.Levels), output, frames);
        else MixVoice(ref r, new FloatSamples(r.Floats ?? Array.Empty<float>()), output, frames);
    }

    static void MixVoice<TSamples>(ref RenderVoice r, TSamples s, Span<float> output, int frames) where TSamples : struct, ISamples
    {
        int length = r.Frames;
        if (length == 0) { r.Ended = true; return; }
        double pos = r.Position, step = r.Step;
        bool loop = r.Loop;
        float gain = r.Gain, start = r.StartGain;

        if (gain == 0f && start == 0f)
        {
            r.EndGain = 0f;
            r.RampLeft = 0;
            // Silent (muted or faded out) but time still passes, so the clip ends when it would have.
            pos += step * frames;
            if (loop) pos %= length;
            else if (pos >= length) r.Ended = true;
            r.Position = pos;
            return;
        }


        // The glide is linear over GainRampFrames however the frames are cut into blocks.
        int ramp = r.RampLeft;
        float slope = ramp > 0 ? (gain - start) / ramp : 0f;
        r.EndGain = frames >= ramp ? gain : start + slope * frames;
        r.RampLeft = frames >= ramp ? 0 : ramp - frames;
        int limit = r.StopAfterRamp && ramp < frames ? ramp : frames;
        int f = 0;
        if (r.Channels == 1)
        {
            for (; f < limit; f++)
            {
                if (pos >= length)
                {
                    if (!loop) break;
                    pos %= length;
                }
                int i = (int)pos;
                float t = (float)(pos - i);
                float a = s[i];
                int j = i + 1;
                float b = j < length ? s[j] : loop ? s[0] : 0f;
                float g = f < ramp ? start + slope * (f + 1) : gain;
                float x = (a + (b - a) * t) * g;
                output[2 * f] += x;
                output[2 * f + 1] += x;
                pos += step;
            }
        }
        else
        {
            for (; f < limit; f++)
            {
                if (pos >= length)
                {
                    if (!loop) break;
                    pos %= length;
                }
                int i = (int)pos;
                float t = (float)(pos - i);
                int j = i + 1;
                int jj = j < length ? j : loop ? 0 : -1;
                float al = s[2 * i], ar = s[2 * i + 1];
                float bl = jj >= 0 ? s[2 * jj] : 0f, br = jj >= 0 ? s[2 * jj + 1] : 0f;
                float g = f < ramp ? start + slope * (f + 1) : gain;
                output[2 * f] += (al + (bl - al) * t) * g;
                output[2 * f + 1] += (ar + (br - ar) * t) * g;
                pos += step;
            }
        }
        if (!loop && pos >= length) r.Ended = true;
        r.Position = pos;
    }

    static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f; // NaN reads as 0
}
