/*
 * Turns level text into LevelData records, and mistakes into LevelIssue entries rather than
 * exceptions. Parse walks the lines once and hands their tokens to a State, which remembers the
 * file, the line, the current section and the open piece or spline. An unindented line goes to
 * Record, which picks a method by keyword; an indented one goes to Continue, which adds points to
 * whatever is open. Most records are stored as soon as their line is read, but a piece waits in
 * _piece until the next record other than "part", or Finish, closes it. The static Try helpers
 * only answer yes or no, while the ones inside State also report the error.
 */
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Game.Contact;

namespace Quarrivel.Game.Content.Level;

/// <summary>
/// Reads the level's text form (docs/CONTENT.md describes it). One record per line, a keyword first;
/// indented lines continue the point list of the piece or spline above them; a token starting with
/// '#' ends the line. Syntax mistakes are reported with file and line and the record is skipped, so
/// one run of the validator shows every mistake at once.
/// </summary>
public static class LevelParser
{
    /// <summary>
    /// The section of records that come before the first valid section line. It is not itself added
    /// to LevelData.Sections.
    /// </summary>
    public const string DefaultSection = "(none)";

    /// <summary>
    /// The keys each record accepts. Keys reports any other as unknown, so a new key has to be
    /// added here as well as read in the matching method.
    /// </summary>
    static readonly string[] PieceKeys = { "material", "debris", "fill", "body", "mass", "depth", "friction", "motion" };
    static readonly string[] TriggerKeys = { "kind", "pair", "num", "spawn1", "spawn2" };
    static readonly string[] JointKeys = { "kind", "a", "b", "at" };

    /// <summary>
    /// Only appends to the two lists it is given and clears neither. The section and the open piece
    /// live in a State made for this call, so nothing of them carries over to another call.
    /// </summary>
    public static void Parse(string text, string file, LevelData into, List<LevelIssue> issues)
    {
        var state = new State(file, into, issues);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Must be set before the line is handled, because Here reads it for both issues and
            // record sources. Numbering starts at 1.
            state.Line = i + 1;
            var raw = lines[i].TrimEnd('\r');
            var tokens = Tokenise(raw);
            // Blank and comment-only lines are dropped before the indentation test, so they may
            // stand in the middle of a point list without closing the piece or spline.
            if (tokens.Count == 0) continue;
            bool indented = raw.Length > 0 && char.IsWhiteSpace(raw[0]);
            if (indented) state.Continue(tokens);
            else state.Record(tokens);
        }
        // The last piece has no record after it to close it; without this call it would be lost.
        state.Finish();
    }

    /// <summary>
    /// Splits on any run of whitespace, so a point must be written without spaces: "1,2" is one
    /// token, "1, 2" is two. Only a '#' at the start of a token begins a comment, which is why the
    /// colour in "fill=#a0b0c0" survives.
    /// </summary>
    static List<string> Tokenise(string line)
    {
        var result = new List<string>();
        foreach (var t in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (t.StartsWith('#')) break;
            result.Add(t);
        }
        return result;
    }

    sealed class State
    {
        readonly string _file;
        readonly LevelData _data;
        readonly List<LevelIssue> _issues;
        /// <summary>
        /// Changes only on a valid section line; a rejected one leaves the earlier name in force.
        /// </summary>
        string _section = DefaultSection;
        // The record whose points indented lines add to.
        PendingPiece? _piece;
        /// <summary>
        /// At most one of _piece and _inSpline is active: Record closes both before it opens
        /// either.
        /// </summary>
        bool _inSpline;

        public int Line;

        public State(string file, LevelData data, List<LevelIssue> issues) { _file = file; _data = data; _issues = issues; }

        LevelSource Here => new(_file, Line);
        void Error(string message) => _issues.Add(new LevelIssue(Here, message));

        /// <summary>
        /// A piece whose header line has been accepted and whose points are still being gathered.
        /// LevelPiece takes its outline when it is constructed, so it can't be built before the
        /// points are known.
        /// </summary>
        sealed class PendingPiece
        {
            public required string Name;
            public required GroundCol.SoundMaterial Material;
            public required Color Debris, Fill;
            public required LevelBodyKind Body;
            public required float Mass, Front, Back;
            public float? Friction;
            public string? Motion;
            public required LevelSource Source;
            /// <summary>
            /// Starts with one empty part, so points directly below the header form the outline and
            /// Points has a last element to return. Each "part" line appends another list, which
            /// Points then refers to.
            /// </summary>
            public readonly List<List<Vector2>> Parts = new() { new List<Vector2>() };
            public List<Vector2> Points => Parts[^1];
        }

        public void Continue(List<string> tokens)
        {
            if (_piece != null)
            {
                // A malformed point is reported and left out on its own; the other points of the
                // line and the piece itself are kept.
                foreach (var t in tokens) if (TryPoint2(t, out var p)) _piece.Points.Add(p);
            }
            else if (_inSpline)
            {
                foreach (var t in tokens) AddSplinePoint(t);
            }
            else Error("an indented line of points belongs under a piece or a spline");
        }

        public void Record(List<string> tokens)
        {
            // Handled ahead of FlushPiece because a part extends the open piece; flushing first
            // would leave it nothing to belong to.
            if (tokens[0] == "part")
            {
                // Another convex part of the piece above: its points follow on indented lines.
                if (tokens.Count > 1) Error("a part has no arguments; its points go on the indented lines below it");
                if (_piece == null) Error("a part belongs under a piece");
                else _piece.Parts.Add(new List<Vector2>());
                _inSpline = false;
                return;
            }
            // Has to run before the switch: FlushPiece stamps the piece with the current _section,
            // so a following "section" line must not have changed it yet. It runs for unknown
            // keywords too, so these also end the piece above them.
            FlushPiece();
            _inSpline = false;
            var keyword = tokens[0];
            var args = tokens.GetRange(1, tokens.Count - 1);
            switch (keyword)
            {
                case "section": Section(args); break;
                case "piece": Piece(args); break;
                case "spline":
                    // Points may stand on the keyword's own line as well as below it. A second
                    // spline record adds to the same LevelData.Spline list, with nothing to mark
                    // where it began.
                    _inSpline = true;
                    foreach (var t in args) AddSplinePoint(t);
                    break;
                case "water": Water(args); break;
                case "item": Item(args); break;
                case "title": Title(args); break;
                case "spawn": Spawn(args); break;
                case "trigger": Trigger(args); break;
                case "joint": Joint(args); break;
                case "well": Well(args); break;
                default: Error($"unknown record \"{keyword}\""); break;
            }
        }

        public void Finish() => FlushPiece();

        /// <summary>
        /// Does nothing when no piece is open, so it can be called before any record. The source is
        /// the one saved at the header line, since Line has moved on by now.
        /// </summary>
        void FlushPiece()
        {
            if (_piece == null) return;
            var p = _piece;
            _piece = null;
            var parts = p.Parts.ConvertAll(static q => (IReadOnlyList<Vector2>)q.ToArray());
            _data.Pieces.Add(new LevelPiece(p.Name, _section, p.Material, p.Debris, p.Fill, p.Body, p.Mass,
                p.Front, p.Back, parts[0], p.Source) { Parts = parts, Friction = p.Friction, Motion = p.Motion });
        }

        void Section(List<string> args)
        {
            if (args.Count != 1) { Error("a section has exactly one name"); return; }
            _section = args[0];
            _data.Sections.Add(_section);
            _data.SectionRecords.Add(new LevelSection(_section, Here));
        }

        /// <summary>
        /// Checks the header and opens the piece, but adds nothing to the level; FlushPiece does
        /// that.
        /// </summary>
        void Piece(List<string> args)
        {
            if (args.Count == 0 || args[0].Contains('=')) { Error("a piece needs a name"); return; }
            var keys = Keys(args, 1, PieceKeys, out var positional);
            if (keys == null) return;
            if (positional.Count > 0) { Error($"unexpected \"{positional[0]}\" in a piece (points go on the indented lines below it)"); return; }

            // Value errors are collected in ok instead of returning at the first, so one header
            // with a bad material and a bad colour reports both. If any check fails no piece is
            // opened, and the indented lines below it are then reported as belonging to nothing.
            bool ok = true;
            GroundCol.SoundMaterial material = default;
            if (!keys.TryGetValue("material", out var m)) { Error("a piece needs material="); ok = false; }
            else if (!TryMaterial(m, out material)) { Error($"unknown material \"{m}\" (one of {string.Join(", ", Enum.GetNames<GroundCol.SoundMaterial>())})"); ok = false; }

            Color debris = default, fill = default;
            if (!keys.TryGetValue("debris", out var d)) { Error("a piece needs debris= (the dust colour, #rrggbb)"); ok = false; }
            else if (!TryColor(d, out debris)) { Error($"\"{d}\" is not a colour (#rrggbb)"); ok = false; }
            if (!keys.TryGetValue("fill", out var f)) { Error("a piece needs fill= (its face colour, #rrggbb)"); ok = false; }
            else if (!TryColor(f, out fill)) { Error($"\"{f}\" is not a colour (#rrggbb)"); ok = false; }

            var body = LevelBodyKind.Static;
            if (keys.TryGetValue("body", out var b))
            {
                if (b == "static") body = LevelBodyKind.Static;
                else if (b == "dynamic") body = LevelBodyKind.Dynamic;
                else if (b == "kinematic") body = LevelBodyKind.Kinematic;
                else { Error($"body is static, dynamic or kinematic, not \"{b}\""); ok = false; }
            }

            float mass = 0;
            if (keys.TryGetValue("mass", out var ms) && !TryFloat(ms, out mass)) { Error($"\"{ms}\" is not a number"); ok = false; }

            // The depth range used when depth= is absent: front -1, back 1.
            float front = -1, back = 1;
            if (keys.TryGetValue("depth", out var dp))
            {
                if (!TryPair(dp, out var v)) { Error($"depth is front,back (two numbers), not \"{dp}\""); ok = false; }
                else { front = v.X; back = v.Y; }
            }
            // Null means the key was not given, which keeps it distinct from a written friction of
            // 0.
            float? friction = null;
            if (keys.TryGetValue("friction", out var fr))
            {
                if (!TryFloat(fr, out var fv)) { Error($"\"{fr}\" is not a number"); ok = false; }
                else friction = fv;
            }
            keys.TryGetValue("motion", out var motion);
            if (!ok) return;
            _piece = new PendingPiece
            {
                Name = args[0], Material = material, Debris = debris, Fill = fill, Body = body, Mass = mass,
                Front = front, Back = back, Friction = friction, Motion = motion, Source = Here,
            };
        }

        void Water(List<string> args)
        {
            if (args.Count != 2 || !TryPoint2(args[0], out var a) || !TryPoint2(args[1], out var b))
            {
                Error("water is two corners: x0,y0 x1,y1");
                return;
            }
            // Corners are passed on in the order written, so the first must be the lower-left:
            // LevelRect.Contains can only be true when X0 <= X1 and Y0 <= Y1.
            _data.Water.Add(new LevelWater(new LevelRect(a.X, a.Y, b.X, b.Y), Here));
        }

        void Item(List<string> args)
        {
            if (args.Count != 2 || args[0].Contains('=')) { Error("an item is a name and a position x,y,z"); return; }
            if (!TryPoint3(args[1], out var p)) return;
            _data.Items.Add(new LevelItem(args[0], _section, p, Here));
        }

        void Title(List<string> args)
        {
            // A title has no name, so keys are read from argument 0, where the named records start
            // from 1.
            var keys = Keys(args, 0, new[] { "size", "depth" }, out var positional);
            if (keys == null) return;
            if (positional.Count != 1 || !TryPoint2(positional[0], out var at)) { Error("a title is a centre x,y and size=w,h"); return; }
            if (!keys.TryGetValue("size", out var s) || !TryPair(s, out var size)) { Error("a title needs size=w,h"); return; }
            float depth = 0;
            if (keys.TryGetValue("depth", out var ds) && !TryFloat(ds, out depth)) { Error($"\"{ds}\" is not a number"); return; }
            _data.Titles.Add(new LevelTitle(at, size, depth, Here));
        }

        void Spawn(List<string> args)
        {
            if (args.Count != 2 || args[0].Contains('=')) { Error("a spawn is a name and a position x,y"); return; }
            if (!TryPoint2(args[1], out var p)) return;
            _data.Spawns.Add(new LevelSpawn(args[0], _section, p, Here));
        }

        void Trigger(List<string> args)
        {
            if (args.Count == 0 || args[0].Contains('=')) { Error("a trigger needs a name"); return; }
            var keys = Keys(args, 1, TriggerKeys, out var positional);
            if (keys == null) return;
            if (!keys.TryGetValue("kind", out var kind)) { Error("a trigger needs kind="); return; }
            if (positional.Count != 2 || !TryPoint2(positional[0], out var a) || !TryPoint2(positional[1], out var b))
            {
                Error("a trigger's area is two corners: x0,y0 x1,y1");
                return;
            }
            // Stays null without num=, so a trigger without a number can be told from number 0.
            int? num = null;
            if (keys.TryGetValue("num", out var ns))
            {
                if (!int.TryParse(ns, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) { Error($"num is a whole number, not \"{ns}\""); return; }
                num = n;
            }
            Vector2? s1 = null, s2 = null;
            if (keys.TryGetValue("spawn1", out var t1)) { if (!TryPoint2(t1, out var v)) return; s1 = v; }
            if (keys.TryGetValue("spawn2", out var t2)) { if (!TryPoint2(t2, out var v)) return; s2 = v; }
            // Kept as plain text and not looked up, so the partner may be declared further down
            // the file.
            keys.TryGetValue("pair", out var pair);
            _data.Triggers.Add(new LevelTrigger(args[0], _section, kind, new LevelRect(a.X, a.Y, b.X, b.Y), Here)
            {
                Pair = pair, Number = num, Spawn1 = s1, Spawn2 = s2,
            });
        }

        void Joint(List<string> args)
        {
            if (args.Count == 0 || args[0].Contains('=')) { Error("a joint needs a name"); return; }
            var keys = Keys(args, 1, JointKeys, out var positional);
            if (keys == null) return;
            if (positional.Count > 0) { Error($"unexpected \"{positional[0]}\" in a joint"); return; }
            if (!keys.TryGetValue("kind", out var kind)) { Error("a joint needs kind="); return; }
            if (!keys.TryGetValue("a", out var pa)) { Error("a joint needs a= (the loose piece it holds)"); return; }
            if (!keys.TryGetValue("at", out var at)) { Error("a joint needs at=x,y (its anchor in the world)"); return; }
            if (!TryPoint2(at, out var anchor)) return;
            // Without b= this is null, which pins the piece to the world. Neither name is looked
            // up here, so a joint may come before its pieces.
            keys.TryGetValue("b", out var pb);
            _data.Joints.Add(new LevelJoint(args[0], _section, kind, pa, pb, anchor, Here));
        }

        void Well(List<string> args)
        {
            if (args.Count != 2 || args[0].Contains('=')) { Error("a well is a name and a position x,y"); return; }
            if (!TryPoint2(args[1], out var p)) return;
            _data.Wells.Add(new LevelWell(args[0], _section, p, Here));
        }

        void AddSplinePoint(string token)
        {
            if (TryPoint3(token, out var p)) _data.Spline.Add(new LevelSplinePoint(p, Here));
        }

        /// <summary>Splits key=value tokens from the rest; unknown or repeated keys are errors (null).</summary>
        Dictionary<string, string>? Keys(List<string> args, int from, string[] allowed, out List<string> positional)
        {
            positional = new List<string>();
            var keys = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = from; i < args.Count; i++)
            {
                // Splits at the first '=', so "a=b=c" gives key "a" and value "b=c". Keys are
                // case-sensitive.
                int eq = args[i].IndexOf('=');
                if (eq < 0) { positional.Add(args[i]); continue; }
                var k = args[i][..eq];
                if (Array.IndexOf(allowed, k) < 0) { Error($"unknown key \"{k}\" (known: {string.Join(", ", allowed)})"); return null; }
                if (!keys.TryAdd(k, args[i][(eq + 1)..])) { Error($"\"{k}\" is given twice"); return null; }
            }
            return keys;
        }

        /// <summary>
        /// Wraps TryPair and reports the failure itself, so callers such as Spawn can simply
        /// return.
        /// </summary>
        bool TryPoint2(string token, out Vector2 p)
        {
            if (TryPair(token, out p)) return true;
            Error($"\"{token}\" is not a point x,y");
            return false;
        }

        bool TryPoint3(string token, out Vector3 p)
        {
            p = default;
            var parts = token.Split(',');
            if (parts.Length == 3 && TryFloat(parts[0], out var x) && TryFloat(parts[1], out var y) && TryFloat(parts[2], out var z))
            {
                p = new Vector3(x, y, z);
                return true;
            }
            Error($"\"{token}\" is not a point x,y,z");
            return false;
        }
    }

    static bool TryPair(string token, out Vector2 v)
    {
        v = default;
        var parts = token.Split(',');
        // Exactly two numbers: "3,4" gives (3, 4), while "3", "3," and "3,4,5" all fail.
        if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every machine. The IsFinite test turns
    /// away "NaN" and "Infinity", which TryParse accepts, and numbers too large for a float, such
    /// as "1e39".
    /// </summary>
    static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static bool TryMaterial(string s, out GroundCol.SoundMaterial m)
    {
        // Compares with the exact names, case included. Enum.TryParse would also accept a number
        // such as "3".
        foreach (var value in Enum.GetValues<GroundCol.SoundMaterial>())
            if (value.ToString() == s) { m = value; return true; }
        m = default;
        return false;
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryColor(string s, out Color c)
    {
        c = default;
        // && binds tighter than ||, so this rejects any length other than 7 or 9, and only then
        // looks at s[0]; an empty string returns before it is indexed.
        if (s.Length != 7 && s.Length != 9 || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits are shifted up to make room for a full alpha, so both forms unpack alike:
        // "#ff8000" becomes 0xff8000ff, giving red 1, green 128/255 (about 0.5), blue 0 and alpha
        // 1.
        if (s.Length == 7) v = (v << 8) | 0xff;
        c = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}
