using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Tests.Narration;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>
/// The boards' screen opened from the pause menu of the climb: it lies over the whole menu, the back
/// key closes it before anything else, it never outlives the menu, and it reads in the player's language.
/// </summary>
[Collection("Physics")]
public sealed class LeaderboardScreenTests : IDisposable
{
    readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>The menu opened at frame 100 and its leaderboards button pressed at frame 120.</summary>
    const string OpenBoards = "100 key Escape\n";

    sealed record Run(MainSceneParts Parts, Runtime Runtime)
    {
        public Quarrivel.Game.Flow.SettingsManager Settings => Parts.Menu.Settings;
        public bool BoardsOpen => Settings.IsLeaderboardScreenOpen;
    }

    Run Play(string script, int frames, Action<Run>? eachFrame = null, int language = 0)
    {
        var rt = new Runtime { Prefs = new PreferenceStore(_data.Path) };
        rt.Prefs.SetInt("Language", language);
        rt.Localisation = Localisation.Load(Path.Combine(AppContext.BaseDirectory, "content", "data", "localisation.tsv"));
        rt.AddSystem(new InputSystem(ScriptInputSource.FromText(script)));
        rt.AddSystem(new UiSystem());
        rt.AddSystem(new LocalLeaderboards(new PreferenceStore(), "Ada"));
        rt.Background.Deterministic = true;
        var run = new Run(MainScene.Build(rt), rt);
        while (rt.Clock.FrameCount < frames)
        {
            rt.RunFrame(1.0 / 60);
            if (rt.Clock.FrameCount == 120)
            {
                run.Settings.showLeaderboards();
                Assert.True(run.BoardsOpen, "the menu's leaderboards button opens the boards");
            }
            eachFrame?.Invoke(run);
        }
        return run;
    }

    [Theory]
    // One press closes the boards and leaves the menu open; the next closes the menu.
    [InlineData("150 key Escape\n", false, true)]
    [InlineData("150 key Escape\n180 key Escape\n", false, false)]
    // A window regained after a loss reopens the menu, which is open already: the boards stay.
    [InlineData("150 app focus-lost\n160 app focus-gained\n", true, true)]
    public void The_back_key_closes_the_boards_before_the_menu(string after, bool boardsOpen, bool menuOpen)
    {
        var run = Play(OpenBoards + after, 220);
        Assert.Equal(boardsOpen, run.BoardsOpen);
        Assert.Equal(menuOpen, run.Settings.IsMenuActive);
        Assert.Equal(menuOpen ? 0f : 1f, run.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Resuming_the_climb_any_other_way_takes_the_boards_with_the_menu()
    {
        // The pause button toggles the menu as the resume button does: the climb never runs under the boards.
        var run = Play(OpenBoards, 200, r => { if (r.Runtime.Clock.FrameCount == 150) r.Settings.ToggleMenu(); });
        Assert.False(run.Settings.IsMenuActive);
        Assert.False(run.BoardsOpen);
        run.Settings.ToggleMenu();
        Assert.False(run.BoardsOpen, "opening the menu again does not bring the boards back");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_boards_read_in_the_stored_language(int language)
    {
        var run = Play(OpenBoards, 130, language: language);
        var loc = run.Runtime.Localisation;
        var panel = run.Settings.leaderboardScreen!.panel!;
        var shown = panel.GetComponentsInChildren<TextLabel>().ToDictionary(l => l.SceneObject.Name == "Text" ? l.SceneObject.Transform.Parent!.SceneObject.Name : l.SceneObject.Name, l => l.Text);
        foreach (var term in new[] { "LEADERBOARDS", "LEADERBOARD_SPEEDRUN", "LEADERBOARD_WINS", "LEADERBOARD_LOCAL", "CLOSE" })
        {
            Assert.Equal(loc.Lookup(term, language), shown[term]);
            Assert.NotEqual(loc.Lookup(term, 0), shown[term]);
        }
        Assert.Equal(loc.Lookup("LEADERBOARD_EMPTY", language), shown["LEADERBOARD_SPEEDRUN_LIST"]);
    }
}
