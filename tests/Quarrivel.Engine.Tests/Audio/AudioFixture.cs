using Quarrivel.Engine.Audio;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>
/// A runtime with a mixer of four groups into the silent sink on a manual clock: nothing is consumed
/// until a test moves the clock or renders offline.
/// </summary>
sealed class AudioFixture
{
    public const int Rate = 48000;

    /// <summary>The groups of <see cref="FourGroups"/> and their exposed volumes, all under the master.</summary>
    public const string SfxGroup = "SFX", AmbienceGroup = "Ambience", MusicGroup = "Music", VoiceGroup = "Voice";
    public const string SfxParameter = "SFXVol", AmbienceParameter = "AmbienceVol", MusicParameter = "MusicVol", VoiceParameter = "VoiceVol";

    public static AudioMixer FourGroups(int sampleRate = AudioMixer.DefaultSampleRate, int voices = AudioMixer.DefaultVoices)
    {
        var m = new AudioMixer(sampleRate, voices);
        foreach (var (group, parameter) in new[] { (SfxGroup, SfxParameter), (AmbienceGroup, AmbienceParameter), (MusicGroup, MusicParameter), (VoiceGroup, VoiceParameter) })
            m.ExposeParameter(parameter, m.CreateGroup(group));
        return m;
    }

    public readonly Runtime Runtime = new();
    public readonly ManualAudioClock Clock = new();
    public readonly NullAudioOutput Sink;
    public readonly AudioSystem System;
    public AudioMixer Mixer => System.Mixer;

    public AudioFixture(int voices = AudioMixer.DefaultVoices)
    {
        Sink = new NullAudioOutput(Clock);
        System = Runtime.AddSystem(new AudioSystem(FourGroups(Rate, voices), Sink));
    }

    public AudioSource Source(string name = "source", string? group = null)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        if (group != null) s.Group = Mixer.FindGroup(group) ?? throw new ArgumentException(group);
        return s;
    }

    /// <summary>A source whose full-scale main clip has been heard for <paramref name="heardFrames"/> frames.</summary>
    public AudioSource Sounding(int heardFrames = 64, bool loop = false)
    {
        var src = Source();
        src.Clip = Constant(1f, frames: 10000);
        src.Loop = loop;
        src.Play();
        Render(heardFrames);
        return src;
    }

    /// <summary>Moves the sink's clock and lets it consume what is due, as a frame would.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        System.BeginFrame(Runtime);
    }

    public float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        Mixer.RenderOffline(buffer, frames);
        return buffer;
    }

    /// <summary>The level once a gain change of a sounding clip has finished gliding.</summary>
    public (float left, float right) Settled()
    {
        Render(AudioMixer.GainRampFrames);
        return Level();
    }

    /// <summary>The level of the first frame of a short offline render.</summary>
    public (float left, float right) Level()
    {
        var b = Render(4);
        return (b[0], b[1]);
    }

    // ---- clips ------------------------------------------------------------------------------

    /// <summary>A mono clip holding one value: the mix of several is their plain sum.</summary>
    public static AudioClip Constant(float value, int frames = 4800, int rate = Rate) =>
        new("dc", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    public static AudioClip ConstantStereo(float left, float right, int frames = 4800, int rate = Rate)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++) { s[2 * i] = left; s[2 * i + 1] = right; }
        return new AudioClip("dc2", s, 2, rate);
    }

    /// <summary>Frame i holds i / frames: the sample heard tells the play position.</summary>
    public static AudioClip Ramp(int frames, int rate = Rate)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (float)i / frames;
        return new AudioClip("ramp", s, 1, rate);
    }

    public static AudioClip Seconds(double seconds, int rate = Rate) => Constant(0.25f, (int)Math.Round(seconds * rate), rate);

    /// <summary>Frames of a render whose left channel is not silent.</summary>
    public static int SoundingFrames(float[] stereo)
    {
        int n = 0;
        for (int i = 0; i < stereo.Length; i += 2) if (stereo[i] != 0f) n++;
        return n;
    }
}
