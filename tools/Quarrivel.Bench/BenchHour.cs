using System.Diagnostics;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// "hour": an hour of random play (216,000 frames of 1/60 s, seeded) in the main scene over a real
    /// store and journal in a folder of its own: drags of every length and speed with idle gaps, now
    /// and then a device glitch (a motion of 1e30 pixels), the pause menu opened and closed, focus lost
    /// and regained. It checks that nothing logged an error, that every body of the rig stayed a
    /// number, that the managed heap stays flat (sampled after a full collection every ten minutes of
    /// play), and that a new start on the folder afterwards loads the last stored record.
    /// Arguments: [frames, default 216000] [seed, default 1]. Exit code 1 when a check fails.
    /// </summary>
    static partial void RegisterHour() => Program.Add("hour", RunHour);

    static int RunHour(string[] args)
    {
        long frames = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 216_000;
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        string dir = Directory.CreateTempSubdirectory("quarrivel-hour-").FullName;
        var errors = new ErrorLines();
        try
        {
            var rt = new Runtime { Prefs = new PreferenceStore(dir), Journal = new Journal(dir) };
            rt.Log.AddSink(errors);
            rt.Random.Reseed(seed);
            rt.Background.Deterministic = true;
            rt.AddSystem(GameMixer.Silent(rt));
            var player = new RandomPlayer(seed);
            rt.AddSystem(new InputSystem(player));
            var parts = MainScene.Build(rt);
            var bodies = Array.Empty<Quarrivel.Engine.Physics.Rigidbody>();
            long nonFinite = 0, firstOffLevelFrame = -1;
            var lowest = new Vector2(0, float.MaxValue);
            var heap = new List<double>();
            var wall = Stopwatch.StartNew();
            long allocStart = 0, allocFrames = 0;
            for (long f = 1; f <= frames; f++)
            {
                rt.RunFrame(1.0 / 60);
                if (f == 60) bodies = parts.Rig.Control.AttachedRigidBodies;
                // The scene quiets its log after start-up; an hour's errors are what this run is for.
                if (f == 600) rt.LogOutputEnabled = true;
                if (f % 600 == 0 && bodies.Length > 0)
                {
                    var p = bodies[0].Position;
                    if (p.Y < lowest.Y) lowest = p;
                    if (firstOffLevelFrame < 0 && p.Y < OffLevelY) firstOffLevelFrame = f;
                }
                if (f % 60 == 0)
                    foreach (var b in bodies)
                        if (!float.IsFinite(b.Position.X) || !float.IsFinite(b.Position.Y) || !float.IsFinite(b.Velocity.X) || !float.IsFinite(b.Velocity.Y)) { nonFinite++; break; }
                if (f == 3600) allocStart = GC.GetAllocatedBytesForCurrentThread();
                if (f > 3600) allocFrames++;
                // The heap after the first minute, then every ten minutes of play.
                if (f == 3600 || f % 36_000 == 0 && f > 3600) heap.Add(Math.Round(HeapMB(), 2));
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            double wallSeconds = wall.Elapsed.TotalSeconds;
            var saviour = parts.Contact!.Saviour;
            int lastStored = rt.Prefs.GetInt("NumSaves");
            var rig = parts.Rig.Root.Transform.Position;
            // The end of the run as the host makes it: a quit, the store flushed, the journal written out.
            rt.MakeCurrent();
            rt.RequestQuit();
            bool flushed = rt.Prefs.Save();
            var journal = rt.Journal!;
            journal.Dispose();
            int errorsDuring = rt.Log.Errors, warningsDuring = rt.Log.Warnings;

            // A new start on the same folder must load what the hour left.
            var again = new Runtime { Prefs = new PreferenceStore(dir), Journal = new Journal(dir) };
            again.Background.Deterministic = true;
            again.AddSystem(GameMixer.Silent(again));
            var reloaded = MainScene.Build(again);
            again.RunFrame(1.0 / 60);
            var s2 = reloaded.Contact!.Saviour;
            var rig2 = reloaded.Rig.Root.Transform.Position;
            again.Journal!.Dispose();

            double growth = heap.Count > 1 ? heap[^1] - heap[0] : 0;
            bool ok = errorsDuring == 0 && nonFinite == 0 && flushed && s2.Loaded && s2.LoadedNum == lastStored && growth < 8;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bench\": \"hour\", \"frames\": {frames}, \"simulatedMinutes\": {frames / 3600.0:0.#}, \"wallSeconds\": {wallSeconds:0.0}, \"seed\": {seed}, " +
                $"\"errors\": {errorsDuring}, \"warnings\": {warningsDuring}, \"rigNonFiniteChecks\": {nonFinite}, \"drags\": {player.Drags}, \"glitches\": {player.Glitches}, \"menuToggles\": {player.MenuToggles}, \"focusLosses\": {player.FocusLosses}, " +
                $"\"stored\": {lastStored}, \"storeFlushes\": {rt.Prefs.Flushes}, \"journalWritten\": {journal.Written}, \"heapMB\": [{string.Join(", ", heap.Select(h => h.ToString("0.00", CultureInfo.InvariantCulture)))}], \"heapGrowthMB\": {growth:0.00}, " +
                $"\"lowestRig\": [{lowest.X:0.0}, {lowest.Y:0.0}], \"leftTheLevelAtMinute\": {(firstOffLevelFrame < 0 ? -1 : firstOffLevelFrame / 3600.0):0.#}, " +
                $"\"allocBytesPerFrame\": {(allocFrames > 0 ? (double)allocated / allocFrames : 0):0.##}, \"rigAtEnd\": [{rig.X:0.00}, {rig.Y:0.00}], " +
                $"\"reloaded\": {(s2.Loaded ? "true" : "false")}, \"reloadedSaveNum\": {s2.LoadedNum}, \"rigAfterReload\": [{rig2.X:0.00}, {rig2.Y:0.00}], \"ok\": {(ok ? "true" : "false")}}}"));
            foreach (var e in errors.First) Console.Error.WriteLine("error: " + e);
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Far below the lowest ground of the mountain: a rig down here fell off it.</summary>
    const float OffLevelY = -500f;

    static double HeapMB()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }

    /// <summary>The first few error texts, for the report.</summary>
    sealed class ErrorLines : ILogSink
    {
        public readonly List<string> First = new();
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) lock (First) if (First.Count < 10) First.Add(message);
        }
    }

    /// <summary>
    /// A restless player: drags in random directions at random speeds for random lengths, rests,
    /// opens and closes the pause menu, leaves the window and comes back (closing the menu that
    /// opens), and once in a long while the device reports a glitch of a motion.
    /// </summary>
    sealed class RandomPlayer(ulong seed) : IInputSource
    {
        readonly Rng _rng = new(seed * 7919 + 17);
        long _restUntil = 200, _dragUntil, _keyUpAt = -1, _closeMenuAt = -1, _focusBackAt = -1;
        Key _keyHeld;
        Vector2 _velocity;
        bool _dragging;
        public int Drags, Glitches, MenuToggles, FocusLosses;

        public void Sample(InputState state, long frame)
        {
            if (_keyUpAt == frame) { state.SetKey(_keyHeld, false); _keyUpAt = -1; }
            if (_focusBackAt == frame)
            {
                state.PostApplicationEvent(ApplicationEvent.FocusGained);
                _focusBackAt = -1;
                _closeMenuAt = frame + 10 + _rng.Range(0, 60);       // coming back opens the menu
            }
            if (_closeMenuAt == frame) { Press(state, Key.Escape, frame); _closeMenuAt = -1; MenuToggles++; }

            if (_dragging)
            {
                if (frame >= _dragUntil) { state.SetButton(0, false); _dragging = false; _restUntil = frame + _rng.Range(5, 240); }
                else
                {
                    // A hand's motion: it wanders and changes speed.
                    _velocity += new Vector2(_rng.Range(-6f, 6f), _rng.Range(-6f, 6f));
                    if (_velocity.Length > 60f) _velocity = _velocity.Normalized * 60f;
                    var d = _velocity;
                    if (_rng.Range(0, 20000) == 0) { d = new Vector2(1e30f, -1e30f); Glitches++; }
                    state.MovePointer(d);
                }
            }
            else if (frame >= _restUntil && _focusBackAt < 0 && _closeMenuAt < 0)
            {
                state.SetButton(0, true);
                _dragging = true;
                Drags++;
                _dragUntil = frame + _rng.Range(10, 180);
                _velocity = _rng.InsideUnitCircle() * _rng.Range(2f, 40f);
            }

            if (_keyUpAt < 0 && _closeMenuAt < 0 && _focusBackAt < 0)
            {
                int r = _rng.Range(0, 6000);
                if (r == 0)
                {
                    // The menu for a moment, then back to the climb.
                    Press(state, Key.Escape, frame);
                    MenuToggles++;
                    _closeMenuAt = frame + 30 + _rng.Range(0, 300);
                }
                else if (r == 1)
                {
                    state.PostApplicationEvent(ApplicationEvent.FocusLost);
                    FocusLosses++;
                    _focusBackAt = frame + 5 + _rng.Range(0, 120);
                }
                else if (r == 2) Press(state, Key.F3, frame);
            }
        }

        void Press(InputState state, Key key, long frame)
        {
            state.SetKey(key, true);
            _keyHeld = key;
            _keyUpAt = frame + 2;
        }
    }
}
