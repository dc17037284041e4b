/*
 * Checks behaviour of the physics world as a whole: continuous collision, gravity, forces, debug
 * drawing, sleep, cloning of jointed objects and renewal of the solver. Small helper components
 * and a counting drawer are attached to a Lab world, and frames are then run to let the engine
 * call them. The renewal tests work on a Runtime or world directly: Heap builds a disorderly
 * scene, Play runs it and turns the final state into text, and the texts of a first and a repeated
 * load are compared. Those results depend on the exact number of frames run.
 */
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine.Tests.Physics;

public class WorldTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_fast_ball_stops_on_a_thin_plank_only_with_continuous_collision(bool continuous, bool passesThrough)
    {
        var lab = new Lab(gravityY: 0);
        lab.World.ContinuousCollision = continuous;
        var plank = new SceneObject("plank");
        plank.AddComponent<BoxCollider>().Size = new Vector2(4, 0.05f);
        var ball = lab.Ball(new Vector2(0, 3), radius: 0.1f);
        // The centre goes from y = 3 to 1 and then to −1, so it is never near the plank, 0.05
        // thick at y = 0, at the end of a step. Only a check along the path can stop it.
        ball.Velocity = new Vector2(0, -120); // two units per step
        lab.Steps(10);
        Assert.Equal(passesThrough, ball.Position.Y < 0);
    }

    [Fact]
    public void Gravity_is_read_and_written_and_switches_at_once()
    {
        var lab = new Lab(gravityY: -30);
        var rb = lab.Ball(new Vector2(0, 0));
        lab.Steps(30);
        Assert.Equal(-15f, rb.Velocity.Y, 1);
        // Switching gravity off must leave the speed already gained: −30 for half a second gives
        // −15, which then holds. A pull of 1.2 for one second afterwards brings it to −13.8.
        Physics2D.Gravity = Vector2.Zero;
        lab.Steps(30);
        Assert.Equal(-15f, rb.Velocity.Y, 1);
        Physics2D.Gravity = new Vector2(0, 1.2f);
        lab.Steps(60);
        Assert.Equal(-13.8f, rb.Velocity.Y, 1);
        Assert.Equal(new Vector2(0, 1.2f), Physics2D.Gravity);
    }

    [Fact]
    public void A_continuous_force_acts_during_the_step_it_is_added_in()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Ball(new Vector2(0, 0), mass: 2);
        var pusher = rb.SceneObject.AddComponent<Pusher>();
        pusher.Force = new Vector2(4, 0);
        lab.Steps(60);
        // The tolerance is tight enough to count steps: each one adds 2 / 60, about 0.033, so a
        // force that took effect one step late would leave 1.97 and fail.
        Assert.Equal(2f, rb.Velocity.X, 2); // a = F / m = 2 for one second
        // With nothing more added, the speed must stay as it is; a force left over from earlier
        // steps would keep raising it.
        pusher.Force = Vector2.Zero;
        lab.Steps(30);
        Assert.Equal(2f, rb.Velocity.X, 2);
    }

    sealed class Pusher : Component
    {
        public Vector2 Force;
        /// <summary>
        /// The force is added again in every fixed step, and the component needs a Rigidbody on its
        /// own object.
        /// </summary>
        protected internal override void FixedStep() => GetComponent<Rigidbody>()!.AddForce(Force);
    }

    sealed class Recorder : IPhysicsDebugDraw
    {
        public int Polygons, Circles, Segments, Contacts;
        /// <summary>
        /// The only polygons drawn in this test are boxes, so each must arrive with four corners.
        /// </summary>
        public void DrawPolygon(ReadOnlySpan<Vector2> vertices, Color color) { Polygons++; Assert.Equal(4, vertices.Length); }
        public void DrawCircle(Vector2 center, float radius, Color color) => Circles++;
        public void DrawSegment(Vector2 a, Vector2 b, Color color) => Segments++;
        public void DrawContact(Vector2 point, Vector2 normal, Color color) => Contacts++;
    }

    [Fact]
    public void A_debug_drawer_hears_every_shape_joint_and_contact_in_the_render_phase()
    {
        var lab = new Lab();
        lab.Ground();
        var ball = lab.Ball(new Vector2(0, 0.5f));
        var bar = lab.Box(new Vector2(3, 3), new Vector2(1, 0.2f));
        bar.SceneObject.AddComponent<HingeJoint>().Anchor = new Vector2(-0.5f, 0);
        // The ball starts exactly touching the ground, and two steps run before the drawer is
        // attached, so a contact is standing when drawing begins.
        lab.Steps(2);
        var drawer = new Recorder();
        lab.World.DebugDraw = drawer;
        // The counters only add up, so exactly one frame is drawn. It must show the ground and the
        // bar as polygons, the ball as a circle and the hinge as one segment.
        lab.Steps(1);
        Assert.Equal((2, 1, 1), (drawer.Polygons, drawer.Circles, drawer.Segments));
        Assert.True(drawer.Contacts >= 1);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_asked_and_a_rig_body_never_sleeps()
    {
        var lab = new Lab();
        lab.Ground();
        var prop = lab.Ball(new Vector2(-2, 0.5f));
        var rig = lab.Ball(new Vector2(2, 0.5f));
        rig.SleepingAllowed = false;
        // Three seconds at rest are enough for the ordinary ball to fall asleep, while the other
        // one, under the same conditions, must not.
        lab.Steps(180);
        Assert.False(prop.IsAwake);
        Assert.True(rig.IsAwake);
        prop.WakeUp();
        Assert.True(prop.IsAwake);
        // SleepingAllowed = false only keeps the body from dozing off by itself; an explicit call
        // still puts it to sleep.
        rig.Sleep();
        Assert.False(rig.IsAwake);
    }
}

public class CloneTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clones_of_a_body_with_a_hinged_part_live_apart_from_their_source(bool fromLiveObject)
    {
        var lab = new Lab();
        lab.Ground();
        // The source is either a live object, already simulated when it is copied, or a template.
        // Both must give clones that behave alike.
        var source = fromLiveObject ? new SceneObject("crate") : SceneObject.NewTemplate("crate");
        source.Transform.Position = new Vector3(0, 1, 0);
        source.AddComponent<Rigidbody>();
        var outline = source.AddComponent<PolygonCollider>();
        outline.Points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };
        var lid = new SceneObject("lid", source.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        lid.AddComponent<Rigidbody>();
        lid.AddComponent<BoxCollider>().Size = new Vector2(1, 0.2f);
        // The hinge refers to a body inside the same hierarchy. Each clone has to point this
        // reference at its own crate, which is checked at the end.
        lid.AddComponent<HingeJoint>().ConnectedBody = source.GetComponent<Rigidbody>();
        if (fromLiveObject) lab.Steps(30);

        var a = SceneObject.Instantiate(source, new Vector3(-5, 1, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(source, new Vector3(5, 1, 0), Quaternion.Identity);
        // Only b gets an outline twice as large. It should then rest at y = 1 while a rests at
        // 0.5, which shows that the two do not share their points.
        b.GetComponent<PolygonCollider>()!.SetPath(0, new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) });
        var ear = a.AddComponent<Ear>();
        lab.Steps(90);

        Assert.Equal(-5f, a.Transform.Position.X, 1);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.95f, 1.05f);   // its own, larger outline
        Assert.Equal(new Vector2(-0.5f, -0.5f), outline.GetPath(0)[0]); // the source's outline is untouched
        if (fromLiveObject) Assert.InRange(outline.Bounds.Size.X, 0.99f, 1.03f);
        // Exactly one contact begins, the crate landing on the ground; the hinged lid just above
        // must not count as another.
        Assert.Equal(1, ear.Begins);
        var lidA = a.Transform.GetChild(0).SceneObject.GetComponent<Rigidbody>()!;
        Assert.Same(a.GetComponent<Rigidbody>(), lidA.SceneObject.GetComponent<HingeJoint>()!.ConnectedBody);
        Assert.True(Vector2.Distance(lidA.Position, (Vector2)a.Transform.Position) < 1f, "the lid stays hinged to its own crate");
    }
}

/// <summary>
/// A scene loaded a second time in one run steps exactly as it does first in a new engine: the solver
/// is started afresh once the old scene is gone (what a replay of a later climb in a run relies on).
/// </summary>
public class WorldRenewalTests
{
    /// <summary>A tumbling heap: boxes and balls dropped onto a slope and into each other.</summary>
    static List<Rigidbody> Heap(Runtime rt)
    {
        var ground = new SceneObject("ground");
        ground.Transform.Rotation = Quaternion.Euler(0, 0, 12);
        ground.AddComponent<BoxCollider>().Size = new Vector2(40, 1);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject("piece" + i);
            // Four rows of six, each row shifted by 0.3 so that the pieces do not fall in neat
            // columns. Piece 13 is in row 2, column 1, at x = −6 + 1.1 + 0.6 = −4.3 and y = 2 +
            // 2.4 = 4.4.
            o.Transform.Position = new Vector3(-6 + (i % 6) * 1.1f + (i / 6) * 0.3f, 2 + (i / 6) * 1.2f, 0);
            o.Transform.Rotation = Quaternion.Euler(0, 0, i * 17);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 1 + (i % 3);
            if (i % 2 == 0) o.AddComponent<BoxCollider>().Size = new Vector2(0.9f, 0.6f);
            else o.AddComponent<CircleCollider>().Radius = 0.45f;
            bodies.Add(rb);
        }
        return bodies;
    }

    /// <summary>
    /// Writes the raw bits of six floats per body as hexadecimal, so that two states match only if
    /// they agree to the last bit; decimal text or a tolerance could hide a tiny drift.
    /// </summary>
    static string Play(Runtime rt, List<Rigidbody> bodies, int frames)
    {
        for (int i = 0; i < frames; i++) rt.RunFrame(Lab.Dt);
        var sb = new System.Text.StringBuilder();
        foreach (var b in bodies)
            foreach (float f in new[] { b.Position.X, b.Position.Y, b.Rotation, b.Velocity.X, b.Velocity.Y, b.AngularVelocity })
                sb.Append(BitConverter.SingleToUInt32Bits(f).ToString("X8")).Append(' ');
        return sb.ToString();
    }

    [Fact]
    public void A_scene_loaded_again_in_one_run_steps_bit_for_bit_as_in_a_new_engine()
    {
        string Run(int loads)
        {
            var rt = new Runtime();
            rt.MakeCurrent();
            rt.Physics.Gravity = new Vector2(0, -30);
            List<Rigidbody> bodies = new();
            // Every load replaces the list, so Play reads the bodies of the latest load and not
            // those of a scene already gone.
            rt.SceneRegistry.Register("Heap", r => { bodies = Heap(r); return bodies; });
            string state = "";
            for (int i = 0; i < loads; i++)
            {
                rt.LoadScene("Heap");
                // The first visit ends in the middle of the tumble, with contacts standing.
                state = Play(rt, bodies, i == loads - 1 ? 180 : 97);
            }
            // The count must start again with the last load: for two loads it is 180, not 97 + 180
            // = 277.
            Assert.Equal(180, rt.Physics.StepsSinceRenew);
            return state;
        }
        // A single load in a new engine is the reference; loading once or twice beforehand must
        // not change a bit of the result.
        string fresh = Run(1);
        Assert.Equal(fresh, Run(2));
        Assert.Equal(fresh, Run(3));
    }

    [Fact]
    public void The_solver_is_kept_while_anything_of_the_old_scene_is_in_it()
    {
        var lab = new Lab();
        var keep = lab.Ball(new Vector2(0, 5));
        lab.Steps(10);
        // The ball is still in the world, so Renew must refuse and leave the step count at 10.
        Assert.False(lab.World.Renew());
        Assert.Equal(10, lab.World.StepsSinceRenew);
        SceneObject.Destroy(keep.SceneObject);
        // One frame runs after Destroy, before Renew is asked again, so that the ball is gone from
        // the solver by then.
        lab.Steps(1);
        Assert.True(lab.World.Renew());
        Assert.Equal(0, lab.World.StepsSinceRenew);
    }
}
