using System.Globalization;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Replay;

/// <summary>
/// Speed-run splits: the play time at which the climb first entered each section of the mountain.
/// A section begins a little before the point where the level spline passes closest to its spawn
/// point (the first section at the start of the spline).
/// </summary>
public static class SplitTimes
{
    /// <summary>How far before its spawn point (along the spline) a section begins.</summary>
    public const float SpawnMargin = 2f;

    /// <summary>Each section after the first with the spline distance at which it begins, bottom to top.</summary>
    public static List<(string Section, float Start)> SectionStarts(LevelData level, LevelSpline spline)
    {
        var list = new List<(string, float)>();
        foreach (var section in level.Sections.Skip(1))
        {
            var spawn = level.Spawns.Find(s => s.Section == section);
            if (spawn == null) continue;
            float t = spline.NearestParameter(new Vector3(spawn.Position, 0));
            if (t < 0) continue;
            // A spawn stands a little inside its section: a rig put there has entered it.
            list.Add((section, MathF.Max(0f, spline.DistanceAt(t) - SpawnMargin)));
        }
        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }

    /// <summary>The splits kept in a climb's folder, in the order they were reached; empty when there are none.</summary>
    public static List<(string Section, float Time)> Read(string folder)
    {
        var list = new List<(string, float)>();
        var path = Path.Combine(folder, ClimbRecorder.SplitsFile);
        try
        {
            if (!File.Exists(path)) return list;
            foreach (var line in File.ReadLines(path))
            {
                int sp = line.IndexOf(' ');
                if (sp <= 0) continue;
                if (float.TryParse(line.AsSpan(sp + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && float.IsFinite(t))
                    list.Add((line[..sp], t));
            }
        }
        catch (IOException) { }
        return list;
    }

    /// <summary>A section's name as the player reads it: its words apart ("BatCave" reads "Bat Cave").</summary>
    public static string Title(string section)
    {
        var sb = new StringBuilder(section.Length + 4);
        for (int i = 0; i < section.Length; i++)
        {
            if (i > 0 && char.IsUpper(section[i]) && char.IsLower(section[i - 1])) sb.Append(' ');
            sb.Append(section[i]);
        }
        return sb.ToString();
    }

    static long Hundredths(float seconds) => !float.IsFinite(seconds) || seconds < 0 ? 0 : (long)(seconds * 100f);

    /// <summary>m:ss.cc, or h:mm:ss.cc from an hour on.</summary>
    public static string Format(float seconds) => Format(Hundredths(seconds));

    static string Format(long cs)
    {
        long h = cs / 360000, m = cs / 6000 % 60, s = cs / 100 % 60, c = cs % 100;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}.{3:D2}", h, m, s, c)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}.{2:D2}", m, s, c);
    }

    /// <summary>
    /// One line per split of this climb: the section, its time, and beside it the best climb's time and
    /// the difference; then the next section the best climb reached, with its time to beat.
    /// </summary>
    public static string Lines(IReadOnlyList<(string Section, float Time)> current, IReadOnlyList<(string Section, float Time)> best)
    {
        var sb = new StringBuilder();
        foreach (var (section, time) in current)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(Title(section)).Append("  ").Append(Format(time));
            int i = -1;
            for (int k = 0; k < best.Count; k++) if (best[k].Section == section) { i = k; break; }
            if (i < 0) continue;
            // The difference of the two times as shown (in whole hundredths), so the three figures agree.
            long d = Hundredths(time) - Hundredths(best[i].Time);
            sb.Append("   ").Append(Format(best[i].Time)).Append("  ").Append(d <= 0 ? "-" : "+").Append(Format(Math.Abs(d)));
        }
        // The next section the best climb reached and this one has not: the time to beat.
        foreach (var (section, time) in best)
        {
            bool reached = false;
            foreach (var c in current) if (c.Section == section) { reached = true; break; }
            if (reached) continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(Title(section)).Append("  -:--.--   ").Append(Format(time));
            break;
        }
        return sb.ToString();
    }
}

/// <summary>
/// The splits under the speed-run timer: this climb's sections as it enters them, beside the best
/// climb's. Shown only while the timer is (speed-run mode); the text is made again only when a new
/// split arrives.
/// </summary>
public sealed class SplitsDisplay : Component
{
    public TextLabel? label;
    /// <summary>The speed-run timer: the splits show when it shows.</summary>
    public SceneObject? timer;
    public ClimbRecorder? recorder;
    List<(string Section, float Time)> _best = new();
    int _shown = -1;
    float _check;

    protected override void Start()
    {
        recorder ??= SceneObject.Runtime.GetSystem<ClimbRecorder>();
        if (recorder != null) _best = SplitTimes.Read(recorder.Best);
        if (label != null) label.Text = "";
    }

    protected override void Update()
    {
        if (label == null) return;
        bool show = timer == null || timer.ActiveInHierarchy;
        label.SceneObject.SetActive(show);
        if (!show || recorder == null) return;
        // Splits arrive rarely: look twice a second.
        _check -= Time.RealDeltaTime;
        if (_check > 0) return;
        _check = 0.5f;
        int count = recorder.SplitCount;
        if (count == _shown) return;
        _shown = count;
        label.Text = SplitTimes.Lines(SplitTimes.Read(recorder.Current), _best);
    }
}
