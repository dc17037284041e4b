using System.Collections;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Flow;

/// <summary>
/// The single owner of the player's settings and of the pause menu. At scene start every stored
/// setting is restored and pushed to whatever uses it (the hammer control, the narrator, the mixer,
/// the texts); afterwards the menu's controls call its operations, each of which applies the change
/// at once, writes it to the preference store and flushes the store, so a setting survives even a
/// kill right after it. Opening the menu freezes game time and pauses the narrator and the player.
/// One lives on the object tagged "SettingsManager" of each scene with settings (the climb and the title).
/// </summary>
public sealed class SettingsManager : Component, IReportContributor
{
    public const string TagName = "SettingsManager";
    public const string LanguageKey = "Language", MouseSensitivityKey = "MouseSensitivity", SubtitlesKey = "SubtitlesOn";
    public const string SfxKey = "SFXVolume", MusicKey = "MusicVolume", VoiceKey = "VoiceVolume";
    public const string NativeWidthKey = "NativeWidth", NativeHeightKey = "NativeHeight", NativeRefreshKey = "NativeRefresh";
    // Desktop settings, kept like the others.
    public const string FullScreenKey = "FullScreen", WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";
    public const string VSyncKey = "VSync", SpeedRunKey = "SpeedRun";
    public const string RewardScene = "Reward Loader Mobile", MainSceneName = "Mian";
    /// <summary>Tab captions of the page not shown.</summary>
    public static readonly Color TabGrey = new(0.7f, 0.7f, 0.7f, 1f);

    // The active set of controls, replaced at start by the set below when it is there.
    public SceneObject? menu;
    public UiToggle? subtitleToggle;
    public UiSlider? mouseSensitivitySlider, SFXVolumeSlider, MusicVolumeSlider, VOVolumeSlider;
    public SceneObject? menuMobile;
    public UiToggle? subtitleToggleMobile;
    public UiSlider? mouseSensitivitySliderMobile, SFXVolumeSliderMobile, MusicVolumeSliderMobile, VOVolumeSliderMobile;

    public SceneObject? player;
    public Narrator? narrator;
    public UiDropdown? LanguageDropdown;
    public AudioMixer? mixer;
    public float mouseSensitivity;
    public UiButton? resetGame1, resetGame2;
    public TextLabel? progressLabel;
    public ProgressMeter? progressMeter;
    public bool canMenu;
    public int currentLanguageNum = -1;
    public TextLabel? inputText, AVText, streamingText;
    public SceneObject? inputPanel, AVPanel, streamingPanel;
    public UiButton? SkipCreditsButton, TrySkipCreditsButton;
    public UiToggle? camToggle, micToggle;
    public TextLabel? URLText;
    public Summit.GamecenterManager? gcManager;
    public MobileManager? mobileMan;
    public ScreenFader? ScreenFader;
    public SceneObject? QuitConfirmationWindow, ResetGameConfirmationWindow;
    /// <summary>The review prompt window; <see cref="RatePromptWanted"/> says when it asks.</summary>
    public SceneObject? RatePopupWindow;
    public Func<bool>? RatePromptWanted;
    /// <summary>The boards' screen the menu's leaderboards button opens; it goes with the menu.</summary>
    public Summit.LeaderboardScreen? leaderboardScreen;
    public TextLabel? BestTime, NumberOfWins, BestTimeLabel, NumberOfWinsLabel;
    public SceneObject? WaitOverlay;

    // Desktop additions.
    public UiToggle? fullScreenToggle, vSyncToggle, speedRunToggle;
    public UiDropdown? resolutionDropdown, accelerationDropdown;
    /// <summary>Shown in speed-run mode: the play time of this climb.</summary>
    public TextLabel? runTimer;
    /// <summary>The window sizes the resolution list offers, in its order.</summary>
    public readonly List<(int Width, int Height)> resolutions = new();
    /// <summary>Whether the game locks the pointer while the menu is closed (the climb does; the title never).</summary>
    public bool locksPointer = true;
    /// <summary>Raised after a language change has been applied (labels re-read their texts).</summary>
    public event Action<int>? LanguageChanged;

    bool _speedRun;
    int _timerShownTenths = -1;

    public bool IsMenuActive => menu != null && menu.ActiveSelf;
    public bool IsQuitConfirmationWindowOpen => QuitConfirmationWindow != null && QuitConfirmationWindow.ActiveSelf;
    public bool IsResetGameConfirmationWindowOpen => ResetGameConfirmationWindow != null && ResetGameConfirmationWindow.ActiveSelf;
    public bool IsRatePopupWindowOpen => RatePopupWindow != null && RatePopupWindow.ActiveSelf;
    public bool IsLeaderboardScreenOpen => leaderboardScreen is { IsOpen: true };
    public bool SpeedRunMode => _speedRun;

    // ---- scene start -----------------------------------------------------------------------

    protected override void Start()
    {
        mobileMan = SceneObject.FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        if (mobileMan != null)
        {
            mobileMan.PrettyButton ??= modeIndicators[0];
            mobileMan.SixtyFPSButton ??= modeIndicators[1];
            mobileMan.BatterySaverButton ??= modeIndicators[2];
            mobileMan.StreamingButton ??= modeIndicators[3];
        }
        // Marks of the current mode show only once the device manager has chosen it.
        foreach (var o in modeIndicators) o?.SetActive(mobileMan != null && (int)mobileMan.myDisplayMode == Array.IndexOf(modeIndicators, o) && mobileMan.Ready);
        UpdateGoldPot();
        if (menuMobile != null) menu = menuMobile;
        if (subtitleToggleMobile != null) subtitleToggle = subtitleToggleMobile;
        if (mouseSensitivitySliderMobile != null) mouseSensitivitySlider = mouseSensitivitySliderMobile;
        if (SFXVolumeSliderMobile != null) SFXVolumeSlider = SFXVolumeSliderMobile;
        if (MusicVolumeSliderMobile != null) MusicVolumeSlider = MusicVolumeSliderMobile;
        if (VOVolumeSliderMobile != null) VOVolumeSlider = VOVolumeSliderMobile;
        DisableSkipCredits();
        ScreenFader ??= SceneObject.FindWithTag("MainCamera")?.GetComponent<ScreenFader>();

        var display = SceneObject.Runtime.Rendering.Display;
        Prefs.SetInt(NativeWidthKey, display.MonitorWidth);
        Prefs.SetInt(NativeHeightKey, display.MonitorHeight);
        Prefs.SetInt(NativeRefreshKey, display.RefreshRate);

        canMenu = true;
        currentLanguageNum = -1;

        int lang;
        if (Prefs.HasKey(LanguageKey)) lang = Prefs.GetInt(LanguageKey);
        else { lang = LanguageIndexFor(App.Language); Prefs.SetInt(LanguageKey, lang); }
        SetLanguage(lang);
        LanguageDropdown?.OnValueChanged.AddListener(SetLanguage);

        float sens;
        if (Prefs.HasKey(MouseSensitivityKey)) sens = Prefs.GetFloat(MouseSensitivityKey);
        else { sens = 1f; Prefs.SetFloat(MouseSensitivityKey, sens); }
        mouseSensitivity = sens;
        SetMouseSensitivity(sens);
        mouseSensitivitySlider?.SetValueWithoutNotify(sens);

        bool subs;
        if (Prefs.HasKey(SubtitlesKey)) subs = Prefs.GetInt(SubtitlesKey) == 1;
        else { subs = true; Prefs.SetInt(SubtitlesKey, 1); }
        subtitleToggle?.SetIsOnWithoutNotify(subs);
        ToggleSubtitles(subs);

        RestoreVolume(SfxKey, SFXVolumeSlider, v => { SetMixer(GameMixer.SfxParameter, v); SetMixer(GameMixer.AmbienceParameter, v); });
        RestoreVolume(MusicKey, MusicVolumeSlider, v => SetMixer(GameMixer.MusicParameter, v * 0.9f));
        RestoreVolume(VoiceKey, VOVolumeSlider, v => SetMixer(GameMixer.VoiceParameter, v * 0.8f));

        RestoreDesktopSettings(display);
        WireControls();
        Prefs.Save();
        _restored = true;
    }

    /// <summary>The stored "Language" a first start chooses from the device language.</summary>
    public static int LanguageIndexFor(SystemLanguage device) => device switch
    {
        SystemLanguage.Russian => 1,
        SystemLanguage.Japanese => 2,
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => 3,
        SystemLanguage.Korean => 4,
        _ => 0,
    };

    void RestoreVolume(string key, UiSlider? slider, Action<float> apply)
    {
        if (Prefs.HasKey(key))
        {
            float v = Prefs.GetFloat(key);
            apply(v);
            slider?.SetValueWithoutNotify(v);
        }
        else Prefs.SetFloat(key, slider?.Value ?? 1f);
    }

    void SetMixer(string parameter, float value) => mixer?.SetFloat(parameter, value);

    /// <summary>The sliders, toggles and lists call the operations below (the scene's wiring).</summary>
    void WireControls()
    {
        mouseSensitivitySlider?.OnValueChanged.AddListener(SetMouseSensitivity);
        subtitleToggle?.OnValueChanged.AddListener(_ => ToggleSubtitles());
        SFXVolumeSlider?.OnValueChanged.AddListener(SetSFXVolume);
        MusicVolumeSlider?.OnValueChanged.AddListener(SetMusicVolume);
        VOVolumeSlider?.OnValueChanged.AddListener(SetVoiceoverVolume);
        fullScreenToggle?.OnValueChanged.AddListener(SetFullScreen);
        vSyncToggle?.OnValueChanged.AddListener(SetVSync);
        speedRunToggle?.OnValueChanged.AddListener(SetSpeedRun);
        resolutionDropdown?.OnValueChanged.AddListener(SetResolution);
        accelerationDropdown?.OnValueChanged.AddListener(SetPointerAcceleration);
        camToggle?.OnValueChanged.AddListener(toggleCamera);
        streamingToggle?.OnValueChanged.AddListener(SetStreamingMode);
        micToggle?.OnValueChanged.AddListener(toggleMicrophone);
    }

    // ---- settings ---------------------------------------------------------------------------

    public void SetLanguage(int newLang)
    {
        var l10n = SceneObject.Runtime.Localisation;
        if (newLang >= 0 && newLang < l10n.EnabledLanguages.Count) l10n.SetLanguage(newLang);
        OnLanguageChanged(newLang);
    }

    public void OnLanguageChanged(int newLanguage)
    {
        if (newLanguage == currentLanguageNum) return;
        currentLanguageNum = newLanguage;
        Prefs.SetInt(LanguageKey, newLanguage);
        Saved();
        narrator?.SetLanguage(newLanguage);
        LanguageDropdown?.SetValueWithoutNotify(newLanguage);
        LanguageChanged?.Invoke(newLanguage);
    }

    public void SetMouseSensitivity(float newSensitivity)
    {
        player?.SendMessage("SetSensitivity", newSensitivity, requireReceiver: false);
        mouseSensitivitySlider?.SetValueWithoutNotify(newSensitivity);
        Prefs.SetFloat(MouseSensitivityKey, newSensitivity);
        Saved();
    }

    public void ToggleSubtitles() => ToggleSubtitles(subtitleToggle?.IsOn ?? true);

    void ToggleSubtitles(bool on)
    {
        narrator?.ToggleSubtitles(on);
        Prefs.SetInt(SubtitlesKey, on ? 1 : 0);
        Saved();
    }

    public void SetSFXVolume(float v)
    {
        SetMixer(GameMixer.SfxParameter, v);
        SetMixer(GameMixer.AmbienceParameter, v);
        StoreFloat(SfxKey, v);
    }

    public void SetMusicVolume(float v) { SetMixer(GameMixer.MusicParameter, v * 0.9f); StoreFloat(MusicKey, v); }
    public void SetVoiceoverVolume(float v) { SetMixer(GameMixer.VoiceParameter, v * 0.8f); StoreFloat(VoiceKey, v); }

    void StoreFloat(string key, float v) { Prefs.SetFloat(key, v); Saved(); }
    void StoreInt(string key, int v) { Prefs.SetInt(key, v); Saved(); }

    // What the player did with the menus, for the report's events group.
    EventCounter? _opened, _changed, _windows;
    EventCounter Counter(ref EventCounter? c, string path) => c ??= SceneObject.Runtime.Events.Counter(path);

    /// <summary>A setting the player changed is on the disk.</summary>
    void Saved()
    {
        Prefs.Save();
        // The restore at scene start stores too; only what the player changes afterwards counts.
        if (_restored) Counter(ref _changed, "menus.settingsChanged").Add();
    }

    bool _restored;

    // ---- desktop settings ---------------------------------------------------------------------

    /// <summary>Common window sizes, offered up to the monitor's own size when it reports too few modes of its own.</summary>
    public static readonly (int Width, int Height)[] CommonSizes =
        { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160) };

    /// <summary>The smallest window size taken from the monitor's modes: half the interface's own canvas.</summary>
    public const int SmallestModeWidth = 640, SmallestModeHeight = 360;

    /// <summary>
    /// The window sizes the menu offers, smallest first: the monitor's own modes that fit (at least
    /// <see cref="SmallestModeWidth"/> × <see cref="SmallestModeHeight"/>, at most its current size),
    /// when it reports any besides its current one; otherwise the common sizes up to its size. The
    /// monitor's current size is always offered.
    /// </summary>
    public static List<(int Width, int Height)> SizesFor(int monitorWidth, int monitorHeight, IReadOnlyList<(int Width, int Height)> modes, out bool fromMonitor)
    {
        var own = (monitorWidth, monitorHeight);
        var list = new List<(int Width, int Height)>();
        foreach (var m in modes)
            if (m.Width >= SmallestModeWidth && m.Height >= SmallestModeHeight && m.Width <= monitorWidth && m.Height <= monitorHeight
                && m != own && !list.Contains(m))
                list.Add(m);
        fromMonitor = list.Count > 0;
        if (!fromMonitor)
            foreach (var s in CommonSizes)
                if (s.Width <= monitorWidth && s.Height <= monitorHeight && s != own) list.Add(s);
        list.Add(own);
        list.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return list;
    }

    /// <summary>Where the offered window sizes came from: "monitor" (its modes) or "common".</summary>
    public string sizesFrom = "common";

    void RestoreDesktopSettings(Display display)
    {
        resolutions.Clear();
        resolutions.AddRange(SizesFor(display.MonitorWidth, display.MonitorHeight, display.MonitorModes, out bool fromMonitor));
        sizesFrom = fromMonitor ? "monitor" : "common";
        if (resolutionDropdown != null)
        {
            resolutionDropdown.Options.Clear();
            foreach (var (w, h) in resolutions) resolutionDropdown.Options.Add($"{w} × {h}");
        }

        // Only what was chosen in the menu is applied: a first start keeps the window it opened with.
        if (Prefs.HasKey(FullScreenKey)) display.RequestFullScreen(Prefs.GetInt(FullScreenKey) == 1);
        fullScreenToggle?.SetIsOnWithoutNotify(Prefs.HasKey(FullScreenKey) ? Prefs.GetInt(FullScreenKey) == 1 : display.FullScreen);
        if (Prefs.HasKey(WindowWidthKey) && Prefs.HasKey(WindowHeightKey))
        {
            int w = Prefs.GetInt(WindowWidthKey), h = Prefs.GetInt(WindowHeightKey);
            if (w >= 320 && h >= 180) display.RequestWindowSize(w, h);
        }
        resolutionDropdown?.SetValueWithoutNotify(ClosestSize(display.WindowWidth, display.WindowHeight));
        if (Prefs.HasKey(VSyncKey)) display.VSyncCount = Prefs.GetInt(VSyncKey) == 1 ? 1 : 0;
        vSyncToggle?.SetIsOnWithoutNotify(display.VSyncCount > 0);
        _speedRun = Prefs.GetInt(SpeedRunKey) == 1;
        speedRunToggle?.SetIsOnWithoutNotify(_speedRun);
        if (narrator != null && _speedRun) narrator.speedrun = true;
        accelerationDropdown?.SetValueWithoutNotify(Math.Clamp(Prefs.GetInt(PlayerControl.AccelKey, 1), 0, 3));
        if (runTimer != null) runTimer.SceneObject.SetActive(_speedRun);
    }

    int ClosestSize(int w, int h)
    {
        int best = 0; long bestD = long.MaxValue;
        for (int i = 0; i < resolutions.Count; i++)
        {
            long d = Math.Abs((long)resolutions[i].Width - w) + Math.Abs((long)resolutions[i].Height - h);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public void SetFullScreen(bool on)
    {
        SceneObject.Runtime.Rendering.Display.RequestFullScreen(on);
        StoreInt(FullScreenKey, on ? 1 : 0);
    }

    public void SetResolution(int index)
    {
        if (index < 0 || index >= resolutions.Count) return;
        var (w, h) = resolutions[index];
        SceneObject.Runtime.Rendering.Display.RequestWindowSize(w, h);
        Prefs.SetInt(WindowWidthKey, w);
        StoreInt(WindowHeightKey, h);
    }

    public void SetVSync(bool on)
    {
        SceneObject.Runtime.Rendering.Display.VSyncCount = on ? 1 : 0;
        StoreInt(VSyncKey, on ? 1 : 0);
    }

    /// <summary>Speed-run mode: the narrator keeps quiet (but for the antenna line) and the run timer shows.</summary>
    public void SetSpeedRun(bool on)
    {
        _speedRun = on;
        if (narrator != null) narrator.speedrun = on;
        if (runTimer != null) runTimer.SceneObject.SetActive(on);
        StoreInt(SpeedRunKey, on ? 1 : 0);
    }

    /// <summary>The pointer acceleration preset: 0 low, 1 standard, 2 high, 3 none (the hammer control stores it).</summary>
    public void SetPointerAcceleration(int preset)
    {
        var pc = player?.GetComponent<PlayerControl>();
        if (pc != null)
        {
            switch (preset)
            {
                case 0: pc.setLowCurve(); break;
                case 1: pc.setStandardCurve(); break;
                case 2: pc.setHighCurve(); break;
                case 3: pc.setNoCurve(); break;
            }
        }
        else if (preset is >= 0 and <= 3) StoreInt(PlayerControl.AccelKey, preset);
    }

    /// <summary>Times the menu was opened, and how far the rig moved while it was open (world units; a frozen game stays at 0).</summary>
    public int openings;
    public float rigTravelWhileOpen;
    /// <summary>The pause button, whose clicks the report counts.</summary>
    public PauseButton? pauseButton;
    Vector3 _rigAtOpen;
    // The place is taken on the first frame after the opening one: the rig's late handlers of the
    // frame the menu opened in still show that frame's physics steps.
    bool _rigAtOpenPending;

    protected override void Update()
    {
        if (IsMenuActive && player != null)
        {
            if (_rigAtOpenPending) { _rigAtOpen = player.Transform.Position; _rigAtOpenPending = false; }
            rigTravelWhileOpen = MathF.Max(rigTravelWhileOpen, Vector3.Distance(player.Transform.Position, _rigAtOpen));
        }
        // A loaded record or a fresh narrator sets its own flag at its start; the setting wins.
        if (_speedRun && narrator != null && !narrator.speedrun) narrator.speedrun = true;
        if (runTimer != null && _speedRun && narrator != null) ShowRunTime(narrator.timePlayedThisGame);
    }

    /// <summary>Writes the time into the timer when its tenths change: a new text ten times a second, not every frame.</summary>
    void ShowRunTime(float seconds)
    {
        int tenths = (int)MathF.Min(seconds * 10f, int.MaxValue / 2f);
        if (tenths == _timerShownTenths) return;
        _timerShownTenths = tenths;
        runTimer!.Text = FormatRunTime(seconds);
    }

    /// <summary>A run time as m:ss.t, with hours in front once there are any.</summary>
    public static string FormatRunTime(float seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        long t = (long)(seconds * 10f);
        long h = t / 36000, m = t / 600 % 60, s = t / 10 % 60, d = t % 10;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}.{d}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}.{d}");
    }

    // ---- the menu ---------------------------------------------------------------------------

    public void ToggleMenu()
    {
        if (!canMenu || menu == null) return;
        bool show = !menu.ActiveSelf;
        menu.SetActive(show);
        var input = Input.State;
        if (locksPointer) input.PointerLocked = !show;
        input.PointerVisible = show || !locksPointer;
        Time.TimeScale = show ? 0f : 1f;
        if (narrator != null) { if (show) narrator.Pause(); else narrator.UnPause(); }
        player?.SendMessage(show ? "Pause" : "UnPause", requireReceiver: false);
        if (show)
        {
            openings++;
            Counter(ref _opened, "menus.opened").Add();
            _rigAtOpenPending = true;
            if (progressLabel != null && progressMeter != null)
                progressLabel.Text = progressMeter.progress.ToString("0.0", CultureInfo.InvariantCulture);
            showBestWinsIfWon();
            if (RatePromptWanted?.Invoke() == true) RatePopupWindow?.SetActive(true);
        }
        else CloseLeaderboardScreen();
        showReset1();
    }

    public void OpenQuitConfirmationWindow() => ShowWindow(QuitConfirmationWindow);
    public void CloseQuitConfirmationWindow() => QuitConfirmationWindow?.SetActive(false);
    public void QuitGame() => App.Quit();
    public void OpenResetGameConfirmationWindow() => ShowWindow(ResetGameConfirmationWindow);
    public void CloseResetGameConfirmationWindow() => ResetGameConfirmationWindow?.SetActive(false);
    public void CloseRatePopupWindow() => RatePopupWindow?.SetActive(false);
    public void CloseLeaderboardScreen() => leaderboardScreen?.Close();

    /// <summary>Shows a confirmation window; the player saw one more of them.</summary>
    void ShowWindow(SceneObject? window)
    {
        window?.SetActive(true);
        Counter(ref _windows, "menus.windowsShown").Add();
    }

    public void ResetGame()
    {
        CloseResetGameConfirmationWindow();
        newGame();
    }

    public void showReset1() => ShowResetStep(first: true);
    public void showReset2() => ShowResetStep(first: false);

    /// <summary>Shows one of the reset's two buttons and hides the other (only when both exist).</summary>
    void ShowResetStep(bool first)
    {
        if (resetGame1 == null || resetGame2 == null) return;
        resetGame1.SceneObject.SetActive(first);
        resetGame2.SceneObject.SetActive(!first);
    }

    /// <summary>
    /// A fresh climb: the save slots are cleared and flushed, saving stops so no snapshot still on its
    /// way lands in a cleared slot, and the climb reloads (faded out first where there is a fader).
    /// </summary>
    public void newGame()
    {
        StopSaving();
        Prefs.DeleteKey("NumSaves");
        Prefs.DeleteKey(Saviour.saveString0);
        Prefs.DeleteKey(Saviour.saveString1);
        Prefs.Save();
        // The snapshot journal holds the climb too (and a record there newer than the slots would be
        // resumed): a fresh climb clears it, also where no save manager runs (the title).
        if (SceneObject.Runtime.Journal is { } journal)
        {
            journal.Clear();
            // The climb reads the journal as it starts: the clearing is on the disk first.
            if (!journal.Flush(TimeSpan.FromSeconds(2))) Log.Warning("[SettingsManager] the snapshot journal was not cleared in time");
        }
        Time.TimeScale = 0f;
        if (ScreenFader != null) ScreenFader.EndScene(ScreenFaderExitType.ReloadMain);
        else SceneObject.Runtime.LoadScene(MainSceneName);
        if (menu != null) menu.SetActive(!menu.ActiveSelf);
    }

    void StopSaving()
    {
        var saviour = player?.GetComponent<Saviour>() ?? SceneObject.FindWithTag("Player")?.GetComponent<Saviour>();
        saviour?.StopSaving();
    }

    public void showBestWinsIfWon()
    {
        int wins = Prefs.GetInt("NumWins");
        bool show = wins > 0;
        if (show)
        {
            if (NumberOfWins != null) NumberOfWins.Text = wins.ToString(CultureInfo.InvariantCulture);
            if (BestTime != null) BestTime.Text = FormatBestTime(Prefs.GetFloat("BestTime"));
        }
        NumberOfWins?.SceneObject.SetActive(show);
        BestTime?.SceneObject.SetActive(show);
        NumberOfWinsLabel?.SceneObject.SetActive(NumberOfWins != null && NumberOfWins.SceneObject.ActiveSelf);
        BestTimeLabel?.SceneObject.SetActive(BestTime != null && BestTime.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A best time as hours, minutes and seconds of its span; whole days are not shown and the seconds
    /// are truncated. A time that is not a number of seconds (never stored so, but read from a file)
    /// shows as zero rather than stopping the menu.
    /// </summary>
    public static string FormatBestTime(float seconds)
    {
        TimeSpan span;
        try { span = float.IsFinite(seconds) ? TimeSpan.FromSeconds(seconds) : TimeSpan.Zero; }
        catch (OverflowException) { span = TimeSpan.Zero; }
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}s", span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary>The pot's material index for a number of wins: 10 × (w / 50)², w capped at 50, clamped to the list.</summary>
    public static int GoldPotIndex(int wins, int materialCount)
    {
        int w = Math.Min(wins, 50);
        int index = (int)(10f * ((float)w / 50f) * ((float)w / 50f));
        return Math.Clamp(index, 0, Math.Max(0, materialCount - 1));
    }

    /// <summary>Raised with the pot's material index when the wins call for one (the pot's look listens).</summary>
    public event Action<int>? GoldPotChanged;
    /// <summary>How many golden materials the pot has; none until its look is in the scene.</summary>
    public int goldPotMaterialCount;

    public void UpdateGoldPot()
    {
        if (!Prefs.HasKey("NumWins") || goldPotMaterialCount <= 0) return;
        GoldPotChanged?.Invoke(GoldPotIndex(Prefs.GetInt("NumWins"), goldPotMaterialCount));
    }

    public void EnableSkipCredits() => TrySkipCreditsButton?.SceneObject.SetActive(true);

    public void DisableSkipCredits()
    {
        TrySkipCreditsButton?.SceneObject.SetActive(false);
        SkipCreditsButton?.SceneObject.SetActive(false);
    }

    public void TrySkipCredits()
    {
        TrySkipCreditsButton?.SceneObject.SetActive(false);
        SkipCreditsButton?.SceneObject.SetActive(true);
    }

    public void SkipCredits() => SceneObject.Runtime.LoadScene(RewardScene);

    public void goToInput() => ShowPage(0);
    public void goToAV() => ShowPage(1);
    public void goToStreaming() => ShowPage(2);

    /// <summary>The page shown now: 0 input, 1 sound and picture, 2 streaming.</summary>
    public int CurrentPage { get; private set; }

    void ShowPage(int page)
    {
        CurrentPage = page;
        inputPanel?.SetActive(page == 0);
        AVPanel?.SetActive(page == 1);
        streamingPanel?.SetActive(page == 2);
        if (inputText != null) inputText.Color = page == 0 ? Color.White : TabGrey;
        if (AVText != null) AVText.Color = page == 1 ? Color.White : TabGrey;
        if (streamingText != null) streamingText.Color = page == 2 ? Color.White : TabGrey;
    }

    // The display-mode buttons. The operations' names and the modes they select differ (as the scene
    // wires them): setBeautiful selects BatterySaver, setSixty Beautiful, setBatterySave SixtyFrames.
    public void setBeautiful() => StartRoutine(SwitchToBatterySaverGraphics());
    public void setSixty() => StartRoutine(SwitchToBeautifulGraphics());
    public void setBatterySave() => StartRoutine(SwitchToSixtyFramesGraphics());

    public IEnumerator SwitchToBeautifulGraphics() => Switch(m => m.BeautifulOn(), MobileManager.DisplayMode.Beautiful);
    public IEnumerator SwitchToSixtyFramesGraphics() => Switch(m => m.SixtyFramesOn(), MobileManager.DisplayMode.SixtyFrames);
    public IEnumerator SwitchToBatterySaverGraphics() => Switch(m => m.BatterySaverOn(), MobileManager.DisplayMode.BatterySaver);

    /// <summary>
    /// The switch runs behind the wait overlay (seen for a frame first). Where there is no device
    /// manager (the title) the choice is stored, and the climb applies it when it starts.
    /// </summary>
    IEnumerator Switch(Action<MobileManager> call, MobileManager.DisplayMode mode)
    {
        var m = mobileMan;
        if (m == null) { StoreInt(MobileManager.DisplayModeKey, (int)mode); yield break; }
        var inner = MobileManager.SwitchBehindOverlay(WaitOverlay, () => call(m));
        while (inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>The streaming page's switch: the streaming mode, entered from the current mode and left back into it.</summary>
    public void SetStreamingMode(bool on)
    {
        if (mobileMan == null) return;
        if (on) mobileMan.StreamingOn(); else mobileMan.StreamingOff();
    }

    /// <summary>The page's marks of the current mode (Beautiful, SixtyFrames, BatterySaver, Streaming), given to the device manager.</summary>
    public SceneObject?[] modeIndicators = new SceneObject?[4];
    public UiToggle? streamingToggle;

    public void toggleCamera(bool camera) => camToggle?.SetIsOnWithoutNotify(camera);
    public void toggleMicrophone(bool microphone) => micToggle?.SetIsOnWithoutNotify(microphone);
    /// <summary>
    /// The "menus" group of the run report: whether the menu is open, the page shown, the language,
    /// and how many of the interface's terms lack a text in one of the five languages.
    /// </summary>
    public void Contribute(ReportWriter w)
    {
        var l10n = SceneObject.Runtime.Localisation;
        // Hidden pages and windows count too: every term the interface can show.
        var terms = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in SceneObject.Runtime.Objects)
            foreach (var c in o.Components)
            {
                if (c is LocalizedLabel l) terms.Add(l.term);
                else if (c is LocalizedDropdown d) foreach (var t in d.Terms) terms.Add(t);
            }
        int missing = 0;
        foreach (var t in terms)
            for (int lang = 0; lang < Localisation.SupportedCodes.Count; lang++)
                if (string.IsNullOrEmpty(l10n.Lookup(t, lang))) { missing++; break; }
        w.BeginGroup("menus");
        w.Bool("open", IsMenuActive);
        w.Number("page", (long)CurrentPage);
        w.Number("language", (long)l10n.CurrentIndex);
        w.Number("terms", (long)terms.Count);
        w.Number("missingTexts", (long)missing);
        w.Number("openings", (long)openings);
        w.Number("pauseButtonToggles", (long)(pauseButton?.toggles ?? 0));
        // The window sizes offered, and how many display modes the monitor reported.
        w.Number("windowSizes", (long)resolutions.Count);
        w.String("windowSizesFrom", sizesFrom);
        w.Number("monitorModes", (long)SceneObject.Runtime.Rendering.Display.MonitorModes.Count);
        w.Number("rigTravelWhileOpen", Math.Round(rigTravelWhileOpen, 4));
        if (mixer != null)
        {
            w.BeginGroup("mixer");
            foreach (var name in new[] { GameMixer.SfxParameter, GameMixer.AmbienceParameter, GameMixer.MusicParameter, GameMixer.VoiceParameter })
                if (mixer.GetFloat(name, out float v)) w.Number(name, Math.Round(v, 4));
            w.Number("sfxGain", Math.Round(mixer.EffectiveGain(mixer.FindGroup(GameMixer.SfxGroup)), 4));
            w.EndGroup();
        }
        w.EndGroup();
    }

    public void startStreaming() { }
    public void stopStreaming() { }

    /// <summary>Offers the text of the share label to the platform's share sheet (on the desktop, the clipboard).</summary>
    public void shareURL() => Summit.ios_sharesheet.show(URLText?.Text ?? "");

    public void showLeaderboards() => gcManager?.showLeaderboards();
}
