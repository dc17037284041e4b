using System.Text.Json;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Tests.Physics;

namespace Quarrivel.Engine.Tests.Core;

/// <summary>The frame figures of the run report: the warm-up left out, the solver's bytes told apart.</summary>
public class FrameMetricsTests
{
    sealed class Allocator : Component
    {
        public int FromFrame = int.MaxValue, Bytes;
        public object? Kept;
        protected internal override void Update()
        {
            if (Time.FrameCount >= FromFrame) Kept = new byte[Bytes];
        }
    }

    static void Run(Runtime rt, FrameMetrics m, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m.BeginFrameMeasure();
            rt.RunFrame(1.0 / 60);
            m.EndFrameMeasure();
        }
    }

    static JsonElement Report(FrameMetrics m)
    {
        using var w = new ReportWriter();
        m.Contribute(w);
        return JsonDocument.Parse(w.Finish()).RootElement.Clone();
    }

    [Fact]
    public void Allocations_of_the_first_second_are_left_out_and_later_ones_are_counted()
    {
        var rt = new Runtime();
        var m = rt.AddSystem(new FrameMetrics(rt, 200));
        var a = new SceneObject("a").AddComponent<Allocator>();
        a.FromFrame = 1;
        a.Bytes = 4000;
        Run(rt, m, FrameMetrics.WarmUpFrames);
        a.FromFrame = int.MaxValue;
        Run(rt, m, 40);
        Assert.Equal(40, m.MeasuredFrames);
        Assert.Equal(0, m.OtherAllocatedBytes);
        a.FromFrame = 0;
        Run(rt, m, 10);
        Assert.InRange(m.OtherAllocatedBytes, 10 * 4000, 10 * 4200);
        var r = Report(m);
        Assert.InRange(r.GetProperty("allocBytesPerFrame").GetDouble(), 4000 / 5.0, 4200 / 5.0);
        Assert.Equal(0, r.GetProperty("physicsAllocBytesPerFrame").GetDouble());
        Assert.True(r.GetProperty("frameMs").GetProperty("p99").GetDouble() > 0);
    }

    [Fact]
    public void The_solver_s_bytes_are_counted_apart_from_everything_else()
    {
        var lab = new Lab();
        var m = lab.Engine.AddSystem(new FrameMetrics(lab.Engine));
        lab.Ground();
        var ball = lab.Ball(new Vector2(0, 0.1f), radius: 0.1f);
        var a = ball.SceneObject.AddComponent<Allocator>();
        a.Bytes = 1000;
        a.FromFrame = FrameMetrics.WarmUpFrames + 1;
        Run(lab.Engine, m, FrameMetrics.WarmUpFrames);
        long solverBefore = lab.World.SolverAllocatedBytes;
        // Small and quick onto the floor again and again: the solver's continuous collision allocates.
        for (int i = 0; i < 30; i++)
        {
            ball.Position = new Vector2(0, 3);
            ball.Velocity = new Vector2(0, -80);
            Run(lab.Engine, m, 1);
        }
        Assert.Equal(lab.World.SolverAllocatedBytes - solverBefore, m.SolverAllocatedBytes);
        Assert.True(m.SolverAllocatedBytes > 0);
        Assert.InRange(m.OtherAllocatedBytes, 30 * 1000, 30 * 1100);
    }

    [Fact]
    public void A_run_shorter_than_the_warm_up_reports_no_frame_figures()
    {
        var rt = new Runtime();
        var m = rt.AddSystem(new FrameMetrics(rt));
        Run(rt, m, FrameMetrics.WarmUpFrames);
        var r = Report(m);
        Assert.False(r.TryGetProperty("frameMs", out _));
        Assert.False(r.TryGetProperty("allocBytesPerFrame", out _));
    }

    [Theory]
    [InlineData(0L, 1140, 0.0)]
    [InlineData(1L, 1140, 0.01)]       // one stray byte never reads as zero
    [InlineData(2280L, 1140, 2.0)]
    [InlineData(1000L, 3, 333.34)]
    public void Bytes_per_frame_round_up_to_the_hundredth(long bytes, int frames, double expected)
    {
        Assert.Equal(expected, FrameMetrics.PerFrame(bytes, frames), 6);
    }

    /// <summary>
    /// Work that takes a while, the way a snapshot's serialisation can on a busy machine. Its 40 ms
    /// begin once the frame is already waiting for it, so the frame waits at least that long however
    /// the threads happen to be scheduled (the main thread may block elsewhere in the frame before,
    /// on the solver's gate that tests beside this one hold at times, so the delivery itself says
    /// when it begins to wait).
    /// </summary>
    sealed class SlowJob(ManualResetEventSlim frameWaits) : BackgroundJob
    {
        public int Delivered;
        protected override void Work()
        {
            frameWaits.Wait(TimeSpan.FromSeconds(10));   // never hang on a fault: the wait's bound fails the test
            frameWaits.Reset();
            Thread.Sleep(40);
        }
        protected override void Deliver() => Delivered++;
    }

    [Fact]
    public void A_deterministic_frame_waits_for_the_work_yet_its_duration_leaves_the_wait_out()
    {
        var rt = new Runtime { Background = { Deterministic = true } };
        var m = rt.AddSystem(new FrameMetrics(rt, 16, warmUpFrames: 0));
        using var frameWaits = new ManualResetEventSlim();
        rt.Background.WaitBegins = frameWaits.Set;
        var job = new SlowJob(frameWaits);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 4; i++)
        {
            rt.Background.Run(job);
            Run(rt, m, 1);
            Assert.Equal(i + 1, job.Delivered);   // delivered on the frame after it started, every time
        }
        double wallMs = wall.Elapsed.TotalMilliseconds;
        Assert.True(m.BackgroundWaitMs >= 4 * 40, $"waited {m.BackgroundWaitMs} ms");
        // The wait is counted once, apart: the frames' durations and the wait together fit in the
        // time the four frames took, however slowly a busy machine ran them.
        Assert.True(4 * m.MeanMs() + m.BackgroundWaitMs <= wallMs + 1,
            $"frames {m.MeanMs()} ms each and {m.BackgroundWaitMs} ms of waiting in {wallMs} ms");
        var r = Report(m).GetProperty("frameMs");
        Assert.Equal(0, r.GetProperty("warmUpFrames").GetInt32());
        Assert.Equal(4, r.GetProperty("measuredFrames").GetInt32());
        Assert.True(r.GetProperty("worstBackgroundWaitMs").GetDouble() >= 40);
    }
}
