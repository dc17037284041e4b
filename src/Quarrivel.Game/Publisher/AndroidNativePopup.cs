using Quarrivel.Engine;
using Quarrivel.Engine.UI;

namespace Zorvik;

/// <summary>
/// A dialog with a title, a message and one or two buttons that says how it was closed. On a phone it
/// is the platform's own alert; on the desktop it is drawn by the game as a modal window over
/// everything (the pointer is freed while it shows), and it reports the same way: the one-button form
/// calls back once when dismissed; the two-button form calls back with true or false for the button,
/// then once more with no value for the dismissal. Like the platform's dialog it cannot be cancelled
/// by the back key or by a click outside it. Either form also logs "title : message".
/// </summary>
public static class AndroidNativePopup
{
    /// <summary>Dialogs open now (for the back key's order and the tests).</summary>
    public static int OpenCount => Runtime.Current is { } rt ? SceneObjectsWith(rt) : 0;

    static int SceneObjectsWith(Runtime rt)
    {
        int n = 0;
        foreach (var o in rt.Objects) if (!o.IsDestroyed && o.GetComponent<NativePopupWindow>() != null) n++;
        return n;
    }

    public static NativePopupWindow Show(string title, string message, string buttonText, Action? onClose)
    {
        Log.Info($"{title} : {message}");
        return NativePopupWindow.Build(title, message, buttonText, null, _ => { }, () => onClose?.Invoke());
    }

    public static NativePopupWindow Show(string title, string message, string positiveButtonText, string negativeButtonText, Action<bool?>? onClose)
    {
        Log.Info($"{title} : {message}");
        return NativePopupWindow.Build(title, message, positiveButtonText, negativeButtonText,
            choice => onClose?.Invoke(choice), () => onClose?.Invoke(null));
    }
}

/// <summary>The desktop's dialog window: built over everything, destroyed when a button closes it.</summary>
public sealed class NativePopupWindow : Component
{
    public UiButton? positive, negative;
    Action<bool>? _click;
    Action? _dismiss;
    bool _closed;
    bool _pointerWasLocked, _pointerWasVisible;

    internal static NativePopupWindow Build(string title, string message, string positiveText, string? negativeText, Action<bool> click, Action dismiss)
    {
        var canvas = UiFactory.Canvas("Native popup", sortOrder: 90);
        var cover = UiFactory.Panel(canvas.Transform, new Color(0, 0, 0, 0.45f), "Cover");
        cover.RectTransform.Stretch();
        var box = UiFactory.Panel(cover.Transform, new Color(0.93f, 0.93f, 0.91f, 1f), "Dialog");
        box.RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 250));
        var t = UiFactory.Label(box.Transform, title, 26);
        t.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(520, 44));
        t.Color = new Color(0.08f, 0.08f, 0.1f, 1f);
        var m = UiFactory.Label(box.Transform, message, 19);
        m.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 15), new Vector2(520, 80));
        m.Color = new Color(0.15f, 0.15f, 0.18f, 1f);
        var w = canvas.SceneObject.AddComponent(new NativePopupWindow { _click = click, _dismiss = dismiss });
        bool two = negativeText != null;
        w.positive = Button(box.Transform, positiveText, new Vector2(two ? 125 : 0, -80), () => w.Close(true));
        if (two) w.negative = Button(box.Transform, negativeText!, new Vector2(-125, -80), () => w.Close(false));
        var nav = canvas.SceneObject.AddComponent<UiNavigator>();
        nav.Rows.Add(two ? new UiControl[] { w.negative!, w.positive } : new UiControl[] { w.positive });
        // A dialog needs the pointer: freed while it shows, given back as it was.
        var input = Quarrivel.Engine.Input.Input.State;
        w._pointerWasLocked = input.PointerLocked;
        w._pointerWasVisible = input.PointerVisible;
        input.PointerLocked = false;
        input.PointerVisible = true;
        return w;
    }

    static UiButton Button(Transform parent, string text, Vector2 pos, Action onClick)
    {
        var b = UiFactory.Button(parent, text, 20, "Button " + text);
        b.RectTransform.At(new Vector2(0.5f, 0.5f), pos, new Vector2(220, 50));
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button was pressed: the click is reported (two-button form), then the dismissal.</summary>
    public void Close(bool positiveButton)
    {
        if (_closed) return;
        _closed = true;
        var input = Quarrivel.Engine.Input.Input.State;
        input.PointerLocked = _pointerWasLocked;
        input.PointerVisible = _pointerWasVisible;
        SceneObject.Destroy(SceneObject);
        try { _click?.Invoke(positiveButton); }
        finally { _dismiss?.Invoke(); }
    }

    public bool IsClosed => _closed;
}
