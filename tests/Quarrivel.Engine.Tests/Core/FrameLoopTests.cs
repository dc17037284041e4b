/*
 * Pins down what one RunFrame call does: the order of its phases, how many physics steps it runs,
 * when routines and delayed calls resume, how messages find receivers, and in which order the
 * systems run. Constructing a Runtime makes it current, and scene objects, Time and Input then
 * work against it, so each test creates its runtime before its objects. Small nested components
 * write what they hear into lists and counters. Frame lengths are passed in as numbers, so nothing
 * here waits for the wall clock.
 */
using System.Collections;

namespace Quarrivel.Engine.Tests.Core;

/// <summary>The frame's order and the clock, as written on <see cref="Component"/>.</summary>
public class FrameLoopTests
{
    sealed class StepCounter : Component
    {
        public int Steps;
        /// <summary>
        /// Starts at -1 so that a step which saw a delta of zero differs from no step at all.
        /// </summary>
        public float SeenDelta = -1;
        protected internal override void FixedStep() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// Steps come from scaled time saved up across frames. At scale 0.01, 650 frames of 1/60 s hold
    /// 6.5 steps' worth, so six run and the half is left waiting. The 1/144 row ends exactly on the
    /// 60th step, so rounding in the sum must not lose it.
    /// </summary>
    [Theory]
    // frame length (real s), time scale, frames, expected physics steps (step 1/60 s, at most 5 a frame, frames capped at 0.1 s)
    [InlineData(1.0 / 60, 1f, 60, 60)]
    [InlineData(1.0 / 30, 1f, 30, 60)]
    [InlineData(1.0 / 120, 1f, 120, 60)]   // two half frames make one step
    [InlineData(1.0 / 144, 1f, 144, 60)]
    [InlineData(0.05, 1f, 20, 60)]         // three steps a frame
    [InlineData(1.0 / 60, 2f, 60, 120)]
    [InlineData(1.0 / 60, 0.5f, 60, 30)]
    [InlineData(1.0 / 60, 0.01f, 650, 6)]  // 0.108 s of game time
    [InlineData(1.0 / 60, 0f, 600, 0)]     // time stopped: no steps at all
    [InlineData(0.1, 1f, 10, 50)]          // six due each frame, five allowed, the backlog dropped
    [InlineData(0.25, 1f, 4, 20)]          // a stall counts as 0.1 s
    [InlineData(1.0 / 60, 10f, 6, 30)]     // fast-forward hits the cap
    [InlineData(0.0, 1f, 10, 0)]
    public void Frame_length_and_time_scale_decide_the_physics_steps(double frame, float scale, int frames, int expected)
    {
        var runtime = new Runtime();
        runtime.Clock.TimeScale = scale;
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        for (int i = 0; i < frames; i++) runtime.RunFrame(frame);
        Assert.Equal(expected, counter.Steps);
        Assert.Equal(expected, runtime.Clock.FixedStepCount);
        // During a step Time.DeltaTime is the fixed step, not the frame's length. Rows without
        // steps are left out because SeenDelta is still -1 there.
        if (expected > 0) Assert.Equal(runtime.Clock.FixedDeltaTime, counter.SeenDelta);
    }

    [Theory]
    // a slow stretch (frame length, time scale, frames), then a second of 60 Hz frames at normal speed:
    // the steps the slow stretch could not run are dropped, never made up afterwards
    [InlineData(0.1, 1f, 1, 5 + 60)]       // one long frame: six due, five run
    [InlineData(0.1, 1f, 10, 50 + 60)]     // a slow machine for a second
    [InlineData(1.0 / 60, 10f, 6, 30 + 60)] // fast-forward past the cap
    [InlineData(1.0 / 60, 1f, 60, 60 + 60)] // no cap reached: nothing to drop
    public void Steps_beyond_the_cap_are_dropped_so_the_next_frames_do_not_catch_up(double frame, float scale, int frames, int expected)
    {
        var runtime = new Runtime();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        runtime.Clock.TimeScale = scale;
        for (int i = 0; i < frames; i++) runtime.RunFrame(frame);
        runtime.Clock.TimeScale = 1f;
        // This second is worth exactly 60 steps, so any backlog carried over shows as a surplus:
        // the ten frames of 0.1 s drop one step each, and keeping them would give 120 instead of
        // 110.
        for (int i = 0; i < 60; i++) runtime.RunFrame(1.0 / 60);
        Assert.Equal(expected, counter.Steps);
    }

    sealed class PhaseOrder : Component
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Off during the first frame, so that Heard holds the calls of a single frame.
        /// </summary>
        public bool Armed;
        protected internal override void Update()
        {
            if (Armed) Heard.Add("update");
        }
        protected internal override void LateUpdate()
        {
            if (Armed) Heard.Add("late");
        }
        void Delayed() => Heard.Add("delayed call");
        public void Arm()
        {
            // Both fall due in the same later frame: the delayed call on game time, the routine after one frame.
            Invoke(nameof(Delayed), 0.01f);
            StartRoutine(AfterAFrame());
        }
        IEnumerator AfterAFrame()
        {
            yield return Wait.Frame;
            Heard.Add("routine");
        }
    }

    [Fact]
    public void Within_a_frame_updates_then_due_delayed_calls_then_routines_then_late_updates_run()
    {
        var runtime = new Runtime();
        var o = new SceneObject("o").AddComponent<PhaseOrder>();
        runtime.RunFrame(1.0 / 60);
        // Armed between frames. The delay of 0.01 s is shorter than the 0.0167 s frame, so the
        // delayed call and the routine both fall due in the very next one.
        o.Arm();
        o.Armed = true;
        runtime.RunFrame(1.0 / 60);
        Assert.Equal(new[] { "update", "delayed call", "routine", "late" }, o.Heard);
    }

    [Theory]
    [InlineData(1f, 1.0 / 60, 1f / 60)]
    [InlineData(0f, 1.0 / 60, 0f)]
    [InlineData(0.01f, 1.0 / 60, 0.01f / 60)]
    [InlineData(1f, 0.5, 0.1f)] // capped
    public void Frame_deltas_are_scaled_and_capped(float scale, double frame, float expectedDelta)
    {
        var runtime = new Runtime();
        runtime.Clock.TimeScale = scale;
        runtime.RunFrame(frame);
        Assert.Equal(expectedDelta, Time.DeltaTime, 6);
        // Real delta ignores the time scale but keeps the cap: a 0.5 s frame reads as 0.1 s here
        // too.
        Assert.Equal(MathF.Min((float)frame, 0.1f), Time.RealDeltaTime, 6);
        Assert.Equal(1, Time.FrameCount);
    }

    sealed class Recorder : Component
    {
        public readonly List<string> Heard = new();
        public Action<Recorder>? OnUpdate;
        protected internal override void Start() => Heard.Add("start");
        protected internal override void FixedStep() => Heard.Add("fixed");
        /// <summary>
        /// Logs before calling the hook, so an update that destroys its own object is still on
        /// record.
        /// </summary>
        protected internal override void Update() { Heard.Add("update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Heard.Add("late");
        protected internal override void OnDisable() => Heard.Add("disable");
        protected internal override void OnDestroy() => Heard.Add("destroy");
    }

    [Fact]
    public void A_component_created_during_a_frame_starts_before_its_first_step_or_update()
    {
        var runtime = new Runtime();
        Recorder? child = null;
        var parent = new SceneObject("p").AddComponent<Recorder>();
        // The ??= makes one child only, although the parent updates every frame.
        parent.OnUpdate = _ => child ??= new SceneObject("child").AddComponent<Recorder>();

        runtime.RunFrame(1.0 / 60);
        Assert.NotNull(child);
        Assert.DoesNotContain("update", child.Heard); // joins the next walk, not the one running
        runtime.RunFrame(1.0 / 60);
        // Being first in the list puts start ahead of the fixed steps as well as the updates.
        Assert.Equal("start", child.Heard[0]);
        Assert.Equal(1, child.Heard.Count(h => h == "start"));
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_only_when_switched_on()
    {
        var runtime = new Runtime();
        var r = new SceneObject("r").AddComponent<Recorder>();
        r.Enabled = false;
        runtime.RunFrame(1.0 / 60);
        // Switching off is reported at once, even to a component that has not started; the frame
        // itself adds nothing.
        Assert.Equal(new[] { "disable" }, r.Heard);
        r.Enabled = true;
        runtime.RunFrame(1.0 / 60);
        Assert.Equal(new[] { "disable", "start", "fixed", "update", "late" }, r.Heard);
    }

    [Fact]
    public void Destroying_objects_inside_a_handler_takes_effect_at_the_end_of_the_frame_once()
    {
        var runtime = new Runtime();
        // The tag is there so that the lookup below can show that a destroyed object is no longer
        // found.
        var victim = new SceneObject("victim") { Tag = "Respawn" };
        var v = victim.AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        killer.OnUpdate = self =>
        {
            SceneObject.Destroy(victim);
            SceneObject.Destroy(victim);          // twice is harmless
            SceneObject.Destroy(self.SceneObject); // and itself, mid-walk
        };
        runtime.RunFrame(1.0 / 60);
        Assert.True(victim.IsDestroyed && killer.SceneObject.IsDestroyed);
        // Two Destroy calls on the victim still produce one OnDestroy.
        Assert.Equal(1, v.Heard.Count(h => h == "destroy"));
        Assert.Equal(1, killer.Heard.Count(h => h == "destroy"));
        Assert.Null(SceneObject.FindWithTag("Respawn"));

        // Comparing totals catches a late call of any kind, not just updates.
        int heard = v.Heard.Count + killer.Heard.Count;
        runtime.RunFrame(1.0 / 60);
        Assert.Equal(heard, v.Heard.Count + killer.Heard.Count); // nothing runs after destruction
        Assert.Empty(runtime.Objects);
    }

    sealed class Throws : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates is the number of times the engine called in.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_abandons_only_its_own_handler()
    {
        var runtime = new Runtime();
        var bad = new SceneObject("bad").AddComponent<Throws>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        runtime.RunFrame(1.0 / 60);
        runtime.RunFrame(1.0 / 60);
        // Two calls in two frames: a throwing component is not switched off, and the one after it
        // still gets its update.
        Assert.Equal(2, bad.Updates);
        Assert.Equal(2, good.Heard.Count(h => h == "update"));
    }
}

/// <summary>Timed routines and delayed calls against game and real time.</summary>
public class WaitTests
{
    sealed class Waiter : Component
    {
        /// <summary>
        /// Read when the routine first runs, in the first frame, so a test can set it after
        /// AddComponent as long as no frame has run.
        /// </summary>
        public Wait? What;
        public long ResumedAtFrame = -1;
        protected internal override void Start() => StartRoutine(Run());
        IEnumerator Run()
        {
            yield return What;
            ResumedAtFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// The wait begins in frame 1, so one second at 60 frames a second ends in frame 61. On game
    /// time at scale 0.01, 0.05 s takes 5 real seconds, or 300 frames, and ends in frame 301; 0.5 s
    /// of real time at the same scale takes 30 frames and ends in frame 31.
    /// </summary>
    [Theory]
    // time scale, real time?, seconds, frames run, expected frame of resumption (-1: still waiting)
    [InlineData(1f, false, 1f, 200, 61)]
    [InlineData(1f, true, 1f, 200, 61)]
    [InlineData(0f, false, 1f, 600, -1)]     // game time stands still
    [InlineData(0f, true, 1f, 600, 61)]      // real time goes on
    [InlineData(0.01f, false, 0.05f, 400, 301)]
    [InlineData(0.01f, true, 0.5f, 400, 31)]
    [InlineData(0.5f, false, 0.5f, 200, 61)]
    public void Waits_on_game_time_follow_the_time_scale_and_waits_on_real_time_do_not(
        float scale, bool real, float seconds, int frames, long expected)
    {
        var runtime = new Runtime();
        runtime.Clock.TimeScale = scale;
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.What = real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
        for (int i = 0; i < frames && w.ResumedAtFrame < 0; i++) runtime.RunFrame(1.0 / 60);
        // One frame of slack either way allows for rounding when many sixtieths are added up. A
        // wait that must not end gets no slack.
        if (expected < 0) Assert.Equal(-1, w.ResumedAtFrame);
        else Assert.InRange(w.ResumedAtFrame, expected - 1, expected + 1);
    }

    sealed class Nested : Component
    {
        public readonly List<string> Log = new();
        public bool Gate;
        protected internal override void Start() => StartRoutine(Outer());
        IEnumerator Outer()
        {
            Log.Add("outer");
            // Yielding another enumerator runs it as part of this routine; the next line is
            // reached only when Inner has ended.
            yield return Inner();
            Log.Add("after inner " + Time.FrameCount);
            yield return Wait.Until(() => Gate);
            Log.Add("gate " + Time.FrameCount);
            yield return Wait.EndOfFrame;
            Log.Add("end of frame");
        }
        IEnumerator Inner()
        {
            Log.Add("inner");
            yield return Wait.Frame;
            Log.Add("inner again");
        }
    }

    [Fact]
    public void Nested_routines_run_to_completion_before_the_outer_one_goes_on()
    {
        var runtime = new Runtime();
        var n = new SceneObject("n").AddComponent<Nested>();
        runtime.RunFrame(1.0 / 60); // start: runs up to the frame wait
        runtime.RunFrame(1.0 / 60);
        runtime.RunFrame(1.0 / 60);
        n.Gate = true;
        runtime.RunFrame(1.0 / 60);
        // Frame 1 runs to the wait inside Inner. Frame 2 finishes Inner and goes on in Outer
        // without losing a frame. The gate is closed in frames 2 and 3, opens for frame 4, and the
        // end-of-frame wait resumes within that same frame.
        Assert.Equal(new[] { "outer", "inner", "inner again", "after inner 2", "gate 4", "end of frame" }, n.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_switched_off()
    {
        var runtime = new Runtime();
        var w = new SceneObject("w").AddComponent<Waiter>();
        // Needs about six frames, so the wait is still pending when the object is switched off
        // after one.
        w.What = Wait.Seconds(0.1f);
        runtime.RunFrame(1.0 / 60);
        w.SceneObject.SetActive(false);
        for (int i = 0; i < 30; i++) runtime.RunFrame(1.0 / 60);
        w.SceneObject.SetActive(true);
        for (int i = 0; i < 30; i++) runtime.RunFrame(1.0 / 60);
        // The 30 frames after switching on are 0.5 s, ample for a 0.1 s wait. Still -1 means that
        // the routine was dropped rather than paused, and that Start did not run again to make a
        // new one.
        Assert.Equal(-1, w.ResumedAtFrame);
        Assert.Equal(0, runtime.Routines.Count);
    }

    sealed class Teleporter : Component
    {
        public readonly List<double> Calls = new();
        public void Reteleport() => Calls.Add(Time.Now);
        public void Again()
        {
            // Cancel what is pending, then ask again: the retry pattern of the camera.
            CancelInvoke();
            Invoke(nameof(Reteleport), 0.01f);
        }
    }

    /// <summary>
    /// At scale 0.01, 30 frames are only 0.005 s of game time, short of the 0.01 s delay, while 120
    /// frames are 0.02 s and pass it.
    /// </summary>
    [Theory]
    // time scale, frames, expected calls
    [InlineData(1f, 10, 1)]
    [InlineData(0f, 600, 0)]   // delayed calls wait on game time
    [InlineData(0.01f, 30, 0)]
    [InlineData(0.01f, 120, 1)]
    public void Delayed_calls_run_once_on_game_time(float scale, int frames, int expected)
    {
        var runtime = new Runtime();
        runtime.Clock.TimeScale = scale;
        var t = new SceneObject("cam").AddComponent<Teleporter>();
        t.Invoke(nameof(Teleporter.Reteleport), 0.01f);
        for (int i = 0; i < frames; i++) runtime.RunFrame(1.0 / 60);
        Assert.Equal(expected, t.Calls.Count);
        // A call stays pending until it has run and is then forgotten, so exactly the rows without
        // a call still report one.
        Assert.Equal(expected == 0, t.IsInvoking(nameof(Teleporter.Reteleport)));
    }

    [Fact]
    public void Cancelling_drops_every_pending_call_and_a_new_one_can_follow()
    {
        var runtime = new Runtime();
        var t = new SceneObject("cam").AddComponent<Teleporter>();
        t.Invoke(nameof(Teleporter.Reteleport), 0.5f);
        t.Invoke(nameof(Teleporter.Reteleport), 1f);
        // Cancelling must catch this one too: if Again ran, it would queue a fresh Reteleport and
        // Calls would not stay empty.
        t.Invoke(nameof(Teleporter.Again), 0.2f);
        t.CancelInvoke();
        Assert.False(t.IsInvoking(nameof(Teleporter.Reteleport)));
        // Two seconds, past the longest of the cancelled delays.
        for (int i = 0; i < 120; i++) runtime.RunFrame(1.0 / 60);
        Assert.Empty(t.Calls);

        t.Again();
        t.Again(); // the second replaces the first
        for (int i = 0; i < 120; i++) runtime.RunFrame(1.0 / 60);
        Assert.Single(t.Calls);
    }
}

/// <summary>
/// Messages find methods by name on an object's components, private ones included, and the result
/// says whether any method took the message. A missing receiver is logged as an error only when one
/// was required.
/// </summary>
public class MessageTests
{
    sealed class Rig : Component
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// These methods are reached only through their names as strings, so renaming one breaks
        /// the tests without a compile error.
        /// </summary>
        void Pause() => Heard.Add("Pause");
        void SetSensitivity(float s) => Heard.Add("SetSensitivity " + s);
        void HammerReturn() => Heard.Add("HammerReturn");
    }

    [Theory]
    // message, argument, require a receiver, expected result, expected heard, errors logged
    [InlineData("Pause", null, true, true, "Pause", 0)]
    [InlineData("SetSensitivity", 2.5f, true, true, "SetSensitivity 2.5", 0)]
    [InlineData("HammerReturn", 3, true, true, "HammerReturn", 0)]   // an argument the method does not take
    [InlineData("Teleport", null, false, false, "", 0)]              // nobody listens, and that is allowed
    [InlineData("Teleport", null, true, false, "", 1)]               // nobody listens, and someone should
    [InlineData("SetSensitivity", "high", true, false, "", 1)]       // no method takes a string
    public void Messages_reach_a_receiver_by_name_or_report_its_absence(
        string method, object? argument, bool require, bool expected, string heard, int errors)
    {
        var rt = new Runtime();
        var rig = new SceneObject("Rig").AddComponent<Rig>();
        // False covers both an unknown name and an argument of the wrong type; an argument that is
        // simply not wanted is dropped and the call still counts.
        Assert.Equal(expected, rig.SceneObject.SendMessage(method, argument, require));
        Assert.Equal(heard, string.Join(",", rig.Heard));
        Assert.Equal(errors, rt.Log.Errors);
    }

    sealed class Counter : Component
    {
        public int Returns;
        public float Last;
        void HammerReturn() => Returns++;
        void Aim(float f) => Last = f;
        void Broken() => throw new InvalidOperationException("broken receiver");
    }

    [Fact]
    public void A_prepared_message_allocates_nothing_even_the_first_time_it_is_sent()
    {
        new Runtime();
        var o = new SceneObject("Player");
        var counter = o.AddComponent<Counter>();
        // A second component of the same type shows that a message goes to both and does not stop
        // at the first.
        var second = o.AddComponent<Counter>();
        // Must come before the first reading: the lookup by name is paid for here, so the first
        // send inside the measured stretch is already free.
        o.PrepareMessage("HammerReturn");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) o.SendMessage("HammerReturn");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((3, 3), (counter.Returns, second.Returns));
        // Aim was not prepared, so it is sent outside the measured stretch; it shows that
        // preparing is optional.
        o.SendMessage("Aim", 1.5f);
        Assert.Equal(1.5f, counter.Last);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_hear()
    {
        var rt = new Runtime();
        var o = new SceneObject("Player");
        o.AddComponent<Counter>();
        var rig = o.AddComponent<Rig>();
        // A receiver that throws still counts as one: the result is true, the error goes to the
        // log and nothing reaches the caller.
        Assert.True(o.SendMessage("Broken"));
        Assert.Equal(1, rt.Log.Errors);
        Assert.True(o.SendMessage("Pause"));
        Assert.Equal(new[] { "Pause" }, rig.Heard);
    }

    [Fact]
    public void An_inactive_object_hears_nothing()
    {
        new Runtime();
        var rig = new SceneObject("Rig").AddComponent<Rig>();
        rig.SceneObject.SetActive(false);
        // Rig does have a Pause method, so false here comes from the object being inactive.
        Assert.False(rig.SceneObject.SendMessage("Pause", requireReceiver: false));
        Assert.Empty(rig.Heard);
    }
}

/// <summary>The frame systems' one order, whoever adds them and whenever.</summary>
public class SystemOrderTests
{
    sealed class Placed : IFrameSystem
    {
        public Placed(int order, string name, List<string> heard) { Order = order; Name = name; Heard = heard; }
        public int Order { get; }
        public string Name { get; }
        readonly List<string> Heard;
        public void BeginFrame(Runtime engine) => Heard.Add(Name);
    }

    [Fact]
    public void Systems_run_by_their_place_and_those_of_one_place_in_the_order_they_came()
    {
        var heard = new List<string>();
        var rt = new Runtime();
        // Added out of order on purpose, renderer first. The two game systems share one place, so
        // only their order of arrival can separate them.
        rt.AddSystem(new Placed(SystemOrder.Render, "renderer", heard));
        rt.AddSystem(new Placed(SystemOrder.Game, "game 1", heard));
        rt.AddSystem(new Placed(SystemOrder.Input, "input", heard));
        rt.AddSystem(new Placed(SystemOrder.Game, "game 2", heard));
        rt.AddSystem(new Placed(SystemOrder.Interface, "interface", heard));
        rt.RunFrame(1.0 / 60);
        Assert.Equal(new[] { "input", "interface", "game 1", "game 2", "renderer" }, heard);
        // the runtime's own physics world sits between the interface and the game's systems
        var names = rt.Systems.Select(s => s is Placed p ? p.Name : s.GetType().Name).ToArray();
        // The physics world is not a Placed and writes nothing to heard, so its position can be
        // seen only in the runtime's own list.
        Assert.Equal(new[] { "input", "interface", "PhysicsWorld", "game 1", "game 2", "renderer" }, names);
    }
}

/// <summary>State a run keeps on its runtime: one of each type per runtime, made on first use.</summary>
public class RunStateTests
{
    sealed class Count { public int Value; }
    /// <summary>
    /// Has the same shape as Count, so the values 3 and 7 stay apart only if the type itself is the
    /// key.
    /// </summary>
    sealed class Other { public int Value; }

    [Fact]
    public void Each_runtime_keeps_one_of_each_type_and_never_sees_another_runtimes()
    {
        var a = new Runtime();
        var b = new Runtime();
        a.RunState<Count>().Value = 3;
        a.RunState<Other>().Value = 7;
        Assert.Same(a.RunState<Count>(), a.RunState<Count>());
        Assert.Equal(3, a.RunState<Count>().Value);
        Assert.Equal(7, a.RunState<Other>().Value);
        // b made its own on first use, whichever runtime is current
        a.MakeCurrent();
        // RunState belongs to the runtime it is called on; a being current must not lead b to a's
        // value of 3.
        Assert.Equal(0, b.RunState<Count>().Value);
        Assert.NotSame(a.RunState<Count>(), b.RunState<Count>());
    }

    [Fact]
    public void A_runtime_without_an_input_system_keeps_what_its_components_set_on_its_input_to_itself()
    {
        var a = new Runtime();
        // Fetched before b exists, because constructing b makes it current and Input.State then
        // gives b's object.
        var input = Quarrivel.Engine.Input.Input.State;
        input.PointerLocked = true;      // as the climb's controller does when it starts
        input.PointerVisible = false;
        var b = new Runtime();
        Assert.NotSame(input, Quarrivel.Engine.Input.Input.State);
        // b begins with the pointer free and visible, whatever a's components have set.
        Assert.False(Quarrivel.Engine.Input.Input.State.PointerLocked);
        Assert.True(Quarrivel.Engine.Input.Input.State.PointerVisible);
        a.MakeCurrent();
        // Going back to a returns the very same object, so its settings outlast a spell in which
        // another runtime was current.
        Assert.Same(input, Quarrivel.Engine.Input.Input.State);
        Assert.True(input.PointerLocked);
    }
}
