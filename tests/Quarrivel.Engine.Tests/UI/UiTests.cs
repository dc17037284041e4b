/*
 * Checks the interface in two halves: the arithmetic that places rectangles and breaks text, and
 * the controls under a scripted pointer. LayoutTests mostly calls the layout functions directly
 * with numbers worked out by hand, and runs a frame only to see scale reach child elements.
 * PointerTests sets a pointer position and button, runs whole frames, and then reads the controls
 * and a game component that counts the presses the interface left alone. Its pointer positions are
 * window pixels while controls are placed in canvas units, so at the usual canvas scale of 2 a
 * control at 100 is hit from pixel 200. Y grows upwards throughout.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A window of 2560 × 720 is 2 times the reference width and 1 times its height. Halfway
    /// between them the scale is the square root of 2 × 1, about 1.4142, and not the plain average
    /// of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]      // match width
    [InlineData(2560, 720, 1f, 1f)]      // match height
    [InlineData(2560, 720, 0.5f, 1.41421f)] // geometric blend
    public void The_canvas_scale_blends_width_and_height_matches(int w, int h, float match, float scale) =>
        Assert.Equal(scale, Canvas.ScaleFor(w, h, 1280, 720, match), 4);

    /// <summary>
    /// The size is the span between the anchors plus the size delta, and the pivot of the result
    /// sits at the anchored position. For the stretched case the width is 1000 - 20 = 980, centred
    /// on 500, so x is 500 - 490 = 10. For the top right corner the pivot lands on (990, 490), and
    /// taking off the size gives (890, 440).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // parent is (0, 0, 1000, 500)
        { "centred point", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(450, 225, 100, 50) },
        { "top right corner, inset", new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new Rect(890, 440, 100, 50) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 980, 460) },
        { "bottom strip", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 5), new(0, 60), new Rect(0, 5, 1000, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_a_rectangle(string what, Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        // The scene object below is not handed a runtime, so one is made first, as in the other
        // tests that build scene objects.
        _ = new Runtime();
        var r = new SceneObject(what).AddComponent<UiRect>();
        r.AnchorMin = min; r.AnchorMax = max; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size;
        Assert.Equal(expected, r.Place(new Rect(0, 0, 1000, 500)));
    }

    /// <summary>
    /// The pivot point stays put while the edges move. For the bar it is (100, 210): the width
    /// grows to 150 from x 100, and the height shrinks to 5 around y 210, giving 207.5. With a
    /// scale of -2 the rectangle runs from 100 back to 0, and is given as x 0 with a width of 100.
    /// </summary>
    public static TheoryData<string, Vector2, Vector3, Rect> Scalings => new()
    {
        // the rectangle is (100, 200, 50, 20)
        { "unscaled", new(0.5f, 0.5f), Vector3.One, new Rect(100, 200, 50, 20) },
        { "bar growing right from its left edge", new(0, 0.5f), new(3, 0.25f, 1), new Rect(100, 207.5f, 150, 5) },
        { "centred, doubled", new(0.5f, 0.5f), new(2, 2, 1), new Rect(75, 190, 100, 40) },
        { "negative value mirrors through the pivot", new(0, 0.5f), new(-2, 1, 1), new Rect(0, 200, 100, 20) },
        { "zero collapses onto the pivot", new(0, 0), new(0, 1, 1), new Rect(100, 200, 0, 20) },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void A_scale_acts_about_the_pivot_and_never_gives_a_negative_size(string what, Vector2 pivot, Vector3 scale, Rect expected)
    {
        var r = new Rect(100, 200, 50, 20).ScaledAbout(pivot, scale);
        Assert.True(expected == r, $"{what}: {r}");
    }

    [Fact]
    public void The_layout_applies_an_element_s_transform_scale_to_it_and_its_children()
    {
        var rt = new Runtime();
        rt.AddSystem(new UiSystem());
        var canvas = UiFactory.Canvas("c");
        var bar = UiFactory.Panel(canvas.Transform, Color.White, "bar");
        bar.GetComponent<UiRect>()!.At(new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 40), new Vector2(0, 0));
        var inner = UiFactory.Panel(bar.Transform, Color.White, "inner");
        // The stretched child fills its parent's rectangle after scaling, 250 × 20. A scale
        // applied to the bar alone would leave the child at 100 × 40, and one applied again to the
        // child would make it 625 wide.
        inner.GetComponent<UiRect>()!.Stretch();
        bar.Transform.LocalScale = new Vector3(2.5f, 0.5f, 1);
        rt.RunFrame(1.0 / 60);
        Assert.Equal(new Rect(10, 10, 250, 20), bar.RectTransform.ScreenRect);
        Assert.Equal(new Rect(10, 10, 250, 20), inner.RectTransform.ScreenRect);
    }

    /// <summary>
    /// Whole-number widths, whatever the font size, so that expected line breaks can be counted by
    /// hand: 2 for a wide character and 1 for any other, spaces included.
    /// </summary>
    sealed class FixedMetrics : ITextMetrics
    {
        public float Advance(int cp, float size) => TextLayout.IsWide(cp) ? 2 : 1;
    }

    /// <summary>
    /// The layout gives back ranges into the text, not strings, so the lines are cut out here. A
    /// range may take in the spaces at a wrap, which is why the wrapping test trims line ends.
    /// </summary>
    static string[] Lines(string text, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 1, width, new FixedMetrics(), lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// A width of 0 means no wrapping, and an empty text still gives one line. With "a bb ccc dddd"
    /// in 6, "a bb" takes 4 and adding " ccc" would make 8, so the line breaks there. With wide
    /// glyphs in 5, two take 4 and a third would make 6.
    /// </summary>
    [Theory]
    [InlineData("hello world", 0f, new[] { "hello world" })]
    [InlineData("hello world", 8f, new[] { "hello", "world" })]
    [InlineData("a bb ccc dddd", 6f, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("abcdefghij", 4f, new[] { "abcd", "efgh", "ij" })]        // a long word breaks where it overflows
    [InlineData("one\ntwo", 0f, new[] { "one", "two" })]
    [InlineData("日本語の文", 5f, new[] { "日本", "語の", "文" })]           // ideographs break anywhere
    [InlineData("안녕 하세요", 5f, new[] { "안녕", "하세", "요" })]
    [InlineData("", 10f, new[] { "" })]
    public void Text_wraps_at_spaces_between_wide_glyphs_and_at_newlines(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width).Select(l => l.TrimEnd()).ToArray());

    [Fact]
    public void Line_widths_leave_out_the_spaces_at_a_wrap()
    {
        var lines = new List<TextLine>();
        // Both words are 2 wide; with the two spaces between them the text needs 6 and has 4, so
        // it wraps, and neither space counts in a width.
        TextLayout.Layout("ab  cd", 1, 4, new FixedMetrics(), lines);
        Assert.Equal(new[] { 2f, 2f }, lines.Select(l => l.Width).ToArray());
        Assert.Equal(5f, TextLayout.AlignX(TextAlign.UpperRight, new Rect(0, 0, 7, 10), 2));
        Assert.Equal(2.5f, TextLayout.AlignX(TextAlign.MiddleCenter, new Rect(0, 0, 7, 10), 2));
        // A block 4 high centred in 10 leaves 3 above and 3 below, so its top is at 10 - 3 = 7,
        // measured from the bottom.
        Assert.Equal(7f, TextLayout.AlignTop(TextAlign.MiddleLeft, new Rect(0, 0, 7, 10), 4));
    }
}

/// <summary>Drives the interface system with a scripted pointer, as a frame at a time.</summary>
public class PointerTests
{
    sealed class Script : IInputSource
    {
        public Vector2 Position;
        public bool Down;
        public void Sample(InputState s, long frame)
        {
            s.SetPointerPosition(Position);
            s.SetButton(0, Down);
        }
    }

    sealed class GameListener : Component
    {
        public int PressesSeen;
        /// <summary>
        /// Counts a press once, in the frame the button goes down, and only if the interface has
        /// not claimed the pointer. The tests that expect 0 rely on that claim being made before
        /// Update runs in the same frame.
        /// </summary>
        protected internal override void Update() { if (Quarrivel.Engine.Input.Input.State.GetButtonDown(0) && !Quarrivel.Engine.Input.Input.State.PointerTakenByUI) PressesSeen++; }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the runtime, canvas and press
    /// count start fresh every time.
    /// </summary>
    readonly Runtime _rt = new();
    readonly Script _input = new();
    readonly Canvas _canvas;
    readonly GameListener _game;

    public PointerTests()
    {
        _rt.AddSystem(new InputSystem(_input));
        _rt.AddSystem(new UiSystem());
        _rt.Rendering.Display.ReportWindow(2560, 1440, 0, false); // canvas scale 2
        _canvas = UiFactory.Canvas("ui");
        _game = new SceneObject("game").AddComponent<GameListener>();
    }

    /// <summary>
    /// Takes a position in window pixels. The input source is set before the frame runs because it
    /// is sampled during it.
    /// </summary>
    void Frame(float x, float y, bool down)
    {
        _input.Position = new Vector2(x, y);
        _input.Down = down;
        _rt.RunFrame(1 / 60.0);
    }

    /// <summary>
    /// Press, hold, release. The held frame shows that a long press counts once, and ending with
    /// the button up makes the next click a new press.
    /// </summary>
    void Click(float x, float y) { Frame(x, y, true); Frame(x, y, true); Frame(x, y, false); }

    [Fact]
    public void A_click_on_a_button_fires_once_and_never_reaches_the_game()
    {
        var b = UiFactory.Button(_canvas.Transform, "Go");
        b.RectTransform.At(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 50), Vector2.Zero); // canvas (100..300, 100..150) → pixels ×2
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The button covers pixels 200 to 600 by 200 to 300, so this point is inside; the frame
        // has no press, so that hovering is seen on its own.
        Frame(400, 250, false);
        Assert.True(b.IsHovered);
        Assert.Equal(b.HoverColor, b.TargetGraphic!.Color);
        Click(400, 250);
        Assert.Equal(1, clicks);
        Assert.Equal(0, _game.PressesSeen);

        Click(50, 50); // outside: the game sees it
        Assert.Equal(1, clicks);
        Assert.Equal(1, _game.PressesSeen);
    }

    [Fact]
    public void With_a_lower_rendering_resolution_window_pixels_still_hit_what_is_under_them()
    {
        _rt.Rendering.Display.SetResolution(1280, 720, false); // half the 2560 × 1440 window: canvas scale 1
        var b = UiFactory.Button(_canvas.Transform, "Go");
        b.RectTransform.At(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 50), Vector2.Zero); // rendering pixels 100..300 × 100..150
        // Without the conversion from window to rendering pixels, x 400 would lie beyond the
        // button's right edge at 300 and this click would miss.
        Click(400, 250);   // window pixels: (200, 125) in the image
        Assert.Equal(1, b.Clicks);
        Click(150, 150);   // (75, 75): outside
        Assert.Equal(1, b.Clicks);
    }

    [Fact]
    public void A_press_dragged_off_the_button_does_not_click_and_a_disabled_button_still_takes_the_press()
    {
        var b = UiFactory.Button(_canvas.Transform, "Go");
        b.RectTransform.At(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 50), Vector2.Zero);
        // The press begins on the button and is let go outside it; a click needs both on the same
        // control.
        Frame(400, 250, true); Frame(1000, 1000, true); Frame(1000, 1000, false);
        Assert.Equal(0, b.Clicks);
        b.Interactable = false;
        Frame(400, 250, false);
        Assert.False(b.IsHovered);
        Click(400, 250);
        Assert.Equal(0, b.Clicks);
        // The disabled button did not click, yet it claimed the press, so a click on it does not
        // fall through to the game.
        Assert.Equal(0, _game.PressesSeen);
    }

    [Fact]
    public void The_topmost_control_wins_and_hidden_panels_take_nothing()
    {
        var under = UiFactory.Button(_canvas.Transform, "under", name: "under");
        under.RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(400, 400), Vector2.Zero);
        // The panel comes after "under" on the canvas and covers the same area, so it is drawn and
        // hit first; "over" is its child and lies above it in the corner, pixels 0 to 200.
        var panel = UiFactory.Panel(_canvas.Transform, new Color(0, 0, 0, 0.5f));
        panel.RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(400, 400), Vector2.Zero);
        var over = UiFactory.Button(panel.Transform, "over", name: "over");
        over.RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);

        Click(100, 100);                 // on "over"
        Click(600, 600);                 // on the panel only: taken, nothing clicked
        Assert.Equal((1, 0), (over.Clicks, under.Clicks));
        // Hiding the panel hides its child too, so the same point that hit "over" now reaches
        // "under".
        panel.SceneObject.SetActive(false);
        Click(100, 100);
        Assert.Equal((1, 1), (over.Clicks, under.Clicks));
        Assert.Equal(0, _game.PressesSeen);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_within_its_range()
    {
        var s = UiFactory.Slider(_canvas.Transform, 10, 20, 12);
        s.RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(300, 24), Vector2.Zero); // pixels 0..600 wide, 0..48 high
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        Frame(150, 10, true);            // a quarter along
        Frame(450, 10, true);            // drag to three quarters
        Frame(9999, 9999, true);         // dragged far beyond: clamped
        Frame(9999, 9999, false);
        // Pixel 150 of 600 is a quarter of the way from 10 to 20, so 12.5, and 450 gives 17.5.
        // Letting go where the drag ended changes nothing and raises no fourth event.
        Assert.Equal(new[] { 12.5f, 17.5f, 20f }, seen);
        // The fill shows the value through its right anchor, which is the fraction of the range: 1
        // at the maximum.
        Assert.Equal(new Vector2(1, 1), s.Fill!.AnchorMax);
        s.WholeNumbers = true;
        s.Value = 13.4f;
        Assert.Equal(13f, s.Value);
        s.SetValueWithoutNotify(11);
        // Three changes from the drag and one from setting 13.4, which was rounded to 13. Turning
        // on whole numbers at 20 raised nothing, and neither did the silent set to 11.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark()
    {
        var t = UiFactory.Toggle(_canvas.Transform, "Subtitles", false);
        t.RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(240, 32), Vector2.Zero);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        Click(20, 20);
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark!.ActiveSelf);
        Click(20, 20);
        // One event for each click, carrying the new state.
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(t.Checkmark.ActiveSelf);
    }

    [Fact]
    public void A_dropdown_opens_chooses_an_option_and_closes_on_a_click_elsewhere()
    {
        var d = UiFactory.Dropdown(_canvas.Transform, new[] { "English", "Русский", "日本語" });
        d.RectTransform.At(Vector2.Zero, new Vector2(0, 300), new Vector2(240, 36), Vector2.Zero); // pixels y 600..672
        d.ItemHeight = 30;                                                                           // rows of 60 px below
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        Click(100, 620);
        Assert.True(d.IsOpen);
        // Rows hang down from the box's lower edge at 600: the first is 540 to 600, the second 480
        // to 540, the third 420 to 480. This is the middle of the third, 450.
        Click(100, 600 - 60 * 2 - 30);    // the third row
        Assert.False(d.IsOpen);
        Assert.Equal(2, d.Value);
        Assert.Equal("日本語", d.CaptionText!.Text);
        Click(100, 620);
        Click(2000, 1400);               // elsewhere: closes, nothing chosen, the game sees that press
        Assert.False(d.IsOpen);
        // Closing the list by a click elsewhere raises no event, so the earlier choice is the only
        // one.
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal(1, _game.PressesSeen);
    }

    [Fact]
    public void A_dropdown_near_the_bottom_of_the_screen_opens_upwards()
    {
        var d = UiFactory.Dropdown(_canvas.Transform, new[] { "a", "b", "c" });
        d.RectTransform.At(Vector2.Zero, new Vector2(0, 20), new Vector2(240, 36), Vector2.Zero); // pixels y 40..112
        d.ItemHeight = 30;                                                                          // 3 rows of 60 px do not fit below
        Click(100, 60);
        // Three rows need 180 pixels and only 40 lie below the box, so the list stands on its top
        // edge at 112. The last option is at 112, the second at 172 and the first at 232, which
        // keeps the reading order from top to bottom.
        Assert.Equal(new Rect(0, 232, 480, 60), d.OptionRect(0, 2)); // the first row on top
        Click(100, 200);            // the second row, in the middle
        Assert.Equal(1, d.Value);
    }
}
