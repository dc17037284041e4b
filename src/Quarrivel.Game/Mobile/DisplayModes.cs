using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Mobile;

/// <summary>
/// The display modes: Beautiful (clouds and the post effect, 60 fps, full resolution, the finest
/// quality level), SixtyFrames (no clouds or effect, 60 fps, level 2), BatterySaver (30 fps, half
/// resolution where the display is tall enough, level 0) and Streaming (entered from one of the
/// others and left back into it; 30 fps, clouds and effect off, resolution and level kept).
/// </summary>
public sealed partial class MobileManager
{
    public const string DisplayModeKey = "DisplayMode";

    /// <summary>What a mode sets; Streaming keeps the resolution and quality level it finds.</summary>
    public readonly record struct DisplayModeSettings(bool Clouds, bool PostEffect, int TargetFrameRate, float? ResolutionRatio, int? QualityLevel);

    public static DisplayModeSettings SettingsOf(DisplayMode mode) => mode switch
    {
        DisplayMode.Beautiful => new(true, true, 60, 1f, 4),
        DisplayMode.SixtyFrames => new(false, false, 60, 1f, 2),
        DisplayMode.BatterySaver => new(false, false, 30, 0.5f, 0),
        _ => new(false, false, 30, null, null),
    };

    public void BeautifulOn() => SwitchTo(DisplayMode.Beautiful);
    public void SixtyFramesOn() => SwitchTo(DisplayMode.SixtyFrames);
    public void BatterySaverOn() => SwitchTo(DisplayMode.BatterySaver);

    void SwitchTo(DisplayMode mode)
    {
        if (myDisplayMode == DisplayMode.Streaming) return;
        var s = SettingsOf(mode);
        myDisplayMode = mode;
        if (s.Clouds) ToggleClouds(true); else DisableClouds();
        TogglePostProc(s.PostEffect);
        Screen.TargetFrameRate = s.TargetFrameRate;
        StartRoutine(PlayerControl.AdjustScreenResolution(s.ResolutionRatio!.Value, SceneObject.FindFirst<PlayerControl>()));
        QualitySettings.Level = s.QualityLevel!.Value;
        Screen.VSyncCount = 0;
        Store(mode);
        ShowIndicator(mode);
    }

    public void StreamingOn()
    {
        if (myDisplayMode == DisplayMode.Streaming) return;
        lastDisplayMode = myDisplayMode;
        myDisplayMode = DisplayMode.Streaming;
        DisableClouds();
        TogglePostProc(false);
        Screen.TargetFrameRate = SettingsOf(DisplayMode.Streaming).TargetFrameRate;
        Store(DisplayMode.Streaming);
        ShowIndicator(DisplayMode.Streaming);
    }

    public void StreamingOff()
    {
        if (myDisplayMode == DisplayMode.Streaming) myDisplayMode = lastDisplayMode;
        else Log.Warning("Attempting to turn of streaming before turning it on.");
        CallSwitch(myDisplayMode);
    }

    void CallSwitch(DisplayMode mode)
    {
        switch (mode)
        {
            case DisplayMode.Beautiful: BeautifulOn(); break;
            case DisplayMode.SixtyFrames: SixtyFramesOn(); break;
            case DisplayMode.BatterySaver: BatterySaverOn(); break;
        }
    }

    /// <summary>A stored mode is applied again; a first start lets the machine's memory decide.</summary>
    void ChooseDisplayModeAtStart()
    {
        if (Prefs.HasKey(DisplayModeKey))
        {
            switch (Prefs.GetInt(DisplayModeKey))
            {
                case 0: BeautifulOn(); break;
                case 1: SixtyFramesOn(); break;
                case 2: BatterySaverOn(); break;
                case 3: Log.Warning("Streaming mode at start"); BeautifulOn(); break;
                default: break; // an unknown value applies nothing: the scene keeps its authored settings
            }
            return;
        }
        Log.Info("[MobileManager] systemMemorySize = " + App.SystemMemoryMB);
        switch (AndroidSpec)
        {
            case AndroidSpecs.High: BeautifulOn(); break;
            case AndroidSpecs.Medium: SixtyFramesOn(); break;
            default: BatterySaverOn(); break;
        }
    }

    static void Store(DisplayMode mode)
    {
        Prefs.SetInt(DisplayModeKey, (int)mode);
        Prefs.Save();
    }

    void ShowIndicator(DisplayMode mode)
    {
        PrettyButton?.SetActive(mode == DisplayMode.Beautiful);
        SixtyFPSButton?.SetActive(mode == DisplayMode.SixtyFrames);
        BatterySaverButton?.SetActive(mode == DisplayMode.BatterySaver);
        StreamingButton?.SetActive(mode == DisplayMode.Streaming);
    }

    /// <summary>
    /// The settings page's switch: covers the screen with <paramref name="overlay"/>, waits a frame so
    /// the cover is seen, runs the switch and uncovers the screen again, also when the switch throws
    /// (the failure then goes on to the caller's routine).
    /// </summary>
    public static IEnumerator SwitchBehindOverlay(SceneObject? overlay, Action switchCall)
    {
        overlay?.SetActive(true);
        yield return null;
        try { switchCall(); }
        finally { overlay?.SetActive(false); }
    }
}
