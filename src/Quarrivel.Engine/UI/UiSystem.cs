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
}

/// <summary>
/// Lays out every canvas and runs the pointer over the interface at the start of the frame (add it
/// after the input system, so it sees this frame's input): hover, press, drag, release and click, top
/// element first. Pointer positions arrive in window pixels and are scaled to the rendering
/// resolution the interface is laid out in. A press that lands on the interface sets <see cref="InputState.PointerTakenByUI"/>
/// from that frame until its release, so the game never sees it.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    int IFrameSystem.Order => SystemOrder.Interface;
    readonly List<Canvas> _canvases = new();
    readonly List<(Component Target, float Scale)> _hits = new();
    UiControl? _hovered, _pressed;
    bool _pressOwned;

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
        // Devices report window pixels; the interface is laid out in rendering pixels.
        var p = display.WindowToScreen(input.PointerPosition);
        bool down = input.GetButtonDown(0), held = input.GetButton(0), up = input.GetButtonUp(0);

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

    static void Guard(UiControl c, Action<UiControl, Vector2> f, Vector2 p)
    {
        try { f(c, p); }
        catch (Exception e) { Log.Exception(e, c.GetType().Name + " pointer"); }
    }
}
