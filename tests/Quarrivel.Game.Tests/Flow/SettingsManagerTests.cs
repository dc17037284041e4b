/*
 * Tests the pause menu together with the objects it controls: MenuFixture builds it over a
 * narrator, a mixer, input and a preference store, with MessageLog in the player's place. A test
 * seeds the store through the constructor, works a control or calls SettingsManager, then checks
 * the live objects and, through Reopened, what has reached the folder. Keys placed in HeldKeys are
 * sampled when a frame runs, so a key has no effect until then. Each fixture has its own folder,
 * which Dispose deletes. The formatting, pot and window size tests call static functions and need
 * no fixture.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Tests.Narration;
using Zorvik;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>Keys held from one frame to the next, as a keyboard would report them.</summary>
sealed class HeldKeys : IInputSource
{
    public readonly HashSet<Key> Down = new();
    /// <summary>
    /// Writes the state of each key, held or not, so taking a key out of Down releases it at the
    /// next sample. The loop leaves out value 0 and stops before Count.
    /// </summary>
    public void Sample(InputState state, long frame)
    {
        for (int k = 1; k < (int)Key.Count; k++) state.SetKey((Key)k, Down.Contains((Key)k));
    }
}

/// <summary>Stands in for the rig: records the messages the menu sends it.</summary>
sealed class MessageLog : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Starts at -1, a value no test sends, so a sensitivity message that never arrived shows up in
    /// the comparison.
    /// </summary>
    public float Sensitivity = -1;
    public void SetSensitivity(float v) { Sensitivity = v; Calls.Add("SetSensitivity"); }
    public void Pause() => Calls.Add("Pause");
    public void UnPause() => Calls.Add("UnPause");
}

/// <summary>
/// The pause menu as the climb builds it, over a narrator in a small scene, a mixer with the game's
/// exposed parameters, a rig stand-in and a preference store in a folder of its own.
/// </summary>
sealed class MenuFixture : IDisposable
{
    public readonly NarratorFixture N;
    public readonly PauseMenuParts Parts;
    public readonly MessageLog Player;
    public readonly AudioMixer Mixer;
    public readonly string Folder;
    public Runtime Runtime => N.Runtime;
    public SettingsManager Settings => Parts.Settings;
    public InputState Input => Runtime.GetSystem<InputSystem>()!.State;
    public readonly HeldKeys Keys = new();

    /// <summary>
    /// Order matters here. The seed values are saved through one store and read back through
    /// another, so the menu starts from what is on disk. Device language, input, interface system
    /// and player are in place before the menu is built, because its first frame already uses them.
    /// </summary>
    public MenuFixture(Action<PreferenceStore>? stored = null, SystemLanguage device = SystemLanguage.English)
    {
        N = new NarratorFixture();
        // A new identifier in the name keeps tests that run at the same time out of each other's
        // stored settings.
        Folder = Path.Combine(Path.GetTempPath(), "quarrivel-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var prefs = new PreferenceStore(Folder);
        stored?.Invoke(prefs);
        prefs.Save();
        Runtime.Prefs = new PreferenceStore(Folder);
        Runtime.Application.Language = device;
        Runtime.AddSystem(new InputSystem(Keys));
        Runtime.AddSystem(new UiSystem());
        Mixer = Runtime.GetSystem<AudioSystem>()!.Mixer;
        Player = new SceneObject("Player") { Tag = "Player" }.AddComponent<MessageLog>();
        Parts = MenuBuilder.BuildPauseMenu(Runtime, Player.SceneObject, N.Narrator, null);
        // One frame lets the menu start, and with it load, apply and store its settings. Tests
        // rely on this and check the results straight after construction.
        Step();
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Runtime.RunFrame(1.0 / 60); }

    /// <summary>
    /// Holds the key for one frame and releases it for the next. Without the second frame, another
    /// Press of the same key would look like one long hold.
    /// </summary>
    public void Press(Key k)
    {
        Keys.Down.Add(k);
        Step();
        Keys.Down.Remove(k);
        Step();
    }

    /// <summary>The store as a new run would read it from the folder.</summary>
    public PreferenceStore Reopened() => new(Folder);

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so that clean-up
    /// does not fail a test that passed. Other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Folder, true); } catch (IOException) { } }
}

public class SettingsManagerTests
{
    /// <summary>
    /// The same index must arrive in four places: the folder, the localisation, the narrator and
    /// the dropdown. Traditional Chinese shares index 0 with unlisted languages, unlike the other
    /// two Chinese values. The fallback of -1 tells a missing entry from a stored 0.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, 4)]
    [InlineData(SystemLanguage.Russian, 1)]
    [InlineData(SystemLanguage.Japanese, 2)]
    [InlineData(SystemLanguage.Chinese, 3)]
    [InlineData(SystemLanguage.ChineseSimplified, 3)]
    [InlineData(SystemLanguage.ChineseTraditional, 0)]
    [InlineData(SystemLanguage.Other, 0)]
    public void A_first_start_stores_the_language_of_the_device(SystemLanguage device, int stored)
    {
        using var f = new MenuFixture(device: device);
        Assert.Equal(stored, f.Reopened().GetInt("Language", -1));
        Assert.Equal(stored, f.Runtime.Localisation.CurrentIndex);
        Assert.Equal(stored, f.N.Narrator.lang);
        Assert.Equal(stored, f.Settings.LanguageDropdown!.Value);
    }

    [Fact]
    public void A_stored_language_wins_over_a_later_change_of_the_device_language()
    {
        using var f = new MenuFixture(p => p.SetInt("Language", 4), device: SystemLanguage.Russian);
        Assert.Equal(4, f.Runtime.Localisation.CurrentIndex);
        Assert.Equal(4, f.Reopened().GetInt("Language"));
    }

    /// <summary>
    /// The marker 99 and the flush count expose any work done for a language that is already
    /// current. The change to 1 through the dropdown then proves that the narrator and the store
    /// are still connected, so the first half did not pass for lack of wiring.
    /// </summary>
    [Fact]
    public void Choosing_the_language_already_applied_sends_and_stores_nothing()
    {
        using var f = new MenuFixture(p => p.SetInt("Language", 2));
        int flushes = f.Runtime.Prefs.Flushes;
        f.N.Narrator.lang = 99; // would be overwritten by a message
        f.Settings.SetLanguage(2);
        Assert.Equal(99, f.N.Narrator.lang);
        Assert.Equal(flushes, f.Runtime.Prefs.Flushes);
        f.Settings.LanguageDropdown!.Value = 1; // the dropdown is wired to the same operation
        Assert.Equal(1, f.N.Narrator.lang);
        Assert.Equal(1, f.Reopened().GetInt("Language"));
    }

    /// <summary>
    /// Any value but 1 counts as off and is written back as 0, so a stored 2 or -1 is normalised by
    /// the start. The fallback of -5 would reveal an entry that had been removed.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Subtitles_are_on_only_for_a_stored_one(int stored, bool on)
    {
        using var f = new MenuFixture(p => p.SetInt("SubtitlesOn", stored));
        Assert.Equal(on, f.N.Narrator.showSubtitles);
        Assert.Equal(on, f.Settings.subtitleToggle!.IsOn);
        Assert.Equal(on ? 1 : 0, f.Reopened().GetInt("SubtitlesOn", -5));
    }

    /// <summary>
    /// All volumes are stored as 1, yet the mixer keeps exactly 1 for music and voice too. A stored
    /// 1 put through the scaling of the next test would give 0.9 and 0.8, so the defaults must not
    /// be sent to the mixer.
    /// </summary>
    [Fact]
    public void A_first_start_stores_the_defaults_and_leaves_the_mixer_as_authored()
    {
        using var f = new MenuFixture();
        var p = f.Reopened();
        Assert.Equal(1f, p.GetFloat("MouseSensitivity"));
        Assert.Equal(1, p.GetInt("SubtitlesOn"));
        foreach (var key in new[] { "SFXVolume", "MusicVolume", "VoiceVolume" }) Assert.Equal(1f, p.GetFloat(key, -1));
        foreach (var name in new[] { "SFXVol", "AmbienceVol", "MusicVol", "VoiceVol" })
        {
            Assert.True(f.Mixer.GetFloat(name, out float v));
            Assert.Equal(1f, v);
        }
        Assert.Equal(1f, f.Player.Sensitivity);
    }

    /// <summary>
    /// One effects value drives both SFXVol and AmbienceVol unchanged. Music is multiplied by 0.9
    /// and voice by 0.8, so 0.5 becomes 0.45 and 0.4. The slider must show the unscaled 0.5, or the
    /// stored volume would shrink each time it was read back.
    /// </summary>
    [Fact]
    public void Stored_volumes_reach_the_mixer_scaled_and_the_sliders_as_they_are()
    {
        using var f = new MenuFixture(p => { p.SetFloat("SFXVolume", 0.5f); p.SetFloat("MusicVolume", 0.5f); p.SetFloat("VoiceVolume", 0.5f); });
        float Get(string n) { f.Mixer.GetFloat(n, out float v); return v; }
        Assert.Equal(0.5f, Get("SFXVol"), 4);
        Assert.Equal(0.5f, Get("AmbienceVol"), 4);
        Assert.Equal(0.45f, Get("MusicVol"), 4);
        Assert.Equal(0.4f, Get("VoiceVol"), 4);
        Assert.Equal(0.5f, f.Settings.MusicVolumeSlider!.Value);
    }

    /// <summary>
    /// No frame runs between the changes and Reopened, so each control's handler has to save at
    /// once rather than leave it to a later update. The last three checks confirm that the mixer,
    /// player and narrator were told as well.
    /// </summary>
    [Fact]
    public void Every_change_is_on_disk_before_the_call_returns()
    {
        using var f = new MenuFixture();
        f.Settings.SFXVolumeSlider!.Value = 0f;
        f.Settings.MusicVolumeSlider!.Value = 0.25f;
        f.Settings.mouseSensitivitySlider!.Value = 2f;
        f.Settings.subtitleToggle!.IsOn = false;
        f.Settings.speedRunToggle!.IsOn = true;
        f.Settings.vSyncToggle!.IsOn = true;
        f.Settings.accelerationDropdown!.Value = 2;
        // Nothing else flushes: a kill now keeps every one of them.
        var p = f.Reopened();
        Assert.Equal(0f, p.GetFloat("SFXVolume", -1));
        Assert.Equal(0.25f, p.GetFloat("MusicVolume", -1));
        Assert.Equal(2f, p.GetFloat("MouseSensitivity"));
        Assert.Equal(0, p.GetInt("SubtitlesOn", -1));
        Assert.Equal(1, p.GetInt("SpeedRun"));
        Assert.Equal(1, p.GetInt("VSync"));
        Assert.Equal(2, p.GetInt("mobileAccel"));
        Assert.True(f.Mixer.GetFloat("SFXVol", out float sfx) && sfx == 0f);
        Assert.Equal(2f, f.Player.Sensitivity);
        Assert.False(f.N.Narrator.showSubtitles);
    }

    /// <summary>
    /// Whole days are dropped: 90061 is 86400 + 3661, which leaves 1 h, 1 min and 1 s, and 86400
    /// itself shows as zero. Fractions are cut, so 59.99 stays at 59 seconds. NaN and infinity also
    /// show as zero.
    /// </summary>
    [Theory]
    [InlineData(90061f, "01h:01m:01s")]
    [InlineData(59.99f, "00h:00m:59s")]
    [InlineData(3600f * 23 + 59 * 60 + 59, "23h:59m:59s")]
    [InlineData(86400f, "00h:00m:00s")]
    [InlineData(float.NaN, "00h:00m:00s")]
    [InlineData(float.PositiveInfinity, "00h:00m:00s")]
    public void Best_times_show_hours_minutes_and_whole_seconds_of_their_day(float seconds, string shown) =>
        Assert.Equal(shown, SettingsManager.FormatBestTime(seconds));

    /// <summary>
    /// The row with no wins stores a best time all the same, to show that the win count alone
    /// decides visibility. A negative count is treated like none.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(3, true, true)]
    [InlineData(-2, false, false)]
    public void Wins_and_best_time_show_only_after_a_win(int wins, bool storeBest, bool shown)
    {
        using var f = new MenuFixture(p => { p.SetInt("NumWins", wins); if (storeBest) p.SetFloat("BestTime", 90061f); });
        f.Settings.ToggleMenu();
        var s = f.Settings;
        foreach (var o in new[] { s.NumberOfWins!, s.BestTime!, s.NumberOfWinsLabel!, s.BestTimeLabel! })
            Assert.Equal(shown, o.SceneObject.ActiveSelf);
        if (shown) { Assert.Equal("3", s.NumberOfWins!.Text); Assert.Equal("01h:01m:01s", s.BestTime!.Text); }
    }

    /// <summary>
    /// The rows fit (wins / 50) squared, times materials - 1, cut to a whole number and capped at
    /// the last material. With 11 materials, 15 wins give 0.9 and so index 0, 16 give 1.02 and so
    /// 1, and 49 give 9.6 and so 9. With 4 materials, 50 wins reach index 3.
    /// </summary>
    [Theory]
    [InlineData(1, 11, 0)]
    [InlineData(15, 11, 0)]
    [InlineData(16, 11, 1)]
    [InlineData(49, 11, 9)]
    [InlineData(50, 11, 10)]
    [InlineData(500, 11, 10)]
    [InlineData(50, 4, 3)]
    public void The_pot_turns_golden_with_the_square_of_the_wins(int wins, int materials, int index) =>
        Assert.Equal(index, SettingsManager.GoldPotIndex(wins, materials));

    [Fact]
    public void The_menu_freezes_time_frees_the_pointer_and_pauses_narrator_and_player()
    {
        using var f = new MenuFixture();
        // Puts the reset at its second step first, so the checks after the toggle can tell a real
        // return to step one from a state that never changed.
        f.Settings.showReset2();
        f.Settings.ToggleMenu();
        Assert.True(f.Settings.IsMenuActive);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Assert.False(f.Input.PointerLocked);
        Assert.True(f.Input.PointerVisible);
        Assert.True(f.N.Narrator.paused);
        Assert.True(f.Settings.resetGame1!.SceneObject.ActiveSelf, "every toggle starts the reset at its first step");
        Assert.False(f.Settings.resetGame2!.SceneObject.ActiveSelf);
        f.Settings.ToggleMenu();
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.True(f.Input.PointerLocked);
        Assert.False(f.N.Narrator.paused);
        // The sensitivity comes from the start-up. After it, one opening and one closing must send
        // exactly one message each, in that order.
        Assert.Equal(new[] { "SetSensitivity", "Pause", "UnPause" }, f.Player.Calls);
    }

    /// <summary>
    /// Seeds two slots, a save count and a journal record numbered 8, one above the count of 7. The
    /// reset must remove all of these but keep NumWins, which is not part of a saved game.
    /// </summary>
    [Fact]
    public void The_two_step_reset_clears_the_slots_and_stops_saving()
    {
        using var f = new MenuFixture(p => { p.SetString("SaveGame0", "<SaveState/>"); p.SetString("SaveGame1", "<SaveState/>"); p.SetInt("NumSaves", 7); p.SetInt("NumWins", 2); });
        using var journal = new Quarrivel.Engine.Storage.Journal(f.Folder);
        f.Runtime.Journal = journal;
        journal.Append(8, "<SaveState/>");
        // Waits until the record is on disk. Otherwise the later check for an empty journal could
        // pass merely because nothing had been written yet.
        Assert.True(journal.Flush(TimeSpan.FromSeconds(5)));
        f.Settings.ToggleMenu();
        // Looks the button up among the menu's children, so the test fails if the first reset
        // button is not part of the menu.
        f.Parts.Menu.GetComponentsInChildren<UiButton>().First(b => b == f.Settings.resetGame1).Press();
        Assert.True(f.Settings.resetGame2!.SceneObject.ActiveSelf);
        f.Settings.resetGame2.Press();
        var p = f.Reopened();
        Assert.False(p.HasKey("SaveGame0") || p.HasKey("SaveGame1") || p.HasKey("NumSaves"));
        Assert.Equal(2, p.GetInt("NumWins"));
        Assert.Null(Quarrivel.Engine.Storage.Journal.ReadNewest(f.Folder)); // a newer record there would be resumed
        // The menu is closed but time stays frozen, unlike an ordinary close, which sets the scale
        // back to 1.
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Assert.False(f.Settings.IsMenuActive);
    }

    /// <summary>
    /// The first button only swaps itself for the second, so a single stray press cannot skip the
    /// credits. DisableSkipCredits must also hide the second one after it has been revealed.
    /// </summary>
    [Fact]
    public void The_credits_skip_takes_two_presses()
    {
        using var f = new MenuFixture();
        var s = f.Settings;
        Assert.False(s.TrySkipCreditsButton!.SceneObject.ActiveSelf);
        Assert.False(s.SkipCreditsButton!.SceneObject.ActiveSelf);
        s.EnableSkipCredits();
        Assert.True(s.TrySkipCreditsButton.SceneObject.ActiveSelf);
        s.TrySkipCreditsButton.Press();
        Assert.False(s.TrySkipCreditsButton.SceneObject.ActiveSelf);
        Assert.True(s.SkipCreditsButton.SceneObject.ActiveSelf);
        s.DisableSkipCredits();
        Assert.False(s.SkipCreditsButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tabs_show_one_page_and_whiten_its_caption()
    {
        using var f = new MenuFixture();
        var s = f.Settings;
        f.Parts.Pages.AVTab.Press();
        Assert.True(s.inputPanel!.ActiveSelf, "a closed menu's tabs take no press");
        s.ToggleMenu();
        f.Parts.Pages.AVTab.Press();
        // Comparing the three panels together catches a page left open beside the chosen one, as
        // well as a page that failed to open.
        Assert.Equal((false, true, false), (s.inputPanel!.ActiveSelf, s.AVPanel!.ActiveSelf, s.streamingPanel!.ActiveSelf));
        Assert.Equal(Color.White, s.AVText!.Color);
        Assert.Equal(SettingsManager.TabGrey, s.inputText!.Color);
        Assert.Equal(SettingsManager.TabGrey, s.streamingText!.Color);
    }

    /// <summary>
    /// The mode has to be applied again on each frame and not just when the toggle changes, because
    /// loading a record can clear the narrator's flag while the toggle stays on. The timer needs
    /// that frame too, to pick up the 61.5 s.
    /// </summary>
    [Fact]
    public void Speed_run_mode_quiets_the_narrator_and_shows_the_run_timer()
    {
        using var f = new MenuFixture();
        Assert.False(f.Settings.runTimer!.SceneObject.ActiveSelf);
        f.Settings.speedRunToggle!.IsOn = true;
        Assert.True(f.N.Narrator.speedrun);
        f.N.Narrator.speedrun = false; // as a freshly loaded record leaves it
        f.N.Narrator.timePlayedThisGame = 61.5f;
        f.Step();
        Assert.True(f.N.Narrator.speedrun);
        Assert.True(f.Settings.runTimer.SceneObject.ActiveSelf);
        // Only the beginning is fixed, so the label may carry further text after the time.
        Assert.StartsWith("1:01.5", f.Settings.runTimer.Text);
    }

    /// <summary>
    /// The menu is opened and its AV tab selected first, because buttons of a closed menu take no
    /// press. With a fallback of -1, button 0 passes only if a 0 was really stored.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // "Beautiful"
    [InlineData(1, 1)] // "60 frames"
    [InlineData(2, 2)] // "Battery saver"
    public void Without_a_device_manager_a_display_mode_button_stores_the_mode_it_is_named_for(int button, int stored)
    {
        using var f = new MenuFixture();
        f.Settings.ToggleMenu();
        f.Parts.Pages.AVTab.Press();
        f.Parts.Pages.DisplayModeButtons[button].Press();
        f.Step();
        Assert.Equal(stored, f.Reopened().GetInt("DisplayMode", -1));
    }

    /// <summary>
    /// Tenths are cut, not rounded: 61.25 shows as 1:01.2. Hours appear only once there are some,
    /// and the minutes are then padded: 3725.5 is 1 h, 2 min and 5.5 s. Negative times and NaN read
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(61.25f, "1:01.2")]
    [InlineData(3725.5f, "1:02:05.5")]
    [InlineData(-3f, "0:00.0")]
    [InlineData(float.NaN, "0:00.0")]
    public void Run_times_read_as_minutes_seconds_and_tenths(float seconds, string shown) =>
        Assert.Equal(shown, SettingsManager.FormatRunTime(seconds));

    /// <summary>
    /// Each row holds the monitor's width and height, the modes it reports, the sizes expected in
    /// order, and whether those came from the modes. At 800 by 600 no common size fits, so only the
    /// monitor's own remains. In the long list 640 by 480 is kept while 320 by 200 is dropped as
    /// too small.
    /// </summary>
    public static TheoryData<int, int, (int, int)[], (int, int)[], bool> WindowSizeCases => new()
    {
        // No modes read: the common sizes that fit, and the monitor's own.
        { 1920, 1080, new (int, int)[0], new[] { (1280, 720), (1366, 768), (1600, 900), (1920, 1080) }, false },
        { 1680, 1050, new (int, int)[0], new[] { (1280, 720), (1366, 768), (1600, 900), (1680, 1050) }, false },
        { 800, 600, new (int, int)[0], new[] { (800, 600) }, false },
        // Only the current mode (a virtual screen): nothing to choose from, so the common sizes.
        { 1280, 720, new[] { (1280, 720) }, new[] { (1280, 720) }, false },
        { 1920, 1200, new[] { (1920, 1200) }, new[] { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (1920, 1200) }, false },
        // The monitor's own modes, smallest first, without repeats, the tiny and the too large.
        { 1920, 1080, new[] { (1920, 1080), (3840, 2160), (1680, 1050), (1280, 1024), (1280, 1024), (1024, 768), (640, 480), (320, 200) },
          new[] { (640, 480), (1024, 768), (1280, 1024), (1680, 1050), (1920, 1080) }, true },
        // Modes reported, none of them usable but the current one: the common sizes again.
        { 2560, 1440, new[] { (2560, 1440), (320, 240), (5120, 2880) }, new[] { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) }, false },
    };

    [Theory]
    [MemberData(nameof(WindowSizeCases))]
    public void Window_sizes_are_the_monitor_modes_that_fit_or_else_the_common_ones(int width, int height, (int, int)[] modes, (int, int)[] offered, bool fromMonitor)
    {
        Assert.Equal(offered, SettingsManager.SizesFor(width, height, modes, out bool from));
        Assert.Equal(fromMonitor, from);
    }
}

public class BackKeyTests
{
    /// <summary>
    /// Each press closes one layer only: first a confirmation window or open dropdown, then the
    /// menu. With nothing open the same key opens the menu, so the first press here sets up the
    /// rest.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_open_window_before_the_menu()
    {
        using var f = new MenuFixture();
        f.Press(Key.Escape);
        Assert.True(f.Settings.IsMenuActive);
        f.Settings.OpenQuitConfirmationWindow();
        f.Press(Key.Escape);
        Assert.False(f.Settings.IsQuitConfirmationWindowOpen);
        Assert.True(f.Settings.IsMenuActive);
        f.Settings.OpenResetGameConfirmationWindow();
        f.Press(Key.Escape);
        Assert.False(f.Settings.IsResetGameConfirmationWindowOpen);
        Assert.True(f.Settings.IsMenuActive);
        f.Settings.LanguageDropdown!.Show();
        f.Press(Key.Escape);
        Assert.False(f.Settings.LanguageDropdown.IsOpen);
        Assert.True(f.Settings.IsMenuActive);
        f.Press(Key.Escape);
        Assert.False(f.Settings.IsMenuActive);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// Only a loss followed by a return counts, whether reported as focus or as pause. The second
    /// pair arrives with the menu open and must not toggle it shut.
    /// </summary>
    [Fact]
    public void Coming_back_from_the_background_opens_the_menu_and_leaves_an_open_one_open()
    {
        using var f = new MenuFixture();
        f.Runtime.NotifyFocus(false);
        f.Runtime.NotifyFocus(true);
        Assert.True(f.Settings.IsMenuActive);
        f.Runtime.NotifyPause(true);
        f.Runtime.NotifyPause(false);
        Assert.True(f.Settings.IsMenuActive);
        f.Settings.ToggleMenu();
        f.Runtime.NotifyFocus(true); // a focus without a loss first is not a return
        Assert.False(f.Settings.IsMenuActive);
    }

    /// <summary>
    /// Pause is called twice because a plain toggle would close the menu again on the second call.
    /// Unpause takes the quit window and the menu down together, where the back key would need two
    /// presses.
    /// </summary>
    [Fact]
    public void Unpause_closes_the_windows_and_the_menu_and_does_nothing_when_closed()
    {
        using var f = new MenuFixture();
        ZorvikBackButtonHandler.Unpause();
        Assert.False(f.Settings.IsMenuActive);
        ZorvikBackButtonHandler.Pause();
        ZorvikBackButtonHandler.Pause();
        Assert.True(ZorvikBackButtonHandler.IsPaused);
        f.Settings.OpenQuitConfirmationWindow();
        ZorvikBackButtonHandler.Unpause();
        Assert.False(f.Settings.IsMenuActive);
        Assert.False(f.Settings.IsQuitConfirmationWindowOpen);
    }

    [Fact]
    public void Without_a_settings_manager_each_press_logs_the_error_and_nothing_else()
    {
        var rt = new Runtime();
        var keys = new HeldKeys();
        rt.AddSystem(new InputSystem(keys));
        new SceneObject("Back").AddComponent<ZorvikBackButtonHandler>();
        // No run is passed, so the log attaches to the current owner. It is opened after the
        // Runtime above has been created, so that it listens to that run.
        using var log = new ThreadLog();
        // The key is released for a frame in each round, so the second round counts as a new
        // press. Exactly two errors are expected: one per press, none from the frames in between.
        for (int i = 0; i < 2; i++)
        {
            keys.Down.Add(Key.Escape); rt.RunFrame(1.0 / 60);
            keys.Down.Clear(); rt.RunFrame(1.0 / 60);
        }
        Assert.Equal(2, log.Count(LogLevel.Error, "[ZorvikManager] Failed to find SettingsManager"));
        Assert.Equal(1f, rt.Clock.TimeScale);
    }
}
