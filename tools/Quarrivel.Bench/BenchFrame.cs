using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Script;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// "frame": whole frames of the main scene, built in this process and driven by a scripted drag
    /// once the opening wake-up lets go of the input: the mean and 99th percentile frame time, and the
    /// bytes the main thread allocates per frame outside the physics solver and inside it, measured
    /// after the first second as the headless report does. Medians over several fresh runs.
    /// Arguments: [frames per run, default 1200] [runs, default 5].
    /// </summary>
    static partial void RegisterFrame() => Program.Add("frame", RunFrame);

    static int RunFrame(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1200;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        string script = SweepScript.Text(frames);
        var mean = new double[runs];
        var p99 = new double[runs];
        var alloc = new double[runs];
        var physics = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            var rt = new Runtime();
            // As in a headless run: background results land on fixed frames.
            rt.Background.Deterministic = true;
            rt.AddSystem(new InputSystem(ScriptInputSource.FromText(script)));
            var metrics = rt.AddSystem(new FrameMetrics(rt, frames));
            MainScene.Build(rt);
            for (int f = 0; f < frames; f++)
            {
                metrics.BeginFrameMeasure();
                rt.RunFrame(1.0 / 60);
                metrics.EndFrameMeasure();
            }
            mean[r] = metrics.MeanMs();
            p99[r] = metrics.P99Ms();
            alloc[r] = FrameMetrics.PerFrame(metrics.OtherAllocatedBytes, metrics.MeasuredFrames);
            physics[r] = FrameMetrics.PerFrame(metrics.SolverAllocatedBytes, metrics.MeasuredFrames);
        }
        static double Median(double[] a) { var s = a.Order().ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\": \"frame\", \"frameMs\": {{\"mean\": {Median(mean):0.000}, \"p99\": {Median(p99):0.000}}}, \"allocBytesPerFrame\": {Median(alloc):0.##}, \"physicsAllocBytesPerFrame\": {Median(physics):0.##}, \"frames\": {frames}, \"runs\": {runs}}}"));
        return 0;
    }
}
