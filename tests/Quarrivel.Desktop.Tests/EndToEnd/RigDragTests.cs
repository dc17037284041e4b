using System.Text.Json;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>
/// The climbing scene in its window, played with the mouse: after the opening wake-up, a held drag up
/// and to the right lifts the hammer head. The report's "rig" group gives the root's and the head's
/// positions at exit.
/// </summary>
[Collection(WindowCollection.Name)]
public class RigDragTests
{
    /// <summary>Where the head lies at the level's start.</summary>
    static readonly double[] StartTip = { -42.5466, -3.0462 };
    static readonly double[] StartRoot = { -44.2926, -2.4218 };

    static double[] Group(JsonElement report, string name)
    {
        Assert.True(report.TryGetProperty("rig", out var rig), "the report has a \"rig\" group: " + report);
        return rig.GetProperty(name).EnumerateArray().Select(e => e.GetDouble()).ToArray();
    }

    [WindowFact]
    public void A_held_drag_up_and_right_lifts_the_hammer_head()
    {
        using var game = GameProcess.Start("--scene", "Mian", "--size", "800x600");
        game.WaitForWindow();
        // Past the fade-in and the six-second wake-up during which input is held off, by the climb's
        // own clock (on a busy machine the frames come slowly).
        game.WaitForPlayTime(7);
        Xdo.Down();
        Xdo.Wait(Xdo.Hold);
        for (int i = 0; i < 20; i++)
        {
            Xdo.MoveBy(10, -9); // the pointer is locked: only relative motion reaches the game
            Xdo.Wait(TimeSpan.FromMilliseconds(40));
        }
        // The button stays down while the head rises and the game quits.
        double dragged = game.PlayTime() ?? 0;
        game.WaitForPlayTime(dragged + 3);
        Xdo.ScreenshotRoot(game.File("hammer-raised.png"));
        Assert.Equal(0, game.Quit(TimeSpan.FromSeconds(90)));
        var report = game.Report();
        var tip = Group(report, "tip");
        var root = Group(report, "root");
        Assert.True(tip[1] > StartTip[1] + 1.0, $"the head is at ({tip[0]}, {tip[1]}), it started at ({StartTip[0]}, {StartTip[1]})");
        Assert.True(Math.Abs(root[0] - StartRoot[0]) < 3 && root[1] > StartRoot[1] - 1, $"the pot is at ({root[0]}, {root[1]})");
    }
}
