using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Game.Flow;

namespace Quarrivel.Game.Mobile;

/// <summary>
/// Adapts the main scene to the device: chooses its quality profile, then, over a few frames, starts
/// the scene's fade-in and raises <see cref="Ready"/>, which the hammer control waits for.
/// </summary>
public sealed class MobileManager : Component
{
    public enum iOSDeviceNames
    {
        iPhoneX, iPhone8, iPhone8Plus, iPhone7, iPhone7Plus, iPhone6s, iPhone6sPlus, iPhoneSE, iPhone6, iPhone6Plus,
        iPhone5s, iPadPro12gen2, iPadPro9, iPadPro10, iPadPro12, iPad5thgen, iPadAir2, iPadAir, iPadMini4, iPadMini3,
        iPadMini2, iPod6, AndroidHigh, AndroidMedium, AndroidLow,
    }

    public enum AndroidSpecs { Low, Medium, High }
    public enum MobileScale { PtFifty, PtSeventyFive, One, None }
    public enum MobileDOF { Off, Low, Medium, High }
    public enum MobileLOD { PtThree, PtSix, PtSeven, One, OnePtFive }
    public enum MobileShadow { None, Low, Medium, High }
    public enum MobileCloudIterations
    {
        Disabled, TenTenTen, FifteenFifteenFifteen, TwentyTwentyFifteen, TwentyFiveTwentyFiveTwenty, ThirtyThirtyFiveThirty, FourtySixtyFourty,
    }
    public enum MobileRayMCloudDownsample { Twelve, Ten, Eight, Six }
    public enum MobileMaxParticles { FiveHundred, OneThousand }
    public enum DisplayMode { Beautiful, SixtyFrames, BatterySaver, Streaming }

    /// <summary>Memory above this many MB makes a device Medium or High.</summary>
    public const int MemoryThresholdMB = 3100;
    /// <summary>An interface level above this (with enough memory) makes a device High.</summary>
    public const int ApiThreshold = 25;
    public const float fpsMeasurePeriod = 0.5f;

    /// <summary>Model identifiers of the named devices, by <see cref="iOSDeviceNames"/> value (the Android names have none).</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> DeviceIDsbyDeviceNameList = new[]
    {
        new[] { "iPhone10,3", "iPhone10,6" }, new[] { "iPhone10,1", "iPhone10,4" }, new[] { "iPhone10,2", "iPhone10,5" },
        new[] { "iPhone9,1", "iPhone9,3" }, new[] { "iPhone9,2", "iPhone9,4" }, new[] { "iPhone8,1" }, new[] { "iPhone8,2" },
        new[] { "iPhone8,4" }, new[] { "iPhone7,2" }, new[] { "iPhone7,1" }, new[] { "iPhone6,1", "iPhone6,2" },
        new[] { "iPad7,1", "iPad7,2" }, new[] { "iPad6,3", "iPad6,4" }, new[] { "iPad7,3", "iPad7,4" }, new[] { "iPad6,7", "iPad6,8" },
        new[] { "iPad6,11", "iPad6,12" }, new[] { "iPad5,3", "iPad5,4" }, new[] { "iPad4,1", "iPad4,2", "iPad4,3" },
        new[] { "iPad5,1", "iPad5,2" }, new[] { "iPad4,7", "iPad4,8", "iPad4,9" }, new[] { "iPad4,4", "iPad4,5", "iPad4,6" },
        new[] { "iPod7,1" },
    };

    public List<MobileQualitySettings> AllMobileQualitySettings = new();
    public List<string> ScalePtFifty = new(), ScalePtSeventyFive = new(), ScaleOne = new();
    public List<SceneObject> Trees = new();
    public ScreenFader? sf;
    /// <summary>The working profile; all zero (scale PtFifty) until the start-up has chosen one.</summary>
    public MobileQualitySettings qs = new();
    public MobileQualitySettings origSettings = new();
    public float m_FpsAccumulator, m_FpsNextPeriod, m_CurrentFps;
    public int hysteresis;
    public int thresholdMax = 8, thresholdMin = -30;
    public bool maxedOut, minedOut;
    public DisplayMode myDisplayMode, lastDisplayMode;
    public bool Ready;

    public static AndroidSpecs SpecFor(int memoryMB, int apiLevel) =>
        memoryMB > MemoryThresholdMB && apiLevel > ApiThreshold ? AndroidSpecs.High
        : memoryMB > MemoryThresholdMB ? AndroidSpecs.Medium
        : AndroidSpecs.Low;

    public AndroidSpecs AndroidSpec => SpecFor(App.SystemMemoryMB, AndroidBuildVersion.GetAndroidApiVersion());

    public MobileQualitySettings getMobileQualitySettings() =>
        AllMobileQualitySettings[(int)iOSDeviceNames.AndroidHigh + (2 - (int)AndroidSpec)];

    public MobileScale getDeviceScale() => qs.Scale;

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>The start-up: each stage ends by waiting one frame; the last raises <see cref="Ready"/>.</summary>
    IEnumerator StartUp()
    {
        // Stage 0: the profile.
        m_FpsNextPeriod = Time.SinceSceneLoad + fpsMeasurePeriod;
        thresholdMax = 8;
        thresholdMin = -30;
        var main = SceneObject.FindWithTag("MainCamera");
        sf ??= main?.GetComponent<ScreenFader>();
        qs = getMobileQualitySettings();
        origSettings = qs.Copy();
        yield return null;

        // Stages 1 and 2: every tree is shown once for one frame at the player's position.
        var treesOrigPos = new List<Vector3>(Trees.Count);
        var player = SceneObject.FindWithTag("Player");
        foreach (var t in Trees)
        {
            treesOrigPos.Add(t.Transform.Position);
            if (player != null) t.Transform.Position = player.Transform.Position;
            t.SetActive(false);
        }
        if (Trees.Count > 0) Trees[0].SetActive(true);
        yield return null;
        for (int i = 1; i < Trees.Count; i++)
        {
            Trees[i - 1].SetActive(false);
            Trees[i].SetActive(true);
            yield return null;
            Trees[i].Transform.Position = treesOrigPos[i];
        }
        if (Trees.Count > 0) Trees[0].Transform.Position = treesOrigPos[0];
        yield return null;

        // Stages 3 and 4 (cameras clearing depth only, clouds) have nothing to act on in this scene yet.
        yield return null;
        yield return null;

        // Stage 5.
        foreach (var t in Trees) t.SetActive(true);
        sf?.StartScene();
        Ready = true;
        // From here on the game is quiet; developers (--dev) keep their log, as the editor does.
        if (!App.IsEditor) SceneObject.Runtime.LogOutputEnabled = false;
    }
}
