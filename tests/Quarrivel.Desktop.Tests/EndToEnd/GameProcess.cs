using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>
/// The real built game started in its own process with a data folder of its own, for tests that
/// drive its window from outside: start it, wait for its window, play with <see cref="Xdo"/>, then
/// let it finish (or close it) and read its report. Killed and cleaned up on dispose.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    public const string WindowTitle = "^Quarrivel$";

    readonly Process _process;
    readonly StringBuilder _stdout = new(), _stderr = new();
    readonly string _dir;
    Func<long>? _frameClock;

    GameProcess(Process process, string dir, string reportPath, string dataDir)
    {
        _process = process;
        _dir = dir;
        ReportPath = reportPath;
        DataDir = dataDir;
    }

    /// <summary>The folder the game uses for its data.</summary>
    public string DataDir { get; }
    public string ReportPath { get; }
    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    /// <summary>The game's window, once <see cref="WaitForWindow"/> found it.</summary>
    public XWindow Window { get; private set; }

    /// <summary>The built game's entry assembly (the tests build it: it is referenced).</summary>
    public static string GameAssembly => typeof(Program).Assembly.Location;

    /// <summary>Starts the game with <c>--data-dir</c> and <c>--report</c> of its own and the given arguments.</summary>
    public static GameProcess Start(params string[] args) => StartWithData(null, args);

    /// <summary>As <see cref="Start"/>, in the data folder <paramref name="dataDir"/> (one a run before left its climb in), or a new one.</summary>
    public static GameProcess StartWithData(string? dataDir, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-e2e-").FullName;
        var report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameAssembly);
        dataDir ??= Path.Combine(dir, "data");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--report");
        psi.ArgumentList.Add(report);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A window run records its input, a line a frame, so the player's holds and steps can last
        // frames of the game rather than a fixed time a busy machine may draw in a single frame.
        string? frames = null;
        if (!args.Any(a => a is "--headless" or "--record" or "--input" or "--replay"))
        {
            frames = Path.Combine(dir, "frames.txt");
            psi.ArgumentList.Add("--record");
            psi.ArgumentList.Add(frames);
        }
        var process = new Process { StartInfo = psi };
        var game = new GameProcess(process, dir, report, dataDir);
        if (frames != null)
        {
            // Once the game has ended its frames no longer count: a wait returns at once.
            game._frameClock = () => process.HasExited ? long.MaxValue : RecordedFrames(frames);
            Xdo.FrameClock = game._frameClock;
        }
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game._stdout) game._stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game._stderr) game._stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>A path in the test's own folder, for scripts, recordings and screenshots.</summary>
    public string File(string name) => Path.Combine(_dir, name);

    /// <summary>Waits for the game's window to be shown and settled; fails early if the game ended.</summary>
    public XWindow WaitForWindow(TimeSpan? timeout = null)
    {
        try { Window = Xdo.WaitForWindow(WindowTitle, timeout ?? TimeSpan.FromSeconds(30), () => _process.HasExited); }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            throw new InvalidOperationException(e.Message + Describe(), e);
        }
        return Window;
    }

    /// <summary>Waits for the game to exit by itself (its frame count ran out, or it quit) and returns its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(true);
            throw new TimeoutException($"the game did not exit within {limit.TotalSeconds:0} s" + Describe());
        }
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    /// <summary>
    /// Asks the game to quit as a terminal would (SIGTERM: an orderly quit that saves and writes the
    /// report) and waits for it to exit. Runs that end here rather than on a frame count do not depend
    /// on how fast the machine draws frames.
    /// </summary>
    public int Quit(TimeSpan? timeout = null)
    {
        if (!_process.HasExited) Assert.Equal(0, kill(_process.Id, 15));
        return WaitForExit(timeout);
    }

    [GeneratedRegex(@"<timePlayed>([-0-9.eE+]+)</timePlayed>")]
    private static partial Regex TimePlayed();

    /// <summary>
    /// The climb's game time in the newest snapshot the game has journalled (about one a second), or
    /// null before the first one.
    /// </summary>
    public double? PlayTime()
    {
        var newest = Journal.ReadNewest(DataDir);
        if (newest is not { } entry) return null;
        var m = TimePlayed().Match(entry.Text);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// Waits until the climb has run for <paramref name="seconds"/> of game time by its own journal:
    /// the scene has got that far however slowly the machine draws its frames.
    /// </summary>
    public void WaitForPlayTime(double seconds, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(120);
        double? last = null;
        for (var w = Stopwatch.StartNew(); w.Elapsed < limit; Thread.Sleep(100))
        {
            try { last = PlayTime(); }
            catch (IOException) { /* the writer has the file open for a moment */ }
            if (last >= seconds) return;
            Assert.False(HasExited, $"the game ended at {last?.ToString(CultureInfo.InvariantCulture) ?? "no"} s of play, before {seconds} s" + Describe());
        }
        Assert.Fail($"the climb reached only {last?.ToString(CultureInfo.InvariantCulture) ?? "no"} s of play in {limit.TotalSeconds:0} s, not {seconds} s" + Describe());
    }

    /// <summary>
    /// The frames in a recording the game is writing (<c>--record</c>) so far: it writes each frame as
    /// it ends, its length on a line of its own.
    /// </summary>
    public static long RecordedFrames(string recording)
    {
        long frames = 0;
        try
        {
            using var f = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            for (string? line; (line = r.ReadLine()) != null;) if (line.Contains(" dt ", StringComparison.Ordinal)) frames++;
        }
        catch (IOException) { /* not there yet */ }
        return frames;
    }

    /// <summary>Waits until the game's recording holds <paramref name="n"/> frames: its scene is running, however slowly.</summary>
    public void WaitForRecordedFrames(string recording, int n, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(120);
        for (var w = Stopwatch.StartNew(); w.Elapsed < limit; Thread.Sleep(50))
        {
            if (RecordedFrames(recording) >= n) return;
            Assert.False(HasExited, "the game ended before its first frames" + Describe());
        }
        Assert.Fail($"the game recorded fewer than {n} frames in {limit.TotalSeconds:0} s" + Describe());
    }

    /// <summary>The report the game wrote at exit.</summary>
    public JsonElement Report()
    {
        if (!System.IO.File.Exists(ReportPath)) throw new FileNotFoundException("the game wrote no report" + Describe(), ReportPath);
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(ReportPath));
        return doc.RootElement.Clone();
    }

    /// <summary>What the game printed, for failure messages.</summary>
    /// <summary>The game's log line that says its main scene has finished starting up (the device manager's resolution).</summary>
    public const string StartedUp = "[ScreenRes] Changing Resolution";

    /// <summary>Waits until the game's log holds <paramref name="text"/>: its scene has got that far, however loaded the machine.</summary>
    public void WaitForLog(string text, TimeSpan? timeout = null)
    {
        string log = Path.Combine(DataDir, "quarrivel.log");
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed < limit; Thread.Sleep(50))
        {
            try
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            catch (IOException) { /* not written yet */ }
            Assert.False(HasExited, "the game ended before logging \"" + text + "\"" + Describe());
        }
        Assert.Fail("the game never logged \"" + text + "\"" + Describe());
    }

    public string Describe()
    {
        // Once the game has ended, what it printed last may still be on its way through the readers.
        bool ended = _process.HasExited;
        if (ended) _process.WaitForExit();
        return $"\n--- exit: {(ended ? _process.ExitCode.ToString() : "running")}\n--- stderr:\n{Stderr}\n--- stdout:\n{Stdout}";
    }

    public void Dispose()
    {
        if (_frameClock != null && Xdo.FrameClock == _frameClock) Xdo.FrameClock = null;
        try { if (!_process.HasExited) _process.Kill(true); _process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
        // Helpers the game started (a speech synthesiser) may still be finishing files in its folder.
        for (int attempt = 0; attempt < 20 && Directory.Exists(_dir); attempt++)
        {
            try { Directory.Delete(_dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(100); }
        }
    }
}
