using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine.Tests.Physics;

/// <summary>A concave outline becomes convex parts that fill it: no hole for a body to fall through.</summary>
public class PolygonSplitTests
{
    // A long floor with a staircase at its right end, the shape of a level piece whose first split
    // kept a sliver and dropped the rest.
    static readonly Vector2[] Floor =
    {
        new(127.2f, 30), new(158, 30), new(158, 64), new(157.2f, 64), new(156.9f, 63.8f), new(157.2f, 63.6f),
        new(157.2f, 61.2f), new(155.3f, 61.2f), new(155, 61), new(155.3f, 60.8f), new(155.3f, 58.2f), new(153.2f, 58.2f),
        new(152.9f, 58), new(153.2f, 57.8f), new(153.2f, 55.2f), new(127.4f, 55.2f), new(127.4f, 55), new(127.2f, 54.9f),
    };

    [Theory]
    [InlineData(128f, 40f)]
    [InlineData(140f, 54f)]
    [InlineData(150f, 31f)]
    [InlineData(154f, 57f)]
    [InlineData(157.5f, 63f)]
    public void Every_point_inside_a_long_concave_outline_is_solid(float x, float y)
    {
        var lab = new Lab(0);
        var o = new SceneObject("floor");
        o.AddComponent<PolygonCollider>().Points = Floor;
        lab.Steps(1);
        Assert.NotNull(lab.World.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Points_outside_the_outline_stay_empty()
    {
        var lab = new Lab(0);
        new SceneObject("floor").AddComponent<PolygonCollider>().Points = Floor;
        lab.Steps(1);
        Assert.Null(lab.World.OverlapPoint(new Vector2(140, 56)));   // above the floor's long top
        Assert.Null(lab.World.OverlapPoint(new Vector2(154, 59)));   // over the second step
    }
}
