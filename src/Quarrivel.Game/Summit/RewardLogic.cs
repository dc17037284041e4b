using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Summit;

/// <summary>
/// The reward scene after a won climb: shows the finishing time, fades up from black, gives the
/// display its native resolution back, keeps the best time, and offers to mail the time to the
/// author, review the game, visit the gift shop, watch the climb again, or leave (a fresh climb or the
/// title).
/// </summary>
public sealed class RewardLogic : Component, IReportContributor
{
    public const string SceneName = "Reward Loader Mobile";
    public const string TitleScene = "Loader";
    public const string ClearTimeTerm = "CLEAR_TIME";
    /// <summary>What a best time is when neither a latest nor a best one was ever stored.</summary>
    public const float NoTime = 999999f;
    public const string MailSubjectStart = "I%20Quarrivel%20with%20a%20time%20of%20";

    public SceneObject? browserMenu, nameMenu, gatePanel;
    public UiToggle? disclaimer;
    public UiButton? yes;
    public TextLabel? timeText;
    public UiImage? fader;
    public float mostRecentTime;
    public bool giftshopOpen;

    /// <summary>Links this scene handed to the platform, for the report.</summary>
    int _linksOpened;
    bool _resolutionRestored;

    EventCounter? _links;

    protected override void Start()
    {
        SceneObject.Runtime.Events.Counter("reward.shown").Add();
        _links = SceneObject.Runtime.Events.Counter("reward.linksOpened");
        mostRecentTime = Prefs.GetFloat(WinRecord.LastTimeKey, 0f);
        if (timeText != null) timeText.Text = (L10n.Lookup(ClearTimeTerm) ?? "") + ClearTime.Screen(mostRecentTime);
        StartRoutine(FadeUp());
        RestoreNativeResolution();
        Input.State.PointerLocked = false;
        Input.State.PointerVisible = true;
        saveBestTime();
    }

    /// <summary>
    /// The display's mode as the settings stored it at the last start of a menu scene. Nothing was
    /// stored, or a size of 0, leaves the display as it is: a 0 × 0 mode is no mode.
    /// </summary>
    void RestoreNativeResolution()
    {
        int w = Prefs.GetInt("NativeWidth", 0), h = Prefs.GetInt("NativeHeight", 0), hz = Prefs.GetInt("NativeRefresh", 0);
        if (w <= 0 || h <= 0)
        {
            Log.Info($"[ScreenRes] no native mode stored ({w}x{h}); the display stays as it is");
            return;
        }
        Screen.SetResolution(w, h, Screen.FullScreen, hz);
        _resolutionRestored = true;
    }

    /// <summary>Keeps the smaller of the latest and the best time as the best.</summary>
    public void saveBestTime()
    {
        float last = Prefs.HasKey(WinRecord.LastTimeKey) ? Prefs.GetFloat(WinRecord.LastTimeKey) : NoTime;
        float best = Prefs.HasKey(WinRecord.BestTimeKey) ? Prefs.GetFloat(WinRecord.BestTimeKey) : last;
        Prefs.SetFloat(WinRecord.BestTimeKey, last < best ? last : best);
        Prefs.Save();
    }

    /// <summary>Back to the title scene.</summary>
    public void No()
    {
        if (SceneObject.Runtime.SceneRegistry.Contains(TitleScene)) SceneObject.Runtime.LoadScene(TitleScene);
        else
        {
            Log.Warning($"[Reward] there is no title scene \"{TitleScene}\"; starting a new climb instead");
            NoMobile();
        }
    }

    /// <summary>Fades to black and starts a fresh climb.</summary>
    public void NoMobile() => StartRoutine(FadeToQuit());

    /// <summary>The mail subject for a time: the fixed start, then the time in the mail's form, percent-encoded.</summary>
    public static string MailSubject(float seconds) => MailSubjectStart + Uri.EscapeDataString(ClearTime.Mail(seconds));

    public static string MailLink(string address, float seconds) => string.Format("mailto:{0}?subject={1}", address, MailSubject(seconds));

    public void SendEmail()
    {
        mostRecentTime = Prefs.GetFloat(WinRecord.LastTimeKey, 0f);
        Open(MailLink(BuildSettings.AuthorMail, mostRecentTime));
    }

    public void ReviewThisGame() => Open(BuildSettings.StorePage);

    /// <summary>The climb just won, as it was played: the recording of its last session, when there is one.</summary>
    public string? WonClimb()
    {
        var recorder = SceneObject.Runtime.GetSystem<Replay.ClimbRecorder>();
        return recorder == null ? null : Replay.ClimbRecorder.LastSession(recorder.Last);
    }

    /// <summary>Plays the climb just won back in a window of its own.</summary>
    public void WatchClimb()
    {
        var file = WonClimb();
        var launch = SceneObject.Runtime.Application.ReplayLauncher;
        if (file == null || launch == null) { Log.Warning("[Reward] there is no recorded climb to watch"); return; }
        launch(file);
    }

    public void EnableYes(bool shouldEnable)
    {
        if (yes != null) yes.Interactable = shouldEnable;
    }

    /// <summary>The gift shop, once per visit of this scene.</summary>
    public void GiftShop()
    {
        if (giftshopOpen) return;
        Open(BuildSettings.GiftShop);
        giftshopOpen = true;
    }

    void Open(string url)
    {
        if (App.OpenUrl(url)) { _linksOpened++; _links?.Add(); }
    }

    /// <summary>From black to clear, 0.05 of alpha a frame.</summary>
    public IEnumerator FadeUp()
    {
        if (fader != null) fader.Color = new Color(0, 0, 0, 1);
        float f = 1f;
        while (true)
        {
            f -= 0.05f;
            if (f < -0.001f) yield break;
            SetAlpha(f);
            yield return null;
        }
    }

    /// <summary>From clear to black, 0.05 of alpha a frame, then a fresh climb.</summary>
    public IEnumerator FadeToQuit()
    {
        if (fader != null) fader.Color = new Color(0, 0, 0, 0);
        float f = 0f;
        while (true)
        {
            f += 0.05f;
            if (f > 1.01f)
            {
                SceneObject.Runtime.LoadScene(GameScenes.Main);
                yield break;
            }
            SetAlpha(f);
            yield return null;
        }
    }

    void SetAlpha(float a)
    {
        if (fader == null) return;
        var c = fader.Color;
        // Twenty steps of 0.05 do not end on 0 and 1 exactly in floats: the fader's alpha stays within them.
        fader.Color = new Color(c.R, c.G, c.B, Mathx.Clamp01(a));
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("reward");
        w.String("timeText", timeText?.Text);
        w.Number("mostRecentTime", mostRecentTime);
        w.Number("bestTime", Prefs.GetFloat(WinRecord.BestTimeKey, 0f));
        w.Number("faderAlpha", fader?.Color.A ?? 0f);
        w.Bool("nativeResolutionRestored", _resolutionRestored);
        w.Number("linksOpened", _linksOpened);
        w.EndGroup();
    }
}

/// <summary>
/// A developer's aid in the reward scene (only with <c>--dev</c>): each press of the primary button
/// saves a screenshot named "quarrivelscreen" and a number into the data folder.
/// </summary>
public sealed class Screener : Component
{
    public int num;

    protected override void Update()
    {
        if (!App.IsEditor || !Input.State.GetButtonDown(0)) return;
        Log.Info("trying to capture screen");
        SceneObject.Runtime.Rendering.Display.RequestScreenshot("quarrivelscreen" + num.ToString(System.Globalization.CultureInfo.InvariantCulture));
        num++;
    }
}
