/*
 * Tests composed scores as lists of note events, with no sound rendered. The bed is cut into bars
 * by Bars and searched for short repeats under several seeds. The pieces are checked for length,
 * playable range and a closing chord built on its own lowest note.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

public class ComposerTests
{
    /// <summary>Each bar's pitches, as a string, in order.</summary>
    static List<string> Bars(List<NoteEvent> score, double length, int bars)
    {
        // A note belongs to the bar its start falls in: with bars of 2 seconds, a start at 5.0
        // gives bar 2. Pitches are sorted, so the order of notes within a bar does not matter, and
        // a bar without notes becomes an empty string that equals other empty bars.
        double bar = length / bars;
        return Enumerable.Range(0, bars)
            .Select(b => string.Join(",", score.Where(e => (int)(e.Start / bar) == b).Select(e => e.Midi).Order()))
            .ToList();
    }

    [Theory]
    [InlineData(SoundLibrary.DefaultSeed)]
    [InlineData(1UL)]
    [InlineData(99UL)]
    public void The_bed_runs_for_minutes_and_never_settles_into_a_short_cycle(ulong seed)
    {
        var score = Composer.Bed(new Rng(seed), Music.BedBars, out double length);
        Assert.InRange(length, 180, 400);
        var bars = Bars(score, length, Music.BedBars);
        for (int period = 1; period <= 12; period++)
        {
            // Compares each bar with the one a period later. A strict cycle of 4 would match at
            // periods 4, 8 and 12, whereas chance repeats stay below half the pairs.
            int same = Enumerable.Range(0, bars.Count - period).Count(i => bars[i] == bars[i + period]);
            Assert.True(same < (bars.Count - period) / 2, $"seed {seed}: bars repeat every {period}");
        }
        Assert.True(bars.Distinct().Count() > Music.BedBars * 2 / 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_piece_is_short_playable_and_ends_on_its_home_chord(int index)
    {
        var score = Composer.Piece(new Rng(11), index, out double length);
        Assert.InRange(length, 10, 30);
        Assert.All(score, e =>
        {
            Assert.InRange(e.Midi, 21, 108);
            Assert.InRange(e.Velocity, 0.1, 1);
            Assert.True(e.Start >= 0 && e.Start + 0.5 < length, "a note past the end");
        });
        // The last notes struck are the tonic chord: the lowest of them names the key.
        double last = score.Max(e => e.Start);
        var final = score.Where(e => e.Start > last - 0.5).Select(e => e.Midi % 12).Distinct().ToArray();
        int tonic = score.Where(e => e.Start > last - 0.5).Min(e => e.Midi) % 12;
        // Adding 12 keeps the remainder from going negative: tonic 9 and pitch class 1 give (1 - 9
        // + 12) % 12 = 4, a major third. The allowed steps are root, second, major third and
        // fifth.
        Assert.All(final, pc => Assert.Contains((pc - tonic + 12) % 12, new[] { 0, 2, 4, 7 }));
    }
}
