/*
 * Checks when the review prompt may appear and what the share, mail and review calls hand to the
 * system. Links are collected by a launcher that opens nothing, and the clipboard can be told to
 * fail. Prompt builds the window with a fixed clock and runs one frame; tests then set the meter
 * and ask ShouldPrompt. The static hooks take no runtime, so each test creates its own and
 * installs launcher or clipboard before calling them.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Tests.Summit;

/// <summary>The review prompt and the share, mail and review hooks.</summary>
public sealed class PromptTests
{
    /// <summary>
    /// A fixed time makes the age of a fall exact, however long the test takes to run.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 12, 25, 9, 0, 0, TimeSpan.Zero);

    sealed class Links : IProcessLauncher
    {
        public readonly List<string> Opened = new();
        public void Start(string program, string argument) => Opened.Add(argument);
    }

    sealed class Clipboard : IClipboard
    {
        public string? Text;
        public bool Works = true;
        /// <summary>
        /// On failure the text stays null and the caller gets false, which is what selects the
        /// other notice.
        /// </summary>
        public bool SetText(string text) { if (Works) Text = text; return Works; }
    }

    static (Runtime rt, RatePopup popup, ProgressMeter meter, Links links) Prompt()
    {
        var rt = new Runtime { Prefs = new PreferenceStore() };
        var links = new Links();
        rt.Application.Launcher = links;
        var meter = new SceneObject("Meter").AddComponent<ProgressMeter>();
        var popup = PromptContent.RatePopupWindow(meter, 40f);
        // The window must read the same clock the tests use to date a fall, or 59 and 61 seconds
        // could not be told apart reliably.
        popup.utcNow = () => Now;
        rt.RunFrame(1.0 / 60);
        return (rt, popup, meter, links);
    }

    /// <summary>
    /// The height limit is the 40 given to the window and is inclusive: 40 asks, 39.9 does not.
    /// After a fall 59 seconds are too few and 61 are enough, even at a progress of 120.
    /// </summary>
    [Theory]
    // Progress, seconds since the last serious fall (null: none this scene), the answer.
    [InlineData(40f, null, true)]
    [InlineData(39.9f, null, false)]
    [InlineData(120f, 59.0, false)]
    [InlineData(120f, 61.0, true)]
    public void The_prompt_waits_for_height_and_a_quiet_minute_after_a_fall(float progress, double? sinceFall, bool ask)
    {
        var (_, popup, meter, _) = Prompt();
        meter.progress = progress;
        if (sinceFall is { } s) meter.LastSeriousLossTimestamp = Now - TimeSpan.FromSeconds(s);
        Assert.Equal(ask, popup.ShouldPrompt());
    }

    [Fact]
    public void Once_the_window_was_shown_the_game_never_asks_again_and_its_button_opens_the_store()
    {
        var (rt, popup, meter, links) = Prompt();
        meter.progress = 500;
        Assert.True(popup.ShouldPrompt());
        // Showing the window is what stores the flag, whatever the player does next, so closing it
        // without an answer also counts.
        popup.SceneObject.SetActive(true);
        Assert.Equal(1, rt.Prefs.GetInt(RatePopup.PromptedKey));
        // Closed without reviewing: still never again.
        popup.SceneObject.SetActive(false);
        Assert.False(popup.ShouldPrompt());
        Assert.Empty(links.Opened);
        // The flag holds back only ShouldPrompt; the window can still be shown directly, and its
        // button still works.
        popup.SceneObject.SetActive(true);
        popup.ReviewGame();
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(new[] { BuildSettings.StorePage }, links.Opened);
    }

    [Theory]
    [InlineData(true, "Copied to the clipboard")]
    [InlineData(false, "The clipboard could not be reached")]
    public void Sharing_copies_the_text_to_the_clipboard_and_says_so(bool works, string notice)
    {
        var rt = new Runtime { Prefs = new PreferenceStore() };
        // The notice is looked up in this table, so it has to be loaded before the notice is
        // shown.
        rt.Localisation = Localisation.Load(Path.Combine(AppContext.BaseDirectory, "content", "data", "localisation.tsv"));
        var clipboard = new Clipboard { Works = works };
        rt.Application.Clipboard = clipboard;
        var n = PromptContent.Notice();
        rt.RunFrame(1.0 / 60);
        ios_sharesheet.show("https://quarrivel.example/watch");
        Assert.Equal(works ? "https://quarrivel.example/watch" : null, clipboard.Text);
        Assert.Equal(notice, n.label!.Text);
        Assert.Equal(1f, n.label.Color.A);
        // 240 frames are four seconds, by which time the notice has faded out completely.
        for (int i = 0; i < 240; i++) rt.RunFrame(1.0 / 60);
        Assert.Equal(0f, n.label.Color.A);
    }

    [Fact]
    public void Mail_and_review_hooks_open_only_safe_links()
    {
        var rt = new Runtime { Prefs = new PreferenceStore() };
        var links = new Links();
        rt.Application.Launcher = links;
        ios_email.show("author@quarrivel.example", "a time & more?", "line one\nline two");
        SKReviewIOS.requestReview();
        // A recipient that tries to smuggle in a second header never becomes one (the link is escaped or refused).
        ios_email.show("x@y.example?cc=z@w.example", "s", "b");
        // Subject and body are percent-encoded, so an ampersand or question mark in the text stays
        // text and does not start a new field: "&" becomes %26, "?" becomes %3F and the line break
        // %0A.
        Assert.Equal("mailto:author@quarrivel.example?subject=a%20time%20%26%20more%3F&body=line%20one%0Aline%20two", links.Opened[0]);
        Assert.Equal(BuildSettings.StorePage, links.Opened[1]);
        Assert.DoesNotContain(links.Opened, l => l.Contains("?cc=") || l.Contains("&cc="));
    }
}
