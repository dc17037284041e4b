using System.Text.Json;
using Quarrivel.Desktop.Tests.Cli;
using Quarrivel.Game.Scenes;
using Quarrivel.Tests.Shared;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>
/// The demo scene's draggable object, dragged by a player: it moves by exactly the dragged amount.
/// The object starts at the centre of the screen; the report's "demo" group gives its total
/// displacement as "dragged": [x, y] in screen pixels (y up).
/// </summary>
[Collection(WindowCollection.Name)]
public class DemoDragTests
{
    public const string Scene = "Demo";

    static double[] Dragged(JsonElement report)
    {
        Assert.True(report.TryGetProperty("demo", out var demo), "the report has a \"demo\" group: " + report);
        return demo.GetProperty("dragged").EnumerateArray().Select(e => e.GetDouble()).ToArray();
    }

    /// <summary>The object itself moved: in world units, by the dragged pixels times one scale for both axes.</summary>
    static void AssertMovedInProportion(JsonElement report, double dx, double dy)
    {
        var p = report.GetProperty("demo").GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.True(p[0] > 0 && Math.Sign(p[1]) == Math.Sign(dy), $"the object moved the way it was dragged: ({p[0]}, {p[1]})");
        Assert.Equal(p[0] / dx, p[1] / dy, 4);
    }

    [DemoWindowFact]
    public void A_drag_in_the_window_moves_the_demo_object_by_the_dragged_amount()
    {
        using var game = GameProcess.Start("--scene", Scene, "--size", "800x600");
        var w = game.WaitForWindow();
        Xdo.Wait(TimeSpan.FromMilliseconds(500));                 // a few frames, so the first frame's jump is behind
        var (x0, y0) = w.FromGame(w.Width / 2.0, w.Height / 2.0);
        Xdo.Drag(x0, y0, x0 + 120, y0 - 80, steps: 12);           // right and up on the screen
        Xdo.Wait(TimeSpan.FromSeconds(1));
        Xdo.ScreenshotRoot(game.File("after-drag.png"));
        Assert.Equal(0, game.Quit());
        var report = game.Report();
        Assert.Equal(new[] { 120.0, 80.0 }, Dragged(report));
        AssertMovedInProportion(report, 120, 80);
    }

    [DemoFact]
    public void A_scripted_drag_without_a_window_moves_the_demo_object_by_the_scripted_amount()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "drag.txt");
        File.WriteAllText(script, """
            # the headless screen is 1280 x 720; the object starts at its centre
            1 pointer 640 360
            3 press
            4 move 30 -10
            5 move 30 -10
            6 move 1.5 0
            7 release
            9 move 200 200       # moving without the button does not drag
            """);
        var r = ProcessRun.Game("--headless", "--scene", Scene, "--frames", "20", "--data-dir", dir.Path, "--input", script, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var report = JsonDocument.Parse(r.Stdout).RootElement;
        Assert.Equal(new[] { 61.5, -20.0 }, Dragged(report));
        AssertMovedInProportion(report, 61.5, -20);
    }
}

/// <summary>Whether this build has the demo scene (it comes with the window host and the renderer).</summary>
static class DemoScene
{
    static readonly Lazy<string?> Missing = new(() =>
    {
        using var dir = new TempDir();
        var r = ProcessRun.Game("--headless", "--scene", DemoDragTests.Scene, "--frames", "1", "--data-dir", dir.Path);
        return r.ExitCode == 0 ? null : $"this build has no scene \"{DemoDragTests.Scene}\" ({r.Stderr.Trim()})";
    });

    public static string? Unavailable => Missing.Value;
}

public sealed class DemoFactAttribute : NeedsFactAttribute
{
    public override string? Missing() => DemoScene.Unavailable;
}

public sealed class DemoWindowFactAttribute : NeedsFactAttribute
{
    public override string? Missing() => Xdo.Unavailable() ?? DemoScene.Unavailable;
}
