using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Replay;

/// <summary>
/// What a climb session's recording starts with: everything the main scene was built from and the
/// first frame stepped from — the preference store (the save it loaded, the settings), the clock,
/// the random generator and the display — so that the same input and frame lengths replay it exactly.
/// It is written as comment lines ("#! …") at the head of an input script, which therefore still
/// plays as an ordinary script.
/// </summary>
public sealed class ClimbHeader
{
    public const string Magic = "quarrivel-climb 1";

    public string Version = "";
    public ClockState Clock;
    public (uint, uint, uint, uint) Random;
    public int WindowWidth, WindowHeight, RenderWidth, RenderHeight, RefreshRate;
    public float WindowDpi;
    public bool FullScreen;
    /// <summary>Whether the physics world had never stepped before this session (only then is a replay in a fresh process exact).</summary>
    public bool FreshPhysics;
    /// <summary>Whether the climb was played in developer mode (its aids, the spawn keys, then answer in the replay too).</summary>
    public bool Developer;
    public byte[] Preferences = Array.Empty<byte>();
    /// <summary>
    /// The journal's newest record as the scene was built, when it had one: a climb resumed after a
    /// kill starts from it rather than from the store's slots, so a replay needs it too.
    /// </summary>
    public (long Number, string Text)? Journal;
    /// <summary>How the session ended (read from the recording's last lines), when it was written.</summary>
    public ClimbEnd? End;

    static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void Write(TextWriter w)
    {
        w.Write("#! " + Magic + "\n");
        w.Write("#! version " + Version.Replace('\n', ' ') + "\n");
        var c = Clock;
        w.Write($"#! clock {F(c.Time)} {F(c.RealTime)} {F(c.FixedTime)} {F(c.Accumulator)} {F(c.TimeScale)} {c.FrameCount} {c.FixedStepCount}\n");
        w.Write($"#! random {Random.Item1} {Random.Item2} {Random.Item3} {Random.Item4}\n");
        w.Write($"#! display {WindowWidth} {WindowHeight} {F(WindowDpi)} {(FullScreen ? 1 : 0)} {RenderWidth} {RenderHeight} {RefreshRate}\n");
        w.Write("#! physics " + (FreshPhysics ? "fresh" : "used") + "\n");
        w.Write("#! developer " + (Developer ? "1" : "0") + "\n");
        w.Write("#! preferences " + Convert.ToBase64String(Preferences) + "\n");
        if (Journal is { } j)
            w.Write(string.Create(CultureInfo.InvariantCulture, $"#! journal {j.Number} {Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(j.Text))}\n"));
    }

    /// <summary>Reads the header from the head of a recording; the message says what is missing or wrong.</summary>
    public static ClimbHeader Read(TextReader r, string source)
    {
        var h = new ClimbHeader();
        bool magic = false, clock = false, random = false, display = false, prefs = false;
        int lineNo = 0;
        string? line;
        while ((line = r.ReadLine()) != null)
        {
            lineNo++;
            if (!line.StartsWith('#')) break;
            if (!line.StartsWith("#! ", StringComparison.Ordinal)) continue;
            var f = line[3..].Split(' ');
            try
            {
                switch (f[0])
                {
                    case "quarrivel-climb": magic = line[3..] == Magic; break;
                    case "version": h.Version = line.Length > 11 ? line[11..] : ""; break;
                    case "clock":
                        h.Clock = new ClockState(D(f[1]), D(f[2]), D(f[3]), D(f[4]), (float)D(f[5]), L(f[6]), L(f[7]));
                        clock = true; break;
                    case "random": h.Random = (U(f[1]), U(f[2]), U(f[3]), U(f[4])); random = true; break;
                    case "display":
                        h.WindowWidth = I(f[1]); h.WindowHeight = I(f[2]); h.WindowDpi = (float)D(f[3]); h.FullScreen = f[4] == "1";
                        h.RenderWidth = I(f[5]); h.RenderHeight = I(f[6]); h.RefreshRate = I(f[7]);
                        display = true; break;
                    case "physics": h.FreshPhysics = f[1] == "fresh"; break;
                    case "developer": h.Developer = f[1] == "1"; break;
                    case "preferences": h.Preferences = Convert.FromBase64String(f.Length > 1 ? f[1] : ""); prefs = true; break;
                    case "journal": h.Journal = (L(f[1]), System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(f[2]))); break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                throw new FormatException($"{source} line {lineNo}: the climb's \"{f[0]}\" line cannot be read");
            }
        }
        if (!magic) throw new FormatException($"{source} is not a recorded climb (its first lines do not say \"{Magic}\")");
        if (!clock || !random || !display || !prefs)
            throw new FormatException($"{source}: the recorded climb lacks its {(!clock ? "clock" : !random ? "random" : !display ? "display" : "preferences")} line");
        return h;
    }

    public static ClimbHeader ReadFile(string path)
    {
        ClimbHeader h;
        using (var r = new StreamReader(path)) h = Read(r, path);
        h.End = ClimbEnd.ReadFile(path);
        return h;
    }

    /// <summary>The store the session was built from, in memory only (a replay never writes the player's data).</summary>
    public PreferenceStore Store(string source)
    {
        var s = PreferenceStore.FromBytes(Preferences, out string? problem);
        return s ?? throw new FormatException($"{source}: the recorded preferences are damaged ({problem})");
    }

    static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    static long L(string s) => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    static int I(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    static uint U(string s) => uint.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
}

/// <summary>
/// Where a recorded session ended: the frame, and the rig's six bodies (position, angle, velocity,
/// spin) with the narrator's play time and the progress meter, as the bits of each float, then the
/// lines the narrator had heard and the random generator's state. It is the
/// recording's last line ("#! end …"), so a replay can tell whether it ended exactly where its climb did.
/// </summary>
public sealed record ClimbEnd(long Frame, string State)
{
    const string Prefix = "#! end ";

    /// <summary>Floats per state: six bodies of x, y, angle, velocity x and y, spin; then play time and progress.</summary>
    public const int Floats = 6 * 6 + 2;

    public string Line => string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Frame} {State}");

    /// <summary>The state of the main scene's rig now, or null when no main scene stands.</summary>
    public static string? Capture(Runtime runtime)
    {
        var parts = runtime.ActiveScene.PartsAs<Scenes.MainSceneParts>();
        if (parts == null) return null;
        var r = parts.Rig;
        var sb = new System.Text.StringBuilder(Floats * 9);
        void F(float v)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(BitConverter.SingleToUInt32Bits(v).ToString("X8", CultureInfo.InvariantCulture));
        }
        foreach (var b in new[] { r.Pot, r.Body, r.Arm, r.Shaft, r.Grip, r.Head })
        {
            if (b.SceneObject.IsDestroyed) return null;
            var p = b.Position; var v = b.Velocity;
            F(p.X); F(p.Y); F(b.Rotation); F(v.X); F(v.Y); F(b.AngularVelocity);
        }
        F(parts.Narration.Narrator.timePlayedThisGame);
        F(parts.Narration.Meter.progress);
        // What took another path shows here even when the rig did not move differently: the lines the
        // narrator got to, and the shared generator (every random choice of the session drew from it).
        var (r0, r1, r2, r3) = runtime.Random.State;
        sb.Append(string.Create(CultureInfo.InvariantCulture, $" heard {parts.Narration.Narrator.HeardLines} random {r0:X8}{r1:X8}{r2:X8}{r3:X8}"));
        return sb.ToString();
    }

    /// <summary>The last end line of a recording, or null when it has none (a run that was killed).</summary>
    public static ClimbEnd? ReadFile(string path)
    {
        ClimbEnd? end = null;
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            int sp = line.IndexOf(' ', Prefix.Length);
            if (sp < 0 || !long.TryParse(line.AsSpan(Prefix.Length, sp - Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long frame)) continue;
            end = new ClimbEnd(frame, line[(sp + 1)..]);
        }
        return end;
    }
}
