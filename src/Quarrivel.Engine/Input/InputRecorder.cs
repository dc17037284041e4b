using System.Globalization;

namespace Quarrivel.Engine.Input;

/// <summary>
/// Writes what an input source produced, frame by frame, as an input script (see
/// <see cref="InputScript.Parse"/>), so that replaying the file gives the game the same input state on
/// every frame: the same pointer position and motion, the same pressed / held / released flags, the
/// same touches and application events. Wrap the device source with it; it writes as it goes, so a
/// run that dies still leaves the frames before the failure.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    static readonly string[] KeyNames = Enumerable.Range(0, (int)Key.Count).Select(i => ((Key)i).ToString()).ToArray();

    readonly TextWriter _writer;
    readonly bool _ownsWriter;
    readonly char[] _line = new char[256];
    int _length;

    // What a replay of the lines written so far holds.
    Vector2 _position;
    readonly bool[] _keyHeld = new bool[(int)Key.Count];
    readonly bool[] _keyUpByTap = new bool[(int)Key.Count];
    // Keys that went down on the previous frame: written once the next frame shows whether they were a tap.
    readonly bool[] _pending = new bool[(int)Key.Count];
    long _pendingFrame = -1;
    bool _disposed;

    /// <summary>
    /// With a <paramref name="clock"/>, every frame's real length is written too (exactly as the host
    /// gave it), so a host that replays the script can give each frame the same length: the
    /// simulation steps the same way and real-time timers run out on the same frames.
    /// </summary>
    public InputRecorder(IInputSource? inner, TextWriter writer, bool ownsWriter = true, Clock? clock = null)
    {
        Inner = inner;
        _writer = writer;
        _ownsWriter = ownsWriter;
        _clock = clock;
        _writer.Write("# input script: <frame> <event> ..., one event per line\n");
    }

    /// <summary>Records into a new file (replaced if it exists).</summary>
    public static InputRecorder ToFile(IInputSource? inner, string path, Clock? clock = null) =>
        new(inner, new StreamWriter(path, append: false) { NewLine = "\n" }, ownsWriter: true, clock);

    readonly Clock? _clock;

    /// <summary>The source whose output is recorded.</summary>
    public IInputSource? Inner { get; }

    public void Sample(InputState state, long frame)
    {
        Inner?.Sample(state, frame);
        Record(state, frame);
    }

    /// <summary>Writes frame <paramref name="frame"/> of <paramref name="state"/> as it stands after sampling.</summary>
    public void Record(InputState state, long frame)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_broken) return;
        try
        {
            RecordFrame(state, frame);
            // Each frame reaches the file as it ends: a run that dies leaves every frame before it, and
            // whoever watches the file sees how far the game has got.
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that refuses the recording costs the rest of the recording, never the run.
            _broken = true;
            Log.Warning($"[Input] the recording could not be written past frame {frame}: {e.Message}");
        }
    }

    bool _broken;

    void RecordFrame(InputState state, long frame)
    {
        ResolvePending(state, frame);

        if (_clock != null)
        {
            Begin(frame, "dt");
            _line[_length++] = ' ';
            _clock.RealFrameTime.TryFormat(_line.AsSpan(_length), out int n, "R", CultureInfo.InvariantCulture);
            _length += n;
            End();
        }

        var delta = state.PointerDelta;
        if (delta != default)
        {
            Begin(frame, "move"); Number(delta.X); Number(delta.Y); End();
            _position += delta;
        }
        if (state.PointerPosition != _position)
        {
            Begin(frame, "pointer"); Number(state.PointerPosition.X); Number(state.PointerPosition.Y); End();
            _position = state.PointerPosition;
        }

        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            bool down = state.GetButtonDown(b), up = state.GetButtonUp(b);
            if (down && up)
            {
                bool held = state.GetButton(b);
                Button(frame, b, !held);
                Button(frame, b, held);
            }
            else if (down) Button(frame, b, true);
            else if (up) Button(frame, b, false);
        }

        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            bool d = state.GetKeyDown(key), u = state.GetKeyUp(key), h = state.GetKey(key);
            bool tapUp = _keyUpByTap[k];
            _keyUpByTap[k] = false;
            if (!d && !u && h == _keyHeld[k] && !tapUp) continue;
            int ops = Sequence(_keyHeld[k], tapUp, d, u, h, out int count);
            for (int i = 0; i < count; i++)
            {
                bool pressed = (ops >> i & 1) != 0;
                if (pressed && i == count - 1) { _pending[k] = true; _pendingFrame = frame; }
                else WriteKey(frame, pressed ? "keydown" : "keyup", k);
            }
            _keyHeld[k] = h;
        }

        for (int i = 0; i < state.TouchCount; i++)
        {
            var t = state.GetTouch(i);
            Begin(frame, "touch"); Integer(t.FingerId); Word(InputScript.PhaseNames[(int)t.Phase]);
            Number(t.Position.X); Number(t.Position.Y); Number(t.DeltaPosition.X); Number(t.DeltaPosition.Y); End();
        }

        for (int i = 0; i < state.ApplicationEventCount; i++)
        {
            Begin(frame, "app"); Word(InputScript.AppNames[(int)state.GetApplicationEvent(i)]); End();
        }
    }

    /// <summary>
    /// Keys pressed on the previous frame become "key" (a tap, released by the replay on this frame)
    /// when this frame shows exactly that, and "keydown" otherwise.
    /// </summary>
    void ResolvePending(InputState state, long frame)
    {
        if (_pendingFrame < 0) return;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (!_pending[k]) continue;
            _pending[k] = false;
            var key = (Key)k;
            bool tap = frame == _pendingFrame + 1
                && state.GetKeyUp(key) && !state.GetKeyDown(key) && !state.GetKey(key);
            if (tap)
            {
                WriteKey(_pendingFrame, "key", k);
                _keyHeld[k] = false;     // the replay releases a tap before this frame's own lines
                _keyUpByTap[k] = true;
            }
            else WriteKey(_pendingFrame, "keydown", k);
        }
        _pendingFrame = -1;
    }

    /// <summary>
    /// The shortest run of key transitions (bit i set = down) that takes a replay from its state (held,
    /// and whether a tap already released the key this frame) to the flags the source produced. Flags
    /// only say whether a transition happened, so a short run exists for any state a source can build;
    /// a state no run reaches (a recorder started late) gets the run to the right held state.
    /// </summary>
    static int Sequence(bool held, bool upAlready, bool down, bool up, bool heldAfter, out int count)
    {
        for (count = 0; count <= 3; count++)
        {
            // Transitions alternate, so the first one decides the rest.
            for (int first = 0; first < 2; first++)
            {
                int ops = 0;
                bool h = held, d = false, u = upAlready;
                bool valid = true;
                for (int i = 0; i < count; i++)
                {
                    bool press = (first == 1) == (i % 2 == 0);
                    if (press == h) { valid = false; break; }
                    if (press) { d = true; ops |= 1 << i; } else u = true;
                    h = press;
                }
                if (valid && h == heldAfter && d == down && u == up) return ops;
                if (count == 0) break;
            }
        }
        count = held == heldAfter ? 0 : 1;
        return heldAfter ? count : 0;
    }

    /// <summary>Writes what is still held back and pushes it to the file.</summary>
    public void Flush()
    {
        if (_pendingFrame >= 0)
        {
            for (int k = 1; k < (int)Key.Count; k++)
                if (_pending[k]) { _pending[k] = false; WriteKey(_pendingFrame, "keydown", k); }
            _pendingFrame = -1;
        }
        _writer.Flush();
    }

    /// <summary>Finishes the recording; a disk that refuses the last of it costs that part, with a warning, never the run.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_broken)
        {
            // Already warned about; what the writer still holds has nowhere to go.
            if (_ownsWriter) try { _writer.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return;
        }
        try
        {
            Flush();
            if (_ownsWriter) _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Log.Warning($"[Input] the end of the recording could not be written: {e.Message}");
            if (_ownsWriter) try { _writer.Dispose(); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    // ---- line building without allocating ----------------------------------------------------

    void Button(long frame, int button, bool down)
    {
        Begin(frame, down ? "press" : "release");
        if (button != 0) Integer(button);
        End();
    }

    void WriteKey(long frame, string what, int key)
    {
        Begin(frame, what); Word(KeyNames[key]); End();
    }

    void Begin(long frame, string what)
    {
        _length = 0;
        frame.TryFormat(_line, out _length, default, CultureInfo.InvariantCulture);
        Word(what);
    }

    void Word(string w)
    {
        _line[_length++] = ' ';
        w.AsSpan().CopyTo(_line.AsSpan(_length));
        _length += w.Length;
    }

    void Integer(int v)
    {
        _line[_length++] = ' ';
        v.TryFormat(_line.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture);
        _length += n;
    }

    // The shortest text that reads back as the same float, so a replay is exact.
    void Number(float v)
    {
        _line[_length++] = ' ';
        v.TryFormat(_line.AsSpan(_length), out int n, "R", CultureInfo.InvariantCulture);
        _length += n;
    }

    void End()
    {
        _line[_length++] = '\n';
        _writer.Write(_line.AsSpan(0, _length));
    }
}
