using Quarrivel.Engine.Input;

namespace Quarrivel.Engine.Tests;

/// <summary>Motion no hand makes — not a number, infinite, or absurdly far — is cut at the input state.</summary>
public class InputLimitsTests
{
    const float M = InputState.MaxFrameMotion;

    [Theory]
    [InlineData(3e38f, 3e38f, M, M)]
    [InlineData(-3e38f, 1e30f, -M, M)]
    [InlineData(float.NaN, 5f, 0f, 5f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, M, -M)]
    [InlineData(120f, -40f, 120f, -40f)]           // a real flick passes untouched
    public void A_frame_of_motion_is_cut_to_what_a_hand_can_do(float dx, float dy, float ex, float ey)
    {
        var s = new InputState();
        s.BeginFrame();
        s.MovePointer(new Vector2(dx, dy));
        s.MovePointer(new Vector2(dx, dy));          // two events in a frame add up, within the limit
        Assert.Equal(new Vector2(Math.Clamp(2 * ex, -M, M), Math.Clamp(2 * ey, -M, M)), s.PointerDelta);
        Assert.True(float.IsFinite(s.PointerPosition.X) && float.IsFinite(s.PointerPosition.Y));
    }

    [Fact]
    public void Positions_and_touches_from_a_glitching_device_stay_numbers()
    {
        var s = new InputState();
        s.SetPointer(new Vector2(10, 20), new Vector2(1, 1));
        s.SetPointer(new Vector2(float.NaN, 3), new Vector2(float.NaN, float.PositiveInfinity));
        Assert.Equal(new Vector2(10, 20), s.PointerPosition);          // a position that is no number is not believed
        Assert.Equal(new Vector2(0, M), s.PointerDelta);
        s.SetTouches(new[] { new Touch { FingerId = 0, Phase = TouchPhase.Moved, Position = new Vector2(float.PositiveInfinity, 0), DeltaPosition = new Vector2(-1e20f, float.NaN), DeltaTime = float.NaN } });
        var t = s.GetTouch(0);
        Assert.Equal(new Vector2(-M, 0), t.DeltaPosition);
        Assert.True(float.IsFinite(t.Position.X));
        Assert.Equal(0f, t.DeltaTime);
    }
}
