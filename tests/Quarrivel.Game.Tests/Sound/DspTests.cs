/*
 * Tests the signal-processing blocks on inputs whose answer can be worked out beforehand:
 * impulses, pure sines, noise, ramps and silence. Sine and Tone make the signals and Level
 * measures the RMS of a window, so most checks compare two levels or a level with a decibel
 * figure. Sample counts derive from the library's sample rate, which lets the time windows follow
 * it if it changes.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

public class DspTests
{
    const int Rate = SoundLibrary.SampleRate;

    static float[] Sine(double freq, double seconds, double amp = 0.5) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amp * Math.Sin(2 * Math.PI * freq * i / Rate))).ToArray();

    /// <summary>
    /// Root mean square over width samples from at. The window must lie inside x, or the indexer
    /// throws; a width of zero gives NaN.
    /// </summary>
    static double Level(ReadOnlySpan<double> x, int at, int width)
    {
        double s = 0;
        for (int i = at; i < at + width; i++) s += x[i] * x[i];
        return Math.Sqrt(s / width);
    }

    [Theory]
    [InlineData(200, 0.5)]
    [InlineData(1000, 0.1)]
    [InlineData(5000, 0.03)]
    public void A_struck_mode_rings_at_its_frequency_and_falls_60_dB_in_its_ring_time(double freq, double t60)
    {
        var r = new Resonator(freq, t60, 1, Rate);
        var y = new double[(int)(t60 * 1.5 * Rate)];
        // A single unit impulse strikes the mode; everything after it is free ringing.
        for (int i = 0; i < y.Length; i++) y[i] = r.Process(i == 0 ? 1 : 0);
        // The first swing peaks within one period, so one period plus two samples of slack is
        // enough to find it. The comparison is rounded to one decimal.
        Assert.Equal(1, y.Take(Rate / (int)freq + 2).Max(Math.Abs), 1);
        // At least two whole periods, so the level hardly depends on where in the wave the window
        // begins.
        int w = Math.Max(Rate / (int)freq * 2, 64);
        // The end window is centred on t60, hence the step back by half its width. The buffer
        // lasts 1.5 times t60, which leaves room for it. A fall of 60 dB is a ratio of 0.001, and
        // the range allows 3 dB either way.
        double start = Level(y, 0, w), end = Level(y, (int)(t60 * Rate) - w / 2, w);
        Assert.InRange(20 * Math.Log10(end / start), -63, -57);
        // Count zero crossings over the first ring: two per period.
        int crossings = 0, n = (int)(Math.Min(t60, 0.1) * Rate);
        // For 200 Hz over 0.1 seconds about 40 sign changes are expected, and 40 / 2 / 0.1 gives
        // back 200.
        for (int i = 1; i < n; i++) if (Math.Sign(y[i]) != Math.Sign(y[i - 1])) crossings++;
        Assert.InRange(crossings / 2.0 / ((double)n / Rate), freq * 0.97, freq * 1.03);
    }

    [Theory]
    [InlineData(FilterKind.BandPass, 1000, 1000, 0.9, 1.1)]
    [InlineData(FilterKind.BandPass, 1000, 100, 0, 0.15)]
    [InlineData(FilterKind.BandPass, 1000, 10000, 0, 0.15)]
    [InlineData(FilterKind.LowPass, 1000, 100, 0.9, 1.1)]
    [InlineData(FilterKind.LowPass, 1000, 8000, 0, 0.05)]
    [InlineData(FilterKind.HighPass, 1000, 8000, 0.9, 1.1)]
    [InlineData(FilterKind.HighPass, 1000, 100, 0, 0.05)]
    public void Filters_pass_their_band_and_stop_the_rest(FilterKind kind, double cutoff, double tone, double lo, double hi)
    {
        var f = new Biquad(kind, cutoff, 0.707, Rate);
        var x = Sine(tone, 0.5);
        var y = x.Select(v => f.Process(v)).ToArray();
        // Only the second quarter-second of the half-second tone is measured, after the filter's
        // starting transient has faded. Input and output use the same window, so the tone's own
        // amplitude cancels out.
        double gain = Level(y, Rate / 4, Rate / 4) / Level(x.Select(v => (double)v).ToArray(), Rate / 4, Rate / 4);
        Assert.InRange(gain, lo, hi);
    }

    [Theory]
    [InlineData(440)]
    [InlineData(3000)]
    public void The_spectral_centroid_of_a_pure_tone_is_its_frequency(double freq)
    {
        Assert.InRange(Dsp.SpectralCentroid(Sine(freq, 0.3), Rate), freq * 0.9, freq * 1.1);
    }

    [Fact]
    public void Pink_and_brown_noise_lean_to_the_low_end_and_white_does_not()
    {
        var rng = new Rng(3);
        var n = new Noise(rng);
        var white = new float[Rate]; var pink = new float[Rate]; var brown = new float[Rate];
        for (int i = 0; i < Rate; i++) { white[i] = (float)n.White(); pink[i] = (float)n.Pink(); brown[i] = (float)n.Brown(); }
        double w = Dsp.SpectralCentroid(white, Rate), p = Dsp.SpectralCentroid(pink, Rate), b = Dsp.SpectralCentroid(brown, Rate);
        // White noise has equal power up to half the sample rate, so its centroid lies near the
        // middle, a quarter of the rate.
        Assert.InRange(w, Rate / 4 * 0.9, Rate / 4 * 1.1);
        Assert.True(p < w * 0.8 && b < p, $"white {w:0} pink {p:0} brown {b:0}");
    }

    [Fact]
    public void A_crossfaded_loop_is_shorter_by_the_fade_and_its_seam_is_an_ordinary_step()
    {
        // A ramp has a jump of its whole height at a plain wrap; the loop must hide it.
        var x = Enumerable.Range(0, 1000).Select(i => i / 1000.0 + Math.Sin(i * 0.05) * 0.1).ToArray();
        // The fade is taken out of the length: 1000 samples less 200 leave 800. When looped, y[^1]
        // is followed by y[0], so those two must be close. Sample 500 lies beyond the fade and
        // must come through unchanged.
        var y = Dsp.CrossfadeLoop(x, 200);
        Assert.Equal(800, y.Length);
        Assert.True(Math.Abs(y[0] - y[^1]) < 0.05, $"seam {y[0] - y[^1]}");
        Assert.Equal(x[500], y[500]);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.1, 0.0997)]
    [InlineData(10.0, 1.0)]
    [InlineData(-10.0, -1.0)]
    public void Soft_clipping_leaves_quiet_signals_and_bounds_loud_ones(double x, double y)
    {
        // The expected values agree with tanh. Rounding to three decimals means the 0.1 row
        // accepts results from about 0.0995 to 0.1005.
        Assert.Equal(y, Dsp.SoftClip(x), 3);
    }

    [Fact]
    public void Normalising_sets_the_peak_and_keeps_silence_silent()
    {
        // The peak is taken by magnitude: here it is 0.4, from the negative sample, so the gain is
        // 0.5 / 0.4 = 1.25. Silence has no peak to divide by and must come out as zeros, not NaN.
        Assert.Equal(0.5f, Dsp.Peak(Dsp.Normalize(new[] { 0.1, -0.4, 0.2 }, 0.5)), 5);
        Assert.Equal(0f, Dsp.Peak(Dsp.Normalize(new double[10], 0.5)));
    }

    static double[] Tone(double amp, double seconds, double silenceAfter = 0)
    {
        var x = new double[(int)((seconds + silenceAfter) * Rate)];
        for (int i = 0; i < (int)(seconds * Rate); i++) x[i] = amp * Math.Sin(2 * Math.PI * 440 * i / Rate);
        return x;
    }

    [Theory]
    // amplitude, seconds of tone, seconds of silence after it, loudness in dBFS (a sine's RMS is amp/√2)
    [InlineData(1.0, 1.0, 0.0, -3.01)]
    [InlineData(0.1, 1.0, 0.0, -23.01)]
    [InlineData(0.1, 0.2, 3.0, -23.01)]   // silence around a sound does not make it quieter
    public void Loudness_is_the_level_of_what_sounds(double amp, double seconds, double after, double expected)
    {
        // For amplitude 0.1 the level is 20 × log10(0.1 / √2) = -23.01. In the last row a plain
        // RMS over all 3.2 seconds would read about 12 dB lower, so the silence has to be left out
        // of the average.
        Assert.Equal(expected, Dsp.Loudness(Tone(amp, seconds, after), Rate), 1);
    }

    [Fact]
    public void Levelling_sets_the_loudness_holds_the_peak_under_its_cap_and_keeps_silence_silent()
    {
        // The tone starts at -43.01 dBFS, so reaching -20 takes a gain of about 14 and leaves the
        // peak near 0.14, under the cap. A target of 0 would need a peak of 1.41, so in the next
        // case the cap of 0.5 wins over the loudness.
        var y = Dsp.Level(Tone(0.01, 1.0), -20, Rate);
        Assert.Equal(-20, Dsp.Loudness(Array.ConvertAll(y, v => (double)v), Rate), 1);
        var capped = Dsp.Level(Tone(0.01, 1.0), 0, Rate, peakCap: 0.5);
        Assert.Equal(0.5f, Dsp.Peak(capped), 3);
        Assert.Equal(0f, Dsp.Peak(Dsp.Level(new double[Rate], -20, Rate)));
        Assert.True(double.IsNegativeInfinity(Dsp.Loudness(new double[Rate], Rate)));
    }

    [Fact]
    public void The_room_adds_a_tail_that_dies_away()
    {
        var x = new double[Rate * 4];
        x[0] = 1;
        var y = new double[x.Length];
        new Reverb(Rate).Process(x, y, 1);
        // The early window covers 0.1 to 0.2 seconds after the impulse and the late one 3 to 3.5
        // seconds. The factor 1e-3 between them asks for a fall of more than 60 dB.
        double early = Level(y, Rate / 10, Rate / 10), late = Level(y, Rate * 3, Rate / 2);
        Assert.True(early > 1e-4, "no tail");
        Assert.True(late < early * 1e-3, $"tail does not decay: {early} then {late}");
        Assert.All(y, v => Assert.True(double.IsFinite(v)));
    }
}
