namespace Quarrivel.Engine.Tests.Mathematics;

public class SplineTests
{
    /// <summary>A switchback climb with uneven spacing, a hairpin and depth that wanders.</summary>
    static readonly Vector3[] Climb =
    [
        new(0, 0, 0), new(4, 1, 1), new(6, 4, 0.5f), new(3, 6, 2), new(0.5f, 7, 1), new(1, 9.5f, 0),
        new(6, 10, -1), new(8, 10.2f, 0), new(9, 13, 1), new(5, 15, 2), new(5.2f, 18, 0),
    ];

    static readonly Spline S = new(Climb);

    /// <summary>The reference answer: the nearest of 200 001 evenly spread parameters.</summary>
    static (float Tf, float Distance) BruteNearest(Spline s, Vector3 p)
    {
        const int n = 200_000;
        float best = float.MaxValue, bestTf = 0;
        for (int i = 0; i <= n; i++)
        {
            float tf = i / (float)n;
            var q = s.PositionAt(tf);
            float d = MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y));
            if (d < best) { best = d; bestTf = tf; }
        }
        return (bestTf, best);
    }

    static float PlaneDistance(Spline s, float tf, Vector3 p)
    {
        var q = s.PositionAt(tf);
        return MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y));
    }

    [Fact]
    public void The_nearest_parameter_agrees_with_a_brute_force_search()
    {
        var rng = new Rng(11);
        for (int i = 0; i < 60; i++)
        {
            // Near the curve, inside its bends and far outside, at any depth.
            var p = new Vector3(rng.Range(-6f, 15f), rng.Range(-5f, 23f), rng.Range(-10f, 10f));
            float tf = S.NearestParameter(p);
            var (bruteTf, bruteDistance) = BruteNearest(S, p);
            Assert.InRange(tf, 0f, 1f);
            Assert.True(PlaneDistance(S, tf, p) <= bruteDistance + 1e-3f, $"at {p}: {tf} is farther than {bruteTf}");
        }
    }

    [Theory]
    [InlineData(2f, 0.5f)]   // just off the first bend
    [InlineData(7f, 10.1f)]  // in the flat stretch
    [InlineData(5.1f, 16.5f)]
    [InlineData(-3f, -3f)]   // beyond the start: the start itself
    [InlineData(5.2f, 30f)]  // beyond the end: the end itself
    public void Unambiguous_points_get_the_brute_force_parameter(float x, float y)
    {
        var p = new Vector3(x, y, 5);
        Assert.Equal(BruteNearest(S, p).Tf, S.NearestParameter(p), 3);
    }

    [Fact]
    public void The_curve_passes_through_its_control_points_and_they_are_their_own_nearest()
    {
        int n = Climb.Length;
        Assert.Equal(n, S.ControlPointCount);
        for (int i = 0; i < n; i++)
        {
            float tf = i / (float)(n - 1);
            Assert.True(Vector3.Distance(Climb[i], S.PositionAt(tf)) < 1e-4f);
            Assert.Equal(Climb[i], S.ControlPoint(i));
            Assert.Equal(tf, S.NearestParameter(Climb[i]), 4);
        }
    }

    [Fact]
    public void Distance_rises_with_the_parameter_is_clamped_and_sums_to_the_length()
    {
        float previous = -1f;
        for (int i = 0; i <= 1000; i++)
        {
            float d = S.DistanceAt(i / 1000f);
            Assert.True(d >= previous, $"distance fell at {i / 1000f}");
            previous = d;
        }
        Assert.Equal(0f, S.DistanceAt(-0.5f));
        Assert.Equal(S.Length, S.DistanceAt(1f));
        Assert.Equal(S.Length, S.DistanceAt(7f));

        double dense = 0;
        for (int i = 1; i <= 100_000; i++) dense += (S.PositionAt(i / 100_000f) - S.PositionAt((i - 1) / 100_000f)).Length;
        Assert.Equal(dense, S.Length, 2);

        foreach (float tf in new[] { 0f, 0.1f, 0.37f, 0.5f, 0.99f, 1f })
            Assert.Equal(tf, S.ParameterAtDistance(S.DistanceAt(tf)), 4);
    }

    [Theory]
    [InlineData(1.01f)]
    [InlineData(1.03f)]
    [InlineData(50f)]
    public void Positions_beyond_the_end_are_the_end_point(float tf) =>
        Assert.Equal(Climb[^1], S.PositionAt(tf));

    [Fact]
    public void A_nearest_point_query_allocates_nothing()
    {
        var p = new Vector3(3, 8, 0);
        // Every query is called once before anything is counted, so a first call's work is not in a window.
        float sink = S.NearestParameter(p) + S.DistanceAt(0.5f) + S.PositionAt(0.5f).X;
        // The same queries in each window: an allocation of theirs shows in every one, a one-off of
        // the runtime's (a method being recompiled, with the machine busy) in at most one.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) sink += S.NearestParameter(p + new Vector3(i * 0.01f, 0, 0)) + S.DistanceAt(i / 200f) + S.PositionAt(i / 190f).X;
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        Assert.True(sink > 0);
    }

    [Fact]
    public void Two_points_make_a_straight_line_and_repeated_points_do_not_break_it()
    {
        var line = new Spline([new(0, 0, 0), new(10, 0, 0)]);
        Assert.Equal(10f, line.Length, 3);
        Assert.Equal(0.25f, line.NearestParameter(new Vector3(2.5f, 3, 0)), 3);
        Assert.Equal(new Vector3(5, 0, 0).X, line.PositionAt(0.5f).X, 3);

        var repeated = new Spline([new(0, 0, 0), new(0, 0, 0), new(0, 5, 0)]);
        Assert.Equal(5f, repeated.Length, 3);
        Assert.False(float.IsNaN(repeated.PositionAt(0.25f).X));
        Assert.Throws<ArgumentException>(() => new Spline([new(1, 1, 1)]));
    }
}
