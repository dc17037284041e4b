/*
 * Times the sound library's synthesis and its start-up through a cache directory, all within one
 * registered lambda. The cold runs come first, then one start with the cache file removed, then
 * repeated starts that should find the file written by the first. The return value reports whether
 * the cache behaved that way, while the timings are only printed.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// <c>sound [--runs N] [--cache DIR] [--wav DIR]</c>: synthesises the whole sound library cold
    /// (median of N runs), then starts twice against a cache directory: the first start writes the
    /// cache, the second must reuse it. With --wav every clip is also written out for listening.
    /// </summary>
    static partial void RegisterSound() => Program.Add("sound", args =>
    {
        int runs = 3;
        string? wavDir = null, cacheDir = null;
        // Arguments are read as flag and value pairs; a last flag without a value is ignored, so
        // "--runs 5 --wav" sets five runs and writes no clips.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--wav") wavDir = args[i + 1];
            else if (args[i] == "--cache") cacheDir = args[i + 1];
        }
        // Noted before the default is filled in, because only a directory chosen here may be
        // deleted at the end.
        bool ownCache = cacheDir is null;
        cacheDir ??= Path.Combine(Path.GetTempPath(), "quarrivel-bench-sound-" + Environment.ProcessId);

        var synth = new List<double>();
        SoundLibrary? lib = null;
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            lib = SoundLibrary.Generate(SoundLibrary.DefaultSeed);
            synth.Add(sw.Elapsed.TotalMilliseconds);
        }

        // A file left by an earlier run would make the first start a warm one. The check also
        // covers a directory that does not exist yet, where File.Delete would throw.
        if (File.Exists(SoundCache.PathIn(cacheDir))) File.Delete(SoundCache.PathIn(cacheDir));
        var first = Stopwatch.StartNew();
        SoundLibraryLoader.LoadOrGenerate(cacheDir, SoundLibrary.DefaultSeed, out bool firstFromCache);
        double firstMs = first.Elapsed.TotalMilliseconds;
        var cached = new List<double>();
        bool reused = true;
        // At least three starts, so the median has a middle value even with "--runs 1".
        for (int r = 0; r < Math.Max(runs, 3); r++)
        {
            var sw = Stopwatch.StartNew();
            SoundLibraryLoader.LoadOrGenerate(cacheDir, SoundLibrary.DefaultSeed, out bool fromCache);
            cached.Add(sw.Elapsed.TotalMilliseconds);
            // A single start that misses the cache leaves this false for good.
            reused &= fromCache;
        }
        // Must be read before the directory is removed below.
        long cacheBytes = new FileInfo(SoundCache.PathIn(cacheDir)).Length;

        if (wavDir is not null)
        {
            Directory.CreateDirectory(wavDir);
            // Slashes in clip names become underscores, so "a/b" is written as "a_b.wav" directly
            // in the chosen directory.
            foreach (var family in lib!.FamilyNames)
                foreach (var clip in lib.Family(family))
                    Wav.Write(Path.Combine(wavDir, clip.Name.Replace('/', '_') + ".wav"), clip);
        }
        if (ownCache) Directory.Delete(cacheDir, recursive: true);

        static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        // Sorts in place; an even count takes the upper middle value, index 2 of four.
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine(
            $"{{\"clips\":{lib!.ClipCount},\"seconds\":{F(lib.SampleCount / (double)SoundLibrary.SampleRate)}," +
            $"\"synthMs\":{F(Median(synth))},\"firstStartMs\":{F(firstMs)},\"firstStartFromCache\":{(firstFromCache ? "true" : "false")}," +
            $"\"cachedMs\":{F(Median(cached))},\"secondStartReusedCache\":{(reused ? "true" : "false")},\"cacheBytes\":{cacheBytes},\"runs\":{runs}}}");
        return reused && !firstFromCache ? 0 : 1;
    });
}
