using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Level;

/// <summary>
/// Checks the level's meaning once it has been read: shapes the physics can use, names that are
/// unique, the places the game relies on (water, title, start on firm ground, a spline). Every problem
/// names the file and line of its record.
/// </summary>
public static class LevelValidator
{
    /// <summary>The kinds of named area the game knows.</summary>
    public static readonly IReadOnlyList<string> TriggerKinds = new[] { "reset", "stuck", "gift", "greet", "bats", "summit", "teleport" };

    /// <summary>A loose body is one convex shape of the physics engine, which takes at most this many corners.</summary>
    public const int MaxDynamicCorners = 8;

    /// <summary>How far below the start the ground must be.</summary>
    public const float StartGroundDepth = 0.9f;

    public const string StartSpawn = "Start";

    /// <param name="complete">The whole level (not a fragment): water, title, start and spline must be there.</param>
    public static void Validate(LevelData level, List<LevelIssue> issues, bool complete = true)
    {
        var fileStart = new LevelSource("(level)", 0);
        var names = new Dictionary<string, LevelSource>(StringComparer.Ordinal);
        void Unique(string kind, string name, LevelSource at)
        {
            var key = kind + "\u0000" + name;
            if (names.TryGetValue(key, out var first)) issues.Add(new(at, $"{kind} \"{name}\" is defined twice (first at {first})"));
            else names[key] = at;
        }

        foreach (var p in level.Pieces)
        {
            Unique("piece", p.Name, p.Source);
            CheckPiece(p, issues);
        }

        if (level.Spline.Count < 2 && complete)
            issues.Add(new(level.Spline.Count > 0 ? level.Spline[0].Source : fileStart, "the spline needs at least two control points"));
        for (int i = 1; i < level.Spline.Count; i++)
            if ((level.Spline[i].Position.XY - level.Spline[i - 1].Position.XY).LengthSquared < 1e-8f)
                issues.Add(new(level.Spline[i].Source, $"spline point {i} repeats the one before it"));

        if (level.Water.Count == 0 && complete) issues.Add(new(fileStart, "the level has no water"));
        for (int i = 0; i < level.Water.Count; i++)
        {
            var w = level.Water[i];
            if (i > 0) issues.Add(new(w.Source, $"there is one water, already given at {level.Water[0].Source}"));
            CheckRect(w.Area, w.Source, "water", issues);
        }

        if (level.Titles.Count == 0 && complete) issues.Add(new(fileStart, "the level has no title"));
        for (int i = 0; i < level.Titles.Count; i++)
        {
            var t = level.Titles[i];
            if (i > 0) issues.Add(new(t.Source, $"there is one title, already given at {level.Titles[0].Source}"));
            if (t.Size.X <= 0 || t.Size.Y <= 0) issues.Add(new(t.Source, "the title's size must be positive"));
        }

        foreach (var s in level.Spawns) Unique("spawn", s.Name, s.Source);
        foreach (var it in level.Items) Unique("item", it.Name, it.Source);
        foreach (var t in level.Triggers)
        {
            Unique("trigger", t.Name, t.Source);
            if (!TriggerKinds.Contains(t.Kind))
                issues.Add(new(t.Source, $"unknown trigger kind \"{t.Kind}\" (one of {string.Join(", ", TriggerKinds)})"));
            CheckRect(t.Area, t.Source, "trigger area", issues);
        }

        var start = level.Spawn(StartSpawn);
        if (start == null)
        {
            if (complete) issues.Add(new(fileStart, $"the level has no spawn \"{StartSpawn}\""));
        }
        else CheckStart(level, start, issues);
    }

    static void CheckStart(LevelData level, LevelSpawn start, List<LevelIssue> issues)
    {
        var below = start.Position - new Vector2(0, StartGroundDepth);
        bool ground = false;
        foreach (var p in level.Pieces)
        {
            if (p.Outline.Count < 3) continue;
            if (Geometry.Contains(p.Outline, start.Position))
                issues.Add(new(start.Source, $"the start lies inside piece \"{p.Name}\" ({p.Source})"));
            if (p.Body == LevelBodyKind.Static && Geometry.Contains(p.Outline, below)) ground = true;
        }
        if (!ground) issues.Add(new(start.Source, $"the start has no fixed ground within {StartGroundDepth} units below it"));
    }

    static void CheckRect(LevelRect r, LevelSource at, string what, List<LevelIssue> issues)
    {
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0) issues.Add(new(at, $"the {what}'s corners must be lower-left then upper-right"));
    }

    static void CheckPiece(LevelPiece p, List<LevelIssue> issues)
    {
        var o = p.Outline;
        if (o.Count < 3) { issues.Add(new(p.Source, $"piece \"{p.Name}\" has {o.Count} points; an outline needs at least 3")); return; }
        for (int i = 0; i < o.Count; i++)
        {
            var next = o[(i + 1) % o.Count];
            if ((next - o[i]).LengthSquared < 1e-8f)
            {
                issues.Add(new(p.Source, i == o.Count - 1
                    ? $"piece \"{p.Name}\" ends on its first point; the outline closes by itself"
                    : $"piece \"{p.Name}\" repeats point {i + 1}"));
                return;
            }
        }
        if (MathF.Abs(Geometry.SignedArea(o)) < 1e-3f) issues.Add(new(p.Source, $"piece \"{p.Name}\" has no area"));
        else if (Geometry.FirstCrossing(o) is { } crossing)
            issues.Add(new(p.Source, $"piece \"{p.Name}\" crosses itself (edges {crossing.A + 1} and {crossing.B + 1})"));

        if (p.DepthFront >= p.DepthBack) issues.Add(new(p.Source, $"piece \"{p.Name}\": depth front must be nearer than back"));
        if (p.Body == LevelBodyKind.Dynamic)
        {
            if (p.Mass <= 0) issues.Add(new(p.Source, $"loose piece \"{p.Name}\" needs mass= above 0"));
            if (o.Count > MaxDynamicCorners) issues.Add(new(p.Source, $"loose piece \"{p.Name}\" has {o.Count} corners; at most {MaxDynamicCorners}"));
            else if (!Geometry.IsConvex(o)) issues.Add(new(p.Source, $"loose piece \"{p.Name}\" must be convex"));
        }
        else if (p.Mass != 0) issues.Add(new(p.Source, $"fixed piece \"{p.Name}\" has a mass; only body=dynamic pieces have one"));
    }
}

/// <summary>Plane geometry of outlines.</summary>
public static class Geometry
{
    /// <summary>Positive for counter-clockwise outlines.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> o)
    {
        double a = 0;
        for (int i = 0; i < o.Count; i++)
        {
            var p = o[i]; var q = o[(i + 1) % o.Count];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return (float)(a * 0.5);
    }

    public static bool Contains(IReadOnlyList<Vector2> o, Vector2 pt)
    {
        bool inside = false;
        for (int i = 0, j = o.Count - 1; i < o.Count; j = i++)
        {
            if ((o[i].Y > pt.Y) != (o[j].Y > pt.Y) &&
                pt.X < (o[j].X - o[i].X) * (pt.Y - o[i].Y) / (o[j].Y - o[i].Y) + o[i].X)
                inside = !inside;
        }
        return inside;
    }

    public static bool IsConvex(IReadOnlyList<Vector2> o)
    {
        int sign = 0;
        for (int i = 0; i < o.Count; i++)
        {
            var a = o[i]; var b = o[(i + 1) % o.Count]; var c = o[(i + 2) % o.Count];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-7f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>The first pair of non-neighbouring edges that touch or cross, by edge index; null if the outline is simple.</summary>
    public static (int A, int B)? FirstCrossing(IReadOnlyList<Vector2> o)
    {
        int n = o.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (j == i + 1 || (i == 0 && j == n - 1)) continue;
                if (SegmentsTouch(o[i], o[(i + 1) % n], o[j], o[(j + 1) % n])) return (i, j);
            }
        return null;
    }

    static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}

/// <summary>Reads the level files of a folder in name order.</summary>
public static class LevelLoader
{
    /// <summary>The level shipped next to the game.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "data", "level");

    /// <summary>Reads every *.txt of <paramref name="directory"/> (in ordinal name order) and validates the result.</summary>
    public static LevelData LoadDirectory(string directory, List<LevelIssue> issues, bool validate = true)
    {
        var data = new LevelData();
        if (!Directory.Exists(directory))
        {
            issues.Add(new(new LevelSource(directory, 0), "the level folder does not exist"));
            return data;
        }
        var files = Directory.GetFiles(directory, "*.txt");
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) issues.Add(new(new LevelSource(directory, 0), "the level folder holds no .txt files"));
        foreach (var f in files)
            LevelParser.Parse(File.ReadAllText(f), Path.GetFileName(f), data, issues);
        if (validate) LevelValidator.Validate(data, issues);
        return data;
    }

    /// <summary>The shipped level; problems are logged as errors (the game goes on with what was read).</summary>
    public static LevelData LoadShipped()
    {
        var issues = new List<LevelIssue>();
        var data = LoadDirectory(DefaultDirectory, issues);
        foreach (var i in issues) Log.Error("[Level] " + i);
        return data;
    }
}
