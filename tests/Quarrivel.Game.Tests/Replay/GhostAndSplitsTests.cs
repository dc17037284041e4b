using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Replay;

namespace Quarrivel.Game.Tests.Replay;

/// <summary>The ghost follows a recorded path by play time; splits read beside the best climb's.</summary>
public sealed class GhostAndSplitsTests
{
    /// <summary>A path of poses at the given play times, the pot at x = 10 × time, y = time, angle = 90 × time.</summary>
    static float[] Path(params float[] times)
    {
        var f = new float[times.Length * ClimbRecorder.PoseFloats];
        for (int i = 0; i < times.Length; i++)
        {
            int o = i * ClimbRecorder.PoseFloats;
            f[o] = times[i];
            f[o + 1] = 10 * times[i]; f[o + 2] = times[i]; f[o + 3] = 90 * times[i];
        }
        return f;
    }

    [Theory]
    // Play time, whether the ghost shows, the pot's x there.
    [InlineData(0.25f, true, 2.5f)]
    [InlineData(1.5f, true, 15f)]
    [InlineData(2.0f, true, 20f)]
    [InlineData(3.5f, false, 0f)]
    public void The_ghost_stands_where_the_best_climb_was_at_the_same_play_time(float playTime, bool shows, float x)
    {
        var rt = new Runtime { Prefs = new PreferenceStore() };
        rt.Prefs.SetInt(GhostRig.SettingKey, 1);
        var narratorObj = new SceneObject("Narrator");
        var narrator = narratorObj.AddComponent<Narrator>();
        narratorObj.SetActive(false);
        var pot = new SceneObject("GhostPot");
        var ghost = new SceneObject("Ghost").AddComponent(new GhostRig
        {
            narrator = narrator, poses = Path(0f, 0.5f, 1f, 2f, 3f), parts = new Transform?[] { pot.Transform, null, null, null, null, null },
        });
        rt.RunFrame(1.0 / 60);
        // Forwards, then back (a load puts the play time back).
        foreach (float t in new[] { 2.9f, playTime })
        {
            narrator.timePlayedThisGame = t;
            rt.RunFrame(1.0 / 60);
        }
        Assert.Equal(shows, ghost.Showing);
        if (shows)
        {
            Assert.Equal(x, pot.Transform.Position.X, 3);
            Assert.Equal(90 * playTime, pot.Transform.Rotation.EulerAngles.Z, 1);
        }
        rt.Prefs.SetInt(GhostRig.SettingKey, 0);
        rt.RunFrame(1.0 / 60);
        Assert.False(ghost.Showing);
    }

    [Fact]
    public void Splits_show_this_climbs_time_beside_the_best_and_the_difference()
    {
        var current = new List<(string, float)> { ("BoulderStair", 61.25f), ("TimberYard", 190f), ("Scrapyard", 4000.5f) };
        var best = new List<(string, float)> { ("BoulderStair", 65f), ("TimberYard", 180.5f) };
        Assert.Equal(
            "Boulder Stair  1:01.25   1:05.00  -0:03.75\n" +
            "Timber Yard  3:10.00   3:00.50  +0:09.50\n" +
            "Scrapyard  1:06:40.50",
            SplitTimes.Lines(current, best));
        // Before the first split, and further on: the best climb's next section is the time to beat.
        Assert.Equal("Boulder Stair  -:--.--   1:05.00", SplitTimes.Lines(new List<(string, float)>(), best));
        Assert.Equal("Boulder Stair  1:01.25   1:05.00  -0:03.75\nTimber Yard  -:--.--   3:00.50", SplitTimes.Lines(current.GetRange(0, 1), best));
        Assert.Equal("", SplitTimes.Lines(new List<(string, float)>(), new List<(string, float)>()));
        // The difference is that of the times as they read: 0:00.22 against 0:00.46 is 0:00.24 ahead.
        Assert.Equal("Summit  0:00.22   0:00.46  -0:00.24", SplitTimes.Lines(new List<(string, float)> { ("Summit", 0.2245f) }, new List<(string, float)> { ("Summit", 0.4608f) }));
    }

    [Fact]
    public void The_splits_come_back_with_the_speed_run_timer()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarrivel-splits-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rt = new Runtime { Prefs = new PreferenceStore() };
            var recorder = rt.AddSystem(new ClimbRecorder(rt, dir));
            foreach (var (folder, time) in new[] { (recorder.Current, "61.25"), (recorder.Best, "65") })
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(System.IO.Path.Combine(folder, ClimbRecorder.SplitsFile), "BoulderStair " + time + "\n");
            }
            var canvas = Quarrivel.Engine.UI.UiFactory.Canvas("Hud");
            var timer = Quarrivel.Engine.UI.UiFactory.Label(canvas.Transform, "0:00.0", 30, Quarrivel.Engine.UI.TextAlign.MiddleRight, "RunTimer");
            timer.SceneObject.SetActive(false);
            var splits = Quarrivel.Game.Scenes.Parts.GhostContent.Splits(timer);
            for (int i = 0; i < 3; i++) rt.RunFrame(1.0 / 60);
            Assert.False(splits.label!.SceneObject.ActiveInHierarchy);
            // Speed-run mode switched on later: the splits show with the timer.
            timer.SceneObject.SetActive(true);
            for (int i = 0; i < 3; i++) rt.RunFrame(1.0 / 60);
            Assert.True(splits.label.SceneObject.ActiveInHierarchy);
            Assert.Equal("Boulder Stair  1:01.25   1:05.00  -0:03.75", splits.label.Text);
            timer.SceneObject.SetActive(false);
            rt.RunFrame(1.0 / 60);
            Assert.False(splits.label.SceneObject.ActiveInHierarchy);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_resumed_climbs_path_keeps_only_the_poses_the_climb_went_on_from()
    {
        // A session recorded up to 1.5 s of play; the next resumed from its save at 1.0 s.
        var path = GhostRig.OnePath(Path(0f, 0.5f, 1f, 1.5f, 1f, 1.25f, 2f));
        var times = Enumerable.Range(0, path.Length / ClimbRecorder.PoseFloats).Select(i => path[i * ClimbRecorder.PoseFloats]);
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.25f, 2f }, times);
        Assert.Equal(12.5f, path[3 * ClimbRecorder.PoseFloats + 1]);
    }
}
