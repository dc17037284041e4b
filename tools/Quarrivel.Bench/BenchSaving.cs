using System.Diagnostics;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// "saving": the save manager's two costs in the real main scene — the snapshot taken on the main
    /// thread (`snapshotUs`) and the XML serialisation that runs in the background (`serializeUs`),
    /// medians over many repetitions, plus the stored text's size.
    /// </summary>
    static partial void RegisterSaving() => Program.Add("saving", RunSaving);

    static int RunSaving(string[] args)
    {
        int reps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        for (int i = 0; i < 120; i++) rt.RunFrame(1.0 / 60);
        var saviour = parts.Contact!.Saviour;
        var xml = new SaveXml();

        var snap = new double[reps];
        var ser = new double[reps];
        int bytes = 0;
        for (int i = 0; i < reps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var s = saviour.Save();
            long t1 = Stopwatch.GetTimestamp();
            var b = xml.SerializeToBytes(s);
            string text = SaveXml.Decode(b);
            long t2 = Stopwatch.GetTimestamp();
            bytes = text.Length;
            snap[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            ser[i] = (t2 - t1) * 1e6 / Stopwatch.Frequency;
        }
        // The first quarter warms the JIT up; the medians come from the rest.
        double Median(double[] a) { var r = a[(reps / 4)..].Order().ToArray(); return r[r.Length / 2]; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\": \"saving\", \"snapshotUs\": {Median(snap):0.0}, \"serializeUs\": {Median(ser):0.0}, \"recordChars\": {bytes}, \"repetitions\": {reps}}}"));
        return 0;
    }
}
