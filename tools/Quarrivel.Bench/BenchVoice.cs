/*
 * Times the rendering of the narration texts into a fresh cache folder per run, then prepares the
 * same texts again on the first run's folder. The delegate reads its options, checks that the
 * speech program is there, loads the texts and calls Prepare for each pass. The exit code is 1
 * when the program is missing, when the last run had failures or when the repeat pass rendered
 * anything.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Game.Narration;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// <c>voice [--runs N] [--processes P]</c>: speaks every English narration line into an empty
    /// cache (median of N runs), then prepares once more against the full cache, which must render
    /// nothing. Needs the speech program on PATH.
    /// </summary>
    static partial void RegisterVoice() => Program.Add("voice", args =>
    {
        int runs = 3, processes = 0;
        // Options are read as name and value pairs: an unknown name is skipped with its value, and
        // a trailing name without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--processes") processes = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var renderer = EspeakRenderer.FromPath();
        if (!renderer.Available)
        {
            Console.Error.WriteLine(EspeakRenderer.MissingWarning);
            return 1;
        }
        var table = Localisation.Load(Path.Combine(NarrationScript.DefaultDataFolder, "localisation.tsv"));
        var texts = NarrationScript.Load().TextsIn(table, 0).Values.ToArray();

        var times = new List<double>();
        VoicePreparation? last = null;
        // The process id keeps benchmarks running at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "quarrivel-bench-voice-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            for (int r = 0; r < runs; r++)
            {
                string dir = Path.Combine(root, r.ToString(CultureInfo.InvariantCulture));
                last = new VoiceCache(dir, VoiceSettings.Narrator, renderer).Prepare(texts, processes);
                times.Add(last.RenderMs);
            }
            var sw = Stopwatch.StartNew();
            // A new cache object on folder 0 has to find its clips there, not in the state of the
            // earlier object.
            var again = new VoiceCache(Path.Combine(root, "0"), VoiceSettings.Narrator, renderer).Prepare(texts, processes);
            double cachedMs = sw.Elapsed.TotalMilliseconds;
            // Clip figures come from the last run, so runs must be at least 1.
            double seconds = last!.Clips.Values.Sum(c => (double)c.Length);

            static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
            // After sorting, the middle entry is the median; an even count takes the upper of the
            // middle two, the third of four.
            times.Sort();
            // When processes is 0 the line reports the processor count held between 1 and 8, so 16
            // processors print as 8.
            Console.WriteLine(
                $"{{\"lines\":{last.Lines},\"renderMs\":{F(times[times.Count / 2])},\"clips\":{last.Clips.Count},\"failed\":{last.Failed}," +
                $"\"speechSeconds\":{F(seconds)},\"cachedMs\":{F(cachedMs)},\"cachedRendered\":{again.Rendered}," +
                $"\"processes\":{(processes > 0 ? processes : Math.Clamp(Environment.ProcessorCount, 1, 8))},\"runs\":{runs}}}");
            return last.Failed == 0 && again.Rendered == 0 ? 0 : 1;
        }
        finally
        {
            // A folder that is still in use or was never created raises an IOException, which must
            // not replace the benchmark's own result.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    });
}
