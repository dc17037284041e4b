using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// The hammer's sounds on each surface: a struck body (an excitation ringing a bank of modes) whose
/// strike, modes and ring times say what it is made of, and a drag texture for scrapes.
/// </summary>
static class MaterialSounds
{
    const int Rate = Excite.Rate;

    public static double[] Hit(Surface s, bool hard, Rng rng) => s switch
    {
        Surface.Rock => Rock(rng, hard),
        Surface.Wood => Wood(rng, hard, 180, 450, furniture: false),
        Surface.Metal => Metal(rng, hard),
        Surface.Plastic => Plastic(rng, hard),
        Surface.Furniture => Wood(rng, hard, 100, 200, furniture: true),
        Surface.Snow => Snow(rng, hard),
        Surface.Cardboard => Cardboard(rng, hard),
        Surface.Snake => Rubber(rng, hard),
        Surface.SolidMetal => SolidMetal(rng, hard),
        _ => throw new ArgumentOutOfRangeException(nameof(s)),
    };

    public static double[] Scrape(Surface s, Rng rng)
    {
        double len = rng.Range(0.7f, 1.0f);
        var tex = s switch
        {
            Surface.Rock => new ScrapeTexture(2600, 0.6, 0.5, false, 900, 0.35, 10, 500, 4000, 0.02),
            Surface.Wood => new ScrapeTexture(900, 0.8, 0.35, true, 250, 0.6, 6, 250, 1800, 0.05),
            Surface.Metal => new ScrapeTexture(4200, 1.2, 0.3, false, 450, 0.25, 14, 700, 7000, 0.25),
            Surface.Plastic => new ScrapeTexture(1600, 1.0, 0.35, true, 300, 0.5, 8, 400, 2600, 0.05),
            Surface.Furniture => new ScrapeTexture(700, 0.8, 0.35, true, 180, 0.7, 6, 150, 1200, 0.07),
            Surface.Snow => new ScrapeTexture(1200, 0.5, 0.15, false, 1400, 0.6, 6, 300, 2500, 0.006),
            Surface.Cardboard => new ScrapeTexture(1100, 0.6, 0.55, true, 120, 0.3, 4, 150, 600, 0.04),
            Surface.Snake => new ScrapeTexture(350, 1.5, 0.25, true, 70, 1.2, 3, 90, 300, 0.06),
            Surface.SolidMetal => new ScrapeTexture(5000, 1.0, 0.3, false, 600, 0.2, 10, 1200, 6000, 0.15),
            _ => throw new ArgumentOutOfRangeException(nameof(s)),
        };
        return Excite.Scrape(rng, len, tex);
    }

    // A stone's modes are many, inharmonic and quickly damped: a dry crack over a dull thud.
    static double[] Rock(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 0.8 : 0.4, Rate)];
        var click = Excite.NoiseClick(rng, hard ? 8 : 6, 1.0);
        Dsp.RingModes(click, Excite.SpreadModes(rng, hard ? 12 : 8, 400, 3500, 0.03, 0.09, 0.2), y, Rate);
        var crack = new Biquad(FilterKind.HighPass, 2500, 0.7, Rate);
        for (int i = 0; i < click.Length; i++) y[i] += crack.Process(click[i]) * (hard ? 0.35 : 0.6);
        Excite.Thump(y, rng.Range(85f, 115f), hard ? 0.12 : 0.07, hard ? 0.9 : 0.5, hard ? 5 : 3);
        // Grit: the surface itself breaks up a little under the blow.
        var noise = new Noise(rng);
        var grit = new Biquad(FilterKind.BandPass, rng.Range(1500f, 2500f), 0.6, Rate);
        int gritLen = Dsp.Frames(hard ? 0.05 : 0.025, Rate);
        for (int i = 0; i < gritLen; i++) y[i] += grit.Process(noise.White()) * Math.Exp(-6.0 * i / gritLen) * 0.12;
        if (hard) Crumble(rng, y, 14 + rng.Range(0, 10), 0.04, 0.35, 500, 3000);
        else Crumble(rng, y, rng.Range(2, 5), 0.02, 0.12, 700, 3000);
        return y;
    }

    /// <summary>Small fragments falling after a heavy blow: short clicks ringing tiny bodies.</summary>
    static void Crumble(Rng rng, double[] y, int count, double from, double to, double lo, double hi)
    {
        var exc = new double[y.Length];
        for (int k = 0; k < count; k++)
        {
            double t = from + (to - from) * Math.Pow(rng.Value(), 1.6);
            Excite.Impulse(exc, (int)(t * Rate), (0.15 + 0.35 * rng.Value()) * (1 - t / (to * 1.3)));
        }
        Dsp.RingModes(exc, Excite.SpreadModes(rng, 6, lo, hi, 0.01, 0.03), y, Rate);
    }

    // A plank rings a few modes in the ratios of a free bar, the high ones dying first.
    static double[] Wood(Rng rng, bool hard, double f0Lo, double f0Hi, bool furniture)
    {
        var y = new double[Dsp.Frames(hard ? 0.6 : 0.4, Rate)];
        double f0 = rng.Range((float)f0Lo, (float)f0Hi) * (hard ? 0.9 : 1.0);
        double[] ratios = { 1, 2.76, 5.40, 8.93 };
        double[] t60s = { 0.16, 0.11, 0.075, 0.05 };
        var modes = new Mode[ratios.Length];
        for (int i = 0; i < ratios.Length; i++)
            modes[i] = new Mode(f0 * ratios[i] * rng.Range(0.97f, 1.03f), t60s[i] * (hard ? 1.3 : 1.0), 1.0 / (1 + 0.6 * i));
        var strike = Excite.Pulse(hard ? 1.5 : 1.0);
        Dsp.RingModes(strike, modes, y, Rate);
        // The knock of the surface itself, a little noisy.
        var knock = Excite.NoiseClick(rng, 2, 0.2);
        var band = new Biquad(FilterKind.BandPass, f0 * 6, 1.2, Rate);
        for (int i = 0; i < knock.Length; i++) y[i] += band.Process(knock[i]) * 0.02;
        if (furniture)
        {
            Excite.Thump(y, 90, 0.12, hard ? 0.6 : 0.35, 4);
            // Loose joints and drawers clatter just after the blow.
            var rattle = new double[y.Length];
            int clicks = hard ? 6 : 3;
            for (int k = 0; k < clicks; k++)
                Excite.Impulse(rattle, (int)(rng.Range(0.015f, 0.12f) * Rate), rng.Range(0.1f, 0.3f));
            Dsp.RingModes(rattle, Excite.SpreadModes(rng, 4, 600, 2500, 0.015, 0.03), y, Rate);
        }
        if (hard) Excite.Thump(y, f0 * 0.5, 0.06, 0.3, 3);
        return y;
    }

    // Sheet metal: many modes stretched above the harmonic series, ringing for seconds.
    static double[] Metal(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 2.5 : 1.6, Rate)];
        double f0 = rng.Range(220f, 420f);
        var modes = new List<Mode>();
        for (int n = 1; n <= 24; n++)
        {
            double f = f0 * Math.Pow(n, 1.35) * rng.Range(0.98f, 1.02f);
            if (f > 14000) break;
            // Steel loses little energy per cycle, so even the kilohertz modes ring for most of a second.
            double t60 = Math.Min(hard ? 2.5 : 1.6, 2.2 / (f * 0.0008)) * rng.Range(0.6f, 1.0f);
            // The clang lives in the middle and upper modes, which a light hammer excites most.
            double amp = (0.3 + 0.7 * rng.Value()) * Math.Exp(-Math.Pow(Math.Log(f / 3000), 2) / 1.4);
            modes.Add(new Mode(f, t60, amp));
        }
        // A bent sheet is no ideal plate: a cloud of shorter inharmonic modes gives the clang.
        modes.AddRange(Excite.SpreadModes(rng, 14, 600, 9000, 0.15, 0.5, -0.1).Select(m => m with { Amp = m.Amp * 0.35 }));
        var click = Excite.NoiseClick(rng, 0.25, 0);
        Dsp.RingModes(click, modes.ToArray(), y, Rate);
        if (hard) Excite.Thump(y, f0 * 0.5, 0.15, 0.25, 2);
        return y;
    }

    // A dense block: few, high, long modes and a short heavy thud.
    static double[] SolidMetal(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 1.0 : 0.8, Rate)];
        var click = Excite.NoiseClick(rng, 0.2, 0);
        Dsp.RingModes(click, Excite.SpreadModes(rng, 10, 1200, 6000, 0.3, hard ? 0.9 : 0.6, -0.2), y, Rate);
        Excite.Thump(y, 120, hard ? 0.1 : 0.06, hard ? 0.35 : 0.15, 2);
        return y;
    }

    // Hollow plastic: a bright click over short modes and the boom of the cavity.
    static double[] Plastic(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 0.4 : 0.3, Rate)];
        var click = Excite.NoiseClick(rng, 0.5, 0);
        Dsp.RingModes(click, Excite.SpreadModes(rng, 10, 300, 2500, 0.03, 0.09), y, Rate);
        Excite.Thump(y, rng.Range(220f, 280f), hard ? 0.09 : 0.06, hard ? 0.5 : 0.3, 2);
        if (hard) Crumble(rng, y, 3, 0.02, 0.1, 800, 3000);
        return y;
    }

    // Snow has no ring: a crunch of tiny grains over a soft low thump.
    static double[] Snow(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 0.45 : 0.3, Rate)];
        int grains = hard ? 70 : 40;
        double span = hard ? 0.3 : 0.2;
        var noise = new Noise(rng);
        var band = new Biquad(FilterKind.BandPass, 1500, 0.7, Rate);
        var soft = new Biquad(FilterKind.LowPass, 3200, 0.7, Rate);
        for (int g = 0; g < grains; g++)
        {
            double t = span * Math.Pow(rng.Value(), 1.5);
            int at = (int)(t * Rate), len = Dsp.Frames(rng.Range(0.5f, 2.5f) / 1000, Rate);
            double amp = (0.3 + 0.7 * rng.Value()) * (1 - t / (span * 1.2));
            for (int i = 0; i < len && at + i < y.Length; i++) y[at + i] += noise.White() * amp * Env.RaisedCosine(i, len);
        }
        for (int i = 0; i < y.Length; i++) y[i] = soft.Process(band.Process(y[i]));
        Excite.Thump(y, rng.Range(60f, 90f), 0.1, hard ? 0.25 : 0.12, 12);
        return y;
    }

    // Cardboard: a papery slap of band noise and a box's floppy low panel modes.
    static double[] Cardboard(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 0.35 : 0.25, Rate)];
        int n = Dsp.Frames(hard ? 0.035 : 0.025, Rate);
        var noise = new Noise(rng);
        var lo = new Biquad(FilterKind.HighPass, 250, 0.7, Rate);
        var hi = new Biquad(FilterKind.LowPass, 2000, 0.7, Rate);
        var slap = new double[n];
        for (int i = 0; i < n; i++) slap[i] = hi.Process(lo.Process(noise.White())) * Math.Exp(-5.0 * i / n);
        Excite.MixInto(y, slap, 0, 0.5);
        // The flap: a second, softer slap as the panel snaps back.
        Excite.MixInto(y, slap, (int)(rng.Range(0.012f, 0.025f) * Rate), 0.25);
        var modes = new[]
        {
            new Mode(125 * rng.Range(0.9f, 1.1f), 0.05, 1.0),
            new Mode(265 * rng.Range(0.9f, 1.1f), 0.04, 0.7),
            new Mode(410 * rng.Range(0.9f, 1.1f), 0.03, 0.5),
        };
        Dsp.RingModes(Excite.HalfSine(hard ? 5 : 3), modes, y, Rate);
        return y;
    }

    // The rubbery tube: a soft push into a few low modes whose pitch sags as the rubber gives.
    static double[] Rubber(Rng rng, bool hard)
    {
        var y = new double[Dsp.Frames(hard ? 0.5 : 0.35, Rate)];
        double f0 = rng.Range(80f, 100f) * (hard ? 0.9 : 1.0);
        double[] ratios = { 1, 1.95, 2.95 };
        double[] t60s = { 0.09, 0.06, 0.03 };
        double[] amps = { 1, 0.5, 0.25 };
        int push = Dsp.Frames((hard ? 12 : 8) / 1000.0, Rate);
        for (int m = 0; m < ratios.Length; m++)
        {
            double t60 = t60s[m] * (hard ? 1.6 : 1.0);
            double r = Math.Pow(10.0, -3.0 / (t60 * Rate));
            double phase = 0, env = 0;
            for (int i = 0; i < y.Length; i++)
            {
                double t = (double)i / Rate;
                double f = f0 * ratios[m] * (1 - 0.15 * (1 - Math.Exp(-t / 0.04)));
                phase += 2 * Math.PI * f / Rate;
                // The mode builds up during the push, then rings down.
                env = i < push ? Env.HalfSine(i, push * 2) : env * r;
                y[i] += Math.Sin(phase) * env * amps[m];
            }
        }
        // The slap of the rubber skin, so the blow is heard on small speakers too.
        var noise = new Noise(rng);
        var skin = new Biquad(FilterKind.BandPass, rng.Range(450f, 650f), 1.0, Rate);
        int slap = Dsp.Frames(0.006, Rate);
        for (int i = 0; i < slap; i++) y[i] += skin.Process(noise.White()) * Env.RaisedCosine(i, slap) * 0.12;
        return y;
    }
}

/// <summary>The nine sounding surfaces, numbered as the scenery's surface records number them.</summary>
public enum Surface
{
    Rock = 0, Wood = 1, Metal = 2, Plastic = 3, Furniture = 4, Snow = 5, Cardboard = 6,
    Snake = 8, SolidMetal = 9,
}
