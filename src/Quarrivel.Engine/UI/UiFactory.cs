/*
 * Assembles ready-to-use controls by creating scene objects on the UI layer, adding components and
 * wiring the references between them. Child supplies the object and its UiRect for everything
 * except a canvas, and Button, Toggle and Dropdown reuse Label for their text. The class keeps no
 * state, so a control lives only in the hierarchy it was built into. Builders return the main
 * component rather than the object, and callers then place it through its UiRect.
 */
namespace Quarrivel.Engine.UI;

/// <summary>
/// Builds the usual controls from the parts above, the way a scene editor would wire them. Every
/// builder returns the control's object with its <see cref="UiRect"/> centred in the parent; place
/// it with <see cref="UiRect.At"/> or <see cref="UiRect.Stretch"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Passes no parent to the new object, unlike the other builders. A reference width or height
    /// of zero or less turns scaling off, because ScaleFor then returns 1.
    /// </summary>
    public static Canvas Canvas(string name, float referenceWidth = 1280, float referenceHeight = 720, int sortOrder = 0)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var c = o.AddComponent<Canvas>();
        c.ReferenceWidth = referenceWidth; c.ReferenceHeight = referenceHeight; c.SortOrder = sortOrder;
        o.AddComponent<UiRect>().Stretch();
        return c;
    }

    /// <summary>
    /// Adds the UiRect first, so builders can fetch it with a null-forgiving GetComponent. Until
    /// resized, it is 100 by 30 units.
    /// </summary>
    static SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UiRect>();
        return o;
    }

    /// <summary>A coloured panel that takes the pointer over it; show or hide it with SetActive.</summary>
    public static UiImage Panel(Transform parent, Color color, string name = "Panel")
    {
        var img = Child(name, parent).AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    public static TextLabel Label(Transform parent, string text, float size = 24, TextAlign align = TextAlign.MiddleCenter, string name = "Label")
    {
        var l = Child(name, parent).AddComponent<TextLabel>();
        l.Text = text; l.FontSize = size; l.Alignment = align;
        // The height follows the font size: 24 gives a 400 by 36 box. Builders that stretch the
        // label afterwards replace this size.
        l.GetComponent<UiRect>()!.SizeDelta = new Vector2(400, size * 1.5f);
        return l;
    }

    public static UiButton Button(Transform parent, string text, float fontSize = 22, string name = "Button")
    {
        var o = Child(name, parent);
        o.GetComponent<UiRect>()!.SizeDelta = new Vector2(200, 50);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.Tint();
        var l = Label(o.Transform, text, fontSize, TextAlign.MiddleCenter, "Text");
        // An inset of 4 on every side leaves the text 192 by 42 units inside the 200 by 50 button.
        l.GetComponent<UiRect>()!.Stretch(4);
        l.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        return b;
    }

    public static UiSlider Slider(Transform parent, float min, float max, float value, string name = "Slider")
    {
        var o = Child(name, parent);
        o.GetComponent<UiRect>()!.SizeDelta = new Vector2(300, 24);
        var bg = o.AddComponent<UiImage>();
        var s = o.AddComponent<UiSlider>();
        s.TargetGraphic = null; // the track keeps its colour; the knob shows hover and press
        bg.Color = new Color(0.25f, 0.25f, 0.28f, 1f);
        var fill = Child("Fill", o.Transform).AddComponent<UiImage>();
        // Fill and knob are not raycast targets, which leaves the track image beneath them to take
        // the pointer.
        fill.Color = new Color(0.35f, 0.6f, 0.9f, 1f); fill.RaycastTarget = false;
        var handle = Child("Handle", o.Transform);
        handle.GetComponent<UiRect>()!.SizeDelta = new Vector2(18, 8);
        var knob = handle.AddComponent<UiImage>(); knob.RaycastTarget = false;
        s.TargetGraphic = knob;
        s.Fill = fill.GetComponent<UiRect>(); s.Handle = handle.GetComponent<UiRect>();
        s.MinValue = min; s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.Tint();
        return s;
    }

    public static UiToggle Toggle(Transform parent, string text, bool isOn, string name = "Toggle")
    {
        var o = Child(name, parent);
        o.GetComponent<UiRect>()!.SizeDelta = new Vector2(240, 32);
        var t = o.AddComponent<UiToggle>();
        var box = Child("Box", o.Transform);
        // With no pivot given, At uses the anchor as pivot, so the box sits flush with the left
        // edge and is centred vertically.
        box.GetComponent<UiRect>()!.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var boxImg = box.AddComponent<UiImage>();
        t.TargetGraphic = boxImg;
        var mark = Child("Checkmark", box.Transform);
        mark.GetComponent<UiRect>()!.Stretch(6);
        var markImg = mark.AddComponent<UiImage>(); markImg.Color = new Color(0.15f, 0.5f, 0.2f, 1f); markImg.RaycastTarget = false;
        t.Checkmark = mark;
        t.SetIsOnWithoutNotify(isOn);
        var l = Label(o.Transform, text, 20, TextAlign.MiddleLeft, "Text");
        // Stretch resets position and size, so it must run first. In the 240-wide toggle the text
        // becomes 240 - 36 = 204 wide, centred at 120 + 18 = 138, and so spans 36 to 240, clear of
        // the 28-wide box by 8.
        l.GetComponent<UiRect>()!.Stretch(); l.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(18, 0); l.GetComponent<UiRect>()!.SizeDelta = new Vector2(-36, 0);
        t.Tint();
        return t;
    }

    public static UiDropdown Dropdown(Transform parent, IEnumerable<string> options, int value = 0, string name = "Dropdown")
    {
        var o = Child(name, parent);
        o.GetComponent<UiRect>()!.SizeDelta = new Vector2(240, 36);
        o.AddComponent<UiImage>();
        var d = o.AddComponent<UiDropdown>();
        // Copies the rows, so later changes to the caller's sequence do not reach the drop-down.
        d.Options.AddRange(options);
        var l = Label(o.Transform, "", 20, TextAlign.MiddleLeft, "Caption");
        l.GetComponent<UiRect>()!.Stretch(8);
        l.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        d.CaptionText = l;
        d.SetValueWithoutNotify(value);
        d.Tint();
        return d;
    }
}
