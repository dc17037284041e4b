using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// Excitations (what strikes a body) and the shared shapes of struck and rubbed sounds. A hard, light
/// striker gives a short click with much high energy; a soft, heavy one a long round push.
/// </summary>
static class Excite
{
    public const int Rate = SoundLibrary.SampleRate;

    /// <summary>A burst of noise falling exponentially over <paramref name="ms"/>, with sparse sharp grit.</summary>
    public static double[] NoiseClick(Rng rng, double ms, double grit)
    {
        int n = Dsp.Frames(ms / 1000.0, Rate);
        var x = new double[n];
        var noise = new Noise(rng);
        for (int i = 0; i < n; i++)
        {
            double env = Math.Exp(-4.0 * i / n);
            double spike = rng.Value() < grit * 0.08 ? (rng.Value() * 2 - 1) * 3 : 0;
            x[i] = (noise.White() + spike) * env;
        }
        return x;
    }

    /// <summary>A smooth pulse: a raised cosine of <paramref name="ms"/>.</summary>
    public static double[] Pulse(double ms)
    {
        int n = Dsp.Frames(ms / 1000.0, Rate);
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = Env.RaisedCosine(i + 0.5, n) * 2.0 / n;
        return x;
    }

    /// <summary>A round push: a half sine of <paramref name="ms"/>.</summary>
    public static double[] HalfSine(double ms)
    {
        int n = Dsp.Frames(ms / 1000.0, Rate);
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = Env.HalfSine(i + 0.5, n) * 1.6 / n;
        return x;
    }

    /// <summary>Modes at random frequencies spread evenly on a log scale over [lo, hi].</summary>
    public static Mode[] SpreadModes(Rng rng, int count, double lo, double hi, double t60Lo, double t60Hi, double ampTilt = 0)
    {
        var m = new Mode[count];
        for (int i = 0; i < count; i++)
        {
            double u = (i + rng.Value()) / count;
            double f = lo * Math.Pow(hi / lo, u);
            double amp = (0.4 + 0.6 * rng.Value()) * Math.Pow(f / lo, -ampTilt);
            m[i] = new Mode(f, rng.Range((float)t60Lo, (float)t60Hi), amp);
        }
        return m;
    }

    /// <summary>A low body thump: one heavily damped mode excited by a round push.</summary>
    public static void Thump(double[] output, double freq, double t60, double amp, double pushMs, int offset = 0)
    {
        var push = HalfSine(pushMs);
        var r = new Resonator(freq, t60, amp, Rate);
        for (int i = offset; i < output.Length; i++)
        {
            int k = i - offset;
            output[i] += r.Process(k < push.Length ? push[k] : 0);
        }
    }

    /// <summary>Adds <paramref name="src"/> scaled by <paramref name="gain"/> at <paramref name="offset"/>.</summary>
    public static void MixInto(double[] output, ReadOnlySpan<double> src, int offset, double gain)
    {
        for (int i = 0; i < src.Length && offset + i < output.Length; i++)
            if (offset + i >= 0) output[offset + i] += src[i] * gain;
    }

    /// <summary>A pulse of unit area spread over one sample, placed at <paramref name="at"/>.</summary>
    public static void Impulse(double[] excitation, int at, double amp)
    {
        if (at >= 0 && at < excitation.Length) excitation[at] += amp;
    }

    /// <summary>
    /// The friction of one surface dragged over another: coloured noise through a band, plus stick-slip
    /// impulses (a random train whose rate and strength wander) that ring the surface's modes. The
    /// texture is a crossfaded loop, so a looping source can hold it with only a brief dip; the clip's
    /// edges are faded because a slide replays it as a one-shot, with a gap of up to a physics step.
    /// </summary>
    public static double[] Scrape(Rng rng, double seconds, ScrapeTexture tex)
    {
        int n = Dsp.Frames(seconds, Rate);
        int fade = Dsp.Frames(0.08, Rate);
        int total = n + fade;
        var hiss = new double[total];
        var stick = new double[total];
        var noise = new Noise(rng);
        var band = new Biquad(FilterKind.BandPass, tex.NoiseCentre, tex.NoiseQ, Rate);
        double wobblePhase = rng.Value() * Math.PI * 2, wobbleRate = rng.Range(2f, 5f);
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Rate;
            // The pressure of the drag wanders slowly; everything rides on it.
            double pressure = 0.7 + 0.3 * Math.Sin(wobblePhase + 2 * Math.PI * wobbleRate * t);
            double src = tex.PinkNoise ? noise.Pink() * 3 : noise.White();
            hiss[i] = band.Process(src) * pressure * tex.HissLevel;
            double rate = tex.StickRate * pressure / Rate;
            if (rng.Value() < rate) stick[i] = (0.3 + rng.Value()) * pressure * (rng.Value() < 0.5 ? -1 : 1);
        }
        var body = new double[total];
        var modes = SpreadModes(rng, tex.ModeCount, tex.ModeLo, tex.ModeHi, tex.ModeT60 * 0.7, tex.ModeT60 * 1.3);
        Dsp.RingModes(stick, modes, body, Rate);
        for (int i = 0; i < total; i++) hiss[i] += body[i] * tex.StickLevel;
        Dsp.DcBlock(hiss);
        var loop = Dsp.CrossfadeLoop(hiss, fade);
        Dsp.FadeEdges(loop, Dsp.Frames(0.01, Rate), Dsp.Frames(0.06, Rate));
        return loop;
    }
}

/// <summary>What a surface sounds like under a drag (see <see cref="Excite.Scrape"/>).</summary>
readonly record struct ScrapeTexture(
    double NoiseCentre, double NoiseQ, double HissLevel, bool PinkNoise,
    double StickRate, double StickLevel, int ModeCount, double ModeLo, double ModeHi, double ModeT60);
