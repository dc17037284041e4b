using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>The hammer's swing, the metal pot and the liquid in it, water, bats, props and the ledge chime.</summary>
static class EffectSounds
{
    const int Rate = Excite.Rate;

    // The pot is a thin metal bowl: its modes (measured on a cooking pot) ring for a good half second.
    static readonly double[] PotModes = { 210, 480, 830, 1270, 1790, 2400, 3100 };

    static Mode[] Pot(Rng rng, double ringScale)
    {
        var m = new Mode[PotModes.Length];
        for (int i = 0; i < m.Length; i++)
        {
            double t60 = (0.5 - 0.3 * i / (m.Length - 1)) * ringScale;
            m[i] = new Mode(PotModes[i] * rng.Range(0.985f, 1.015f), t60, (0.5 + 0.5 * rng.Value()) / (1 + 0.25 * i));
        }
        return m;
    }

    /// <summary>Air torn by the hammer head: red noise through a band that sweeps up and back with the swing.</summary>
    public static double[] Whoosh(Rng rng)
    {
        double len = rng.Range(0.35f, 0.6f);
        var y = new double[Dsp.Frames(len, Rate)];
        var noise = new Noise(rng);
        var band = new Biquad();
        double peakAt = rng.Range(0.4f, 0.6f), lo = rng.Range(220f, 300f), hi = rng.Range(1000f, 1400f);
        for (int i = 0; i < y.Length; i++)
        {
            double u = (double)i / y.Length;
            // The head passes closest at the peak: loudest and highest there.
            double shape = u < peakAt ? Env.SmoothStep(u / peakAt) : 1 - Env.SmoothStep((u - peakAt) / (1 - peakAt));
            band.Set(FilterKind.BandPass, lo + (hi - lo) * shape, 1.4, Rate);
            y[i] = band.Process(noise.Brown() * 8) * shape * shape;
        }
        return y;
    }

    public static double[] Clunk(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 1.0 : 0.7, Rate)];
        var click = Excite.Pulse(hard ? 1.5 : 1.0);
        Dsp.RingModes(click, Pot(rng, hard ? 1.3 : 1.0), y, Rate);
        Excite.Thump(y, rng.Range(70f, 95f), hard ? 0.14 : 0.08, hard ? 0.8 : 0.35, hard ? 6 : 4);
        if (hard)
        {
            // The figure and the liquid shift inside: a second, smaller knock just after.
            var second = new double[y.Length];
            Excite.Impulse(second, (int)(rng.Range(0.04f, 0.08f) * Rate), 0.3);
            Dsp.RingModes(second, Pot(rng, 0.6), y, Rate);
        }
        return y;
    }

    /// <summary>A tumbling pot: its rim ticks against the ground, louder and softer as it turns.</summary>
    public static double[] Roll(Rng rng)
    {
        double len = rng.Range(0.8f, 1.2f);
        var y = new double[Dsp.Frames(len, Rate)];
        var exc = new double[y.Length];
        var noise = new Noise(rng);
        var grind = new Biquad(FilterKind.BandPass, 700, 0.8, Rate);
        double turn = rng.Range(2.5f, 4.5f);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Rate;
            double wobble = 0.55 + 0.45 * Math.Sin(2 * Math.PI * turn * t);
            double env = Env.Ahr(t, 0.05, len - 0.35, 0.3);
            y[i] += grind.Process(noise.Pink()) * wobble * env * 0.6;
            if (rng.Value() < 40.0 * wobble / Rate) exc[i] += (0.2 + 0.5 * rng.Value()) * env;
        }
        Dsp.RingModes(exc, Pot(rng, 0.4), y, Rate);
        return y;
    }

    public static double[] PotScrape(Rng rng) =>
        Excite.Scrape(rng, rng.Range(0.7f, 1.0f), new ScrapeTexture(1800, 0.7, 0.35, false, 350, 0.45, 7, 210, 3100, 0.12));

    /// <summary>Liquid slopping inside the pot: a wash of noise, then bubbles ringing against the metal.</summary>
    public static double[] Slosh(Rng rng)
    {
        var y = Water(rng, rng.Range(0.5f, 0.8f), 0.12, 25, 0.003, 0.008, 1500);
        var wall = new double[y.Length];
        Dsp.RingModes(Excite.Pulse(3), Pot(rng, 0.3), wall, Rate);
        for (int i = 0; i < y.Length; i++) y[i] += wall[i] * 0.15;
        return y;
    }

    public static double[] Splash(Rng rng, bool large) => large
        ? Water(rng, rng.Range(1.4f, 1.8f), 0.35, 90, 0.003, 0.012, 2500)
        : Water(rng, rng.Range(0.6f, 0.8f), 0.12, 40, 0.0015, 0.005, 3500);

    /// <summary>
    /// A burst of spray noise followed by bubbles. Each bubble is a decaying sine at f = 3/r whose pitch
    /// rises as it nears the surface; the damping grows for small bubbles.
    /// </summary>
    static double[] Water(Rng rng, double seconds, double burst, int bubbles, double rLo, double rHi, double sprayTop)
    {
        var y = new double[Dsp.Frames(seconds, Rate)];
        var noise = new Noise(rng);
        var hp = new Biquad(FilterKind.HighPass, 400, 0.6, Rate);
        var lp = new Biquad(FilterKind.LowPass, sprayTop, 0.7, Rate);
        int burstN = Dsp.Frames(burst, Rate);
        for (int i = 0; i < burstN; i++)
            y[i] += lp.Process(hp.Process(noise.White())) * Math.Exp(-5.0 * i / burstN) * Math.Min(1, i / (0.004 * Rate)) * 0.35;
        Excite.Thump(y, rng.Range(60f, 90f), burst, 0.5, burst * 300);
        for (int b = 0; b < bubbles; b++)
        {
            double r = rLo * Math.Pow(rHi / rLo, rng.Value());
            double f = 3.0 / r;
            double d = 0.13 / r + 0.0072 * Math.Pow(r, -1.5);
            double start = seconds * 0.85 * Math.Pow(rng.Value(), 1.8);
            double amp = (0.2 + 0.8 * rng.Value()) * Math.Pow(r / rHi, 0.3) * (1 - start / seconds);
            int at = (int)(start * Rate), len = Math.Min(y.Length - at, (int)(6.9 / d * Rate));
            double phase = 0;
            for (int i = 0; i < len; i++)
            {
                double t = (double)i / Rate;
                phase += 2 * Math.PI * f * (1 + 0.1 * d * t) / Rate;
                y[at + i] += Math.Sin(phase) * Math.Exp(-d * t) * amp * 0.4;
            }
        }
        return y;
    }

    /// <summary>Hundreds of wings beating at their own rates, swelling as the swarm passes, with faint squeaks.</summary>
    public static double[] Bats(Rng rng)
    {
        const double len = 6.0;
        var y = new double[Dsp.Frames(len, Rate)];
        var noise = new Noise(rng);
        // One wing beat: each down-stroke a soft puff of air (a sharpened sine half), tabulated once.
        var stroke = new double[256];
        for (int i = 0; i < stroke.Length; i++) stroke[i] = Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * i / stroke.Length)), 6);
        for (int bat = 0; bat < 90; bat++)
        {
            double rate = rng.Range(9f, 16f), at = rng.Range(0f, (float)(len - 2.0)), life = rng.Range(1.0f, 2.5f);
            double amp = rng.Range(0.3f, 1f);
            var band = new Biquad(FilterKind.BandPass, rng.Range(350f, 1300f), 1.2, Rate);
            int from = (int)(at * Rate), n = Math.Min(y.Length - from, (int)(life * Rate));
            double phase = rng.Value();
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Rate;
                phase += rate / Rate;
                if (phase >= 1) phase -= 1;
                double puff = stroke[(int)(phase * stroke.Length) & (stroke.Length - 1)];
                y[from + i] += band.Process(noise.White()) * puff * amp * Env.RaisedCosine(t, life);
            }
        }
        for (int s = 0; s < 14; s++)
        {
            int from = (int)(rng.Range(0.3f, (float)(len - 0.5)) * Rate), n = Dsp.Frames(rng.Range(0.03f, 0.06f), Rate);
            double f0 = rng.Range(5000f, 8000f), phase = 0;
            for (int i = 0; i < n && from + i < y.Length; i++)
            {
                phase += 2 * Math.PI * f0 * (1 - 0.3 * i / n) / Rate;
                y[from + i] += Math.Sin(phase) * Env.RaisedCosine(i, n) * 0.03;
            }
        }
        return y;
    }

    /// <summary>A bright three-note rising bell: a small "well done" for reaching a ledge.</summary>
    public static double[] Chime(Rng rng)
    {
        var y = new double[Dsp.Frames(2.2, Rate)];
        double root = 880 * Math.Pow(2, rng.Range(-2, 3) / 12.0);
        double[] steps = { 1, 1.25992, 1.49831 };
        double[] bell = { 1, 2.0, 2.76, 4.07, 5.40 };
        for (int k = 0; k < steps.Length; k++)
        {
            var exc = new double[y.Length];
            Excite.Impulse(exc, (int)(k * 0.12 * Rate), 1);
            var modes = bell.Select((r, i) => new Mode(root * steps[k] * r, 1.4 / (1 + i * 0.8), 1.0 / (1 + i * 1.5))).ToArray();
            Dsp.RingModes(exc, modes, y, Rate);
        }
        return y;
    }

    /// <summary>Something loose inside the pot: quick metal ticks, bunched like a shake.</summary>
    public static double[] Rattle(Rng rng, int shakes)
    {
        var y = new double[Dsp.Frames(0.3 + 0.18 * shakes, Rate)];
        var exc = new double[y.Length];
        double t = 0.01;
        for (int s = 0; s < shakes; s++)
        {
            int ticks = rng.Range(3, 7);
            for (int k = 0; k < ticks; k++)
            {
                Excite.Impulse(exc, (int)((t + k * rng.Range(0.012f, 0.03f)) * Rate), rng.Range(0.3f, 1f));
            }
            t += rng.Range(0.13f, 0.2f);
        }
        Dsp.RingModes(exc, Pot(rng, 0.35), y, Rate);
        Dsp.RingModes(exc, Excite.SpreadModes(rng, 5, 1500, 4500, 0.03, 0.08), y, Rate);
        return y;
    }

    /// <summary>The pot creaking under a load: slow stick-slip that speeds up and slows, ringing the metal.</summary>
    public static double[] Groan(Rng rng)
    {
        const double len = 1.3;
        var y = new double[Dsp.Frames(len, Rate)];
        var exc = new double[y.Length];
        double phase = 0, r0 = rng.Range(25f, 40f), r1 = rng.Range(55f, 80f);
        for (int i = 0; i < y.Length; i++)
        {
            double u = (double)i / y.Length;
            double rate = r0 + (r1 - r0) * Math.Sin(Math.PI * u);
            phase += rate / Rate;
            if (phase >= 1)
            {
                phase -= 1;
                exc[i] = (0.6 + 0.4 * rng.Value()) * Env.RaisedCosine(u, 1);
            }
        }
        Dsp.RingModes(exc, Pot(rng, 0.25), y, Rate);
        var lp = new OnePole(2500, Rate);
        for (int i = 0; i < y.Length; i++) y[i] = lp.Process(y[i]);
        return y;
    }

    /// <summary>A loose prop knocked: a hollow box of wood and plastic.</summary>
    public static double[] PropBump(Rng rng)
    {
        var y = new double[Dsp.Frames(0.35, Rate)];
        Dsp.RingModes(Excite.Pulse(1.2), Excite.SpreadModes(rng, 6, 160, 1400, 0.05, 0.14, 0.4), y, Rate);
        Excite.Thump(y, rng.Range(90f, 130f), 0.08, 0.4, 4);
        return y;
    }
}
