using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Tests.Narration;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>
/// The pause button under a mouse while the climb holds the pointer, and the pointer under the open
/// menu: the climb played from input scripts (dy &gt; 0 is up), with the interface running as in the window.
/// </summary>
[Collection("Physics")]
public sealed class PauseButtonTests : IDisposable
{
    readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>A drag of the hammer once the figure has woken, so the pointer has been used for climbing before the sweep.</summary>
    const string Drag = "450 press\n455 move 30 40\n460 move 30 40\n465 release\n";
    /// <summary>From the window's centre well past the top-left corner, with no button held.</summary>
    const string Sweep = "480 move -400 250\n485 move -400 250\n";

    sealed record Run(MainSceneParts Parts, Runtime Runtime)
    {
        public Vector2 Tip => (Vector2)Parts.Rig.Head.Transform.Position;
        public InputState Input => Runtime.GetSystem<InputSystem>()!.State;
    }

    /// <summary>The climb played from <paramref name="script"/> for <paramref name="frames"/> frames, <paramref name="eachFrame"/> looking on after every one.</summary>
    Run Play(string script, int frames = 600, Action<Run>? eachFrame = null)
    {
        var rt = new Runtime { Prefs = new PreferenceStore(_data.Path) };
        rt.AddSystem(new InputSystem(ScriptInputSource.FromText(script)));
        rt.AddSystem(new UiSystem());
        rt.Background.Deterministic = true;
        var run = new Run(MainScene.Build(rt), rt);
        while (rt.Clock.FrameCount < frames)
        {
            rt.RunFrame(1.0 / 60);
            eachFrame?.Invoke(run);
        }
        return run;
    }

    [Theory]
    [InlineData(Drag + Sweep + "510 press\n515 release\n", true)]
    // The same sweep made with the button held is a drag of the hammer: it does not move the arrow.
    [InlineData(Drag + "480 press\n482 move -400 250\n485 move -400 250\n490 release\n510 press\n515 release\n", false)]
    // A short sweep stops far from the corner.
    [InlineData(Drag + "480 move -200 100\n510 press\n515 release\n", false)]
    // Pressed on the button and slid off before the release.
    [InlineData(Drag + Sweep + "510 press\n512 move 400 -300\n515 release\n", false)]
    // Swept there, then back towards the middle before the press.
    [InlineData(Drag + Sweep + "495 move 500 -300\n510 press\n515 release\n", false)]
    public void A_click_reaches_the_button_only_after_a_sweep_to_its_corner_with_no_button_held(string script, bool opens)
    {
        var run = Play(script);
        var menu = run.Parts.Menu;
        Assert.Equal(opens, menu.Settings.IsMenuActive);
        Assert.Equal(opens ? 1 : 0, menu.PauseButton.toggles);
        Assert.Equal(opens ? 0f : 1f, run.Runtime.Clock.TimeScale);
        Assert.Equal(0f, menu.Settings.rigTravelWhileOpen);
    }

    [Fact]
    public void A_press_on_the_button_is_never_a_drag_of_the_hammer()
    {
        const string later = "550 press\n553 move 40 30\n556 move 40 30\n559 move 40 30\n562 release\n";
        // Pressed on the button, slid off (no menu), released, moved away; then a drag like the other run's.
        var pressed = Play(Drag + Sweep + "510 press\n512 move 400 -300\n515 release\n520 move 600 -400\n" + later);
        var untouched = Play(Drag + later);
        Assert.False(pressed.Parts.Menu.Settings.IsMenuActive);
        Assert.Equal(untouched.Tip, pressed.Tip);
        // And the later drag did move the hammer: the button took its own press only.
        var still = Play(Drag);
        Assert.NotEqual(still.Tip, untouched.Tip);
    }

    [Fact]
    public void The_strain_bars_shown_with_F3_leave_the_pause_button_clear()
    {
        var run = Play("200 key F3\n", frames: 210);
        UiRect Named(string name) => run.Runtime.Objects.First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<UiRect>()!;
        var bars = Named("TuningPanel").ScreenRect;
        var button = Named("PauseButton").ScreenRect;
        Assert.True(bars.Width > 0 && button.Width > 0, "both are laid out");
        var overlap = bars.Intersect(button);
        Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"the strain bars {bars} lie over the pause button {button}");
    }

    // The pointer stays free under an open menu, whenever it opened and whatever the window does
    // meanwhile: the climb's own lock (at its start, and again when the window gets the focus back)
    // waits for the menu to close.
    [Theory]
    [InlineData("2 key Escape\n")]
    [InlineData("200 key Escape\n")]
    // The window gets the focus while the menu is open (a first focus, as a window opening does).
    [InlineData("30 key Escape\n60 app focus-gained\n")]
    // Back from the background: the menu opens, and stays open with the pointer free.
    [InlineData("100 app focus-lost\n110 app focus-gained\n")]
    public void The_pointer_is_free_while_the_menu_is_open_and_locked_again_when_it_closes(string script)
    {
        bool opened = false;
        var run = Play(script + "500 key Escape\n", eachFrame: r =>
        {
            bool open = r.Parts.Menu.Settings.IsMenuActive;
            opened |= open;
            if (open) Assert.False(r.Input.PointerLocked, $"the pointer is locked under the open menu at frame {r.Runtime.Clock.FrameCount}");
        });
        Assert.True(opened);
        Assert.False(run.Parts.Menu.Settings.IsMenuActive);
        Assert.True(run.Input.PointerLocked, "closing the menu gives the climb its pointer back");
    }
}
