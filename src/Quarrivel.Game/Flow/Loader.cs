using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Flow;

/// <summary>
/// The title scene "Loader": the publisher's logo, the title fading in, the menu revealed item by
/// item, the loading bars, and the menu's actions (continue, new game, settings, credits, quit).
/// Everything here advances once per displayed frame: the fades and slides count frames, not seconds.
/// </summary>
public sealed class Loader : Component
{
    public const string MainScene = "Mian", CreditsScene = "Credits", TitleScene = "Loader";

    public UiImage? velloc;
    public UiButton? continueButton, newgameButton;
    public UiImage? continueBar, newgameBar;
    public Gradient loadingGradient = Gradient.Between(new Color(0.55f, 0.25f, 0.2f, 0.6f), new Color(0.35f, 0.6f, 0.35f, 0.6f));
    public UiImage? fader;
    public ParticleEmitter? scrapeParticles;
    public TitleHammer? hammerAnim;
    public SceneObject? menu;
    public Curve appearCurve = Curve.Linear(0, 0, 1, 1);
    public UiRect? titleMask;
    public SceneObject? rock;
    public SceneObject? fog;
    public AudioClip? attachSound, releaseSound;
    public AudioSource? audioSource;
    public SceneObject? settingsMenuLeft, settingsMenuRight;
    public SceneObject? mouseQuery;
    /// <summary>Where the main scene's readiness comes from (the caches it loads at start).</summary>
    public IReadinessSource? readiness;
    /// <summary>The settings manager of the title (its panels, and the reset that clears the slots).</summary>
    public SettingsManager? settings;

    public float progress, lerpProgress;
    public bool canContinue;
    public Vector3 rockStartPos, titleStartPos;
    public bool introAnimDone;
    public int menuItemClicked = -1;
    public bool shouldShowMouseQuery;
    public bool safeToClick;

    Routine? _reveal;
    readonly List<TextLabel> _labels = new();
    TextLabel? _continueLabel, _newgameLabel;

    /// <summary>Frames each part took, for the tests and the report (a fade's length follows the frame rate).</summary>
    public int titleFadeFrames, revealFrames, exitFrames;

    List<TextLabel> Labels()
    {
        _labels.Clear();
        menu?.GetComponentsInChildren(_labels);
        return _labels;
    }

    protected override void Start()
    {
        safeToClick = false;
        shouldShowMouseQuery = !(Prefs.HasKey("Trackpad") && !App.IsEditor);
        progress = 0; lerpProgress = 0; menuItemClicked = -1;
        canContinue = Prefs.GetString("SaveGame0").Length > 0 || Prefs.GetString("SaveGame1").Length > 0;
        foreach (var l in Labels()) l.Color = l.Color.WithAlpha(0);
        if (continueBar != null) continueBar.Color = new Color(0, 0, 0, 0);
        if (newgameBar != null) newgameBar.Color = new Color(0, 0, 0, 0);
        fog?.SetActive(true);
        scrapeParticles?.SceneObject.SetActive(true);
        introAnimDone = false;
        if (titleMask != null) titleMask.SizeDelta = new Vector2(0, 216);
        Input.State.PointerLocked = false;
        Input.State.PointerVisible = true;
        safeToClick = true;
        hammerAnim?.Play(TitleHammer.Up);
        _continueLabel = continueButton?.GetComponentInChildren<TextLabel>();
        _newgameLabel = newgameButton?.GetComponentInChildren<TextLabel>();
        StartRoutine(FadeInVelloc());
    }

    // ---- menu actions ----------------------------------------------------------------------------

    public void Resume() => mouseQuery?.SetActive(false);

    public void SaveTrackpadSetting(int trackpad)
    {
        Prefs.SetInt("Trackpad", trackpad);
        Prefs.Save();
    }

    /// <summary>
    /// Continues the saved climb. Pressed while the climb's caches are still being made, it waits for
    /// them (the label keeps reading "LOADING") and goes as soon as they are there, so the title and
    /// the climb never make the same cache at once.
    /// </summary>
    public void ContinueGame()
    {
        if (progress < 1f) { continueQueued = true; return; }
        SceneObject.Runtime.LoadScene(MainScene);
    }

    public bool continueQueued;

    public void StartGame() => SceneObject.Runtime.LoadScene(MainScene);

    /// <summary>
    /// New game: with a climb saved, a fresh start would throw it away, so the settings manager's reset
    /// window asks first and its reset clears the slots before the climb loads; without one it is the
    /// plain start.
    /// </summary>
    public void NewGame()
    {
        if (canContinue && settings != null && settings.ResetGameConfirmationWindow != null) settings.OpenResetGameConfirmationWindow();
        else StartGame();
    }

    public void QuitGame() => Leave("Quit", "DoQuit");
    public void ShowCredits() => Leave("Credits", "DoCredits");

    /// <summary>Leaves the title by the item named <paramref name="item"/>: it is marked, the rest fade, then <paramref name="then"/> runs.</summary>
    void Leave(string item, string then)
    {
        if (!safeToClick) return;
        Mark(item);
        StartRoutine(FadeOutAnd(then));
    }

    public void ShowSettings()
    {
        if (!safeToClick) return;
        Mark("Settings");
        StartRoutine(ShuntEverythingLeft());
        hammerAnim?.Play(TitleHammer.Down);
    }

    public void HideSettings()
    {
        StartRoutine(ShuntEverythingRight());
        hammerAnim?.Play(TitleHammer.Up);
    }

    public void DoQuit() => App.Quit();
    public void DoCredits() => SceneObject.Runtime.LoadScene(CreditsScene);

    public void SetLanguage(int newLang)
    {
        var l10n = SceneObject.Runtime.Localisation;
        if (newLang < 0 || newLang >= l10n.EnabledLanguages.Count) throw new ArgumentOutOfRangeException(nameof(newLang));
        l10n.SetLanguage(newLang);
    }

    public bool SettingsShown => settingsMenuLeft != null && settingsMenuLeft.ActiveSelf;

    /// <summary>Marks the label whose text is <paramref name="text"/>; the last match wins, none keeps the mark.</summary>
    void Mark(string text)
    {
        var labels = Labels();
        for (int i = 0; i < labels.Count; i++) if (labels[i].Text == text) menuItemClicked = i;
    }

    // ---- the sequence ----------------------------------------------------------------------------

    IEnumerator FadeInVelloc()
    {
        yield return null;
        if (shouldShowMouseQuery)
        {
            Prefs.SetInt("Trackpad", 1);
            var sm = SceneObject.FindWithTag(SettingsManager.TagName)?.GetComponent<SettingsManager>();
            if (sm != null) sm.SetMouseSensitivity(1f);
            else Prefs.Save();
        }
        StartRoutine(FadeInTitle());
        velloc?.SceneObject.SetActive(false);
    }

    IEnumerator FadeInTitle()
    {
        while (mouseQuery != null && mouseQuery.ActiveSelf) yield return null;
        if (fader != null) fader.Color = fader.Color.WithAlpha(1);
        float f = 1;
        while (f >= -0.001f)
        {
            if (fader != null) fader.Color = fader.Color.WithAlpha(Mathx.Clamp01(f));
            titleFadeFrames++;
            yield return null;
            f -= 0.05f;
        }
        safeToClick = true;
        hammerAnim?.Play(TitleHammer.Up);
    }

    /// <summary>The intro animation's end: reveal the menu and the title, note where they stand.</summary>
    public void EndIntroAnim()
    {
        if (_reveal != null) StopRoutine(_reveal);
        _reveal = StartRoutine(RevealMenu());
        StartRoutine(RevealTitle());
        if (rock != null) rockStartPos = rock.Transform.Position;
        if (titleMask != null) titleStartPos = new Vector3(titleMask.AnchoredPosition, 0);
        if (attachSound != null) audioSource?.PlayOneShot(attachSound);
    }

    IEnumerator RevealMenu()
    {
        var labels = new List<TextLabel>(Labels());
        int n = labels.Count;
        float t = 0;
        while (t <= (n - 1) * 0.1f + 1.0001f)
        {
            var bar = loadingGradient.Evaluate(lerpProgress);
            for (int i = 0; i < n; i++)
            {
                var l = labels[i];
                l.Color = l.Color.WithAlpha(appearCurve.Evaluate(Mathx.Clamp(t - 0.1f * i, 0, 1)));
                var parent = l.Transform.Parent;
                if (continueBar != null && parent == continueBar.Transform.Parent) continueBar.Color = bar;
                else if (newgameBar != null && parent == newgameBar.Transform.Parent) newgameBar.Color = bar;
            }
            revealFrames++;
            yield return null;
            t += 0.01f;
        }
        introAnimDone = true;
    }

    IEnumerator RevealTitle()
    {
        float t = 0;
        while (t <= 1.0001f)
        {
            if (titleMask != null) titleMask.SizeDelta = new Vector2(700 * t, 216);
            yield return null;
            t += 0.15f;
        }
    }

    IEnumerator ShuntEverythingLeft()
    {
        if (_reveal != null) { StopRoutine(_reveal); _reveal = null; }
        var labels = new List<TextLabel>(Labels());
        float t = 0;
        while (t <= 1.0001f)
        {
            if (titleMask != null) titleMask.AnchoredPosition = new Vector2(titleStartPos.X + Mathx.SmoothStep(0, -10, t), titleStartPos.Y);
            if (rock != null) rock.Transform.Position = rockStartPos + new Vector3(Mathx.SmoothStep(0, -2, t), 0, 0);
            float a = Mathx.Clamp01(1 - t);
            foreach (var l in labels) l.Color = l.Color.WithAlpha(a * a);
            yield return null;
            t += 0.05f;
        }
        settingsMenuLeft?.SetActive(true);
        settingsMenuRight?.SetActive(true);
        introAnimDone = false;
    }

    IEnumerator ShuntEverythingRight()
    {
        if (titleMask != null) titleMask.SizeDelta = new Vector2(0, 216);
        settingsMenuLeft?.SetActive(false);
        settingsMenuRight?.SetActive(false);
        float t = 1;
        while (t >= -0.0001f)
        {
            if (titleMask != null) titleMask.AnchoredPosition = new Vector2(titleStartPos.X + Mathx.SmoothStep(0, -900, t), titleStartPos.Y);
            if (rock != null) rock.Transform.Position = rockStartPos + new Vector3(Mathx.SmoothStep(0, -2, t), 0, 0);
            yield return null;
            t -= 0.05f;
        }
    }

    IEnumerator FadeOutAnd(string cbName)
    {
        hammerAnim?.Play(TitleHammer.Down);
        if (releaseSound != null) audioSource?.PlayOneShot(releaseSound);
        scrapeParticles?.Play();
        var labels = new List<TextLabel>(Labels());
        float f = 0;
        while (f <= 1.001f)
        {
            if (fader != null) fader.Color = fader.Color.WithAlpha(Mathx.Clamp01(f));
            for (int i = 0; i < labels.Count; i++)
                if (i != menuItemClicked) labels[i].Color = labels[i].Color.WithAlpha(appearCurve.Evaluate(1 - f));
            exitFrames++;
            yield return null;
            f += 0.05f;
        }
        fog?.SetActive(false);
        scrapeParticles?.SceneObject.SetActive(false);
        SceneObject.SendMessage(cbName, requireReceiver: false);
    }

    // ---- every frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        if (readiness != null) progress = readiness.Readiness;
        if (continueQueued && progress >= 1f) { continueQueued = false; SceneObject.Runtime.LoadScene(MainScene); }
        if (Input.State.BackPressed) Back();
        if (!canContinue && continueButton != null)
        {
            continueButton.Interactable = false;
            continueButton.SceneObject.SetActive(false);
        }
        lerpProgress = Mathx.Lerp(lerpProgress, progress, 0.1f);
        var l10n = SceneObject.Runtime.Localisation;
        if (progress < 1f)
        {
            if (canContinue)
            {
                SetText(_continueLabel, l10n, "LOADING");
                if (continueButton != null) continueButton.Interactable = true;
            }
            SetText(_newgameLabel, l10n, "LOADING");
            if (newgameButton != null) newgameButton.Interactable = false;
        }
        else
        {
            if (canContinue)
            {
                SetText(_continueLabel, l10n, "CONTINUE_GAME");
                if (continueButton != null) continueButton.Interactable = true;
            }
            SetText(_newgameLabel, l10n, "START_NEW_GAME");
            if (newgameButton != null) newgameButton.Interactable = true;
        }
        if (canContinue && continueBar != null)
        {
            continueBar.Transform.LocalScale = new Vector3(lerpProgress, 1, 1);
            if (introAnimDone) continueBar.Color = loadingGradient.Evaluate(lerpProgress);
        }
        if (newgameBar != null)
        {
            newgameBar.Transform.LocalScale = new Vector3(lerpProgress, 1, 1);
            if (introAnimDone) newgameBar.Color = loadingGradient.Evaluate(lerpProgress);
        }
    }

    /// <summary>The back key on the title closes the open window or the settings; on the bare title it does nothing.</summary>
    void Back()
    {
        if (settings != null && settings.IsResetGameConfirmationWindowOpen) settings.CloseResetGameConfirmationWindow();
        else if (SettingsShown) HideSettings();
    }

    static void SetText(TextLabel? label, Localisation l10n, string term)
    {
        if (label == null) return;
        var text = l10n.Lookup(term) ?? term;
        if (!ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
    }
}

/// <summary>How ready the scene the title leads to is, 0 to 1.</summary>
public interface IReadinessSource
{
    float Readiness { get; }
}

/// <summary>Turns the intro animation's end into the title's "EndIntroAnim", then throws the rocks.</summary>
public sealed class AnimCallbacks : Component
{
    public SceneObject? loader;
    public ParticleEmitter? rocks;

    public void EndIntroAnim()
    {
        loader?.SendMessage("EndIntroAnim", requireReceiver: false);
        rocks?.Play();
    }
}

/// <summary>Fades its label out over <see cref="duration"/> seconds and hides it once nearly gone.</summary>
public sealed class LoadingIndicatorFadeout : Component
{
    public TextLabel? loadingLabel;
    public float duration = 0.25f;

    protected override void OnCreate() => loadingLabel = GetComponent<TextLabel>();

    protected override void Update()
    {
        if (loadingLabel == null) return;
        float a = MathF.Max(0, loadingLabel.Color.A - Time.DeltaTime / duration);
        loadingLabel.Color = loadingLabel.Color.WithAlpha(a);
        if (a < 0.1f) SceneObject.SetActive(false);
    }
}

/// <summary>
/// The title's hammer: two poses, raised ("HammerUp") and lowered ("HammerDown"), reached by turning
/// about its grip over a number of frames; reaching the raised pose is the end of the intro
/// animation, which calls the callbacks' <see cref="AnimCallbacks.EndIntroAnim"/>.
/// </summary>
public sealed class TitleHammer : Component
{
    public const string Up = "HammerUp", Down = "HammerDown";
    public float upAngle = 35f, downAngle = -20f;
    public int frames = 24;
    public AnimCallbacks? callbacks;

    public string State { get; private set; } = "";
    int _frame;
    float _from, _to;

    public void Play(string state)
    {
        if (state != Up && state != Down) throw new ArgumentException($"no state \"{state}\"", nameof(state));
        State = state;
        _from = Transform.LocalEulerAngles.Z;
        _to = state == Up ? upAngle : downAngle;
        _frame = 0;
    }

    protected override void Update()
    {
        if (State.Length == 0 || _frame > frames) return;
        _frame++;
        float t = Mathx.SmoothStep(0, 1, Mathx.Clamp01((float)_frame / frames));
        Transform.LocalEulerAngles = new Vector3(0, 0, Mathx.Lerp(_from, _to, t));
        if (_frame == frames && State == Up) callbacks?.EndIntroAnim();
    }
}
