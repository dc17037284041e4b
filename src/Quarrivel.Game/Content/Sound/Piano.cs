using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// A piano note: a felt hammer's thud and noise, then three slightly detuned strings whose partials
/// are stretched by the stiffness of the wire and die away in two stages (a quick fall while the
/// string pushes the soundboard, then a long sustain). Notes are rendered once and mixed.
/// </summary>
static class PianoNote
{
    const int Rate = Excite.Rate;

    /// <summary>The struck strengths of the pre-rendered layers; a played velocity scales the nearest.</summary>
    public static readonly double[] Layers = { 0.35, 0.6, 0.85 };

    public static int LayerOf(double velocity)
    {
        int best = 0;
        for (int i = 1; i < Layers.Length; i++)
            if (Math.Abs(Layers[i] - velocity) < Math.Abs(Layers[best] - velocity)) best = i;
        return best;
    }

    /// <summary>A string's rotating phasor: a random start (cos, sin) and the per-sample rotation (cos, sin).</summary>
    static (double C, double S, double R, double I) Phasor(double freq, double cents, Rng rng)
    {
        double w = 2 * Math.PI * freq * Math.Pow(2, cents / 1200.0) / Rate;
        double ph = rng.Value() * 2 * Math.PI;
        return (Math.Cos(ph), Math.Sin(ph), Math.Cos(w), Math.Sin(w));
    }

    /// <summary>How long a note rings before it is inaudible: long in the bass, short in the treble.</summary>
    public static double RingSeconds(int midi) => Math.Clamp(8.5 - (midi - 36) * 0.11, 2.5, 8.5);

    public static double[] Render(int midi, int layer, ulong seed, double seconds)
    {
        var rng = new Rng(seed ^ ((ulong)midi << 20) ^ ((ulong)layer << 40) ^ 0x9A40_0000UL);
        double vel = Layers[layer];
        double f0 = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        var y = new double[Dsp.Frames(Math.Min(seconds, RingSeconds(midi)), Rate)];
        double stiffness = 0.0004 * Math.Pow(2, (midi - 60) / 24.0);
        double slow = 7.0 * Math.Pow(2, -(midi - 48) / 18.0);
        double fast = slow * 0.08;
        double[] detune = { rng.Range(-1.2f, -0.5f), rng.Range(-0.15f, 0.15f), rng.Range(0.5f, 1.3f) };
        double ceiling = Math.Min(9000, Rate * 0.45);
        // The hammer strikes about a seventh of the way along: partials with a node there stay weak.
        const double strikePoint = 1 / 7.3;
        int attack = Dsp.Frames(0.0015, Rate);
        for (int n = 1; n <= 24; n++)
        {
            double fn = n * f0 * Math.Sqrt(1 + stiffness * n * n);
            if (fn > ceiling) break;
            double amp = Math.Abs(Math.Sin(Math.PI * n * strikePoint)) / Math.Pow(n, 0.8)
                         * Math.Exp(-(n - 1) * (0.32 - 0.22 * vel));
            double damp = 1 + 0.09 * Math.Pow(n - 1, 1.2);
            double tFast = fast / damp, tSlow = slow / damp;
            double kFast = Math.Exp(-1.0 / (tFast * Rate)), kSlow = Math.Exp(-1.0 / (tSlow * Rate));
            int len = Math.Min(y.Length, (int)(tSlow * 7 * Rate));
            // The three strings run side by side in one pass: independent recurrences the processor
            // can overlap, sharing the partial's envelope.
            var (c0, s0, r0, i0) = Phasor(fn, detune[0], rng);
            var (c1, s1, r1, i1) = Phasor(fn, detune[1], rng);
            var (c2, s2, r2, i2) = Phasor(fn, detune[2], rng);
            double eFast = 0.8 * amp / 3, eSlow = 0.2 * amp / 3;
            for (int i = 0; i < len; i++)
            {
                double ramp = i < attack ? (double)i / attack : 1;
                y[i] += (s0 + s1 + s2) * (eFast + eSlow) * ramp;
                double n0 = c0 * r0 - s0 * i0; s0 = c0 * i0 + s0 * r0; c0 = n0;
                double n1 = c1 * r1 - s1 * i1; s1 = c1 * i1 + s1 * r1; c1 = n1;
                double n2 = c2 * r2 - s2 * i2; s2 = c2 * i2 + s2 * r2; c2 = n2;
                eFast *= kFast;
                eSlow *= kSlow;
            }
        }
        // The hammer's felt: a short knock of noise, brighter for a harder blow.
        var noise = new Noise(rng);
        var band = new Biquad(FilterKind.BandPass, Math.Min(f0 * 5, 4000), 0.9, Rate);
        int knock = Dsp.Frames(0.012, Rate);
        for (int i = 0; i < knock; i++)
            y[i] += band.Process(noise.White()) * Math.Exp(-6.0 * i / knock) * 0.06 * vel;
        Excite.Thump(y, 70, 0.05, 0.05 * vel, 3);
        for (int i = 0; i < y.Length; i++) y[i] *= vel;
        return y;
    }
}

/// <summary>One struck key of a score: start time and held duration in seconds, MIDI pitch, strength.</summary>
readonly record struct NoteEvent(double Start, double Hold, int Midi, double Velocity);

/// <summary>
/// Writes the music: a slowly wandering progression for the bed under the narrator, and short pieces
/// for the lines that are music. All of it from one seed.
/// </summary>
static class Composer
{
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    // Which scale degree tends to follow which: a gentle, mostly plagal and circle-of-fifths drift.
    static readonly (int To, double Weight)[][] Next =
    {
        /* I   */ new[] { (3, 3.0), (5, 3.0), (1, 1.5), (2, 1.0), (4, 1.0) },
        /* ii  */ new[] { (4, 3.0), (3, 1.0), (5, 1.0) },
        /* iii */ new[] { (5, 2.5), (3, 2.0), (1, 1.0) },
        /* IV  */ new[] { (0, 2.5), (4, 2.0), (1, 1.5), (5, 1.0) },
        /* V   */ new[] { (0, 3.0), (5, 2.0), (3, 1.0) },
        /* vi  */ new[] { (3, 3.0), (1, 2.0), (2, 1.0), (4, 1.0) },
    };

    static int Pick(Rng rng, (int To, double Weight)[] options)
    {
        double total = options.Sum(o => o.Weight), r = rng.Value() * total;
        foreach (var o in options)
        {
            if ((r -= o.Weight) < 0) return o.To;
        }
        return options[^1].To;
    }

    /// <summary>The pitch classes of a chord on a scale degree, as a triad, a seventh or an added ninth.</summary>
    static int[] ChordTones(int key, int degree, int colour)
    {
        int Step(int k) => key + Major[(degree + k) % 7] + 12 * ((degree + k) / 7);
        var tones = new List<int> { Step(0), Step(2), Step(4) };
        if (colour == 1) tones.Add(Step(6));
        else if (colour == 2) tones.Add(Step(1) + 12);
        return tones.Select(t => ((t % 12) + 12) % 12).ToArray();
    }

    /// <summary>The nearest pitch to <paramref name="near"/> whose class is in <paramref name="classes"/>.</summary>
    static int Nearest(int near, int[] classes, Rng rng)
    {
        for (int d = 0; d < 12; d++)
        {
            bool up = classes.Contains(((near + d) % 12 + 12) % 12), down = classes.Contains(((near - d) % 12 + 12) % 12);
            if (up && down) return rng.Value() < 0.5 ? near + d : near - d;
            if (up) return near + d;
            if (down) return near - d;
        }
        return near;
    }

    /// <summary>
    /// The bed: chords that change every bar, voiced close to the last chord, in textures that change
    /// every few bars (rolled chords, slow broken chords, sparse dyads), with a quiet melody now and
    /// then. The last bar leads back into the first, so the whole can loop.
    /// </summary>
    public static List<NoteEvent> Bed(Rng rng, int bars, out double length)
    {
        int home = 48 + new[] { 0, 2, 3, 5, 7, 8 }[rng.Range(0, 6)];
        // The middle third wanders to a neighbouring key (up a fourth or a fifth) and comes home.
        int away = home + (rng.Value() < 0.5 ? 5 : 7) - 12 * (rng.Value() < 0.5 ? 1 : 0);
        double swellPhase = rng.Value() * 2 * Math.PI;
        double beat = 60.0 / rng.Range(50f, 56f);
        double bar = beat * 4;
        length = bars * bar;
        var events = new List<NoteEvent>();
        int degree = 0, texture = 0, textureLeft = 0;
        int[] voices = { home + 16, home + 19, home + 24 };
        int melody = home + 28;
        int key = home;
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            int sectionKey = b >= bars / 3 && b < bars * 2 / 3 ? away : home;
            if (sectionKey != key)
            {
                key = sectionKey;
                degree = 0;
            }
            if (b == bars - 1) degree = rng.Value() < 0.5 ? 4 : 3;
            int colour = rng.Value() < 0.35 ? (rng.Value() < 0.5 ? 1 : 2) : 0;
            var classes = ChordTones(key, degree, colour);
            if (textureLeft-- <= 0)
            {
                texture = rng.Range(0, 3);
                textureLeft = rng.Range(3, 7);
            }
            int bass = key - 12 + Major[degree] - (Major[degree] > 7 ? 12 : 0);
            events.Add(new NoteEvent(t0, bar * 1.1, bass, rng.Range(0.45f, 0.55f)));
            if (rng.Value() < 0.3) events.Add(new NoteEvent(t0 + 2 * beat, bar * 0.6, bass + 12, 0.35));
            // Voice leading: each upper voice moves to the closest tone of the new chord, drifting
            // slowly in register so the bed does not sit in one place for minutes.
            int drift = rng.Value() < 0.15 ? (rng.Value() < 0.5 ? -2 : 2) : 0;
            for (int v = 0; v < voices.Length; v++)
            {
                int target = Math.Clamp(voices[v] + drift, key + 7 + v * 3, key + 31);
                voices[v] = Nearest(target, classes, rng);
            }
            voices = voices.Distinct().OrderBy(v => v).ToArray();
            while (voices.Length < 3) voices = voices.Append(Nearest(voices[^1] + 4, classes, rng)).Distinct().OrderBy(v => v).ToArray();
            switch (texture)
            {
                case 0: // a rolled chord held through the bar
                    for (int v = 0; v < voices.Length; v++)
                        events.Add(new NoteEvent(t0 + 0.05 + v * rng.Range(0.03f, 0.07f), bar, voices[v], rng.Range(0.32f, 0.42f)));
                    break;
                case 1: // broken slowly, up and back
                    int[] order = { 0, 1, 2, 1, 2, 0 };
                    for (int k = 0; k < order.Length; k++)
                        events.Add(new NoteEvent(t0 + beat * (0.5 + k * 0.58), bar - k * 0.5 * beat, voices[order[k] % voices.Length], rng.Range(0.28f, 0.38f)));
                    break;
                default: // a sparse dyad, answered late in the bar
                    events.Add(new NoteEvent(t0 + beat * 0.5, bar, voices[0], 0.33));
                    events.Add(new NoteEvent(t0 + beat * 0.5 + 0.04, bar, voices[^1], 0.3));
                    events.Add(new NoteEvent(t0 + beat * 2.5, bar * 0.6, voices[1], 0.3));
                    break;
            }
            if (rng.Value() < 0.45)
            {
                // A few melody notes: steps around the chord, resolving onto a chord tone.
                int notes = rng.Range(1, 4);
                for (int k = 0; k < notes; k++)
                {
                    int step = rng.Range(-2, 3);
                    melody = Math.Clamp(melody + step * 2, key + 24, key + 36);
                    int pitch = k == notes - 1 ? Nearest(melody, classes, rng) : Nearest(melody, Scale(key), rng);
                    events.Add(new NoteEvent(t0 + beat * (1 + k * rng.Range(0.8f, 1.2f)), beat * 2.5, pitch, rng.Range(0.36f, 0.46f)));
                }
            }
            degree = Pick(rng, Next[Math.Min(degree, 5)]);
        }
        // A slow swell and ebb over the whole loop (one period, so the seam matches).
        for (int i = 0; i < events.Count; i++)
        {
            double swell = 1 + 0.15 * Math.Sin(swellPhase + 2 * Math.PI * events[i].Start / length);
            events[i] = events[i] with { Velocity = Math.Min(1, events[i].Velocity * swell) };
        }
        return events;
    }

    static int[] Scale(int key) => Major.Select(s => (key + s) % 12).ToArray();

    static readonly int[][] PiecePlans =
    {
        new[] { 0, 5, 3, 4, 0, 5, 1, 4 },
        new[] { 0, 3, 5, 4, 3, 0, 1, 4 },
        new[] { 5, 3, 0, 4, 5, 3, 1, 4 },
        new[] { 0, 2, 3, 4, 0, 3, 4, 4 },
        new[] { 3, 0, 1, 4, 3, 0, 4, 4 },
    };

    /// <summary>
    /// A short piece: an eight-bar progression ending on the tonic, a left hand in broken chords and
    /// a right-hand tune of steps and leaps with a rest at each phrase end, and a final chord left to ring.
    /// </summary>
    public static List<NoteEvent> Piece(Rng rng, int index, out double length)
    {
        int key = 48 + new[] { 0, 2, 5, 7, 3 }[index % 5] + (index >= 5 ? 1 : 0);
        double beat = 60.0 / rng.Range(80f, 96f);
        int beats = rng.Value() < 0.35 ? 3 : 4;
        double bar = beat * beats;
        var plan = PiecePlans[index % PiecePlans.Length];
        var events = new List<NoteEvent>();
        int tune = key + 24 + Major[rng.Range(0, 3) * 2];
        for (int b = 0; b < plan.Length; b++)
        {
            double t0 = b * bar;
            var classes = ChordTones(key, plan[b], rng.Value() < 0.25 ? 1 : 0);
            int root = key - 12 + Major[plan[b]];
            events.Add(new NoteEvent(t0, bar, root, 0.5));
            int[] hand = { Nearest(key + 4, classes, rng), Nearest(key + 9, classes, rng), Nearest(key + 12, classes, rng) };
            for (int k = 1; k < beats * 2; k++)
                events.Add(new NoteEvent(t0 + k * beat / 2, beat * 1.5, hand[(k - 1) % hand.Length], 0.3));
            bool phraseEnd = b % 4 == 3;
            int notes = phraseEnd ? 2 : beats;
            for (int k = 0; k < notes; k++)
            {
                int move = rng.Value() < 0.75 ? rng.Range(-1, 2) : rng.Range(-3, 4);
                tune = Math.Clamp(tune + move * 2, key + 19, key + 33);
                bool strong = k == 0 || k == notes - 1;
                int pitch = strong ? Nearest(tune, classes, rng) : Nearest(tune, Scale(key), rng);
                tune = pitch;
                double hold = phraseEnd && k == notes - 1 ? bar - k * beat : beat;
                events.Add(new NoteEvent(t0 + k * beat, hold, pitch, strong ? 0.55 : 0.45));
            }
        }
        double end = plan.Length * bar;
        var tonic = ChordTones(key, 0, rng.Value() < 0.5 ? 2 : 0);
        events.Add(new NoteEvent(end, 3.5, key - 12, 0.5));
        foreach (var (pc, k) in tonic.Select((pc, k) => (pc, k)))
            events.Add(new NoteEvent(end + 0.06 * k, 3.5, Nearest(key + 12 + k * 4, new[] { pc }, rng), 0.4));
        events.Add(new NoteEvent(end + 0.3, 3.5, Nearest(tune, tonic, rng), 0.45));
        length = end + 3.5 + 1.5;
        return events;
    }
}
