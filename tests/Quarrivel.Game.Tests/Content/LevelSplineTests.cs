/*
 * Checks that a level spline gives placeholder answers until a frame has run, and then measures in
 * world coordinates.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Tests.Content;

public class LevelSplineTests
{
    [Fact]
    public void The_component_is_not_ready_until_it_starts_then_answers_in_world_space()
    {
        new Runtime();
        var o = new SceneObject("Spline");
        o.Transform.Position = new Vector3(100, 0, 0);
        var spline = o.AddComponent<LevelSpline>();
        spline.ControlPoints.AddRange([new(0, 0, 0), new(0, 10, 0)]);

        Assert.False(spline.Ready);
        Assert.True(spline.NearestParameter(new Vector3(100, 5, 0)) < 0);
        Assert.Equal(0f, spline.DistanceAt(0.5f));

        Runtime.Current!.RunFrame(1.0 / 60);
        Assert.True(spline.Ready);
        Assert.Equal(0.5f, spline.NearestParameter(new Vector3(103, 5, 0)), 3);
        Assert.Equal(5f, spline.DistanceAt(0.5f), 3);
        Assert.Equal(new Vector3(100, 10, 0), spline.PositionAt(1.03f));
        Assert.Equal((2, new Vector3(100, 0, 0)), (spline.ControlPointCount, spline.ControlPointPosition(0)));
    }
}
