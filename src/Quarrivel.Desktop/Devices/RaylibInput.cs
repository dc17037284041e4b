using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Raylib_cs;

namespace Quarrivel.Desktop.Devices;

/// <summary>
/// The window's mouse, keyboard and touch screen, and what the window system says about the
/// application (focus, minimised, asked to close), read once per frame into the input state. Only the
/// window host uses it; calls into raylib need an open window.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    readonly PointerTracker _pointer = new();
    readonly TouchTracker _touches = new();
    readonly RawTouch[] _raw = new RawTouch[InputState.MaxTouches];
    readonly bool[] _keysHeld = new bool[(int)Key.Count];
    bool _locked, _hidden;
    bool _focused = true, _everFocused, _minimised, _closeReported;

    /// <summary>Whether the pointer is locked in the window right now (the game's request, applied).</summary>
    public bool PointerLockApplied => _locked;

    /// <summary>
    /// Maps window pixels (bottom-left origin) to the game's screen pixels when the scene renders at a
    /// resolution other than the window's; none means they are the same.
    /// </summary>
    public Func<Vector2, Vector2>? WindowToScreen { get; set; }

    Vector2 Screen(System.Numerics.Vector2 window, int height)
    {
        var p = ToScreen(window, height);
        return WindowToScreen == null ? p : WindowToScreen(p);
    }

    public void Sample(InputState state, long frame)
    {
        ApplyPointerMode(state);
        SamplePointer(state);
        SampleKeys(state);
        SampleTouches(state);
        SampleApplication(state);
    }

    /// <summary>The inverse of <see cref="Screen"/>: the game's screen pixels as raylib's window position.</summary>
    System.Numerics.Vector2 FromScreen(Vector2 screen, int height)
    {
        if (WindowToScreen != null)
        {
            // The mapping only scales: its inverse divides by its factors.
            var unit = WindowToScreen(new Vector2(1000f, 1000f));
            if (unit.X > 0f && unit.Y > 0f) screen = new Vector2(screen.X * 1000f / unit.X, screen.Y * 1000f / unit.Y);
        }
        return new System.Numerics.Vector2(screen.X, height - screen.Y);
    }

    /// <summary>Raylib's window position (top-left origin, y down) in screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 ToScreen(System.Numerics.Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>
    /// The lock and visibility the game asked for (on the previous frame) take effect before this
    /// frame is read, so the frame of the change is the one the pointer tracker settles.
    /// </summary>
    void ApplyPointerMode(InputState state)
    {
        if (state.PointerLocked != _locked)
        {
            _locked = state.PointerLocked;
            if (_locked) Raylib.DisableCursor();
            else
            {
                Raylib.EnableCursor();
                // Freed, the system pointer appears where the interface last saw the locked one (on
                // the pause button that was just clicked), not at the window's centre.
                var w = FromScreen(state.InterfacePointer, Raylib.GetScreenHeight());
                Raylib.SetMousePosition((int)MathF.Round(w.X), (int)MathF.Round(w.Y));
            }
            _hidden = _locked; // both calls leave the pointer shown exactly when unlocked
        }
        bool hide = _locked || !state.PointerVisible;
        if (hide != _hidden)
        {
            _hidden = hide;
            if (hide) Raylib.HideCursor();
            else Raylib.ShowCursor();
        }
    }

    void SamplePointer(InputState state)
    {
        var raw = Screen(Raylib.GetMousePosition(), Raylib.GetScreenHeight());
        _pointer.Update(raw, _locked, out var position, out var delta);
        state.SetPointer(position, delta);
        for (int b = 0; b < Buttons.Length; b++) state.SetButton(b, Raylib.IsMouseButtonDown(Buttons[b]));
    }

    // Several window keys may make one game key (both Enter keys): it is held while any of them is.
    void SampleKeys(InputState state)
    {
        Array.Clear(_keysHeld);
        foreach (var (from, to) in KeyMap) if (Raylib.IsKeyDown(from)) _keysHeld[(int)to] = true;
        // A gamepad's Back (the left middle button) is the back key too.
        if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft)) _keysHeld[(int)Key.Escape] = true;
        for (int k = 1; k < _keysHeld.Length; k++) state.SetKey((Key)k, _keysHeld[k]);
    }

    // The desktop platform mirrors the mouse into touch point 0 but lists it only on real touch screens.
    void SampleTouches(InputState state)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), _raw.Length);
        int height = Raylib.GetScreenHeight();
        for (int i = 0; i < n; i++)
            _raw[i] = new RawTouch(Raylib.GetTouchPointId(i), Screen(Raylib.GetTouchPosition(i), height));
        state.SetTouches(_touches.Update(_raw.AsSpan(0, n)));
    }

    void SampleApplication(InputState state)
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        // A window that has not had the focus yet is still opening: that is no loss of focus (the game
        // treats a loss and its return as a trip to the background).
        if (focused) _everFocused = true;
        // Going to the background: focus goes first, then the pause; coming back in the reverse order.
        if (!focused && _focused && _everFocused) state.PostApplicationEvent(ApplicationEvent.FocusLost);
        if (minimised && !_minimised) state.PostApplicationEvent(ApplicationEvent.Pause);
        if (!minimised && _minimised) state.PostApplicationEvent(ApplicationEvent.Resume);
        if (focused && !_focused) state.PostApplicationEvent(ApplicationEvent.FocusGained);
        _focused = focused;
        _minimised = minimised;
        if (!_closeReported && Raylib.WindowShouldClose())
        {
            _closeReported = true;
            state.PostApplicationEvent(ApplicationEvent.Quit);
        }
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
        };
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        return map.ToArray();
    }

    /// <summary>Every key of the game, with the window keys that produce it (for tests).</summary>
    internal static IReadOnlyList<(KeyboardKey From, Key To)> Keys => KeyMap;
}
