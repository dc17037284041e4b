using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// A struck vibration mode: a two-pole resonator whose ring time is given as T60 (seconds to fall by
/// 60 dB). Excited by an impulse it rings as a decaying sine, so a bank of them is a struck body.
/// </summary>
public struct Resonator
{
    double _a1, _a2, _g, _y1, _y2;

    public Resonator(double freq, double t60, double gain, int sampleRate)
    {
        double r = Math.Pow(10.0, -3.0 / (Math.Max(t60, 1e-4) * sampleRate));
        double w = 2.0 * Math.PI * Math.Min(freq, sampleRate * 0.49) / sampleRate;
        _a1 = 2.0 * r * Math.Cos(w);
        _a2 = -r * r;
        // Scaling by sin(w) makes an impulse ring with amplitude `gain` whatever the frequency.
        _g = gain * Math.Sin(w);
        _y1 = _y2 = 0;
    }

    public double Process(double x)
    {
        double y = _a1 * _y1 + _a2 * _y2 + _g * x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>One mode of a modal body: frequency in Hz, ring time T60 in seconds, amplitude.</summary>
public readonly record struct Mode(double Freq, double T60, double Amp);

/// <summary>Filter shapes of <see cref="Biquad"/>.</summary>
public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>
/// A second-order filter (the usual audio-cookbook forms). Coefficients can be re-set per sample for
/// sweeps; the state carries over.
/// </summary>
public struct Biquad
{
    double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public Biquad(FilterKind kind, double freq, double q, int sampleRate) : this() => Set(kind, freq, q, sampleRate);

    public void Set(FilterKind kind, double freq, double q, int sampleRate)
    {
        double w = 2.0 * Math.PI * Math.Clamp(freq, 10.0, sampleRate * 0.45) / sampleRate;
        double cw = Math.Cos(w), alpha = Math.Sin(w) / (2.0 * Math.Max(q, 0.05));
        double a0 = 1.0 + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                _b0 = (1 - cw) / 2; _b1 = 1 - cw; _b2 = (1 - cw) / 2; break;
            case FilterKind.HighPass:
                _b0 = (1 + cw) / 2; _b1 = -(1 + cw); _b2 = (1 + cw) / 2; break;
            default:
                // Constant peak gain: a band-pass that passes its centre at unity.
                _b0 = alpha; _b1 = 0; _b2 = -alpha; break;
        }
        _b0 /= a0; _b1 /= a0; _b2 /= a0;
        _a1 = -2 * cw / a0;
        _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>A one-pole low-pass smoother.</summary>
public struct OnePole
{
    double _k, _y;

    public OnePole(double cutoff, int sampleRate) : this() => Set(cutoff, sampleRate);

    public void Set(double cutoff, int sampleRate) => _k = 1.0 - Math.Exp(-2.0 * Math.PI * cutoff / sampleRate);

    public double Process(double x) => _y += _k * (x - _y);
}

/// <summary>
/// A vocal-tract formant: a resonance with unity gain at zero frequency, so a cascade of them keeps
/// the voice's level whatever the vowel.
/// </summary>
public struct Formant
{
    double _a, _b, _c, _y1, _y2;

    public void Set(double freq, double bandwidth, int sampleRate)
    {
        double r = Math.Exp(-Math.PI * bandwidth / sampleRate);
        _c = -r * r;
        _b = 2.0 * r * Math.Cos(2.0 * Math.PI * freq / sampleRate);
        _a = 1.0 - _b - _c;
    }

    public double Process(double x)
    {
        double y = _a * x + _b * _y1 + _c * _y2;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>Noise in three colours, drawn from a seeded generator.</summary>
public struct Noise
{
    readonly Rng _rng;
    double _b0, _b1, _b2, _brown;

    public Noise(Rng rng) : this() => _rng = rng;

    public double White() => _rng.Value() * 2.0 - 1.0;

    /// <summary>−3 dB per octave: the hiss of air and friction.</summary>
    public double Pink()
    {
        double w = White();
        _b0 = 0.99765 * _b0 + w * 0.0990460;
        _b1 = 0.96300 * _b1 + w * 0.2965164;
        _b2 = 0.57000 * _b2 + w * 1.0526913;
        return (_b0 + _b1 + _b2 + w * 0.1848) * 0.25;
    }

    /// <summary>−6 dB per octave (leaky integral of white): rumble and wind.</summary>
    public double Brown()
    {
        _brown = 0.996 * _brown + White() * 0.06;
        return _brown;
    }
}

/// <summary>Envelope shapes as functions of time (seconds).</summary>
public static class Env
{
    /// <summary>Linear attack to 1, then an exponential fall reaching −60 dB after <paramref name="t60"/>.</summary>
    public static double AttackDecay(double t, double attack, double t60)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Pow(10.0, -3.0 * (t - attack) / t60);
    }

    /// <summary>A smooth bump over [0, length]: a raised cosine (Hann) window.</summary>
    public static double RaisedCosine(double t, double length) =>
        t < 0 || t > length ? 0 : 0.5 - 0.5 * Math.Cos(2.0 * Math.PI * t / length);

    /// <summary>The positive half of a sine over [0, length]: a soft, round push.</summary>
    public static double HalfSine(double t, double length) =>
        t < 0 || t > length ? 0 : Math.Sin(Math.PI * t / length);

    /// <summary>Attack, hold at 1, release, each linear with smoothed corners.</summary>
    public static double Ahr(double t, double attack, double hold, double release)
    {
        if (t < 0) return 0;
        if (t < attack) return SmoothStep(t / attack);
        t -= attack;
        if (t < hold) return 1;
        t -= hold;
        return t < release ? 1 - SmoothStep(t / release) : 0;
    }

    public static double SmoothStep(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}

/// <summary>Whole-buffer helpers and a spectral figure used to check that materials differ.</summary>
public static class Dsp
{
    /// <summary>A saturating curve that leaves small signals nearly untouched.</summary>
    public static double SoftClip(double x) => Math.Tanh(x);

    public static int Frames(double seconds, int sampleRate) => Math.Max(1, (int)Math.Round(seconds * sampleRate));

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>Scales a buffer so that its peak is <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(double[] x, double peak)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        double k = p > 1e-12 ? peak / p : 0;
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = (float)(x[i] * k);
        return y;
    }

    /// <summary>
    /// How loud a clip sounds, in dBFS: the RMS of its 20 ms blocks that are not near silence, gated
    /// at −60 dBFS and then at 10 dB under the mean of what passed (so a sparse piano or a short tap
    /// is judged by its notes, not by the silence around them). −∞ for silence.
    /// </summary>
    public static double Loudness(ReadOnlySpan<double> x, int sampleRate)
    {
        int block = Math.Max(1, sampleRate / 50);
        int blocks = (x.Length + block - 1) / block;
        if (blocks == 0) return double.NegativeInfinity;
        Span<double> power = blocks <= 4096 ? stackalloc double[blocks] : new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            int from = b * block, to = Math.Min(x.Length, from + block);
            double s = 0;
            for (int i = from; i < to; i++) s += x[i] * x[i];
            power[b] = s / (to - from);
        }
        double Gated(Span<double> p, double floor)
        {
            double sum = 0;
            int n = 0;
            foreach (var v in p) if (v > floor) { sum += v; n++; }
            return n == 0 ? 0 : sum / n;
        }
        double absolute = Math.Pow(10, -60 / 10.0);
        double mean = Gated(power, absolute);
        if (mean <= 0) return double.NegativeInfinity;
        double relative = Gated(power, Math.Max(absolute, mean * 0.1));
        return 10 * Math.Log10(relative);
    }

    /// <summary>
    /// Scales a clip to a loudness (<see cref="Loudness"/>, dBFS) instead of a peak, so clips of one
    /// purpose sound equally loud at equal volume whatever their shape; a clip whose peak would pass
    /// <paramref name="peakCap"/> is held there (it then sounds a little quieter than asked).
    /// </summary>
    public static float[] Level(double[] x, double loudnessDbfs, int sampleRate, double peakCap = 0.98)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        double k = 0;
        if (p > 1e-12)
        {
            // The gates sit at fixed levels, so the loudness is measured where the clip will be:
            // from full scale, then once more after the first correction.
            var y0 = new double[x.Length];
            k = 1 / p;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < x.Length; i++) y0[i] = x[i] * k;
                double loud = Loudness(y0, sampleRate);
                if (double.IsNegativeInfinity(loud)) { k = 0; break; }
                k *= Math.Pow(10, (loudnessDbfs - loud) / 20);
            }
        }
        if (p * k > peakCap) k = peakCap / p;
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = (float)(x[i] * k);
        return y;
    }

    /// <summary>A short fade at both ends so a clip starts and stops without a click.</summary>
    public static void FadeEdges(double[] x, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, x.Length / 2);
        fadeOut = Math.Min(fadeOut, x.Length / 2);
        // An S-curve: it leaves the signal gently and meets silence flat, without a corner.
        for (int i = 0; i < fadeIn; i++) x[i] *= Env.SmoothStep((double)i / fadeIn);
        for (int i = 0; i < fadeOut; i++) x[x.Length - 1 - i] *= Env.SmoothStep((double)i / fadeOut);
    }

    /// <summary>Removes a constant offset and rumble below a few hertz.</summary>
    public static void DcBlock(double[] x)
    {
        double x1 = 0, y1 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - x1 + 0.9985 * y1;
            x1 = x[i];
            x[i] = y1 = y;
        }
    }

    /// <summary>Runs an excitation through a bank of modes, adding into <paramref name="output"/>.</summary>
    public static void RingModes(ReadOnlySpan<double> excitation, ReadOnlySpan<Mode> modes, double[] output, int sampleRate)
    {
        foreach (var m in modes)
        {
            var r = new Resonator(m.Freq, m.T60, m.Amp, sampleRate);
            int n = Math.Min(output.Length, ModeLength(m.T60, excitation.Length, sampleRate));
            for (int i = 0; i < n; i++)
                output[i] += r.Process(i < excitation.Length ? excitation[i] : 0.0);
        }
    }

    // A mode is inaudible past about 1.3 × T60 (−78 dB); skipping the rest keeps long banks cheap.
    static int ModeLength(double t60, int excitation, int sampleRate) =>
        excitation + (int)(t60 * 1.3 * sampleRate) + 1;

    /// <summary>
    /// Makes a buffer loop seamlessly: the last <paramref name="fade"/> frames are blended into the
    /// start with an equal-power crossfade and cut off, so the end flows into the beginning.
    /// </summary>
    public static double[] CrossfadeLoop(double[] x, int fade)
    {
        fade = Math.Clamp(fade, 1, x.Length / 2);
        int n = x.Length - fade;
        var y = new double[n];
        Array.Copy(x, y, n);
        for (int i = 0; i < fade; i++)
        {
            double t = (i + 0.5) / fade;
            double gIn = Math.Sin(0.5 * Math.PI * t), gOut = Math.Cos(0.5 * Math.PI * t);
            y[i] = x[i] * gIn + x[n + i] * gOut;
        }
        return y;
    }

    /// <summary>
    /// The amplitude-weighted mean frequency of a clip's spectrum (Hz): low for thuds, high for clangs
    /// and hiss. Averaged over Hann-windowed frames of 2048 samples weighted by their energy.
    /// </summary>
    public static double SpectralCentroid(ReadOnlySpan<float> x, int sampleRate)
    {
        const int n = 2048;
        var re = new double[n];
        var im = new double[n];
        double weighted = 0, total = 0;
        for (int start = 0; start < Math.Max(1, x.Length - n / 2); start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                re[i] = start + i < x.Length ? x[start + i] * w : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 1; k < n / 2; k++)
            {
                double mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                weighted += mag * k * sampleRate / (double)n;
                total += mag;
            }
        }
        return total > 0 ? weighted / total : 0;
    }

    /// <summary>In-place radix-2 transform; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        if ((n & (n - 1)) != 0) throw new ArgumentException("length must be a power of two", nameof(re));
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}

/// <summary>
/// A small room: parallel damped combs into series all-passes. Gives the dry synthesised piano the
/// air of a real instrument. Works on blocks, one filter at a time, so each filter's loop keeps its
/// state in registers; the state carries across calls, so a loop can be warmed up with its own end.
/// </summary>
public sealed class Reverb
{
    static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllpassLengths = { 556, 441, 341, 225 };
    const int Block = 1 << 15;

    readonly double[][] _comb;
    readonly double[] _combStore;
    readonly int[] _combPos;
    readonly double[][] _allpass;
    readonly int[] _allpassPos;
    readonly double _feedback, _damp;
    readonly double[][] _combOut;
    readonly double[] _sum = new double[Block];

    public Reverb(int sampleRate, double roomSize = 0.82, double damp = 0.35)
    {
        double scale = sampleRate / 44100.0;
        _comb = CombLengths.Select(l => new double[(int)(l * scale)]).ToArray();
        _combStore = new double[CombLengths.Length];
        _combPos = new int[CombLengths.Length];
        _combOut = CombLengths.Select(_ => new double[Block]).ToArray();
        _allpass = AllpassLengths.Select(l => new double[(int)(l * scale)]).ToArray();
        _allpassPos = new int[AllpassLengths.Length];
        _feedback = roomSize;
        _damp = damp;
    }

    /// <summary>Adds the wet signal of <paramref name="input"/>, scaled by <paramref name="wet"/>, into <paramref name="output"/> (which may be the input).</summary>
    public void Process(ReadOnlySpan<double> input, Span<double> output, double wet)
    {
        var copy = new double[Math.Min(Block, input.Length)];
        for (int at = 0; at < input.Length; at += Block)
        {
            int n = Math.Min(Block, input.Length - at);
            input.Slice(at, n).CopyTo(copy);
            // The combs are independent of each other: they run side by side, and are summed in a
            // fixed order so the result does not depend on which finished first.
            Parallel.For(0, _comb.Length, c => Comb(c, copy.AsSpan(0, n), _combOut[c].AsSpan(0, n)));
            var sum = _sum.AsSpan(0, n);
            sum.Clear();
            foreach (var o in _combOut)
                for (int i = 0; i < n; i++) sum[i] += o[i];
            for (int a = 0; a < _allpass.Length; a++) Allpass(a, sum);
            var y = output.Slice(at, n);
            for (int i = 0; i < n; i++) y[i] += sum[i] * wet;
        }
    }

    void Comb(int c, ReadOnlySpan<double> x, Span<double> output)
    {
        var buf = _comb[c];
        int p = _combPos[c];
        double store = _combStore[c], damp = _damp, keep = 1 - _damp, fb = _feedback;
        for (int i = 0; i < x.Length; i++)
        {
            double y = buf[p];
            store = y * keep + store * damp;
            buf[p] = x[i] * 0.015 + store * fb;
            if (++p == buf.Length) p = 0;
            output[i] = y;
        }
        _combPos[c] = p;
        _combStore[c] = store;
    }

    void Allpass(int a, Span<double> sum)
    {
        var buf = _allpass[a];
        int p = _allpassPos[a];
        for (int i = 0; i < sum.Length; i++)
        {
            double b = buf[p];
            buf[p] = sum[i] + b * 0.5;
            sum[i] = b - sum[i];
            if (++p == buf.Length) p = 0;
        }
        _allpassPos[a] = p;
    }
}
