using Quarrivel.Desktop.Tests.Cli;
using System.Text.Json;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>
/// The game's flow in a 1280 × 720 window, played with the mouse and the keyboard: the first scene
/// into the climb, the pause menu (time frozen, a volume slider, the quit window), and the title
/// (continue, and a new game over a saved climb). Points are the menus' places at that size, in X
/// coordinates (the interface is laid out on a 1280 × 720 canvas, so they are the canvas's own).
/// </summary>
[Collection(WindowCollection.Name)]
public class MenuWindowTests
{
    static void Click(XWindow w, int x, int y)
    {
        Xdo.MoveTo(w.X + x, w.Y + y);
        Xdo.Wait(Xdo.Hold);
        Xdo.Down();
        Xdo.Wait(Xdo.Hold);
        Xdo.Up();
        Xdo.Wait(Xdo.Hold);
    }

    // The tests wait on what the game shows (its screen, its log), never for a fixed time: each
    // predicate below reads a region of a capture that only that state draws so.

    /// <summary>The pause menu's panel is up: the empty stretch of its left column under the progress, flat and dark on every page.</summary>
    static bool MenuShown(string capture) =>
        Xdo.RegionMean(capture, 130, 415, 180, 60) < 0.2 && Xdo.RegionDeviation(capture, 130, 415, 180, 60) < 0.02;

    static void WaitForMenu(GameProcess game, bool shown) =>
        WaitForScreen(game, c => MenuShown(c) == shown, shown ? "the pause menu" : "the climb without its menu");

    /// <summary>A confirmation window (quit, reset) is up: its left button's light plate where the menu is dark.</summary>
    static void WaitForConfirmation(GameProcess game) =>
        WaitForScreen(game, c => Xdo.RegionMean(c, 410, 418, 60, 12) > 0.6, "a confirmation window");

    /// <summary>The sound and picture page: the effects slider's blue fill where the input page has its language list.</summary>
    static bool SoundPageShown(string capture) =>
        MenuShown(capture) && Xdo.RegionMean(capture, 1000, 175, 40, 10) is > 0.45 and < 0.7;

    /// <summary>
    /// The title over a saved climb with its menu revealed and both loading bars full: "Quit", the
    /// last label, drawn in full, and the green bars reaching their right ends behind "Continue" and "New Game".
    /// </summary>
    static bool TitleReady(string capture) =>
        Xdo.RegionDeviation(capture, 80, 545, 70, 30) > 0.2
        && Xdo.RegionMean(capture, 445, 263, 15, 20) > 0.3 && Xdo.RegionMean(capture, 445, 335, 15, 20) > 0.3;

    static void WaitForScreen(GameProcess game, Func<string, bool> shows, string what) =>
        Xdo.WaitForScreen(game.File("wait.png"), shows, what, () => game.HasExited);

    [WindowFact]
    public void The_pause_button_takes_a_mouse_click_while_the_climb_holds_the_pointer()
    {
        using var game = GameProcess.Start("--scene", "Mian", "--size", "1280x720");
        var w = game.WaitForWindow();
        game.WaitForPlayTime(3); // the climb has begun
        // A drag of the hammer, then a sweep up and to the left with the button up: the pointer is
        // held by the climb, and only its arrow near the button shows where it is.
        Xdo.DragBy(160, -200, steps: 8);
        for (int i = 0; i < 12; i++) { Xdo.MoveBy(-120, -70); Xdo.Wait(TimeSpan.FromMilliseconds(40)); }
        Xdo.Wait(Xdo.Hold);
        Xdo.ScreenshotRoot(game.File("arrow.png"));
        Xdo.Down();
        Xdo.Wait(Xdo.Hold);
        Xdo.Up();
        WaitForMenu(game, true);
        // Two seconds with the menu open: the rig must not move at all.
        Xdo.Wait(TimeSpan.FromSeconds(2));
        // The pointer is free now: a click on the button closes the menu, and the climb holds it again.
        Click(w, 40, 40);
        WaitForMenu(game, false);
        Xdo.DragBy(-120, -160, steps: 8);
        Xdo.Tap("Escape");
        WaitForMenu(game, true);
        Click(w, 270, 298); // "Quit"
        WaitForConfirmation(game);
        Click(w, 510, 440); // "Quit" in the window
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        var menus = Menus(game.Report());
        Assert.Equal(2, menus.GetProperty("pauseButtonToggles").GetInt32());
        Assert.Equal(2, menus.GetProperty("openings").GetInt32());
        // Frozen: nothing beyond the last drawn frame's smoothing (a tenth of a millimetre) moves.
        Assert.InRange(menus.GetProperty("rigTravelWhileOpen").GetDouble(), 0, 0.001);
        // The X server was asked for the monitor's modes (a virtual screen has exactly its own size).
        Assert.True(menus.GetProperty("monitorModes").GetInt32() >= 1, "the monitor's modes were read: " + menus);
        Assert.True(menus.GetProperty("windowSizes").GetInt32() >= 1);
        // The arrow was drawn in the corner before the click: its tip where the button's area leaves the sky flat.
        Assert.True(Xdo.RegionDeviation(game.File("arrow.png"), 0, 0, 16, 16) > 0.1, "the arrow shows in the corner");
    }

    static JsonElement Menus(JsonElement report)
    {
        Assert.True(report.TryGetProperty("menus", out var m), "the report has a \"menus\" group: " + report);
        return m;
    }

    [WindowFact]
    public void The_first_scene_leads_into_the_climb_whose_menu_freezes_it_silences_a_group_and_quits_on_confirmation()
    {
        using var game = GameProcess.Start("--size", "1280x720");
        var w = game.WaitForWindow();
        game.WaitForPlayTime(4); // the first scene has handed over to the climb, and it has begun
        Xdo.Tap("Escape");
        WaitForMenu(game, true);
        // Two seconds with the menu open: the rig must not move at all.
        Xdo.Wait(TimeSpan.FromSeconds(2));
        Click(w, 824, 90); // the "Sound and picture" tab
        WaitForScreen(game, SoundPageShown, "the sound and picture page");
        // The effects slider, pressed inside its track and dragged off its left end.
        Xdo.MoveTo(w.X + 1080, w.Y + 180);
        Xdo.Wait(Xdo.Hold);
        Xdo.Down();
        Xdo.Wait(Xdo.Hold);
        foreach (int x in new[] { 1000, 900, 800, 700, 600 }) { Xdo.MoveTo(w.X + x, w.Y + 180); Xdo.Wait(TimeSpan.FromMilliseconds(60)); }
        Xdo.Wait(Xdo.Hold); // the last step reaches a frame of its own before the release
        Xdo.Up();
        Xdo.Wait(Xdo.Hold);
        Xdo.Tap("Escape"); // closes the menu
        WaitForMenu(game, false);
        Xdo.Tap("Escape"); // opens it again
        WaitForMenu(game, true);
        Click(w, 270, 298); // "Quit"
        WaitForConfirmation(game);
        Assert.False(game.HasExited, "quitting asks first");
        Click(w, 510, 440); // "Quit" in the window
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        var report = game.Report();
        Assert.Equal("Mian", report.GetProperty("scene").GetString());
        var menus = Menus(report);
        Assert.Equal(2, menus.GetProperty("openings").GetInt32());
        // Frozen: nothing beyond the last drawn frame's smoothing (a tenth of a millimetre) moves.
        Assert.InRange(menus.GetProperty("rigTravelWhileOpen").GetDouble(), 0, 0.001);
        Assert.Equal(0.0, report.GetProperty("timeScale").GetDouble());
        var mixer = menus.GetProperty("mixer");
        Assert.Equal(0.0, mixer.GetProperty("SFXVol").GetDouble());
        Assert.Equal(0.0, mixer.GetProperty("sfxGain").GetDouble());
        Assert.Equal(1.0, mixer.GetProperty("MusicVol").GetDouble(), 3);
        Assert.Equal(0, menus.GetProperty("missingTexts").GetInt32());
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, "preferences.txt"));
        Assert.Contains("f\tSFXVolume\t0\n", prefs);
        Assert.Contains("\tSaveGame", prefs); // the climb was flushed as the game quit
    }

    /// <summary>A data folder holding a climb of a few seconds, saved by a headless run.</summary>
    static string SavedClimb()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-e2e-saved-").FullName;
        // A first start at the title stores the trackpad choice (so the question is not asked again) ...
        using (var first = GameProcess.StartWithData(dir, "--headless", "--scene", "Loader", "--frames", "5"))
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)));
        // ... and a few seconds of the climb leave a save.
        using (var climb = GameProcess.StartWithData(dir, "--headless", "--scene", "Mian", "--frames", "400"))
            Assert.Equal(0, climb.WaitForExit(TimeSpan.FromSeconds(60)));
        var prefs = File.ReadAllText(Path.Combine(dir, "preferences.txt"));
        Assert.Contains("SaveGame", prefs);
        Assert.Contains("i\tTrackpad\t1", prefs);
        return dir;
    }

    /// <summary>
    /// The title in a window over a saved climb, its menu revealed: <paramref name="play"/> works it
    /// into the climb (given the climb's saved play time), then the game quits and its report is returned.
    /// </summary>
    static JsonElement FromTheTitle(Action<GameProcess, XWindow, double> play)
    {
        var data = SavedClimb();
        try
        {
            using var game = GameProcess.StartWithData(data, "--scene", "Loader", "--size", "1280x720");
            double saved = game.PlayTime() ?? 0;
            var w = game.WaitForWindow();
            WaitForScreen(game, TitleReady, "the title's menu");
            play(game, w, saved);
            Assert.Equal(0, game.Quit());
            var report = game.Report();
            Assert.Equal("Mian", report.GetProperty("scene").GetString());
            return report;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// The language list opened over the input page (a script, so the last frame is the open list):
    /// its rows hide the slider and the list under them, beyond the rows' own labels they are one flat colour.
    /// </summary>
    [WindowFact]
    public void An_open_list_hides_the_controls_it_lies_over()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-list-").FullName;
        try
        {
            var script = Path.Combine(dir, "open-the-list.script");
            var shot = Path.Combine(dir, "list.png");
            // The menu, then a click on the language list (script points have y up: 530 is 190 from the top).
            System.IO.File.WriteAllText(script, "1 pointer 640 360\n100 key Escape\n110 pointer 930 530\n112 press\n114 release\n");
            using var game = GameProcess.Start("--scene", "Mian", "--size", "1280x720", "--frames", "150", "--input", script, "--screenshot", shot);
            Assert.True(0 == game.WaitForExit(), game.Describe());
            // The five rows from 210 to 360, right of their labels: over the sensitivity slider and the
            // acceleration list, which a see-through list lets show as lighter patches.
            Assert.True(Xdo.RegionMean(shot, 900, 215, 200, 140) < 0.25, "the list is open, dark over the light acceleration list");
            Assert.True(Xdo.RegionDeviation(shot, 900, 215, 200, 140) < 0.005, "the controls under the open list show through it");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void The_title_continues_the_saved_climb()
    {
        var report = FromTheTitle((game, w, saved) =>
        {
            Click(w, 200, 271); // "Continue"
            game.WaitForPlayTime(saved + 1); // the saved climb goes on from where it was
        });
        Assert.True(report.GetProperty("save").GetProperty("loaded").GetBoolean(), "continuing loads the saved climb");
    }

    [WindowFact]
    public void A_new_game_over_a_saved_climb_asks_then_starts_fresh()
    {
        var report = FromTheTitle((game, w, _) =>
        {
            Click(w, 200, 343); // "New Game"
            WaitForConfirmation(game);
            Click(w, 510, 440); // "Start over"
            game.WaitForLog("no save detected"); // the climb has started with nothing to load
        });
        Assert.False(report.GetProperty("save").GetProperty("loaded").GetBoolean(), "the new climb loads no save");
    }
}

/// <summary>The same flow headless: the first scene's hand-over and the back key's effect on game time, from the report.</summary>
public class MenuHeadlessTests
{
    [Theory]
    [InlineData("", 1.0, 0)]
    [InlineData("100 key Escape\n", 0.0, 1)]
    [InlineData("100 key Escape\n150 key Escape\n", 1.0, 1)]
    [InlineData("100 app focus-lost\n110 app focus-gained\n", 0.0, 1)]
    public void The_first_scene_ends_in_the_climb_where_the_back_key_toggles_game_time(string script, double timeScale, int openings)
    {
        using var temp = new TempDir();
        var dir = temp.Path;
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, script);
        using var game = GameProcess.Start("--headless", "--scene", "Start", "--frames", "200", "--input", input);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        var report = game.Report();
        Assert.Equal("Mian", report.GetProperty("scene").GetString());
        Assert.Equal(timeScale, report.GetProperty("timeScale").GetDouble());
        Assert.Equal(openings, report.GetProperty("menus").GetProperty("openings").GetInt32());
        // What the player saw: each opening counts once in the events.
        int seen = report.GetProperty("events").TryGetProperty("menus", out var m) && m.TryGetProperty("opened", out var o) ? o.GetInt32() : 0;
        Assert.Equal(openings, seen);
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
    }
}

/// <summary>The pause menu's reset played from the keyboard, headless, over a saved climb.</summary>
public class MenuResetTests
{
    [Fact]
    public void The_two_step_reset_from_the_keyboard_starts_a_fresh_climb()
    {
        using var temp = new TempDir();
        var dir = temp.Path;
        var data = Path.Combine(dir, "data");
        using (var climb = GameProcess.StartWithData(data, "--headless", "--scene", "Mian", "--frames", "400"))
            Assert.Equal(0, climb.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("\tSaveGame", File.ReadAllText(Path.Combine(data, "preferences.txt")));

        // The menu, then Down to "New climb…", Enter; the second step takes the focus, Enter again.
        var input = Path.Combine(dir, "reset.txt");
        File.WriteAllText(input, "100 key Escape\n110 key Down\n120 key Down\n130 key Enter\n140 key Enter\n150 key Enter\n");
        using var game = GameProcess.StartWithData(data, "--headless", "--scene", "Mian", "--frames", "400", "--input", input);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        var report = game.Report();
        Assert.Equal("Mian", report.GetProperty("scene").GetString());
        Assert.False(report.GetProperty("save").GetProperty("loaded").GetBoolean(), "the climb after the reset loads no save" + game.Describe());
        // A scene of its own: the menu of the reloaded climb has not been opened.
        Assert.Equal(0, report.GetProperty("menus").GetProperty("openings").GetInt32());
        Assert.Equal(1.0, report.GetProperty("timeScale").GetDouble());
    }
}
