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

        var wanted = bedScore.Concat(pieces.SelectMany(p => p.Score))
            .Select(e => (e.Midi, PianoNote.LayerOf(e.Velocity))).Distinct().OrderBy(k => k).ToArray();
        var notes = new double[wanted.Length][];
        int done = 0;
        Parallel.For(0, wanted.Length, i =>
        {
            notes[i] = PianoNote.Render(wanted[i].Midi, wanted[i].Item2, seed);
            progress?.Invoke(0.9 * Interlocked.Increment(ref done) / wanted.Length);
        });
        var lookup = new Dictionary<(int, int), double[]>();
        for (int i = 0; i < wanted.Length; i++) lookup[wanted[i]] = notes[i];

        var bed = new double[Dsp.Frames(bedLength, Rate)];
        foreach (var e in bedScore) Place(bed, e, lookup, wrap: true);
        var outPieces = new float[PieceCount][];
        Parallel.For(0, PieceCount + 1, i =>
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
            outPieces[i] = Dsp.Normalize(buf, 0.7);
        });
        progress?.Invoke(1.0);
        return (Dsp.Normalize(bed, 0.6), outPieces);
    }

    static void Place(double[] buf, NoteEvent e, Dictionary<(int, int), double[]> lookup, bool wrap)
    {
        int layer = PianoNote.LayerOf(e.Velocity);
        var note = lookup[(e.Midi, layer)];
        double gain = e.Velocity / PianoNote.Layers[layer];
        int start = (int)Math.Round(e.Start * Rate), hold = (int)Math.Round(e.Hold * Rate);
        // The damper falls on the string at the end of the hold: 60 dB in about 0.7 s.
        double release = Math.Exp(-1.0 / (0.1 * Rate));
        int len = Math.Min(note.Length, hold + (int)(0.7 * Rate));
        double damper = 1;
        for (int i = 0; i < len; i++)
        {
            if (i >= hold) damper *= release;
            int at = start + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            buf[at] += note[i] * gain * damper;
        }
    }

    const double Wet = 0.35;

    static void AddRoom(double[] buf)
    {
        var room = new Reverb(Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] += room.Process(buf[i]) * Wet;
    }

    /// <summary>
    /// The room for a loop: warmed up with the loop's own last seconds, so the reverberation at the
    /// start is what it would be after the end, and the seam cannot be heard.
    /// </summary>
    static void AddRoomLooped(double[] buf)
    {
        var room = new Reverb(Rate);
        int warm = Math.Min(buf.Length, Dsp.Frames(8, Rate));
        for (int i = buf.Length - warm; i < buf.Length; i++) room.Process(buf[i]);
        for (int i = 0; i < buf.Length; i++) buf[i] += room.Process(buf[i]) * Wet;
    }
}
