using Quarrivel.Engine.Input;

namespace Quarrivel.Engine.Tests.Input;

public class DeviceTrackingTests
{
    [Fact]
    public void The_pointer_jumps_of_the_first_frame_and_of_lock_changes_are_not_motion()
    {
        // raw position, locked → position, delta
        var frames = new (float rx, float ry, bool locked, float px, float py, float dx, float dy)[]
        {
            (0, 0, false, 0, 0, 0, 0),             // a window's first frame: nothing read yet
            (640, 360, false, 640, 360, 0, 0),     // the second: wherever the pointer was
            (650, 355, false, 650, 355, 10, -5),
            (650, 355, true, 650, 355, 0, 0),      // locking recentres the raw pointer: no jump
            (640, 360, true, 650, 355, 0, 0),      // ...wherever the platform put it
            (700, 400, true, 710, 395, 60, 40),    // locked: a virtual position that carries on
            (5700, 400, true, 5710, 395, 5000, 0), // and is not held inside the window
            (300, 200, false, 300, 200, 0, 0),     // released: back to the real pointer, no jump
            (640, 360, false, 640, 360, 0, 0),     // ...and the recentring reported a frame late is no jump either
            (641, 358, false, 641, 358, 1, -2),
        };
        var tracker = new PointerTracker();
        foreach (var f in frames)
        {
            tracker.Update(new Vector2(f.rx, f.ry), f.locked, out var p, out var d);
            Assert.Equal((new Vector2(f.px, f.py), new Vector2(f.dx, f.dy)), (p, d));
        }
    }

    [Fact]
    public void After_a_reset_the_next_frame_is_a_first_frame_again()
    {
        var tracker = new PointerTracker();
        tracker.Update(new Vector2(1, 1), false, out _, out _);
        tracker.Reset();
        tracker.Update(new Vector2(500, 1), false, out var p, out var d);
        Assert.Equal((new Vector2(500, 1), Vector2.Zero), (p, d));
        tracker.Update(new Vector2(700, 1), false, out p, out d);
        Assert.Equal((new Vector2(700, 1), Vector2.Zero), (p, d));
        tracker.Update(new Vector2(703, 1), false, out p, out d);
        Assert.Equal((new Vector2(703, 1), new Vector2(3, 0)), (p, d));
    }

    [Fact]
    public void Touch_phases_follow_the_contact_points_the_platform_lists()
    {
        var tracker = new TouchTracker();
        string Step(params RawTouch[] raw) => string.Join(", ", tracker.Update(raw).ToArray()
            .Select(t => $"{t.FingerId} {t.Phase} {t.Position} {t.DeltaPosition}"));

        Assert.Equal("7 Began (10, 10) (0, 0)", Step(new RawTouch(7, new Vector2(10, 10))));
        Assert.Equal("7 Stationary (10, 10) (0, 0), 2 Began (0, 5) (0, 0)",
            Step(new RawTouch(7, new Vector2(10, 10)), new RawTouch(2, new Vector2(0, 5))));
        // the platform lists them in another order: identity follows the identifier, not the index
        Assert.Equal("2 Moved (1, 5) (1, 0), 7 Moved (10, 8) (0, -2)",
            Step(new RawTouch(2, new Vector2(1, 5)), new RawTouch(7, new Vector2(10, 8))));
        Assert.Equal("2 Moved (3, 5) (2, 0), 7 Ended (10, 8) (0, 0)", Step(new RawTouch(2, new Vector2(3, 5))));
        Assert.Equal("2 Ended (3, 5) (0, 0)", Step());
        Assert.Equal("", Step());
        // an identifier used again after it ended is a new touch
        Assert.Equal("7 Began (4, 4) (0, 0)", Step(new RawTouch(7, new Vector2(4, 4))));
    }

    [Fact]
    public void More_fingers_than_the_state_holds_are_dropped_without_losing_the_first_ones()
    {
        var tracker = new TouchTracker();
        var raw = Enumerable.Range(0, InputState.MaxTouches + 3).Select(i => new RawTouch(i, new Vector2(i, i))).ToArray();
        var touches = tracker.Update(raw).ToArray();
        Assert.Equal(Enumerable.Range(0, InputState.MaxTouches), touches.Select(t => t.FingerId));
        touches = tracker.Update(raw).ToArray();
        Assert.All(touches, t => Assert.Equal(TouchPhase.Stationary, t.Phase));
    }
}
