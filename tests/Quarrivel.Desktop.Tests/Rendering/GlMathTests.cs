/*
 * Checks GlMath's matrices against the engine's own camera and transform arithmetic. The
 * projection test goes the long way round: the camera turns a screen point into a world point, the
 * matrices turn it back, and the pixel must match. The model test sends one local point through
 * both the matrix and Transform.TransformPoint. Both share Apply, which fixes the convention that
 * matrices multiply column vectors.
 */
using System.Numerics;
using Quarrivel.Desktop.Rendering;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using EVector3 = Quarrivel.Engine.Vector3;
using EQuaternion = Quarrivel.Engine.Quaternion;

namespace Quarrivel.Desktop.Tests.Rendering;

/// <summary>The GPU matrices must put every point where the engine's camera says it is on the screen.</summary>
public class GlMathTests
{
    /// <summary>
    /// Each row is multiplied by the point as a column, so translation sits in M14, M24 and M34.
    /// System.Numerics' own Transform methods use row vectors and would read these matrices
    /// transposed.
    /// </summary>
    static (float X, float Y, float Z, float W) Apply(Matrix4x4 m, float x, float y, float z, float w = 1) => (
        m.M11 * x + m.M12 * y + m.M13 * z + m.M14 * w,
        m.M21 * x + m.M22 * y + m.M23 * z + m.M24 * w,
        m.M31 * x + m.M32 * y + m.M33 * z + m.M34 * w,
        m.M41 * x + m.M42 * y + m.M43 * z + m.M44 * w);

    public static TheoryData<bool, float, float, float> Cameras => new()
    {
        { true, 0, 0, 0 },
        { true, 0, 0, 30 },     // a tilted 2D view
        { false, 0, 0, 0 },
        { false, 10, -20, 5 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Projected_points_land_on_the_cameras_screen_point_and_nearer_is_shallower(bool ortho, float rx, float ry, float rz)
    {
        var rt = new Runtime();
        rt.Rendering.Display.ReportWindow(800, 500, 0, false);
        var o = new SceneObject("cam");
        o.Transform.Position = new EVector3(2, -1, -12);
        o.Transform.Rotation = EQuaternion.Euler(rx, ry, rz);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 55;
        cam.OrthographicSize = 4;
        // With column vectors the right-hand factor acts first: world to view, then view to clip
        // space.
        var pv = GlMath.Projection(cam) * GlMath.View(o.Transform.Position, o.Transform.Rotation);
        float lastDepth = float.NegativeInfinity;
        // The distances must stay in ascending order, because each depth is compared with the one
        // before.
        foreach (var d in new[] { 2f, 5f, 11f, 40f })
        {
            var p = cam.ScreenToWorldPoint(new EVector3(230, 410, d));
            var c = Apply(pv, p.X, p.Y, p.Z);
            // Dividing by W gives -1 to 1, which is then mapped to pixels. For x = 230 of 800 the
            // divided value is -0.425, and (-0.2125 + 0.5) * 800 = 230.
            float sx = (c.X / c.W * 0.5f + 0.5f) * 800, sy = (c.Y / c.W * 0.5f + 0.5f) * 500, depth = c.Z / c.W;
            Assert.Equal(230, sx, 1);
            Assert.Equal(410, sy, 1);
            Assert.InRange(depth, -1, 1);
            Assert.True(depth > lastDepth, $"depth {d} is not behind the nearer point");
            lastDepth = depth;
        }
    }

    [Fact]
    public void The_model_matrix_matches_the_transform()
    {
        // The scene object is not handed a runtime, so one is created beforehand even though the
        // test never reads it.
        _ = new Runtime();
        var o = new SceneObject("o");
        o.Transform.Position = new EVector3(1, 2, 3);
        o.Transform.Rotation = EQuaternion.Euler(20, 40, 60);
        // Unequal scales with a rotation about three axes make a wrong multiplication order show
        // up in the result.
        o.Transform.LocalScale = new EVector3(2, 0.5f, 3);
        var m = GlMath.Model(o.Transform.Position, o.Transform.Rotation, o.Transform.LossyScale);
        var local = new EVector3(0.3f, -1.2f, 0.8f);
        var want = o.Transform.TransformPoint(local);
        var got = Apply(m, local.X, local.Y, local.Z);
        Assert.Equal(want.X, got.X, 4);
        Assert.Equal(want.Y, got.Y, 4);
        Assert.Equal(want.Z, got.Z, 4);
    }
}
