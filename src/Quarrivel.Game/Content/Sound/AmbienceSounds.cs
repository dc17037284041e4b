using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// The mountain's bed of sound: wind and sea, each one long seamless loop made from seeded noise.
/// Wind is brown noise through a band that drifts with slow gusts (louder and brighter as a gust
/// comes, with a faint whistle on the strong ones); the sea is waves of low rumble that rise, break
/// into a hiss and draw back, a few seconds apart.
/// </summary>
static class AmbienceSounds
{
    const int Rate = SoundLibrary.SampleRate;
    /// <summary>Loop lengths in seconds; long enough that the repeat is not heard.</summary>
    public const double WindSeconds = 14, SeaSeconds = 16;
    const double Crossfade = 2;

    public static double[] Wind(Rng rng)
    {
        var y = new double[Dsp.Frames(WindSeconds + Crossfade, Rate)];
        var noise = new Noise(rng);
        var band = new Biquad();
        var whistle = new Biquad();
        // Gusts: a few random targets the strength glides between.
        double strength = 0.5, target = 0.5, glide = 0;
        for (int i = 0; i < y.Length; i++)
        {
            if (i % (Rate / 2) == 0)
            {
                if (rng.Value() < 0.35f) target = 0.25 + 0.75 * rng.Value();
                glide = 1.0 / (Rate * (0.8 + 1.5 * rng.Value()));
            }
            strength += (target - strength) * glide * 3;
            if (i % 64 == 0)
            {
                band.Set(FilterKind.BandPass, 180 + 520 * strength, 0.7, Rate);
                whistle.Set(FilterKind.BandPass, 900 + 700 * strength, 12, Rate);
            }
            double n = noise.Brown() * 10;
            double w = noise.White();
            y[i] = band.Process(n) * (0.35 + strength) + whistle.Process(w) * 0.25 * Math.Max(0, strength - 0.6);
        }
        Dsp.DcBlock(y);
        return Dsp.CrossfadeLoop(y, Dsp.Frames(Crossfade, Rate));
    }

    public static double[] Sea(Rng rng)
    {
        var y = new double[Dsp.Frames(SeaSeconds + Crossfade, Rate)];
        var noise = new Noise(rng);
        var rumble = new Biquad(FilterKind.LowPass, 320, 0.7, Rate);
        var hiss = new Biquad(FilterKind.BandPass, 2200, 0.6, Rate);
        // Waves: each rises over a couple of seconds, breaks, and draws back.
        var starts = new List<(double At, double Size)>();
        for (double t = -3; t < SeaSeconds + Crossfade; t += 3.5 + 2.5 * rng.Value()) starts.Add((t, 0.6 + 0.4 * rng.Value()));
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Rate;
            double swell = 0.25, foam = 0;
            foreach (var (at, size) in starts)
            {
                double u = t - at;
                if (u < 0 || u > 6) continue;
                swell += size * (u < 2 ? Env.SmoothStep(u / 2) : Math.Exp(-(u - 2) * 0.9));
                foam += size * (u < 2 ? 0 : u < 2.3 ? (u - 2) / 0.3 : Math.Exp(-(u - 2.3) * 1.4));
            }
            y[i] = rumble.Process(noise.Brown() * 12) * swell + hiss.Process(noise.White()) * 0.18 * foam;
        }
        Dsp.DcBlock(y);
        return Dsp.CrossfadeLoop(y, Dsp.Frames(Crossfade, Rate));
    }
}
