using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Climber;

/// <summary>One frame's input as a script records it: a pointer movement in pixels, the button going down, a key tapped.</summary>
public readonly record struct FrameInput(int Dx, int Dy, bool Press, Key Key);

/// <summary>Hands the game the bot's input for the frame about to run, exactly as a recorded script would.</summary>
sealed class FeedSource : IInputSource
{
    public FrameInput Next;

    public void Sample(InputState state, long frame)
    {
        var n = Next;
        Next = default;
        if (n.Press) state.SetButton(0, true);
        if (n.Dx != 0 || n.Dy != 0) state.MovePointer(new Vector2(n.Dx, n.Dy));
        // A tapped key is down for its frame and up the next, as in a script.
        state.SetKey(Key.Right, n.Key == Key.Right);
    }
}

/// <summary>
/// The headless game as the bot plays it: the main scene in developer mode (so the spawn walker
/// moves the rig), one frame at a time, every frame's input kept.
/// </summary>
public sealed class Game
{
    /// <summary>The wake-up is over by this frame; the spawn walker's presses start here, two frames apart.</summary>
    public const int FirstHop = 450;
    /// <summary>The button goes down on this frame, when the rig has settled at its spawn.</summary>
    public const int SettleUntil = 520;

    public readonly Runtime Rt = new();
    public readonly MainSceneParts Parts;
    public readonly List<FrameInput> Record = new();
    readonly FeedSource _feed = new();

    /// <param name="prefs">The store the game starts on (a session's: what the one before left); a new game's when null.</param>
    /// <param name="editor">Developer mode, for the spawn walker; a session plays without it.</param>
    public Game(Quarrivel.Engine.Storage.PreferenceStore? prefs = null, bool editor = true)
    {
        Rt.Application.IsEditor = editor;
        if (prefs != null)
        {
            Rt.Prefs = prefs;
            // As in a headless run: each stored record lands on the same frame every time, so a
            // session ends on the same record when it is replayed.
            Rt.Background.Deterministic = true;
        }
        Rt.AddSystem(new InputSystem(_feed));
        Parts = MainScene.Build(Rt);
    }

    public Vector2 Pot => Parts.Rig.Pot.Position;
    public Vector2 Pointer => (Vector2)Parts.Rig.Pointer.Transform.Position;
    /// <summary>How far along the level spline the pot is.</summary>
    public float Progress => Parts.Spline.DistanceAt(Parts.Spline.NearestParameter(new Vector3(Pot, 0)));

    public void Step(FrameInput input)
    {
        _feed.Next = input;
        Record.Add(input);
        Rt.RunFrame(1.0 / 60.0);
    }

    /// <summary>The opening of a section's script: the wake-up, <paramref name="hops"/> presses of the right arrow, the button held.</summary>
    public static IEnumerable<FrameInput> Opening(int hops)
    {
        for (int f = 1; f <= SettleUntil; f++)
        {
            bool hop = f >= FirstHop && f < FirstHop + 2 * hops && (f - FirstHop) % 2 == 0;
            yield return new FrameInput(0, 0, f == SettleUntil, hop ? Key.Right : Key.None);
        }
    }

    /// <summary>A continued session's opening: the rig is back where the last one left it; the button goes down.</summary>
    public static IEnumerable<FrameInput> ContinuedOpening()
    {
        for (int f = 1; f <= ClimbSessions.ContinuedPress; f++) yield return new FrameInput(0, 0, f == ClimbSessions.ContinuedPress, Key.None);
    }

    /// <summary>Reads a script the bot wrote back into one input per frame.</summary>
    public static List<FrameInput> Parse(string text)
    {
        var list = new List<FrameInput>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var t = line.Split(' ');
            int frame = int.Parse(t[0], CultureInfo.InvariantCulture);
            while (list.Count < frame) list.Add(default);
            var cur = list[frame - 1];
            cur = t[1] switch
            {
                "press" => cur with { Press = true },
                "key" => cur with { Key = Enum.Parse<Key>(t[2]) },
                "move" => cur with { Dx = int.Parse(t[2], CultureInfo.InvariantCulture), Dy = int.Parse(t[3], CultureInfo.InvariantCulture) },
                _ => throw new FormatException($"the bot does not write \"{line}\""),
            };
            list[frame - 1] = cur;
        }
        return list;
    }

    /// <summary>The record as an input script (frames counted from 1, as the game counts them).</summary>
    public static string Script(IReadOnlyList<FrameInput> record, string header)
    {
        var sb = new StringBuilder(header);
        for (int i = 0; i < record.Count; i++)
        {
            var r = record[i];
            string frame = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (r.Press) sb.Append(frame).Append(" press\n");
            if (r.Key != Key.None) sb.Append(frame).Append(" key ").Append(r.Key).Append('\n');
            if (r.Dx != 0 || r.Dy != 0)
                sb.Append(frame).Append(" move ").Append(r.Dx.ToString(CultureInfo.InvariantCulture)).Append(' ')
                  .Append(r.Dy.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>
/// The climber: from a section's spawn it tries pointer plans on the running game — one to three
/// moves of the pointer to points around the pot, each followed by the bot's own feedback (it moves
/// the mouse so that the pointer closes on the point), then a short hold — and keeps whatever
/// happened. After a fall, or after long without headway, it goes back to the best resting state so
/// far by replaying its record from the start (the game is deterministic). It stops when the pot
/// has stood at the section's goal for <see cref="ClimbGoal.HoldFrames"/> frames.
/// </summary>
public sealed class Climb
{
    /// <summary>How far below the best resting progress a fall sends the bot back, and how many plans without headway it allows.</summary>
    public float FallBack = 2.5f;
    public int Patience = 80;

    readonly LevelData _level;
    readonly int _section;
    readonly Rng _rng;
    public Game G;
    public int Plans, Returns;
    float _best;
    int _bestAt, _sinceBest, _held;

    readonly Func<Game> _newGame;

    /// <param name="prefix">For a chained climb: everything played so far from the start (the section's goal is then reached from wherever that left the rig).</param>
    /// <param name="newGame">Makes the game a climb starts on and goes back on (a session's starts on the store the last one left).</param>
    public Climb(LevelData level, int section, ulong seed, IReadOnlyList<FrameInput>? prefix = null, Func<Game>? newGame = null)
    {
        _level = level;
        _section = section;
        _rng = new Rng(seed);
        _newGame = newGame ?? (() => new Game());
        G = _newGame();
        foreach (var f in prefix ?? Game.Opening(section).ToList()) G.Step(f);
        _start = G.Record.Count;
        _best = G.Progress;
        _bestAt = G.Record.Count;
    }

    readonly int _start;

    /// <summary>Seconds of play of this climb (after the opening, or after the chain's earlier sections).</summary>
    public double PlaySeconds => (G.Record.Count - _start) / 60.0;

    public bool Run(double wallSeconds, Action<string>? log = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < wallSeconds)
        {
            if (TryPlan()) return true;
            float p = G.Progress;
            // Only a resting state is worth coming back to: a pot in mid-vault is not a foothold.
            if (p > _best + 0.05f && G.Parts.Rig.Pot.Velocity.Length < 0.6f) { _best = p; _bestAt = G.Record.Count; _sinceBest = 0; }
            else _sinceBest++;
            if (p < _best - FallBack || _sinceBest > Patience)
            {
                GoBack();
                _sinceBest = 0;
            }
            if (Plans % 100 == 0) log?.Invoke($"plans {Plans}, returns {Returns}, progress {p:F1} (best {_best:F1}), pot {G.Pot}, {PlaySeconds:F0} s of play");
        }
        return false;
    }

    void GoBack()
    {
        Returns++;
        var keep = G.Record.GetRange(0, _bestAt);
        G = _newGame();
        foreach (var f in keep) G.Step(f);
    }

    bool TryPlan()
    {
        Plans++;
        int moves = _rng.Range(1, 4);
        for (int m = 0; m < moves; m++)
        {
            // A point around the shoulder, mostly ahead and above.
            float a = _rng.Range(-50f, 210f) * Mathx.Deg2Rad, r = _rng.Range(1.0f, 3.6f);
            var target = G.Pot + new Vector2(0, 0.6f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            int frames = _rng.Range(6, 36);
            float gain = _rng.Range(4f, 16f);
            for (int i = 0; i < frames; i++)
            {
                var e = target - G.Pointer;
                int dx = (int)Math.Clamp(MathF.Round(e.X * gain), -45, 45), dy = (int)Math.Clamp(MathF.Round(e.Y * gain), -45, 45);
                G.Step(new FrameInput(dx, dy, false, Key.None));
                if (Arrived()) return true;
            }
        }
        for (int i = 0; i < 15; i++)
        {
            G.Step(default);
            if (Arrived()) return true;
        }
        return false;
    }

    /// <summary>Another goal than the section's (a place to stand), when set.</summary>
    public Func<Game, bool>? Goal;

    bool Arrived()
    {
        _held = (Goal?.Invoke(G) ?? ClimbGoal.Arrived(_level, _section, G.Pot)) ? _held + 1 : 0;
        return _held >= ClimbGoal.HoldFrames;
    }
}
