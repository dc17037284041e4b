/*
 * Drives a two-body rig through a pair of linked teleporter areas and checks where the rig, the
 * camera and the pointer end up and how often each area has fired. The nested Scene builds the
 * whole set and parks the rig at x -5, outside both areas, so that a test begins with a true
 * entry. MoveRig then places the rig and steps the fixture, since an area reacts only while the
 * world is being stepped. The last test needs no teleporter and checks two small components that
 * follow a spline or another transform.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Tests.Contact;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>
/// A pair of teleporter areas at x 0 and x 20 (each 2 wide, 4 high about y 0), a rig root carrying its
/// own small collider with a child body one unit below it, a pointer and a main camera.
/// </summary>
public class TeleporterTests
{
    /// <summary>
    /// The order of construction matters: the pads take the rig's root and the pointer when they
    /// are made, and each can be given its partner only once both exist.
    /// </summary>
    sealed class Scene
    {
        public readonly SetPieceFixture F = new();
        public readonly Teleporter West, East;
        public readonly Rigidbody Root, Child;
        public readonly SceneObject Pointer, Camera;

        public Scene()
        {
            var root = new SceneObject("Player") { Layer = Layers.Player };
            Root = root.AddComponent<Rigidbody>();
            // Without gravity the rig stays at the height a test gives it, and without sleep a
            // resting body goes on being simulated inside an area.
            Root.GravityScale = 0;
            Root.SleepingAllowed = false;
            root.AddComponent<CircleCollider>().Radius = 0.2f;
            var child = new SceneObject("PotCollider", root.Transform) { Layer = Layers.Player };
            child.Transform.LocalPosition = new Vector3(0, -1, 0);
            Child = child.AddComponent<Rigidbody>();
            Child.GravityScale = 0;
            Child.SleepingAllowed = false;
            child.AddComponent<CircleCollider>().Radius = 0.2f;
            Pointer = new SceneObject("Pointer");
            // The field named Camera hides the type of that name in this expression, so the tag
            // has to be reached through the namespace; in AddComponent's type argument the plain
            // name still means the type.
            Camera = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
            Camera.AddComponent<Camera>();
            West = Pad("West", 0);
            East = Pad("East", 20);
            West.targetX = East.Transform;
            East.targetX = West.Transform;
            MoveRig(-5, 0.5f);
        }

        Teleporter Pad(string name, float x)
        {
            var o = SetPieceFixture.Area(name, new Vector2(x, 0), new Vector2(2, 4));
            return o.AddComponent(new Teleporter { player = Root.SceneObject, cursor = Pointer.Transform });
        }

        /// <summary>
        /// Root and child are separate bodies, so both are shifted by the same amount to keep the
        /// child one unit below. Velocities are cleared so that nothing drifts on from an earlier
        /// move.
        /// </summary>
        public void MoveRig(float x, float y, int frames = 3)
        {
            var d = new Vector2(x, y) - Root.Position;
            Root.Position += d;
            Child.Position += d;
            Root.Velocity = Child.Velocity = Vector2.Zero;
            F.Step(frames);
        }
    }

    [Fact]
    public void Entering_one_area_moves_the_rig_to_the_other_s_x_with_camera_and_pointer_keeping_their_offsets()
    {
        var s = new Scene();
        s.Camera.Transform.Position = new Vector3(-3, 2, -20);
        s.Pointer.Transform.Position = new Vector3(-4, 1.5f, 0);
        s.MoveRig(0.5f, 0.75f, frames: 1);
        s.F.Step();
        // The rig takes the target's x itself and not its place within the area: it entered at 0.5
        // and stands at 20, not 20.5.
        Assert.Equal(20f, s.Root.Position.X, 3);
        Assert.Equal(0.75f, s.Root.Position.Y, 3);           // height kept
        Assert.Equal(new Vector2(20, -0.25f), s.Child.Position); // the parts come along
        // Offsets from the rig when it entered at (0.5, 0.75): camera (−3.5, 1.25), pointer (−4.5, 0.75).
        Assert.Equal(new Vector3(16.5f, 2f, -20), s.Camera.Transform.Position);
        Assert.Equal(new Vector3(15.5f, 1.5f, 0), s.Pointer.Transform.Position);
        Assert.Equal(1, s.West.teleports);
    }

    [Fact]
    public void Arriving_inside_the_partner_does_not_send_the_rig_back_until_it_has_left_and_come_in_again()
    {
        // With frames set to 2, two steps are enough for the entry to be noticed and the rig to be
        // moved.
        var s = new Scene();
        s.MoveRig(0, 0.5f, frames: 2);
        Assert.Equal(20f, s.Root.Position.X, 3);
        s.F.Step(30); // resting inside the partner's area
        Assert.Equal(20f, s.Root.Position.X, 3);
        Assert.Equal(0, s.East.teleports);
        // East spans x 19 to 21, so 26 is well outside, and the default three steps let the exit
        // register before the rig comes back in.
        s.MoveRig(26, 0.5f);  // leave it
        s.MoveRig(20, 0.5f, frames: 2);
        Assert.Equal(0f, s.Root.Position.X, 3);
        Assert.Equal(1, s.East.teleports);
    }

    [Fact]
    public void A_collider_of_a_part_of_the_rig_entering_does_nothing()
    {
        var s = new Scene();
        // The area reaches up to y 2. The root's circle ends at 2.6 - 0.2 = 2.4, above it, while
        // the child's centre at 1.6 lies inside.
        s.MoveRig(0, 2.6f); // only the child's collider (one below the root) reaches into the area
        // Makes sure that the child really is inside; without this the zero count below could just
        // mean that nothing had touched the area.
        Assert.True(s.West.GetComponent<BoxCollider>()!.OverlapPoint(s.Child.Position));
        Assert.Equal(0f, s.Root.Position.X, 3);
        Assert.Equal(0, s.West.teleports);
    }

    [Fact]
    public void The_snapper_takes_the_spline_s_depth_and_the_matcher_copies_its_target()
    {
        var f = new SetPieceFixture();
        var spline = new SceneObject("Spline").AddComponent<LevelSpline>();
        spline.ControlPoints.Add(new Vector3(0, 0, 0));
        spline.ControlPoints.Add(new Vector3(10, 0, 4));
        spline.Rebuild();
        var snapped = new SceneObject("Snapped");
        snapped.Transform.Position = new Vector3(5, 3, -7);
        snapped.AddComponent(new SplineSnapper { levelSpline = spline });
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1, 2, 3);
        target.Transform.Rotation = Quaternion.Euler(0, 0, 30);
        var copy = new SceneObject("Copy");
        copy.AddComponent(new Match2DTransform { target = target.Transform });
        f.Step();
        Assert.Equal(new Vector2(5, 3), (Vector2)snapped.Transform.Position);
        Assert.Equal(spline.PositionAt(spline.NearestParameter(snapped.Transform.Position)).Z, snapped.Transform.Position.Z, 3);
        // The spline climbs from depth 0 to 4 over ten units of x, so about 2 is expected at x 5,
        // far from the -7 the object started with.
        Assert.InRange(snapped.Transform.Position.Z, 1.5f, 2.5f);
        // The whole position is compared, so the depth of 3 must be copied along with x and y.
        Assert.Equal(target.Transform.Position, copy.Transform.Position);
        Assert.Equal(30f, copy.Transform.Rotation.EulerAngles.Z, 2);
    }
}
