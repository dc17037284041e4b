/*
 * Checks which sink DesktopAudio.Install picks and what the raylib callback does with the mix. The
 * install tests use a fresh Runtime and, where a device could be asked for, pass in their own
 * opener, then advance time with RunFrame. The callback tests go round Install: they hand a mixer
 * to the static RaylibAudioOutput.Feed, call Callback on a pinned buffer and read the samples
 * back. Because that feed outlives a test, one that sets a mixer has to clear it again.
 */
using Quarrivel.Desktop.Audio;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Desktop.Tests.Audio;

/// <summary>How a run gets its sound output, and the device callback's share of the work.</summary>
public class DesktopAudioTests
{
    sealed class FakeDevice : IAudioOutput
    {
        public AudioMixer? Started;
        public int Pumps;
        public bool Disposed;
        public string Name => "fake";
        public void Start(AudioMixer mixer) => Started = mixer;
        public void Pump() => Pumps++;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// A mono clip of one repeated value makes every mixed sample predictable, and the frame count
    /// alone sets its duration.
    /// </summary>
    static AudioClip Constant(float v, int frames) => new("dc", Enumerable.Repeat(v, frames).ToArray(), 1, AudioMixer.DefaultSampleRate);

    [Fact]
    public void A_headless_run_never_asks_for_a_device_and_its_sink_follows_the_simulated_frames()
    {
        var runtime = new Runtime();
        // The opener throws, so the test fails if a headless install calls it at all.
        var audio = DesktopAudio.Install(runtime, headless: true, openDevice: _ => throw new InvalidOperationException("asked for a device"));
        Assert.IsType<NullAudioOutput>(audio.Output);
        Assert.Same(audio, runtime.GetSystem<AudioSystem>());

        var src = new SceneObject("voice").AddComponent<AudioSource>();
        src.PlayOneShot(Constant(0.5f, AudioMixer.DefaultSampleRate / 4));
        // 14 / 60 is about 0.233 s, short of the clip's 0.25 s, so the voice must still be playing
        // here.
        for (int i = 0; i < 14; i++) runtime.RunFrame(1.0 / 60);
        Assert.True(src.IsPlaying);
        runtime.RunFrame(1.0 / 60);                          // 15 frames: a quarter of a second
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_windowed_run_without_a_device_falls_back_to_the_silent_sink()
    {
        var runtime = new Runtime();
        var audio = DesktopAudio.Install(runtime, headless: false, openDevice: _ => null);
        Assert.IsType<NullAudioOutput>(audio.Output);
        Assert.Equal("null", audio.Output.Name);
    }

    [Fact]
    public void A_windowed_run_with_a_device_mixes_into_it_and_pumps_it_every_frame()
    {
        var runtime = new Runtime();
        var device = new FakeDevice();
        var audio = DesktopAudio.Install(runtime, headless: false, openDevice: _ => device);
        Assert.Same(device, audio.Output);
        Assert.Same(audio.Mixer, device.Started);
        runtime.RunFrame(1.0 / 60);
        runtime.RunFrame(1.0 / 60);
        Assert.Equal(2, device.Pumps);
        audio.Dispose();
        Assert.True(device.Disposed);
    }

    [Fact]
    public void The_game_mixer_is_installed_with_its_exposed_parameters()
    {
        var audio = DesktopAudio.Install(new Runtime(), headless: true);
        foreach (var p in new[] { "SFXVol", "AmbienceVol", "MusicVol", "VoiceVol" })
            Assert.True(audio.Mixer.GetFloat(p, out _), p);
    }

    /// <summary>
    /// Limit works in place. Infinity saturates like any value that is too large, but NaN has no
    /// sign to clip towards and must come out as silence.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.75f, 1f)]
    [InlineData(-3.5f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_device_gets_the_mix_clipped_to_full_scale(float mixed, float sent)
    {
        var s = new[] { mixed };
        RaylibAudioOutput.Limit(s);
        Assert.Equal(sent, s[0]);
    }

    [Fact]
    public unsafe void The_device_callback_pulls_blocks_from_the_mixer_and_clips_them()
    {
        var mixer = GameMixer.Create();
        var runtime = new Runtime();
        runtime.AddSystem(new AudioSystem(mixer, new NullAudioOutput(new ManualAudioClock())));
        var src = new SceneObject("hammer").AddComponent<AudioSource>();
        src.PlayOneShot(Constant(0.5f, 100), 3.5f);           // a hard hit sums to 1.75

        // Holds 64 frames of two channels. The same buffer serves both calls, so the second must
        // overwrite the ones left by the first: 72 floats stay at 1 and the other 56 become
        // silence.
        var buffer = new float[2 * 64];
        try
        {
            // No frame is run on the runtime, so the 128 frames counted below come from the two
            // callbacks alone.
            RaylibAudioOutput.Feed(mixer);
            fixed (float* p = buffer)
            {
                RaylibAudioOutput.Callback(p, 64);
                Assert.All(buffer, x => Assert.Equal(1f, x));
                RaylibAudioOutput.Callback(p, 64);
            }
        }
        finally { RaylibAudioOutput.Feed(null); }

        Assert.Equal(36 * 2, buffer.Count(x => x == 1f));    // 100 frames: 64, then 36 and silence
        Assert.Equal(128, mixer.FramesRendered);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public unsafe void Without_a_mixer_the_device_callback_writes_silence()
    {
        RaylibAudioOutput.Feed(null);
        // Filled with 0.5 beforehand, so a callback that left the buffer untouched would fail.
        var buffer = Enumerable.Repeat(0.5f, 32).ToArray();
        fixed (float* p = buffer) RaylibAudioOutput.Callback(p, 16);
        Assert.All(buffer, x => Assert.Equal(0f, x));
    }
}
