using Quarrivel.Engine;
using Quarrivel.Engine.Input;

namespace Quarrivel.Game.Rig;

/// <summary>What one frame's pointer sample does to the input velocity.</summary>
public enum SampleOutcome
{
    /// <summary>Nothing to read: the input velocity keeps its value.</summary>
    Ignore,
    /// <summary>Pointer held still, released or lifted: the input velocity becomes zero.</summary>
    Hold,
    /// <summary>A new press: the next moving sample is dropped.</summary>
    Press,
    /// <summary>A moving sample.</summary>
    Move,
}

/// <summary>
/// The hammer control's law, free of the physics engine so that each rule can be checked on its own:
/// how a frame's pointer input becomes an input velocity, how the pointer body is steered within
/// reach, and how the hinge and slider motor speeds follow from where the pointer is.
/// </summary>
public static class HammerLaw
{
    /// <summary>The pointer is kept this far from the rig root at most (world units).</summary>
    public const float Reach = 3.5f;
    /// <summary>The hinge motor never turns faster than this (degrees per second).</summary>
    public const float MaxHingeSpeed = 800f;
    /// <summary>The slider motor never moves faster than this (world units per second).</summary>
    public const float MaxSliderSpeed = 50f;
    /// <summary>The hammer head must be this much above the rig root for a hammer return to snap the pointer.</summary>
    public const float ReturnHeight = 0.4f;

    // ---- input sampling -----------------------------------------------------------------------

    /// <summary>
    /// A touch screen's frame: only the first touch with finger 0 counts, so a second finger alone never
    /// moves the pointer. d and t are the touch's own delta and time step.
    /// </summary>
    public static SampleOutcome ClassifyTouches(InputState input, out Vector2 d, out float t)
    {
        d = default;
        t = 0;
        if (input.TouchCount == 0) return SampleOutcome.Ignore;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId != 0) continue;
            d = touch.DeltaPosition;
            t = touch.DeltaTime;
            return touch.Phase switch
            {
                TouchPhase.Moved => SampleOutcome.Move,
                TouchPhase.Began => SampleOutcome.Press,
                _ => SampleOutcome.Hold,
            };
        }
        return SampleOutcome.Ignore;
    }

    /// <summary>
    /// A mouse or trackpad frame. The previous mouse position is updated every frame, pressed or not,
    /// so that a drag never starts with the distance travelled while the button was up.
    /// </summary>
    public static SampleOutcome ClassifyMouse(Vector2 mousePosition, ref Vector2 prevMouseInput,
        bool pressedThisFrame, bool releasedThisFrame, bool held, out Vector2 d)
    {
        d = mousePosition - prevMouseInput;
        prevMouseInput = mousePosition;
        if (d.Length <= float.Epsilon) d = default;
        if (pressedThisFrame) return SampleOutcome.Press;
        if (releasedThisFrame) return SampleOutcome.Hold;
        if (held) return Vector2.Approximately(d, Vector2.Zero) ? SampleOutcome.Hold : SampleOutcome.Move;
        return SampleOutcome.Ignore;
    }

    /// <summary>
    /// The speed of a moving sample in on-screen millimetres per second, scaled by the sensitivity and
    /// the raw gain and shaped by the response curve (unless <paramref name="curve"/> is null: no
    /// acceleration). Null when the time step is not positive: that sample is not used.
    /// </summary>
    public static Vector2? SampleVelocity(Vector2 d, float t, float dpi, float mouseSensitivity, float rawInputScaling, Func<float, float>? curve)
    {
        if (!(t > 0f)) return null;
        var v = d / dpi * 2.54f * 10f / t;
        v *= 0.05f * (mouseSensitivity + 0.9f) * rawInputScaling;
        if (curve != null) v *= curve(v.Length);
        return v;
    }

    /// <summary>The input velocity after a moving sample: mostly the new one, a little of the last.</summary>
    public static Vector2 SmoothVelocity(Vector2 previous, Vector2 sample) => Vector2.Lerp(previous, sample, 0.95f);

    // ---- the pointer, every physics step -----------------------------------------------------------

    /// <summary>The running input speed that is the pointer's acceleration gain: 0.101 at rest, 0.2 at speed 1.</summary>
    public static float NextVelocityAverage(float average, Vector2 cursorInputVelocity) =>
        Mathx.Lerp(average, MathF.Max(0.1f * cursorInputVelocity.Length, 0.001f), 0.05f) + 0.005f;

    /// <summary>Keeps <paramref name="target"/> within <see cref="Reach"/> of the rig root.</summary>
    public static Vector2 LimitReach(Vector2 control, Vector2 target)
    {
        var off = target - control;
        return off.Length > Reach ? control + off.Normalized * Reach : target;
    }

    /// <summary>How much of the way to the hammer head slow input lets the pointer drift: 0.2 at rest, none at an average of 0.2 or more.</summary>
    public static float PullFactor(float velocityAverage) => Mathx.Clamp(0.2f - MathF.Min(velocityAverage, 0.2f), 0f, 0.2f);

    /// <summary>Where the pointer body goes this step, and the two numbers the slider law needs.</summary>
    public readonly record struct PointerStep(Vector2 Target, float B, float A);

    /// <summary>
    /// Steps 6 to 13 of the physics step: the pointer moved by the input, limited to the reach, pulled
    /// towards the head; b says how well the pointer lies along the hammer, a = b × its distance to the head.
    /// </summary>
    public static PointerStep StepPointer(Vector2 pointer, Vector2 cursorInputVelocity, float velocityAverage,
        float cursorVelocityToWorldUnits, Vector2 control, Vector2 pivot, Vector2 tip, Vector2 mw)
    {
        var target = pointer + cursorInputVelocity * velocityAverage * cursorVelocityToWorldUnits;
        target = LimitReach(control, target);
        var e = tip - mw;
        var h = new Vector3(tip - pivot, 0f).Normalized.XY;
        float b = Vector2.Dot(h, e.Normalized);
        float l = e.Length;
        target += e * 0.5f * PullFactor(velocityAverage);
        return new PointerStep(target, b, b * l);
    }

    /// <summary>
    /// The hinge speed that turns the hammer towards the pointer <paramref name="mw"/>: 3 δ² for errors
    /// of a degree and more, faded for small errors so the hammer settles, faded quadratically within
    /// <paramref name="deadzone"/> of the pivot, clamped to ±800. <paramref name="u"/> is the unclamped
    /// error term (recorded by the caller).
    /// </summary>
    public static float HingeSpeed(Vector2 pivot, Vector2 mw, float referenceAngle, float jointAngle,
        float angleEpsilon, float deadzone, out float u)
    {
        var r = pivot - mw;
        float theta = MathF.Atan2(r.Y, r.X) * 57.29578f - 180f - referenceAngle;
        float delta = Mathx.DeltaAngle(theta, jointAngle);
        float s = Mathx.Sign(-delta);
        float m = MathF.Max(MathF.Abs(delta * -0.5f), delta * delta);
        u = s * m;
        u *= Mathx.Clamp01(MathF.Abs(u) / angleEpsilon);
        float g = Mathx.Clamp01(r.Length / deadzone);
        return Mathx.Clamp(3f * u * g * g, -MaxHingeSpeed, MaxHingeSpeed);
    }

    /// <summary>The slider's reaction torque above which its motor weakens.</summary>
    public const float SliderWeakensAbove = 5000f;
    /// <summary>The slider's reaction torque above which its motor runs backwards.</summary>
    public const float SliderReversesAbove = 16000f;

    /// <summary>
    /// The slider speed: extends when the pointer lies beyond the head along the shaft, retracts when it
    /// lies between pivot and head, weakened under a reaction torque above <see cref="SliderWeakensAbove"/>
    /// and reversed above <see cref="SliderReversesAbove"/>.
    /// </summary>
    public static float SliderSpeed(float b, float a, float reactionTorque)
    {
        float q = MathF.Max(0.001f * reactionTorque, SliderWeakensAbove / 1000f);
        float b2 = b * b;
        return Mathx.Clamp(-(b2 * b2 * (SliderReversesAbove / 1000f - q) * a * MathF.Abs(a)), -MaxSliderSpeed, MaxSliderSpeed);
    }

    /// <summary>The pause fade: the share of input let through at a given remaining pause (0 until its last 0.5).</summary>
    public static float PauseFade(float pauseInputTimer) => Mathx.Clamp01((1f - pauseInputTimer) * 2f - 1f);

    /// <summary>Whether a hammer return snaps the pointer: only with the head at least 0.4 above the rig root.</summary>
    public static bool HammerReturnSnaps(float tipY, float controlY) => !(tipY - ReturnHeight < controlY);

    // ---- screen ---------------------------------------------------------------------------------

    /// <summary>The lowered rendering size: the height scaled but never below 720, the width keeping the aspect (ties to even).</summary>
    public static (int Width, int Height) AdjustedResolution(int originalWidth, int originalHeight, float resRatio)
    {
        float aspect = (float)originalWidth / originalHeight;
        int newHeight = originalHeight;
        if (originalHeight > 720) newHeight = (int)MathF.Round(MathF.Max(720f, originalHeight * resRatio), MidpointRounding.ToEven);
        int newWidth = (int)MathF.Round(newHeight * aspect, MidpointRounding.ToEven);
        return (newWidth, newHeight);
    }

    /// <summary>The pointer scale from the screen's reported density: 400 when the screen reports none.</summary>
    public static float DensityOrDefault(float reportedDpi) => reportedDpi > 0f ? reportedDpi : 400f;
}
