using Quarrivel.Engine.Input;

namespace Quarrivel.Engine.UI;

/// <summary>
/// Keyboard use of the controls under its object: Up and Down move the focus among the controls that
/// are shown and interactable (in the order the hierarchy lists them), Left and Right move a slider
/// by a twentieth of its range or step a drop-down or a row of buttons, Enter (or Space) presses a
/// button, flips a toggle, opens a drop-down or chooses its highlighted row. The mouse keeps working
/// alongside: hovering moves nothing, and the focus only shows once a key was used.
/// </summary>
public sealed class UiNavigator : Component
{
    readonly List<UiControl> _controls = new();
    readonly List<UiControl> _scratch = new();
    UiControl? _focused;
    /// <summary>Controls that Left and Right step between as one row (the tabs, a row of choices), by first member.</summary>
    public readonly List<UiControl[]> Rows = new();

    public UiControl? Focused => _focused is { IsActiveAndEnabled: true } f ? f : null;

    protected internal override void OnDisable() { Focus(null); _lastIndex = -1; }

    protected internal override void Update()
    {
        var input = Input.Input.State;
        bool up = input.GetKeyDown(Key.Up), down = input.GetKeyDown(Key.Down);
        bool left = input.GetKeyDown(Key.Left), right = input.GetKeyDown(Key.Right);
        bool enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (!(up || down || left || right || enter)) return;
        if (InnerNavigatorActive()) { Focus(null); return; }
        Collect();
        if (_controls.Count == 0) { Focus(null); return; }
        var f = Focused;
        if (f == null || !_controls.Contains(f))
        {
            // Nothing focused yet: the first control. The focused one went away: its neighbour.
            if (_focused == null || _lastIndex < 0) { Focus(_controls[0]); return; }
            int at = Math.Min(_lastIndex, _controls.Count - 1);
            Focus(_controls[up ? (at - 1 + _controls.Count) % _controls.Count : at]);
            return;
        }

        if (f is UiDropdown { IsOpen: true } open)
        {
            if (up) open.HoveredOption = Math.Max(0, open.HoveredOption - 1);
            else if (down) open.HoveredOption = Math.Min(open.Options.Count - 1, open.HoveredOption + 1);
            else if (enter && open.HoveredOption >= 0) open.Choose(open.HoveredOption);
            return;
        }
        if (up || down)
        {
            int i = _controls.IndexOf(f);
            Focus(_controls[(i + (down ? 1 : _controls.Count - 1)) % _controls.Count]);
            return;
        }
        if (enter) { Activate(f); return; }
        int step = right ? 1 : -1;
        switch (f)
        {
            case UiSlider s: s.Value += step * (s.MaxValue - s.MinValue) / 20f; break;
            case UiDropdown d when d.Options.Count > 0: d.Value = Math.Clamp(d.Value + step, 0, d.Options.Count - 1); break;
            default:
                if (RowOf(f) is { } row)
                {
                    int i = Array.IndexOf(row, f);
                    for (int k = i + step; k >= 0 && k < row.Length; k += step)
                        if (row[k].IsActiveAndEnabled && row[k].Interactable) { Focus(row[k]); break; }
                }
                break;
        }
    }

    readonly List<UiNavigator> _inner = new();

    /// <summary>A window with its own navigator is open inside this one: the keys are the window's.</summary>
    bool InnerNavigatorActive()
    {
        _inner.Clear();
        SceneObject.GetComponentsInChildren(_inner);
        foreach (var n in _inner) if (n != this && n.IsActiveAndEnabled) return true;
        return false;
    }

    UiControl[]? RowOf(UiControl c)
    {
        foreach (var r in Rows) if (Array.IndexOf(r, c) >= 0) return r;
        return null;
    }

    static void Activate(UiControl c)
    {
        switch (c)
        {
            case UiButton b: b.Press(); break;
            case UiToggle t: t.IsOn = !t.IsOn; break;
            case UiDropdown d: d.Show(); d.HoveredOption = d.Value; break;
        }
    }

    /// <summary>The controls that can take the focus now: shown, interactable, and the last of each row
    /// only through its first member (so Up and Down pass a row in one step).</summary>
    void Collect()
    {
        _controls.Clear();
        _scratch.Clear();
        SceneObject.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            if (!c.IsActiveAndEnabled || !c.Interactable) continue;
            if (RowOf(c) is { } row && FirstLive(row) != c && !(Focused is { } f && Array.IndexOf(row, f) >= 0 && f == c)) continue;
            _controls.Add(c);
        }
    }

    static UiControl? FirstLive(UiControl[] row)
    {
        foreach (var c in row) if (c.IsActiveAndEnabled && c.Interactable) return c;
        return null;
    }

    int _lastIndex = -1;

    /// <summary>Moves the focus (none clears it).</summary>
    public void Focus(UiControl? c)
    {
        if (c != null) _lastIndex = _controls.IndexOf(c);
        if (_focused == c) return;
        if (_focused != null) { _focused.IsFocused = false; _focused.Tint(); }
        _focused = c;
        if (c != null) { c.IsFocused = true; c.Tint(); }
    }
}

/// <summary>
/// A label whose text is a term of the localisation table, read again whenever the current language
/// changes (the term itself shows when the table lacks it, so a gap is visible rather than blank).
/// </summary>
public sealed class LocalizedLabel : Component
{
    public string term = "";
    /// <summary>Applied to the looked-up text ("{0}" is the text), for a caption with a colon or the like.</summary>
    public string format = "{0}";
    TextLabel? _label;
    int _shownLanguage = -1;
    string _shownTerm = "";

    protected internal override void OnCreate() => _label = GetComponent<TextLabel>();
    protected internal override void OnEnable() => Refresh(force: true);
    protected internal override void Update() => Refresh(force: false);

    public void Refresh(bool force)
    {
        var rt = SceneObject.Runtime;
        _label ??= GetComponent<TextLabel>();
        if (_label == null) return;
        int lang = rt.Localisation.CurrentIndex;
        if (!force && lang == _shownLanguage && ReferenceEquals(term, _shownTerm)) return;
        _shownLanguage = lang;
        _shownTerm = term;
        string text = rt.Localisation.Lookup(term) ?? term;
        _label.Text = format == "{0}" ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, text);
    }
}

/// <summary>
/// The rows of a drop-down that are terms (marked with a leading U+0001) in the current language,
/// re-read when the language changes; plain rows stay as they are.
/// </summary>
public sealed class LocalizedDropdown : Component
{
    public List<string> terms = new();

    /// <summary>Marks a row as a term of the table (rows not marked are shown as they stand).</summary>
    public static string Term(string term) => "\u0001" + term;

    /// <summary>The terms among the rows.</summary>
    public IEnumerable<string> Terms => terms.Where(t => t.Length > 0 && t[0] == '\u0001').Select(t => t[1..]);
    int _shown = -1;
    UiDropdown? _d;

    protected internal override void OnCreate() { _d = GetComponent<UiDropdown>(); Refresh(); }
    protected internal override void Update() { if (SceneObject.Runtime.Localisation.CurrentIndex != _shown) Refresh(); }

    void Refresh()
    {
        _d ??= GetComponent<UiDropdown>();
        if (_d == null || terms.Count == 0) return;
        var l10n = SceneObject.Runtime.Localisation;
        _shown = l10n.CurrentIndex;
        _d.Options.Clear();
        foreach (var t in terms)
            _d.Options.Add(t.Length > 0 && t[0] == '\u0001' ? l10n.Lookup(t[1..]) ?? t[1..] : t);
        _d.RefreshShownValue();
    }
}
