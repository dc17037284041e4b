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

    static Key K(double at, double pitch, Vowel v, double amp, double breath) => new(at, pitch, v, amp, breath);

    /// <summary>How a whole sound is voiced: the contour plus its tremble, pressing and drive.</summary>
    sealed record Script(double Seconds, Key[] Keys, double TrembleHz, double TrembleDepth, double OpenQuotient, double Drive,
        double Jitter = 0.01);

    /// <summary>
    /// A family of sounds: its length and tremble rate, each drawn between two bounds per sound; its
    /// contour, in pitches relative to the sound's own (itself drawn within ±8 %); the tremble's depth,
    /// how long the folds stay open in each period and how hard effort presses them.
    /// </summary>
    sealed record Family(double MinSeconds, double MaxSeconds, Key[] Keys, double MinTrembleHz = 0, double MaxTrembleHz = 0,
        double TrembleDepth = 0, double OpenQuotient = 0.55, double Drive = 1.5);

    static readonly Dictionary<VoiceKind, Family> Families = new()
    {
        [VoiceKind.Grunt] = new(0.18, 0.3, [K(0, 0.9, Uh, 0, 0.2), K(0.12, 0.88, Uh, 1, 0.1), K(0.7, 0.75, Uh, 0.7, 0.15), K(1, 0.68, Er, 0, 0.3)],
            OpenQuotient: 0.45, Drive: 1.2),
        [VoiceKind.Strain] = new(0.4, 0.6, [K(0, 0.9, Hum, 0, 0.1), K(0.15, 0.92, Hum, 0.7, 0.05), K(0.55, 1.0, Uh, 1, 0.1), K(1, 0.95, Uh, 0, 0.3)],
            6, 8, TrembleDepth: 0.03, OpenQuotient: 0.4, Drive: 1.6),
        [VoiceKind.HardStrain] = new(0.7, 1.0, [K(0, 0.95, Hum, 0, 0.05), K(0.1, 1.0, Hum, 0.8, 0.05), K(0.5, 1.1, Er, 1, 0.1), K(0.85, 1.25, A, 1, 0.2),
            K(1, 1.15, A, 0, 0.5)], 8, 10, TrembleDepth: 0.05, OpenQuotient: 0.35, Drive: 2.2),
        [VoiceKind.Release] = new(0.6, 0.9, [K(0, 0.9, A, 0, 0.9), K(0.12, 0.88, A, 0.6, 0.8), K(0.5, 0.78, Er, 0.35, 0.85), K(1, 0.68, Er, 0, 1)],
            OpenQuotient: 0.7, Drive: 0.8),
        [VoiceKind.Pain] = new(0.35, 0.5, [K(0, 1.2, A, 0, 0.3), K(0.08, 1.5, A, 1, 0.1), K(0.4, 1.35, O, 0.9, 0.1), K(1, 1.0, U, 0, 0.3)],
            OpenQuotient: 0.5, Drive: 1.4),
        [VoiceKind.Impact] = new(0.25, 0.35, [K(0, 1.1, U, 0.4, 0.9), K(0.1, 1.1, U, 1, 0.3), K(0.5, 0.9, Uh, 0.8, 0.2), K(1, 0.78, Uh, 0, 0.5)],
            OpenQuotient: 0.4, Drive: 1.8),
        [VoiceKind.Sad] = new(1.6, 2.4, [K(0, 1.45, O, 0, 0.2), K(0.08, 1.6, A, 1, 0.1), K(0.45, 1.3, A, 0.9, 0.15), K(0.75, 1.0, O, 0.7, 0.2),
            K(1, 0.72, U, 0, 0.5)], 5, 6, TrembleDepth: 0.045, OpenQuotient: 0.6, Drive: 1.1),
        [VoiceKind.Jump] = new(0.2, 0.3, [K(0, 1.1, Uh, 0, 1), K(0.2, 1.12, Uh, 0.3, 0.9), K(0.35, 1.2, Uh, 1, 0.1), K(0.7, 1.36, Uh, 0.8, 0.1),
            K(0.92, 1.4, Uh, 0.05, 0.2), K(1, 1.4, Uh, 0, 0.2)], OpenQuotient: 0.45, Drive: 1.4),
        [VoiceKind.Whuh] = new(0.3, 0.45, [K(0, 1.0, U, 0, 0.2), K(0.15, 1.02, U, 0.6, 0.1), K(0.45, 1.2, Uh, 1, 0.1), K(0.8, 1.5, Uh, 0.6, 0.4),
            K(1, 1.55, Uh, 0, 0.9)], OpenQuotient: 0.55, Drive: 1.0),
    };

    public static double[] Make(VoiceKind kind, Rng rng)
    {
        double p = rng.Range(0.92f, 1.08f);
        if (!Families.TryGetValue(kind, out var f)) throw new ArgumentOutOfRangeException(nameof(kind));
        double seconds = rng.Range((float)f.MinSeconds, (float)f.MaxSeconds);
        double trembleHz = f.TrembleDepth > 0 ? rng.Range((float)f.MinTrembleHz, (float)f.MaxTrembleHz) : 0;
        var keys = Array.ConvertAll(f.Keys, k => k with { Pitch = k.Pitch * p });
        return Speak(new Script(seconds, keys, trembleHz, f.TrembleDepth, f.OpenQuotient, f.Drive), rng);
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
