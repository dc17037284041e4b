using Quarrivel.Engine;
using Quarrivel.Engine.Audio;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// Every clip the game plays, synthesised from one seed: mono, at the mixer's rate, grouped in named families
/// (see <see cref="SoundFamilies"/>). Each clip has its own generator seeded from the library seed,
/// its family and its index, so clips can be made in parallel and in any order and still come out
/// bit for bit the same.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>The mixer's own rate, so clips play without resampling.</summary>
    public const int SampleRate = AudioMixer.DefaultSampleRate;

    /// <summary>Raised whenever any recipe changes, so that a cache written by an older build is remade.</summary>
    public const int GeneratorVersion = 5;

    public const ulong DefaultSeed = 0x5A0D_2026UL;

    /// <summary>Each parallel loop of the synthesis leaves a core free, so the frame loop is not starved while it runs.</summary>
    internal static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };

    readonly Dictionary<string, AudioClip[]> _families;

    internal SoundLibrary(ulong seed, Dictionary<string, AudioClip[]> families)
    {
        Seed = seed;
        _families = families;
    }

    public ulong Seed { get; }

    /// <summary>The clips of a family in a fixed order; empty for an unknown family (or null).</summary>
    public IReadOnlyList<AudioClip> Family(string? name) =>
        name is not null && _families.TryGetValue(name, out var c) ? c : Array.Empty<AudioClip>();

    /// <summary>The family's first clip, for the components that hold a single clip.</summary>
    public AudioClip? Single(string name) => Family(name) is { Count: > 0 } c ? c[0] : null;

    public IEnumerable<string> FamilyNames => _families.Keys.Order(StringComparer.Ordinal);

    public int ClipCount => _families.Values.Sum(c => c.Length);

    public long SampleCount => _families.Values.Sum(c => c.Sum(x => (long)x.Count));

    internal IReadOnlyDictionary<string, AudioClip[]> Families => _families;

    /// <summary>
    /// Synthesises the whole library (using every core). <paramref name="progress"/> receives 0..1,
    /// possibly from worker threads.
    /// </summary>
    public static SoundLibrary Generate(ulong seed, Action<float>? progress = null)
    {
        var recipes = SoundCatalog.Effects();
        var clips = new AudioClip[recipes.Count];
        // Effects are a quarter of the work; the piano is the rest.
        const float effectsShare = 0.25f;
        int done = 0;
        float musicProgress = 0;
        // The piano's mixing and room are partly serial: run them beside the effects.
        var music = Task.Run(() => Music.Render(seed, p =>
        {
            Volatile.Write(ref musicProgress, (float)p);
            progress?.Invoke(effectsShare * Volatile.Read(ref done) / recipes.Count + (1 - effectsShare) * (float)p);
        }));
        Parallel.For(0, recipes.Count, Workers, i =>
        {
            clips[i] = Make(seed, recipes[i]);
            progress?.Invoke(effectsShare * Interlocked.Increment(ref done) / recipes.Count
                             + (1 - effectsShare) * Volatile.Read(ref musicProgress));
        });
        var (bed, pieces) = music.GetAwaiter().GetResult();

        var families = new Dictionary<string, AudioClip[]>(StringComparer.Ordinal);
        foreach (var g in recipes.Select((s, i) => (s, clip: clips[i])).GroupBy(x => x.s.Family))
            families[g.Key] = g.OrderBy(x => x.s.Index).Select(x => x.clip).ToArray();
        families[SoundFamilies.PianoBed] = new[] { new AudioClip(SoundFamilies.PianoBed + "/0", AudioClip.ToSteps(bed), 1, SampleRate) };
        families[SoundFamilies.MusicLines] = pieces
            .Select((p, i) => new AudioClip(SoundFamilies.MusicLines + "/" + i, AudioClip.ToSteps(p), 1, SampleRate)).ToArray();
        return new SoundLibrary(seed, families);
    }

    /// <summary>
    /// The clips of a few families made now, on the calling thread, exactly as the library makes them
    /// (the ambience bed at a first start, before the whole library is there).
    /// </summary>
    public static AudioClip[] MakeFamily(ulong seed, string family) =>
        SoundCatalog.Effects().Where(s => s.Family == family).OrderBy(s => s.Index).Select(s => Make(seed, s)).ToArray();

    /// <summary>One clip of the catalogue, made from its own generator.</summary>
    internal static AudioClip Make(ulong seed, ClipSpec s)
    {
        var raw = s.Make(new Rng(ClipSeed(seed, s.Family, s.Index)));
        // On 16-bit steps (far below hearing): kept as such, and the cache holds them exactly.
        return new AudioClip(s.Family + "/" + s.Index, AudioClip.ToSteps(Dsp.Level(raw, s.Loudness, SampleRate)), 1, SampleRate);
    }

    /// <summary>A clip's own seed: the library seed mixed with a stable hash of its family and its index.</summary>
    internal static ulong ClipSeed(ulong seed, string family, int index)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in family) h = (h ^ c) * 1099511628211UL;
        return seed ^ h ^ ((ulong)(index + 1) * 0x9E3779B97F4A7C15UL);
    }
}

/// <summary>One clip to make: its family, its index in the family, its recipe and its loudness (dBFS, see <see cref="Dsp.Loudness"/>).</summary>
readonly record struct ClipSpec(string Family, int Index, Func<Rng, double[]> Make, double Loudness);

/// <summary>What the library holds and how many of each.</summary>
static class SoundCatalog
{
    public const int HitVariants = 5, ScrapeVariants = 4;

    /// <summary>
    /// The catalogue with each family's loudness: clips of one purpose are levelled alike, so a rock
    /// tap is as loud as a wooden one at the same volume, and the volume laws of the contact handlers
    /// alone set how loud a blow is. Hard hits and hard clunks sit 3 dB over their soft kin, the
    /// long textures (scrapes, rolls, the pot's slide) under the blows they accompany.
    /// </summary>
    public static List<ClipSpec> Effects()
    {
        var list = new List<ClipSpec>();
        void Add(string family, int count, Func<Rng, double[]> make, double loudness)
        {
            for (int i = 0; i < count; i++) list.Add(new ClipSpec(family, i, make, loudness));
        }

        foreach (var s in SoundFamilies.Surfaces)
        {
            Add(SoundFamilies.Hits((int)s)!, HitVariants, r => MaterialSounds.Hit(s, false, r), Levels.Hit);
            Add(SoundFamilies.HardHits((int)s)!, HitVariants, r => MaterialSounds.Hit(s, true, r), Levels.HardHit);
            Add(SoundFamilies.Scrapes((int)s)!, ScrapeVariants, r => MaterialSounds.Scrape(s, r), Levels.Scrape);
        }
        Add(SoundFamilies.Whooshes, 5, EffectSounds.Whoosh, Levels.Whoosh);

        Add(SoundFamilies.PotScrapes, 4, EffectSounds.PotScrape, Levels.PotScrape);
        Add(SoundFamilies.Clunks, 5, r => EffectSounds.Clunk(r, false), Levels.Hit);
        Add(SoundFamilies.HardClunks, 4, r => EffectSounds.Clunk(r, true), Levels.HardHit);
        Add(SoundFamilies.Rolls, 4, EffectSounds.Roll, Levels.Scrape);
        Add(SoundFamilies.Splashes, 4, EffectSounds.Slosh, Levels.Whoosh);

        foreach (var (family, kind) in SoundFamilies.Voice)
        {
            // A grunt replays the index of the last voice clip drawn from any family, so there are
            // always at least as many grunts as clips in the largest family.
            int count = kind switch { VoiceKind.Grunt => VoiceVariants + 1, VoiceKind.Sad => 4, _ => VoiceVariants };
            Add(family, count, r => VoiceSounds.Make(kind, r), kind == VoiceKind.Sad ? Levels.Cry + 1 : Levels.Cry);
        }

        Add(SoundFamilies.Rattle1, 1, r => EffectSounds.Rattle(r, 2), Levels.Hit);
        Add(SoundFamilies.Rattle2, 1, r => EffectSounds.Rattle(r, 4), Levels.Hit);
        Add(SoundFamilies.Groan, 1, EffectSounds.Groan, Levels.Scrape);
        Add(SoundFamilies.PropBump, 3, EffectSounds.PropBump, Levels.Hit);
        Add(SoundFamilies.SmallSplash, 1, r => EffectSounds.Splash(r, false), Levels.Whoosh);
        Add(SoundFamilies.LargeSplash, 1, r => EffectSounds.Splash(r, true), Levels.HardHit);
        Add(SoundFamilies.Bats, 1, EffectSounds.Bats, Levels.Scrape);
        Add(SoundFamilies.WellDone, 1, EffectSounds.Chime, Levels.Hit);
        Add(SoundFamilies.Wind, 1, AmbienceSounds.Wind, Levels.Ambience);
        Add(SoundFamilies.Sea, 1, AmbienceSounds.Sea, Levels.Ambience);
        return list;
    }

    /// <summary>Loudness of each kind of clip, dBFS (before the volume laws, the sources and the mixer's groups).</summary>
    public static class Levels
    {
        public const double Hit = -26, HardHit = -23, Scrape = -30, PotScrape = -32, Whoosh = -27, Cry = -20;
        public const double Ambience = -28, PianoBed = -24, MusicLine = -19;
    }

    public const int VoiceVariants = 5;
}
