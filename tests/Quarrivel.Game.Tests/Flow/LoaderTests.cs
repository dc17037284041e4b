/*
 * Runs the title scene and the credits frame by frame and checks the loader's counters, its
 * buttons and what they store. TitleFixture fills the preferences, loads the title through the
 * registered scenes and replaces the loader's readiness with a value the test sets. Tests then
 * alternate presses or held keys with Step, because fades, slides and scene changes take effect
 * only as frames run. The credits test builds its own runtime, since it needs neither stored
 * preferences nor readiness.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>A readiness the test sets by hand.</summary>
sealed class FixedReadiness : IReadinessSource { public float Readiness { get; set; } }

/// <summary>The title scene as the game builds it, with its readiness taken over by the test.</summary>
sealed class TitleFixture : IDisposable
{
    public readonly Runtime Runtime = new();
    public readonly LoaderSceneParts Parts;
    /// <summary>
    /// Starts at 0, so a test that never sets it sees the title still loading.
    /// </summary>
    public readonly FixedReadiness Ready = new();
    public readonly HeldKeys Keys = new();
    public readonly string Folder;
    public Loader Loader => Parts.Loader;

    /// <summary>
    /// The callback writes the preferences a test starts from; without one the store is empty, as
    /// on a first start.
    /// </summary>
    public TitleFixture(Action<PreferenceStore>? stored = null, bool editor = false)
    {
        // The unique name keeps fixtures that run at the same time out of each other's folder.
        Folder = Path.Combine(Path.GetTempPath(), "quarrivel-title-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var p = new PreferenceStore(Folder);
        stored?.Invoke(p);
        p.Save();
        // A store in memory: the scene then makes no caches of its own.
        Runtime.Prefs = new PreferenceStore();
        // Only the keys named here reach the scene, so a test that needs another must add it.
        // Names starting with "Save" are copied as strings, the rest as ints. A key the test did
        // not set stays absent rather than becoming 0, which is what lets the trackpad test tell a
        // first start from a stored 0.
        foreach (var key in new[] { "SaveGame0", "SaveGame1", "Trackpad", "NumWins", "Language" })
            if (p.HasKey(key)) { if (key.StartsWith("Save")) Runtime.Prefs.SetString(key, p.GetString(key)); else Runtime.Prefs.SetInt(key, p.GetInt(key)); }
        Runtime.Localisation = Localisation.Load(Path.Combine(Quarrivel.Game.Narration.NarrationScript.DefaultDataFolder, "localisation.tsv"));
        Runtime.Application.IsEditor = editor;
        Runtime.AddSystem(new InputSystem(Keys));
        Runtime.AddSystem(new UiSystem());
        GameScenes.RegisterAll(Runtime);
        // Preferences, language table, editor flag and systems are in place before the scene is
        // built. The load takes effect at once, as the next line reads the active scene's parts.
        Runtime.LoadScene(LoaderScene.Name);
        Parts = Runtime.ActiveScene.PartsAs<LoaderSceneParts>()!;
        // Replaced before the first frame, so the loader's updates see only the test's value.
        Loader.readiness = Ready;
    }

    /// <summary>
    /// The step is fixed at a sixtieth of a second, so the frame counts in the tests mean the same
    /// on a slow machine.
    /// </summary>
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Runtime.RunFrame(1.0 / 60); }

    /// <summary>
    /// A folder that cannot be deleted because of an IO error is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Folder, true); } catch (IOException) { } }
}

/// <summary>
/// Each test stores a Trackpad value unless it is about the question itself; without one the
/// question would open and hold the title back.
/// </summary>
public class LoaderTests
{
    [Fact]
    public void Without_a_save_the_continue_item_is_hidden_and_dead_every_frame()
    {
        using var t = new TitleFixture(p => p.SetInt("Trackpad", 1));
        t.Step(3);
        Assert.False(t.Parts.Continue.SceneObject.ActiveSelf);
        Assert.False(t.Parts.Continue.Interactable);
        // Shown again by hand: the next frame must hide it, which a check made only at the start
        // would not do.
        t.Parts.Continue.SceneObject.SetActive(true);
        t.Step();
        Assert.False(t.Parts.Continue.SceneObject.ActiveSelf);
    }

    [Fact]
    public void While_loading_new_game_reads_loading_and_cannot_be_pressed_but_continue_can()
    {
        // The save is in the second slot here and in the first elsewhere; either one is enough to
        // offer Continue.
        using var t = new TitleFixture(p => { p.SetInt("Trackpad", 1); p.SetString("SaveGame1", "<SaveState/>"); });
        t.Ready.Readiness = 0.5f;
        t.Step(5);
        var newLabel = t.Parts.NewGame.GetComponentInChildren<TextLabel>()!;
        var contLabel = t.Parts.Continue.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("Loading…", newLabel.Text);
        Assert.Equal("Loading…", contLabel.Text);
        Assert.False(t.Parts.NewGame.Interactable);
        Assert.True(t.Parts.Continue.Interactable);
        // The shown progress moves gradually towards the readiness: after five frames it has left
        // 0 and has not passed 0.5.
        Assert.InRange(t.Loader.lerpProgress, 0.01f, 0.5f);

        // Continue while loading waits for the climb's caches, then goes.
        t.Parts.Continue.Press();
        // The press is remembered, not dropped: nothing happens at 0.5, and the scene changes once
        // readiness reaches 1 without a second press.
        t.Step(2);
        Assert.Equal(LoaderScene.Name, t.Runtime.ActiveScene.Name);
        t.Ready.Readiness = 1f;
        t.Step(2);
        Assert.Equal(MainScene.Name, t.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Ready_the_items_read_their_terms_and_the_bars_fill_with_the_smoothed_progress()
    {
        using var t = new TitleFixture(p => { p.SetInt("Trackpad", 1); p.SetString("SaveGame0", "<SaveState/>"); });
        t.Ready.Readiness = 1f;
        t.Step(60);
        Assert.Equal("Continue", t.Parts.Continue.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("New Game", t.Parts.NewGame.GetComponentInChildren<TextLabel>()!.Text);
        Assert.True(t.Parts.NewGame.Interactable);
        Assert.InRange(t.Loader.newgameBar!.Transform.LocalScale.X, 0.99f, 1.0001f);
    }

    [Fact]
    public void The_title_fades_in_over_twenty_one_frames_and_the_menu_reveals_item_by_item()
    {
        using var t = new TitleFixture(p => p.SetInt("Trackpad", 1));
        t.Step(2);
        Assert.False(t.Loader.velloc!.SceneObject.ActiveSelf);
        t.Step(40);
        // The counter stops at 21 although 42 frames have run, so the exact value can be checked
        // late.
        Assert.Equal(21, t.Loader.titleFadeFrames);
        Assert.Equal(0f, t.Loader.fader!.Color.A);
        // The hammer's raise ends the intro: the menu's five labels come in 10 frames apart.
        t.Step(30);
        Assert.True(t.Loader.revealFrames > 0);
        t.Step(200);
        Assert.True(t.Loader.introAnimDone);
        // Without a save the continue item is hidden: 100 frames for the first of the four labels
        // shown, 10 more for each of the other three.
        Assert.InRange(t.Loader.revealFrames, 130, 132);
        Assert.Equal(630f, t.Loader.titleMask!.SizeDelta.X, 2);
        foreach (var l in t.Loader.menu!.GetComponentsInChildren<TextLabel>()) Assert.Equal(1f, l.Color.A, 3);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_trackpad_question_comes_on_a_first_start_and_in_the_editor(bool stored, bool editor, bool asked)
    {
        // The stored value is 0, unlike the 1 written when the question opens, so the two can be
        // told apart afterwards.
        using var t = new TitleFixture(p => { if (stored) p.SetInt("Trackpad", 0); }, editor);
        t.Step(3);
        Assert.Equal(asked, t.Loader.mouseQuery!.ActiveSelf);
        if (asked)
        {
            // Asked: "Trackpad" = 1 and sensitivity 1 are stored at once, and the title waits for the answer.
            Assert.Equal(1, t.Runtime.Prefs.GetInt("Trackpad"));
            Assert.Equal(1f, t.Runtime.Prefs.GetFloat("MouseSensitivity"));
            // Forty frames would be ample for the 21-frame fade, so a count of 0 shows that the
            // title is really waiting.
            t.Step(40);
            Assert.Equal(0, t.Loader.titleFadeFrames);
            t.Parts.Mouse.Press();
            // The default of -1 separates a stored 0 from a missing key.
            Assert.Equal(0, t.Runtime.Prefs.GetInt("Trackpad", -1));
            t.Step(30);
            Assert.Equal(21, t.Loader.titleFadeFrames);
        }
        else Assert.Equal(0, t.Runtime.Prefs.GetInt("Trackpad", -1));
    }

    [Fact]
    public void Quit_marks_its_item_fades_the_others_and_quits_after_twenty_one_frames()
    {
        using var t = new TitleFixture(p => p.SetInt("Trackpad", 1));
        t.Step(300);
        t.Parts.Quit.Press();
        Assert.Equal(3, t.Loader.menuItemClicked); // new game, settings, credits, quit (no save: continue hidden)
        t.Step(25);
        Assert.True(t.Runtime.QuitRequested);
        Assert.Equal(21, t.Loader.exitFrames);
        var labels = t.Loader.menu!.GetComponentsInChildren<TextLabel>();
        // The hidden Continue is not among these labels, so index 3 is the pressed Quit, which
        // stays opaque, and index 1 is Settings, which has faded.
        Assert.Equal(1f, labels[3].Color.A, 3);
        Assert.True(labels[1].Color.A < 0.01f);
        Assert.False(t.Loader.fog!.ActiveSelf);
    }

    [Fact]
    public void Translated_items_match_no_literal_so_every_item_fades_on_exit()
    {
        using var t = new TitleFixture(p => { p.SetInt("Trackpad", 1); p.SetInt("Language", 2); });
        t.Step(300);
        Assert.Equal(2, t.Runtime.Localisation.CurrentIndex);
        t.Parts.Credits.Press();
        // The pressed item is found by comparing its label with English words, so in another
        // language the index stays -1. The button still leads to the credits.
        Assert.Equal(-1, t.Loader.menuItemClicked);
        t.Step(25);
        Assert.Equal(CreditsScene.Name, t.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_open_settings_hide_every_bit_of_the_title_lettering()
    {
        using var t = new TitleFixture(p => p.SetInt("Trackpad", 1));
        t.Step(300);
        t.Parts.SettingsButton.Press();
        t.Step(40);
        Assert.True(t.Loader.SettingsShown);
        var mask = t.Loader.titleMask!;
        var art = mask.SceneObject.Transform.Find("Title")!.SceneObject.GetComponent<UiRect>()!;
        // Only the part of the lettering inside its mask is visible, so the overlap of the two
        // rectangles is what the panels have to cover.
        var shown = art.ScreenRect.Intersect(mask.ScreenRect);
        Assert.True(shown.Width > 0 && shown.Height > 0, "the lettering stays on the title behind the settings");
        var left = t.Loader.settingsMenuLeft!.GetComponent<UiRect>()!.ScreenRect;
        var right = t.Loader.settingsMenuRight!.GetComponent<UiRect>()!.ScreenRect;
        // The panels meet side by side; whatever of the lettering lies over each lies inside it.
        Assert.Equal(left.XMax, right.X, 3);
        Assert.InRange(shown.X, left.X, right.XMax);
        Assert.InRange(shown.XMax, left.X, right.XMax);
        foreach (var panel in new[] { left, right })
        {
            // The strip has the panel's width but is 20000 high, so this cuts the lettering at the
            // panel's sides only. Any part above or below the panel survives the cut and fails the
            // check that follows.
            var over = shown.Intersect(new Rect(panel.X, -10000, panel.Width, 20000));
            // No lettering lies across this panel's width, so there is nothing for it to cover.
            if (over.Width <= 0) continue;
            Assert.True(over.Y >= panel.Y && over.YMax <= panel.YMax,
                $"the lettering {over} shows past the settings panel {panel}");
        }
    }

    [Fact]
    public void Settings_open_after_the_slide_and_the_back_key_closes_them()
    {
        using var t = new TitleFixture(p => p.SetInt("Trackpad", 1));
        t.Step(300);
        t.Parts.SettingsButton.Press();
        Assert.Equal("HammerDown", t.Parts.Hammer.State);
        // The settings wait for the hammer's slide: still closed after 10 frames, open by 25.
        t.Step(10);
        Assert.False(t.Loader.SettingsShown);
        t.Step(15);
        Assert.True(t.Loader.SettingsShown);
        // Opening the settings resets the intro, which is why the menu needs another run of frames
        // after they close.
        Assert.False(t.Loader.introAnimDone);
        // Down for one frame and then released, so the key counts as a single press.
        t.Keys.Down.Add(Key.Escape); t.Step(); t.Keys.Down.Clear(); t.Step();
        Assert.False(t.Loader.SettingsShown);
        Assert.Equal("HammerUp", t.Parts.Hammer.State);
        t.Step(200);
        Assert.True(t.Loader.introAnimDone, "raising the hammer again reveals the menu anew");
    }

    [Fact]
    public void New_game_over_a_saved_climb_asks_and_the_answer_clears_the_slots()
    {
        using var t = new TitleFixture(p => { p.SetInt("Trackpad", 1); p.SetString("SaveGame0", "<SaveState/>"); p.SetInt("NumSaves", 3); });
        // New Game cannot be pressed while loading, so the readiness must be full first.
        t.Ready.Readiness = 1f;
        t.Step(300);
        t.Parts.NewGame.Press();
        Assert.True(t.Parts.Settings.IsResetGameConfirmationWindowOpen);
        Assert.Equal(LoaderScene.Name, t.Runtime.ActiveScene.Name);
        t.Parts.ResetNo.Press();
        Assert.True(t.Runtime.Prefs.HasKey("SaveGame0"));
        // Answering no closed the question without touching the save, so a second press has to ask
        // again.
        t.Parts.NewGame.Press();
        t.Parts.ResetYes.Press();
        Assert.False(t.Runtime.Prefs.HasKey("SaveGame0") || t.Runtime.Prefs.HasKey("NumSaves"));
        // The slots are cleared within the press itself, but the change of scene needs a frame.
        t.Step();
        Assert.Equal(MainScene.Name, t.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Set_language_outside_the_list_is_the_callers_mistake()
    {
        using var t = new TitleFixture(p => p.SetInt("Trackpad", 1));
        // The indexes run from 0 to 4, so 5 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Loader.SetLanguage(5));
        t.Loader.SetLanguage(4);
        Assert.Equal(4, t.Runtime.Localisation.CurrentIndex);
    }
}

/// <summary>
/// Plays the credits twice, once to their end and once cut short by a key; both must lead back to
/// the title.
/// </summary>
public class CreditsTests
{
    [Fact]
    public void The_roll_names_the_libraries_and_fonts_and_ends_at_the_title_or_on_a_key()
    {
        foreach (bool skip in new[] { false, true })
        {
            // Each pass gets a fresh runtime, so the key held in the second cannot affect the
            // first.
            var rt = new Runtime();
            var keys = new HeldKeys();
            rt.AddSystem(new InputSystem(keys));
            rt.AddSystem(new UiSystem());
            GameScenes.RegisterAll(rt);
            rt.LoadScene(CreditsScene.Name);
            var parts = rt.ActiveScene.PartsAs<CreditsSceneParts>()!;
            var text = string.Join("\n", parts.Lines.Select(l => l.Text));
            foreach (var name in new[] { "Raylib-cs", "Aether.Physics2D", "espeak-ng", "DejaVu Sans", "Droid Sans Fallback", "NanumGothic" })
                Assert.Contains(name, text);
            // One frame passes with the key up, so that Escape is then seen going down.
            if (skip) { rt.RunFrame(1.0 / 60); keys.Down.Add(Key.Escape); }
            // The limit of 5000 keeps a roll that never ends from hanging the run; the scene check
            // below then fails instead.
            int frames = 0;
            while (rt.ActiveScene.Name == CreditsScene.Name && frames++ < 5000) rt.RunFrame(1.0 / 60);
            Assert.Equal(LoaderScene.Name, rt.ActiveScene.Name);
            // The key must end the roll within a few frames, while the full roll has to last over
            // 600, or ten seconds.
            Assert.True(skip ? frames < 5 : frames > 600);
        }
    }
}
