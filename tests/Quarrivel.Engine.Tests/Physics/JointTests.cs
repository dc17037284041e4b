/*
 * Runs hinge, slider and fixed joints in small worlds without gravity and checks the angle,
 * travel, speed and reaction they report. Each test builds its bodies through Lab, attaches a
 * joint, advances whole frames with Steps and compares the readings with values worked out from
 * speed and time at 60 steps a second. HingedBar supplies the shared hinge rig, and Seeker closes
 * a feedback loop on it by setting the motor speed anew in every fixed step. The two reaction
 * tests run the motor free first and only then put a wall in its way, so one rig yields both
 * readings.
 */
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A bar hinged to the world at its left end, driven by a motor towards a target angle.</summary>
    sealed class Seeker : Component
    {
        public HingeJoint Hinge = null!;
        public float Target;
        protected internal override void FixedStep()
        {
            var m = Hinge.Motor;
            // The speed is five times the remaining error, capped at 600 degrees per second. A
            // target of 400 starts at 5 × 400 = 2000, cut to 600; once the error is under 120 the
            // cap no longer applies and the bar slows as it closes in.
            m.MotorSpeed = Mathx.Clamp(5f * (Target - Hinge.JointAngle), -600f, 600f);
            // Only the speed was changed, so writing the motor back keeps the torque limit that
            // HingedBar set.
            Hinge.Motor = m;
        }
    }

    /// <summary>
    /// The bar is 2 long and centred at x = 1, so its left end lies on the world origin. The motor
    /// starts at speed 0 with a torque limit of 1000, which holds the bar still until a test sets a
    /// speed.
    /// </summary>
    static (Lab, Rigidbody, HingeJoint) HingedBar(float gravityY = 0f)
    {
        var lab = new Lab(gravityY);
        var bar = lab.Box(new Vector2(1, 0), new Vector2(2, 0.2f), mass: 1, name: "bar");
        var h = bar.SceneObject.AddComponent<HingeJoint>();
        h.Anchor = new Vector2(-1, 0);   // the bar's left end, fixed to the world there
        h.UseMotor = true;
        h.Motor = new JointMotor(0, 1000);
        return (lab, bar, h);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(-120f)]
    [InlineData(400f)]   // past a full turn: the angle is not wrapped
    public void A_hinge_motor_drives_the_angle_to_a_target(float target)
    {
        var (lab, bar, hinge) = HingedBar();
        var seeker = bar.SceneObject.AddComponent<Seeker>();
        seeker.Hinge = hinge;
        seeker.Target = target;
        lab.Steps(240);
        Assert.Equal(target, hinge.JointAngle, 0);
        Assert.Equal(target, bar.Rotation, 0);   // the bar turned with it (angle = own − connected − reference)
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void A_positive_hinge_motor_speed_increases_the_angle(float speed)
    {
        var (lab, _, hinge) = HingedBar();
        hinge.Motor = new JointMotor(speed, 1000);
        lab.Steps(30);
        // 30 steps of 1/60 s make half a second, so 90 degrees per second must give 45 and −90
        // must give −45.
        Assert.Equal(speed * 0.5f, hinge.JointAngle, 0);
        Assert.Equal(speed, hinge.JointSpeed, 0);
    }

    [Fact]
    public void A_joint_reads_the_motor_back_as_written()
    {
        var (_, _, hinge) = HingedBar();
        hinge.Motor = new JointMotor(-123.5f, 4321f);
        Assert.Equal(-123.5f, hinge.Motor.MotorSpeed);
        Assert.Equal(4321f, hinge.Motor.MaxMotorTorque);
    }

    [Fact]
    public void A_hinge_keeps_a_continuous_angle_across_a_restored_pose()
    {
        var lab = new Lab(gravityY: 0);
        var a = lab.Box(new Vector2(0, 0), new Vector2(1, 1), name: "a");
        var b = lab.Box(new Vector2(1, 0), new Vector2(1, 0.2f), name: "b");
        var h = b.SceneObject.AddComponent<HingeJoint>();
        h.ConnectedBody = a;
        h.Anchor = new Vector2(-0.5f, 0);
        h.ReferenceAngle = 0;
        lab.Steps(1);
        // −1109.8 is three full turns back and another 29.8, so a wrapped angle would read −29.8.
        // Body a is unturned and the reference is 0, so the hinge must report b's rotation as it
        // is, here without a step in between.
        b.Rotation = -1109.8f;
        Assert.Equal(-1109.8f, h.JointAngle, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-135f)]
    public void A_slider_motor_moves_the_body_along_its_axis(float axisAngle)
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Box(new Vector2(0, 0), new Vector2(0.5f, 0.5f), name: "carriage");
        var s = rb.SceneObject.AddComponent<SliderJoint>();
        s.Angle = axisAngle;
        s.UseMotor = true;
        s.Motor = new JointMotor(2f, 1000f);
        lab.Steps(30);
        float r = axisAngle * Mathx.Deg2Rad;
        // Two units per second for half a second is one unit of travel; at 30 degrees that ends
        // near (0.87, 0.5).
        var expected = new Vector2(MathF.Cos(r), MathF.Sin(r)) * 1f;
        Assert.Equal(1f, s.JointTranslation, 2);
        Assert.Equal(2f, s.JointSpeed, 2);
        Assert.True(Vector2.Distance(expected, rb.Position) < 0.02f, $"at {rb.Position}, expected {expected}");
        Assert.Equal(0f, rb.Rotation, 2); // a slider does not let the body turn
    }

    [Fact]
    public void A_slider_stops_at_its_upper_limit()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Box(new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        var s = rb.SceneObject.AddComponent<SliderJoint>();
        s.UseMotor = true;
        s.Motor = new JointMotor(3f, 500f);
        s.UseLimits = true;
        s.Limits = new JointLimits(-0.2f, 0.45f);
        // Without the limit, 3 units per second for one second would carry the body to 3, so the
        // limit has to hold against a motor that is still pushing.
        lab.Steps(60);
        Assert.Equal(0.45f, s.JointTranslation, 2);
    }

    [Fact]
    public void Reaction_torque_of_a_hinge_grows_to_the_motor_limit_when_the_motor_is_blocked()
    {
        var (lab, bar, hinge) = HingedBar();
        hinge.Motor = new JointMotor(60, 50);
        lab.Steps(10);
        float free = MathF.Abs(hinge.GetReactionTorque(Lab.Dt));
        // A wall in the bar's way: the motor now pushes at its limit.
        var wall = new SceneObject("wall");
        // The wall's underside is at y = 1.4, which the bar's tip meets a little past 40 degrees.
        // The bar is at about 10 now and turns one degree per step, so roughly half of the next 60
        // steps run with the motor stalled.
        wall.Transform.Position = new Vector3(1, 1.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector2(3, 0.2f);
        lab.Steps(60);
        float blocked = MathF.Abs(hinge.GetReactionTorque(Lab.Dt));
        Assert.True(free < 5f, $"free {free}");
        Assert.Equal(50f, blocked, 0);
        Assert.InRange(hinge.GetMotorTorque(), 49f, 51f); // the motor's share alone, measured over the last step
    }

    [Fact]
    public void Reaction_force_of_a_slider_grows_to_the_motor_limit_when_the_motor_is_blocked()
    {
        var lab = new Lab(gravityY: 0);
        var rb = lab.Box(new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        var s = rb.SceneObject.AddComponent<SliderJoint>();
        s.UseMotor = true;
        s.Motor = new JointMotor(1f, 300f);
        lab.Steps(10);
        float free = s.GetReactionForce(Lab.Dt).Length;
        var wall = new SceneObject("wall");
        // The wall's left face is at x = 1.25 and the carriage reaches 0.25 ahead of its centre,
        // so it stops at x = 1, about 60 steps from the start. The remaining 40 or so press
        // against the wall.
        wall.Transform.Position = new Vector3(1.5f, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 3);
        lab.Steps(90);
        var blocked = s.GetReactionForce(Lab.Dt);
        Assert.True(free < 5f, $"free {free}");
        Assert.Equal(300f, blocked.Length, 0);
        Assert.True(blocked.X > 0.99f * blocked.Length, "the force on the carriage pushes it along the axis");
    }

    [Fact]
    public void A_fixed_joint_carries_the_welded_body_along()
    {
        var lab = new Lab(gravityY: 0);
        var a = lab.Box(new Vector2(0, 0), new Vector2(1, 1), name: "a");
        var b = lab.Box(new Vector2(1.5f, 0), new Vector2(1, 1), name: "b");
        // The facing sides of the boxes are 0.5 apart and only a is given a velocity, so b can
        // move only if the joint pulls it along.
        b.SceneObject.AddComponent<FixedJoint>().ConnectedBody = a;
        a.Velocity = new Vector2(0, 2);
        a.AngularVelocity = 45;
        lab.Steps(60);
        var offset = b.Position - a.Position;
        // The pair turns as it drifts, so the length of the offset is compared and not its
        // direction.
        Assert.Equal(1.5f, offset.Length, 2);
        Assert.Equal(a.Rotation, b.Rotation, 1);
    }
}
