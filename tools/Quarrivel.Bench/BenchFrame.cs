using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Content.Script;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>A frame of the climbing game may cost at most this many physics steps of our layer.</summary>
    const double FrameToStepTarget = 2.0;

    /// <summary>
    /// "frame": whole frames of the main scene, built in this process and driven by the steered sweep
    /// (<see cref="SweepDrag"/>) once the opening wake-up lets go of the input, between two unseen walls
    /// at the land's ends (<see cref="KeepOnLand"/>). Each run first plays a warm-up (default 10,000 frames: the JIT settles only after
    /// thousands), then measures: the mean and 99th percentile frame time, one physics step of our
    /// layer (mean over the same frames), the frame's cost in those steps, and the bytes the main
    /// thread allocates per frame outside the physics solver and inside it. Frame times leave out the
    /// waits for background work at the deterministic delivery point (printed on their own: a window
    /// never waits there), and the frames in which the save manager took its snapshot are set against
    /// the others (the 99th percentile without them, their own mean). The rig's extent over the
    /// measured frames shows it stayed on the level. Medians over several fresh runs.
    /// Then the same frames with the climb recorded and the ghost of a best climb beside the rig,
    /// against frames without (<see cref="MeasureGhost"/>): what recording and the ghost cost.
    /// Arguments: [measured frames per run, default 3600] [runs, default 5] [warm-up frames, default 10000].
    /// </summary>
    static partial void RegisterFrame() => Program.Add("frame", RunFrame);

    /// <summary>
    /// Two unseen walls on the land's ends: at the shore, where the water begins (loops that push left
    /// would otherwise wade the rig out into it and keep it there), and past the last control point of
    /// the level, where the land ends. The rig stays on the level's own terrain between them.
    /// </summary>
    static void KeepOnLand(MainSceneParts parts)
    {
        float shore = float.MinValue, end = float.MinValue;
        foreach (var w in parts.Level.Water) shore = Math.Max(shore, w.Area.X1);
        foreach (var p in parts.Level.Spline) end = Math.Max(end, p.Position.X);
        if (shore == float.MinValue) shore = parts.Rig.Root.Transform.Position.X - 10;
        foreach (var x in new[] { shore - 0.5f, end + 1f })
        {
            var wall = new SceneObject("BenchWall") { Layer = Layers.Terrain };
            wall.Transform.Position = new Vector3(x, 0, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(1, 400);
        }
    }

    static int RunFrame(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3600;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int warmUp = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10_000;
        var mean = new double[runs];
        var p99 = new double[runs];
        var alloc = new double[runs];
        var physics = new double[runs];
        var step = new double[runs];
        var ratio = new double[runs];
        var wait = new double[runs];
        // Frames in which the save manager took a snapshot (about one a second), against the others:
        // a save must not be what the 99th percentile measures.
        var saveMs = new double[runs];
        var p99Others = new double[runs];
        int saveFrames = 0;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        int grips = 0, reversed = 0;
        for (int r = 0; r < runs; r++)
        {
            var rt = new Runtime();
            // As in a headless run: background results land on fixed frames.
            rt.Background.Deterministic = true;
            MainSceneParts? parts = null;
            var sweep = new SweepDrag(() => parts!.Rig.Root.Transform.Position);
            rt.AddSystem(new InputSystem(sweep));
            var metrics = rt.AddSystem(new FrameMetrics(rt, warmUp + frames, warmUp));
            parts = MainScene.Build(rt);
            KeepOnLand(parts);
            var world = rt.Physics;
            long stepTicks = 0, steps = 0;
            var saviour = parts.Contact?.Saviour;
            var others = new float[frames];
            int otherCount = 0, saves = 0;
            double saveSum = 0;
            for (int f = 0; f < warmUp + frames; f++)
            {
                if (f == warmUp) { stepTicks = world.StepTicks; steps = world.StepCount; }
                int saveNum = saviour?.saveNum ?? 0;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), w0 = rt.Background.WaitTicks;
                metrics.BeginFrameMeasure();
                rt.RunFrame(1.0 / 60);
                metrics.EndFrameMeasure();
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp(), w1 = rt.Background.WaitTicks;
                if (f >= warmUp)
                {
                    float ms = (float)((t1 - t0 - (w1 - w0)) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
                    if ((saviour?.saveNum ?? 0) != saveNum) { saves++; saveSum += ms; }
                    else others[otherCount++] = ms;
                    var p = parts.Rig.Root.Transform.Position;
                    minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                    minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
                }
            }
            mean[r] = metrics.MeanMs();
            p99[r] = metrics.P99Ms();
            alloc[r] = FrameMetrics.PerFrame(metrics.OtherAllocatedBytes, metrics.MeasuredFrames);
            physics[r] = FrameMetrics.PerFrame(metrics.SolverAllocatedBytes, metrics.MeasuredFrames);
            step[r] = (world.StepTicks - stepTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, world.StepCount - steps);
            ratio[r] = mean[r] / step[r];
            wait[r] = metrics.BackgroundWaitMs / metrics.MeasuredFrames;
            grips += sweep.Grips; reversed += sweep.Reversed;
            saveFrames += saves;
            saveMs[r] = saves > 0 ? saveSum / saves : double.NaN;
            Array.Sort(others, 0, otherCount);
            p99Others[r] = otherCount > 0 ? others[Math.Max(0, (int)Math.Ceiling(0.99 * otherCount) - 1)] : double.NaN;
        }
        double ratioMedian = Median(ratio);
        string ghost = MeasureGhost(frames, runs, Math.Min(warmUp, 2000));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\": \"frame\", \"warmUpFrames\": {warmUp}, \"frames\": {frames}, \"runs\": {runs}, \"frameMs\": {{\"mean\": {Median(mean):0.000}, \"p99\": {Median(p99):0.000}, \"p99WithoutSaveFrames\": {Median(p99Others):0.000}, \"saveFramesMean\": {Median(saveMs):0.000}}}, \"saveFrames\": {saveFrames}, \"physicsStepMs\": {Median(step):0.0000}, \"frameInSteps\": {ratioMedian:0.00}, \"frameInStepsTarget\": {FrameToStepTarget}, \"withinTarget\": {(ratioMedian <= FrameToStepTarget ? "true" : "false")}, \"allocBytesPerFrame\": {Median(alloc):0.##}, \"physicsAllocBytesPerFrame\": {Median(physics):0.##}, \"backgroundWaitMsPerFrame\": {Median(wait):0.0000}, \"rigX\": [{minX:0.0}, {maxX:0.0}], \"rigY\": [{minY:0.0}, {maxY:0.0}], \"grips\": {grips}, \"gripsTurnedBack\": {reversed}, {ghost}}}"));
        return 0;
    }
}
