/*
 * Feeds text scripts of timed input into an engine and checks what game code sees on each frame. A
 * script line starts with the number of its frame; EngineWith parses the text into a source, wraps
 * it in an InputSystem and adds that to a new Runtime, and each RunFrame then plays one frame's
 * lines. Probe and AppListener record from inside component callbacks, while the touch and
 * late-source tests read input.State between frames. The allocation test drives source and state
 * directly, without an engine.
 */
using Quarrivel.Engine.Input;

namespace Quarrivel.Engine.Tests.Input;

/// <summary>Scripts replayed through the input system of a running engine.</summary>
public class ScriptReplayTests
{
    sealed class AppListener : Component
    {
        /// <summary>
        /// The frame number is stored with each event, so one list comparison checks frame, order
        /// and the absence of extra calls.
        /// </summary>
        public readonly List<string> Heard = new();
        protected internal override void OnApplicationFocus(bool focused) => Heard.Add($"{Time.FrameCount} focus {focused}");
        protected internal override void OnApplicationPause(bool paused) => Heard.Add($"{Time.FrameCount} pause {paused}");
        protected internal override void OnApplicationQuit() => Heard.Add($"{Time.FrameCount} quit");
    }

    sealed class Probe : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Reads the state during the frame, so a flag set or cleared too early or too late for
        /// component code shows in the recorded line.
        /// </summary>
        protected internal override void Update()
        {
            var s = Quarrivel.Engine.Input.Input.State;
            Seen.Add($"{Time.FrameCount}: at {s.PointerPosition} moved {s.PointerDelta}"
                + $" down {s.GetButtonDown(0)} held {s.GetButton(0)} up {s.GetButtonUp(0)}"
                + $" esc {s.GetKeyDown(Key.Escape)}/{s.GetKey(Key.Escape)}/{s.GetKeyUp(Key.Escape)} back {s.BackPressed}"
                + $" fire1 {s.GetNamedButtonDown("Fire1")}/{s.GetNamedButton("Fire1")}/{s.GetNamedButtonUp("Fire1")}");
        }
    }

    static (Runtime engine, InputSystem input) EngineWith(string script)
    {
        var engine = new Runtime();
        var input = engine.AddSystem(new InputSystem(ScriptInputSource.FromText(script)));
        return (engine, input);
    }

    [Fact]
    public void Handlers_see_each_frame_of_a_drag_with_its_flags_for_one_frame()
    {
        // Frame 3 adds its two motions to (2, -2), taking the pointer from (103, 204) to (105,
        // 202). A key line is a whole tap, down on frame 5 and up on frame 6, while keydown holds
        // LeftControl, which drives Fire1, until the keyup on frame 8.
        var (engine, _) = EngineWith("""
            1 pointer 100 200
            2 press
            2 move 3 4
            3 move 1 -1
            3 move 1 -1          # two motions in one frame add up
            4 release
            5 key Escape
            6 keydown LeftControl
            8 keyup LeftControl
            """);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        for (int i = 0; i < 8; i++) engine.RunFrame(1.0 / 60);
        Assert.Equal(new[]
        {
            "1: at (100, 200) moved (0, 0) down False held False up False esc False/False/False back False fire1 False/False/False",
            "2: at (103, 204) moved (3, 4) down True held True up False esc False/False/False back False fire1 False/False/False",
            "3: at (105, 202) moved (2, -2) down False held True up False esc False/False/False back False fire1 False/False/False",
            "4: at (105, 202) moved (0, 0) down False held False up True esc False/False/False back False fire1 False/False/False",
            "5: at (105, 202) moved (0, 0) down False held False up False esc True/True/False back True fire1 False/False/False",
            "6: at (105, 202) moved (0, 0) down False held False up False esc False/False/True back False fire1 True/True/False",
            "7: at (105, 202) moved (0, 0) down False held False up False esc False/False/False back False fire1 False/True/False",
            "8: at (105, 202) moved (0, 0) down False held False up False esc False/False/False back False fire1 False/False/True",
        }, probe.Seen);
    }

    [Fact]
    public void Application_events_reach_components_on_their_frame_as_the_platform_delivers_them()
    {
        var (engine, _) = EngineWith("2 app focus-lost\n2 app pause\n4 app resume\n4 app focus-gained\n6 app quit\n");
        var listener = new SceneObject("l").AddComponent<AppListener>();
        // The seventh frame has no script line and shows that nothing is heard again after the
        // quit on frame 6.
        for (int i = 0; i < 7; i++) engine.RunFrame(1.0 / 60);
        Assert.Equal(new[] { "2 focus False", "2 pause True", "4 pause False", "4 focus True", "6 quit" }, listener.Heard);
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void A_frame_has_exactly_its_touch_lines_and_each_touch_knows_the_time_since_it_last_changed()
    {
        // A stationary line is not a change: finger 0 begins on frame 1 and next moves on frame 4,
        // so its delta time grows 20, 40, 60 ms at 0.02 s a frame. Finger 1 changes on each of its
        // frames and stays at 20 ms.
        var (engine, input) = EngineWith("""
            1 touch 0 began 10 10 0 0
            2 touch 0 stationary 10 10 0 0
            2 touch 1 began 50 50 0 0
            3 touch 0 stationary 10 10 0 0
            3 touch 1 moved 52 50 2 0
            4 touch 0 moved 13 10 3 0
            4 touch 1 ended 52 50 0 0
            """);
        var seen = new List<string>();
        for (int f = 1; f <= 5; f++)
        {
            engine.RunFrame(0.02);
            var s = input.State;
            var touches = Enumerable.Range(0, s.TouchCount).Select(i => s.GetTouch(i))
                .Select(t => $"{t.FingerId} {t.Phase} {t.Position} {t.DeltaPosition} {Math.Round(t.DeltaTime * 1000)}ms");
            // Join runs the lazy query here, before the next RunFrame changes the state it reads.
            seen.Add($"{f}: " + string.Join(", ", touches));
        }
        Assert.Equal(new[]
        {
            "1: 0 Began (10, 10) (0, 0) 20ms",
            "2: 0 Stationary (10, 10) (0, 0) 20ms, 1 Began (50, 50) (0, 0) 20ms",
            "3: 0 Stationary (10, 10) (0, 0) 40ms, 1 Moved (52, 50) (2, 0) 20ms",
            "4: 0 Moved (13, 10) (3, 0) 60ms, 1 Ended (52, 50) (0, 0) 20ms",
            "5: ",
        }, seen);
        Assert.True(input.State.TouchSupported);
    }

    [Fact]
    public void A_source_attached_late_skips_the_frames_it_never_saw()
    {
        var engine = new Runtime();
        // These frames make 4 the first one the source is sampled on, so the press of frame 2 is
        // dropped instead of being applied late.
        for (int i = 0; i < 3; i++) engine.RunFrame(1.0 / 60);
        var source = ScriptInputSource.FromText("2 press\n4 move 5 0\n");
        var input = engine.AddSystem(new InputSystem(source));
        engine.RunFrame(1.0 / 60);
        Assert.False(input.State.GetButton(0));
        Assert.Equal(new Vector2(5, 0), input.State.PointerDelta);
        Assert.True(source.Finished);
    }

    [Fact]
    public void Replaying_a_script_allocates_nothing_per_frame()
    {
        var lines = string.Join("\n", Enumerable.Range(1, 400).Select(f =>
            f % 7 == 0 ? $"{f} touch 0 moved {f} 1 1 0" : f % 5 == 0 ? $"{f} key Space" : $"{f} move 1 -1"));
        var state = new InputState();
        var source = ScriptInputSource.FromText(lines);
        // Ten frames cover the three kinds of line (move, key on 5 and 10, touch on 7), so
        // first-call work is done before counting starts.
        for (int f = 1; f <= 10; f++) { state.BeginFrame(); source.Sample(state, f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 11; f <= 400; f++) { state.BeginFrame(); source.Sample(state, f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
