/*
 * Checks the synthesised sound library as data, measuring its clips with Dsp instead of listening
 * to them. The tests fall into three groups: repeatability from a seed, the level, length and
 * ending of clips, and the differences in spectrum, ringing and loudness that tell surfaces apart.
 * Most read the one library the fixture made, so they must not change it; a few generate clips
 * again to compare with it. The numeric bounds are tolerances for random variation, so a change to
 * a recipe can move a clip across one.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

[Collection(SoundCollection.Name)]
public class SoundLibraryTests(SoundLibraryFixture fixture)
{
    readonly SoundLibrary _lib = fixture.Library;

    [Fact]
    public void The_same_seed_gives_bit_identical_samples()
    {
        SoundAssert.SameSamples(_lib, SoundLibrary.Generate(SoundLibrary.DefaultSeed));
    }

    [Fact]
    public void A_clip_made_alone_equals_the_one_made_among_all_the_others_in_parallel()
    {
        // A generator shared between clips would make a clip depend on which others ran before it.
        var recipes = SoundCatalog.Effects();
        // One clip each from three unlike families. Index 1 makes it a clip with a predecessor in
        // its family, whose random draws would show if the generator were shared.
        foreach (var s in recipes.Where(s => s.Index == 1 && (s.Family == "rockhits" || s.Family == "grunts" || s.Family == "rolls")))
        {
            var alone = SoundLibrary.Make(_lib.Seed, s).ToLevels();
            Assert.True(alone.AsSpan().SequenceEqual(_lib.Family(s.Family)[1].ToLevels()), s.Family);
        }
    }

    [Fact]
    public void Another_seed_gives_other_clips()
    {
        var recipe = SoundCatalog.Effects().First(s => s.Family == "woodhits");
        // Family and index are the same in both calls, so the library seed is the only thing that
        // can make the clips differ.
        var a = recipe.Make(new Rng(SoundLibrary.ClipSeed(1, recipe.Family, 0)));
        var b = recipe.Make(new Rng(SoundLibrary.ClipSeed(2, recipe.Family, 0)));
        Assert.False(a.AsSpan().SequenceEqual(b));
    }

    /// <summary>
    /// Rows of a family and the fewest clips it may have: four where a sound repeats often, one for
    /// single sounds and loops, three for the music lines. Surfaces and voices are read from
    /// SoundFamilies, so one added there is tested without a change here.
    /// </summary>
    public static TheoryData<string, int> Families()
    {
        var d = new TheoryData<string, int>();
        foreach (var s in SoundFamilies.Surfaces)
        {
            // Hits and its siblings return null for a number without a surface, hence the "!"; the
            // numbers here come from the surface list itself.
            d.Add(SoundFamilies.Hits((int)s)!, 4);
            d.Add(SoundFamilies.HardHits((int)s)!, 4);
            d.Add(SoundFamilies.Scrapes((int)s)!, 4);
        }
        foreach (var f in new[] { SoundFamilies.Whooshes, SoundFamilies.PotScrapes, SoundFamilies.Clunks, SoundFamilies.HardClunks, SoundFamilies.Rolls, SoundFamilies.Splashes })
            d.Add(f, 4);
        foreach (var (f, _) in SoundFamilies.Voice) d.Add(f, 4);
        foreach (var f in new[] { SoundFamilies.Rattle1, SoundFamilies.Rattle2, SoundFamilies.Groan, SoundFamilies.PropBump,
                     SoundFamilies.SmallSplash, SoundFamilies.LargeSplash, SoundFamilies.Bats, SoundFamilies.WellDone, SoundFamilies.PianoBed,
                     SoundFamilies.Wind, SoundFamilies.Sea })
            d.Add(f, 1);
        d.Add(SoundFamilies.MusicLines, 3);
        return d;
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_family_has_its_variations_at_sane_levels(string family, int least)
    {
        var clips = _lib.Family(family);
        Assert.True(clips.Count >= least, $"{family}: {clips.Count} clips");
        foreach (var c in clips)
        {
            Assert.Equal(1, c.Channels);
            Assert.Equal(SoundLibrary.SampleRate, c.SampleRate);
            var levels = c.ToLevels();
            Assert.True(Array.TrueForAll(levels, float.IsFinite), c.Name + " has a NaN or infinity");
            // Levelled by loudness, not by peak: every clip sits within a couple of dB of its kind's
            // level, or is held at the peak cap if it is very spiky.
            float peak = Dsp.Peak(levels);
            // The upper bound leaves headroom below full scale, where samples would clip; the
            // lower one catches a clip that is far too faint.
            Assert.InRange(peak, 0.03f, 0.99f);
            double loud = Dsp.Loudness(Array.ConvertAll(levels, x => (double)x), c.SampleRate);
            Assert.True(loud > -36 && loud < -12, $"{c.Name} at {loud:0.0} dBFS");
            Assert.True(Dsp.Rms(levels) > 0.005, c.Name + " is nearly silent");
        }
        // Variations are different sounds, not copies.
        for (int i = 1; i < clips.Count; i++)
            Assert.False(clips[i].ToLevels().AsSpan().SequenceEqual(clips[0].ToLevels()), family + " repeats a clip");
    }

    [Fact]
    public void Every_sound_that_is_not_a_loop_has_died_away_by_its_end()
    {
        // A clip cut while still ringing clicks when it stops.
        var loud = new List<string>();
        // The three loops are left out because they are meant to be still sounding where their end
        // meets their start.
        foreach (var f in _lib.FamilyNames.Where(f => f != SoundFamilies.PianoBed && f != SoundFamilies.Wind && f != SoundFamilies.Sea))
            foreach (var c in _lib.Family(f))
            {
                // A two-hundredth of a second, so the last 5 ms of the clip.
                int tail = c.SampleRate / 200;
                var levels = c.ToLevels();
                double end = Dsp.Peak(levels.AsSpan(levels.Length - tail));
                // The limit is 3 % of the clip's own peak, about 30 dB down, so quiet clips are
                // held to the same standard as loud ones. Offenders are collected so that one run
                // names them all.
                if (end > Dsp.Peak(levels) * 0.03) loud.Add($"{c.Name} ({end / Dsp.Peak(levels):0.000})");
            }
        Assert.True(loud.Count == 0, "still sounding at the end: " + string.Join(", ", loud));
    }

    [Fact]
    public void There_are_at_least_as_many_grunts_as_clips_in_the_largest_voice_family()
    {
        int largest = SoundFamilies.Voice.Max(v => _lib.Family(v.Family).Count);
        Assert.True(_lib.Family(SoundFamilies.Grunts).Count >= largest);
    }

    [Fact]
    public void Unknown_and_silent_surfaces_have_no_family()
    {
        // Neither a gap in the numbering (7) nor a number off either end has a family. Family
        // answers null or an unknown name with an empty list, so the two calls can be chained
        // without a check between them.
        Assert.Null(SoundFamilies.Hits(7));
        Assert.Null(SoundFamilies.Scrapes(-1));
        Assert.Null(SoundFamilies.HardHits(10));
        Assert.Empty(_lib.Family(null));
        Assert.Empty(_lib.Family("nosuchfamily"));
        Assert.Equal("snakehits", SoundFamilies.Hits(8));
        Assert.Equal("solidmetalscrapes", SoundFamilies.Scrapes(9));
    }

    [Theory]
    [InlineData("grunts", 0.12, 0.4)]
    [InlineData("jumpSounds", 0.15, 0.4)]
    [InlineData("whuSounds", 0.2, 0.6)]
    [InlineData("hardStrainSounds", 0.5, 1.2)]
    [InlineData("sadSounds", 1.4, 3.0)]
    [InlineData("rockhits", 0.2, 1.0)]
    [InlineData("metalhardhits", 1.5, 3.0)]
    [InlineData("musicLines", 10, 32)]
    [InlineData("piano", 180, 400)]
    public void Clips_last_as_long_as_their_sound(string family, double lo, double hi)
    {
        // Length is in seconds and both bounds are allowed values; each clip must fit, not just
        // the family's average.
        Assert.All(_lib.Family(family), c => Assert.InRange(c.Length, lo, hi));
    }

    /// <summary>
    /// The centroid is the balance point of a clip's spectrum in hertz, so a higher figure means a
    /// brighter sound. Averaging over the family keeps one odd variation from deciding a
    /// comparison.
    /// </summary>
    static double MeanCentroid(IReadOnlyList<AudioClip> clips) =>
        clips.Average(c => Dsp.SpectralCentroid(c.ToLevels(), c.SampleRate));

    [Theory]
    [InlineData("hits")]
    [InlineData("hardhits")]
    public void Rock_metal_and_the_rubbery_surface_have_clearly_different_spectra(string kind)
    {
        // The kind completes the family name: "rock" with "hardhits" gives "rockhardhits".
        double rock = MeanCentroid(_lib.Family("rock" + kind));
        double metal = MeanCentroid(_lib.Family("metal" + kind));
        double snake = MeanCentroid(_lib.Family("snake" + kind));
        // The rubber thuds lowest, stone cracks in the middle, sheet metal clangs highest.
        Assert.True(snake * 3 < rock, $"snake {snake:0} rock {rock:0}");
        // The factors demand clear gaps, not just the right order: with the rubber at 200 Hz, rock
        // must exceed 600 Hz and metal then 900 Hz.
        Assert.True(rock * 1.5 < metal, $"rock {rock:0} metal {metal:0}");
    }

    /// <summary>Seconds until the level (RMS over 20 ms) stays 40 dB under its loudest.</summary>
    static double RingTime(AudioClip c)
    {
        // A fiftieth of a second per window. The division below drops a last piece shorter than a
        // window, and a clip shorter than one window has no levels, so Max would throw.
        int w = c.SampleRate / 50;
        var samples = c.ToLevels();
        var levels = Enumerable.Range(0, samples.Length / w).Select(k => Dsp.Rms(samples.AsSpan(k * w, w))).ToArray();
        double floor = levels.Max() * 0.01;
        // The end of the last window above the floor, in seconds: if that is window 29, (29 + 1) ×
        // 0.02 s gives 0.6 s. A silent clip has no such window, the index is -1 and the result 0.
        return (Array.FindLastIndex(levels, l => l > floor) + 1) * (double)w / c.SampleRate;
    }

    [Fact]
    public void Metal_rings_on_long_after_rock_and_rubber_have_died()
    {
        double metal = _lib.Family("metalhits").Average(RingTime);
        Assert.True(metal > 0.6, $"metal {metal:0.00} s");
        // Rock, and rubber on the next line, must fall silent in less than half the time metal
        // takes.
        Assert.True(_lib.Family("rockhits").Average(RingTime) * 2 < metal);
        Assert.True(_lib.Family("snakehits").Average(RingTime) * 2 < metal);
    }

    [Fact]
    public void The_pot_clunk_rings_like_a_metal_pot()
    {
        // A struck pot keeps ringing its bowl modes (a few hundred hertz) for a good part of a second.
        Assert.All(_lib.Family(SoundFamilies.Clunks), c => Assert.InRange(RingTime(c), 0.25, 1.0));
        Assert.InRange(MeanCentroid(_lib.Family(SoundFamilies.Clunks)), 200, 1500);
    }

    [Theory]
    [InlineData(SoundFamilies.PianoBed)]
    [InlineData(SoundFamilies.Wind)]
    [InlineData(SoundFamilies.Sea)]
    public void A_loop_joins_its_end_to_its_start_without_a_jump(string family)
    {
        // Without this a family with no clips would pass, as the loop would have nothing to check.
        Assert.NotEmpty(_lib.Family(family));
        foreach (var c in _lib.Family(family))
        {
            var s = c.ToLevels();
            // The step heard when playback wraps from the last sample to the first.
            float seam = MathF.Abs(s[0] - s[^1]);
            float local = 0;
            // Finds the largest step between neighbouring samples within the first and last 200,
            // as a measure of how fast the wave moves there anyway. The seam may be twice that;
            // the extra 1e-4 keeps a nearly flat stretch from failing on a tiny difference.
            for (int i = 1; i < 200; i++)
                local = MathF.Max(local, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
            Assert.True(seam <= 2 * local + 1e-4f, $"{c.Name}: seam {seam} against steps of {local}");
        }
    }

    [Fact]
    public void The_piano_bed_keeps_playing_to_its_end_with_no_gap()
    {
        var bed = _lib.Single(SoundFamilies.PianoBed)!;
        // Two seconds per window, long enough to bridge the pauses between notes. A remainder
        // shorter than that at the end is not measured.
        int window = bed.SampleRate * 2;
        var levels = bed.ToLevels();
        double overall = Dsp.Rms(levels);
        for (int at = 0; at + window <= levels.Length; at += window)
            Assert.True(Dsp.Rms(levels.AsSpan(at, window)) > overall * 0.15, $"near silence at {at / (double)bed.SampleRate:0} s");
    }

    static double Loudness(AudioClip c) => Dsp.Loudness(Array.ConvertAll(c.ToLevels(), x => (double)x), c.SampleRate);

    [Theory]
    [InlineData("hits")]
    [InlineData("hardhits")]
    [InlineData("scrapes")]
    public void Every_surface_sounds_equally_loud_at_equal_volume(string kind)
    {
        // Peak levelling left rock taps 5–10 dB under wood and metal: a short crack peaks high for its loudness.
        var means = SoundFamilies.Surfaces.ToDictionary(s => SoundFamilies.Name(s), s => _lib.Family(SoundFamilies.Name(s) + kind).Average(Loudness));
        // The gap between the loudest and the quietest surface, each averaged over its clips. The
        // values are in decibels, so less than 2.0 between them holds whatever the overall level.
        double lo = means.Values.Min(), hi = means.Values.Max();
        Assert.True(hi - lo < 2.0, string.Join(", ", means.Select(m => $"{m.Key} {m.Value:0.0}")));
    }

    [Fact]
    public void Hard_blows_sit_a_little_over_soft_ones_and_the_ambience_under_everything()
    {
        // Averages decibel values, so the differences below are level ratios: a hard blow must lie
        // 1.5 to 4.5 dB above a soft one.
        double Mean(string f) => _lib.Family(f).Average(Loudness);
        Assert.InRange(Mean("rockhardhits") - Mean("rockhits"), 1.5, 4.5);
        Assert.InRange(Mean(SoundFamilies.HardClunks) - Mean(SoundFamilies.Clunks), 1.5, 4.5);
        Assert.True(Mean(SoundFamilies.Wind) < Mean(SoundFamilies.PianoBed) && Mean(SoundFamilies.Sea) < Mean("rockhits"));
    }

    [Fact]
    public void The_ambience_made_alone_at_a_first_start_is_the_librarys_own()
    {
        // MakeFamily builds one family without the rest. It can match the full library only
        // because each clip's seed depends on the library seed, family and index, not on what was
        // made before. Single also fails if there is more than one clip.
        foreach (var f in new[] { SoundFamilies.Wind, SoundFamilies.Sea })
            Assert.True(SoundLibrary.MakeFamily(_lib.Seed, f).Single().ToLevels().AsSpan().SequenceEqual(_lib.Single(f)!.ToLevels()), f);
    }

    [Fact]
    public void Progress_runs_from_zero_to_one()
    {
        // Clips are made in parallel, so reports can arrive from several threads at once and need
        // a concurrent collection. The bag keeps no order, which is why only the range and the
        // maximum are checked.
        var seen = new System.Collections.Concurrent.ConcurrentBag<float>();
        SoundLibrary.Generate(7, seen.Add);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Compared to three decimals, which allows for rounding in the fraction.
        Assert.Equal(1f, seen.Max(), 3);
    }
}
