namespace Quarrivel.Engine.Input;

/// <summary>Keys the game asks about (a device source maps its own codes onto these).</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    LeftControl, LeftAlt, LeftShift, RightControl, RightAlt, RightShift,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>What the platform tells the application about itself, delivered to components by the input system.</summary>
public enum ApplicationEvent { FocusLost, FocusGained, Pause, Resume, Quit }

/// <summary>One finger on a touch screen, in screen pixels (origin bottom left, y up).</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    /// <summary>Seconds since this touch last changed.</summary>
    public float DeltaTime;
}

/// <summary>
/// This frame's input, filled once per frame by an <see cref="IInputSource"/> (a device or a recorded
/// script) at the beginning of the frame. Pressed / released flags hold for exactly one frame.
/// Screen coordinates are pixels with the origin at the bottom left and y up.
/// </summary>
public sealed class InputState
{
    readonly bool[] _keys = new bool[(int)Key.Count];
    readonly bool[] _keysDown = new bool[(int)Key.Count];
    readonly bool[] _keysUp = new bool[(int)Key.Count];
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _buttonsDown = new bool[3];
    readonly bool[] _buttonsUp = new bool[3];
    readonly Touch[] _touches = new Touch[MaxTouches];
    readonly ApplicationEvent[] _appEvents = new ApplicationEvent[MaxApplicationEvents];

    /// <summary>Fingers reported at once; more are dropped.</summary>
    public const int MaxTouches = 10;
    /// <summary>Application events kept in one frame; a flood beyond this is dropped.</summary>
    public const int MaxApplicationEvents = 16;
    /// <summary>Mouse buttons: 0 primary, 1 secondary, 2 middle.</summary>
    public const int ButtonCount = 3;
    /// <summary>
    /// The farthest the pointer or a finger is taken to move in one frame, pixels on each axis: far
    /// beyond any hand on any screen, and small enough that the hammer's speed stays a number. A
    /// larger delta (a glitching device, a hand-written script) is cut to it; one that is not a
    /// number at all is no motion.
    /// </summary>
    public const float MaxFrameMotion = 16384f;
    /// <summary>How far from the origin a position is believed, pixels on each axis (the locked pointer's virtual position included).</summary>
    public const float MaxPosition = 1e7f;

    /// <summary>Pointer position in pixels; with the pointer locked, an unbounded virtual position.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer movement during this frame, pixels (dy &gt; 0 up).</summary>
    public Vector2 PointerDelta { get; private set; }
    public int TouchCount { get; private set; }
    /// <summary>Whether the platform reports touch support (the desktop: only when touches were seen).</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Requested by the game: the system pointer held inside the window and hidden.</summary>
    public bool PointerLocked { get; set; }
    /// <summary>Requested by the game: the system pointer shown.</summary>
    public bool PointerVisible { get; set; } = true;

    /// <summary>
    /// Where the interface sees the pointer, window pixels, set by the interface every frame: the pointer
    /// itself while it is free, the interface's stand-in while it is locked. A device that frees a
    /// locked pointer puts the system pointer here, so it appears where the player last saw it.
    /// </summary>
    public Vector2 InterfacePointer { get; set; }

    /// <summary>Set by the interface when it took this frame's press, so the game does not see it.</summary>
    public bool PointerTakenByUI { get; set; }

    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keysDown[(int)k];
    public bool GetKeyUp(Key k) => _keysUp[(int)k];

    /// <summary>Mouse button held (0 primary, 1 secondary, 2 middle).</summary>
    public bool GetButton(int b) => _buttons[b];
    public bool GetButtonDown(int b) => _buttonsDown[b];
    public bool GetButtonUp(int b) => _buttonsUp[b];

    /// <summary>The back key went down this frame (Escape on the desktop).</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Named buttons: "Fire1" is left Ctrl, "Fire2" left Alt, so that clicks never fire them.</summary>
    public bool GetNamedButtonDown(string name) => NamedKey(name) is var k && k != Key.None && GetKeyDown(k);
    /// <summary>A named button is held (see <see cref="GetNamedButtonDown"/>).</summary>
    public bool GetNamedButton(string name) => NamedKey(name) is var k && k != Key.None && GetKey(k);
    /// <summary>A named button went up this frame.</summary>
    public bool GetNamedButtonUp(string name) => NamedKey(name) is var k && k != Key.None && GetKeyUp(k);

    /// <summary>The key behind a named button; <see cref="Key.None"/> for a name the game does not define.</summary>
    public static Key NamedKey(string name) => name switch
    {
        "Fire1" => Key.LeftControl,
        "Fire2" => Key.LeftAlt,
        _ => Key.None,
    };

    /// <summary>Application events the platform reported this frame, in order.</summary>
    public int ApplicationEventCount { get; private set; }
    public ApplicationEvent GetApplicationEvent(int index) =>
        (uint)index < (uint)ApplicationEventCount ? _appEvents[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Touch GetTouch(int index) =>
        (uint)index < (uint)TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    // ---- writing, by input sources ---------------------------------------------------------

    /// <summary>Starts a frame: clears the one-frame flags and the pointer delta.</summary>
    public void BeginFrame()
    {
        Array.Clear(_keysDown); Array.Clear(_keysUp);
        Array.Clear(_buttonsDown); Array.Clear(_buttonsUp);
        PointerDelta = default;
        PointerTakenByUI = false;
        ApplicationEventCount = 0;
    }

    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (down && !_keys[i]) _keysDown[i] = true;
        if (!down && _keys[i]) _keysUp[i] = true;
        _keys[i] = down;
    }

    public void SetButton(int b, bool down)
    {
        if (down && !_buttons[b]) _buttonsDown[b] = true;
        if (!down && _buttons[b]) _buttonsUp[b] = true;
        _buttons[b] = down;
    }

    /// <summary>Moves the pointer by a delta this frame (accumulates within a frame).</summary>
    public void MovePointer(Vector2 delta)
    {
        delta = Motion(delta);
        PointerDelta = Motion(PointerDelta + delta);
        PointerPosition = Place(PointerPosition + delta, PointerPosition);
    }

    /// <summary>Places the pointer without moving it: a jump that is not motion (first frame, lock changes).</summary>
    public void SetPointerPosition(Vector2 position) => PointerPosition = Place(position, PointerPosition);

    /// <summary>Sets where the pointer is and how far it moved this frame, as a device measured them.</summary>
    public void SetPointer(Vector2 position, Vector2 delta)
    {
        PointerPosition = Place(position, PointerPosition);
        PointerDelta = Motion(delta);
    }

    /// <summary>Replaces this frame's touches (at most <see cref="MaxTouches"/>).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        int n = Math.Min(touches.Length, _touches.Length);
        touches[..n].CopyTo(_touches);
        for (int i = 0; i < n; i++)
        {
            ref var t = ref _touches[i];
            t.Position = Place(t.Position, default);
            t.DeltaPosition = Motion(t.DeltaPosition);
            if (!float.IsFinite(t.DeltaTime) || t.DeltaTime < 0) t.DeltaTime = 0;
        }
        TouchCount = n;
        if (n > 0) TouchSupported = true;
    }

    /// <summary>A frame's motion as the game may believe it: cut to <see cref="MaxFrameMotion"/>, nothing for a non-number.</summary>
    public static Vector2 Motion(Vector2 d) => new(Axis(d.X, MaxFrameMotion), Axis(d.Y, MaxFrameMotion));

    static Vector2 Place(Vector2 p, Vector2 last) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) ? new(Axis(p.X, MaxPosition), Axis(p.Y, MaxPosition)) : last;

    static float Axis(float v, float limit) => float.IsNaN(v) ? 0f : Math.Clamp(v, -limit, limit);

    /// <summary>Lets the input system fill in what only it knows (the touches' own time deltas).</summary>
    internal Span<Touch> TouchesForWriting => _touches.AsSpan(0, TouchCount);

    /// <summary>Queues an application event for delivery to components at the end of sampling.</summary>
    public void PostApplicationEvent(ApplicationEvent e)
    {
        if (ApplicationEventCount < _appEvents.Length) _appEvents[ApplicationEventCount++] = e;
    }
}

/// <summary>Where input comes from: a device, or a recorded script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> for frame <paramref name="frame"/> (after its BeginFrame).</summary>
    void Sample(InputState state, long frame);
}

/// <summary>
/// Samples the input source at the beginning of every frame, then completes the state the same way
/// for every source (so a script replays like the device it was recorded from): each touch's own
/// time delta, and the application events handed to components.
/// </summary>
public sealed class InputSystem : IFrameSystem, IReportContributor
{
    int IFrameSystem.Order => SystemOrder.Input;
    readonly TouchClock _touchClock = new();
    long _presses, _keyPresses, _touchesBegun, _applicationEvents;
    double _travelX, _travelY;

    public InputSystem(IInputSource? source = null) => Source = source;

    public InputState State { get; } = new();
    public IInputSource? Source { get; set; }

    public void BeginFrame(Runtime engine)
    {
        State.BeginFrame();
        Source?.Sample(State, engine.Clock.FrameCount);
        _touchClock.Fill(State.TouchesForWriting, engine.Clock.RealDeltaTime);
        Count();
        for (int i = 0; i < State.ApplicationEventCount; i++) Deliver(engine, State.GetApplicationEvent(i));
    }

    void Count()
    {
        var s = State;
        for (int b = 0; b < InputState.ButtonCount; b++) if (s.GetButtonDown(b)) _presses++;
        for (int k = 1; k < (int)Key.Count; k++) if (s.GetKeyDown((Key)k)) _keyPresses++;
        for (int i = 0; i < s.TouchCount; i++) if (s.GetTouch(i).Phase == TouchPhase.Began) _touchesBegun++;
        _applicationEvents += s.ApplicationEventCount;
        _travelX += Math.Abs(s.PointerDelta.X);
        _travelY += Math.Abs(s.PointerDelta.Y);
    }

    /// <summary>The "input" group of the run report: what the run was given, to compare replays.</summary>
    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("input");
        w.String("source", Source switch { null => "none", ScriptInputSource => "script", InputRecorder r => r.Inner is ScriptInputSource ? "script" : "device", _ => "device" });
        w.Numbers("pointer", State.PointerPosition.X, State.PointerPosition.Y);
        w.Numbers("travel", _travelX, _travelY);
        w.Number("presses", _presses);
        w.Number("keyPresses", _keyPresses);
        w.Number("touchesBegun", _touchesBegun);
        w.Number("applicationEvents", _applicationEvents);
        w.EndGroup();
    }

    /// <summary>Hands one application event to the engine as the platform would.</summary>
    public static void Deliver(Runtime engine, ApplicationEvent e)
    {
        switch (e)
        {
            case ApplicationEvent.FocusLost: engine.NotifyFocus(false); break;
            case ApplicationEvent.FocusGained: engine.NotifyFocus(true); break;
            case ApplicationEvent.Pause: engine.NotifyPause(true); break;
            case ApplicationEvent.Resume: engine.NotifyPause(false); break;
            case ApplicationEvent.Quit: engine.RequestQuit(); break;
        }
    }
}

/// <summary>
/// Seconds since each finger last changed (began or moved), the way a touch screen reports them: a
/// finger that rests for two frames after it began and then moves reports the time of those three frames.
/// </summary>
internal sealed class TouchClock
{
    readonly int[] _ids = new int[InputState.MaxTouches];
    readonly float[] _since = new float[InputState.MaxTouches];
    readonly int[] _nextIds = new int[InputState.MaxTouches];
    readonly float[] _nextSince = new float[InputState.MaxTouches];
    int _count;

    public void Fill(Span<Touch> touches, float frameDelta)
    {
        int next = 0;
        for (int i = 0; i < touches.Length; i++)
        {
            ref var t = ref touches[i];
            float since = frameDelta;
            if (t.Phase != TouchPhase.Began)
                for (int j = 0; j < _count; j++)
                    if (_ids[j] == t.FingerId) { since = _since[j] + frameDelta; break; }
            t.DeltaTime = since;
            bool live = t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
            if (live && next < _nextIds.Length)
            {
                _nextIds[next] = t.FingerId;
                _nextSince[next] = t.Phase == TouchPhase.Stationary ? since : 0f;
                next++;
            }
        }
        Array.Copy(_nextIds, _ids, next);
        Array.Copy(_nextSince, _since, next);
        _count = next;
    }
}

/// <summary>
/// This frame's input for handlers. A runtime without an input system (a scene built by a test or a
/// tool) reads an empty state of its own, which nothing fills but which keeps what its components
/// set (the pointer's lock and visibility, the interface's pointer), apart from every other runtime's.
/// </summary>
public static class Input
{
    /// <summary>The state read where no runtime is current: it belongs to no run.</summary>
    static readonly InputState Detached = new();

    /// <summary>A runtime's own empty state while it has no input system.</summary>
    sealed class NoDevices { public readonly InputState State = new(); }

    public static InputState State => Runtime.Current is { } rt ? rt.GetSystem<InputSystem>()?.State ?? rt.RunState<NoDevices>().State : Detached;
}
