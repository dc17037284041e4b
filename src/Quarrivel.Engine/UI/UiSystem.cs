using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Engine.UI;

/// <summary>One thing the interface draws this frame, with the pixel scale of its canvas.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, float Scale, Rect? Clip = null);

/// <summary>The interface state of one runtime (<see cref="Runtime.Interface"/>): canvases, and this frame's draw list and open drop-downs.</summary>
public sealed class UiWorld
{
    /// <summary>The codepoints the run's texts need, for the window's font atlas.</summary>
    public Glyphs Glyphs { get; } = new();

    internal readonly List<Canvas> Canvases = new();
    internal readonly List<UiDrawItem> Draw = new();
    internal readonly List<(UiDropdown Dropdown, float Scale)> Open = new();

    public ITextMetrics Metrics { get; set; } = ApproximateTextMetrics.Instance;
    /// <summary>Graphics in draw order (canvases by sort order, then hierarchy order), laid out this frame.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => Draw;
    /// <summary>Drop-downs whose lists are open, drawn above everything else.</summary>
    public IReadOnlyList<(UiDropdown Dropdown, float Scale)> OpenDropdowns => Open;

    /// <summary>Where the interface saw the pointer this frame, in rendering pixels (see <see cref="UiSystem"/>).</summary>
    public Vector2 Pointer { get; internal set; }
    /// <summary>
    /// The pointer is locked, so <see cref="Pointer"/> is the interface's own stand-in for it rather than
    /// the system pointer (which is hidden and reports motion only): the game draws it where it matters.
    /// </summary>
    public bool PointerIsStandIn { get; internal set; }
}

/// <summary>
/// Lays out every canvas and runs the pointer over the interface at the start of the frame (add it
/// after the input system, so it sees this frame's input): hover, press, drag, release and click, top
/// element first. Pointer positions arrive in window pixels and are scaled to the rendering
/// resolution the interface is laid out in. A press that lands on the interface sets <see cref="InputState.PointerTakenByUI"/>
/// from that frame until its release, so the game never sees it.
/// <para>
/// A locked pointer has no place on the screen, only motion, and that motion belongs to the game
/// while a button is held (a drag). The interface then follows a stand-in of its own inside the
/// window: it moves with the motion made while no button is held (and during its own presses), stops at the window's edges, and
/// starts from the window's centre when the lock begins and again at every press the interface does
/// not take (each of the game's drags), so only a deliberate sweep reaches an edge. Its place is
/// handed to the device in <see cref="InputState.InterfacePointer"/>, which puts the system pointer
/// there when the lock ends.
/// </para>
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    int IFrameSystem.Order => SystemOrder.Interface;
    readonly List<Canvas> _canvases = new();
    readonly List<(Component Target, float Scale)> _hits = new();
    UiControl? _hovered, _pressed;
    bool _pressOwned, _wasLocked;
    Vector2 _standIn;

    public void BeginFrame(Runtime engine)
    {
        var world = engine.Interface;
        var display = engine.Rendering.Display;
        Layout(world, display.Width, display.Height);
        Pointer(world, Input.Input.State, display);
    }

    /// <summary>Computes every rectangle and rebuilds the draw and hit lists.</summary>
    public void Layout(UiWorld world, int screenW, int screenH)
    {
        world.Draw.Clear(); world.Open.Clear(); _hits.Clear();
        _canvases.Clear();
        _canvases.AddRange(world.Canvases);
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.Layout(screenW, screenH);
            Walk(world, canvas.SceneObject, canvas.Rect, canvas.ScaleFactor, null);
        }
    }

    void Walk(UiWorld world, SceneObject o, Rect parent, float scale, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiRect r && !r.IsDestroyed)
            {
                rect = o.GetComponent<Canvas>() != null ? parent : r.Place(parent).ScaledAbout(r.Pivot, o.Transform.LocalScale);
                r.Rect = rect;
                r.ScreenRect = rect.Scaled(scale);
                if (r.Mask) clip = clip is { } outer ? outer.Intersect(r.ScreenRect) : r.ScreenRect;
                break;
            }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiGraphic g)
            {
                if (g.GetComponent<UiRect>() == null) { g.RectTransform.Rect = rect; g.RectTransform.ScreenRect = rect.Scaled(scale); }
                world.Draw.Add(new UiDrawItem(g, scale, clip));
                if (g.RaycastTarget) _hits.Add((g, scale));
            }
            else if (c is UiControl ctl)
            {
                _hits.Add((ctl, scale));
                if (ctl is UiDropdown d && d.IsOpen) world.Open.Add((d, scale));
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(world, kids[i].SceneObject, rect, scale, clip);
    }

    /// <summary>The topmost element under a pixel: the control it belongs to (or null) and whether anything was hit.</summary>
    public (UiControl? Control, bool Hit) HitTest(Vector2 p)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var (t, _) = _hits[i];
            var rect = t is UiGraphic g ? g.RectTransform.ScreenRect : ((UiControl)t).RectTransform.ScreenRect;
            if (!rect.Contains(p)) continue;
            return (t as UiControl ?? t.GetComponentInParent<UiControl>(), true);
        }
        return (null, false);
    }

    void Pointer(UiWorld world, InputState input, Display display)
    {
        bool down = input.GetButtonDown(0), held = input.GetButton(0), up = input.GetButtonUp(0);
        bool locked = input.PointerLocked;
        // The game's drags own the motion made while their button is held; the interface's own press
        // (sliding off a button) and the frame a press begins move the stand-in.
        bool gameDrag = !_pressOwned && !down && (held || up);
        var window = locked ? StandIn(input, display, gameDrag) : input.PointerPosition;
        input.InterfacePointer = window;
        // Devices report window pixels; the interface is laid out in rendering pixels.
        var p = display.WindowToScreen(window);
        world.Pointer = p;
        world.PointerIsStandIn = locked;
        if (!locked) _wasLocked = false;

        // An open list sits above everything: it takes the pointer over its rows, and a press anywhere
        // else closes it (that press still goes where it lands).
        UiDropdown? overList = null; int overOption = -1;
        for (int i = world.Open.Count - 1; i >= 0 && overList == null; i--)
        {
            var (d, s) = world.Open[i];
            int o = d.OptionAt(p, s);
            // A still pointer off the rows leaves the row the keyboard highlighted.
            if (o >= 0 || input.PointerDelta != Vector2.Zero) d.HoveredOption = o;
            if (o >= 0) { overList = d; overOption = o; }
        }

        var (hit, anything) = overList != null ? (null, true) : HitTest(p);
        var hover = hit != null && hit.Interactable ? hit : null;
        if (hover != _hovered)
        {
            if (_hovered != null) { _hovered.IsHovered = false; _hovered.Tint(); }
            _hovered = hover;
            if (hover != null) { hover.IsHovered = true; hover.Tint(); }
        }

        if (down)
        {
            for (int i = 0; i < world.Open.Count; i++)
                if (world.Open[i].Dropdown != overList && world.Open[i].Dropdown != hit) world.Open[i].Dropdown.Hide();
            if (overList != null) { overList.ChooseOption(overOption); _pressOwned = true; }
            else if (!anything && locked) _standIn = Centre(display); // the game's drag: sweeps are measured again from here
            else if (anything)
            {
                _pressOwned = true;
                if (hover != null)
                {
                    _pressed = hover;
                    hover.IsPressed = true;
                    hover.Tint();
                    Guard(hover, static (c, q) => c.PointerDown(q), p);
                }
            }
        }
        else if (held && _pressed != null) Guard(_pressed, static (c, q) => c.PointerDrag(q), p);

        if (_pressOwned) input.PointerTakenByUI = true;

        if (up || (!held && !down))
        {
            if (_pressed != null)
            {
                var c = _pressed;
                _pressed = null;
                c.IsPressed = false;
                c.Tint();
                if (c.IsActiveAndEnabled && c.Interactable)
                {
                    bool inside = c.RectTransform.ScreenRect.Contains(p) && HitTest(p).Control == c;
                    Guard(c, inside ? static (x, q) => x.PointerUp(q, true) : static (x, q) => x.PointerUp(q, false), p);
                }
            }
            if (!down) _pressOwned = false;
        }
    }

    /// <summary>The locked pointer's stand-in for this frame, window pixels (see the class summary).</summary>
    Vector2 StandIn(InputState input, Display display, bool buttonBusy)
    {
        if (!_wasLocked) _standIn = Centre(display);
        _wasLocked = true;
        if (!buttonBusy) _standIn += input.PointerDelta;
        _standIn = new Vector2(Math.Clamp(_standIn.X, 0f, display.WindowWidth - 1), Math.Clamp(_standIn.Y, 0f, display.WindowHeight - 1));
        return _standIn;
    }

    static Vector2 Centre(Display display) => new(display.WindowWidth * 0.5f, display.WindowHeight * 0.5f);

    static void Guard(UiControl c, Action<UiControl, Vector2> f, Vector2 p)
    {
        try { f(c, p); }
        catch (Exception e) { Log.Exception(e, c.GetType().Name + " pointer"); }
    }
}
