/*
 * Times nearest-point queries on a seeded random spline against a plain scan of its sample
 * positions. The registered delegate drops its arguments and calls RunSpline, which builds the
 * curve and the probe points first, so neither counts in the timings. Each of the five runs then
 * times the queries and the scan in turn, and their results feed one shared sum.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrivel.Engine;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// "spline": the cost of a nearest-point query on a climb-sized spline (120 control points),
    /// against scanning every sample, and the bytes a query allocates. Medians of five runs.
    /// </summary>
    static partial void RegisterSpline() => Program.Add("spline", _ => RunSpline());

    static int RunSpline()
    {
        // A fixed seed gives the same curve and probes on each start, as long as the draws below
        // keep their order and number.
        var rng = new Rng(3);
        var points = new List<Vector3>();
        var at = new Vector3(0, 0, 0);
        for (int i = 0; i < 120; i++)
        {
            points.Add(at);
            at += new Vector3(rng.Range(-6f, 6f), rng.Range(0.5f, 4f), rng.Range(-1f, 1f));
        }
        var spline = new Spline(points);
        const int queries = 20_000;
        var probes = new Vector3[queries];
        for (int i = 0; i < queries; i++)
        {
            var on = spline.PositionAt(rng.Value());
            probes[i] = on + new Vector3(rng.Range(-3f, 3f), rng.Range(-3f, 3f), 0);
        }

        // 120 control points make 119 segments, and the closing end point adds one more sample.
        int samples = (points.Count - 1) * Spline.SamplesPerSegment + 1;
        float Scan(Vector3 p)
        {
            float best = float.MaxValue, bestTf = 0;
            for (int s = 0; s < samples; s++)
            {
                // Dividing by samples - 1 puts the last sample exactly at 1, the end of the curve.
                float tf = s / (float)(samples - 1);
                var q = spline.PositionAt(tf);
                // Squared distance in x and y ranks points as the real distance would, without a
                // square root; z is left out.
                float d = (q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y);
                if (d < best) { best = d; bestTf = tf; }
            }
            return bestTf;
        }

        var nearest = new List<double>();
        var scan = new List<double>();
        long allocated = 0;
        // The results are summed and their sign printed, so the runtime cannot drop the timed
        // calls as unused work.
        float sink = 0;
        for (int run = 0; run < 5; run++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < queries; i++) sink += spline.NearestParameter(probes[i]);
            double ns = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / queries;
            allocated = GC.GetAllocatedBytesForCurrentThread() - bytes; // the last run: warmed up
            nearest.Add(ns);

            t0 = Stopwatch.GetTimestamp();
            // A scan walks all the samples, so 200 probes are enough; the time is divided by the
            // same 200 to stay a per-query figure.
            for (int i = 0; i < 200; i++) sink += Scan(probes[i]);
            scan.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / 200);
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"spline\",\"controlPoints\":{points.Count},\"samples\":{samples},\"nearestNsMedian\":{Median(nearest):0},\"fullScanNsMedian\":{Median(scan):0},\"allocBytesPerQuery\":{allocated / (double)queries:0.###},\"sink\":{(sink > 0 ? 1 : 0)}}}"));
        return 0;
    }
}
