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
            "BoulderStair  1:01.25   1:05.00  -0:03.75\n" +
            "TimberYard  3:10.00   3:00.50  +0:09.50\n" +
            "Scrapyard  1:06:40.50",
            SplitTimes.Lines(current, best));
    }
}
