using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Flow;

/// <summary>
/// The pause button at the screen's left edge. A press that begins on it swells it; releasing on it
/// opens or closes the menu, and sliding off before the release only restores its size. It answers
/// the first finger of a touch screen and the mouse.
/// <para>
/// The climb locks the mouse pointer for the hammer, and a locked pointer has no place on the
/// screen. The interface then follows its own stand-in, moved by the motion made with no button held
/// (which the hammer ignores) and stopped at the window's edges (see <see cref="UiSystem"/>): a sweep
/// towards the top-left corner puts it on the button, whose area reaches into the corner. As the
/// stand-in nears the button an arrow shows where it is, and the button brightens under it; a press
/// there belongs to the interface, so the hammer never sees it. Once the menu is open the pointer is
/// free and appears where the arrow was.
/// </para>
/// </summary>
public sealed class PauseButton : Component
{
    /// <summary>How close to the button (canvas units) the locked pointer's arrow begins to show.</summary>
    public const float ArrowReach = 240f;

    public SettingsManager? settingsMan;
    public Vector3 originalButtonScale = Vector3.One;
    public bool wasTouched;
    /// <summary>The visible plate, brightened while the pointer is over the button.</summary>
    public UiImage? plate;
    /// <summary>The locked pointer's arrow, shown near the button.</summary>
    public UiImage? arrow;
    /// <summary>Toggles made, for the report and the tests.</summary>
    public int toggles;
    /// <summary>Whether the pointer (or the locked pointer's stand-in) is over the button this frame.</summary>
    public bool hovered;

    UiRect? _rect;
    Color _plateColor;

    protected override void Start()
    {
        settingsMan ??= SceneObject.FindWithTag(SettingsManager.TagName)?.GetComponent<SettingsManager>();
        _rect = GetComponent<UiRect>();
        // The button's own rectangle is anchored to the left edge by the scene; its scale is the rest size.
        originalButtonScale = Transform.LocalScale;
        if (plate != null) _plateColor = plate.Color;
        if (arrow != null) arrow.Color = Color.Clear;
    }

    protected override void Update()
    {
        var input = Input.State;
        var ui = SceneObject.Runtime.Interface;
        bool touch = input.TouchCount > 0;
        var p = touch ? input.GetTouch(0).Position : ui.Pointer;
        hovered = !touch && Hit(p);
        ShowPointer(ui, hovered);
        Press(input, p, touch);
    }

    void Press(InputState input, Vector2 p, bool touch)
    {
        bool began, ended;
        if (touch)
        {
            var t = input.GetTouch(0);
            began = t.Phase == TouchPhase.Began;
            ended = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
        }
        else
        {
            began = input.GetButtonDown(0);
            // A release always counts, so a press that began before the pointer was locked still ends.
            ended = input.GetButtonUp(0);
        }
        if (began)
        {
            if (!Hit(p)) return;
            Log.Info("[debug] OnMouseDown");
            wasTouched = true;
            Transform.LocalScale = originalButtonScale * 1.2f;
            return;
        }
        if (ended && wasTouched)
        {
            Log.Info("[debug] OnMouseUp");
            wasTouched = false;
            Transform.LocalScale = originalButtonScale;
            if (Hit(p))
            {
                Log.Info("[debug] ToggleMenu");
                toggles++;
                settingsMan?.ToggleMenu();
            }
        }
    }

    /// <summary>The plate brightens under the pointer; the arrow fades in as the locked pointer's stand-in nears the button.</summary>
    void ShowPointer(UiWorld ui, bool over)
    {
        if (plate != null) plate.Color = over ? new Color(1f, 1f, 1f, MathF.Max(_plateColor.A, 0.8f)) : _plateColor;
        if (arrow == null || _rect == null) return;
        var r = _rect.ScreenRect;
        float scale = _rect.Rect.Width > 0f ? r.Width / _rect.Rect.Width : 1f;
        float alpha = 0f;
        if (ui.PointerIsStandIn && SceneObject.ActiveInHierarchy && scale > 0f)
        {
            var p = ui.Pointer;
            float dx = MathF.Max(MathF.Max(r.X - p.X, p.X - r.XMax), 0f), dy = MathF.Max(MathF.Max(r.Y - p.Y, p.Y - r.YMax), 0f);
            float d = MathF.Sqrt(dx * dx + dy * dy) / scale;
            alpha = Mathx.Clamp01((ArrowReach - d) / (ArrowReach * 0.5f));
            arrow.RectTransform.AnchoredPosition = p / scale;
        }
        arrow.Color = new Color(1f, 1f, 1f, alpha);
    }

    bool Hit(Vector2 p) => (_rect ??= GetComponent<UiRect>()) is { } r && SceneObject.ActiveInHierarchy && r.ScreenRect.Contains(p);
}
