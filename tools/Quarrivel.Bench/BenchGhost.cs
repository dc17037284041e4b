using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Script;
using Quarrivel.Game.Replay;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// The frame bench's figures for a climb that is being recorded with the ghost of a best climb (an
    /// hour of poses) floating beside the rig, against the same frames without either, run in
    /// alternation in this process: the mean and 99th percentile frame time of each, the difference,
    /// the bytes allocated per frame, and on how many measured frames the ghost showed. A JSON
    /// fragment for the frame bench's line.
    /// </summary>
    static string MeasureGhost(int frames, int runs, int warmUp)
    {
        var with = new (double Mean, double P99, double Alloc, int Shown)[runs];
        var without = new (double Mean, double P99, double Alloc, int Shown)[runs];
        for (int r = 0; r < runs; r++)
        {
            without[r] = GhostRun(frames, warmUp, ghost: false);
            with[r] = GhostRun(frames, warmUp, ghost: true);
        }
        double wMean = Median(with.Select(x => x.Mean).ToArray()), oMean = Median(without.Select(x => x.Mean).ToArray());
        return string.Create(CultureInfo.InvariantCulture,
            $"\"recordedWithGhost\": {{\"frameMs\": {{\"mean\": {wMean:0.000}, \"p99\": {Median(with.Select(x => x.P99).ToArray()):0.000}}}, " +
            $"\"withoutMs\": {{\"mean\": {oMean:0.000}, \"p99\": {Median(without.Select(x => x.P99).ToArray()):0.000}}}, \"costMs\": {wMean - oMean:0.000}, " +
            $"\"allocBytesPerFrame\": {Median(with.Select(x => x.Alloc).ToArray()):0.##}, \"ghostShownFrames\": {Median(with.Select(x => (double)x.Shown).ToArray()):0}}}");
    }

    static (double Mean, double P99, double Alloc, int Shown) GhostRun(int frames, int warmUp, bool ghost)
    {
        var rt = new Runtime();
        rt.Background.Deterministic = true;
        string? dir = null;
        if (ghost)
        {
            dir = Directory.CreateTempSubdirectory("quarrivel-bench-").FullName;
            rt.AddSystem(new ClimbRecorder(rt, dir));
            rt.Prefs.SetInt(GhostRig.SettingKey, 1);
        }
        MainSceneParts? parts = null;
        var sweep = new SweepDrag(() => parts!.Rig.Root.Transform.Position);
        rt.AddSystem(new InputSystem(sweep));
        var metrics = rt.AddSystem(new FrameMetrics(rt, warmUp + frames, warmUp));
        // Loaded, not only built: the recorder begins its session as the scene loads.
        rt.SceneRegistry.Register(MainScene.Name, MainScene.Build);
        rt.LoadScene(MainScene.Name);
        parts = rt.ActiveScene.PartsAs<MainSceneParts>()!;
        KeepOnLand(parts);
        if (ghost) parts.Ghost.poses = HourOfPoses();
        int shown = 0;
        for (int f = 0; f < warmUp + frames; f++)
        {
            metrics.BeginFrameMeasure();
            rt.RunFrame(1.0 / 60);
            metrics.EndFrameMeasure();
            if (f >= warmUp && parts.Ghost.Showing) shown++;
        }
        var result = (metrics.MeanMs(), metrics.P99Ms(), FrameMetrics.PerFrame(metrics.OtherAllocatedBytes, metrics.MeasuredFrames), shown);
        rt.GetSystem<ClimbRecorder>()?.Dispose();
        if (dir != null) Directory.Delete(dir, recursive: true);
        return result;
    }

    /// <summary>A best climb's path of an hour, 30 poses a second, drifting over the start of the climb.</summary>
    static float[] HourOfPoses()
    {
        int n = 3600 * 30;
        var f = new float[n * ClimbRecorder.PoseFloats];
        for (int i = 0; i < n; i++)
        {
            int o = i * ClimbRecorder.PoseFloats;
            float t = i / 30f;
            f[o] = t;
            for (int b = 0; b < 6; b++)
            {
                f[o + 1 + b * 3] = -43f + b * 0.4f + 3f * MathF.Sin(t * 0.1f);
                f[o + 2 + b * 3] = -2f + MathF.Sin(t * 0.3f);
                f[o + 3 + b * 3] = 10f * MathF.Sin(t + b);
            }
        }
        return f;
    }
}
