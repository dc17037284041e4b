using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// Renders the composed scores with pre-rendered piano notes: each distinct (pitch, strength) is
/// synthesised once, in parallel, then copied into place with a damper at the end of its hold.
/// </summary>
static class Music
{
    const int Rate = Excite.Rate;
    public const int BedBars = 48;
    public const int PieceCount = 5;

    /// <summary>
    /// The bed and the pieces. <paramref name="progress"/> receives 0..1 as notes are rendered (from
    /// any thread).
    /// </summary>
    public static (float[] Bed, float[][] Pieces) Render(ulong seed, Action<double>? progress)
    {
        var bedScore = Composer.Bed(new Rng(seed ^ 0xBED0_0000UL), BedBars, out double bedLength);
        var pieces = new (List<NoteEvent> Score, double Length)[PieceCount];
        for (int i = 0; i < PieceCount; i++)
        {
            var score = Composer.Piece(new Rng(seed ^ (0x71EC_0000UL + (ulong)i)), i, out double len);
            pieces[i] = (score, len);
        }

        // Each note is rendered only as long as its longest hold plus the damper's fall.
        var wanted = bedScore.Concat(pieces.SelectMany(p => p.Score))
            .GroupBy(e => (e.Midi, Layer: PianoNote.LayerOf(e.Velocity)))
            .Select(g => (g.Key, Seconds: g.Max(e => e.Hold) + Damping))
            .OrderBy(k => k.Key).ToArray();
        var notes = new double[wanted.Length][];
        int done = 0;
        Parallel.For(0, wanted.Length, SoundLibrary.Workers, i =>
        {
            notes[i] = PianoNote.Render(wanted[i].Key.Midi, wanted[i].Key.Layer, seed, wanted[i].Seconds);
            progress?.Invoke(0.9 * Interlocked.Increment(ref done) / wanted.Length);
        });
        var lookup = new Dictionary<(int, int), double[]>();
        for (int i = 0; i < wanted.Length; i++) lookup[wanted[i].Key] = notes[i];

        var bed = new double[Dsp.Frames(bedLength, Rate)];
        PlaceAll(bed, bedScore, lookup);
        var outPieces = new float[PieceCount][];
        Parallel.For(0, PieceCount + 1, SoundLibrary.Workers, i =>
        {
            if (i == PieceCount)
            {
                AddRoomLooped(bed);
                return;
            }
            var buf = new double[Dsp.Frames(pieces[i].Length, Rate)];
            foreach (var e in pieces[i].Score) Place(buf, e, lookup, wrap: false);
            AddRoom(buf);
            Dsp.FadeEdges(buf, 0, Dsp.Frames(1.2, Rate));
            outPieces[i] = Dsp.Level(buf, SoundCatalog.Levels.MusicLine, Rate);
        });
        progress?.Invoke(1.0);
        return (Dsp.Level(bed, SoundCatalog.Levels.PianoBed, Rate), outPieces);
    }

    /// <summary>
    /// Mixes a looping score in parallel stretches of time. Each sample still sums its notes in score
    /// order, so the result is the same as mixing note after note.
    /// </summary>
    static void PlaceAll(double[] loop, List<NoteEvent> score, Dictionary<(int, int), double[]> lookup)
    {
        int stretch = Rate * 8;
        int stretches = (loop.Length + stretch - 1) / stretch;
        Parallel.For(0, stretches, SoundLibrary.Workers, k =>
        {
            int from = k * stretch, to = Math.Min(loop.Length, from + stretch);
            foreach (var e in score) Place(loop, e, lookup, wrap: true, from, to);
        });
    }

    static void Place(double[] buf, NoteEvent e, Dictionary<(int, int), double[]> lookup, bool wrap,
        int from = 0, int to = int.MaxValue)
    {
        int layer = PianoNote.LayerOf(e.Velocity);
        var note = lookup[(e.Midi, layer)];
        double gain = e.Velocity / PianoNote.Layers[layer];
        int start = (int)Math.Round(e.Start * Rate), hold = (int)Math.Round(e.Hold * Rate);
        int len = Math.Min(note.Length, hold + (int)(Damping * Rate));
        to = Math.Min(to, buf.Length);
        // A note of a loop that rings past the end carries on at the start.
        for (int lap = 0; lap < (wrap ? 2 : 1); lap++)
        {
            int offset = start - lap * buf.Length;
            int lo = Math.Max(from, offset), hi = Math.Min(to, offset + len);
            if (lo >= hi) continue;
            int i = lo - offset;
            // The damper falls on the string at the end of the hold: 60 dB in about 0.7 s.
            double damper = i <= hold ? 1 : Math.Exp(-(i - hold) / (0.1 * Rate));
            double release = Math.Exp(-1.0 / (0.1 * Rate));
            for (int at = lo; at < hi; at++, i++)
            {
                if (i >= hold) damper *= release;
                buf[at] += note[i] * gain * damper;
            }
        }
    }

    const double Wet = 0.35;

    /// <summary>Seconds from the damper's fall to silence (60 dB down).</summary>
    const double Damping = 0.7;

    static void AddRoom(double[] buf)
    {
        new Reverb(Rate).Process(buf, buf, Wet);
    }

    /// <summary>
    /// The room for a loop: warmed up with the loop's own last seconds, so the reverberation at the
    /// start is what it would be after the end, and the seam cannot be heard.
    /// </summary>
    static void AddRoomLooped(double[] buf)
    {
        var room = new Reverb(Rate);
        int warm = Math.Min(buf.Length, Dsp.Frames(8, Rate));
        room.Process(buf.AsSpan(buf.Length - warm), new double[warm], Wet);
        room.Process(buf, buf, Wet);
    }
}
