using Quarrivel.Engine.Rendering;

namespace Quarrivel.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>An element drawn by the interface: it sits in the rectangle of the <see cref="UiRect"/> on its object.</summary>
public abstract class UiGraphic : Component
{
    UiRect? _rect;
    /// <summary>The object's rectangle (added when missing).</summary>
    public UiRect RectTransform => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
    /// <summary>Whether the pointer hits this element (and so the element takes clicks over it).</summary>
    public bool RaycastTarget { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>A filled rectangle, optionally showing a sprite.</summary>
public sealed class UiImage : UiGraphic
{
    public UiImage() => RaycastTarget = true;
    public Sprite? Sprite { get; set; }
}

/// <summary>
/// A typeface for labels: font files asked in order for each character (the renderer falls back to
/// the interface's own merged font for whatever they lack). Compared by reference.
/// </summary>
public sealed class UiFont
{
    public UiFont(string name, params string[] files) { Name = name; Files = files; }
    public string Name { get; }
    public IReadOnlyList<string> Files { get; }
    public override string ToString() => Name;
}

/// <summary>
/// Text in its rectangle: size in canvas units, colour with alpha, alignment, wrapping at the
/// rectangle's width, and an outline or a drop shadow so it reads over any background.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    string _text = "";
    public string Text { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 24;
    /// <summary>The typeface; none is the interface's merged font.</summary>
    public UiFont? Font { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    /// <summary>Outline width in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.85f);
    /// <summary>Drop-shadow offset in canvas units (zero = none).</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
}

/// <summary>A small event that scenes wire up by adding listeners; listeners run in the order added.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "interface event"); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) { Log.Exception(e, "interface event"); }
        }
    }
}

/// <summary>
/// Something the pointer operates. The interface system tells it about hover, press, drag and release;
/// a control that is not interactable still takes the pointer (so clicks on it never reach the game)
/// but ignores it.
/// </summary>
public abstract class UiControl : Component
{
    UiRect? _rect;
    public UiRect RectTransform => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Chosen by the keyboard (see <see cref="UiNavigator"/>): drawn in <see cref="FocusColor"/>.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The image on the same object, recoloured for hover, press and disabled.</summary>
    public UiImage? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color HoverColor { get; set; } = new(1f, 1f, 1f, 1f);
    public Color PressedColor { get; set; } = new(0.65f, 0.65f, 0.65f, 1f);
    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);
    public Color FocusColor { get; set; } = new(1f, 0.82f, 0.35f, 1f);

    protected internal override void OnCreate() => TargetGraphic ??= GetComponent<UiImage>();

    public void Tint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Color = !Interactable ? DisabledColor : IsPressed ? PressedColor : IsFocused ? FocusColor : IsHovered ? HoverColor : NormalColor;
    }

    /// <summary>The pointer went down on this control (pixels).</summary>
    protected internal virtual void PointerDown(Vector2 p) { }
    /// <summary>Every frame while the press that began on this control is held.</summary>
    protected internal virtual void PointerDrag(Vector2 p) { }
    /// <summary>The press ended; <paramref name="inside"/> when the pointer is still over this control.</summary>
    protected internal virtual void PointerUp(Vector2 p, bool inside) { }
}

/// <summary>Fires <see cref="OnClick"/> when a press that began on it ends on it.</summary>
public sealed class UiButton : UiControl
{
    public UiEvent OnClick { get; } = new();
    public int Clicks { get; private set; }

    protected internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside) Press();
    }

    /// <summary>A click from the keyboard (or a script): the same as a press released on the button.</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicks++;
        OnClick.Invoke();
    }
}

/// <summary>A horizontal slider: pressing or dragging sets the value from the pointer's place along it.</summary>
public sealed class UiSlider : UiControl
{
    float _min, _max = 1f, _value;

    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>The bar filled from the left up to the value (anchors set by the slider).</summary>
    public UiRect? Fill { get; set; }
    /// <summary>The knob placed at the value (anchors set by the slider).</summary>
    public UiRect? Handle { get; set; }

    /// <summary>The value, kept inside the range; a change fires the event.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            float v = Mathx.Clamp(value, lo, hi);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) { Place(); return; }
            _value = v;
            Place();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without firing the event (restoring a setting).</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Mathx.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
        Place();
    }

    public float NormalizedValue => _max != _min ? (_value - _min) / (_max - _min) : 0f;

    void Place()
    {
        float t = Mathx.Clamp01(NormalizedValue);
        if (Fill != null) { Fill.AnchorMin = Vector2.Zero; Fill.AnchorMax = new Vector2(t, 1f); Fill.SizeDelta = Vector2.Zero; Fill.AnchoredPosition = Vector2.Zero; }
        if (Handle != null) { Handle.AnchorMin = new Vector2(t, 0f); Handle.AnchorMax = new Vector2(t, 1f); Handle.AnchoredPosition = Vector2.Zero; }
    }

    void SetFromPointer(Vector2 p)
    {
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0) return;
        Value = Mathx.LerpUnclamped(_min, _max, Mathx.Clamp01((p.X - r.X) / r.Width));
    }

    protected internal override void PointerDown(Vector2 p) => SetFromPointer(p);
    protected internal override void PointerDrag(Vector2 p) => SetFromPointer(p);
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class UiToggle : UiControl
{
    bool _isOn;
    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on.</summary>
    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; Checkmark?.SetActive(value); OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Checkmark?.SetActive(value); }

    protected internal override void PointerUp(Vector2 p, bool inside) { if (inside) IsOn = !IsOn; }
}

/// <summary>
/// A choice among texts: a click opens the list below it, a click on an option chooses it and closes
/// the list, a click anywhere else closes it.
/// </summary>
public sealed class UiDropdown : UiControl
{
    int _value;
    public List<string> Options { get; } = new();
    public UiEvent<int> OnValueChanged { get; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public TextLabel? CaptionText { get; set; }
    public bool IsOpen { get; private set; }
    /// <summary>Height of one option row in canvas units.</summary>
    public float ItemHeight { get; set; } = 30;
    public float ItemFontSize { get; set; } = 20;
    /// <summary>The open list's rows: opaque, so the controls the list lies over do not show through it.</summary>
    public Color ListColor { get; set; } = new(0.15f, 0.15f, 0.18f, 1f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color HighlightColor { get; set; } = new(0.3f, 0.45f, 0.7f, 1f);
    /// <summary>The option row under the pointer while open, or −1.</summary>
    public int HoveredOption { get; internal set; } = -1;

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int value) { _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1); RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = _value < Options.Count ? Options[_value] : "";
    }

    public void Show() => IsOpen = true;
    public void Hide() { IsOpen = false; HoveredOption = -1; }

    /// <summary>
    /// The rectangle of option <paramref name="i"/> in pixels while open: rows hang below the control,
    /// or stack above it (still first at the top) when the screen has no room below.
    /// </summary>
    public Rect OptionRect(int i, float scale)
    {
        var r = RectTransform.ScreenRect;
        float h = ItemHeight * scale;
        bool below = r.Y - h * Options.Count >= 0;
        return below ? new Rect(r.X, r.Y - h * (i + 1), r.Width, h) : new Rect(r.X, r.YMax + h * (Options.Count - 1 - i), r.Width, h);
    }

    public int OptionAt(Vector2 p, float scale)
    {
        if (!IsOpen) return -1;
        for (int i = 0; i < Options.Count; i++) if (OptionRect(i, scale).Contains(p)) return i;
        return -1;
    }

    protected internal override void PointerUp(Vector2 p, bool inside) { if (inside) { if (IsOpen) Hide(); else Show(); } }

    internal void ChooseOption(int i) { Hide(); Value = i; }

    /// <summary>Chooses option <paramref name="i"/> and closes the list, as a click on its row does.</summary>
    public void Choose(int i) => ChooseOption(i);
}
