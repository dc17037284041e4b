/*
 * Drives keyboard navigation through whole frames of the engine and checks which control has the
 * focus and what each key does to it. A Panel builds a runtime with the input and interface
 * systems, a canvas with a navigator, and one control of each kind. Its Press method puts a key
 * into the scripted input source and runs frames, so the key passes through the input system to
 * the navigator as it would in play. The order in which the panel makes its controls is the order
 * the tests expect the focus to follow.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.UI;

namespace Quarrivel.Engine.Tests.UI;

/// <summary>The keyboard over a small panel: a button, a slider, a row of two buttons, a toggle and a drop-down.</summary>
public class NavigatorTests
{
    sealed class Keys : IInputSource
    {
        public Key Pressed;
        public void Sample(InputState s, long frame)
        {
            // Writing the state of each key in every frame also releases the key of the frame
            // before, so a test only has to change Pressed.
            for (int k = 1; k < (int)Key.Count; k++) s.SetKey((Key)k, (Key)k == Pressed);
        }
    }

    sealed class Panel
    {
        public readonly Runtime Rt = new();
        public readonly Keys Input = new();
        public readonly UiNavigator Nav;
        public readonly UiButton Button, Left, Right;
        public readonly UiSlider Slider;
        public readonly UiToggle Toggle;
        public readonly UiDropdown List;
        public int Clicks, RightClicks;

        public Panel()
        {
            Rt.AddSystem(new InputSystem(Input));
            Rt.AddSystem(new UiSystem());
            var canvas = UiFactory.Canvas("c");
            Nav = canvas.SceneObject.AddComponent<UiNavigator>();
            Button = UiFactory.Button(canvas.Transform, "b");
            Button.OnClick.AddListener(() => Clicks++);
            Slider = UiFactory.Slider(canvas.Transform, 0, 2, 1);
            Left = UiFactory.Button(canvas.Transform, "l");
            Right = UiFactory.Button(canvas.Transform, "r");
            Right.OnClick.AddListener(() => RightClicks++);
            // The row joins Left and Right into one stop for Up and Down; Left and Right keys move
            // between its two buttons.
            Nav.Rows.Add(new UiControl[] { Left, Right });
            Toggle = UiFactory.Toggle(canvas.Transform, "t", false);
            List = UiFactory.Dropdown(canvas.Transform, new[] { "a", "b", "c" });
        }

        /// <summary>
        /// One frame with the key down and one with it up, so that pressing the same key twice
        /// running gives two separate presses instead of one long hold.
        /// </summary>
        public void Press(Key k)
        {
            Input.Pressed = k; Rt.RunFrame(1.0 / 60);
            Input.Pressed = Key.None; Rt.RunFrame(1.0 / 60);
        }
    }

    [Fact]
    public void Up_and_down_walk_the_shown_controls_passing_a_row_in_one_step_and_skip_hidden_ones()
    {
        var p = new Panel();
        p.Rt.RunFrame(1.0 / 60);
        // Nothing has the focus until a first key arrives; the first Down then lands on the first
        // control.
        Assert.Null(p.Nav.Focused);
        p.Press(Key.Down);
        Assert.Same(p.Button, p.Nav.Focused);
        Assert.True(p.Button.IsFocused);
        p.Press(Key.Down); Assert.Same(p.Slider, p.Nav.Focused);
        p.Press(Key.Down); Assert.Same(p.Left, p.Nav.Focused);
        p.Press(Key.Right); Assert.Same(p.Right, p.Nav.Focused);
        p.Press(Key.Down); Assert.Same(p.Toggle, p.Nav.Focused);
        // The toggle is hidden while it holds the focus. Up must still carry on from its place,
        // and it enters the row at Left, although the row was last left from Right.
        p.Toggle.SceneObject.SetActive(false);
        p.Press(Key.Up); Assert.Same(p.Left, p.Nav.Focused);
        p.Press(Key.Up); Assert.Same(p.Slider, p.Nav.Focused);
        p.Press(Key.Up); Assert.Same(p.Button, p.Nav.Focused);
        p.Press(Key.Up); Assert.Same(p.List, p.Nav.Focused); // wraps round
        Assert.False(p.Button.IsFocused);
    }

    [Fact]
    public void Enter_presses_flips_and_chooses_and_left_and_right_move_values()
    {
        var p = new Panel();
        p.Press(Key.Down);
        p.Press(Key.Enter);
        Assert.Equal(1, p.Clicks);
        p.Press(Key.Down);
        p.Press(Key.Left);
        // One press moves the slider by 0.1, from 1 to 0.9. From there 11 presses to the right
        // would reach the maximum of 2, so the 30 below show that the value stops there.
        Assert.Equal(0.9f, p.Slider.Value, 4);
        for (int i = 0; i < 30; i++) p.Press(Key.Right);
        Assert.Equal(2f, p.Slider.Value);
        p.Press(Key.Down); p.Press(Key.Right); p.Press(Key.Space);
        Assert.Equal(1, p.RightClicks);
        p.Press(Key.Down);
        p.Press(Key.Enter);
        Assert.True(p.Toggle.IsOn);
        p.Press(Key.Down);
        // On a closed drop-down, Right changes the value directly, here from 0 to 1.
        p.Press(Key.Right);
        Assert.Equal(1, p.List.Value);
        p.Press(Key.Enter);
        Assert.True(p.List.IsOpen);
        // While the list is open, Down moves the choice from option 1 to option 2 instead of
        // moving the focus, and Enter takes it and closes the list.
        p.Press(Key.Down);
        p.Press(Key.Enter);
        Assert.False(p.List.IsOpen);
        Assert.Equal(2, p.List.Value);
    }

    [Fact]
    public void A_window_with_its_own_navigator_takes_the_keys_while_it_is_open()
    {
        var p = new Panel();
        var window = UiFactory.Panel(p.Nav.Transform, Color.Black, "window");
        var ok = UiFactory.Button(window.Transform, "ok");
        int oks = 0;
        ok.OnClick.AddListener(() => oks++);
        window.SceneObject.AddComponent<UiNavigator>();
        p.Press(Key.Down);
        p.Press(Key.Enter);
        Assert.Equal(1, oks);
        Assert.Equal(0, p.Clicks);
        window.SceneObject.SetActive(false);
        // The outer navigator has had no focus so far, so Down lands on its first button. Had it
        // also followed the earlier Down, this one would go on to the slider and Enter would click
        // nothing.
        p.Press(Key.Down);
        p.Press(Key.Enter);
        Assert.Equal(1, p.Clicks);
    }
}
