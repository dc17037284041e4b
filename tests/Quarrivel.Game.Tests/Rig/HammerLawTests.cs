/*
 * Checks the arithmetic behind the hammer control as plain function calls, with no runtime, scene
 * or physics step. The classes follow the path of the data: touches or mouse frames become an
 * outcome and a delta, the delta becomes a velocity, the velocity moves a pointer held within the
 * rig's reach, and the pointer's place sets the hinge and slider speeds. The last two classes
 * cover screen size and density, and the figure's depth and blend parameters. What the law
 * remembers between frames (previous mouse position, last velocity, running average) is passed in
 * by the caller, so the tests share no changing state.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Tests.Rig;

public class InputSamplingTests
{
    /// <summary>
    /// Calling it with no arguments gives an empty touch list, which the tests use for a screen
    /// nobody touches.
    /// </summary>
    static InputState Touches(params Touch[] touches)
    {
        var s = new InputState();
        s.SetTouches(touches);
        return s;
    }

    /// <summary>
    /// The default delta (3, 4) differs on both axes, so a swapped or dropped component would show
    /// in the assertions.
    /// </summary>
    static Touch Finger(int id, TouchPhase phase, float dx = 3, float dy = 4) =>
        new() { FingerId = id, Phase = phase, DeltaPosition = new Vector2(dx, dy), DeltaTime = 0.016f };

    /// <summary>
    /// Ended and Cancelled share Hold with Stationary: a lifted finger counts as one that stopped
    /// moving, not as missing input, so the control gets a chance to zero its velocity.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Moved, SampleOutcome.Move)]
    [InlineData(TouchPhase.Began, SampleOutcome.Press)]
    [InlineData(TouchPhase.Stationary, SampleOutcome.Hold)]
    [InlineData(TouchPhase.Ended, SampleOutcome.Hold)]
    [InlineData(TouchPhase.Cancelled, SampleOutcome.Hold)]
    public void The_first_finger_s_phase_decides(TouchPhase phase, SampleOutcome expected)
    {
        var outcome = HammerLaw.ClassifyTouches(Touches(Finger(0, phase)), out var d, out var t);
        Assert.Equal(expected, outcome);
        // Delta and time come out for each of these outcomes, not just for Move, so a caller has
        // to look at the outcome before using them.
        Assert.Equal(new Vector2(3, 4), d);
        Assert.Equal(0.016f, t);
    }

    [Fact]
    public void A_second_finger_moving_alone_does_nothing()
    {
        // Finger 1 is down and moving, yet the result equals that of the empty list below: without
        // finger 0 there is no sample.
        Assert.Equal(SampleOutcome.Ignore, HammerLaw.ClassifyTouches(Touches(Finger(1, TouchPhase.Moved)), out _, out _));
        Assert.Equal(SampleOutcome.Ignore, HammerLaw.ClassifyTouches(Touches(), out _, out _));
    }

    [Fact]
    public void Finger_zero_counts_wherever_it_is_in_the_list()
    {
        // Finger 1 comes first and carries (50, 50). Getting Hold and (3, 4) shows that the lookup
        // goes by finger id and not by list index.
        var outcome = HammerLaw.ClassifyTouches(Touches(Finger(1, TouchPhase.Moved, 50, 50), Finger(0, TouchPhase.Stationary)), out var d, out _);
        Assert.Equal(SampleOutcome.Hold, outcome);
        Assert.Equal(new Vector2(3, 4), d);
    }

    [Theory]
    // position moves by (dx, 0); pressed, released, held → outcome
    [InlineData(5f, true, false, true, SampleOutcome.Press)]
    [InlineData(5f, false, true, false, SampleOutcome.Hold)]
    [InlineData(5f, false, false, true, SampleOutcome.Move)]
    [InlineData(0f, false, false, true, SampleOutcome.Hold)]   // held still: zero in the same frame
    [InlineData(5f, false, false, false, SampleOutcome.Ignore)] // moved with no button: unchanged
    public void Mouse_frames(float dx, bool pressed, bool released, bool held, SampleOutcome expected)
    {
        // Passed by ref because the law overwrites it with the current position. If a frame
        // without a button skipped that, the next press would see the whole distance travelled in
        // between as one jump.
        var prev = new Vector2(100, 100);
        var outcome = HammerLaw.ClassifyMouse(new Vector2(100 + dx, 100), ref prev, pressed, released, held, out var d);
        Assert.Equal(expected, outcome);
        Assert.Equal(new Vector2(100 + dx, 100), prev); // remembered every frame, pressed or not
        Assert.Equal(new Vector2(dx, 0), d);
    }

    [Fact]
    public void A_zero_time_step_gives_no_velocity_instead_of_infinity()
    {
        // Null means "no usable sample", which differs from a zero velocity: the control keeps its
        // last velocity on null. A negative step is treated like a zero one, so the division by
        // time is not reached with either.
        Assert.Null(HammerLaw.SampleVelocity(new Vector2(10, 0), 0f, 96f, 1f, 0.75f, null));
        Assert.Null(HammerLaw.SampleVelocity(new Vector2(10, 0), -0.01f, 96f, 1f, 0.75f, null));
    }

    [Fact]
    public void Velocity_is_millimetres_per_second_scaled_by_sensitivity_and_gain_then_shaped()
    {
        // 96 px at 96 dpi in 1 s = 25.4 mm/s; × 0.05 × (1 + 0.9) × 0.75.
        var v = HammerLaw.SampleVelocity(new Vector2(96, 0), 1f, 96f, 1f, 0.75f, null)!.Value;
        // Worked through: 25.4 × 0.05 = 1.27, × 1.9 = 2.413, × 0.75 ≈ 1.81. The null curve leaves
        // this unshaped.
        Assert.Equal(25.4f * 0.05f * 1.9f * 0.75f, v.X, 4);
        // The curve returns a factor for the speed, not a new speed: a constant 2 doubles the
        // unshaped result.
        var shaped = HammerLaw.SampleVelocity(new Vector2(96, 0), 1f, 96f, 1f, 0.75f, speed => 2f)!.Value;
        Assert.Equal(2f * v.X, shaped.X, 4);
    }

    [Fact]
    public void Smoothing_keeps_a_twentieth_of_the_last_velocity()
    {
        // The first argument is the old velocity, the second the new sample: 0.05 × 2 + 0.95 × 10
        // = 9.6. Swapped, they would give 2.4.
        Assert.Equal(new Vector2(0.05f * 2 + 0.95f * 10, 0).X, HammerLaw.SmoothVelocity(new Vector2(2, 0), new Vector2(10, 0)).X, 5);
    }
}

public class PointerLawTests
{
    [Theory]
    [InlineData(0f, 0.101f)]
    [InlineData(1f, 0.2f)]
    public void The_acceleration_gain_settles_where_the_law_says(float speed, float settled)
    {
        float avg = 0;
        // A running average has no closed result after one call, so it is fed the same velocity
        // until it stops changing. It settles at 0.101 with no input and not at zero, and at 0.2
        // with speed 1, the value at which PullFactor reaches zero.
        for (int i = 0; i < 2000; i++) avg = HammerLaw.NextVelocityAverage(avg, new Vector2(speed, 0));
        Assert.Equal(settled, avg, 3);
    }

    /// <summary>
    /// The reach is a circle of radius 3.5, and a target outside it keeps its direction. (3, 4) has
    /// length 5, so it is scaled by 3.5 / 5 = 0.7 to (2.1, 2.8); (1, 1) has length 1.41 and stays.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 3.5f, 0f)]
    [InlineData(3f, 4f, 2.1f, 2.8f)]
    [InlineData(1f, 1f, 1f, 1f)] // within reach: unchanged
    public void The_pointer_never_leaves_the_reach_of_the_rig_root(float tx, float ty, float ex, float ey)
    {
        // A centre away from the origin shows that the limit is measured from the rig root and not
        // from the world's zero.
        var control = new Vector2(-44.29f, -2.42f);
        var r = HammerLaw.LimitReach(control, control + new Vector2(tx, ty));
        Assert.Equal(ex, r.X - control.X, 4);
        Assert.Equal(ey, r.Y - control.Y, 4);
    }

    /// <summary>
    /// The rows fit 0.2 − average, held at zero from 0.2 upwards: 0.2 − 0.1 = 0.1, while 0.5 would
    /// give −0.3 and yields 0. A negative pull would push the pointer away from the head.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0.2f)]
    public void Slow_input_lets_the_pointer_drift_back_to_the_head(float average, float pull)
    {
        Assert.Equal(pull, HammerLaw.PullFactor(average), 5);
    }

    [Fact]
    public void A_step_pulls_the_limited_target_towards_the_head()
    {
        var control = Vector2.Zero;
        var pivot = new Vector2(0, 0.6f);
        var tip = new Vector2(2, 0.6f);
        // The pointer far beyond the reach along +x, the steered-to point on it.
        var step = HammerLaw.StepPointer(new Vector2(5, 0), Vector2.Zero, 0.1f, 1f, control, pivot, tip, mw: new Vector2(5, 0));
        // Limited to (3.5, 0), then e = tip − mw = (−3, 0.6) × 0.5 × 0.1 added.
        Assert.Equal(3.5f - 0.15f, step.Target.X, 4);
        Assert.Equal(0.03f, step.Target.Y, 4);
        // The pointer lies beyond the head along the shaft: b negative, a = b × |e|.
        Assert.True(step.B < -0.9f);
        // The shaft runs along +x, so b is the x part of e's direction: −3 / 3.06 ≈ −0.98.
        // Multiplied by |e| ≈ 3.06, that makes a ≈ −3, the signed distance along the shaft.
        Assert.Equal(step.B * MathF.Sqrt(9f + 0.36f), step.A, 4);
    }

    [Fact]
    public void With_the_pointer_at_the_head_the_slider_stands_still()
    {
        var tip = new Vector2(2, 0.6f);
        // Tip and steered-to point coincide, so e has no length and no direction. Both outputs
        // must still be plain zeros, because a NaN from normalising would carry on into
        // SliderSpeed.
        var step = HammerLaw.StepPointer(tip, Vector2.Zero, 0.1f, 1f, Vector2.Zero, new Vector2(0, 0.6f), tip, tip);
        Assert.Equal(0f, step.B);
        Assert.Equal(0f, step.A);
        Assert.Equal(0f, HammerLaw.SliderSpeed(step.B, step.A, 0f));
    }
}

public class MotorLawTests
{
    static readonly Vector2 Pivot = new(0, 0);

    /// <summary>A pointer 3 units from the pivot at the given world angle (degrees).</summary>
    static Vector2 PointerAt(float degrees) =>
        new(3f * MathF.Cos(degrees * Mathx.Deg2Rad), 3f * MathF.Sin(degrees * Mathx.Deg2Rad));

    /// <summary>
    /// The hammer's world angle is joint plus reference, compared with the pointer's angle modulo
    /// 360. For the start pose, −1109.84 − 5.05 = −1114.89, and three full turns more give −34.89,
    /// the pointer's own angle. For 20 degrees, 3 × 400 = 1200 is cut to 800. The speed's sign is
    /// opposite to the error's.
    /// </summary>
    [Theory]
    // joint angle, pointer angle, reference → speed
    [InlineData(0.4f, 0f, 0f, -0.12f)]     // 3 × 0.2 × 0.2
    [InlineData(-0.4f, 0f, 0f, 0.12f)]
    [InlineData(20f, 0f, 0f, -800f)]       // the clamp, towards the target
    [InlineData(-20f, 0f, 0f, 800f)]
    [InlineData(5f, 0f, 0f, -75f)]         // 3 δ²
    [InlineData(0.8f, 0f, 0f, -3f * 0.4096f)] // 3 δ⁴ between half a degree and one
    [InlineData(-35f + 20f, -35f, 0f, -800f)]
    [InlineData(350f, 0f, 0f, 300f)]        // the joint angle is continuous: −10 the short way
    [InlineData(-1109.84f, -34.89f, -5.05f, 0f)] // the start pose: at rest
    public void The_hinge_turns_the_short_way_towards_the_pointer(float joint, float pointerAngle, float reference, float expected)
    {
        float speed = HammerLaw.HingeSpeed(Pivot, PointerAt(pointerAngle), reference, joint, 1f, 0.5f, out _);
        Assert.Equal(expected, speed, 1);
    }

    [Fact]
    public void With_the_pointer_on_the_pivot_the_hinge_stands_still()
    {
        // The direction from pivot to pointer is undefined here. The joint stands at 90 degrees,
        // so an angle taken as zero would otherwise turn the hinge at full error.
        Assert.Equal(0f, HammerLaw.HingeSpeed(Pivot, Pivot, 0f, 90f, 1f, 0.5f, out _));
    }

    /// <summary>
    /// The share is (distance / 0.5)², where 0.5 is the last argument of HingeSpeed: 0.1 / 0.5 =
    /// 0.2, squared 0.04. At 0.5 the share is 1, so the speed has no step at the edge of the zone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.1f, 0.04f)]
    public void Within_the_deadzone_the_hinge_fades_quadratically(float distance, float share)
    {
        // Five degrees of error give −75, well below the clamp. With a clamped speed the ratio
        // between the two calls could not be trusted to show the fade alone.
        float full = HammerLaw.HingeSpeed(Pivot, new Vector2(3, 0), 0f, 5f, 1f, 0.5f, out _);
        float near = HammerLaw.HingeSpeed(Pivot, new Vector2(distance, 0), 0f, 5f, 1f, 0.5f, out _);
        Assert.Equal(share * full, near, 2);
    }

    /// <summary>
    /// With b and a both −1 the speeds equal 16 − q. The rows fit q = reaction / 1000 but no less
    /// than 5: a reaction of 0 gives 11, 10000 gives 6 and 20000 gives −4. Halving b divides the
    /// speed by 16, and the sign follows −b while q stays below 16.
    /// </summary>
    [Theory]
    // b, a, reaction torque → speed
    [InlineData(-1f, -1f, 0f, 11f)]      // pointer beyond the head: extend; q = 5
    [InlineData(1f, 1f, 0f, -11f)]       // between pivot and head: retract
    [InlineData(-1f, -3f, 0f, 50f)]      // clamped
    [InlineData(-1f, -1f, 10000f, 6f)]   // weakened: q = 10
    [InlineData(-1f, -1f, 20000f, -4f)]  // reversed above 16000
    [InlineData(-0.5f, -1f, 0f, 11f / 16f)] // b⁴
    public void The_slider_follows_the_law(float b, float a, float reaction, float expected)
    {
        Assert.Equal(expected, HammerLaw.SliderSpeed(b, a, reaction), 4);
    }

    /// <summary>
    /// The rows fit 1 − 2 × timer, held at 0 from 0.5 upwards: 0.25 gives 0.5. Input stays shut off
    /// until the timer falls below 0.5, then returns gradually.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0f, 1f)]
    public void The_input_pause_fades_in_during_its_last_half(float timer, float share)
    {
        Assert.Equal(share, HammerLaw.PauseFade(timer), 5);
    }

    /// <summary>
    /// The limit lies above 0.39 and no higher than 0.4. A head below the root (−1) does not snap
    /// either, so the height counts with its sign and not as a distance.
    /// </summary>
    [Theory]
    [InlineData(0.39f, false)]
    [InlineData(0.0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.4f, true)]
    [InlineData(2f, true)]
    public void A_hammer_return_snaps_only_with_the_head_well_above_the_root(float headAboveRoot, bool snaps)
    {
        Assert.Equal(snaps, HammerLaw.HammerReturnSnaps(-2.42f + headAboveRoot, -2.42f));
    }
}

public class ScreenResolutionTests
{
    /// <summary>
    /// The ratio applies to the height first, which is then raised to 720 if it fell lower, and the
    /// width follows from the aspect: 2160 × 720 / 1080 = 1440. For 2436 × 1125 the width is
    /// 1559.04, cut to a whole 1559.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 0.5f, 1440, 720)] // the floor of 720, not 540
    [InlineData(3200, 1600, 0.5f, 1600, 800)]
    [InlineData(3200, 1600, 1f, 3200, 1600)]
    [InlineData(1280, 720, 0.5f, 1280, 720)]  // 720 or less: the initial size again
    [InlineData(800, 480, 0.5f, 800, 480)]
    [InlineData(2436, 1125, 0.5f, 1559, 720)] // the width keeps the aspect
    public void Lowered_resolutions(int w, int h, float ratio, int ew, int eh)
    {
        Assert.Equal((ew, eh), HammerLaw.AdjustedResolution(w, h, ratio));
    }

    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(-3f, 400f)]
    [InlineData(96f, 96f)]
    public void A_screen_without_density_is_taken_as_400_dpi(float reported, float dpi)
    {
        Assert.Equal(dpi, HammerLaw.DensityOrDefault(reported));
    }
}

public class PoseMathTests
{
    static readonly Vector3[] Points = { new(0, 0, 1), new(10, 0, 3), new(20, 5, 5) };

    [Theory]
    [InlineData(5f, 0f, 1.5f)]    // exactly between: the mean of the depths, minus 0.5
    [InlineData(5f, 3f, 1.5f)]    // off the line, projected
    [InlineData(2.5f, 0f, 1.0f)]
    [InlineData(30f, 10f, 4.5f)]  // beyond the last point: its depth (clamped), minus 0.5
    [InlineData(-5f, 0f, 0.5f)]   // before the first
    public void Depth_from_the_spline(float x, float y, float expected)
    {
        // The query's z of 7 must not matter: the nearest point is sought in x and y alone. At (5,
        // 3) that is halfway along the first segment, depth 2, less 0.5. A search in three
        // dimensions would land elsewhere on the segment.
        Assert.Equal(expected, PoseMath.GetNearestSplineZ(Points, new Vector3(x, y, 7)), 4);
    }

    /// <summary>
    /// Each side of zero is scaled by its own limit: 0.225 / 0.45 × 0.25 = 0.125, while the far end
    /// −1.7 gives −0.25. One straight line from −1.7 to 0.45 would not put a translation of 0 at
    /// parameter 0.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(-1.7f, -0.25f)]
    [InlineData(0.225f, 0.125f)]
    public void Extension_parameter(float translation, float expected)
    {
        Assert.Equal(expected, PoseMath.ExtensionParameter(translation, -1.7f, 0.45f), 5);
    }

    /// <summary>
    /// The parameter is (90 − angle) / 180 − 1, so straight up gives −1, level −0.5 and straight
    /// down 0. The last row winds three turns back: joint plus reference is −1114.89, which wraps
    /// to −34.89 before the formula applies.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -0.5f)]
    [InlineData(90f, 0f, 0f, -1f)]
    [InlineData(-90f, 0f, 0f, 0f)]
    [InlineData(-1109.8397f, -5.052138f, 0f, (90f + 34.891838f) / 180f - 1f)]
    public void Angle_parameter(float joint, float reference, float meshZ, float expected)
    {
        Assert.Equal(expected, PoseMath.AngleParameter(joint, reference, meshZ), 3);
    }
}
