/*
 * Turns the argument list into one settings object in a single left-to-right pass. Parse splits
 * each argument into a name and an optional inline value, refuses a repeated name, then checks and
 * stores the value in the flag's case; rules between flags are tested after the loop. The first
 * mistake ends the pass through Fail, so a caller gets either a complete object or null with a
 * message. Setters are private, so a parsed object stays as Parse left it. GameStartup reads it
 * later and makes the checks that need a runtime or a folder, such as whether the scene exists.
 */
using System.Globalization;

namespace Quarrivel.Desktop.Cli;

/// <summary>
/// The executable's command line. The same flags drive play, tests and benchmarks, so every value is
/// checked here and a mistake stops the run before anything is created.
/// </summary>
public sealed class Options
{
    /// <summary>
    /// Null when the flag is absent; GameStartup.ResolveDataDir then picks the folder from the
    /// environment.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; null runs until the game quits.</summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Only checked here for being non-empty: GameStartup.Create looks the name up in the scene
    /// registry, and picks the default scene when this is null.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Null leaves the generator unseeded by the command line, which differs from 0, a valid seed.
    /// </summary>
    public ulong? Seed { get; private set; }
    public string? InputFile { get; private set; }
    public string? RecordFile { get; private set; }
    /// <summary>A recorded climb session to play back (in memory: the player's data is never written).</summary>
    public string? ReplayFile { get; private set; }
    /// <summary>How many recorded frames a replay plays per shown frame, 1 to 8.</summary>
    public int ReplaySpeed { get; private set; } = 1;
    public string? ScreenshotFile { get; private set; }
    /// <summary>Where the run report goes: a file path, "-" for standard output, or null for none.</summary>
    public string? ReportFile { get; private set; }
    /// <summary>Where a window run writes every frame's length at exit (one line a frame), or null.</summary>
    public string? FrameTimesFile { get; private set; }
    /// <summary>
    /// Set together with Height by --size, so the two are either both null or both from 1 to 16384.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>
    /// Parsing goes on after --help, so a later mistake still makes Parse return null.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// Plain text that Parse does not consult: a flag added to the switch, or a changed range, must
    /// be edited here by hand too.
    /// </summary>
    public const string Usage =
        "usage: Quarrivel [flags]\n" +
        "  --data-dir DIR       keep preferences, log and caches in DIR\n" +
        "                       (default $XDG_DATA_HOME/quarrivel, else ~/.local/share/quarrivel)\n" +
        "  --headless           no window or sound card; fixed simulated frame time of 1/60 s\n" +
        "  --frames N           quit after N frames\n" +
        "  --scene NAME         start in scene NAME (Loader: the title, Mian: the climb, ...)\n" +
        "  --seed S             seed the random generator (unsigned integer) so a run repeats\n" +
        "  --input FILE         play a recorded input script\n" +
        "  --record FILE        record this run's input to FILE\n" +
        "  --replay FILE        play back a recorded climb (climbs/best/session-001.qclimb in the data folder)\n" +
        "  --replay-speed N     play it N times as fast, 1 to 8 (keys 1-8, + and - change it in the window)\n" +
        "  --screenshot FILE    save the last frame as an image\n" +
        "  --report FILE|-      write a JSON report at exit to FILE, or '-' for standard output\n" +
        "  --frame-times FILE   in a window, write each frame's number, start time, length (ms),\n" +
        "                       meshes uploaded and their upload time (ms) to FILE at exit\n" +
        "  --size WxH           window size in pixels, e.g. 1280x720\n" +
        "  --fullscreen         open full screen\n" +
        "  --dev                developer mode: L load, R reset, Minus delete saves, Left and Right arrows the\n" +
        "                       previous or next section's spawn, F4 shows the physics shapes\n" +
        "  --help               show this text";

    /// <summary>Parses the arguments; on a mistake returns null and a message naming it.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? message)
    {
        var o = new Options();
        message = null;
        // The local functions below report through this variable because C# does not let a local
        // function capture an out parameter; Fail copies it to message.
        string? error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? inlineValue = null;
            int eq = flag.IndexOf('=');
            // Splits at the first '=', so --data-dir=a=b gives the value a=b. Requiring eq > 2
            // leaves at least one character of name after the dashes; --=x stays whole and ends as
            // an unknown flag.
            if (flag.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = flag[(eq + 1)..];
                flag = flag[..eq];
            }
            // Runs after the split, so --seed=1 followed by --seed 2 counts as a repeat.
            if (!seen.Add(flag)) { error = $"{flag} is given more than once"; return Fail(out message, error); }

            // Taking the next argument advances the loop's own i, so the loop does not read it
            // again as a flag; call this at most once per flag. A following argument that starts
            // with two dashes is left alone and gives null, so --scene --dev reports a missing
            // scene name. A single dash passes, which lets --report - work.
            string? Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            bool Switch()
            {
                if (inlineValue == null) return true;
                error = $"{flag} takes no value";
                return false;
            }

            string? v;
            switch (flag)
            {
                case "--help": case "-h": if (!Switch()) return Fail(out message, error); o.Help = true; break;
                case "--headless": if (!Switch()) return Fail(out message, error); o.Headless = true; break;
                case "--fullscreen": if (!Switch()) return Fail(out message, error); o.Fullscreen = true; break;
                case "--dev": if (!Switch()) return Fail(out message, error); o.Dev = true; break;
                case "--data-dir":
                    if ((v = NonEmpty(flag, Value(), "a folder", ref error)) == null) return Fail(out message, error);
                    o.DataDir = v; break;
                case "--scene":
                    if ((v = NonEmpty(flag, Value(), "a scene name", ref error)) == null) return Fail(out message, error);
                    o.Scene = v; break;
                case "--input":
                    if ((v = NonEmpty(flag, Value(), "a file", ref error)) == null) return Fail(out message, error);
                    if (!File.Exists(v)) { error = $"--input: no such file: {v}"; return Fail(out message, error); }
                    o.InputFile = v; break;
                case "--record":
                    if ((v = NonEmpty(flag, Value(), "a file", ref error)) == null) return Fail(out message, error);
                    o.RecordFile = v; break;
                case "--replay":
                    if ((v = NonEmpty(flag, Value(), "a recorded climb", ref error)) == null) return Fail(out message, error);
                    if (!File.Exists(v)) { error = $"--replay: no such file: {v}"; return Fail(out message, error); }
                    o.ReplayFile = v; break;
                case "--replay-speed":
                    v = Value();
                    // NumberStyles.None admits digits only: +4, -1 and " 4" are refused, as are a
                    // missing value and one too large for the type.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int sp) || sp < 1 || sp > 8)
                    { error = $"--replay-speed needs a whole number from 1 to 8, not {Show(v)}"; return Fail(out message, error); }
                    o.ReplaySpeed = sp; break;
                case "--screenshot":
                    if ((v = NonEmpty(flag, Value(), "a file", ref error)) == null) return Fail(out message, error);
                    o.ScreenshotFile = v; break;
                case "--report":
                    if ((v = NonEmpty(flag, Value(), "a file or '-'", ref error)) == null) return Fail(out message, error);
                    o.ReportFile = v; break;
                case "--frame-times":
                    if ((v = NonEmpty(flag, Value(), "a file", ref error)) == null) return Fail(out message, error);
                    o.FrameTimesFile = v; break;
                case "--frames":
                    v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = $"--frames needs a whole number of at least 1, not {Show(v)}"; return Fail(out message, error); }
                    o.Frames = n; break;
                case "--seed":
                    v = Value();
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                    { error = $"--seed needs an unsigned whole number, not {Show(v)}"; return Fail(out message, error); }
                    o.Seed = s; break;
                case "--size":
                    v = Value();
                    if (!TryParseSize(v, out int w, out int h))
                    { error = $"--size needs WIDTHxHEIGHT in pixels (each 1 to 16384), e.g. 1280x720, not {Show(v)}"; return Fail(out message, error); }
                    o.Width = w; o.Height = h; break;
                default:
                    // An inline value is already cut off here, so --foo=1 is reported as --foo.
                    error = flag.StartsWith('-') ? $"unknown flag {flag}" : $"unexpected argument {Show(flag)}";
                    return Fail(out message, error);
            }
        }
        // Tested after the loop so that the order of the flags does not matter.
        if (o.ReplayFile != null && (o.InputFile != null || o.RecordFile != null || o.Scene != null))
            return Fail(out message, "--replay plays its own recording in its own scene: it cannot be given with --input, --record or --scene");
        return o;
    }

    /// <summary>
    /// Sets the message and yields null in one expression, so each failing case can return it
    /// directly.
    /// </summary>
    static Options? Fail(out string? message, string? error)
    {
        message = error;
        return null;
    }

    /// <summary>
    /// Leaves error untouched on success; null (no value) and an empty one, as in --scene=, are
    /// refused alike.
    /// </summary>
    static string? NonEmpty(string flag, string? v, string what, ref string? error)
    {
        if (string.IsNullOrEmpty(v)) { error = $"{flag} needs {what}"; return null; }
        return v;
    }

    /// <summary>
    /// Keeps a missing value (nothing, unquoted) distinct from an empty one (a pair of quotes).
    /// </summary>
    static string Show(string? v) => v == null ? "nothing" : "\"" + v + "\"";

    static bool TryParseSize(string? v, out int w, out int h)
    {
        // Both need a value before any return, since the && chain below may stop before h is
        // parsed.
        w = h = 0;
        if (v == null) return false;
        int x = v.IndexOfAny(['x', 'X']);
        // Covers no separator (-1) and an empty width (0). For 1280x720 the index is 4, giving
        // 1280 and 720; 1x2x3 fails because the height part is 2x3.
        if (x <= 0) return false;
        return int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384;
    }
}
