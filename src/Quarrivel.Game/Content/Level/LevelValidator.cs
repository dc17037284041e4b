/*
 * Reads a folder of level text files into one LevelData and collects the problems in a list of
 * LevelIssue that the caller owns. LevelLoader sorts the files, has LevelParser add each to the
 * same data, and calls LevelValidator.Validate once at the end, since a record may refer to one in
 * another file. Validate only reads the level and appends to the list; a problem does not stop the
 * later checks, so one run reports as much as it can. The private checks share no state beyond
 * their arguments and rely on Geometry for the plane tests on outlines. Outlines under three
 * points are reported by CheckOutline and passed over by the other shape tests.
 */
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

    /// <summary>The behaviours that may move a kinematic piece.</summary>
    public static readonly IReadOnlyList<string> Motions = new[] { "sway" };

    /// <summary>An item the figure glances at must be this near some piece, or it glances at empty air.</summary>
    public const float ItemReach = 6f;

    /// <summary>The friction a piece may ask for.</summary>
    public const float MaxFriction = 2f;

    /// <summary>A loose body is one convex shape of the physics engine, which takes at most this many corners.</summary>
    public const int MaxDynamicCorners = 8;

    /// <summary>How far below the start the ground must be.</summary>
    public const float StartGroundDepth = 0.9f;

    /// <summary>
    /// A complete level must have a spawn of this name; CheckSpawn also compares against it to word
    /// its messages.
    /// </summary>
    public const string StartSpawn = "Start";

    /// <param name="complete">The whole level (not a fragment): water, title, start and spline must be there.</param>
    public static void Validate(LevelData level, List<LevelIssue> issues, bool complete = true)
    {
        // Stands in as the source for problems of absence, where no record exists to point at.
        var fileStart = new LevelSource("(level)", 0);
        var names = new Dictionary<string, LevelSource>(StringComparer.Ordinal);
        // Keeps the first source seen for a name and reports each later one against it, so three
        // equal names give two issues, both citing the first.
        void Unique(string kind, string name, LevelSource at)
        {
            // The kind is part of the key, so a piece and a spawn may share a name while two
            // pieces may not. The null character keeps kind and name from running together.
            var key = kind + "\u0000" + name;
            if (names.TryGetValue(key, out var first)) issues.Add(new(at, $"{kind} \"{name}\" is defined twice (first at {first})"));
            else names[key] = at;
        }

        var seen = new Dictionary<string, LevelSource>(StringComparer.Ordinal);
        foreach (var sec in level.SectionRecords)
        {
            // The first record stays in the dictionary, so every later repeat cites the same
            // place.
            if (seen.TryGetValue(sec.Name, out var first)) issues.Add(new(sec.Source, $"section \"{sec.Name}\" is given twice (first at {first}); a section's records go in one place"));
            else seen[sec.Name] = sec.Source;
        }

        foreach (var p in level.Pieces)
        {
            Unique("piece", p.Name, p.Source);
            CheckPiece(p, issues);
        }
        // These two look at pieces in relation to each other, so they run over the whole level and
        // not inside the loop above.
        CheckLooseInsideFixed(level, issues);
        CheckJoints(level, issues);

        // A fragment may have no spline or a single point. In a complete level the issue points at
        // the lone point if there is one, otherwise at the level as a whole.
        if (level.Spline.Count < 2 && complete)
            issues.Add(new(level.Spline.Count > 0 ? level.Spline[0].Source : fileStart, "the spline needs at least two control points"));
        // The limit is on the squared distance: 1e-8 means closer than 0.0001 units. Z is left
        // out, so two points that differ only in depth count as a repeat.
        for (int i = 1; i < level.Spline.Count; i++)
            if ((level.Spline[i].Position.XY - level.Spline[i - 1].Position.XY).LengthSquared < 1e-8f)
                issues.Add(new(level.Spline[i].Source, $"spline point {i} repeats the one before it"));
        // The spline runs bottom to top: a point that turns back on the way so far (more than a right
        // angle) makes the nearest point of the spline jump, and progress with it.
        for (int i = 2; i < level.Spline.Count; i++)
        {
            var a = level.Spline[i - 2].Position.XY; var b = level.Spline[i - 1].Position.XY; var c = level.Spline[i].Position.XY;
            // The sign of the dot product tells the turn. From (0,0) to (0,5), a next point (3,5)
            // gives 0 and passes; (1,4) gives (0,5)·(1,−1) = −5 and is reported. A repeated point
            // gives a zero step and so 0, which leaves it to the loop above.
            if (Vector2.Dot(b - a, c - b) < 0)
                issues.Add(new(level.Spline[i].Source, $"spline point {i} ({c.X:0.##},{c.Y:0.##}) goes backwards: it turns back by more than a right angle"));
        }

        if (level.Water.Count == 0 && complete) issues.Add(new(fileStart, "the level has no water"));
        // Starts at 0 so that the first area's corners are checked too; only those after it count
        // as surplus.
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
        foreach (var it in level.Items)
        {
            Unique("item", it.Name, it.Source);
            // Without the count test, a fragment holding items but no pieces would report every
            // item, because NearestPiece then answers float.MaxValue.
            if (level.Pieces.Count > 0 && NearestPiece(level, it.Position.XY) > ItemReach)
                issues.Add(new(it.Source, $"item \"{it.Name}\" is more than {ItemReach} units from every piece: the figure would glance at empty air"));
        }
        foreach (var t in level.Triggers)
        {
            Unique("trigger", t.Name, t.Source);
            if (!TriggerKinds.Contains(t.Kind))
                issues.Add(new(t.Source, $"unknown trigger kind \"{t.Kind}\" (one of {string.Join(", ", TriggerKinds)})"));
            CheckRect(t.Area, t.Source, "trigger area", issues);
            // Runs for an unknown kind as well: no case of its switch matches, but the checks for
            // misplaced settings after it still apply.
            CheckTriggerKind(level, t, issues);
        }
        CheckSummit(level, issues);

        // Only the presence of the start is settled here; its position is checked with the other
        // spawns in the loop below.
        var start = level.Spawn(StartSpawn);
        if (start == null)
        {
            if (complete) issues.Add(new(fileStart, $"the level has no spawn \"{StartSpawn}\""));
        }
        foreach (var s in level.Spawns) CheckSpawn(level, s, issues);
    }

    /// <summary>A spawn must stand clear of every piece with fixed ground just under it, or the rig put there falls or sticks.</summary>
    static void CheckSpawn(LevelData level, LevelSpawn spawn, List<LevelIssue> issues)
    {
        string what = spawn.Name == StartSpawn ? "the start" : $"spawn \"{spawn.Name}\"";
        // Y grows upwards, so this is the single point tested for ground: a spawn at (2, 5) is
        // tested at (2, 4.1).
        var below = spawn.Position - new Vector2(0, StartGroundDepth);
        bool ground = false;
        // The loops run to the end even once ground is found, because a later piece may still
        // contain the spawn itself.
        foreach (var p in level.Pieces)
            foreach (var part in p.Parts)
            {
                if (part.Count < 3) continue;
                if (Geometry.Contains(part, spawn.Position))
                    issues.Add(new(spawn.Source, $"{what} lies inside piece \"{p.Name}\" ({p.Source})"));
                // Loose and kinematic pieces don't count as ground, since they may have moved away
                // by the time a rig is put there.
                if (p.Body == LevelBodyKind.Static && Geometry.Contains(part, below)) ground = true;
            }
        if (!ground) issues.Add(new(spawn.Source, $"{what} has no fixed ground within {StartGroundDepth} units below it"));
    }

    /// <summary>
    /// The switch checks what a kind requires, and the three tests after it report settings that
    /// belong to another kind. A new kind with its own settings needs both halves.
    /// </summary>
    static void CheckTriggerKind(LevelData level, LevelTrigger t, List<LevelIssue> issues)
    {
        switch (t.Kind)
        {
            case "teleport":
                // Leaves the switch at once, since the tests below need a pair name to look up.
                if (t.Pair == null) { issues.Add(new(t.Source, $"teleport \"{t.Name}\" has no pair= (the area it sends the rig to)")); break; }
                var other = level.Trigger(t.Pair);
                // The chain reports at most one problem per area, and each test relies on the one
                // before: the partner exists, points back, and lies at a matching height. The
                // centres may differ by half the taller area's height, so areas 4 and 6 high allow
                // up to 3 units.
                if (other == null || other.Kind != "teleport")
                    issues.Add(new(t.Source, $"teleport \"{t.Name}\" pairs with \"{t.Pair}\", which is not a teleport area"));
                else if (other.Pair != t.Name)
                    issues.Add(new(t.Source, $"teleport \"{t.Name}\" pairs with \"{t.Pair}\", but that one pairs with \"{other.Pair ?? "nothing"}\""));
                else if (MathF.Abs(other.Area.Center.Y - t.Area.Center.Y) > MathF.Max(t.Area.Height, other.Area.Height) * 0.5f)
                    issues.Add(new(t.Source, $"teleport \"{t.Name}\" and \"{t.Pair}\" are at different heights; a teleport keeps the rig's height"));
                break;
            case "stuck":
                // A missing number fails this pattern too. The twin test then reports only the
                // area later in the list, so a clash between two areas gives one issue and not
                // two.
                if (t.Number is not (0 or 1)) issues.Add(new(t.Source, $"stuck area \"{t.Name}\" needs num=0 or num=1 (its entry in the stuck detector)"));
                else if (level.Triggers.Find(o => o != t && o.Kind == "stuck" && o.Number == t.Number) is { } twin && level.Triggers.IndexOf(twin) < level.Triggers.IndexOf(t))
                    issues.Add(new(t.Source, $"stuck area \"{t.Name}\" has num={t.Number}, already used by \"{twin.Name}\" ({twin.Source})"));
                break;
            case "gift":
                if (t.Spawn1 == null || t.Spawn2 == null) issues.Add(new(t.Source, $"gift area \"{t.Name}\" needs spawn1=x,y and spawn2=x,y (where the gift appears)"));
                break;
        }
        // A null setting means it was not given, so num=0 on another kind is still reported.
        if (t.Kind != "teleport" && t.Pair != null) issues.Add(new(t.Source, $"only a teleport has a pair"));
        if (t.Kind != "stuck" && t.Number != null) issues.Add(new(t.Source, $"only a stuck area has num="));
        if (t.Kind != "gift" && (t.Spawn1 != null || t.Spawn2 != null)) issues.Add(new(t.Source, $"only a gift area has spawn1= and spawn2="));
    }

    static void CheckSummit(LevelData level, List<LevelIssue> issues)
    {
        // Surplus regions are reported, but the wells are measured against the first one only.
        var summits = level.Triggers.FindAll(t => t.Kind == "summit");
        for (int i = 1; i < summits.Count; i++)
            issues.Add(new(summits[i].Source, $"there is one summit region, already given at {summits[0].Source}"));
        foreach (var w in level.Wells)
        {
            Unique(w.Name, w.Source);
            // With a region spanning x 0 to 10 and y 100 to 120, a well may sit at x −5 to 15 and
            // y above 120 up to 135: (5, 130) passes, (5, 120) and (5, 136) do not.
            if (summits.Count == 0) issues.Add(new(w.Source, $"well \"{w.Name}\" has no summit region to pull in"));
            else if (!AboveRegion(summits[0].Area, w.Position))
                issues.Add(new(w.Source, $"well \"{w.Name}\" must sit just above the summit region's top ({summits[0].Source}): its pull grows without bound near it, so a well the rig can reach flings it out"));
        }

        // Above the top (within 15 units, over the region's width give or take 5): every body inside is
        // drawn up and out through the top, and none ever comes near a well while it pulls.
        static bool AboveRegion(LevelRect r, Vector2 p) =>
            p.Y > r.Y1 && p.Y <= r.Y1 + 15f && p.X >= r.X0 - 5f && p.X <= r.X1 + 5f;

        // Looks up the first well of that name. The first one finds itself, has the same source
        // and passes; a later one finds the earlier and is reported.
        void Unique(string name, LevelSource at)
        {
            var first = level.Wells.Find(o => o.Name == name);
            if (first != null && first.Source != at) issues.Add(new(at, $"well \"{name}\" is defined twice (first at {first.Source})"));
        }
    }

    /// <summary>A loose piece that starts inside fixed scenery is shot out of it by the solver at the first step.</summary>
    static void CheckLooseInsideFixed(LevelData level, List<LevelIssue> issues)
    {
        foreach (var loose in level.Pieces)
        {
            if (loose.Body != LevelBodyKind.Dynamic) continue;
            foreach (var fixedPiece in level.Pieces)
            {
                // The fixed piece is tested by its Outline, the loose one part by part. An outline
                // under three points encloses nothing.
                if (fixedPiece.Body != LevelBodyKind.Static || fixedPiece.Outline.Count < 3) continue;
                if (Overlaps(loose, fixedPiece))
                {
                    issues.Add(new(loose.Source, $"loose piece \"{loose.Name}\" starts inside fixed piece \"{fixedPiece.Name}\" ({fixedPiece.Source})"));
                    // One issue per loose piece is enough, even if it touches several fixed ones.
                    break;
                }
            }
        }
    }

    static bool Overlaps(LevelPiece loose, LevelPiece fixedPiece)
    {
        foreach (var part in loose.Parts)
        {
            if (part.Count < 3) continue;
            // Corners are tested both ways: this line finds a small crate whose corner is in a
            // wall, the next a large loose piece that encloses a corner of a small fixed one.
            foreach (var v in part) if (Geometry.Contains(fixedPiece.Outline, v)) return true;
            foreach (var v in fixedPiece.Outline) if (Geometry.Contains(part, v)) return true;
        }
        return false;
    }

    static void CheckJoints(LevelData level, List<LevelIssue> issues)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var j in level.Joints)
        {
            if (!names.Add(j.Name)) issues.Add(new(j.Source, $"joint \"{j.Name}\" is defined twice"));
            if (j.Kind != "hinge") issues.Add(new(j.Source, $"unknown joint kind \"{j.Kind}\" (one of hinge)"));
            var a = level.Piece(j.A);
            // The later tests need the piece itself, so the rest of this joint is skipped. B is
            // optional and is looked up only when given.
            if (a == null) { issues.Add(new(j.Source, $"joint \"{j.Name}\": there is no piece \"{j.A}\"")); continue; }
            if (a.Body != LevelBodyKind.Dynamic) issues.Add(new(j.Source, $"joint \"{j.Name}\": piece \"{j.A}\" must be loose (body=dynamic) to swing on it"));
            if (j.B != null && level.Piece(j.B) == null) issues.Add(new(j.Source, $"joint \"{j.Name}\": there is no piece \"{j.B}\""));
            if (j.B == j.A) issues.Add(new(j.Source, $"joint \"{j.Name}\" pins a piece to itself"));
            // The distance is 0 anywhere inside the piece, so the anchor may lie within it or up
            // to half a unit outside its edge.
            if (NearestOutline(a, j.At) > 0.5f) issues.Add(new(j.Source, $"joint \"{j.Name}\"'s anchor is not on piece \"{j.A}\""));
        }
    }

    static float NearestPiece(LevelData level, Vector2 p)
    {
        // Stays at float.MaxValue when no piece has a usable outline, so any comparison with a
        // reach fails.
        float best = float.MaxValue;
        foreach (var piece in level.Pieces) best = MathF.Min(best, NearestOutline(piece, p));
        return best;
    }

    /// <summary>Distance from <paramref name="p"/> to the piece (0 inside it).</summary>
    static float NearestOutline(LevelPiece piece, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var part in piece.Parts)
        {
            if (part.Count < 3) continue;
            // The inside test comes first because the edge distances below are positive for a
            // point deep inside too.
            if (Geometry.Contains(part, p)) return 0;
            // The modulo joins the last corner to the first, since outlines do not store the
            // closing point.
            for (int i = 0; i < part.Count; i++) best = MathF.Min(best, Geometry.SegmentDistance(part[i], part[(i + 1) % part.Count], p));
        }
        return best;
    }

    static void CheckRect(LevelRect r, LevelSource at, string what, List<LevelIssue> issues)
    {
        // Equal coordinates fail as well, so a rectangle of zero width or height is reported along
        // with swapped corners.
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0) issues.Add(new(at, $"the {what}'s corners must be lower-left then upper-right"));
    }

    static void CheckPiece(LevelPiece p, List<LevelIssue> issues)
    {
        // Parts are numbered from 1 in messages and the first goes unnamed: index 1 reads "part
        // 2".
        for (int k = 0; k < p.Parts.Count; k++)
            CheckOutline(p, p.Parts[k], k == 0 ? "" : $" part {k + 1}", issues);

        // Smaller depth is nearer, and equal values are refused, so a piece always has some
        // thickness.
        if (p.DepthFront >= p.DepthBack) issues.Add(new(p.Source, $"piece \"{p.Name}\": depth front must be nearer than back"));
        // A piece that gives no friction is not checked; 0 and MaxFriction themselves are allowed.
        if (p.Friction is { } f && (f < 0 || f > MaxFriction)) issues.Add(new(p.Source, $"piece \"{p.Name}\": friction must lie between 0 and {MaxFriction}"));
        if (p.Motion != null)
        {
            if (!Motions.Contains(p.Motion)) issues.Add(new(p.Source, $"piece \"{p.Name}\": unknown motion \"{p.Motion}\" (one of {string.Join(", ", Motions)})"));
            else if (p.Body != LevelBodyKind.Kinematic) issues.Add(new(p.Source, $"piece \"{p.Name}\": only a body=kinematic piece has a motion"));
        }
        if (p.Body == LevelBodyKind.Static && p.Parts.Count > 1) issues.Add(new(p.Source, $"fixed piece \"{p.Name}\" has parts; a fixed outline may be concave, so draw it as one"));
        // Bodies of this kind must have mass and convex parts of few corners; on any other kind, a
        // mass other than 0 is itself a mistake.
        if (p.Body == LevelBodyKind.Dynamic)
        {
            if (p.Mass <= 0) issues.Add(new(p.Source, $"loose piece \"{p.Name}\" needs mass= above 0"));
            for (int k = 0; k < p.Parts.Count; k++)
            {
                var o = p.Parts[k];
                string part = k == 0 ? "" : $" part {k + 1}";
                // CheckOutline has already reported this part, and a convexity message would add
                // nothing.
                if (o.Count < 3) continue;
                if (o.Count > MaxDynamicCorners) issues.Add(new(p.Source, $"loose piece \"{p.Name}\"{part} has {o.Count} corners; at most {MaxDynamicCorners}"));
                else if (!Geometry.IsConvex(o)) issues.Add(new(p.Source, $"loose piece \"{p.Name}\"{part} must be convex"));
            }
        }
        else if (p.Mass != 0) issues.Add(new(p.Source, $"{(p.Body == LevelBodyKind.Static ? "fixed" : "moved")} piece \"{p.Name}\" has a mass; only body=dynamic pieces have one"));
    }

    /// <summary>
    /// Stops at the first problem, from the simplest to the most involved. Repeated points must be
    /// ruled out before the crossing test: they make an edge of zero length, whose two neighbours
    /// then meet and would be reported as crossing.
    /// </summary>
    static void CheckOutline(LevelPiece p, IReadOnlyList<Vector2> o, string part, List<LevelIssue> issues)
    {
        if (o.Count < 3) { issues.Add(new(p.Source, $"piece \"{p.Name}\"{part} has {o.Count} points; an outline needs at least 3")); return; }
        for (int i = 0; i < o.Count; i++)
        {
            // For the last point this is the first one, which is how an outline closed by hand is
            // caught and given its own message.
            var next = o[(i + 1) % o.Count];
            if ((next - o[i]).LengthSquared < 1e-8f)
            {
                issues.Add(new(p.Source, i == o.Count - 1
                    ? $"piece \"{p.Name}\"{part} ends on its first point; the outline closes by itself"
                    : $"piece \"{p.Name}\"{part} repeats point {i + 1}"));
                return;
            }
        }
        // Only the size of the area matters, so both clockwise and counter-clockwise outlines are
        // accepted.
        if (MathF.Abs(Geometry.SignedArea(o)) < 1e-3f) issues.Add(new(p.Source, $"piece \"{p.Name}\"{part} has no area"));
        else if (Geometry.FirstCrossing(o) is { } crossing)
            issues.Add(new(p.Source, $"piece \"{p.Name}\"{part} crosses itself (edges {crossing.A + 1} and {crossing.B + 1})"));
    }
}

/// <summary>Plane geometry of outlines.</summary>
public static class Geometry
{
    /// <summary>Positive for counter-clockwise outlines.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> o)
    {
        // Summed in double because, far from the origin, large products nearly cancel and float
        // would lose the small difference.
        double a = 0;
        for (int i = 0; i < o.Count; i++)
        {
            var p = o[i]; var q = o[(i + 1) % o.Count];
            // Shoelace formula: the unit square (0,0), (1,0), (1,1), (0,1) gives terms 0, 1, 1, 0,
            // and half their sum is 1. In the reverse order the result is −1.
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return (float)(a * 0.5);
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray going right from the point; an odd count
    /// means inside. It works for concave outlines and either winding. Points on the border fall
    /// either way: for a square from 0 to 2, (0,1) is inside and (2,1) outside. An empty outline
    /// contains nothing.
    /// </summary>
    public static bool Contains(IReadOnlyList<Vector2> o, Vector2 pt)
    {
        bool inside = false;
        for (int i = 0, j = o.Count - 1; i < o.Count; j = i++)
        {
            // Requires one end above the ray and the other not, so a corner at exactly that height
            // is not counted twice, and the division below never has a zero divisor.
            if ((o[i].Y > pt.Y) != (o[j].Y > pt.Y) &&
                pt.X < (o[j].X - o[i].X) * (pt.Y - o[i].Y) / (o[j].Y - o[i].Y) + o[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Convex here means that all corners turn the same way, in either winding. A five-pointed star
    /// drawn in one stroke passes too, so the test relies on CheckOutline to report crossing edges.
    /// </summary>
    public static bool IsConvex(IReadOnlyList<Vector2> o)
    {
        int sign = 0;
        for (int i = 0; i < o.Count; i++)
        {
            var a = o[i]; var b = o[(i + 1) % o.Count]; var c = o[(i + 2) % o.Count];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // Nearly straight corners have no reliable direction and are ignored, so extra points
            // along an edge do no harm.
            if (MathF.Abs(cross) < 1e-7f) continue;
            int s = cross > 0 ? 1 : -1;
            // The first real turn sets the direction that the others must match.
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
                // Neighbouring edges share a corner and would always count as touching; the first
                // and last edge are neighbours too. A triangle therefore has no pair to test, and
                // a quadrilateral only (0, 2) and (1, 3).
                if (j == i + 1 || (i == 0 && j == n - 1)) continue;
                if (SegmentsTouch(o[i], o[(i + 1) % n], o[j], o[(j + 1) % n])) return (i, j);
            }
        return null;
    }

    static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        // Each value tells on which side of one segment's line an end of the other lies. For
        // (0,0)–(2,2) against (0,2)–(2,0) they are −4, 4, 4, −4: both pairs differ in sign, so the
        // segments cross.
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // A zero means the end lies on the other's line, which may still be beyond the segment,
        // hence the range test. This catches ends that just touch and segments lying along each
        // other.
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    /// <summary>Distance from <paramref name="p"/> to the segment a–b.</summary>
    public static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared;
        // The clamp keeps the nearest point on the segment: from (0,0)–(4,0) to (6,0), 1.5 becomes
        // 1 and the distance is 2. A segment of zero length uses its start, avoiding a division by
        // zero.
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (a + ab * t - p).Length;
    }

    /// <summary>
    /// Positive when c lies left of the direction a to b, negative on the right, 0 on the line; its
    /// size is twice the triangle's area.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Only a bounding box test, valid for a point already known to be on the line through a and b.
    /// </summary>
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
        // Returns before validation, so a missing folder gives this one issue and not a list of
        // everything absent from an empty level.
        if (!Directory.Exists(directory))
        {
            issues.Add(new(new LevelSource(directory, 0), "the level folder does not exist"));
            return data;
        }
        var files = Directory.GetFiles(directory, "*.txt");
        // GetFiles promises no order; sorting makes the reading order, and with it which duplicate
        // counts as the first, the same on each machine.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) issues.Add(new(new LevelSource(directory, 0), "the level folder holds no .txt files"));
        // All files add to the same data, and sources are given the bare file name without its
        // folder.
        foreach (var f in files)
            LevelParser.Parse(File.ReadAllText(f), Path.GetFileName(f), data, issues);
        // Must follow the whole loop: water, title and start may each come from a different file.
        // It runs with complete left true, so a folder holding only a fragment should be loaded
        // with validate false.
        if (validate) LevelValidator.Validate(data, issues);
        return data;
    }

    /// <summary>The shipped level; problems are logged as errors (the game goes on with what was read).</summary>
    public static LevelData LoadShipped()
    {
        // Issues are logged and not thrown, so callers get a LevelData even when the folder is
        // missing, in which case it holds no records. Failures to read a file still throw.
        var issues = new List<LevelIssue>();
        var data = LoadDirectory(DefaultDirectory, issues);
        foreach (var i in issues) Log.Error("[Level] " + i);
        return data;
    }
}
