using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// The figure's voice: glottal pulses (with a little jitter and breath) through a cascade of formant
/// resonances, following a pitch and vowel contour per sound. A small, warm throat: a slightly high
/// pitch and a short vocal tract, so effort sounds comic rather than frightening.
/// </summary>
static class VoiceSounds
{
    const int Rate = Excite.Rate;

    /// <summary>Formant frequencies (Hz) of a vowel, as an adult throat makes them.</summary>
    readonly record struct Vowel(double F1, double F2, double F3);

    static readonly Vowel A = new(730, 1090, 2440);
    static readonly Vowel Uh = new(640, 1190, 2390);
    static readonly Vowel U = new(300, 870, 2240);
    static readonly Vowel O = new(570, 840, 2410);
    static readonly Vowel Er = new(500, 1500, 2500);
    static readonly Vowel Hum = new(260, 1000, 2200);

    // A smaller body has a shorter tract: every formant is raised by the same factor.
    const double TractScale = 1.14;

    /// <summary>One point of a contour, at a fraction of the sound's length.</summary>
    readonly record struct Key(double At, double Pitch, Vowel V, double Amp, double Breath);

    /// <summary>How a whole sound is voiced: the contour plus its tremble, pressing and drive.</summary>
    sealed record Script(double Seconds, Key[] Keys, double TrembleHz = 0, double TrembleDepth = 0,
        double OpenQuotient = 0.55, double Drive = 1.5, double Jitter = 0.01);

    public static double[] Make(VoiceKind kind, Rng rng)
    {
        double p = rng.Range(0.92f, 1.08f);
        double L(double lo, double hi) => rng.Range((float)lo, (float)hi);
        var s = kind switch
        {
            VoiceKind.Grunt => new Script(L(0.18, 0.3), new[]
            {
                new Key(0, 0.9 * p, Uh, 0, 0.2), new Key(0.12, 0.88 * p, Uh, 1, 0.1),
                new Key(0.7, 0.75 * p, Uh, 0.7, 0.15), new Key(1, 0.68 * p, Er, 0, 0.3),
            }, OpenQuotient: 0.45, Drive: 1.2),
            VoiceKind.Strain => new Script(L(0.4, 0.6), new[]
            {
                new Key(0, 0.9 * p, Hum, 0, 0.1), new Key(0.15, 0.92 * p, Hum, 0.7, 0.05),
                new Key(0.55, 1.0 * p, Uh, 1, 0.1), new Key(1, 0.95 * p, Uh, 0, 0.3),
            }, TrembleHz: L(6, 8), TrembleDepth: 0.03, OpenQuotient: 0.4, Drive: 1.6),
            VoiceKind.HardStrain => new Script(L(0.7, 1.0), new[]
            {
                new Key(0, 0.95 * p, Hum, 0, 0.05), new Key(0.1, 1.0 * p, Hum, 0.8, 0.05),
                new Key(0.5, 1.1 * p, Er, 1, 0.1), new Key(0.85, 1.25 * p, A, 1, 0.2),
                new Key(1, 1.15 * p, A, 0, 0.5),
            }, TrembleHz: L(8, 10), TrembleDepth: 0.05, OpenQuotient: 0.35, Drive: 2.2),
            VoiceKind.Release => new Script(L(0.6, 0.9), new[]
            {
                new Key(0, 0.9 * p, A, 0, 0.9), new Key(0.12, 0.88 * p, A, 0.6, 0.8),
                new Key(0.5, 0.78 * p, Er, 0.35, 0.85), new Key(1, 0.68 * p, Er, 0, 1),
            }, OpenQuotient: 0.7, Drive: 0.8),
            VoiceKind.Pain => new Script(L(0.35, 0.5), new[]
            {
                new Key(0, 1.2 * p, A, 0, 0.3), new Key(0.08, 1.5 * p, A, 1, 0.1),
                new Key(0.4, 1.35 * p, O, 0.9, 0.1), new Key(1, 1.0 * p, U, 0, 0.3),
            }, OpenQuotient: 0.5, Drive: 1.4),
            VoiceKind.Impact => new Script(L(0.25, 0.35), new[]
            {
                new Key(0, 1.1 * p, U, 0.4, 0.9), new Key(0.1, 1.1 * p, U, 1, 0.3),
                new Key(0.5, 0.9 * p, Uh, 0.8, 0.2), new Key(1, 0.78 * p, Uh, 0, 0.5),
            }, OpenQuotient: 0.4, Drive: 1.8),
            VoiceKind.Sad => new Script(L(1.6, 2.4), new[]
            {
                new Key(0, 1.45 * p, O, 0, 0.2), new Key(0.08, 1.6 * p, A, 1, 0.1),
                new Key(0.45, 1.3 * p, A, 0.9, 0.15), new Key(0.75, 1.0 * p, O, 0.7, 0.2),
                new Key(1, 0.72 * p, U, 0, 0.5),
            }, TrembleHz: L(5, 6), TrembleDepth: 0.045, OpenQuotient: 0.6, Drive: 1.1),
            VoiceKind.Jump => new Script(L(0.2, 0.3), new[]
            {
                new Key(0, 1.1 * p, Uh, 0, 1), new Key(0.2, 1.12 * p, Uh, 0.3, 0.9),
                new Key(0.35, 1.2 * p, Uh, 1, 0.1), new Key(0.7, 1.36 * p, Uh, 0.8, 0.1),
                new Key(0.92, 1.4 * p, Uh, 0.05, 0.2), new Key(1, 1.4 * p, Uh, 0, 0.2),
            }, OpenQuotient: 0.45, Drive: 1.4),
            VoiceKind.Whuh => new Script(L(0.3, 0.45), new[]
            {
                new Key(0, 1.0 * p, U, 0, 0.2), new Key(0.15, 1.02 * p, U, 0.6, 0.1),
                new Key(0.45, 1.2 * p, Uh, 1, 0.1), new Key(0.8, 1.5 * p, Uh, 0.6, 0.4),
                new Key(1, 1.55 * p, Uh, 0, 0.9),
            }, OpenQuotient: 0.55, Drive: 1.0),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        return Speak(s, rng);
    }

    static double[] Speak(Script s, Rng rng)
    {
        // A warm, small voice sits a little above a grown man's.
        const double basePitch = 175;
        var y = new double[Dsp.Frames(s.Seconds, Rate)];
        var noise = new Noise(rng);
        var f1 = new Formant(); var f2 = new Formant(); var f3 = new Formant(); var f4 = new Formant();
        var breathBand = new Biquad(FilterKind.HighPass, 400, 0.7, Rate);
        double phase = 0, jitter = 1, prevFlow = 0;
        int key = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double u = (double)i / y.Length;
            while (key < s.Keys.Length - 2 && u > s.Keys[key + 1].At) key++;
            var k0 = s.Keys[key]; var k1 = s.Keys[key + 1];
            double w = Env.SmoothStep((u - k0.At) / Math.Max(1e-6, k1.At - k0.At));
            double Mix(double a, double b) => a + (b - a) * w;
            double t = (double)i / Rate;
            double tremble = 1 + s.TrembleDepth * Math.Sin(2 * Math.PI * s.TrembleHz * t) * Math.Min(1, u * 3);
            double f0 = basePitch * Mix(k0.Pitch, k1.Pitch) * tremble * jitter;
            phase += f0 / Rate;
            if (phase >= 1)
            {
                phase -= 1;
                jitter = 1 + s.Jitter * (rng.Value() * 2 - 1);
            }
            double flow = GlottalFlow(phase, s.OpenQuotient);
            double breath = Mix(k0.Breath, k1.Breath);
            double amp = Mix(k0.Amp, k1.Amp);
            // Radiation from the lips differentiates the flow; the breath rides on the open glottis.
            double src = (flow - prevFlow) * 40 * (1 - 0.7 * breath)
                         + breathBand.Process(noise.White()) * breath * (0.35 + 0.65 * flow) * 0.6;
            prevFlow = flow;
            if ((i & 31) == 0)
            {
                f1.Set(Mix(k0.V.F1, k1.V.F1) * TractScale, 90, Rate);
                f2.Set(Mix(k0.V.F2, k1.V.F2) * TractScale, 110, Rate);
                f3.Set(Mix(k0.V.F3, k1.V.F3) * TractScale, 170, Rate);
                f4.Set(3500 * TractScale, 250, Rate);
            }
            double v = f4.Process(f3.Process(f2.Process(f1.Process(src))));
            y[i] = v * amp;
        }
        Dsp.DcBlock(y);
        // Effort presses the folds: the louder parts flatten a little, as a strained throat does.
        double peak = y.Max(Math.Abs);
        double norm = peak > 0 ? 1 / peak : 0, clip = Math.Tanh(s.Drive);
        for (int i = 0; i < y.Length; i++) y[i] = Math.Tanh(y[i] * norm * s.Drive) / clip;
        Dsp.FadeEdges(y, Dsp.Frames(0.004, Rate), Dsp.Frames(0.03, Rate));
        return y;
    }

    /// <summary>Air through the vocal folds over one period: a smooth opening, a quicker close, then shut.</summary>
    static double GlottalFlow(double phase, double openQuotient)
    {
        double opening = openQuotient * 0.7, closing = openQuotient * 0.3;
        if (phase < opening) return 0.5 - 0.5 * Math.Cos(Math.PI * phase / opening);
        if (phase < opening + closing) return Math.Cos(0.5 * Math.PI * (phase - opening) / closing);
        return 0;
    }
}

/// <summary>The figure's voice families.</summary>
public enum VoiceKind { HardStrain, Strain, Release, Pain, Impact, Sad, Grunt, Jump, Whuh }
