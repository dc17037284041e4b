using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Replay;

/// <summary>
/// Records every climb beside the save, in the data folder's "climbs" folder: each session of the
/// main scene is an input script with every frame's length and a header saying what the scene was
/// built from (so it replays exactly), the rig's pose about 30 times a second against the play time
/// (the ghost's path), and the play time at which each section of the mountain was first entered
/// (the splits). A new climb starts a new "current" recording; a won climb keeps its recording as
/// "last" and, when it was the fastest so far, as "best".
/// </summary>
public sealed class ClimbRecorder : IFrameSystem, IReportContributor, IDisposable
{
    public const string FolderName = "climbs";
    public const string PosesFile = "poses.bin", SplitsFile = "splits.txt", ClimbFile = "climb.txt";
    /// <summary>A pose is kept every this many frames.</summary>
    public const int PoseEvery = 2;
    /// <summary>Floats per pose: the play time, then x, y and angle of each of the rig's six bodies.</summary>
    public const int PoseFloats = 1 + 6 * 3;

    readonly Runtime _runtime;
    readonly string _root;
    Session? _session;
    bool _broken;
    int _sessions, _wins;
    /// <summary>The play time of a win heard this frame: the session closes at the frame's end.</summary>
    float? _wonTime;
    /// <summary>The recording of the latest session, open or ended.</summary>
    string? _lastFile;
    long _frames;

    public ClimbRecorder(Runtime runtime, string dataFolder)
    {
        _runtime = runtime;
        _root = Path.Combine(dataFolder, FolderName);
        runtime.SceneLoading += OnSceneLoading;
        runtime.SceneUnloading += OnSceneUnloading;
    }

    public string Current => Path.Combine(_root, "current");
    public string Best => Path.Combine(_root, "best");
    public string Last => Path.Combine(_root, "last");

    /// <summary>Splits of the current climb so far (sections entered).</summary>
    public int SplitCount => _session?.Entered ?? 0;

    /// <summary>The recording of the session now being played, or null.</summary>
    public string? SessionFile => _session?.Script;

    /// <summary>The best won climb's first recorded session, when there is one.</summary>
    public string? BestSession() => FirstSession(Best);

    /// <summary>The last session of the climb kept in <paramref name="folder"/>: the one that reached the top.</summary>
    public static string? LastSession(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "session-*.qclimb").Order(StringComparer.Ordinal).LastOrDefault() : null;

    public static string? FirstSession(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "session-*.qclimb").Order(StringComparer.Ordinal).FirstOrDefault() : null;

    /// <summary>The play time of the climb kept in <paramref name="folder"/>, when it was won.</summary>
    public static float? WonTime(string folder)
    {
        try
        {
            var path = Path.Combine(folder, ClimbFile);
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
                if (line.StartsWith("time ", StringComparison.Ordinal)
                    && float.TryParse(line.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && float.IsFinite(t)) return t;
        }
        catch (IOException) { }
        return null;
    }

    // ---- the session -----------------------------------------------------------------------

    /// <summary>The scene is going: the session ends with the rig as it stands (before it is torn down).</summary>
    void OnSceneUnloading(string scene)
    {
        if (_session == null) return;
        _session.EndState = ClimbEnd.Capture(_runtime);
        if (_wonTime is { } t) { _wonTime = null; Won(t); }
    }

    void OnSceneLoading(string scene)
    {
        EndSession();
        if (scene != MainScene.Name || _broken) return;
        try { _session = StartSession(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Broken(e); }
    }

    Session StartSession()
    {
        var prefs = _runtime.Prefs;
        // The save manager resumes from the store's slots or, after a kill, from the journal's newer record.
        var journal = _runtime.Journal?.ReadNewest();
        bool continuing = journal != null || prefs.GetInt("NumSaves", 0) > 0 && (prefs.HasKey("SaveGame0") || prefs.HasKey("SaveGame1"));
        if (!continuing && Directory.Exists(Current)) Directory.Delete(Current, recursive: true);
        Quarrivel.Engine.Storage.PrivateFolder.Create(Current);
        int n = Directory.GetFiles(Current, "session-*.qclimb").Length + 1;
        var display = _runtime.Rendering.Display;
        var header = new ClimbHeader
        {
            Version = _runtime.Application.Version,
            Clock = _runtime.Clock.Capture(),
            Random = _runtime.Random.State,
            WindowWidth = display.WindowWidth, WindowHeight = display.WindowHeight, WindowDpi = display.WindowDpi,
            FullScreen = display.FullScreen, RenderWidth = display.Width, RenderHeight = display.Height, RefreshRate = display.RefreshRate,
            FreshPhysics = _runtime.Physics.StepsSinceRenew == 0,
            Developer = _runtime.Application.IsEditor,
            Preferences = prefs.ToBytes(),
            Journal = journal,
        };
        var s = new Session(this, Path.Combine(Current, $"session-{n:D3}.qclimb"), header);
        _lastFile = s.Script;
        _sessions++;
        return s;
    }

    void EndSession()
    {
        _session?.Dispose();
        _session = null;
    }

    void Broken(Exception e)
    {
        _broken = true;
        _session?.Dispose();
        _session = null;
        Log.Warning($"[Climb] the climb is not recorded any more: {e.Message}");
    }

    public void BeginFrame(Runtime engine)
    {
        var s = _session;
        if (s == null) return;
        if (!s.Attached) s.Attach(engine);
        try { s.Input(engine); _frames++; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Broken(e); }
    }

    public void EndFrame(Runtime engine)
    {
        var s = _session;
        if (s == null) return;
        if (_wonTime is { } t)
        {
            // The frame of the win is over: the recording ends with it, where a replay's last frame ends.
            _wonTime = null;
            s.EndState = ClimbEnd.Capture(engine);
            Won(t);
            return;
        }
        try { s.Late(engine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Broken(e); }
    }

    /// <summary>Heard in the middle of a step: the win is kept once its frame is over.</summary>
    void OnWon(float time) => _wonTime = time;

    /// <summary>The win: the recording is closed and kept; the fastest won climb is the best one.</summary>
    void Won(float time)
    {
        var s = _session;
        if (s == null) return;
        try
        {
            s.Dispose();
            _session = null;
            File.WriteAllText(Path.Combine(Current, ClimbFile), string.Create(CultureInfo.InvariantCulture, $"time {time:R}\nwon {DateTimeOffset.UtcNow:O}\n"));
            var best = WonTime(Best);
            bool isBest = best == null || time < best.Value;
            if (Directory.Exists(Last)) Directory.Delete(Last, recursive: true);
            CopyFolder(Current, Last);
            if (isBest)
            {
                if (Directory.Exists(Best)) Directory.Delete(Best, recursive: true);
                CopyFolder(Current, Best);
            }
            _wins++;
            Log.Info(isBest ? $"[Climb] kept as the best climb ({time:0.00} s)" : $"[Climb] kept as the last climb ({time:0.00} s; the best stays {best:0.00} s)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Broken(e); }
    }

    static void CopyFolder(string from, string to)
    {
        Quarrivel.Engine.Storage.PrivateFolder.Create(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("climb");
        w.Bool("recording", _session != null);
        w.Number("sessions", _sessions);
        w.Number("framesRecorded", _frames);
        w.Number("wins", _wins);
        w.String("file", _session?.Script ?? _lastFile);
        w.EndGroup();
    }

    /// <summary>The end of the run: the session ends with the rig as it stands, and its files are closed.</summary>
    public void Finish()
    {
        if (_session == null) return;
        _session.EndState = ClimbEnd.Capture(_runtime);
        if (_wonTime is { } t) { _wonTime = null; Won(t); }
        EndSession();
    }

    public void Dispose()
    {
        _runtime.SceneLoading -= OnSceneLoading;
        _runtime.SceneUnloading -= OnSceneUnloading;
        EndSession();
    }

    /// <summary>One session's open files and what it follows in the scene.</summary>
    sealed class Session : IDisposable
    {
        static void Close(IDisposable file)
        {
            try { file.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Climb] the end of the recorded climb could not be written: {e.Message}");
            }
        }

        readonly ClimbRecorder _owner;
        readonly StreamWriter _script;
        readonly InputRecorder _input;
        readonly BinaryWriter _poses;
        readonly float[] _pose = new float[PoseFloats];
        public readonly string Script;
        Rigidbody[] _bodies = Array.Empty<Rigidbody>();
        Narration.Narrator? _narrator;
        Narration.ProgressMeter? _meter;
        GravityControl? _summit;
        readonly List<(string Section, float Start)> _sections = new();
        readonly HashSet<string> _entered = new(StringComparer.Ordinal);
        float _lastPoseTime = float.NegativeInfinity;
        public bool Attached;
        public int Entered => _entered.Count;
        /// <summary>The rig's state as the session ended, written as the recording's last line.</summary>
        public string? EndState;

        public Session(ClimbRecorder owner, string script, ClimbHeader header)
        {
            _owner = owner;
            Script = script;
            _script = new StreamWriter(script, append: false) { NewLine = "\n" };
            header.Write(_script);
            _input = new InputRecorder(null, _script, ownsWriter: false, owner._runtime.Clock);
            _poses = new BinaryWriter(new FileStream(Path.Combine(owner.Current, PosesFile), FileMode.Append, FileAccess.Write, FileShare.Read, 1 << 16));
            var splits = Path.Combine(owner.Current, SplitsFile);
            if (File.Exists(splits))
                foreach (var line in File.ReadLines(splits))
                {
                    int sp = line.IndexOf(' ');
                    if (sp > 0) _entered.Add(line[..sp]);
                }
        }

        /// <summary>Finds the rig, the narrator, the meter and the summit of the scene just built.</summary>
        public void Attach(Runtime engine)
        {
            Attached = true;
            var parts = engine.ActiveScene.PartsAs<MainSceneParts>();
            if (parts == null) return;
            var r = parts.Rig;
            _bodies = new[] { r.Pot, r.Body, r.Arm, r.Shaft, r.Grip, r.Head };
            _narrator = parts.Narration.Narrator;
            _meter = parts.Narration.Meter;
            _summit = parts.Summit?.Control;
            if (_summit != null) _summit.Won += _owner.OnWon;
            foreach (var (section, start) in SplitTimes.SectionStarts(parts.Level, parts.Spline)) _sections.Add((section, start));
        }

        public void Input(Runtime engine)
        {
            var input = engine.GetSystem<InputSystem>();
            if (input != null) _input.Record(input.State, engine.Clock.FrameCount);
        }

        public void Late(Runtime engine)
        {
            if (_narrator == null) return;
            float t = _narrator.timePlayedThisGame;
            if (engine.Clock.FrameCount % PoseEvery == 0 && t > _lastPoseTime)
            {
                _lastPoseTime = t;
                _pose[0] = t;
                for (int i = 0; i < _bodies.Length; i++)
                {
                    var p = _bodies[i].Position;
                    _pose[1 + i * 3] = p.X; _pose[2 + i * 3] = p.Y; _pose[3 + i * 3] = _bodies[i].Rotation;
                }
                foreach (var f in _pose) _poses.Write(f);
            }
            if (_meter != null)
            {
                // Only the furthest section reached this frame is a split: the ones below it in the same
                // frame were passed over (a spawn point's jump), never climbed through.
                float progress = _meter.progress;
                string? reached = null;
                foreach (var (section, start) in _sections)
                {
                    if (progress < start || _entered.Contains(section)) continue;
                    _entered.Add(section);
                    reached = section;
                }
                if (reached != null)
                    File.AppendAllText(Path.Combine(_owner.Current, SplitsFile), string.Create(CultureInfo.InvariantCulture, $"{reached} {t:R}\n"));
            }
        }

        public void Dispose()
        {
            if (_summit != null) _summit.Won -= _owner.OnWon;
            _input.Dispose();
            if (EndState != null)
            {
                try { _script.Write(new ClimbEnd(_owner._runtime.Clock.FrameCount, EndState).Line + "\n"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"[Climb] the end of the recorded climb could not be written: {e.Message}");
                }
            }
            // Closing flushes what is buffered; on a full disk that fails, and the files are closed all the same.
            Close(_script);
            Close(_poses);
        }
    }
}
