using System.Diagnostics;
using System.Globalization;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Climber;

/// <summary>
/// The climber bot: <c>dotnet run -c Release --project tools/Quarrivel.Climber -- [SECTION …] [--workers N]
/// [--seconds S] [--seed S] [--out DIR]</c>. For each section (its number, 1 = the Shore; all when none
/// is given) it starts up to N worker processes (at most 6, the machine is shared), each climbing from
/// the section's spawn with its own seed; the first to reach the next section's spawn wins, the others
/// are stopped, and its input is written to DIR (the tests' climb scripts by default) with its
/// figures in the first line. With --sessions the sections are climbed one after the other from a
/// new game, a session each, every session from the store the one before left (see
/// <see cref="ClimbSessions"/>). With --chain they are climbed from the start into one script
/// (--resume goes on from that script); slow, every going back replays the whole climb.
/// --fallback and --patience set how far a fall and how many plans without headway send a worker
/// back. Exit code 0 when every section was climbed, 3 when one was not.
/// </summary>
public static class Program
{
    public const int MaxWorkers = 6;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--worker") return Worker(args);
        if (args.Length > 0 && args[0] == "--mast-rest") return MastRest.Run(args);
        int workers = MaxWorkers;
        double seconds = 600;
        ulong seed = 1;
        string outDir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../tests/Quarrivel.Game.Tests/Climb/Scripts"));
        var sections = new List<int>();
        bool chain = false, resume = false, sessions = false;
        string? fallBack = null, patience = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--workers": workers = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, MaxWorkers); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--out": outDir = Path.GetFullPath(args[++i]); break;
                case "--chain": chain = true; break;
                case "--resume": resume = true; break;
                case "--sessions": sessions = true; break;
                case "--fallback": fallBack = args[++i]; break;
                case "--patience": patience = args[++i]; break;
                default:
                    if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                    {
                        Console.Error.WriteLine($"usage: Quarrivel.Climber [SECTION …] [--sessions | --chain [--resume]] [--workers N] [--seconds S] [--seed S] [--fallback F] [--patience N] [--out DIR]; unknown \"{args[i]}\"");
                        return 2;
                    }
                    sections.Add(s - 1);
                    break;
            }
        }
        var level = LevelLoader.LoadShipped();
        if (sections.Count == 0) sections.AddRange(Enumerable.Range(0, level.Sections.Count));
        Directory.CreateDirectory(outDir);
        if (sessions) return Sessions(level, sections, workers, seconds, seed, outDir, fallBack, patience);
        bool all = true;
        Console.WriteLine("| section | trials (plans) | returns | seconds of play | wall seconds | seed |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // A chain goes on from its script so far with --resume (its sections then start where that one ended).
        string? prefix = chain && resume ? Path.Combine(outDir, ChainScript) : null;
        foreach (int s in sections)
        {
            if (s < 0 || s >= level.Sections.Count) { Console.Error.WriteLine($"there is no section {s + 1}"); return 2; }
            int i = sections.IndexOf(s);
            if (chain && i > 0 && s != sections[i - 1] + 1 || chain && i == 0 && prefix == null && s != 0)
            {
                Console.Error.WriteLine("a chain climbs its sections in order, from the first or from where --resume left it");
                return 2;
            }
            string? won = Section(level, s, workers, seconds, seed, outDir, chain ? prefix ?? "" : null, fallBack, patience);
            if (won == null) { all = false; if (chain) break; }
            prefix = won;
        }
        return all ? 0 : 3;
    }

    /// <summary>Races <paramref name="workers"/> seeds on one section; the first to arrive wins.</summary>
    /// <param name="prefix">In a chain: the script of the climb so far ("" before the first section); null for a climb from the section's spawn.</param>
    /// <returns>The winning script's path, or null.</returns>
    static string? Section(LevelData level, int section, int workers, double seconds, ulong seed, string outDir, string? prefix,
        string? fallBack = null, string? patience = null, string? store = null)
    {
        var sw = Stopwatch.StartNew();
        var procs = new List<(Process p, string file, ulong seed)>();
        for (int w = 0; w < workers; w++)
        {
            string file = Path.Combine(Path.GetTempPath(), $"quarrivel-climb-{Environment.ProcessId}-{section}-{w}.script");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--worker", section.ToString(CultureInfo.InvariantCulture),
                         (seed + (ulong)w).ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture), file })
                psi.ArgumentList.Add(a);
            if (prefix != null) { psi.ArgumentList.Add("--prefix"); psi.ArgumentList.Add(prefix); }
            if (fallBack != null) { psi.ArgumentList.Add("--fallback"); psi.ArgumentList.Add(fallBack); }
            if (patience != null) { psi.ArgumentList.Add("--patience"); psi.ArgumentList.Add(patience); }
            if (store != null) { psi.ArgumentList.Add("--store"); psi.ArgumentList.Add(store); }
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            procs.Add((p, file, seed + (ulong)w));
        }
        (Process p, string file, ulong seed)? winner = null;
        while (winner == null && procs.Exists(x => !x.p.HasExited))
        {
            Thread.Sleep(200);
            foreach (var x in procs)
                if (x.p.HasExited && x.p.ExitCode == 0 && File.Exists(x.file)) { winner = x; break; }
        }
        foreach (var x in procs)
        {
            if (!x.p.HasExited) x.p.Kill();
            x.p.WaitForExit();
        }
        string name = prefix != null ? ChainScript : store != null ? ClimbSessions.ScriptName(level, section) : ClimbGoal.ScriptName(level, section);
        if (winner is not { } win)
        {
            Console.WriteLine($"| {level.Sections[section]} | not climbed in {seconds:F0} s by {workers} workers | | | | |");
            return null;
        }
        string text = File.ReadAllText(win.file);
        string path = Path.Combine(outDir, name);
        File.WriteAllText(path, text);
        foreach (var x in procs) File.Delete(x.file);
        // The worker's figures are in the script's first line: "# NAME: seed S, P plans, R returns, T s of play".
        var f = text[..text.IndexOf('\n')].Split(", ");
        Console.WriteLine($"| {level.Sections[section]} | {f[1].Split(' ')[0]} | {f[2].Split(' ')[0]} | {f[3].Split(' ')[0]} | {sw.Elapsed.TotalSeconds:F0} | {win.seed} |");
        return path;
    }

    /// <summary>
    /// The climb in sessions (<see cref="ClimbSessions"/>): each section is raced like a section of its
    /// own, but from the store the session before left instead of the spawn walker's hop, and without
    /// developer mode; the winner is replayed here to find the store it leaves for the next. Sections
    /// go in order; a first section above 1 starts from the recorded sessions below it.
    /// </summary>
    static int Sessions(LevelData level, List<int> sections, int workers, double seconds, ulong seed, string outDir, string? fallBack, string? patience)
    {
        for (int i = 1; i < sections.Count; i++)
            if (sections[i] != sections[i - 1] + 1) { Console.Error.WriteLine("sessions are climbed in order"); return 2; }
        string stores = Path.Combine(Path.GetTempPath(), $"quarrivel-sessions-{Environment.ProcessId}");
        Quarrivel.Engine.Storage.PreferenceStore? store = null;
        for (int s = 0; s < sections[0]; s++)
        {
            string earlier = Path.Combine(outDir, ClimbSessions.ScriptName(level, s));
            store = ReplaySession(level, s, store, earlier, out _);
            if (store == null) { Console.Error.WriteLine($"{earlier} does not end its session; record it again"); return 3; }
        }
        foreach (int s in sections)
        {
            string dir = Path.Combine(stores, $"store-{s + 1:00}");
            Directory.CreateDirectory(dir);
            if (store != null) { var disk = new Quarrivel.Engine.Storage.PreferenceStore(dir); ClimbSessions.CarryOver(store, disk); disk.Save(); }
            string? won = Section(level, s, workers, seconds, seed, outDir, null, fallBack, patience, dir);
            if (won == null) return 3;
            store = ReplaySession(level, s, store, won, out long frames);
            if (store == null) { Console.Error.WriteLine($"{won} won its race but does not end its session when replayed"); return 3; }
            Console.Error.WriteLine($"{level.Sections[s]}: the session ends at frame {frames}");
        }
        return 0;
    }

    /// <summary>Plays one session's script from the store <paramref name="start"/> (a new game when null); the store it leaves, or null when it never ends.</summary>
    static Quarrivel.Engine.Storage.PreferenceStore? ReplaySession(LevelData level, int section, Quarrivel.Engine.Storage.PreferenceStore? start, string script, out long frames)
    {
        var source = Quarrivel.Engine.Input.ScriptInputSource.FromFile(script);
        var rt = new Quarrivel.Engine.Runtime { Prefs = ClimbSessions.CarryOver(start) };
        rt.Background.Deterministic = true;
        rt.AddSystem(new Quarrivel.Engine.Input.InputSystem(source));
        var parts = Quarrivel.Game.Scenes.MainScene.Build(rt, level);
        var end = new ClimbSessions.Ending(level, section);
        int after = 0;
        frames = 0;
        while (!source.Finished || after++ < 600)
        {
            rt.RunFrame(1.0 / 60.0);
            frames = rt.Clock.FrameCount;
            if (end.Step(parts.Rig.Pot.Position, rt.Prefs)) return rt.Prefs;
        }
        return null;
    }

    /// <summary>The chained climb's script: from the start, every section in turn.</summary>
    public const string ChainScript = "chain.script";

    static int Worker(string[] args)
    {
        int section = int.Parse(args[1], CultureInfo.InvariantCulture);
        ulong seed = ulong.Parse(args[2], CultureInfo.InvariantCulture);
        double seconds = double.Parse(args[3], CultureInfo.InvariantCulture);
        string file = args[4];
        string? prefixFile = null, fallBack = null, patience = null, storeDir = null;
        for (int i = 5; i + 1 < args.Length; i += 2)
            switch (args[i])
            {
                case "--prefix": prefixFile = args[i + 1]; break;
                case "--fallback": fallBack = args[i + 1]; break;
                case "--patience": patience = args[i + 1]; break;
                case "--store": storeDir = args[i + 1]; break;
            }
        var level = LevelLoader.LoadShipped();
        List<FrameInput>? prefix = null;
        if (prefixFile != null) prefix = prefixFile.Length == 0 ? Game.Opening(0).ToList() : Game.Parse(File.ReadAllText(prefixFile));
        Climb climb;
        if (storeDir != null)
        {
            // A session: the game starts on the store the last one left, or as a new game for the first.
            var start = File.Exists(Path.Combine(storeDir, Quarrivel.Engine.Storage.PreferenceStore.FileName))
                ? new Quarrivel.Engine.Storage.PreferenceStore(storeDir) : null;
            var opening = start == null ? Game.Opening(0).ToList() : Game.ContinuedOpening().ToList();
            climb = new Climb(level, section, seed, opening, () => new Game(ClimbSessions.CarryOver(start), editor: false));
        }
        else climb = new Climb(level, section, seed, prefix);
        if (prefix != null)
        {
            // Going back means replaying the whole chain: only a real fall, or long without headway, is worth it.
            climb.FallBack = 6f;
            climb.Patience = 300;
        }
        if (fallBack != null) climb.FallBack = float.Parse(fallBack, CultureInfo.InvariantCulture);
        if (patience != null) climb.Patience = int.Parse(patience, CultureInfo.InvariantCulture);
        var sw = Stopwatch.StartNew();
        string tag = $"[{level.Sections[section]} seed {seed}]";
        bool ok = climb.Run(seconds, s => Console.WriteLine($"{tag} {sw.Elapsed.TotalSeconds:F0} s: {s}"));
        Console.WriteLine($"{tag} {(ok ? "arrived" : "gave up")} after {climb.Plans} plans, {climb.Returns} returns, {climb.PlaySeconds:F1} s of play");
        if (!ok) return 3;
        string what = prefix != null ? $"the climb from the start to the end of {level.Sections[section]}"
            : storeDir != null ? $"the session that climbs {level.Sections[section]}" : $"{level.Sections[section]}";
        string header = $"# {what} climbed by the climber bot: seed {seed}, {climb.Plans} plans, {climb.Returns} returns, " +
                        $"{climb.PlaySeconds.ToString("F1", CultureInfo.InvariantCulture)} s of play\n" +
                        (storeDir != null ? "# Replay on the store the session before left (a new game for the first); see ClimbSessions.\n"
                            : "# Replay with --dev: the right-arrow presses at the start move the rig to the section's spawn.\n");
        File.WriteAllText(file, Game.Script(climb.G.Record, header));
        return 0;
    }
}
