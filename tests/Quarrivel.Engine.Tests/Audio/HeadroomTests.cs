using Quarrivel.Engine.Audio;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>
/// The mix's headroom: the master's look-ahead limiter, the group buses and their meters, the groups'
/// trims, and the one-shot limit of a source.
/// </summary>
public class HeadroomTests
{
    const int Rate = AudioFixture.Rate;

    /// <summary>Hard-edged bursts: silence, then a square wave at <paramref name="level"/> for a while.</summary>
    static float[] Bursts(float level, int frames, int seed)
    {
        var rng = new Random(seed);
        var s = new float[frames * 2];
        int f = 0;
        while (f < frames)
        {
            f += rng.Next(0, 2000);
            int len = rng.Next(1, 3000);
            float amp = level * (float)rng.NextDouble();
            for (int i = 0; i < len && f < frames; i++, f++)
            {
                float x = (i / 20) % 2 == 0 ? amp : -amp;
                s[2 * f] = x; s[2 * f + 1] = -x * 0.5f;
            }
        }
        return s;
    }

    [Theory]
    // peak of the input (×full scale), block length the device asks for
    [InlineData(0.5f, 1024)]
    [InlineData(3.5f, 1024)]
    [InlineData(12f, 37)]
    [InlineData(40f, 4096)]
    public void The_limiter_never_lets_a_sample_past_its_ceiling_and_passes_quiet_sound_untouched(float level, int block)
    {
        var limiter = new MasterLimiter(Rate);
        var input = Bursts(level, Rate * 2, seed: 7);
        var output = (float[])input.Clone();
        for (int at = 0; at < output.Length; at += block * 2)
            limiter.Process(output.AsSpan(at, Math.Min(block * 2, output.Length - at)));

        float peak = output.Max(MathF.Abs);
        Assert.True(peak <= limiter.Ceiling, $"peak {peak} above the ceiling {limiter.Ceiling}");
        // What comes out is what went in, one look-ahead later, scaled by a gain of at most 1.
        int L = limiter.LookAheadFrames;
        for (int f = L; f < Rate * 2; f += 97)
        {
            float x = input[2 * (f - L)], y = output[2 * f];
            if (x == 0) { Assert.Equal(0f, y); continue; }
            float g = y / x;
            Assert.InRange(g, 0f, 1.000001f);
        }
        if (level < limiter.Ceiling)
        {
            Assert.Equal(0, limiter.ReducedFrames);
            for (int f = L; f < Rate * 2; f++) Assert.Equal(input[2 * (f - L)], output[2 * f]);
        }
    }

    [Fact]
    public void A_single_loud_click_is_brought_down_smoothly_not_cut_flat()
    {
        var limiter = new MasterLimiter(Rate);
        var s = new float[Rate * 2];
        for (int f = 0; f < Rate; f++) s[2 * f] = s[2 * f + 1] = 0.5f;
        s[2 * 10000] = s[2 * 10000 + 1] = 4f;
        limiter.Process(s);
        int L = limiter.LookAheadFrames;
        // The gain glides down over the look-ahead before the click and recovers after it.
        float before = s[2 * (10000 + L - L / 2)] / 0.5f, at = s[2 * (10000 + L)] / 4f, after = s[2 * (Rate - 1)] / 0.5f;
        Assert.InRange(before, at, 1f);
        Assert.True(at <= limiter.Ceiling / 4f + 1e-6f);
        Assert.True(after > 0.99f, $"gain {after} 0.8 s after the click");
        // No step larger than the glide allows between neighbouring samples of the steady tone.
        for (int f = L + 1; f < Rate; f++)
        {
            if (f == 10000 + L) continue;
            float prev = s[2 * (f - 1)], cur = s[2 * f];
            if (f - 1 == 10000 + L) continue;
            Assert.True(MathF.Abs(cur - prev) < 0.5f / L + 1e-4f, $"step at frame {f}: {prev} → {cur}");
        }
    }

    [Fact]
    public void Groups_sum_into_their_buses_and_each_bus_is_measured_with_its_children()
    {
        var a = new AudioFixture();
        var music = a.Mixer.FindGroup(AudioFixture.MusicGroup)!;
        var piano = a.Mixer.CreateGroup("Piano", music);
        var sfx = a.Source("hit", AudioFixture.SfxGroup);
        var bed = a.Source("bed");
        bed.Group = piano;
        var line = a.Source("line", AudioFixture.MusicGroup);
        sfx.PlayOneShot(AudioFixture.Constant(0.25f, Rate), 1f);
        bed.PlayOneShot(AudioFixture.Constant(0.125f, Rate), 1f);
        line.PlayOneShot(AudioFixture.Constant(0.0625f, Rate), 1f);
        var mix = a.Render(Rate / 2);

        Assert.Equal(0.4375f, mix[2 * 4000], 5);                        // the master: everything
        Assert.Equal(0.25f, a.Mixer.FindGroup(AudioFixture.SfxGroup)!.Meter.Peak, 5);
        Assert.Equal(0.125f, piano.Meter.Peak, 5);
        Assert.Equal(0.1875f, music.Meter.Peak, 5);                     // the music bus carries the piano
        Assert.Equal(0f, a.Mixer.FindGroup(AudioFixture.VoiceGroup)!.Meter.Peak);
        Assert.Equal(0.4375f, a.Mixer.OutputMeter.Peak, 5);
        Assert.InRange(piano.Meter.Level, 0.12, 0.13);

        // Muting the music (its exposed parameter) silences its bus and what hangs below it.
        a.Mixer.SetFloat(AudioFixture.MusicParameter, 0f);
        a.Render(480);
        Assert.Equal(0.25f, a.Render(16)[0], 5);
    }

    [Fact]
    public void A_trim_sets_a_groups_level_under_the_players_volume()
    {
        var a = new AudioFixture();
        var sfx = a.Mixer.FindGroup(AudioFixture.SfxGroup)!;
        sfx.Trim = 0.5f;
        a.Mixer.SetFloat(AudioFixture.SfxParameter, 0.5f);
        var src = a.Source("hit", AudioFixture.SfxGroup);
        src.PlayOneShot(AudioFixture.Constant(1f, Rate), 1f);
        Assert.Equal(0.25f, a.Render(8)[0], 5);
        Assert.True(a.Mixer.GetFloat(AudioFixture.SfxParameter, out float v) && v == 0.5f); // the setting reads as set
        sfx.Trim = float.NaN;
        Assert.Equal(1f, sfx.Trim);
        sfx.Trim = 100f;
        Assert.Equal(AudioMixerGroup.MaxTrim, sfx.Trim);
    }

    [Fact]
    public void The_output_meter_counts_clipped_samples_and_silent_seconds_and_a_limited_output_has_none()
    {
        var raw = new AudioFixture();
        var loud = raw.Source("loud");
        loud.PlayOneShot(AudioFixture.Constant(1f, Rate / 2), 3.5f);
        raw.Render(Rate * 3);
        Assert.Equal(Rate, raw.Mixer.OutputMeter.ClippedSamples);   // half a second, both sides
        Assert.Equal(2, raw.Mixer.OutputMeter.SilentSeconds);
        Assert.Equal(20 * Math.Log10(3.5), raw.Mixer.OutputMeter.PeakDbfs, 3);

        var limited = new AudioFixture();
        limited.Mixer.Limiter = new MasterLimiter(Rate);
        var src = limited.Source("loud");
        src.PlayOneShot(AudioFixture.Constant(1f, Rate / 2), 3.5f);
        limited.Render(Rate);
        Assert.Equal(0, limited.Mixer.OutputMeter.ClippedSamples);
        Assert.True(limited.Mixer.OutputMeter.PeakDbfs <= 0);
        Assert.Equal(0.8913, limited.Mixer.OutputMeter.FirstSecondRms / Math.Sqrt(0.5), 2);
    }

    [Theory]
    // limit, one-shots started, sounding at the end
    [InlineData(3, 10, 3)]
    [InlineData(1, 4, 1)]
    [InlineData(0, 10, 10)]    // no limit
    public void A_source_at_its_one_shot_limit_lets_the_oldest_give_way(int limit, int started, int sounding)
    {
        var a = new AudioFixture();
        var src = a.Source("pot");
        src.MaxOneShots = limit;
        var clips = Enumerable.Range(0, started).Select(i => AudioFixture.Constant(0.01f * (i + 1), Rate)).ToArray();
        foreach (var c in clips) { src.PlayOneShot(c, 1f); a.Render(64); }
        Assert.Equal(sounding, src.OneShotsSounding);
        a.Render(AudioMixer.GainRampFrames);
        // What is heard is the newest ones: the sum of the last `sounding` levels.
        float expected = 0;
        for (int i = started - sounding; i < started; i++) expected += 0.01f * (i + 1);
        Assert.Equal(expected, a.Render(4)[0], 4);
        // Another source is not limited by this one's voices.
        var other = a.Source("hammer");
        other.PlayOneShot(clips[0], 1f);
        Assert.Equal(1, other.OneShotsSounding);
    }
}
