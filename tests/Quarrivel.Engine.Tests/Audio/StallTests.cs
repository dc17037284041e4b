using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>A frame that claims an absurd length is a stall the silent sink skips, not hours of mixing.</summary>
public class StallTests
{
    [Theory]
    [InlineData(1e300)]
    [InlineData(1e9)]
    [InlineData(3600.0)]
    public void A_scripted_frame_of_absurd_length_is_mixed_for_at_most_the_catch_up_and_sound_goes_on_after(double seconds)
    {
        var runtime = new Runtime();
        var input = runtime.AddSystem(new InputSystem(ScriptInputSource.FromText($"2 dt {seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}\n")));
        var audio = runtime.AddSystem(AudioSystem.CreateSilent(runtime, new AudioMixer()));
        var script = (ScriptInputSource)input.Source!;
        runtime.RunFrame(1.0 / 60);
        runtime.RunFrame(script.FrameTime(2) ?? 1.0 / 60);            // as the headless host replays it
        long cap = (long)(NullAudioOutput.MaxCatchUpSeconds * audio.Mixer.SampleRate);
        Assert.InRange(audio.Mixer.FramesRendered, cap, cap + audio.Mixer.SampleRate);
        Assert.True(double.IsFinite(runtime.Clock.RealTime));

        // Afterwards a clip still ends on time.
        var src = new SceneObject("voice").AddComponent<AudioSource>();
        src.PlayOneShot(new AudioClip("half", new float[audio.Mixer.SampleRate / 2], 1, audio.Mixer.SampleRate));
        for (int i = 0; i < 29; i++) runtime.RunFrame(1.0 / 60);
        Assert.True(src.IsPlaying);
        for (int i = 0; i < 2; i++) runtime.RunFrame(1.0 / 60);
        Assert.False(src.IsPlaying);
    }
}
