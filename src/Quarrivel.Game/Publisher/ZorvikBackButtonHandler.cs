using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;

namespace Zorvik;

/// <summary>
/// The back key (Escape, or a gamepad's Back): each press first closes whatever window is open in the
/// pause menu, and otherwise opens or closes the menu. Coming back from the background (a resume, or
/// the focus regained after a loss) always reopens the menu. Its static operations let other services
/// pause and unpause the game.
/// </summary>
public sealed class ZorvikBackButtonHandler : Component
{
    /// <summary>The settings manager this run found (the runtime's own state).</summary>
    sealed class Holder { public SettingsManager? Value; }

    public bool wasPaused;

    /// <summary>The cached settings manager; looked for (and cached) while there is none.</summary>
    public static SettingsManager? SettingsManager
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var h = rt.RunState<Holder>();
            if (h.Value is { IsDestroyed: false } s) return s;
            h.Value = FindSettingsManager();
            return h.Value;
        }
    }

    public static SettingsManager? FindSettingsManager()
    {
        var s = SceneObject.FindWithTag(Quarrivel.Game.Flow.SettingsManager.TagName)?.GetComponent<SettingsManager>();
        if (s == null) Log.Error("[ZorvikManager] Failed to find SettingsManager");
        return s;
    }

    public static bool IsPaused => SettingsManager is { } s && s.IsMenuActive;

    public static void Pause()
    {
        var s = SettingsManager;
        if (s != null && !s.IsMenuActive) s.ToggleMenu();
    }

    public static void Unpause()
    {
        var s = SettingsManager;
        if (s == null || !s.IsMenuActive) return;
        if (s.IsQuitConfirmationWindowOpen) s.CloseQuitConfirmationWindow();
        if (s.IsResetGameConfirmationWindowOpen) s.CloseResetGameConfirmationWindow();
        if (s.IsRatePopupWindowOpen) s.CloseRatePopupWindow();
        s.ToggleMenu();
    }

    protected override void Update()
    {
        if (Input.State.BackPressed) Back();
    }

    /// <summary>One press of the back key: exactly one of these happens.</summary>
    public static void Back()
    {
        // A creative that paused the game is the topmost window (a note that leaves the game running is not).
        if (Runtime.Current is { } rt && FindNews(rt) is { Shown.Modal: true } news) { news.CloseCreative(false); return; }
        var s = SettingsManager;
        if (s == null) return;
        // The boards' screen lies over the whole menu, its windows included.
        if (s.IsMenuActive && s.IsLeaderboardScreenOpen) s.CloseLeaderboardScreen();
        else if (s.IsMenuActive && s.IsQuitConfirmationWindowOpen) s.CloseQuitConfirmationWindow();
        else if (s.IsMenuActive && s.IsResetGameConfirmationWindowOpen) s.CloseResetGameConfirmationWindow();
        else if (s.IsMenuActive && s.IsRatePopupWindowOpen) s.CloseRatePopupWindow();
        else if (s.IsMenuActive && CloseOpenList(s)) { }
        else s.ToggleMenu();
    }

    static ZorvikNewsManager? FindNews(Runtime rt)
    {
        foreach (var o in rt.Objects)
            if (o.SurvivesSceneLoads && o.GetComponent<ZorvikNewsManager>() is { IsDestroyed: false } n) return n;
        return null;
    }

    /// <summary>An open drop-down list of the menu is a window too: the back key folds it first.</summary>
    static bool CloseOpenList(SettingsManager s)
    {
        if (s.menu == null) return false;
        bool closed = false;
        foreach (var d in s.menu.GetComponentsInChildren<UiDropdown>())
            if (d.IsOpen) { d.Hide(); closed = true; }
        return closed;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) wasPaused = true;
        else Resumed();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // A desktop window goes to the background by losing the focus.
        if (!focused) wasPaused = true;
        else Resumed();
    }

    void Resumed()
    {
        if (!wasPaused) return;
        wasPaused = false;
        Pause();
    }
}
