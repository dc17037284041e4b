using Quarrivel.Desktop.Tests.Cli;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>
/// The window's input device under real X events: the built game runs in its own window and records
/// what its device produced (<c>--record</c>) while xdotool plays the player; the recording, replayed
/// frame by frame, is what the game saw.
/// </summary>
[Collection(WindowCollection.Name)]
public class DeviceInputTests
{
    const int Width = 480, Height = 360;

    sealed record Frame(long Number, Vector2 Position, Vector2 Delta, bool Down, bool Held, bool Up,
        bool Back, bool Fire1, bool Fire2);

    /// <summary>
    /// Plays <paramref name="player"/> against the scene's window, then quits the game once what it did
    /// has had time to reach a frame, and returns the frames the game recorded.
    /// </summary>
    static List<Frame> Play(string scene, Action<XWindow> player, string? startedWhenLogged = null)
    {
        using var dir = new TempDir();
        var recording = Path.Combine(dir.Path, "device.txt");
        int frames;
        using (var game = GameProcess.Start("--scene", scene, "--size", $"{Width}x{Height}", "--record", recording))
        {
            var w = game.WaitForWindow();
            Assert.Equal((Width, Height), (w.Width, w.Height));
            if (startedWhenLogged != null) game.WaitForLog(startedWhenLogged);
            game.WaitForRecordedFrames(recording, 10);   // the scene is running its frames, however slowly
            Xdo.FrameClock = () => GameProcess.RecordedFrames(recording);
            try { player(w); }
            finally { Xdo.FrameClock = null; }
            Xdo.Wait(TimeSpan.FromSeconds(1));
            Assert.False(game.HasExited, "the game ended before the player was done" + game.Describe());
            Assert.True(0 == game.Quit(), game.Describe());
            frames = game.Report().GetProperty("frames").GetInt32();
        }
        var source = ScriptInputSource.FromFile(recording);
        var state = new InputState();
        var seen = new List<Frame>();
        for (int f = 1; f <= frames; f++)
        {
            state.BeginFrame();
            source.Sample(state, f);
            seen.Add(new Frame(f, state.PointerPosition, state.PointerDelta, state.GetButtonDown(0), state.GetButton(0),
                state.GetButtonUp(0), state.BackPressed, state.GetNamedButtonDown("Fire1"), state.GetNamedButtonDown("Fire2")));
        }
        return seen;
    }

    static Vector2 Sum(IEnumerable<Frame> frames) => frames.Aggregate(Vector2.Zero, (a, f) => a + f.Delta);

    static Vector2 DragMotion(List<Frame> frames)
    {
        Assert.Single(frames, f => f.Down);
        Assert.Single(frames, f => f.Up);
        int press = frames.FindIndex(f => f.Down), release = frames.FindIndex(f => f.Up);
        Assert.True(frames.Skip(press).Take(release - press).All(f => f.Held));
        return Sum(frames.Skip(press + 1).Take(release - press));
    }

    [WindowFact]
    public void A_drag_is_one_press_the_exact_motion_in_screen_pixels_with_y_up_and_one_release()
    {
        var frames = Play("Demo", w =>
        {
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
            Xdo.MoveTo(w.X + 100, w.Y + 100);
            Xdo.Pause(Xdo.Hold);
            Xdo.Down();
            Xdo.Pause(Xdo.Hold);
            for (int i = 1; i <= 6; i++) { Xdo.MoveTo(w.X + 100 + 10 * i, w.Y + 100 - 5 * i); Xdo.Pause(TimeSpan.FromMilliseconds(40)); }
            Xdo.Pause(Xdo.Hold);
            Xdo.Up();
        });
        Assert.Equal(new Vector2(60, 30), DragMotion(frames));
        Assert.Equal(new Vector2(160, Height - 70), frames.First(f => f.Up).Position);
        Assert.Equal(Vector2.Zero, frames[0].Delta);     // the jump from wherever the pointer was is not motion
        Assert.Equal(Vector2.Zero, frames[1].Delta);
    }

    [WindowFact]
    public void At_a_rendering_resolution_of_half_the_window_positions_and_motion_are_halved()
    {
        var frames = Play("Demo", w =>
        {
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
            Xdo.Tap("h");     // the demo's key for half the rendering resolution
            Xdo.Drag(w.X + 100, w.Y + 100, w.X + 180, w.Y + 60, steps: 4);
        });
        Assert.Equal(new Vector2(40, 20), DragMotion(frames));
        Assert.Equal(new Vector2(90, (Height - 60) / 2f), frames.First(f => f.Up).Position);
    }

    [WindowFact]
    public void Keys_held_for_two_frames_press_once_and_the_named_buttons_are_the_left_modifiers()
    {
        var frames = Play("Demo", w =>
        {
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
            Xdo.MoveTo(w.X + 50, w.Y + 50);
            Xdo.Tap("Escape");
            Xdo.Tap("Control_L");
            Xdo.Tap("Alt_L");
            Xdo.Down(); Xdo.Pause(Xdo.Hold); Xdo.Up();    // a click fires neither named button
            Xdo.Pause(Xdo.Hold);
        });
        Assert.Single(frames, f => f.Back);
        Assert.Single(frames, f => f.Fire1);
        Assert.Single(frames, f => f.Fire2);
        int back = frames.FindIndex(f => f.Back), fire1 = frames.FindIndex(f => f.Fire1), fire2 = frames.FindIndex(f => f.Fire2);
        Assert.True(back < fire1 && fire1 < fire2);
        Assert.True(frames.FindIndex(f => f.Down) > fire2);
    }

    [WindowFact]
    public void A_locked_pointer_moves_without_bounds_and_drags_by_relative_motion()
    {
        // The climbing scene locks the pointer as it starts; absolute moves would show no motion now.
        // The scene has locked the pointer by the time its device manager changes the resolution.
        var frames = Play("Mian", w =>
        {
            Xdo.Wait(TimeSpan.FromMilliseconds(300));
            for (int i = 0; i < 8; i++) { Xdo.MoveBy(100, 10); Xdo.Pause(TimeSpan.FromMilliseconds(40)); }
            Xdo.DragBy(-35, 21, steps: 7);
            Xdo.Pause(Xdo.Hold);
        }, startedWhenLogged: GameProcess.StartedUp);
        Assert.Equal(new Vector2(765, -101), Sum(frames));
        Assert.Equal(new Vector2(-35, -21), DragMotion(frames));
        var last = frames[^1];
        Assert.True(last.Position.X > Width, $"the virtual position {last.Position} is not held inside the window");
        var start = frames.First(f => f.Delta != Vector2.Zero);
        Assert.Equal(start.Position - start.Delta + new Vector2(765, -101), last.Position); // motion is the only change
    }
}
