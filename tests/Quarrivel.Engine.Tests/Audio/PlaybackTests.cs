/*
 * Checks the life of a sound: when it starts, is held, resumes, fades and ends, and what
 * IsPlaying, Time and the voice counts report meanwhile. Some tests render offline and inspect
 * samples; those about duration move the sink's clock, which makes the sink consume frames. The
 * state changes as soon as Pause or Stop is called, while a clip already heard goes on fading for
 * GainRampFrames. A clip not yet rendered has nothing to fade, so whether a test renders before it
 * pauses or stops decides what it expects.
 */
using Quarrivel.Engine.Audio;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>Play, pause, resume, stop, time and the end of a clip, on the silent sink's clock.</summary>
public class PlaybackTests
{
    [Fact]
    public void Pause_fades_out_then_holds_the_position_and_counts_as_not_playing_until_resumed()
    {
        var f = new AudioFixture();
        var src = f.Source();
        // Frame i holds i / 4000, so each sample heard shows the position it was read from.
        src.Clip = AudioFixture.Ramp(4000);
        var clip = src.Clip.ToLevels();
        int ramp = AudioMixer.GainRampFrames;
        src.Play();
        f.Render(400);

        src.Pause();
        // The source counts as paused at once, although its fade has yet to be rendered.
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        var paused = f.Render(600);
        Assert.Equal(clip[400] * (1f - 1f / ramp), paused[0], 6);    // a fade, not a cut
        Assert.All(paused.Skip(2 * ramp), x => Assert.Equal(0f, x));
        // The position keeps moving during the fade and stops when it ends, so the hold is at 400
        // + ramp, not at 400.
        float held = 400f + ramp;
        Assert.Equal(held / AudioFixture.Rate, src.Time, 6);
        // More frames than the whole clip has: if the position still moved, the clip would have
        // ended.
        f.Render(5000);
        Assert.Equal(held / AudioFixture.Rate, src.Time, 6);         // time stands still while held

        src.UnPause();
        Assert.True(src.IsPlaying);
        // Frames left from the held position. Ten more are rendered below to show the silence
        // after the last one.
        int left = 4000 - (int)held;
        var rest = f.Render(left + 10);
        Assert.Equal(clip[(int)held] / ramp, rest[0], 6);             // fades back in from where it was held
        Assert.Equal(clip[(int)held + ramp], rest[2 * ramp], 6);
        Assert.Equal(clip[3999], rest[2 * (left - 1)], 6);
        Assert.Equal(0f, rest[2 * left]);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pause_holds_one_shots_too_and_a_one_shot_started_while_paused_waits()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Constant(0.25f));
        // Nothing has been rendered yet, so the pause needs no fade and the very next frame is
        // silent.
        src.Pause();
        src.PlayOneShot(AudioFixture.Constant(0.5f));
        Assert.Equal((0f, 0f), f.Level());
        Assert.False(src.IsPlaying);

        src.UnPause();
        // Both one-shots start here at full level, 0.25 + 0.5, with no fade-in because neither was
        // heard before the pause.
        Assert.Equal(0.75f, f.Level().left, 6);
    }

    [Fact]
    public void Pausing_one_source_leaves_the_others_sounding()
    {
        var f = new AudioFixture();
        var voice = f.Source("VO");
        var music = f.Source("DJ");
        voice.PlayOneShot(AudioFixture.Constant(0.25f));
        music.PlayOneShot(AudioFixture.Constant(0.5f));
        voice.Pause();
        // The paused voice adds nothing from the first frame, since it had not been heard.
        Assert.Equal(0.5f, f.Level().left, 6);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Stop_ends_the_main_clip_and_every_one_shot_and_clears_the_pause()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Constant(0.1f);
        src.Play();
        src.PlayOneShot(AudioFixture.Constant(0.2f));
        src.PlayOneShot(AudioFixture.Constant(0.3f));
        // Stopping a paused source checks that the pause is cleared along with the sounds. No
        // frame has been rendered, so no tails remain either.
        src.Pause();
        src.Stop();

        Assert.False(src.IsPlaying);
        Assert.False(src.IsPaused);
        Assert.Equal(0f, src.Time);
        Assert.Equal(0, f.Mixer.ActiveVoices);
        src.UnPause();                                      // nothing left to resume
        Assert.Equal((0f, 0f), f.Level());
    }

    [Fact]
    public void What_was_heard_fades_out_after_stop_while_the_source_is_free_at_once()
    {
        var f = new AudioFixture();
        var src = f.Sounding();
        src.Stop();

        Assert.False(src.IsPlaying);
        // Active voices leave out fading tails, while busy voices include them until the fade is
        // done.
        Assert.Equal(0, f.Mixer.ActiveVoices);
        Assert.Equal(1, f.Mixer.BusyVoices);
        int ramp = AudioMixer.GainRampFrames;
        var tail = f.Render(ramp + 8);
        for (int i = 0; i < ramp; i++) Assert.Equal(1f - (i + 1f) / ramp, tail[2 * i], 4);
        Assert.All(tail.Skip(2 * ramp), x => Assert.Equal(0f, x));
        Assert.Equal(0, f.Mixer.BusyVoices);

        src.Play();                                         // a new play is not held up by the tail
        Assert.True(src.IsPlaying);
        // The new play begins at full level 1; only the old sound was faded.
        Assert.Equal(1f, f.Level().left, 6);
    }

    [Fact]
    public void A_held_or_never_heard_clip_ends_at_once_on_stop()
    {
        var f = new AudioFixture();
        var paused = f.Source("paused");
        paused.Clip = AudioFixture.Constant(1f);
        paused.Play();
        f.Render(64);
        paused.Pause();
        f.Render(AudioMixer.GainRampFrames);                // faded out: held in silence
        paused.Stop();
        var fresh = f.Source("fresh");
        fresh.PlayOneShot(AudioFixture.Constant(1f));
        fresh.Stop();

        // A tail is kept only for sound that is audible at the moment of stopping, so neither of
        // these sources leaves one.
        Assert.Equal(0, f.Mixer.BusyVoices);
        Assert.Equal((0f, 0f), f.Level());
    }

    [Fact]
    public void A_source_switched_off_while_sounding_fades_out_within_the_ramp()
    {
        var f = new AudioFixture();
        // Looping keeps the clip from ending by itself, so the silence can come only from
        // switching the object off.
        var src = f.Sounding(loop: true);
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        // The first frame is still close to full level, which shows a fade and not a cut; Settled
        // then renders the rest of the ramp.
        Assert.InRange(f.Level().left, 0.9f, 1f);
        Assert.Equal((0f, 0f), f.Settled());
    }

    [Fact]
    public void A_full_pool_reuses_fading_tails_before_stealing_a_sound()
    {
        // Two voices, so the first two one-shots fill the pool and a third must take a voice from
        // something.
        var f = new AudioFixture(voices: 2);
        var a = f.Source("a");
        var b = f.Source("b");
        a.PlayOneShot(AudioFixture.Constant(0.5f));
        b.PlayOneShot(AudioFixture.Constant(0.25f));
        f.Render(16);
        a.Stop();                                           // a's voice is now a tail
        b.PlayOneShot(AudioFixture.Constant(0.125f));
        Assert.Equal(0, f.Mixer.VoicesStolen);
        // The two sounds of b, 0.25 + 0.125. The tail of a gave up its voice and no longer adds to
        // the mix.
        Assert.Equal(0.375f, f.Level().left, 6);
    }

    [Fact]
    public void Play_restarts_the_clip_from_the_beginning_and_leaves_one_shots_alone()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Ramp(1000);
        src.Play();
        // Long enough to outlast both renders, so it adds a steady 0.5 to each expected level.
        src.PlayOneShot(AudioFixture.Constant(0.5f, frames: 2000));
        f.Render(300);

        src.Play();
        Assert.Equal(0f, src.Time);
        // The new pass and the one-shot. The old pass is now a tail and does not count as active.
        Assert.Equal(2, f.Mixer.ActiveVoices);
        int ramp = AudioMixer.GainRampFrames;
        // The two extra frames reach past the fade, to frame ramp, where the old pass no longer
        // sounds.
        var mix = f.Render(ramp + 2);
        var clip = src.Clip.ToLevels();
        // the old pass fades out (no click) while the new one starts from 0 at full level
        Assert.Equal(0.5f + clip[0] + clip[300] * (1f - 1f / ramp), mix[0], 5);
        Assert.Equal(0.5f + clip[ramp], mix[2 * ramp], 6);   // then one main voice over the one-shot
        // The tail has ended and its voice is free again.
        Assert.Equal(2, f.Mixer.BusyVoices);
    }

    [Fact]
    public void Play_on_a_paused_source_unpauses_it()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Constant(0.5f);
        src.Play();
        src.Pause();
        src.Play();
        Assert.True(src.IsPlaying);
        // One copy of the clip, not two: a second voice left over from the first Play would give
        // 1.
        Assert.Equal(0.5f, f.Level().left, 6);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        var src = new AudioFixture().Source();
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Time_reports_and_seeks_the_main_clip()
    {
        var f = new AudioFixture();
        var src = f.Source();
        // With one frame per output frame over one second, the level heard equals the position in
        // seconds.
        src.Clip = AudioFixture.Ramp(AudioFixture.Rate);    // one second
        Assert.Equal(0f, src.Time);
        src.Play();
        f.Render(AudioFixture.Rate / 4);
        Assert.Equal(0.25f, src.Time, 5);

        // The seek shows in Time at once, before any render, and the next frame is read from the
        // new place.
        src.Time = 0.75f;
        Assert.Equal(0.75f, src.Time, 5);
        Assert.Equal(0.75f, f.Level().left, 4);
        src.Time = 5f;                                      // past the end: it ends
        // The clip ends when the mixer next renders, not when Time is set, so one frame is needed
        // here.
        f.Render(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_around_until_stopped_and_time_stays_inside_it()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Ramp(1000);
        src.Loop = true;
        src.Play();
        // 3500 frames are three passes of 1000 and 500 more: the last frame heard is clip frame
        // 499, and the next to play is 500.
        var mix = f.Render(3500);
        Assert.Equal(src.Clip.Level(499), mix[2 * 3499], 6);
        Assert.True(src.IsPlaying);
        Assert.Equal(500f / AudioFixture.Rate, src.Time, 6);

        src.Loop = false;                                   // the current pass is the last
        // From position 500 the pass has 500 frames left, so 499 leave it playing and one more
        // ends it.
        f.Render(499);
        Assert.True(src.IsPlaying);
        f.Render(1);
        Assert.False(src.IsPlaying);
    }

    // ---- the end of a clip on the sink's clock --------------------------------------------

    [Theory]
    [InlineData(0.5, 48000)]
    [InlineData(1.0, 24000)]
    [InlineData(0.25, 96000)]
    public void Is_playing_ends_at_the_clip_length_on_the_sink_clock(double seconds, int clipRate)
    {
        var f = new AudioFixture();
        var src = f.Source();
        // The clip's own rate must not change its duration: one second at 24000 Hz is 24000
        // samples but takes 48000 output frames.
        src.PlayOneShot(AudioFixture.Seconds(seconds, clipRate));

        f.Advance(seconds - 1.0 / AudioFixture.Rate);        // one output frame short
        Assert.True(src.IsPlaying);
        f.Advance(1.0 / AudioFixture.Rate);
        Assert.False(src.IsPlaying);
        Assert.Equal((long)Math.Round(seconds * AudioFixture.Rate), f.Sink.FramesConsumed);
    }

    [Fact]
    public void A_clip_at_a_rate_that_does_not_divide_the_output_ends_within_a_frame_of_its_length()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Seconds(1.0, 44100));
        // Each output frame advances 44100 / 48000 = 0.91875 of a clip frame, so the end need not
        // fall on an exact output frame. The test checks two frames before the nominal end and two
        // after it.
        f.Advance(1.0 - 2.0 / AudioFixture.Rate);
        Assert.True(src.IsPlaying);
        f.Advance(4.0 / AudioFixture.Rate);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_sink_consumes_nothing_while_its_clock_stands_still()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Seconds(0.1));
        // Advance still runs the audio system's frame each time; with no time passed, the sink
        // must ask for nothing.
        for (int i = 0; i < 10; i++) f.Advance(0);
        Assert.True(src.IsPlaying);
        Assert.Equal(0, f.Sink.FramesConsumed);
    }

    [Fact]
    public void The_sink_follows_the_runtime_frames_when_paced_by_the_runtime_clock()
    {
        var runtime = new Runtime();
        // Here the sink takes its time from the runtime, so RunFrame alone drives the sound and
        // the fixture's manual clock is not used.
        var audio = runtime.AddSystem(AudioSystem.CreateSilent(runtime, new AudioMixer()));
        var src = new SceneObject("voice").AddComponent<AudioSource>();
        src.PlayOneShot(AudioFixture.Seconds(0.5));
        // Each frame is worth 48000 / 60 = 800 output frames, so 29 of them cover 23200 of the
        // clip's 24000.
        for (int i = 0; i < 29; i++) runtime.RunFrame(1.0 / 60);
        Assert.True(src.IsPlaying);
        runtime.RunFrame(1.0 / 60);                         // 30 frames of 1/60 s: half a second
        Assert.False(src.IsPlaying);
        // Compared at the fixture's rate, so the default sample rate of the mixer must equal it.
        Assert.Equal(AudioFixture.Rate / 2, audio.Mixer.FramesRendered);
    }

    [Theory]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    [InlineData(1.5f, 2.0 / 3)]
    public void Pitch_divides_the_duration(float pitch, double expectedSeconds)
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Pitch = pitch;
        src.Clip = AudioFixture.Seconds(1.0);
        src.Play();

        // Pitch 1.5 turns one second into 32000 output frames; the clip must still play two frames
        // before that and be over once they have passed.
        f.Advance(expectedSeconds - 2.0 / AudioFixture.Rate);
        Assert.True(src.IsPlaying);
        f.Advance(2.0 / AudioFixture.Rate);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pitch_two_plays_every_other_sample_in_half_the_frames()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Pitch = 2f;
        var clip = AudioFixture.Ramp(1000);
        src.PlayOneShot(clip);
        var mix = f.Render(1000);
        // The two equal-looking indexes differ in meaning: clip sample 246 is read at double
        // speed, and mix index 246 is the left channel of output frame 123.
        Assert.Equal(clip.Level(2 * 123), mix[2 * 123], 6);
        // 1000 samples taken two at a time give 500 frames, less the one that is zero.
        Assert.Equal(499, AudioFixture.SoundingFrames(mix));   // frame 0 of the ramp is itself 0
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_muted_clip_still_ends_on_time()
    {
        var f = new AudioFixture();
        var src = f.Source();
        f.Mixer.MasterVolume = 0f;
        src.Clip = AudioFixture.Seconds(0.5);
        src.Play();
        // The position must advance although nothing is audible, so half the clip's length gives a
        // Time of 0.25.
        f.Advance(0.25);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 5);
        f.Advance(0.25);
        Assert.False(src.IsPlaying);
    }
}
