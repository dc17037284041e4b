/*
 * Measures how long a preference store takes to save, then kills a process that saves without
 * pause and checks what the store holds afterwards. RunStore is the parent: for each kill it
 * starts this same assembly with store-child, which runs FlushForever on one folder that lasts
 * through the whole loop. Fill derives the values of a flush from a single number, so the parent
 * can read the counter back and work out what the other values must be. Median also serves the
 * spline benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// "store": how long a flush of a save-sized store takes on this disk, then a kill -9 loop
    /// against a process that flushes without pause, checking after every kill that the store opens
    /// with one complete flush's values and nothing set aside. Arguments: [kills] (default 60).
    /// </summary>
    static partial void RegisterStore()
    {
        Program.Add("store", RunStore);
        Program.Add("store-child", args => FlushForever(args[0]));
    }

    const string CounterKey = "n";
    const string RecordKey = "SaveGame0";

    /// <summary>
    /// The filler gives the record its size, and the number in the attribute ties the text to one
    /// flush.
    /// </summary>
    static string Record(int n) => "<SaveState n=\"" + n.ToString(CultureInfo.InvariantCulture) + "\">" + new string('x', 40_000) + "</SaveState>";

    static void Fill(PreferenceStore s, int n)
    {
        s.SetInt(CounterKey, n);
        s.SetString(RecordKey, Record(n));
        // Setting0 to Setting29 each differ by 0.1: with n = 5, Setting29 holds about 7.9.
        for (int k = 0; k < 30; k++) s.SetFloat("Setting" + k.ToString(CultureInfo.InvariantCulture), n + k * 0.1f);
    }

    static int FlushForever(string dir)
    {
        var s = new PreferenceStore(dir);
        bool told = false;
        // Counting goes on from the stored number, so progress carries over from one killed child
        // to the next.
        for (int n = s.GetInt(CounterKey) + 1; ; n++)
        {
            Fill(s, n);
            if (!s.Save()) return 1;
            // Told once, after the first successful save, so the parent's kill comes when this
            // child has at least one complete flush behind it. The parent reads just this one
            // line.
            if (!told) { Console.Out.WriteLine("ready"); Console.Out.Flush(); told = true; }
        }
    }

    static int RunStore(string[] args)
    {
        int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        string root = Directory.CreateTempSubdirectory("quarrivel-bench-store-").FullName;
        try
        {
            // Flush time: medians of five runs of 40 flushes.
            var medians = new List<double>();
            for (int run = 0; run < 5; run++)
            {
                // A folder per run starts each one on an empty store; the file in time0 is
                // measured again for the printed size.
                string dir = Directory.CreateDirectory(Path.Combine(root, "time" + run)).FullName;
                var s = new PreferenceStore(dir);
                var times = new List<double>();
                for (int n = 0; n < 40; n++)
                {
                    // Filling stays outside the timed span, and a new n gives each save changed
                    // contents.
                    Fill(s, n);
                    long t0 = Stopwatch.GetTimestamp();
                    s.Save();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                medians.Add(Median(times));
            }

            // Kill loop.
            string soak = Directory.CreateDirectory(Path.Combine(root, "soak")).FullName;
            var rng = new Rng(7);
            int valid = 0, setAside = 0, lastSeen = 0, advanced = 0;
            for (int k = 0; k < kills; k++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(typeof(Program).Assembly.Location);
                psi.ArgumentList.Add("store-child");
                psi.ArgumentList.Add(soak);
                using var p = Process.Start(psi)!;
                // A child whose first save fails exits without a word, so ReadLine returns null
                // and the benchmark stops here.
                if (p.StandardOutput.ReadLine() != "ready") { p.Kill(); throw new InvalidOperationException("the flushing process did not start"); }
                // A random wait lets the kills fall at different points of a save.
                Thread.Sleep(rng.Range(1, 60));
                p.Kill();
                // The child must be gone before the store is opened, or it could still be writing
                // to the folder.
                p.WaitForExit();

                var s = new PreferenceStore(soak);
                // The default of -1 makes a store without its counter fail the n > 0 test below.
                int n = s.GetInt(CounterKey, -1);
                // The float is compared exactly, so this expression must mirror the one in Fill
                // for k = 29, and the record must come from the same Record call.
                bool whole = n > 0 && s.GetString(RecordKey) == Record(n) && s.GetFloat("Setting29") == n + 29 * 0.1f;
                if (whole) valid++;
                // Counts the kills after which the counter had passed its highest value so far;
                // this is printed but does not affect the exit code.
                if (n > lastSeen) advanced++;
                lastSeen = Math.Max(lastSeen, n);
                setAside += s.SetAside.Count;
            }
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"store\",\"flushMsMedian\":{Median(medians):0.###},\"bytes\":{new FileInfo(Path.Combine(root, "time0", PreferenceStore.FileName)).Length},\"kills\":{kills},\"valid\":{valid},\"setAside\":{setAside},\"progressed\":{advanced},\"lastFlush\":{lastSeen}}}"));
            return valid == kills && setAside == 0 ? 0 : 1;
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle two:
    /// 1, 2, 3, 10 gives 2.5. An empty list throws.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
