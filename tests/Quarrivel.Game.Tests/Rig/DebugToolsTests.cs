/*
 * Tests two debugging aids: a drag that pulls the player about, switched on by ten taps, and a
 * list of spawn points to jump between. Each test builds a small scene on a SetPieceFixture and
 * steps it frame by frame, because several effects appear only after a step. The drag test feeds
 * scripted touches through the input system, whereas the tap and spawn tests call the components
 * directly.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Tests.Contact;

namespace Quarrivel.Game.Tests.Rig;

public class DebugToolsTests
{
    /// <summary>
    /// Builds the tap control wired to a drag object that starts switched off, and runs one frame
    /// before handing them over. Callers can therefore read the first toggle as switching the drag
    /// on.
    /// </summary>
    static (SetPieceFixture f, CheatDragControl control, SceneObject drag) Cheat()
    {
        var f = new SetPieceFixture();
        var drag = new SceneObject("CheatDrag");
        var runtime = drag.AddComponent<CheatDragRuntime>();
        drag.SetActive(false);
        var control = (CheatDragControl)new SceneObject("CheatControl").AddComponent(new CheatDragControl { cheatDragRuntime = runtime });
        f.Step();
        return (f, control, drag);
    }

    [Fact]
    public void Nine_taps_do_nothing_the_tenth_toggles_the_drag_and_the_count_starts_again()
    {
        var (f, control, drag) = Cheat();
        for (int i = 0; i < 9; i++) control.Click();
        Assert.False(drag.ActiveSelf);
        Assert.Equal(9, control.tapCount);
        control.Click();
        Assert.True(drag.ActiveSelf);
        Assert.Equal(0, control.tapCount);
        // The control grows at the click itself: no frame has run since the tenth tap.
        Assert.Equal(new Vector3(1.3f, 1.3f, 1.3f), control.Transform.LocalScale);
        f.Step(40); // half a second of real time later it is back to its size
        Assert.Equal(Vector3.One, control.Transform.LocalScale);
        // Ten more taps with no frame between them switch the drag off again, so the control is a
        // toggle and the taps need no minimum spacing.
        for (int i = 0; i < 10; i++) control.Click();
        Assert.False(drag.ActiveSelf);
    }

    [Fact]
    public void Switching_the_control_off_and_on_forgets_its_taps()
    {
        var (f, control, drag) = Cheat();
        // Seven taps before and nine after make 16. Had the seven been kept, the third new tap
        // would have been the tenth and switched the drag on.
        for (int i = 0; i < 7; i++) control.Click();
        control.Enabled = false;
        control.Click(); // a disabled control counts nothing
        control.Enabled = true;
        f.Step();
        Assert.Equal(0, control.tapCount);
        for (int i = 0; i < 9; i++) control.Click();
        Assert.False(drag.ActiveSelf);
    }

    [Fact]
    public void A_drag_begun_with_two_fingers_goes_on_with_the_second_and_gravity_returns_when_it_lifts()
    {
        var f = new SetPieceFixture();
        // Real gravity makes the later checks matter, since a body that kept its gravity scale
        // would fall during the drag.
        f.Runtime.Physics.Gravity = new Vector2(0, -30);
        // A touch is reported on every frame it lasts: both fingers from frame 5, the first lifts at 10,
        // the second at 41.
        var lines = new List<string>();
        // Writes one line for each finger and frame: frame number, finger, phase and position.
        // Finger 0 has lines up to frame 10 only, finger 1 up to frame 41.
        for (int fr = 5; fr <= 41; fr++)
        {
            if (fr <= 10) lines.Add($"{fr} touch 0 {(fr == 5 ? "began" : fr == 10 ? "ended" : "stationary")} 100 100 0 0");
            lines.Add($"{fr} touch 1 {(fr == 5 ? "began" : fr == 41 ? "ended" : "stationary")} 900 500 0 0");
        }
        var script = ScriptInputSource.FromText(string.Join("\n", lines));
        f.Runtime.AddSystem(new InputSystem(script));
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.AddComponent<Camera>().OrthographicSize = 7;
        var player = new SceneObject("Player");
        var rb = player.AddComponent<Rigidbody>();
        player.AddComponent<CircleCollider>().Radius = 0.5f;
        var pc = player.AddComponent<PlayerControl>();
        pc.Enabled = false; // only its object and body matter here
        var drag = (CheatDragRuntime)new SceneObject("CheatDrag").AddComponent(new CheatDragRuntime { player = pc });
        while (f.Runtime.Clock.FrameCount < 7) f.Step();
        Assert.True(drag.isDragging, $"{Input.State.TouchCount} touches at frame {f.Runtime.Clock.FrameCount}");
        // Both fingers have been down since frame 5, and the drag follows the second one, which is
        // why the first can lift without ending it.
        Assert.Equal(1, drag.fingerId);
        // The dragged body has no gravity of its own until the drag ends and the scale returns to
        // 1.
        Assert.Equal(0f, rb.GravityScale);
        while (f.Runtime.Clock.FrameCount < 20) f.Step();
        Assert.True(drag.isDragging, "the first finger lifted; the second drags on");
        var target = (Vector2)drag.targetPlayerWorldPoint;
        // The body started at the origin, so its distance to the target must now be less than the
        // origin's. The test asks for progress, not arrival.
        Assert.True(Vector2.Distance(rb.Position, target) < Vector2.Distance(Vector2.Zero, target), "pulled towards the finger");
        while (f.Runtime.Clock.FrameCount < 44) f.Step();
        Assert.False(drag.isDragging);
        // The last finger lifted at frame 41; a few frames later the drag has let go of its finger
        // as well as its state.
        Assert.Null(drag.fingerId);
        Assert.Equal(1f, rb.GravityScale);
    }

    [Fact]
    public void The_spawn_list_is_in_name_order_and_left_and_right_wrap_around()
    {
        var f = new SetPieceFixture();
        f.Runtime.Application.IsEditor = true;
        var player = new SceneObject("Player");
        // At 10.2 the player is 0.2 from "B second", 9.8 from the root and 10.2 from "A first", so
        // the nearest point is neither first nor last in the list.
        player.Transform.Position = new Vector3(10.2f, 0, 0);
        var root = new SceneObject("C spawner"); // itself a spawn point, named last
        root.Transform.Position = new Vector3(20, 0, 0);
        // The children are created out of name order, so a list that merely kept the order of
        // creation would fail the check.
        foreach (var (name, x) in new[] { ("B second", 10f), ("A first", 0f) })
            new SceneObject(name, root.Transform).Transform.Position = new Vector3(x, 0, 0);
        var spawn = root.AddComponent(new DebugSpawn { player = player });
        f.Step();
        Assert.Equal(new[] { "A first", "B second", "C spawner" }, spawn.spawners.Select(s => s.SceneObject.Name));
        Assert.Equal(1, spawn.currentSpawner); // the nearest to the rig
        spawn.GoLeft();
        f.Step();
        // The selection changes at the call, but the position is read only after a step.
        Assert.Equal(0f, player.Transform.Position.X); // inside the editor the rig goes there
        spawn.GoLeft();
        Assert.Equal(2, spawn.currentSpawner); // from the first, left wraps to the last
        spawn.GoRight();
        Assert.Equal(0, spawn.currentSpawner); // and right from the last to the first
        f.Runtime.Application.IsEditor = false;
        spawn.GoRight();
        f.Step();
        // The selection has moved on to "B second" at x = 10, so a player still at 0 shows that it
        // stayed put.
        Assert.Equal(0f, player.Transform.Position.X); // outside it a selection never moves the rig
    }
}
