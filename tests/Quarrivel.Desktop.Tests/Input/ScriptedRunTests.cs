/*
 * Runs the game as a separate headless process with input scripts, and judges it by exit code,
 * standard error and the JSON report. Each test writes its script into a temporary folder and
 * passes it with --input; "--report -" puts the report on standard output, where it can be parsed
 * or compared as text. The tests cover repeatable playback, recording and replay, scripted
 * quitting and frame times, and the refusal of bad scripts or unwritable recordings.
 */
using System.Text.Json;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.Input;

/// <summary>Input scripts given to the real executable without a window.</summary>
public class ScriptedRunTests
{
    /// <summary>
    /// Each line gives a frame number, a command and its arguments. Frames may be skipped, as 2 and
    /// 8 are, and may repeat, as 3 to 6 would if several commands shared one.
    /// </summary>
    const string Drag = """
        # place the pointer, then drag up and to the right and let go
        1 pointer 640 360
        3 press
        4 move 3 2
        5 move 3 2
        6 move 3.25 -1
        7 release
        9 key Escape
        10 touch 0 began 20 30 0 0
        11 touch 0 moved 25 30 5 0
        12 touch 0 ended 25 30 0 0
        13 app focus-lost
        14 app focus-gained
        """;

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays valid after the document is
    /// gone.
    /// </summary>
    static JsonElement Input(string report) => JsonDocument.Parse(report).RootElement.GetProperty("input").Clone();

    [Fact]
    public void A_scripted_headless_run_gives_the_same_report_twice_and_the_report_shows_the_script()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "drag.txt");
        File.WriteAllText(script, Drag);
        var args = new[] { "--headless", "--frames", "30", "--seed", "3", "--data-dir", dir.Path, "--input", script, "--report", "-" };
        var first = ProcessRun.Game(args);
        var second = ProcessRun.Game(args);
        Assert.Equal(0, first.ExitCode);
        // The whole report is compared as text, so any value that varies between runs, such as a
        // wall-clock time, would break this.
        Assert.Equal(first.Stdout, second.Stdout);

        var input = Input(first.Stdout);
        Assert.Equal("script", input.GetProperty("source").GetString());
        // The moves add to the placed position: 640 + 3 + 3 + 3.25 = 649.25 and 360 + 2 + 2 - 1 =
        // 363.
        Assert.Equal(new[] { 649.25, 363.0 }, input.GetProperty("pointer").EnumerateArray().Select(e => e.GetDouble()));
        // Travel sums the size of each move regardless of direction, so y gives 2 + 2 + 1 = 5
        // where the position rose by only 3.
        Assert.Equal(new[] { 9.25, 5.0 }, input.GetProperty("travel").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(1, input.GetProperty("presses").GetInt32());
        Assert.Equal(1, input.GetProperty("keyPresses").GetInt32());
        Assert.Equal(1, input.GetProperty("touchesBegun").GetInt32());
        Assert.Equal(2, input.GetProperty("applicationEvents").GetInt32());
    }

    [Fact]
    public void A_recording_of_a_scripted_run_replays_to_the_same_report()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "drag.txt");
        var recorded = Path.Combine(dir.Path, "recorded.txt");
        File.WriteAllText(script, Drag);
        var played = ProcessRun.Game("--headless", "--frames", "30", "--data-dir", dir.Path, "--input", script, "--record", recorded, "--report", "-");
        // The recording now takes the script's place as input. Neither run passes --seed, so equal
        // reports also depend on the default start being the same each time.
        var replayed = ProcessRun.Game("--headless", "--frames", "30", "--data-dir", dir.Path, "--input", recorded, "--report", "-");
        Assert.Equal(0, played.ExitCode);
        Assert.Equal(0, replayed.ExitCode);
        Assert.Equal(played.Stdout, replayed.Stdout);
        Assert.Contains("6 move 3.25 -1", File.ReadAllText(recorded));
    }

    [Fact]
    public void A_script_that_asks_to_quit_ends_the_run_on_that_frame()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "quit.txt");
        File.WriteAllText(script, "5 app quit\n");
        var r = ProcessRun.Game("--headless", "--frames", "100", "--data-dir", dir.Path, "--input", script, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        // The frame that carries the quit is counted: 5 frames are reported out of the 100
        // allowed.
        Assert.Equal(5, JsonDocument.Parse(r.Stdout).RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_script_s_frame_times_set_the_length_of_headless_frames()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "slow.txt");
        // Only frames 1 to 10 get a scripted time of 0.05 seconds; the other ten fall back to the
        // host's own length.
        File.WriteAllText(script, string.Concat(Enumerable.Range(1, 10).Select(f => $"{f} dt 0.05\n")));
        var r = ProcessRun.Game("--headless", "--frames", "20", "--data-dir", dir.Path, "--input", script, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        // ten frames of three physics steps, then ten of the host's own one
        Assert.Equal(40, JsonDocument.Parse(r.Stdout).RootElement.GetProperty("fixedSteps").GetInt32());
    }

    [Theory]
    [InlineData("1 press\n2 move 1\n", "line 2", "move <dx> <dy>")]
    [InlineData("# fine\n\n1 key Esc\n", "line 3", "unknown key \"Esc\"")]
    [InlineData("1 move 1,5 2\n", "line 1", "\"1,5\" is not a number")]
    public void A_malformed_script_stops_the_run_with_exit_code_2_naming_the_line(string text, string line, string problem)
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "bad.txt");
        File.WriteAllText(script, text);
        var r = ProcessRun.Game("--headless", "--frames", "5", "--data-dir", dir.Path, "--input", script, "--report", "-");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"{script} {line}", r.Stderr);
        Assert.Contains(problem, r.Stderr);
        // Standard output must stay empty, so a reader of the report never receives a partial one.
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_a_command_line_mistake()
    {
        using var dir = new TempDir();
        // The recording's parent folder does not exist, so the file cannot be created; the exit
        // code is 2, as for a malformed script.
        var r = ProcessRun.Game("--headless", "--frames", "5", "--data-dir", dir.Path,
            "--record", Path.Combine(dir.Path, "no-such-folder", "rec.txt"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--record: cannot write", r.Stderr);
    }
}
