/*
 * Drives the news notes and the popup windows one frame at a time and reads the state they leave
 * behind. The news tests either attach a ZorvikNewsManager to a MenuFixture and call its callbacks
 * directly, or load the first scene with a temporary news file and let frames carry it into the
 * climb. Queued actions, key presses and the change of scene take effect only when a frame runs,
 * so where Step or RunFrame stands between the assertions is part of what is tested. The popup
 * tests press the window's buttons from code.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.UI;
using Zorvik;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>Records the links the game asks the desktop to open.</summary>
sealed class Links : IProcessLauncher
{
    public readonly List<string> Opened = new();
    /// <summary>
    /// Keeps the argument and drops the program, so a test compares the link alone, whichever
    /// program would open it.
    /// </summary>
    public void Start(string program, string argument) => Opened.Add(argument);
}

public class NewsTests
{
    /// <summary>
    /// The menu fixture is made first because the SceneObject below names no runtime and needs one
    /// to be current. The caller owns the returned fixture and disposes of it.
    /// </summary>
    static (MenuFixture f, ZorvikNewsManager news) Fixture()
    {
        var f = new MenuFixture();
        var news = new SceneObject("News").AddComponent(new ZorvikNewsManager { DebugMode = true });
        return (f, news);
    }

    [Fact]
    public void A_muting_creative_pauses_and_mutes_and_its_dismissal_restores_the_volume_on_the_next_frame_only()
    {
        var (f, news) = Fixture();
        using var _ = f;
        using var log = new ThreadLog();
        // Differs from the starting volume of 1, so a restored 0.8 can't be mistaken for the
        // default.
        AudioListener.Volume = 0.8f;
        news.WillShowCreative(true);
        Assert.True(f.Settings.IsMenuActive);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0.8f, news.volumeToRestore);
        news.DidDismissCreative(true);
        // Still silent: the dismissal only queues the restore, and the Step below runs it.
        Assert.Equal(0f, AudioListener.Volume);
        f.Step();
        Assert.Equal(0.8f, AudioListener.Volume);
        Assert.True(f.Settings.IsMenuActive, "the dismissal does not unpause");
        Assert.Equal(1, log.Count(LogLevel.Info, "[ZorvikNews] WillShowCreative, shouldMute: True"));
        Assert.Equal(1, log.Count(LogLevel.Info, "[ZorvikNews] DidDismissCreative, tookPositiveAction: True"));
    }

    [Fact]
    public void A_creative_that_does_not_mute_changes_nothing_and_its_dismissal_restores_the_stored_volume()
    {
        var (f, news) = Fixture();
        using var _ = f;
        AudioListener.Volume = 0.3f;
        news.WillShowCreative(false);
        Assert.False(f.Settings.IsMenuActive);
        Assert.Equal(0.3f, AudioListener.Volume);
        // Nothing was stored when the creative opened, so the dismissal writes the initial 1 over
        // the current 0.3.
        news.DidDismissCreative(false);
        f.Step();
        Assert.Equal(1f, AudioListener.Volume); // the 1 it started with
    }

    [Fact]
    public void Dismissals_from_other_threads_queue_and_run_in_order_on_the_next_frame_and_a_failing_one_stops_none()
    {
        var (f, news) = Fixture();
        using var _ = f;
        using var log = new ThreadLog();
        var ran = new List<int>();
        var threads = new[]
        {
            new Thread(() => news.RunOnMainThread(() => ran.Add(1))),
        };
        // Joining before anything else is queued fixes the order: the thread's action, then the
        // failing one, then the last.
        threads[0].Start(); threads[0].Join();
        // Placed between two good actions, so the 2 in the list proves that the queue went on
        // after the exception, which shows up as one logged error.
        news.RunOnMainThread(() => throw new InvalidOperationException("broken"));
        news.RunOnMainThread(() => ran.Add(2));
        Assert.Empty(ran);
        f.Step();
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(news.pendingMainThreadActions);
    }

    [Fact]
    public void More_games_opens_the_publishers_site_through_the_link_opener()
    {
        var (f, news) = Fixture();
        using var _ = f;
        var links = new Links();
        // Must be in place before ShowMoreGames, which would otherwise reach the launcher the
        // runtime came with.
        f.Runtime.Application.Launcher = links;
        news.ShowMoreGames();
        Assert.Equal(new[] { Quarrivel.Game.BuildSettings.PublisherSite }, links.Opened);
        // This is not a web address, so the launcher isn't called and the list keeps its single
        // entry from the first call.
        news.publisherSite = "javascript:alert(1)";
        news.ShowMoreGames();
        Assert.Single(links.Opened);
    }

    [Fact]
    public void Resuming_outside_the_climb_and_the_first_scene_asks_for_nothing()
    {
        var rt = new Runtime();
        var news = new SceneObject("News").AddComponent<ZorvikNewsManager>();
        // Counted after the component is added, so a routine started by adding it would not be
        // mistaken for one started by the resume. No scene has been loaded, which puts the run
        // outside both scenes named in the test.
        int before = rt.Routines.Count;
        rt.NotifyPause(false);
        Assert.Equal(before, rt.Routines.Count);
    }

    static string NewsFile(string text)
    {
        // The random part of the name keeps tests that run at the same time off each other's file.
        // The caller deletes it.
        var p = Path.Combine(Path.GetTempPath(), "quarrivel-news-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void The_news_file_gives_this_versions_entry_and_passes_over_broken_lines()
    {
        // Fields are separated by tabs: version, mute flag, title, text. The comment line and the
        // 0.0.9 entry pass without a warning; the line without tabs and the one with flag 2 give a
        // warning each, hence the 2 expected below. The last line is the first usable match, and
        // its flag 1 reads as true.
        var path = NewsFile("# comment\n0.0.9\t1\tA\tB\nbroken line\n0.1.0\t2\tA\tB\n0.1.0\t1\tTITLE\tTEXT\n");
        try
        {
            var rt = new Runtime();
            using var log = new ThreadLog(rt);
            Assert.Equal(new NewsEntry("0.1.0", true, "TITLE", "TEXT"), NewsEntry.For("0.1.0", path));
            Assert.Equal(2, log.CountStarting(LogLevel.Warning, "[ZorvikNews]"));
            Assert.Null(NewsEntry.For("9.9.9", path));
            Assert.Null(NewsEntry.For("0.1.0", path + ".missing"));
        }
        finally { File.Delete(path); }
    }

    /// <summary>The first scene, its news read from <paramref name="path"/>, the keys held by the test.</summary>
    static (Runtime, ZorvikNewsManager, HeldKeys) FirstSceneWithNews(string path)
    {
        var rt = new Runtime();
        Quarrivel.Game.Scenes.GameScenes.RegisterAll(rt);
        rt.LoadScene(Quarrivel.Game.Scenes.StartScene.Name);
        var news = rt.ActiveScene.PartsAs<Quarrivel.Game.Scenes.StartSceneParts>()!.News;
        // Set after the scene has built its manager but before a frame has run, so the path is
        // there when the note is looked up.
        news.newsFile = path;
        var keys = new HeldKeys();
        rt.AddSystem(new InputSystem(keys));
        return (rt, news, keys);
    }

    [Fact]
    public void This_versions_creative_shows_once_over_the_climb_and_the_back_key_closes_a_muting_one()
    {
        // The version comes from the runtime so that the entry matches, and flag 1 makes the note
        // a muting one, which opens the menu.
        var path = NewsFile($"{App_Version()}\t1\tMENU_PAUSED\tMENU_RESUME\n");
        try
        {
            var (rt, news, keys) = FirstSceneWithNews(path);
            // Sixty frames are one second, which covers the 0.3 seconds of the first scene and
            // leaves time for the note to appear in the climb.
            for (int i = 0; i < 60; i++) rt.RunFrame(1.0 / 60);
            Assert.Equal("Mian", rt.ActiveScene.Name);
            Assert.NotNull(news.Shown);
            Assert.Equal(1, news.creativesShown);
            Assert.True(Zorvik.ZorvikBackButtonHandler.IsPaused);
            // Escape is down for one frame and up for the next, which makes it a single press.
            keys.Down.Add(Key.Escape); rt.RunFrame(1.0 / 60); keys.Down.Clear(); rt.RunFrame(1.0 / 60);
            Assert.Null(news.Shown);
            Assert.True(Zorvik.ZorvikBackButtonHandler.IsPaused, "the back key closed the creative, not the menu");
            // Shown once per version: coming back from the background asks again, and nothing shows.
            rt.NotifyPause(true); rt.NotifyPause(false);
            for (int i = 0; i < 30; i++) rt.RunFrame(1.0 / 60);
            Assert.Equal(1, news.creativesShown);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    // A note that leaves the game running steps aside for the menu and comes back when it closes.
    [InlineData(false, false)]
    // A muting one opened the menu itself: it stays over it until dismissed.
    [InlineData(true, true)]
    public void A_note_shows_over_the_open_menu_only_when_it_paused_the_game(bool mute, bool shownUnderMenu)
    {
        var path = NewsFile($"{App_Version()}\t{(mute ? 1 : 0)}\tMENU_PAUSED\tMENU_RESUME\n");
        try
        {
            var (rt, news, keys) = FirstSceneWithNews(path);
            void Frames(int n) { for (int i = 0; i < n; i++) rt.RunFrame(1.0 / 60); }
            Frames(60);
            var note = news.Shown!;
            Assert.Equal(mute, Zorvik.ZorvikBackButtonHandler.IsPaused);
            // A muting note has already opened the menu; for the other kind Escape has to open it.
            if (!mute)
            {
                Assert.True(note.Visible, "over the running climb");
                keys.Down.Add(Key.Escape); Frames(1); keys.Down.Clear(); Frames(1);
                Assert.True(Zorvik.ZorvikBackButtonHandler.IsPaused);
            }
            Assert.Equal(shownUnderMenu, note.Visible);
            // Stepping aside only hides the note: Shown keeps the same object, so it can return
            // without being counted as a new one.
            Assert.Same(note, news.Shown);
            // Left out for a muting note, where Escape would dismiss the note instead of closing
            // the menu.
            if (!mute)
            {
                keys.Down.Add(Key.Escape); Frames(1); keys.Down.Clear(); Frames(1);
                Assert.False(Zorvik.ZorvikBackButtonHandler.IsPaused);
                Assert.True(note.Visible, "back over the climb, still to be read");
            }
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A new Runtime becomes the current one, so call this before building the runtime under test,
    /// as both callers do.
    /// </summary>
    static string App_Version() => new Runtime().Application.Version;
}

public class NativePopupTests
{
    /// <summary>
    /// AndroidNativePopup.Show takes no runtime and relies on the current one, so call this before
    /// showing a window.
    /// </summary>
    static Runtime Scene(out HeldKeys keys)
    {
        var rt = new Runtime();
        keys = new HeldKeys();
        rt.AddSystem(new InputSystem(keys));
        rt.AddSystem(new UiSystem());
        return rt;
    }

    [Fact]
    public void The_two_button_form_reports_the_button_then_the_dismissal()
    {
        var rt = Scene(out _);
        using var log = new ThreadLog();
        var calls = new List<bool?>();
        var w = AndroidNativePopup.Show("Title", "Message", "OK", "Cancel", v => calls.Add(v));
        Assert.Equal(1, log.Count(LogLevel.Info, "Title : Message"));
        Assert.Empty(calls);
        w.negative!.Press();
        // One press makes two calls: false for the negative button, then null for the dismissal.
        Assert.Equal(new bool?[] { false, null }, calls);
        w.positive!.Press(); // closed already: nothing more
        Assert.Equal(2, calls.Count);
        rt.RunFrame(1.0 / 60);
        Assert.Equal(0, AndroidNativePopup.OpenCount);
    }

    [Fact]
    public void The_one_button_form_reports_its_dismissal_once_and_the_back_key_does_not_cancel_it()
    {
        var rt = Scene(out var keys);
        // Without this handler Escape would have nothing to act on, and the test would prove
        // little about the back key.
        new SceneObject("Back").AddComponent<ZorvikBackButtonHandler>();
        int closed = 0;
        var w = AndroidNativePopup.Show("T", "M", "OK", () => closed++);
        Assert.False(Input.State.PointerLocked);
        keys.Down.Add(Key.Escape); rt.RunFrame(1.0 / 60); keys.Down.Clear(); rt.RunFrame(1.0 / 60);
        Assert.Equal(0, closed);
        Assert.Equal(1, AndroidNativePopup.OpenCount);
        w.positive!.Press();
        Assert.Equal(1, closed);
    }
}
