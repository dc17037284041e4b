using Quarrivel.Desktop.Audio;
using Quarrivel.Desktop.Cli;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Storage;
using Quarrivel.Game;
using Quarrivel.Game.Replay;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Desktop.Hosting;

/// <summary>
/// Everything a run needs before its first frame, shared by the window and the headless host: the
/// runtime, the data folder, the log, the seed, developer mode and the registered scenes.
/// </summary>
public sealed class GameStartup : IDisposable
{
    public const string LogFileName = "quarrivel.log";
    /// <summary>A replay's log, so it never replaces the player's own.</summary>
    public const string ReplayLogFileName = "replay.log";
    public const string LocalisationFileName = "localisation.tsv";

    readonly ConsoleLogSink _console = new();
    FileLogSink? _file;
    DataFolderLock? _lock;

    GameStartup(Options options, Runtime runtime, string dataDir, string scene)
    {
        Options = options;
        Runtime = runtime;
        DataDir = dataDir;
        SceneName = scene;
    }

    public Options Options { get; }
    /// <summary>The quit signals, listened for from the start so that one sent during start-up is not lost.</summary>
    public QuitSignals Signals { get; } = QuitSignals.Install();
    public Runtime Runtime { get; }
    /// <summary>The folder holding preferences, the log and caches (exists once started).</summary>
    public string DataDir { get; }
    /// <summary>The scene the run starts in.</summary>
    public string SceneName { get; }
    /// <summary>The recorded climb this run plays back, when it is a replay.</summary>
    public ClimbHeader? Replay { get; private init; }

    /// <summary>
    /// Prepares a run. Returns null with a message and an exit code when it cannot start:
    /// 2 for a mistake on the command line, 1 for a machine problem.
    /// </summary>
    public static GameStartup? Create(Options options, out string? error, out int exitCode) =>
        Create(options, out error, out exitCode, out _);

    /// <summary>As <see cref="Create(Options, out string?, out int)"/>; <paramref name="folderInUse"/> says another game holds the data folder.</summary>
    public static GameStartup? Create(Options options, out string? error, out int exitCode, out bool folderInUse)
    {
        folderInUse = false;
        error = null;
        exitCode = 0;
        string dataDir;
        try
        {
            dataDir = ResolveDataDir(options.DataDir, Environment.GetEnvironmentVariable);
            PrivateFolder.Create(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot use the data folder: {e.Message}";
            exitCode = 1;
            return null;
        }

        ClimbHeader? replay = null;
        if (options.ReplayFile != null)
        {
            try { replay = ClimbHeader.ReadFile(options.ReplayFile); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                error = $"--replay: {e.Message}";
                exitCode = 2;
                return null;
            }
        }

        var runtime = new Runtime();
        if (options.Seed is { } seed) runtime.Random.Reseed(seed);
        runtime.Application.IsEditor = options.Dev || replay?.Developer == true;
        runtime.Application.Version = ApplicationServices.VersionOf(typeof(GameStartup).Assembly);
        GameScenes.RegisterAll(runtime);

        string scene = replay != null ? MainScene.Name : options.Scene ?? GameScenes.DefaultScene(runtime.SceneRegistry);
        if (!runtime.SceneRegistry.Contains(scene))
        {
            error = $"unknown scene \"{scene}\"; known scenes: {string.Join(", ", runtime.SceneRegistry.Names.Order(StringComparer.Ordinal))}";
            exitCode = 2;
            return null;
        }

        // Before the log and the store: a second run on the folder must not touch either. A replay
        // takes no lock: it writes nothing of the player's (its store is in memory, its log its own),
        // so it can play beside the game that started it.
        DataFolderLock? folderLock = null;
        if (replay == null)
        {
            folderLock = DataFolderLock.TryTake(dataDir, out error);
            if (folderLock == null)
            {
                exitCode = 1;
                folderInUse = error?.StartsWith(DataFolderLock.InUse, StringComparison.Ordinal) == true;
                return null;
            }
        }
        var startup = new GameStartup(options, runtime, dataDir, scene) { _lock = folderLock, Replay = replay };
        startup.OpenLog();
        // After the log, so a damaged preference file is reported in it. A replay plays on the store
        // its climb was built from, in memory, and keeps no journal.
        if (replay != null)
        {
            try { runtime.Prefs = replay.Store(options.ReplayFile!); }
            catch (FormatException e) { error = $"--replay: {e.Message}"; exitCode = 2; startup.Dispose(); return null; }
            // The journal's record the climb may have resumed from, in memory like the store.
            runtime.Journal = Journal.InMemory(replay.Journal);
            runtime.AddSystem(new ReplayCheck(runtime, replay.End));
        }
        else
        {
            runtime.Prefs = new PreferenceStore(dataDir);
            runtime.Journal = new Journal(dataDir);
        }
        runtime.Localisation = Localisation.Load(Path.Combine(AppContext.BaseDirectory, "content", "data", LocalisationFileName));
        DesktopAudio.Install(runtime, options.Headless);
        // The boards of this machine, beside the preferences; nothing is sent anywhere.
        runtime.AddSystem(replay != null ? new LocalLeaderboards(new PreferenceStore()) : LocalLeaderboards.Open(dataDir));
        // Every climb is recorded beside the save (not a replay of one).
        if (replay == null) runtime.AddSystem(new ClimbRecorder(runtime, dataDir));
        runtime.Application.ReplayLauncher = file => ReplayProcess.Start(file, dataDir);
        // A replay's scene hears the sounds and voice of the data folder, as its climb did.
        runtime.Application.CacheFolder = dataDir;
        return startup;
    }

    /// <summary>
    /// The data folder: the flag if given, else $XDG_DATA_HOME/quarrivel, else ~/.local/share/quarrivel.
    /// A relative $XDG_DATA_HOME is ignored, as the base-directory rules say.
    /// </summary>
    public static string ResolveDataDir(string? flag, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(flag)) return Path.GetFullPath(flag);
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quarrivel");
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new IOException("neither XDG_DATA_HOME nor HOME is set; pass --data-dir");
        return Path.Combine(home, ".local", "share", "quarrivel");
    }

    void OpenLog()
    {
        Runtime.Log.AddSink(_console);
        try
        {
            _file = new FileLogSink(Path.Combine(DataDir, Replay != null ? ReplayLogFileName : LogFileName));
            Runtime.Log.AddSink(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the log file cannot be written, logging to the console only: {e.Message}");
        }
    }

    /// <summary>Loads the first scene and tells the game it has the focus.</summary>
    public void Begin()
    {
        Runtime.MakeCurrent();
        if (Replay is { } r)
        {
            // The moment the recorded scene was built from: its clock, its generator, its display.
            Runtime.Clock.Restore(r.Clock);
            Runtime.Random.State = r.Random;
            var display = Runtime.Rendering.Display;
            display.ReportWindow(r.WindowWidth, r.WindowHeight, r.WindowDpi, r.FullScreen, r.RefreshRate);
            if (r.RenderWidth != r.WindowWidth || r.RenderHeight != r.WindowHeight) display.SetResolution(r.RenderWidth, r.RenderHeight, r.FullScreen);
            if (!r.FreshPhysics) Log.Warning("[Replay] this session followed another climb in its run; its replay may part from it");
            if (r.Version != Runtime.Application.Version) Log.Warning($"[Replay] recorded with version {r.Version}; this is {Runtime.Application.Version}");
        }
        Runtime.LoadScene(SceneName);
        Runtime.NotifyFocus(true);
    }

    /// <summary>
    /// The orderly end of a run: components hear the quit (unless the game asked for it and heard it
    /// already), the preference store is flushed, then the report is written. Returns the exit code:
    /// 0, or 1 when the report could not be written or the store could not be flushed (what was
    /// played since its last good flush is then lost, and the player must hear of it).
    /// </summary>
    public int End()
    {
        Runtime.MakeCurrent();
        Runtime.RequestQuit();
        bool stored = Runtime.Prefs.Save();
        // Events are written in the background: none may be lost at the quit.
        Analytics.Flush(Runtime, TimeSpan.FromSeconds(5));
        if (!stored)
            Console.Error.WriteLine($"Quarrivel: the game could not be saved to {Runtime.Prefs.FilePath}; see {Path.Combine(DataDir, LogFileName)}");
        Runtime.GetSystem<ClimbRecorder>()?.Finish();
        bool reported = Options.ReportFile == null || RunReport.Write(Options.ReportFile, RunReport.Build(Runtime));
        return stored && reported ? 0 : 1;
    }

    public void Dispose()
    {
        Signals.Dispose();
        Runtime.Journal?.Dispose();
        Runtime.GetSystem<AudioSystem>()?.Dispose();
        Runtime.Log.RemoveSink(_console);
        if (_file != null) { Runtime.Log.RemoveSink(_file); _file.Dispose(); _file = null; }
        _lock?.Dispose();
        _lock = null;
    }
}
