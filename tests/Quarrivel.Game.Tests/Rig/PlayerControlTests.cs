/*
 * Drives PlayerControl by hand, without the rig: a helper builds a runtime with just the control
 * and its device manager, and the tests write an InputState and call SampleInput themselves. A
 * gesture is a sequence of frames in which the press arms a flag, the first moving sample is
 * dropped and the next one sets the velocity, so tests that expect a velocity need at least three
 * calls. Expected velocities are computed through HammerLaw and multiplied by 0.95, the share of a
 * new sample when the last velocity was zero. The remaining tests cover stored presets, messages,
 * the hammer's return and the change of resolution.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>The hammer control's own handlers on a bare object: presets, sampling, gates, operations.</summary>
// The pointer scale is class-wide: these tests share the serial collection with the scenes.
public class PlayerControlTests
{
    /// <summary>
    /// Returns a control that has already been through one frame. The input system gets no script
    /// source, so the state holds just what a test writes into it.
    /// </summary>
    static (Runtime rt, PlayerControl pc, InputState input, MobileManager mm) Control(Action<Runtime>? prefs = null, bool ready = true)
    {
        var rt = new Runtime();
        // Preferences have to be in place before the frame below, in which the control reads its
        // preset and changes its curves.
        prefs?.Invoke(rt);
        var input = rt.AddSystem(new InputSystem()).State;
        var mm = new SceneObject("MobileManager") { Tag = "MobileManager" }.AddComponent<MobileManager>();
        // Has to come before RunFrame. Otherwise the manager's start-up could set Ready, and the
        // test for a manager that is not ready would lose its meaning.
        mm.enabled(false);
        mm.Ready = ready;
        // Both curves start from the same authored keys, so a later difference from
        // RigTuning.MouseCurve comes from the preset.
        var pc = new SceneObject("Player") { Tag = "Player" }.AddComponent(new PlayerControl
        {
            mobileCurve = RigTuning.MouseCurve(), mobileCurve60 = RigTuning.MouseCurve(),
        });
        rt.RunFrame(1 / 60.0);
        return (rt, pc, input, mm);
    }

    [Fact]
    public void Without_a_stored_preset_the_standard_one_is_applied_and_stored_as_1()
    {
        var (rt, pc, _, _) = Control();
        // The fallback of −1 makes the assertion meaningful: reading 1 shows that the key was
        // written and not merely defaulted.
        Assert.Equal(1, rt.Prefs.GetInt(PlayerControl.AccelKey, -1));
        Assert.False(pc.noAccelCurve);
        var keys = pc.mobileCurve60.Keys;
        Assert.Equal((80f, 2.3f), (keys[^2].Time, keys[^2].Value));
        Assert.Equal((100f, 2.3f), (keys[^1].Time, keys[^1].Value));
        Assert.Equal(RigTuning.MouseCurve().Length, pc.mobileCurve60.Length); // the two top keys replaced, not added
    }

    /// <summary>
    /// The value rises by 0.3 a step from 2.0. It is checked on the last key of one curve and the
    /// second to last of the other, since the top of the curve is flat from 80 to 100.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0f)]
    [InlineData(1, 2.3f)]
    [InlineData(2, 2.6f)]
    public void A_stored_preset_rekeys_both_curves(int preset, float value)
    {
        var (rt, pc, _, _) = Control(r => r.Prefs.SetInt(PlayerControl.AccelKey, preset));
        Assert.Equal(value, pc.mobileCurve.Keys[^1].Value);
        Assert.Equal(value, pc.mobileCurve60.Keys[^2].Value);
        Assert.Equal(preset, rt.Prefs.GetInt(PlayerControl.AccelKey));
    }

    [Fact]
    public void With_preset_3_the_curve_is_skipped_and_the_input_velocity_is_unshaped()
    {
        var (_, pc, input, _) = Control(r => r.Prefs.SetInt(PlayerControl.AccelKey, 3));
        Assert.True(pc.noAccelCurve);
        Assert.Equal(RigTuning.MouseCurve().Keys[^1].Value, pc.mobileCurve60.Keys[^1].Value); // left as authored
        Drag(pc, input, new Vector2(10, 0), 0.02f); // the press
        Drag(pc, input, new Vector2(10, 0), 0.02f); // dropped
        Drag(pc, input, new Vector2(10, 0), 0.02f);
        // The null curve stands for the skipped shaping. Sensitivity 1 and scaling 0.75 are
        // written out here, so the test also depends on the control's starting values.
        var expected = HammerLaw.SampleVelocity(new Vector2(10, 0), 0.02f, PlayerControl.MouseReferenceDpi, 1f, 0.75f, null)!.Value;
        Assert.Equal(0.95f * expected.X, pc.cursorInputVelocity.X, 3);
    }

    /// <summary>
    /// A stored −1 is not mistaken for a missing key: that case would have stored 1 and changed the
    /// top keys. The unknown number also stays in the preferences as it was.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_unknown_preset_leaves_the_curves_as_authored(int stored)
    {
        var (rt, pc, _, _) = Control(r => r.Prefs.SetInt(PlayerControl.AccelKey, stored));
        Assert.Equal(RigTuning.MouseCurve().Keys[^1].Value, pc.mobileCurve60.Keys[^1].Value);
        Assert.Equal(stored, rt.Prefs.GetInt(PlayerControl.AccelKey));
    }

    /// <summary>One frame of a held mouse moved by d.</summary>
    static void Drag(PlayerControl pc, InputState input, Vector2 d, float dt)
    {
        // Starts a new input frame, so that a button which was already down counts as held and not
        // as pressed again. The first call after a release is therefore the press, and later calls
        // are the drag.
        input.BeginFrame();
        input.SetTouches(default); // as a device does every frame: no finger on the screen
        input.SetButton(0, true);
        input.MovePointer(d);
        pc.SampleInput(input, dt);
    }

    [Fact]
    public void A_press_then_a_drag_drops_the_first_moving_sample_and_uses_the_second()
    {
        var (_, pc, input, _) = Control();
        input.BeginFrame();
        input.SetButton(0, true);
        pc.SampleInput(input, 1 / 60f);
        Assert.True(pc.skipfirstMoveInput);
        // The large 50 pixel step would show clearly in the velocity if it were not dropped.
        // Dropping it also clears the flag, so a press costs one moving sample.
        Drag(pc, input, new Vector2(50, 0), 1 / 60f);
        Assert.Equal(Vector2.Zero, pc.cursorInputVelocity);
        Assert.False(pc.skipfirstMoveInput);
        Drag(pc, input, new Vector2(5, 0), 1 / 60f);
        Assert.True(pc.cursorInputVelocity.X > 0);
        // Held still: zero in the same frame.
        Drag(pc, input, Vector2.Zero, 1 / 60f);
        // Exactly zero, where smoothing would have left a twentieth of the last velocity: stopping
        // bypasses the smoothing.
        Assert.Equal(Vector2.Zero, pc.cursorInputVelocity);
        Assert.True(pc.IsInputIdle);
    }

    [Fact]
    public void A_zero_frame_time_keeps_the_last_velocity()
    {
        var (_, pc, input, _) = Control();
        input.BeginFrame(); input.SetButton(0, true); pc.SampleInput(input, 1 / 60f);
        Drag(pc, input, new Vector2(5, 0), 1 / 60f);
        Drag(pc, input, new Vector2(5, 0), 1 / 60f);
        var v = pc.cursorInputVelocity;
        // With no time passed, HammerLaw.SampleVelocity gives null and the control leaves its
        // velocity alone. Compare a mouse held still, which sets it to zero.
        Drag(pc, input, new Vector2(5, 0), 0f);
        Assert.Equal(v, pc.cursorInputVelocity);
        Assert.True(float.IsFinite(pc.cursorInputVelocity.X));
    }

    /// <summary>
    /// Feeds a single finger with id 0, the one that HammerLaw.ClassifyTouches listens to. The
    /// button is left as it was, so a test that used the mouse before has to have released it.
    /// </summary>
    static void Touch(PlayerControl pc, InputState input, TouchPhase phase, Vector2 d, float dt)
    {
        input.BeginFrame();
        input.SetTouches(new[] { new Touch { FingerId = 0, Phase = phase, DeltaPosition = d, DeltaTime = dt } });
        pc.SampleInput(input, dt);
    }

    static Vector2 MouseDrag(PlayerControl pc, InputState input, Vector2? step = null)
    {
        var d = step ?? new Vector2(6, 0);
        input.BeginFrame(); input.SetTouches(default); input.SetButton(0, true); pc.SampleInput(input, 1 / 60f); // the press
        Drag(pc, input, d, 1 / 60f);                                                                          // dropped
        Drag(pc, input, d, 1 / 60f);
        // Read before the release, since the release frame sets the velocity to zero. Ending
        // released also lets the next gesture begin with a real press and smooth from zero, which
        // is why callers can compare against 0.95 times a single sample.
        var v = pc.cursorInputVelocity;
        input.BeginFrame(); input.SetButton(0, false); pc.SampleInput(input, 1 / 60f);
        return v;
    }

    [Fact]
    public void A_touch_does_not_make_the_game_deaf_to_the_mouse_afterwards()
    {
        var (_, pc, input, _) = Control();
        Touch(pc, input, TouchPhase.Began, Vector2.Zero, 1 / 60f);
        Touch(pc, input, TouchPhase.Moved, new Vector2(8, 0), 1 / 60f); // dropped, as after a press
        Touch(pc, input, TouchPhase.Moved, new Vector2(8, 0), 1 / 60f);
        Assert.True(pc.cursorInputVelocity.X > 0);
        Touch(pc, input, TouchPhase.Ended, Vector2.Zero, 1 / 60f);
        Assert.Equal(Vector2.Zero, pc.cursorInputVelocity);
        // The drag clears the touch list in each frame. An ended finger left in the list would go
        // on deciding the outcome in place of the mouse.
        Assert.True(MouseDrag(pc, input).X > 0);
    }

    [Theory]
    // the density the screen reports: a mouse drag moves the pointer alike on every screen; a touch by millimetres on the glass
    [InlineData(96f)]
    [InlineData(220f)]
    [InlineData(400f)]
    public void The_mouse_is_read_at_a_fixed_density_and_touches_at_the_screens(float screenDpi)
    {
        var (_, pc, input, _) = Control();
        // Set after the start-up frame, so that this density is the one in use when the samples
        // are taken.
        pc.dpi = screenDpi;
        var mouse = MouseDrag(pc, input);
        // The expected mouse velocity does not contain screenDpi, while the touch below does. Six
        // pixels are about 1.59 mm at 96 dpi but 0.38 mm at 400, so the same touch in pixels is
        // slower on a denser screen.
        var atReference = 0.95f * HammerLaw.SampleVelocity(new Vector2(6, 0), 1 / 60f, PlayerControl.MouseReferenceDpi, pc.mouseSensitivity,
            pc.rawInputScaling, pc.mobileCurve60.Evaluate)!.Value.X;
        Assert.Equal(atReference, mouse.X, 3);

        Touch(pc, input, TouchPhase.Began, Vector2.Zero, 1 / 60f);
        Touch(pc, input, TouchPhase.Moved, new Vector2(6, 0), 1 / 60f);
        Touch(pc, input, TouchPhase.Moved, new Vector2(6, 0), 1 / 60f);
        var atScreen = HammerLaw.SampleVelocity(new Vector2(6, 0), 1 / 60f, screenDpi, pc.mouseSensitivity, pc.rawInputScaling, pc.mobileCurve60.Evaluate)!.Value.X;
        Assert.Equal(0.95f * atScreen, pc.cursorInputVelocity.X, 3);
    }

    [Theory]
    // a 1920 × 1080 window with the scene drawn at its full size, at 720 lines (the battery saver's) and at half
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void A_mouse_motion_moves_the_pointer_alike_at_every_rendering_resolution(int width, int height)
    {
        var (rt, pc, input, _) = Control();
        var display = rt.Rendering.Display;
        display.ReportWindow(1920, 1080, 96f, false);
        var hand = new Vector2(12, -9);   // what the mouse moved, in window pixels
        // Measured before the resolution changes, as the reference for the second drag.
        var full = MouseDrag(pc, input, hand);
        display.SetResolution(width, height, false);
        // The device reports the motion in rendering pixels, scaled down with the image.
        var scaled = MouseDrag(pc, input, display.WindowToScreen(hand));
        // At 1280 × 720 the motion (12, −9) arrives as (8, −6), and at 960 × 540 as (6, −4.5).
        // Equal velocities mean that the control undoes this scale before it samples.
        Assert.Equal(full.X, scaled.X, 3);
        Assert.Equal(full.Y, scaled.Y, 3);
        Assert.True(full.X > 0 && full.Y < 0);
    }

    [Fact]
    public void Until_the_device_manager_is_ready_input_is_ignored()
    {
        var (_, pc, input, mm) = Control(ready: false);
        input.BeginFrame(); input.SetButton(0, true); pc.SampleInput(input, 1 / 60f);
        Assert.False(pc.skipfirstMoveInput);
        mm.Ready = true;
        // No new frame is begun, so the button still counts as just pressed. The flag now being
        // set shows that the earlier call left the press unread instead of consuming it.
        pc.SampleInput(input, 1 / 60f);
        Assert.True(pc.skipfirstMoveInput);
    }

    [Fact]
    public void Operations_set_their_fields()
    {
        var (_, pc, _, _) = Control();
        // The timer holds twice the seconds: 1 second is stored as 2, and PauseInput(3) as 6.
        // PauseFade works in these units too, so its last 0.5 lasts a quarter of a second.
        Assert.Equal(2f, pc.pauseInputTimer); // one second of input pause at the start
        pc.PauseInput(3f);
        Assert.Equal(6f, pc.pauseInputTimer);
        pc.SetSensitivity(0.4f);
        Assert.Equal(0.4f, pc.mouseSensitivity);
        // Messages find their handler by a name in a string, which the compiler does not check.
        // Renaming Pause, UnPause or SetSensitivity needs the senders changed as well.
        pc.SceneObject.SendMessage("Pause");
        Assert.True(pc.menuPause);
        pc.SceneObject.SendMessage("UnPause");
        Assert.False(pc.menuPause);
        pc.SceneObject.SendMessage("SetSensitivity", 1.5f);
        Assert.Equal(1.5f, pc.mouseSensitivity);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.5f, true)]
    public void A_hammer_return_snaps_the_pointer_only_with_the_head_well_above(float headAbove, bool snaps)
    {
        var (_, pc, _, _) = Control();
        var tip = new SceneObject("Tip");
        // The sideways offset of 1 is there to show that height alone decides: the distance to the
        // tip is above 1 in both rows, yet just one of them snaps.
        tip.Transform.Position = pc.Transform.Position + new Vector3(1, headAbove, 0);
        pc.tip = tip.Transform;
        pc.SceneObject.SendMessage("HammerReturn");
        Assert.Equal(snaps, pc.mouseSnap);
    }

    [Fact]
    public void Adjusting_the_resolution_lowers_the_pointer_scale_with_the_height()
    {
        var (rt, pc, _, _) = Control();
        pc.originalWidth = 2160;
        pc.originalHeight = 1080;
        pc.originalDpi = 400;
        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        // The change of resolution is a static routine that takes the control as an argument, so
        // some component has to run it. The frame below lets it finish.
        host.StartRoutine(PlayerControl.AdjustScreenResolution(0.5f, pc));
        rt.RunFrame(1 / 60.0);
        Assert.Equal((1440, 720), (Screen.Width, Screen.Height));
        // Half of 1080 is 540, raised to the floor of 720, so the density follows the height
        // reached and not the ratio asked for: 400 × 720 / 1080 ≈ 266.67 and not 200.
        Assert.Equal(400f * 720f / 1080f, pc.dpi, 2);
    }

    sealed class RoutineHost : Component { }
}

static class MobileManagerTestExtensions
{
    /// <summary>Keeps the manager's own start-up from running, so a test can set Ready itself.</summary>
    public static void enabled(this MobileManager mm, bool on) => mm.Enabled = on;
}
