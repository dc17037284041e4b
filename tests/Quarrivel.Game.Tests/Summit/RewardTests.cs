/*
 * Checks the reward scene: the time it shows and mails, the best time it keeps, its fades, its
 * buttons and the restored resolution. Scene writes the stored values first, then registers and
 * loads the scenes and runs one frame, in which the scene's start code reads those values. Tests
 * then click buttons or run frames and look at the text, the fader, the preferences or the
 * collected links. Tests that leave for the climb register their own small main scene before doing
 * so.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Tests.Summit;

/// <summary>The reward scene as the game builds it, with a launcher that only writes down the links it is given.</summary>
public sealed class RewardTests
{
    const double Frame = 1.0 / 60.0;

    sealed class Links : IProcessLauncher
    {
        public readonly List<string> Opened = new();
        public void Start(string program, string argument) => Opened.Add(argument);
    }

    static (Runtime rt, RewardSceneParts parts, Links links) Scene(Action<PreferenceStore>? prepare = null)
    {
        var rt = new Runtime { Prefs = new PreferenceStore() };
        rt.Localisation = Localisation.Load(Path.Combine(AppContext.BaseDirectory, "content", "data", "localisation.tsv"));
        var links = new Links();
        rt.Application.Launcher = links;
        // Must come before the scene is loaded: its start code reads these preferences, and values
        // set later would not show.
        prepare?.Invoke(rt.Prefs);
        GameScenes.RegisterAll(rt);
        rt.LoadScene(RewardScene.Name);
        var parts = rt.ActiveScene.PartsAs<RewardSceneParts>()!;
        rt.RunFrame(Frame);
        return (rt, parts, links);
    }

    /// <summary>
    /// Rounding to whole milliseconds comes before the split, so 59.9996 s carries into the minute.
    /// Hours wrap at 24: 90061 s is 25 hours, 1 minute and 1 second and shows 01h. The mail form
    /// writes milliseconds with at least two digits, so 5 becomes 05 and 500 stays 500. NaN counts
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(3723.5, "01h:02m:03.500s", "01h:02m:03.500s")]
    [InlineData(59.9994f, "00h:00m:59.999s", "00h:00m:59.999s")]
    [InlineData(59.9996, "00h:01m:00.000s", "00h:01m:00.00s")]
    [InlineData(90061, "01h:01m:01.000s", "01h:01m:01.00s")]
    [InlineData(3723.005, "01h:02m:03.005s", "01h:02m:03.05s")]
    [InlineData(0, "00h:00m:00.000s", "00h:00m:00.00s")]
    [InlineData(double.NaN, "00h:00m:00.000s", "00h:00m:00.00s")]
    public void Times_show_hours_minutes_seconds_and_milliseconds_rounded(double seconds, string screen, string mail)
    {
        Assert.Equal(screen, ClearTime.Screen(seconds));
        Assert.Equal(mail, ClearTime.Mail(seconds));
    }

    [Fact]
    public void The_scene_shows_the_latest_time_after_its_caption_and_fades_up_over_20_frames()
    {
        var (rt, parts, _) = Scene(p => p.SetFloat("LastTime", 59.9994f));
        Assert.Equal("Your time:\n00h:00m:59.999s", parts.Time.Text);
        // Start ran in the first frame and set 0.95; nineteen more steps reach 0.
        Assert.Equal(0.95f, parts.Fader.Color.A, 4);
        for (int i = 0; i < 19; i++) rt.RunFrame(Frame);
        Assert.Equal(0f, parts.Fader.Color.A, 4);
        // One frame beyond the end shows that the value stops at 0 and does not go negative.
        rt.RunFrame(Frame);
        Assert.Equal(0f, parts.Fader.Color.A, 4);
    }

    /// <summary>
    /// An absent time does not count as 0, which would win every comparison; with neither stored
    /// the result is 999999.
    /// </summary>
    [Theory]
    // Stored latest and best time (null: absent), the best time kept.
    [InlineData(90f, 100f, 90f)]
    [InlineData(90f, 80f, 80f)]
    [InlineData(90f, null, 90f)]
    [InlineData(null, 80f, 80f)]
    [InlineData(null, null, 999999f)]
    public void The_best_time_is_the_smaller_of_the_latest_and_the_best(float? last, float? best, float kept)
    {
        var (rt, _, _) = Scene(p =>
        {
            if (last is { } l) p.SetFloat("LastTime", l);
            if (best is { } b) p.SetFloat("BestTime", b);
        });
        Assert.Equal(kept, rt.Prefs.GetFloat("BestTime"));
    }

    [Fact]
    public void The_keyboard_reaches_climb_again_which_fades_out_into_a_fresh_climb()
    {
        var (rt, parts, _) = Scene(p => p.SetFloat("LastTime", 61f));
        // Only that the climb is loaded matters here: a bare stand-in, so no rig is built beside the
        // tests that read the rig's screen figures.
        rt.SceneRegistry.Register(MainScene.Name, _ => new SceneObject("Fresh climb"));
        var keys = new Quarrivel.Game.Tests.Flow.HeldKeys();
        rt.AddSystem(new Quarrivel.Engine.Input.InputSystem(keys));
        // The key is down for one frame and up for the next, so that two taps of the same key are
        // two presses and not one long one.
        void Tap(Quarrivel.Engine.Input.Key k)
        {
            keys.Down.Add(k); rt.RunFrame(Frame);
            keys.Down.Remove(k); rt.RunFrame(Frame);
        }
        // The first press takes the first button, the next the one below it; across is "climb again".
        Tap(Quarrivel.Engine.Input.Key.Down);
        Tap(Quarrivel.Engine.Input.Key.Down);
        Tap(Quarrivel.Engine.Input.Key.Right);
        Assert.Same(parts.Again, parts.Mail.Transform.Parent!.SceneObject.GetComponent<Quarrivel.Engine.UI.UiNavigator>()!.Focused);
        Tap(Quarrivel.Engine.Input.Key.Enter);
        // The fade needs about 20 frames, so 40 is only a limit that keeps a failed change of
        // scene from looping forever.
        for (int f = 0; f < 40 && rt.ActiveScene.Name == RewardScene.Name; f++) rt.RunFrame(Frame);
        Assert.Equal(MainScene.Name, rt.ActiveScene.Name);
    }

    [Fact]
    public void The_buttons_open_the_mail_the_store_page_and_the_gift_shop_once()
    {
        var (rt, parts, links) = Scene(p => p.SetFloat("LastTime", 3723.005f));
        parts.Mail.OnClick.Invoke();
        parts.Review.OnClick.Invoke();
        parts.GiftShop.OnClick.Invoke();
        // The second click must add nothing, which is why the expected list holds the gift shop
        // once.
        parts.GiftShop.OnClick.Invoke();
        Assert.Equal(new[]
        {
            "mailto:" + BuildSettings.AuthorMail + "?subject=I%20Quarrivel%20with%20a%20time%20of%2001h%3A02m%3A03.05s",
            BuildSettings.StorePage,
            BuildSettings.GiftShop,
        }, links.Opened);
        // The mail application decodes the subject back to the time.
        var subject = Uri.UnescapeDataString(links.Opened[0][(links.Opened[0].IndexOf("subject=") + 8)..]);
        Assert.Equal("I Quarrivel with a time of 01h:02m:03.05s", subject);
        Assert.All(links.Opened, l => Assert.True(ApplicationServices.IsAcceptableLink(l), l));

        // A new visit of the scene may open the gift shop again.
        rt.LoadScene(RewardScene.Name);
        rt.RunFrame(Frame);
        rt.ActiveScene.PartsAs<RewardSceneParts>()!.GiftShop.OnClick.Invoke();
        // Three links from the first visit and one from the second.
        Assert.Equal(4, links.Opened.Count);
    }

    [Fact]
    public void Climbing_again_fades_to_black_over_20_frames_and_loads_a_new_climb_on_the_21st()
    {
        var (rt, parts, _) = Scene(p => p.SetFloat("LastTime", 12f));
        // The fade-in must be over first, so that the fade-out starts from an alpha of 0.
        for (int i = 0; i < 25; i++) rt.RunFrame(Frame);
        bool loaded = false;
        rt.SceneRegistry.Register(GameScenes.Main, _ => { loaded = true; return new object(); });
        parts.Again.OnClick.Invoke();
        // The click itself takes the first step, to 0.05, before a frame has run. Nineteen frames
        // then reach 1, and the load comes one frame later.
        var alphas = new List<float> { parts.Fader.Color.A };
        for (int i = 0; i < 19; i++) { rt.RunFrame(Frame); alphas.Add(parts.Fader.Color.A); }
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i * 0.05f), alphas, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.False(loaded);
        rt.RunFrame(Frame);
        Assert.True(loaded);
    }

    /// <summary>
    /// A zero means the key is left out altogether. The last row has width and refresh rate but no
    /// height, and that is enough to leave the display alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 60, true)]
    [InlineData(0, 0, 0, false)]
    [InlineData(1920, 0, 60, false)]
    public void The_native_resolution_comes_back_unless_none_was_stored(int w, int h, int hz, bool restored)
    {
        var (rt, _, _) = Scene(p =>
        {
            if (w > 0) p.SetInt("NativeWidth", w);
            if (h > 0) p.SetInt("NativeHeight", h);
            if (hz > 0) p.SetInt("NativeRefresh", hz);
        });
        var display = rt.Rendering.Display;
        Assert.Equal(restored, display.HasFixedResolution);
        if (restored) Assert.Equal((w, h), (display.Width, display.Height));
    }
}
