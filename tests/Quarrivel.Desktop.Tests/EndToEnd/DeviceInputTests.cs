using Quarrivel.Desktop.Devices;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Raylib_cs;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>
/// The window's input device under real X events: a window of its own in this process runs the input
/// system on the device while xdotool plays the player, and every frame's input state is kept.
/// </summary>
[Collection(WindowCollection.Name)]
public class DeviceInputTests
{
    const string Title = "Quarrivel device test";

    sealed record Frame(long Number, Vector2 Position, Vector2 Delta, bool Down, bool Held, bool Up,
        bool Back, bool Fire1, bool Fire2, bool Locked, int Width, int Height);

    /// <summary>
    /// Runs the window until <paramref name="player"/> is done, then a few frames more.
    /// <paramref name="onFrame"/> may set the game's requests (lock, visibility) on the state.
    /// </summary>
    static List<Frame> Play(Action<XWindow> player, Action<InputState, long>? onFrame = null, RaylibInput? device = null)
    {
        var frames = new List<Frame>();
        var runtime = new Runtime();
        var input = runtime.AddSystem(new InputSystem(device ?? new RaylibInput()));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(480, 360, Title);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            Exception? failure = null;
            var driver = new Thread(() =>
            {
                try { player(Xdo.WaitForWindow("^" + Title + "$", TimeSpan.FromSeconds(20))); }
                catch (Exception e) { failure = e; }
            });
            driver.Start();
            int after = 0;
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); after < 10 && clock.Elapsed < TimeSpan.FromSeconds(60);)
            {
                if (!driver.IsAlive) after++;
                runtime.RunFrame(Raylib.GetFrameTime());
                var s = input.State;
                frames.Add(new Frame(runtime.Clock.FrameCount, s.PointerPosition, s.PointerDelta,
                    s.GetButtonDown(0), s.GetButton(0), s.GetButtonUp(0), s.BackPressed,
                    s.GetNamedButtonDown("Fire1"), s.GetNamedButtonDown("Fire2"), s.PointerLocked,
                    Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                onFrame?.Invoke(s, runtime.Clock.FrameCount);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
                Raylib.EndDrawing();
            }
            driver.Join();
            if (failure != null) throw new InvalidOperationException("the player failed: " + failure.Message, failure);
        }
        finally { Raylib.CloseWindow(); }
        return frames;
    }

    static Vector2 Sum(IEnumerable<Frame> frames) => frames.Aggregate(Vector2.Zero, (a, f) => a + f.Delta);

    [WindowFact]
    public void A_drag_is_one_press_the_exact_motion_in_screen_pixels_with_y_up_and_one_release()
    {
        var frames = Play(w =>
        {
            Xdo.MoveTo(w.X + 100, w.Y + 100);
            Xdo.Wait(Xdo.Hold);
            Xdo.Down();
            Xdo.Wait(Xdo.Hold);
            for (int i = 1; i <= 6; i++) { Xdo.MoveTo(w.X + 100 + 10 * i, w.Y + 100 - 5 * i); Xdo.Wait(TimeSpan.FromMilliseconds(40)); }
            Xdo.Wait(Xdo.Hold);
            Xdo.Up();
        });
        Assert.Single(frames, f => f.Down);
        Assert.Single(frames, f => f.Up);
        int press = frames.FindIndex(f => f.Down), release = frames.FindIndex(f => f.Up);
        Assert.True(frames.Skip(press).Take(release - press).All(f => f.Held));
        Assert.Equal(new Vector2(60, 30), Sum(frames.Skip(press + 1).Take(release - press)));
        var at = frames[release];
        Assert.Equal(new Vector2(160, at.Height - 70), at.Position);
        Assert.Equal(Vector2.Zero, frames[0].Delta);     // the jump from wherever the pointer was is not motion
        Assert.Equal(Vector2.Zero, frames[1].Delta);
    }

    [WindowFact]
    public void At_a_rendering_resolution_of_half_the_window_positions_and_motion_are_halved()
    {
        var device = new RaylibInput { WindowToScreen = p => p * 0.5f };
        var frames = Play(w =>
        {
            Xdo.Drag(w.X + 100, w.Y + 100, w.X + 180, w.Y + 60, steps: 4);
        }, device: device);
        int press = frames.FindIndex(f => f.Down), release = frames.FindIndex(f => f.Up);
        Assert.Equal(new Vector2(40, 20), Sum(frames.Skip(press + 1).Take(release - press)));
        Assert.Equal(new Vector2(90, (frames[release].Height - 60) / 2f), frames[release].Position);
    }

    [WindowFact]
    public void Keys_held_for_two_frames_press_once_and_the_named_buttons_are_the_left_modifiers()
    {
        var frames = Play(w =>
        {
            Xdo.MoveTo(w.X + 50, w.Y + 50);
            Xdo.Tap("Escape");
            Xdo.Tap("Control_L");
            Xdo.Tap("Alt_L");
            Xdo.Down(); Xdo.Wait(Xdo.Hold); Xdo.Up();    // a click fires neither named button
        });
        Assert.Single(frames, f => f.Back);
        Assert.Single(frames, f => f.Fire1);
        Assert.Single(frames, f => f.Fire2);
        int back = frames.FindIndex(f => f.Back), fire1 = frames.FindIndex(f => f.Fire1), fire2 = frames.FindIndex(f => f.Fire2);
        Assert.True(back < fire1 && fire1 < fire2);
        Assert.True(frames.FindIndex(f => f.Down) > fire2);
    }

    [WindowFact]
    public void A_locked_pointer_moves_without_bounds_and_locking_and_releasing_it_make_no_jump()
    {
        bool lockNow = false, unlockNow = false;
        var frames = Play(w =>
        {
            Xdo.MoveTo(w.X + 200, w.Y + 150);
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
            lockNow = true;
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
            for (int i = 0; i < 8; i++) { Xdo.MoveBy(100, 10); Xdo.Wait(TimeSpan.FromMilliseconds(40)); }
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
            unlockNow = true;
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
        }, (state, _) =>
        {
            if (lockNow) { state.PointerLocked = true; state.PointerVisible = false; }
            if (unlockNow) { state.PointerLocked = false; state.PointerVisible = true; }
        });
        int locked = frames.FindIndex(f => f.Locked);
        int unlocked = frames.FindIndex(locked, f => !f.Locked);
        Assert.True(locked > 0 && unlocked > locked, "the lock was requested and released");
        var before = frames[locked];
        Assert.Equal(new Vector2(200, before.Height - 150), before.Position);
        var lockedFrames = frames.Skip(locked + 1).Take(unlocked - locked - 1).ToList();
        Assert.Equal(new Vector2(800, -80), Sum(lockedFrames));
        var last = lockedFrames[^1];
        Assert.Equal(before.Position + new Vector2(800, -80), last.Position);   // continues from where it was
        Assert.True(last.Position.X > last.Width, "the virtual position is not held inside the window");
        Assert.Equal(Vector2.Zero, Sum(frames.Skip(unlocked)));                  // releasing it is no motion
        Assert.Equal(before.Position, frames[^1].Position);   // the real pointer again, put back where it was locked
    }
}
