/*
 * Checks the arithmetic of the mix: clip level × one-shot scale × source volume, summed over the
 * voices, together with channel layout, resampling, clamped settings and gain glides. Constant
 * clips make the expected sum a plain number, and ramp clips reveal which clip position was read.
 * Rendered buffers interleave left and right, so frame i has its left sample at 2 × i. The glide
 * tests depend on order: a clip must be rendered once before its volume changes, because one that
 * has not been heard starts straight at its gain.
 */
using Quarrivel.Engine.Audio;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>What the mixer adds up: volume scales, source volume, channels, resampling.</summary>
public class MixingTests
{
    /// <summary>
    /// Source volume, then the scale of each one-shot. The last case gives 0.1 × 0.4 × (0.5 + 2) =
    /// 0.1.
    /// </summary>
    public static TheoryData<float, float[]> OneShotCases => new()
    {
        { 1f,   new[] { 1f } },
        { 1f,   new[] { 0.5f, 0.25f } },
        { 1f,   new[] { 3.5f } },                 // a hard hit: not clamped
        { 1f,   new[] { 1f, 1f, 1f } },
        { 1f,   new[] { 3.5f, 0.5f, 0.1f } },
        { 0.5f, new[] { 3.5f } },                 // the source's volume multiplies the scale
        { 0.4f, new[] { 0.5f, 2f } },
    };

    [Theory]
    [MemberData(nameof(OneShotCases))]
    public void One_shots_at_volume_scales_sum_to_the_clip_times_volume_times_the_scales(float volume, float[] scales)
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Volume = volume;
        var clip = AudioFixture.Constant(0.1f);
        foreach (var s in scales) src.PlayOneShot(clip, s);

        // The clip lasts 4800 frames, so all 256 rendered frames fall inside it and both channels
        // must hold the same sum throughout.
        var mix = f.Render(256);
        float expected = 0.1f * volume * scales.Sum();
        for (int i = 0; i < mix.Length; i++) Assert.Equal(expected, mix[i], 5);
    }

    [Fact]
    public void The_sum_is_not_limited_to_one()
    {
        var f = new AudioFixture();
        var src = f.Source();
        var clip = AudioFixture.Constant(0.5f);
        // Four voices of 0.5 × 3 add up to 6. The fixture gives its mixer no limiter, so the sum
        // comes out whole.
        for (int i = 0; i < 4; i++) src.PlayOneShot(clip, 3f);
        Assert.Equal(6f, f.Level().left, 5);
    }

    [Fact]
    public void One_shots_on_different_sources_and_the_main_clip_all_add_up()
    {
        var f = new AudioFixture();
        var a = f.Source("a");
        var b = f.Source("b");
        a.Clip = AudioFixture.Constant(0.2f);
        a.Play();
        a.PlayOneShot(AudioFixture.Constant(0.1f), 2f);
        // A negative level subtracts: 0.2 + 0.1 × 2 − 0.05 = 0.35.
        b.PlayOneShot(AudioFixture.Constant(-0.05f));
        Assert.Equal(0.35f, f.Level().left, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_one_shot_at_zero_or_less_plays_nothing(float scale)
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Constant(0.5f), scale);
        // The source has no main clip, so IsPlaying would be true only if the one-shot had been
        // started.
        Assert.False(src.IsPlaying);
        Assert.Equal((0f, 0f), f.Level());
    }

    [Fact]
    public void A_mono_clip_sounds_equally_in_both_channels_and_a_stereo_clip_keeps_its_sides()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Constant(0.3f));
        Assert.Equal((0.3f, 0.3f), f.Level());

        src.Stop();
        // The mono clip has been heard and leaves a fading tail after Stop; it must run out or it
        // would add to both stereo sides.
        f.Render(AudioMixer.GainRampFrames);
        src.PlayOneShot(AudioFixture.ConstantStereo(0.2f, -0.4f));
        var (l, r) = f.Level();
        Assert.Equal(0.2f, l, 6);
        Assert.Equal(-0.4f, r, 6);
    }

    [Fact]
    public void A_clip_at_half_the_output_rate_is_interpolated_between_its_samples()
    {
        var f = new AudioFixture();
        // At 24000 Hz into 48000 Hz each output frame advances half a clip sample, so clip sample
        // k falls on output frame 2k, whose left channel is mix[4k].
        var clip = AudioFixture.Ramp(100, rate: AudioFixture.Rate / 2);
        f.Source().PlayOneShot(clip);
        var mix = f.Render(10);
        for (int k = 0; k < 5; k++)
        {
            Assert.Equal(clip.Level(k), mix[4 * k], 6);                                  // on a sample
            // For k = 3 this is output frame 7, midway between levels 0.03 and 0.04: 0.035.
            Assert.Equal((clip.Level(k) + clip.Level(k + 1)) / 2, mix[4 * k + 2], 6); // halfway
        }
    }

    [Fact]
    public void A_finished_one_shot_leaves_silence_after_its_last_frame()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Constant(0.5f, frames: 100));
        // Rendering 200 frames past the end lets the mixer notice the end and give the voice back
        // within this one call.
        var mix = f.Render(300);
        Assert.Equal(100, AudioFixture.SoundingFrames(mix));
        Assert.False(src.IsPlaying);
        Assert.Equal(0, f.Mixer.ActiveVoices);
    }

    public static TheoryData<float, float> VolumeCases => new()
    {
        { 0.3f, 0.3f }, { 1f, 1f }, { 2f, 1f }, { -1f, 0f }, { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(VolumeCases))]
    public void Source_volume_is_clamped_to_zero_to_one(float set, float expected)
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Volume = set;
        Assert.Equal(expected, src.Volume);
        // Also checks that the mix uses the clamped value: a volume of 2 gives 0.5, not 1.
        src.PlayOneShot(AudioFixture.Constant(0.5f));
        Assert.Equal(0.5f * expected, f.Level().left, 6);
    }

    [Theory]
    [InlineData(0f, AudioSource.MinPitch)]
    [InlineData(-3f, AudioSource.MinPitch)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1e9f, AudioSource.MaxPitch)]
    [InlineData(1.1f, 1.1f)]
    public void Pitch_stays_positive(float set, float expected)
    {
        // Zero and negative values rise to the minimum and huge ones drop to the maximum, but NaN
        // becomes 1, the normal speed.
        var src = new AudioFixture().Source();
        src.Pitch = set;
        Assert.Equal(expected, src.Pitch);
    }

    [Fact]
    public void A_volume_change_while_playing_glides_to_the_new_level_from_the_next_block()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Constant(0.5f);
        src.Play();
        // This render also makes the clip heard; without it the new volume would apply at once and
        // there would be no glide to measure.
        Assert.Equal(0.5f, f.Level().left, 6);
        src.Volume = 0.2f;

        int ramp = AudioMixer.GainRampFrames;
        var mix = f.Render(ramp + 10);
        Assert.InRange(mix[0], 0.49f, 0.5f);               // no step: it starts where it was
        for (int i = 1; i < ramp; i++) Assert.True(mix[2 * i] < mix[2 * (i - 1)]);
        // The glide reaches its target of 0.5 × 0.2 = 0.1 on its last frame, index ramp − 1, and
        // stays there.
        for (int i = ramp - 1; i < ramp + 10; i++) Assert.Equal(0.1f, mix[2 * i], 6);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(100)]
    [InlineData(AudioMixer.GainRampFrames)]
    public void A_glide_is_the_same_straight_line_however_the_frames_are_cut_into_blocks(int block)
    {
        var f = new AudioFixture();
        f.Sounding(heardFrames: block);
        // A master change glides just as a change of the source's own volume does.
        f.Mixer.MasterVolume = 0f;

        int ramp = AudioMixer.GainRampFrames;
        var heard = new List<float>();
        // Whole blocks are rendered until the glide and at least one further block's worth of
        // frames are covered, so the silence after it is checked too.
        while (heard.Count < ramp + block)
        {
            var mix = f.Render(block);
            for (int i = 0; i < mix.Length; i += 2) heard.Add(mix[i]);
        }
        // Frame 0 is already one step down, at 1 − 1 / ramp, and frame ramp − 1 is exactly 0,
        // wherever the block edges fall.
        for (int i = 0; i < ramp; i++) Assert.Equal(1f - (i + 1f) / ramp, heard[i], 4);
        Assert.All(heard.Skip(ramp), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_change_in_the_middle_of_a_glide_turns_back_from_where_the_level_is()
    {
        var f = new AudioFixture();
        var src = f.Sounding(heardFrames: 16);
        src.Volume = 0f;
        var down = f.Render(100);
        src.Volume = 1f;
        var up = f.Render(AudioMixer.GainRampFrames);

        float reached = down[2 * 99];
        // After 100 frames the level is 1 − 100 / ramp, so these bounds hold only for a ramp of
        // about 200 to 285 frames; changing GainRampFrames beyond that means changing them.
        Assert.InRange(reached, 0.5f, 0.65f);
        Assert.True(up[0] > reached && up[0] - reached < 0.01f);
        // The way back takes a full ramp of its own, even though it starts from partway up.
        Assert.Equal(1f, up[2 * (AudioMixer.GainRampFrames - 1)], 5);
    }

    [Fact]
    public void A_new_clip_starts_at_its_full_level_without_a_glide()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Volume = 0.5f;
        src.PlayOneShot(AudioFixture.Constant(1f));
        Assert.Equal(0.5f, f.Level().left, 6);
    }
}
