using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Replay;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Tests.Summit;

/// <summary>
/// The whole way from the summit to the reward in the real main scene: the shipped mountain with a
/// summit region put around the start and wells above it, so the rig floats up through the top.
/// </summary>
[Collection(PhysicsCollection.Name)]
public sealed class SummitRunTests
{
    const double Frame = 1.0 / 60.0;

    static LevelData WithSummitAtStart()
    {
        var level = LevelLoader.LoadShipped();
        // The mountain's own summit region and wells make way for one around the start.
        level.Triggers.RemoveAll(t => t.Kind == SummitContent.RegionKind);
        level.Wells.Clear();
        level.Triggers.Add(new LevelTrigger("GravityControl", "summit", SummitContent.RegionKind, new LevelRect(-52, -6, -36, 4), default));
        level.Items.Add(new LevelItem("GravityWell0", "summit", new Vector3(-44, 9, 0), default));
        level.Items.Add(new LevelItem("GravityWell1", "summit", new Vector3(-41, 12, 0), default));
        return level;
    }

    /// <summary>One climb: the main scene until it hands over to the reward scene.</summary>
    static (GravityControl summit, int winFrame, int rewardFrame) Climb(Runtime rt, float extraPlayTime) => Climb(rt, extraPlayTime, out _);

    static (GravityControl summit, int winFrame, int rewardFrame) Climb(Runtime rt, float extraPlayTime, out bool ghostSeen)
    {
        ghostSeen = false;
        rt.SceneRegistry.Register(MainScene.Name, r => MainScene.Build(r, WithSummitAtStart()));
        rt.LoadScene(MainScene.Name);
        var parts = rt.ActiveScene.PartsAs<MainSceneParts>()!;
        var summit = parts.Summit!.Control;
        int winFrame = -1;
        for (int f = 0; f < 4000; f++)
        {
            if (winFrame < 0 && f == 60) parts.Narration.Narrator.timePlayedThisGame += extraPlayTime;
            rt.RunFrame(Frame);
            ghostSeen |= parts.Ghost.Showing;
            if (winFrame < 0 && summit.creditsUp) winFrame = f;
            if (rt.ActiveScene.Name == RewardScene.Name) return (summit, winFrame, f);
        }
        return (summit, winFrame, -1);
    }

    [Fact]
    public void Floating_out_through_the_top_wins_rolls_the_credits_and_brings_the_reward()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrivel-summit-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { WinTwice(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static void WinTwice(string dir)
    {
        var rt = new Runtime { Prefs = new PreferenceStore() };
        var recorder = rt.AddSystem(new ClimbRecorder(rt, dir));
        rt.Localisation = Localisation.Load(Path.Combine(AppContext.BaseDirectory, "content", "data", "localisation.tsv"));
        GameScenes.RegisterAll(rt);

        var (summit, winFrame, rewardFrame) = Climb(rt, 0f);
        Assert.True(winFrame > 0, "the rig left through the top");
        Assert.True(rewardFrame > winFrame + 600, $"the credits rolled first (won at {winFrame}, reward at {rewardFrame})");
        var prefs = rt.Prefs;
        float first = prefs.GetFloat("LastTime");
        Assert.Equal(1, prefs.GetInt("NumWins"));
        Assert.InRange(first, 0.5f, 60f);
        Assert.Equal(first, prefs.GetFloat("BestTime"));
        Assert.All(new[] { "NumSaves", "SaveGame0", "SaveGame1" }, k => Assert.False(prefs.HasKey(k), k));
        var reward = rt.ActiveScene.PartsAs<RewardSceneParts>()!;
        rt.RunFrame(Frame);
        Assert.Equal("Your time:\n" + ClearTime.Screen(first), reward.Time.Text);

        // The won climb keeps its recording, as the best and as the last.
        Assert.Equal(first, ClimbRecorder.WonTime(recorder.Best));
        Assert.Equal(first, ClimbRecorder.WonTime(recorder.Last));
        Assert.NotNull(reward.Logic.WonClimb());
        Assert.True(reward.Replay.Interactable);
        long poses = new FileInfo(Path.Combine(recorder.Best, ClimbRecorder.PosesFile)).Length;
        Assert.True(poses >= 4 * ClimbRecorder.PoseFloats * 30, $"{poses} bytes of poses");

        // A second, longer climb with the ghost on: one more win, its own latest time, the best time
        // and the best recording kept; the ghost of the first climb floated beside it.
        prefs.SetInt(GhostRig.SettingKey, 1);
        var (_, win2, reward2) = Climb(rt, 100f, out bool ghostSeen);
        Assert.True(win2 > 0 && reward2 > win2);
        Assert.True(ghostSeen, "the ghost showed");
        Assert.Equal(2, prefs.GetInt("NumWins"));
        float second = prefs.GetFloat("LastTime");
        Assert.True(second > first + 99f);
        Assert.Equal(first, prefs.GetFloat("BestTime"));
        Assert.Equal(first, ClimbRecorder.WonTime(recorder.Best));
        Assert.Equal(second, ClimbRecorder.WonTime(recorder.Last));
    }
}
