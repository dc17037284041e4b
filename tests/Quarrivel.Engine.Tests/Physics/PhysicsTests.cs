/*
 * Checks how a rigid body behaves when code and solver both act on it: falling and resting, being
 * placed or sent somewhere, spinning, having its mass data forced and being taken out of the
 * simulation. The first class spells out the whole setup by hand, while BodyTests leaves it to Lab
 * and concentrates on one rule per test. Expected values come from counting steps, since each
 * frame runs one physics step of 1/60 s. The last test builds a motorised rig twice from the same
 * seed and demands equal poses throughout.
 */
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine.Tests.Physics;

/// <summary>
/// The physics layer's tutorial. Everything goes through the engine's frame loop: build objects with
/// a rigid body and colliders, run frames, read the transforms.
/// </summary>
public class HelloPhysicsTests
{
    [Fact]
    public void A_box_dropped_on_the_ground_comes_to_rest_on_it()
    {
        var engine = new Runtime();                                  // the engine of this thread
        engine.Physics.Gravity = new Vector2(0, -10);       // every runtime is made with its world

        var ground = new SceneObject("ground");                      // a collider without a body is fixed scenery
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector2(20, 1); // its top face is at y = 0

        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 3, 0);
        var body = box.AddComponent<Rigidbody>();                     // dynamic, mass 1 by default
        box.AddComponent<BoxCollider>().Size = new Vector2(1, 1);

        for (int i = 0; i < 180; i++) engine.RunFrame(1.0 / 60);      // three seconds, one physics step per frame

        // The box is 1 high on a floor at y = 0, so its centre rests at 0.5. It falls 2.5 units in
        // about 0.7 s, which leaves over two seconds to settle.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);     // the transform follows the body
        Assert.InRange(body.Velocity.Length, 0f, 0.01f);
    }
}

public class BodyTests
{
    [Fact]
    public void Moving_the_transform_from_code_places_the_body_before_the_next_step()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Ball(new Vector2(0, 0));
        lab.Steps(1);
        // The first step has already run with the ball at the origin, so this edit has to replace
        // a pose the solver has worked with. Without gravity or velocity nothing else moves the
        // ball, which is why the position can be compared exactly.
        rb.Transform.Position = new Vector3(5, 7, 0);
        rb.Transform.Rotation = Quaternion.Euler(0, 0, 30);
        lab.Steps(1);
        Assert.Equal(new Vector2(5, 7), rb.Position);
        Assert.Equal(30f, rb.Rotation, 3);
    }

    [Fact]
    public void A_later_move_request_in_the_same_step_replaces_the_earlier()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Ball(new Vector2(0, 0));
        rb.BodyType = RigidbodyType.Kinematic;
        lab.Steps(1);
        rb.MovePosition(new Vector2(1, 0));
        // If requests added up, the body would end at (1, 0.5); only the last target may count.
        rb.MovePosition(new Vector2(0, 0.5f));
        Assert.Equal(Vector2.Zero, rb.Position); // nothing moves before the step
        lab.Steps(1);
        Assert.True(Vector2.Distance(new Vector2(0, 0.5f), rb.Position) < 1e-4f, rb.Position.ToString());
        // These steps carry no new request. If the speed of the move lingered, 0.5 per step would
        // take the body on to y = 2.
        lab.Steps(3);
        Assert.True(Vector2.Distance(new Vector2(0, 0.5f), rb.Position) < 1e-4f, "a kinematic body stops where it was sent");
    }

    [Fact]
    public void A_move_longer_than_the_solver_allows_in_one_step_places_the_body()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Ball(new Vector2(0, 0));
        rb.BodyType = RigidbodyType.Kinematic;
        // Ten units in one step is a speed of 600 units per second. The body must still arrive in
        // full after that single step and not stop part of the way.
        rb.MovePosition(new Vector2(10, 0));
        lab.Steps(1);
        Assert.True(Vector2.Distance(new Vector2(10, 0), rb.Position) < 1e-4f, rb.Position.ToString());
    }

    [Fact]
    public void A_kinematic_paddle_driven_by_move_requests_turns_on_time_and_pushes_what_is_in_its_way()
    {
        var lab = new Lab(gravityY: 0);
        var paddle = lab.Box(new Vector2(0, 0), new Vector2(0.2f, 2f), name: "paddle");
        paddle.BodyType = RigidbodyType.Kinematic;
        var ball = lab.Ball(new Vector2(1f, 0), radius: 0.3f);
        for (int i = 1; i <= 30; i++)
        {
            // Each request names an absolute target, not an increment: 0.05 further and one degree
            // more per step, ending at x = 1.5 and 30 degrees. The paddle's face reaches the ball
            // at about step 12, when its centre is near x = 0.6.
            paddle.MovePosition(new Vector2(0.05f * i, 0));
            paddle.MoveRotation(i);
            lab.Steps(1);
        }
        Assert.Equal(30f, paddle.Rotation, 2);
        Assert.True(Vector2.Distance(new Vector2(1.5f, 0), paddle.Position) < 1e-3f, paddle.Position.ToString());
        // The ball started at x = 1 with no velocity, so only the paddle can have brought it past
        // 1.5.
        Assert.True(ball.Position.X > 1.5f, $"pushed ahead to {ball.Position}");
    }

    [Theory]
    [InlineData(1f, -10f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -5f)]
    [InlineData(-1f, 10f)]
    public void Gravity_scale_scales_the_fall(float scale, float expectedVy)
    {
        var lab = new Lab(gravityY: -10);
        var rb = lab.Ball(new Vector2(0, 10));
        rb.GravityScale = scale;
        // There is no ground, so after one second the speed is simply scale × −10; a scale of −1
        // makes the ball rise at 10.
        lab.Steps(60);
        Assert.Equal(expectedVy, rb.Velocity.Y, 1);
    }

    [Fact]
    public void Rotation_is_continuous_and_a_restored_angle_survives()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Ball(new Vector2(0, 0));
        // Drag would eat into the spin. Without it, 150 steps are 2.5 s at 360 degrees per second,
        // which is 900 degrees and not a wrapped 180.
        rb.AngularDrag = 0;
        rb.AngularVelocity = 360; // one turn per second
        lab.Steps(150);
        Assert.Equal(900f, rb.Rotation, 0);
        // The spin must stop before the angle is set, or the two steps below would add 12 degrees
        // to it.
        rb.AngularVelocity = 0;
        rb.Rotation = -1109.8f;
        lab.Steps(2);
        Assert.Equal(-1109.8f, rb.Rotation, 2);
    }

    [Fact]
    public void Mass_is_authored_and_forced_inertia_stays()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Box(new Vector2(0, 0), new Vector2(2, 1), mass: 20);
        Assert.Equal(20f, rb.Mass);
        Assert.Equal(20f * (4 + 1) / 12f, rb.Inertia, 3); // a plate's inertia, scaled to the mass
        // Forced before the circle is added, so that any recalculation from the new shape would
        // show as a changed value. The inertia worked out from the box was 20 × 5 / 12, about
        // 8.33, clearly different from 5.
        rb.Inertia = 5;
        rb.CenterOfMass = new Vector2(0.5f, 0);
        rb.Transform.SceneObject.AddComponent<CircleCollider>().Radius = 0.3f; // shapes change, forced values stay
        lab.Steps(1);
        Assert.Equal(5f, rb.Inertia, 3);
        Assert.Equal(new Vector2(0.5f, 0), rb.CenterOfMass);
        Assert.Equal(20f, rb.Mass);
    }

    [Fact]
    public void A_body_taken_out_of_the_simulation_keeps_still_and_touches_nothing()
    {
        var lab = new Lab();
        lab.Ground();
        var rb = lab.Ball(new Vector2(0, 3));
        rb.Simulated = false;
        // One second of gravity would pull a simulated ball down by about 5 units, or onto the
        // ground; this one has to stay at y = 3. Once switched back on, it gets 1.5 s to fall and
        // settle at its radius, 0.5.
        lab.Steps(60);
        Assert.Equal(3f, rb.Position.Y, 4);
        rb.Simulated = true;
        lab.Steps(90);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_scripted_sequence_of_motor_speeds_run_twice_gives_identical_transforms()
    {
        // Being static, the function captures nothing, so the two runs share no locals: each makes
        // its own world, bodies and random sequence from the same seed.
        static List<(Vector3, Quaternion)> Run()
        {
            var lab = new Lab(gravityY: -30);
            lab.Ground();
            var pot = lab.Box(new Vector2(0, 1), new Vector2(1.2f, 1f), mass: 20, name: "pot");
            // Sleep is ruled out for all three bodies, so every one of them is stepped in every
            // frame.
            pot.SleepingAllowed = false;
            var arm = lab.Box(new Vector2(1, 1.5f), new Vector2(1.6f, 0.2f), mass: 2, name: "arm");
            arm.SleepingAllowed = false;
            var hinge = arm.SceneObject.AddComponent<HingeJoint>();
            hinge.ConnectedBody = pot;
            // The arm's left end falls at (0, 1.5), the middle of the pot's top side.
            hinge.Anchor = new Vector2(-1, 0);
            hinge.UseMotor = true;
            var head = lab.Box(new Vector2(2.2f, 1.5f), new Vector2(0.5f, 0.5f), mass: 4, name: "head");
            head.SleepingAllowed = false;
            var slider = head.SceneObject.AddComponent<SliderJoint>();
            slider.ConnectedBody = arm;
            slider.UseMotor = true;
            slider.UseLimits = true;
            slider.Limits = new JointLimits(-0.5f, 1f);
            var rng = new Rng(1234);
            var poses = new List<(Vector3, Quaternion)>();
            for (int i = 0; i < 240; i++)
            {
                // The hinge draws from the generator before the slider in each frame; this fixed
                // order gives both runs the same motor speeds.
                hinge.Motor = new JointMotor(rng.Range(-400f, 400f), 3000);
                slider.Motor = new JointMotor(rng.Range(-5f, 5f), 2000);
                lab.Steps(1);
                foreach (var rb in new[] { pot, arm, head }) poses.Add((rb.Transform.Position, rb.Transform.Rotation));
            }
            return poses;
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        // Each frame adds pot, arm and head in that order, so index 0 is the pot in the first
        // frame and ^3 is the pot in the last. Without this check, two runs that both stood still
        // would pass.
        Assert.NotEqual(first[0], first[^3]); // the rig did move
    }
}
