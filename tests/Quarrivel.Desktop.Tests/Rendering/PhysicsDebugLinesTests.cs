using Quarrivel.Desktop.Rendering;
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Desktop.Tests.Rendering;

/// <summary>The developer's physics view: what the world hands the renderer in its render hook, as line segments.</summary>
public class PhysicsDebugLinesTests
{
    [Fact]
    public void A_frame_gives_every_outline_joint_and_contact_and_only_while_the_view_is_on()
    {
        var rt = new Runtime();
        rt.Physics.Gravity = new Vector2(0, -10);
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector2(10, 1);          // four sides
        var ballObj = new SceneObject("ball");
        ballObj.Transform.Position = new Vector3(0, 1.0f, 0);
        ballObj.AddComponent<Rigidbody>();
        ballObj.AddComponent<CircleCollider>().Radius = 0.5f;                   // sixteen sides and a spoke
        var crateObj = new SceneObject("crate");
        crateObj.Transform.Position = new Vector3(1.5f, 1.0f, 0);
        var crate = crateObj.AddComponent<Rigidbody>();
        crateObj.AddComponent<BoxCollider>().Size = new Vector2(1, 1);          // four sides
        var hinge = ballObj.AddComponent<HingeJoint>();                        // one line between its anchors
        hinge.ConnectedBody = crate;
        for (int i = 0; i < 90; i++) rt.RunFrame(1.0 / 60);                     // both come to rest on the ground

        var lines = new PhysicsDebugLines();
        rt.RunFrame(1.0 / 60);
        Assert.Equal(0, lines.Count);                                           // not asked for: nothing collected

        rt.Physics.DebugDraw = lines;
        rt.RunFrame(1.0 / 60);
        int outlines = 4 + PhysicsDebugLines.CircleSides + 1 + 4, joints = 1;
        int contacts = lines.Count - outlines - joints;
        Assert.True(contacts > 0 && contacts % 3 == 0, $"{lines.Count} segments");   // a cross and a normal per point

        // Every segment lies on the bodies' plane near what it outlines, and none is left over from before.
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.InRange(lines.A(i).X, -5.01f, 5.01f);
            Assert.InRange(lines.B(i).Y, -0.51f, 1.6f);
            Assert.InRange(lines.A(i).Y, -0.51f, 1.6f);
        }
        lines.Clear();
        rt.Physics.DebugDraw = null;
        rt.RunFrame(1.0 / 60);
        Assert.Equal(0, lines.Count);
    }

    [Fact]
    public void A_full_buffer_keeps_what_fits_and_takes_no_more()
    {
        var lines = new PhysicsDebugLines(capacity: 5);
        lines.DrawCircle(Vector2.Zero, 1f, Color.White);
        Assert.Equal(5, lines.Count);
        lines.DrawSegment(Vector2.Zero, Vector2.One, Color.White);
        Assert.Equal(5, lines.Count);
        lines.Clear();
        lines.DrawSegment(Vector2.Zero, Vector2.One, Color.White);
        Assert.Equal(1, lines.Count);
    }
}
