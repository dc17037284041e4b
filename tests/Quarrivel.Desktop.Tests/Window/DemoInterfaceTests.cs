/*
 * Plays a written pointer script through the game in a separate headless process and reads the
 * outcome from its JSON report. Each control is worked once, then a last drag lands outside them
 * all, so one run shows both that the controls respond and that their presses stay out of the
 * game.
 */
using System.Text.Json;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.Window;

/// <summary>The demo's controls worked by a scripted pointer on the headless screen (1280 × 720, canvas scale 1).</summary>
public class DemoInterfaceTests
{
    [Fact]
    public void Scripted_clicks_work_the_button_slider_toggle_and_dropdown_and_never_drag_the_block()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "ui.txt");
        // Each line starts with its frame number. The y coordinate grows upwards: the opened
        // list's lowest row, at 160, lies above its button at 126.
        File.WriteAllText(script, """
            1 pointer 130 126     # the sound button
            2 press
            4 release
            6 pointer 182 50      # halfway along the fog slider
            7 press
            9 release
            11 pointer 300 126    # the fog toggle
            12 press
            14 release
            16 pointer 450 126    # the quality list opens upwards: no room below
            17 press
            19 release
            21 pointer 450 160    # its sixth row, the lowest
            22 press
            24 release
            26 pointer 1100 600   # open sky: the game's press, nothing in the interface
            27 press
            28 move 40 0
            29 release
            """);
        // The run's 32 frames outlast the last release at frame 29. The report goes to standard
        // output, which is parsed whole below, so nothing else may be printed there.
        var r = ProcessRun.Game("--headless", "--scene", "Demo", "--frames", "32", "--data-dir", dir.Path, "--input", script, "--report", "-");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var demo = JsonDocument.Parse(r.Stdout).RootElement.GetProperty("demo");
        Assert.Equal(1, demo.GetProperty("clicks").GetInt32());
        Assert.Equal(0.04, demo.GetProperty("fogDensity").GetDouble(), 4);
        Assert.False(demo.GetProperty("fog").GetBoolean());
        // Rows count from zero, so the sixth is 5.
        Assert.Equal(5, demo.GetProperty("quality").GetInt32());
        // Even the 40-unit move over open sky leaves the block in place.
        Assert.Equal(new[] { 0.0, 0.0 }, demo.GetProperty("dragged").EnumerateArray().Select(e => e.GetDouble()).ToArray());
    }
}
