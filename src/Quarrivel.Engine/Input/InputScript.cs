using System.Globalization;

namespace Quarrivel.Engine.Input;

/// <summary>What one line of an input script does.</summary>
public enum ScriptEventKind { Move, Pointer, Press, Release, KeyDown, KeyUp, Touch, App, FrameTime }

/// <summary>
/// One event of an input script, for frame <see cref="Frame"/> (1-based, the engine's frame count).
/// <see cref="Index"/> is the button, the key or the finger; <see cref="A"/> a delta or a position;
/// <see cref="B"/> a touch's delta; <see cref="Seconds"/> a frame time. <see cref="Line"/> is where it
/// was written (0 when built in code).
/// </summary>
public readonly record struct ScriptEvent(
    long Frame, ScriptEventKind Kind, int Index = 0, Vector2 A = default, Vector2 B = default,
    TouchPhase Phase = TouchPhase.Began, ApplicationEvent App = ApplicationEvent.FocusLost, int Line = 0,
    double Seconds = 0)
{
    public Key Key => (Key)Index;
}

/// <summary>A line of an input script that cannot be read; the message names the line.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(string? source, int lineNumber, string problem, string? lineText = null)
        : base(Describe(source, lineNumber, problem, lineText))
    {
        ScriptName = source;
        LineNumber = lineNumber;
        Problem = problem;
    }

    /// <summary>The file the script came from, when it came from one.</summary>
    public string? ScriptName { get; }
    /// <summary>1-based line number; 0 when the script could not be read at all.</summary>
    public int LineNumber { get; }
    public string Problem { get; }

    static string Describe(string? source, int line, string problem, string? text)
    {
        var where = source == null ? "input script" : $"input script {source}";
        if (line > 0) where += $" line {line}";
        return text == null ? $"{where}: {problem}" : $"{where}: {problem}: \"{text.Trim()}\"";
    }
}

/// <summary>
/// An input script: pointer motion, buttons, keys, touches and application events per frame, in a text
/// format of one event per line (see <see cref="Parse"/>), written by hand for tests or by
/// <see cref="InputRecorder"/> from a device.
/// </summary>
public sealed class InputScript
{
    readonly ScriptEvent[] _events;

    readonly long[] _timedFrames;
    readonly double[] _frameTimes;

    InputScript(ScriptEvent[] events)
    {
        _events = events;
        LastFrame = events.Length == 0 ? 0 : events[^1].Frame;
        var timed = events.Where(e => e.Kind == ScriptEventKind.FrameTime).ToArray();
        _timedFrames = timed.Select(e => e.Frame).ToArray();
        _frameTimes = timed.Select(e => e.Seconds).ToArray();
    }

    /// <summary>
    /// The real length of frame <paramref name="frame"/> as recorded (its <c>dt</c> line), or null when
    /// the script does not say and the host's own frame time applies. A second line for a frame wins.
    /// </summary>
    public double? FrameTime(long frame)
    {
        int i = Array.BinarySearch(_timedFrames, frame);
        if (i < 0) return null;
        while (i + 1 < _timedFrames.Length && _timedFrames[i + 1] == frame) i++;
        return _frameTimes[i];
    }

    /// <summary>All events, ordered by frame and, within a frame, in the order they were written.</summary>
    public IReadOnlyList<ScriptEvent> Events => _events;
    /// <summary>The last frame that has an event (0 for an empty script).</summary>
    public long LastFrame { get; }

    internal ScriptEvent[] EventArray => _events;

    static readonly Dictionary<string, Key> KeysByName = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.Count))
        .ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    internal static readonly string[] PhaseNames = { "began", "moved", "stationary", "ended", "cancelled" };
    internal static readonly string[] AppNames = { "focus-lost", "focus-gained", "pause", "resume", "quit" };

    /// <summary>Builds a script from events made in code (ordered by frame, stable within a frame).</summary>
    public static InputScript FromEvents(IEnumerable<ScriptEvent> events) => Order(events.Select(e => (e, false)));

    // A tap's release belongs to the frame after it, before that frame's own lines: a key tapped on
    // two frames in a row is released and pressed again, not pressed and then left released.
    static InputScript Order(IEnumerable<(ScriptEvent e, bool release)> events) =>
        new(events.Select((p, i) => (p.e, p.release, i))
            .OrderBy(p => p.e.Frame).ThenBy(p => p.release ? 0 : 1).ThenBy(p => p.i)
            .Select(p => p.e).ToArray());

    /// <summary>Reads a script file; an unreadable file is reported as an <see cref="InputScriptException"/> too.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException(path, 0, "cannot be read (" + e.Message + ")");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Parses the text format, one event per line; <c>#</c> starts a comment and blank lines are ignored.
    /// Numbers use the invariant culture (a point for decimals). Frames are 1-based.
    /// <code>
    /// &lt;frame&gt; move &lt;dx&gt; &lt;dy&gt;          pointer motion during the frame, pixels, dy &gt; 0 up
    /// &lt;frame&gt; pointer &lt;x&gt; &lt;y&gt;        pointer placed there without motion (a jump)
    /// &lt;frame&gt; press [button]        button down (0 primary, the default; 1 secondary; 2 middle)
    /// &lt;frame&gt; release [button]      button up
    /// &lt;frame&gt; key &lt;Name&gt;            key pressed that frame and released the next
    /// &lt;frame&gt; keydown &lt;Name&gt;        key down until its keyup
    /// &lt;frame&gt; keyup &lt;Name&gt;
    /// &lt;frame&gt; touch &lt;finger&gt; &lt;began|moved|stationary|ended|cancelled&gt; &lt;x&gt; &lt;y&gt; &lt;dx&gt; &lt;dy&gt;
    /// &lt;frame&gt; app &lt;focus-lost|focus-gained|pause|resume|quit&gt;
    /// &lt;frame&gt; dt &lt;seconds&gt;           the real length of that frame, for a host that replays it
    /// </code>
    /// A frame's touches are exactly its touch lines. Throws <see cref="InputScriptException"/> naming the
    /// first malformed line.
    /// </summary>
    public static InputScript Parse(string text, string? source = null)
    {
        var events = new List<(ScriptEvent, bool)>();
        var reader = new StringReader(text);
        int lineNo = 0;
        var words = new List<string>(8);
        for (string? line; (line = reader.ReadLine()) != null;)
        {
            lineNo++;
            int hash = line.IndexOf('#');
            var content = hash >= 0 ? line[..hash] : line;
            words.Clear();
            words.AddRange(content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            if (words.Count == 0) continue;
            ParseLine(words, events, new LineContext(source, lineNo, line));
        }
        return Order(events);
    }

    readonly record struct LineContext(string? Source, int Number, string Text)
    {
        public InputScriptException Error(string problem) => new(Source, Number, problem, Text);
    }

    static void ParseLine(List<string> w, List<(ScriptEvent, bool)> events, LineContext at)
    {
        if (!long.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            throw at.Error($"the line must start with a frame number, not \"{w[0]}\"");
        if (frame < 1) throw at.Error("frames are numbered from 1");
        if (w.Count < 2) throw at.Error("an event name must follow the frame number");
        int line = at.Number;
        string name = w[1];
        switch (name)
        {
            case "move":
                Expect(w, at, 2, "move <dx> <dy>");
                events.Add((new ScriptEvent(frame, ScriptEventKind.Move, A: new Vector2(Number(w[2], at), Number(w[3], at)), Line: line), false));
                break;
            case "pointer":
                Expect(w, at, 2, "pointer <x> <y>");
                events.Add((new ScriptEvent(frame, ScriptEventKind.Pointer, A: new Vector2(Number(w[2], at), Number(w[3], at)), Line: line), false));
                break;
            case "press":
            case "release":
                if (w.Count > 3) throw at.Error($"expected \"{name} [button]\"");
                int button = 0;
                if (w.Count == 3 && (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out button) || button >= InputState.ButtonCount))
                    throw at.Error($"the button must be 0, 1 or 2, not \"{w[2]}\"");
                events.Add((new ScriptEvent(frame, name == "press" ? ScriptEventKind.Press : ScriptEventKind.Release, button, Line: line), false));
                break;
            case "key":
            case "keydown":
            case "keyup":
                Expect(w, at, 1, name + " <Name>");
                if (!KeysByName.TryGetValue(w[2], out var key)) throw at.Error($"unknown key \"{w[2]}\"");
                if (name == "keyup") events.Add((new ScriptEvent(frame, ScriptEventKind.KeyUp, (int)key, Line: line), false));
                else events.Add((new ScriptEvent(frame, ScriptEventKind.KeyDown, (int)key, Line: line), false));
                if (name == "key") events.Add((new ScriptEvent(frame + 1, ScriptEventKind.KeyUp, (int)key, Line: line), true));
                break;
            case "touch":
                Expect(w, at, 6, "touch <finger> <phase> <x> <y> <dx> <dy>");
                if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int finger))
                    throw at.Error($"the finger must be a whole number from 0, not \"{w[2]}\"");
                int phase = Array.IndexOf(PhaseNames, w[3]);
                if (phase < 0) throw at.Error($"unknown touch phase \"{w[3]}\" (began, moved, stationary, ended or cancelled)");
                events.Add((new ScriptEvent(frame, ScriptEventKind.Touch, finger,
                    new Vector2(Number(w[4], at), Number(w[5], at)), new Vector2(Number(w[6], at), Number(w[7], at)),
                    (TouchPhase)phase, Line: line), false));
                break;
            case "app":
                Expect(w, at, 1, "app <focus-lost|focus-gained|pause|resume|quit>");
                int app = Array.IndexOf(AppNames, w[2]);
                if (app < 0) throw at.Error($"unknown application event \"{w[2]}\" (focus-lost, focus-gained, pause, resume or quit)");
                events.Add((new ScriptEvent(frame, ScriptEventKind.App, App: (ApplicationEvent)app, Line: line), false));
                break;
            case "dt":
                Expect(w, at, 1, "dt <seconds>");
                if (!double.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds < 0)
                    throw at.Error($"a frame time is a number of seconds from 0, not \"{w[2]}\"");
                events.Add((new ScriptEvent(frame, ScriptEventKind.FrameTime, Line: line, Seconds: seconds), false));
                break;
            default:
                throw at.Error($"unknown event \"{name}\"");
        }
    }

    static void Expect(List<string> w, LineContext at, int arguments, string shape)
    {
        if (w.Count != arguments + 2) throw at.Error($"expected \"{shape}\"");
    }

    static float Number(string s, LineContext at)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw at.Error($"\"{s}\" is not a number");
        return v;
    }
}

/// <summary>
/// Replays an input script: on each frame it applies that frame's events to the input state, so the
/// game cannot tell the script from the device it was recorded on. The pointer starts at (0, 0); a
/// script places it with <c>pointer</c> or moves it there.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    readonly ScriptEvent[] _events;
    readonly Touch[] _touches = new Touch[InputState.MaxTouches];
    int _next;

    public ScriptInputSource(InputScript script)
    {
        Script = script;
        _events = script.EventArray;
    }

    public static ScriptInputSource FromFile(string path) => new(InputScript.Load(path));
    public static ScriptInputSource FromText(string text) => new(InputScript.Parse(text));

    public InputScript Script { get; }
    /// <summary>See <see cref="InputScript.FrameTime"/>.</summary>
    public double? FrameTime(long frame) => Script.FrameTime(frame);
    /// <summary>Every event has been applied.</summary>
    public bool Finished => _next >= _events.Length;

    public void Sample(InputState state, long frame)
    {
        // Events of frames this source never saw (attached late) are not replayed out of time.
        while (_next < _events.Length && _events[_next].Frame < frame) _next++;
        int touches = 0;
        for (; _next < _events.Length && _events[_next].Frame == frame; _next++)
        {
            ref readonly var e = ref _events[_next];
            switch (e.Kind)
            {
                case ScriptEventKind.Move: state.MovePointer(e.A); break;
                case ScriptEventKind.Pointer: state.SetPointerPosition(e.A); break;
                case ScriptEventKind.Press: state.SetButton(e.Index, true); break;
                case ScriptEventKind.Release: state.SetButton(e.Index, false); break;
                case ScriptEventKind.KeyDown: state.SetKey(e.Key, true); break;
                case ScriptEventKind.KeyUp: state.SetKey(e.Key, false); break;
                case ScriptEventKind.Touch:
                    if (touches < _touches.Length)
                        _touches[touches++] = new Touch { FingerId = e.Index, Phase = e.Phase, Position = e.A, DeltaPosition = e.B };
                    break;
                case ScriptEventKind.App: state.PostApplicationEvent(e.App); break;
            }
        }
        state.SetTouches(_touches.AsSpan(0, touches));
    }
}
