/*
 * Tests the command line at two levels. Where exit codes, output streams or files matter,
 * ProcessRun.Game starts the game as a separate process; the finer parsing and data folder rules
 * call Options.Parse and GameStartup.ResolveDataDir directly. Runs that could touch stored data
 * get a TempDir, so no test sees another's preferences. The second class shares one such folder
 * between two runs on purpose, to show that the store persists.
 */
using System.Text.Json;
using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;

namespace Quarrivel.Desktop.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void A_headless_run_prints_its_report_and_leaves_a_log_in_the_data_folder()
    {
        using var dir = new TempDir();
        var r = ProcessRun.Game("--headless", "--frames", "120", "--scene", "Sandbox", "--data-dir", dir.Path, "--report", "-", "--seed", "7");
        Assert.Equal(0, r.ExitCode);
        // Matches the raw text, including the space after the colon, so this also pins the
        // report's formatting.
        Assert.Contains("\"frames\": 120", r.Stdout);
        // The whole of standard output must parse as one JSON document, so anything else printed
        // there, such as a log line, breaks this test.
        using var doc = JsonDocument.Parse(r.Stdout);
        var root = doc.RootElement;
        Assert.Equal("Sandbox", root.GetProperty("scene").GetString());
        // At time scale 1 the run makes one fixed step per frame, 120 for 120.
        Assert.Equal(120, root.GetProperty("fixedSteps").GetInt32());
        Assert.Equal(1.0, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir.Path, GameStartup.LogFileName)));
    }

    [Fact]
    public void The_report_can_go_to_a_file()
    {
        using var dir = new TempDir();
        string report = Path.Combine(dir.Path, "out.json");
        // Frames and scene are given as --flag=value here, while the test above uses separate
        // arguments; both forms must work.
        var r = ProcessRun.Game("--headless", "--frames=3", "--scene=Sandbox", "--data-dir", dir.Path, "--report", report);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("frames").GetInt32());
    }

    [Theory]
    [InlineData("--bogus", "unknown flag --bogus")]
    [InlineData("--frames abc", "--frames needs a whole number")]
    [InlineData("--scene Nowhere", "unknown scene \"Nowhere\"")]
    public void A_bad_command_line_exits_2_with_a_message(string args, string message)
    {
        using var dir = new TempDir();
        // The bad arguments come first, and the valid flags after them must not rescue the run.
        // Splitting on spaces means that no value in the rows can contain one.
        var r = ProcessRun.Game([.. args.Split(' '), "--headless", "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// The rows cover the edges of each value: zero, negative, missing, repeated and out of range.
    /// 18446744073709551616 is 2^64, one more than a ulong can hold. In "--data-dir --headless" the
    /// next flag must not be swallowed as the folder's name.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--frames -5", "--frames needs a whole number of at least 1")]
    [InlineData("--frames", "--frames needs a whole number of at least 1, not nothing")]
    [InlineData("--seed -1", "--seed needs an unsigned whole number")]
    [InlineData("--seed 18446744073709551616", "--seed needs an unsigned whole number")]
    [InlineData("--size 1280", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 1280x", "--size needs WIDTHxHEIGHT")]
    [InlineData("--report", "--report needs a file or '-'")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--dev=yes", "--dev takes no value")]
    [InlineData("--input /no/such/script", "--input: no such file")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    public void Bad_values_are_named(string args, string message)
    {
        // A failed parse returns null together with the message. Only the start is compared, so
        // the message may go on to quote the offending value.
        Assert.Null(Options.Parse(args.Split(' '), out var error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void Every_flag_is_understood()
    {
        // The script has to exist, because Parse itself rejects an --input path with no file
        // behind it. GetTempFileName creates an empty one.
        string script = Path.GetTempFileName();
        try
        {
            var o = Options.Parse(["--data-dir", "d", "--headless", "--frames", "60", "--scene", "Sandbox", "--seed", "42",
                "--input", script, "--record", "rec.txt", "--screenshot", "shot.png", "--report", "-",
                "--size", "800x600", "--fullscreen", "--dev"], out var error);
            Assert.Null(error);
            Assert.NotNull(o);
            Assert.Equal(("d", true, 60, "Sandbox", 42UL), (o.DataDir, o.Headless, o.Frames, o.Scene, o.Seed));
            Assert.Equal((script, "rec.txt", "shot.png", "-"), (o.InputFile, o.RecordFile, o.ScreenshotFile, o.ReportFile));
            Assert.Equal((800, 600, true, true, false), (o.Width, o.Height, o.Fullscreen, o.Dev, o.Help));
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void Help_prints_the_flags_and_exits_0()
    {
        var r = ProcessRun.Game("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--data-dir", "--headless", "--frames", "--scene", "--seed", "--input", "--record",
                     "--screenshot", "--report", "--size", "--fullscreen", "--dev", "--replay", "--replay-speed", "--frame-times" })
            Assert.Contains(flag, r.Stdout);
        // Developer mode says what it turns on: a newcomer looking for the section jumps finds them here.
        Assert.Contains("Left and Right arrows", r.Stdout);
    }

    /// <summary>
    /// The flag is used exactly as given, while the other two sources get a quarrivel subfolder.
    /// XDG_DATA_HOME counts only when it is an absolute path: unset, empty or relative, it gives
    /// way to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/given", "/xdg", "/home/u", "/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/quarrivel")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/quarrivel")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/quarrivel")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/quarrivel")]
    public void The_data_folder_follows_the_flag_then_xdg_then_home(string? flag, string? xdg, string home, string expected)
    {
        // The variables are passed in through a lookup, so the test neither reads nor changes the
        // real environment.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, GameStartup.ResolveDataDir(flag, k => env.GetValueOrDefault(k)));
    }
}

public class HeadlessRunTests
{
    [Fact]
    public void The_sandbox_keeps_its_count_in_the_store_across_runs()
    {
        using var dir = new TempDir();
        // Makes one full run on the shared folder and returns the stored total. The heard count
        // starts afresh in each process, whereas the stored count carries on, hence 3 and then 6.
        int Stored()
        {
            // At 60 frames a second a ping falls due about every 31 frames: near 31, 62 and 93. A
            // fourth, near 124, would come after the 120 frames have ended, and the third is
            // acknowledged near frame 99.
            var r = ProcessRun.Game("--headless", "--frames", "120", "--scene", "Sandbox", "--data-dir", dir.Path, "--report", "-");
            Assert.Equal(0, r.ExitCode);
            var sandbox = JsonDocument.Parse(r.Stdout).RootElement.GetProperty("sandbox");
            // Two seconds of game time: a ping every half second and a frame, each acknowledged 0.1 s later.
            Assert.Equal(3, sandbox.GetProperty("heard").GetInt32());
            Assert.Equal(3, sandbox.GetProperty("acknowledged").GetInt32());
            return sandbox.GetProperty("storedPings").GetInt32();
        }
        Assert.Equal(3, Stored());
        Assert.Equal(6, Stored());
        // After two runs a backup must also lie beside the preference file.
        Assert.True(File.Exists(Path.Combine(dir.Path, Quarrivel.Engine.Storage.PreferenceStore.FileName + ".bak")));
    }
}
