/*
 * Runs a made-up input device through a recorder, parses the text it wrote and plays that back,
 * then compares the two runs frame by frame as strings. RoundTrip does this using Run, which steps
 * an InputState, and Snapshot, which turns the state into text. Other tests check the wording of
 * the recorded lines, the recorded frame lengths against a second runtime's clock, and that
 * recording allocates nothing once warmed up.
 */
using Quarrivel.Engine.Input;

namespace Quarrivel.Engine.Tests.Input;

/// <summary>What a device produced, recorded and replayed, must be the same input on every frame.</summary>
public class InputRecorderTests
{
    /// <summary>A device made of per-frame actions on the state, like a real one drives it.</summary>
    sealed class FakeDevice : IInputSource
    {
        readonly Dictionary<long, Action<InputState>> _frames;
        public FakeDevice(Dictionary<long, Action<InputState>> frames) => _frames = frames;
        public void Sample(InputState state, long frame)
        {
            // Touches are cleared on each frame, so those set on frame 15 do not linger into 16
            // unless that frame's action sets them again.
            state.SetTouches(ReadOnlySpan<Touch>.Empty);
            if (_frames.TryGetValue(frame, out var act)) act(state);
        }
    }

    /// <summary>
    /// The R format gives floats text that reads back to the same value, so two equal snapshots
    /// mean equal pointer and touch numbers, not merely close ones.
    /// </summary>
    static string Snapshot(InputState s)
    {
        var parts = new List<string>
        {
            $"p {s.PointerPosition.X:R},{s.PointerPosition.Y:R} d {s.PointerDelta.X:R},{s.PointerDelta.Y:R}",
        };
        // Idle buttons and keys are left out; one pressed and released inside a frame still shows,
        // through its down and up flags.
        for (int b = 0; b < InputState.ButtonCount; b++)
            if (s.GetButton(b) || s.GetButtonDown(b) || s.GetButtonUp(b))
                parts.Add($"b{b} {s.GetButtonDown(b)}/{s.GetButton(b)}/{s.GetButtonUp(b)}");
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (s.GetKey(k) || s.GetKeyDown(k) || s.GetKeyUp(k))
                parts.Add($"{k} {s.GetKeyDown(k)}/{s.GetKey(k)}/{s.GetKeyUp(k)}");
        for (int i = 0; i < s.TouchCount; i++)
        {
            var t = s.GetTouch(i);
            parts.Add($"t{t.FingerId} {t.Phase} {t.Position.X:R},{t.Position.Y:R} {t.DeltaPosition.X:R},{t.DeltaPosition.Y:R}");
        }
        for (int i = 0; i < s.ApplicationEventCount; i++) parts.Add("app " + s.GetApplicationEvent(i));
        return string.Join("; ", parts);
    }

    static List<string> Run(IInputSource source, int frames)
    {
        var state = new InputState();
        var seen = new List<string>();
        // Frames count from 1 as they do in scripts, and BeginFrame comes first so that down, up
        // and motion cover one frame only.
        for (int f = 1; f <= frames; f++)
        {
            state.BeginFrame();
            source.Sample(state, f);
            seen.Add(Snapshot(state));
        }
        return seen;
    }

    static (List<string> live, List<string> replayed, string text) RoundTrip(FakeDevice device, int frames)
    {
        var writer = new StringWriter();
        List<string> live;
        // Leaving the using block disposes the recorder before the text is read, so anything it
        // writes at the end is included; ownsWriter: false leaves the writer to this method.
        using (var recorder = new InputRecorder(device, writer, ownsWriter: false)) live = Run(recorder, frames);
        var text = writer.ToString();
        var replayed = Run(ScriptInputSource.FromText(text), frames);
        return (live, replayed, text);
    }

    [Fact]
    public void A_recorded_run_replays_exactly()
    {
        // The actions below change x and y as they run, so this device can be played only once;
        // the replay reads the text and does not call them.
        float x = 311.3f, y = 97.7f;
        var frames = new Dictionary<long, Action<InputState>>
        {
            [1] = s => s.SetPointer(new Vector2(x, y), default),                 // first frame: a jump, no motion
            [2] = s => s.SetPointer(new Vector2(x += 0.1f, y -= 0.3f), new Vector2(0.1f, -0.3f)),
            [3] = s => { s.SetButton(0, true); s.SetPointer(new Vector2(x += 1e-3f, y), new Vector2(1e-3f, 0)); },
            [4] = s => s.SetPointer(new Vector2(x = 5000.25f, y = -1234.5f), new Vector2(7, 7)), // position and motion disagree
            [5] = s => { s.SetButton(0, false); s.SetButton(1, true); s.SetKey(Key.Escape, true); },
            [6] = s => { s.SetButton(1, false); s.SetKey(Key.Escape, false); s.SetKey(Key.LeftControl, true); },
            [9] = s => { s.SetKey(Key.LeftControl, false); s.SetKey(Key.A, true); s.SetKey(Key.A, false); },   // tapped inside a frame
            [10] = s => { s.SetKey(Key.B, true); s.SetButton(2, true); s.SetButton(2, false); },
            [11] = s => { s.SetKey(Key.B, false); s.SetKey(Key.B, true); },    // released and pressed again
            [12] = s => { s.SetKey(Key.B, false); s.SetKey(Key.C, true); },
            [14] = s => s.SetKey(Key.C, false),
            [15] = s =>
            {
                // Fingers 0 and 4 make the identifiers differ from the list positions, and 1e-7
                // tests that tiny motion is not rounded away.
                s.SetTouches(new[]
                {
                    new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = new Vector2(1.5f, 2.25f) },
                    new Touch { FingerId = 4, Phase = TouchPhase.Moved, Position = new Vector2(9, 9), DeltaPosition = new Vector2(-0.7f, 1e-7f) },
                });
                s.PostApplicationEvent(ApplicationEvent.FocusLost);
                s.PostApplicationEvent(ApplicationEvent.Pause);
            },
            [16] = s => { s.PostApplicationEvent(ApplicationEvent.Resume); s.PostApplicationEvent(ApplicationEvent.FocusGained); s.SetKey(Key.Space, true); },
            [17] = s => { s.SetKey(Key.Space, false); s.SetKey(Key.Space, true); s.SetKey(Key.Space, false); }, // up, down, up
            [18] = s => s.PostApplicationEvent(ApplicationEvent.Quit),
            [19] = s => s.SetKey(Key.F11, true),                                // still held when the run ends
        };
        // Twenty frames include 7, 8, 13 and 20, which have no action and must replay as quiet
        // ones.
        var (live, replayed, text) = RoundTrip(new FakeDevice(frames), 20);
        Assert.Equal(live, replayed);
        // Escape goes down on 5 and up on 6, which is just what one key line expands to;
        // LeftControl lasts from 6 to 9 and needs two lines.
        Assert.Contains("5 key Escape", text);           // a one-frame press reads as a tap
        Assert.Contains("6 keydown LeftControl", text);  // a hold reads as down and up
        Assert.Contains("9 keyup LeftControl", text);
        Assert.Contains("19 keydown F11", text);
        Assert.Contains("5 press 1", text);
    }

    [Fact]
    public void A_plain_drag_records_as_the_lines_a_person_would_write()
    {
        var frames = new Dictionary<long, Action<InputState>>
        {
            [2] = s => s.SetButton(0, true),
            [3] = s => s.MovePointer(new Vector2(4, -2)),
            [4] = s => s.SetButton(0, false),
            [6] = s => { s.SetKey(Key.Escape, true); },
            [7] = s => { s.SetKey(Key.Escape, false); },
        };
        var (_, _, text) = RoundTrip(new FakeDevice(frames), 8);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#'));
        // Button 0 is the default, so press and release carry no number.
        Assert.Equal(new[] { "2 press", "3 move 4 -2", "4 release", "6 key Escape" }, lines);
    }

    [Fact]
    public void With_the_clock_each_frame_records_its_length_so_a_replay_steps_the_same()
    {
        var frameLengths = new[] { 1 / 60.0, 0.031, 0.25, 0.0001, 1 / 144.0 };
        var live = new Runtime();
        var writer = new StringWriter();
        // No device is wrapped, so the recording holds only frame lengths, which the recorder
        // takes from the live clock.
        var recorder = new InputRecorder(null, writer, ownsWriter: false, clock: live.Clock);
        live.AddSystem(new InputSystem(recorder));
        foreach (var t in frameLengths) live.RunFrame(t);
        recorder.Dispose();

        var script = InputScript.Parse(writer.ToString());
        var replay = new Runtime();
        for (int f = 1; f <= frameLengths.Length; f++)
        {
            // FrameTime is null for a frame without a dt line, so a missing length fails here.
            double? t = script.FrameTime(f);
            Assert.NotNull(t);
            replay.RunFrame(t.Value);
        }
        Assert.Equal(live.Clock.FixedStepCount, replay.Clock.FixedStepCount);
        // This is plain equality on doubles: the recorded text must keep enough digits to restore
        // each length exactly, or the sums drift apart.
        Assert.Equal(live.Clock.Time, replay.Clock.Time);
        Assert.Equal(live.Clock.RealTime, replay.Clock.RealTime);
        Assert.Equal(frameLengths, Enumerable.Range(1, frameLengths.Length).Select(f => script.FrameTime(f)!.Value));
    }

    [Fact]
    public void Recording_writes_no_garbage_per_frame()
    {
        var device = new FakeDevice(new Dictionary<long, Action<InputState>>());
        var state = new InputState();
        var recorder = new InputRecorder(device, new StreamWriter(Stream.Null), ownsWriter: true);
        var touches = new[] { new Touch { FingerId = 1, Phase = TouchPhase.Moved, Position = new Vector2(3.3f, 4.4f) } };
        void Frame(long f)
        {
            state.BeginFrame();
            state.MovePointer(new Vector2(0.25f, -1));
            state.SetButton(0, f % 2 == 0);
            state.SetKey(Key.Space, f % 3 == 0);
            state.SetTouches(touches);
            recorder.Record(state, f);
        }
        // These frames take the one-time costs. The button changes on each frame and Space goes
        // down on every third, so both kinds of line are written before measuring starts.
        for (int f = 1; f <= 20; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 21; f <= 500; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        recorder.Dispose();
    }
}
