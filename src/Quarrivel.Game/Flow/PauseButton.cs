using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Flow;

/// <summary>
/// The pause button at the screen's left edge. A press that begins on it swells it; releasing on it
/// opens or closes the menu, and sliding off before the release only restores its size. It answers
/// the first finger of a touch screen and the mouse pointer while that is free (a climb holds the
/// pointer, so there the back key is the mouse player's way in; with the menu open the pointer is
/// free and the button closes the menu again).
/// </summary>
public sealed class PauseButton : Component
{
    public SettingsManager? settingsMan;
    public Vector3 originalButtonScale = Vector3.One;
    public bool wasTouched;
    /// <summary>Toggles made, for the report and the tests.</summary>
    public int toggles;

    UiRect? _rect;

    protected override void Start()
    {
        settingsMan ??= SceneObject.FindWithTag(SettingsManager.TagName)?.GetComponent<SettingsManager>();
        _rect = GetComponent<UiRect>();
        // The button's own rectangle is anchored to the left edge by the scene; its scale is the rest size.
        originalButtonScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        var input = Input.State;
        if (!Pointer(input, out var p, out bool began, out bool ended)) return;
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

    /// <summary>This frame's first finger, or the free mouse pointer, in rendering pixels.</summary>
    static bool Pointer(InputState input, out Vector2 p, out bool began, out bool ended)
    {
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            p = t.Position;
            began = t.Phase == TouchPhase.Began;
            ended = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            return true;
        }
        p = Screen.FromWindow(input.PointerPosition);
        began = input.GetButtonDown(0) && !input.PointerLocked;
        // A release always counts, so a press that began before the pointer was held still ends.
        ended = input.GetButtonUp(0);
        return true;
    }

    bool Hit(Vector2 p) => (_rect ??= GetComponent<UiRect>()) is { } r && SceneObject.ActiveInHierarchy && r.ScreenRect.Contains(p);
}
