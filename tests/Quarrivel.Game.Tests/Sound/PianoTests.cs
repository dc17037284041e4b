/*
 * Renders single piano notes and measures them as a listener might: pitch, stretched partials,
 * two-stage decay, the effect of a harder blow, and length. Db gives the level of a time window
 * and PeakNear finds a partial's frequency by Fourier transform; the tests combine these with the
 * measures in Dsp.
 */
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

public class PianoTests
{
    const int Rate = SoundLibrary.SampleRate;

    /// <summary>
    /// Takes seconds and returns the mean power in decibels; 10 × log10 of a mean square equals 20
    /// × log10 of the RMS. The span must lie within the note.
    /// </summary>
    static double Db(double[] x, double from, double to)
    {
        int a = (int)(from * Rate), b = (int)(to * Rate);
        double s = 0;
        for (int i = a; i < b; i++) s += x[i] * x[i];
        return 10 * Math.Log10(s / (b - a));
    }

    /// <summary>The strongest frequency near <paramref name="guess"/>, from a long transform of the note's middle.</summary>
    static double PeakNear(double[] x, double guess)
    {
        const int n = 1 << 16;
        var re = new double[n]; var im = new double[n];
        // Starts half a second in, past the attack, and applies a Hann window so that strong
        // partials leak less into their neighbours. If the note ends early, the rest of the buffer
        // stays zero.
        for (int i = 0; i < n && i + Rate / 2 < x.Length; i++) re[i] = x[i + Rate / 2] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        Dsp.Fft(re, im);
        // Looks only 3% to either side of the guess, which keeps neighbouring partials out. Bin k
        // stands for k × Rate / n Hz.
        int lo = (int)(guess * 0.97 * n / Rate), hi = (int)(guess * 1.03 * n / Rate), best = lo;
        for (int k = lo; k <= hi; k++)
            if (re[k] * re[k] + im[k] * im[k] > re[best] * re[best] + im[best] * im[best]) best = k;
        return best * (double)Rate / n;
    }

    [Theory]
    [InlineData(45)]
    [InlineData(60)]
    [InlineData(72)]
    public void A_note_sounds_its_pitch_with_partials_stretched_above_the_harmonics(int midi)
    {
        var note = PianoNote.Render(midi, 1, 9, 4);
        // Equal temperament from note 69 at 440 Hz: note 45 is two octaves down, at 110 Hz, so its
        // fifth partial must lie above 550.55 rather than at 550.
        double f0 = 440 * Math.Pow(2, (midi - 69) / 12.0);
        Assert.InRange(PeakNear(note, f0), f0 * 0.995, f0 * 1.005);
        // The stiffness of the wire raises each partial a little above n × f0.
        double fifth = PeakNear(note, 5 * f0);
        Assert.True(fifth > 5 * f0 * 1.001, $"partial 5 at {fifth:0.0} against {5 * f0:0.0}");
    }

    [Theory]
    [InlineData(48)]
    [InlineData(64)]
    public void A_note_falls_quickly_at_first_and_then_sustains(int midi)
    {
        var note = PianoNote.Render(midi, 1, 9, 6);
        double first = Db(note, 0.05, 0.25) - Db(note, 0.9, 1.1);
        double later = Db(note, 2.9, 3.1) - Db(note, 3.9, 4.1);
        Assert.True(first > 0 && later > 0, "the note must decay");
        // dB per second: the first stage is steeper than the sustain.
        Assert.True(first / 0.85 > later * 2, $"first {first / 0.85:0.0} dB/s, later {later:0.0} dB/s");
    }

    [Fact]
    public void A_harder_blow_is_louder_and_brighter()
    {
        // The two renders differ only in the second argument, so the gap in level and centroid
        // comes from the blow.
        var soft = PianoNote.Render(60, 0, 9, 2).Select(v => (float)v).ToArray();
        var hard = PianoNote.Render(60, 2, 9, 2).Select(v => (float)v).ToArray();
        Assert.True(Dsp.Rms(hard) > Dsp.Rms(soft) * 1.5);
        Assert.True(Dsp.SpectralCentroid(hard, Rate) > Dsp.SpectralCentroid(soft, Rate) * 1.1);
    }

    [Fact]
    public void Notes_are_rendered_only_as_long_as_asked_and_never_past_their_ring()
    {
        Assert.Equal(2 * Rate, PianoNote.Render(60, 1, 9, 2).Length);
        // Asking for 60 seconds goes past the ring of so high a note, so RingSeconds sets the
        // length.
        Assert.Equal((int)Math.Round(PianoNote.RingSeconds(96) * Rate), PianoNote.Render(96, 1, 9, 60).Length);
    }
}
