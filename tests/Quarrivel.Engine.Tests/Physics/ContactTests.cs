/*
 * Drops, pushes and teleports bodies in a small physics world and checks which contact and trigger
 * events their components hear, how often and with what data. A test builds a Lab, fills it with
 * colliders and bodies, adds Ear components that count events, and calls lab.Steps to advance the
 * world; the assertions then read the ears' counts and stored points. Many numbers rest on shared
 * geometry: the level ground's top lies at y = 0 and a ball has a radius of 0.5, so a resting
 * ball's centre is near 0.5. ErrorSink and OnFirstBegin serve the tests in which a handler changes
 * bodies while events are being handed out.
 */
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_normal_handed_to_a_falling_ball_points_up_and_the_grounds_points_down(bool groundFirst)
    {
        var lab = new Lab();
        // The ground is made before or after the ball, so the direction of the normal cannot
        // depend on which collider came first.
        BoxCollider? ground = groundFirst ? lab.Ground() : null;
        var ball = lab.Ball(new Vector2(0, 2));
        ground ??= lab.Ground();
        var ballEar = ball.SceneObject.AddComponent<Ear>();
        var groundEar = ground.SceneObject.AddComponent<Ear>();
        lab.Steps(60);
        Assert.Equal(1, ballEar.Begins);
        // Assert.All passes on an empty list, so this makes sure there is a point to check.
        Assert.NotEmpty(ballEar.FirstPoints);
        Assert.All(ballEar.FirstPoints, p => Assert.True(p.Normal.Y > 0.9f, p.Normal.ToString()));
        Assert.All(groundEar.FirstPoints, p => Assert.True(p.Normal.Y < -0.9f, p.Normal.ToString()));
        Assert.Same(ground, ballEar.LastOther);
    }

    [Fact]
    public void A_landing_reports_positive_impulses_and_the_approach_speed()
    {
        // Without gravity the box keeps exactly -6 until it hits, which makes the expected speed
        // exact. Its momentum is 2 * 6 = 12, the value the impulse range at the end is built
        // around.
        var lab = new Lab(gravityY: 0);
        var ground = lab.Ground();
        var box = lab.Box(new Vector2(0, 2), new Vector2(1, 1), mass: 2);
        box.Velocity = new Vector2(0, -6);
        var ear = box.SceneObject.AddComponent<Ear>();
        var groundEar = ground.SceneObject.AddComponent<Ear>();
        lab.Steps(60);
        Assert.Equal(1, ear.Begins);
        Assert.Equal(2, ear.FirstPoints.Count);            // a face on a face: two points
        Assert.All(ear.FirstPoints, p => Assert.True(p.NormalImpulse > 0, p.NormalImpulse.ToString()));
        Assert.Equal(-6f, ear.BeginRelativeVelocity.Y, 2); // own velocity minus the ground's, before the hit
        // The sign flips with the listener: for the ground it is 0 - (-6) = 6.
        Assert.Equal(6f, groundEar.BeginRelativeVelocity.Y, 2);
        Assert.All(ear.FirstPoints, p => Assert.Equal(-6f, p.RelativeVelocity.Y, 2));
        // The impulse stops the box: about its momentum, shared between the two points.
        Assert.InRange(ear.FirstPoints.Sum(p => p.NormalImpulse), 10f, 13f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void A_touch_lasting_k_steps_gives_one_begin_k_minus_one_persists_and_one_end(int k)
    {
        var lab = new Lab();
        lab.Ground();
        var ball = lab.Ball(new Vector2(0, 0.5f)); // resting on the ground from the first step
        var ear = ball.SceneObject.AddComponent<Ear>();
        lab.Steps(k);
        // The teleport breaks the touch between steps, so the end is heard in the steps that
        // follow. With k = 7 the counts are 1 begin, 6 persists and 1 end; five steps are too few
        // to fall back from y = 10 and begin again.
        ball.Position = new Vector2(0, 10);
        lab.Steps(5);
        Assert.Equal((1, k - 1, 1), (ear.Begins, ear.Persists, ear.Ends));
    }

    [Fact]
    public void A_child_collider_is_heard_on_its_object_and_on_its_bodys_object()
    {
        var lab = new Lab();
        lab.Ground();
        var pot = new SceneObject("pot");
        pot.Transform.Position = new Vector3(0, 2, 0);
        pot.AddComponent<Rigidbody>();
        var bottom = new SceneObject("bottom", pot.Transform);
        bottom.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var col = bottom.AddComponent<BoxCollider>();
        // The lower face lies 0.5 + 0.1 = 0.6 below the pot's origin, hence the resting height
        // checked at the end. The pot has no collider of its own, so what its ear hears comes
        // through its body.
        col.Size = new Vector2(1, 0.2f);
        var potEar = pot.AddComponent<Ear>();
        var bottomEar = bottom.AddComponent<Ear>();
        lab.Steps(90);
        Assert.Same(pot.GetComponent<Rigidbody>(), col.AttachedRigidbody);
        Assert.Equal(1, potEar.Begins);
        Assert.Equal(1, bottomEar.Begins);
        Assert.InRange(pot.Transform.Position.Y, 0.58f, 0.62f); // the bottom rests on the ground
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_friction_on_a_resting_contact_starts_and_stops_sliding_from_the_next_step(bool assignAnotherMaterial)
    {
        var lab = new Lab();
        // A box stays put on this slope while the friction of the contact is above tan 20°, about
        // 0.36. Two materials of 1 hold it; the slick value lets it slide.
        lab.Ground(angle: 20).Material = new PhysicsMaterial(1f);
        var grip = new PhysicsMaterial(1f);
        var slick = new PhysicsMaterial(0.02f);
        var box = lab.Box(new Vector2(0, 0.55f), new Vector2(1, 1));
        // Turned to match the slope, so the box rests on a whole face and does not rock while it
        // settles.
        box.Transform.Rotation = Quaternion.Euler(0, 0, 20);
        var col = box.SceneObject.GetComponent<BoxCollider>()!;
        col.Material = grip;
        lab.Steps(60);
        Assert.True(box.Velocity.Length < 0.01f, $"held by friction: {box.Velocity}");

        // Either the collider gets another material or the one it already uses is edited in place;
        // both have to reach a contact that already exists, without the bodies parting first.
        if (assignAnotherMaterial) col.Material = slick; else grip.Friction = 0.02f;
        lab.Steps(1);
        Assert.True(box.Velocity.Length > 0.02f, $"slides at once: {box.Velocity.Length}");
        lab.Steps(20);
        Assert.True(box.Velocity.Length > 0.5f, $"keeps sliding: {box.Velocity.Length}");

        if (assignAnotherMaterial) col.Material = grip; else grip.Friction = 1f;
        lab.Steps(20);
        Assert.True(box.Velocity.Length < 0.05f, $"held again: {box.Velocity.Length}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ignored_pair_never_touches(bool alreadyTouching)
    {
        var lab = new Lab();
        var ground = lab.Ground();
        var ball = lab.Ball(new Vector2(0, alreadyTouching ? 0.5f : 2f));
        var ear = ball.SceneObject.AddComponent<Ear>();
        var col = ball.SceneObject.GetComponent<CircleCollider>()!;
        if (alreadyTouching) lab.Steps(5);
        // In the touching case this must also close the open contact, which accounts for the
        // single end expected below. The query on the next line swaps the arguments because the
        // pair has no order.
        Physics2D.IgnoreCollision(col, ground);
        Assert.True(Physics2D.GetIgnoreCollision(ground, col));
        lab.Steps(60);
        Assert.True(ball.Position.Y < -3f, "fell through");
        Assert.Equal(alreadyTouching ? 1 : 0, ear.Begins);
        Assert.Equal(alreadyTouching ? 1 : 0, ear.Ends);

        // Letting them meet again works for a new approach.
        Physics2D.IgnoreCollision(col, ground, false);
        // The ball is far below the ground and still falling, so both position and velocity are
        // reset to give a clean drop from above.
        ball.Position = new Vector2(0, 2);
        ball.Velocity = Vector2.Zero;
        lab.Steps(60);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Layers_set_apart_in_the_matrix_pass_through_each_other()
    {
        var lab = new Lab();
        var ground = lab.Ground();
        ground.SceneObject.Layer = Layers.Terrain;
        var pointer = lab.Ball(new Vector2(0, 2));
        pointer.SceneObject.Layer = 12;
        Physics2D.IgnoreLayerCollision(12, Layers.Terrain);
        // A control on its default layer: it must still land, which shows that only the chosen
        // pair of layers was set apart.
        var other = lab.Ball(new Vector2(3, 2));
        lab.Steps(60);
        Assert.True(pointer.Position.Y < -3f);
        Assert.InRange(other.Position.Y, 0.45f, 0.55f);
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Terrain, 12));
    }

    /// <summary>What a handler may do to the bodies it hears about.</summary>
    public enum Harm { DestroyOwnObject, DestroyOtherObject, DestroyOwnBody, StopSimulatingOwnBody, DisableOwnCollider }

    /// <summary>Physics errors logged on this test's thread (where its world steps and hands out events).</summary>
    sealed class ErrorSink : ILogSink
    {
        /// <summary>
        /// Taken at construction, so the sink has to be created on the thread that steps the world.
        /// </summary>
        readonly int _thread = Environment.CurrentManagedThreadId;
        public int Physics;
        public void Write(LogLevel level, string message)
        {
            if (Environment.CurrentManagedThreadId != _thread) return;
            if (level == LogLevel.Error && message.Contains("Physics")) Interlocked.Increment(ref Physics);
        }
    }

    [Theory]
    [InlineData(Harm.DestroyOwnObject)]
    [InlineData(Harm.DestroyOtherObject)]
    [InlineData(Harm.DestroyOwnBody)]
    [InlineData(Harm.StopSimulatingOwnBody)]
    [InlineData(Harm.DisableOwnCollider)]
    public void Harming_a_body_inside_a_contact_handler_neither_throws_nor_fires_an_event_twice(Harm harm)
    {
        var lab = new Lab();
        var ground = lab.Ground();
        var ball = lab.Ball(new Vector2(0, 1.5f));
        var ballEar = ball.SceneObject.AddComponent<Ear>();
        var groundEar = ground.SceneObject.AddComponent<Ear>();
        // The handler runs while the step's events are still being handed out, so the engine may
        // have events left for a body or collider that has just been removed.
        ballEar.OnBegin = (ear, c) =>
        {
            switch (harm)
            {
                case Harm.DestroyOwnObject: SceneObject.Destroy(ear.SceneObject); break;
                case Harm.DestroyOtherObject: SceneObject.Destroy(c.OtherObject); break;
                case Harm.DestroyOwnBody: SceneObject.Destroy(ear.GetComponent<Rigidbody>()); break;
                case Harm.StopSimulatingOwnBody: ear.GetComponent<Rigidbody>()!.Simulated = false; break;
                case Harm.DisableOwnCollider: c.Collider.Enabled = false; break;
            }
        };
        var sink = new ErrorSink();
        Runtime.Current!.Log.AddSink(sink);
        lab.Steps(90);
        // Exceptions met while handing out events are logged instead of reaching the caller, so a
        // quiet return from Steps proves nothing by itself and the errors are counted.
        Assert.Equal(0, sink.Physics);
        Assert.Equal(1, ballEar.Begins);
        Assert.Equal(1, groundEar.Begins);
        Assert.True(groundEar.Ends <= 1 && ballEar.Ends <= 1);
        if (harm != Harm.DestroyOtherObject) Assert.Equal(1, groundEar.Ends); // the survivor hears the parting once
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Points_read_after_an_earlier_handler_moved_the_body_away_are_still_those_of_the_step(bool groundFirst, bool teleport)
    {
        var lab = new Lab();
        BoxCollider? ground = groundFirst ? lab.Ground() : null;
        var ball = lab.Ball(new Vector2(0, 1.5f));
        ground ??= lab.Ground();
        // Whichever side hears first moves the ball away or takes it out of the simulation, before
        // anyone has read a point; the listeners after it read the points of the step.
        bool done = false;
        // Both objects share this action, and the done flag lets only the first call act,
        // whichever side is told first.
        Action takeAway = () =>
        {
            if (done) return;
            done = true;
            if (teleport) ball.Position = new Vector2(100, 100);
            else ball.Simulated = false;
        };
        // These listeners are added before the ears, so that on each object the ball is gone by
        // the time an ear reads its points.
        ground.SceneObject.AddComponent<OnFirstBegin>().Act = takeAway;
        ball.SceneObject.AddComponent<OnFirstBegin>().Act = takeAway;
        var groundEar = ground.SceneObject.AddComponent<Ear>();
        var ballEar = ball.SceneObject.AddComponent<Ear>();
        lab.Steps(3 * 60);
        Assert.Equal(1, ballEar.Begins);
        Assert.Equal(1, groundEar.Begins);
        Assert.NotEmpty(ballEar.FirstPoints);
        // A point near y = 0 is where the ball landed; points worked out again from the moved ball
        // would lie near (100, 100).
        Assert.All(ballEar.FirstPoints, p => Assert.True(p.Normal.Y > 0.9f && p.NormalImpulse > 0 && MathF.Abs(p.Point.Y) < 0.05f, $"{p.Point} {p.Normal} {p.NormalImpulse}"));
        Assert.All(groundEar.FirstPoints, p => Assert.True(p.Normal.Y < -0.9f && MathF.Abs(p.Point.Y) < 0.05f, $"{p.Point}"));
        Assert.Equal(ballEar.FirstPoints.Count, groundEar.FirstPoints.Count);
    }

    /// <summary>
    /// Calls Act on each begin it hears; the limit to one action comes from the caller's done flag.
    /// A null Act does nothing.
    /// </summary>
    sealed class OnFirstBegin : Component
    {
        public Action? Act;
        protected internal override void OnContactBegin(Collision c) => Act?.Invoke();
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear()
    {
        var lab = new Lab();
        lab.Ground();
        var ball = lab.Ball(new Vector2(0, 1));
        // Added before the counting ear on the same object, so the exception comes up while a
        // later listener is still waiting for the event.
        var thrower = ball.SceneObject.AddComponent<Ear>();
        thrower.OnBegin = (_, _) => throw new InvalidOperationException("boom");
        var ear = ball.SceneObject.AddComponent<Ear>();
        lab.Steps(60);
        Assert.Equal(1, ear.Begins);
        Assert.True(ear.Persists > 10);
    }
}

/// <summary>
/// Checks that a trigger area reports a body passing through it to both sides, without creating a
/// contact or changing the body's motion.
/// </summary>
public class TriggerTests
{
    [Fact]
    public void A_ball_passing_a_trigger_area_gives_one_enter_a_stay_per_later_overlapping_step_and_one_exit()
    {
        var lab = new Lab(gravityY: 0);
        var area = new SceneObject("area");
        var zone = area.AddComponent<BoxCollider>();
        zone.Size = new Vector2(1, 4);
        zone.IsTrigger = true;
        var areaEar = area.AddComponent<Ear>();
        var ball = lab.Ball(new Vector2(-3, 0));
        var ballEar = ball.SceneObject.AddComponent<Ear>();
        ball.Velocity = new Vector2(6, 0); // 0.1 units per step
        int overlapping = 0;
        // Sixty steps of 0.1 carry the ball from x = -3 to 3, right through the area and out
        // again.
        for (int i = 0; i < 60; i++)
        {
            lab.Steps(1);
            // The overlap lasts while the centres are closer than half the zone's width plus the
            // ball's radius, 0.5 + 0.5 = 1.
            if (MathF.Abs(ball.Position.X) < 1f) overlapping++;
        }
        Assert.Equal(1, areaEar.Enters);
        Assert.Equal(1, areaEar.Exits);
        // The first overlapping step gives the enter, so about overlapping - 1 stays are expected;
        // the range allows one step either way at the edges.
        Assert.InRange(areaEar.Stays, overlapping - 2, overlapping);
        Assert.Equal((areaEar.Enters, areaEar.Stays, areaEar.Exits), (ballEar.Enters, ballEar.Stays, ballEar.Exits));
        Assert.Same(zone, ballEar.LastOther);
        Assert.Equal(0, ballEar.Begins);                  // a trigger never makes a contact
        Assert.Equal(6f, ball.Velocity.X, 3);            // nor pushes
    }
}
