using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;

namespace Quarrivel.Game.Mobile;

/// <summary>
/// Adapts the main scene to the device: chooses its quality profile and applies it (clouds, the
/// background's post effect, tree detail, particle limits, reflections), shows every tree once,
/// picks the display mode, starts the fade-in and raises <see cref="Ready"/>, which the hammer
/// control waits for. While the game runs it counts frames and, in the Beautiful mode, lowers or
/// restores the clouds step by step so the frame rate holds.
/// </summary>
public sealed partial class MobileManager : Component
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
    /// <summary>The layer trees named "(1)" draw on outside their warm-up frame.</summary>
    public const int TreeLayer = 20;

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
    /// <summary>Display-mode indicators: exactly the current mode's is shown.</summary>
    public SceneObject? PrettyButton, SixtyFPSButton, BatterySaverButton, StreamingButton;
    public List<SceneObject> Trees = new();

    public Camera? mainCam, bkgCam, BatCam, TreeCam, UICam;
    public MeshRenderer? player, hammer, pot;
    public CloudVolume? Cumulus, Stratus, Space;
    public SceneObject? cloudSurrogate;
    public VolumetricFogRenderer? fvr;
    public PostProcessingEffect? postEffect;
    public ParticleEmitter? SpaceParticles, SnowParticles, WaterParticles, DebrisParticles, SparkParticles;
    public Canvas? canvas;
    public UiRect? rect;
    public ScreenFader? sf;

    /// <summary>The working profile; all zero (scale PtFifty) until the start-up has chosen one.</summary>
    public MobileQualitySettings qs = new();
    /// <summary>The profile as chosen at start; never changed afterwards.</summary>
    public MobileQualitySettings origSettings = new();
    public float m_FpsAccumulator, m_FpsNextPeriod, m_CurrentFps;
    public int hysteresis;
    public int thresholdMax = 8, thresholdMin = -30;
    public bool maxedOut, minedOut;
    public DisplayMode myDisplayMode, lastDisplayMode;
    public bool Ready;
    public List<Vector3> TreesOrigPos = new();

    public static AndroidSpecs SpecFor(int memoryMB, int apiLevel) =>
        memoryMB > MemoryThresholdMB && apiLevel > ApiThreshold ? AndroidSpecs.High
        : memoryMB > MemoryThresholdMB ? AndroidSpecs.Medium
        : AndroidSpecs.Low;

    /// <summary>The device's class from the machine's real memory and the platform's interface level.</summary>
    public AndroidSpecs AndroidSpec => SpecFor(App.SystemMemoryMB, AndroidBuildVersion.GetAndroidApiVersion());

    /// <summary>
    /// The profile of this device's class. A table too short to hold it (authored content) must not
    /// stop the start-up, which would leave a black screen and dead input: the error is logged and
    /// the table's last profile serves, or the all-default one when the table is empty.
    /// </summary>
    public MobileQualitySettings getMobileQualitySettings()
    {
        int wanted = (int)iOSDeviceNames.AndroidHigh + (2 - (int)AndroidSpec);
        if (wanted < AllMobileQualitySettings.Count) return AllMobileQualitySettings[wanted];
        Log.Error($"[MobileManager] the quality profile table has {AllMobileQualitySettings.Count} entries, none for {(iOSDeviceNames)wanted}; using "
                  + (AllMobileQualitySettings.Count > 0 ? "its last" : "the default profile"));
        return AllMobileQualitySettings.Count > 0 ? AllMobileQualitySettings[^1] : new MobileQualitySettings { DeviceName = (iOSDeviceNames)wanted };
    }

    public MobileScale getDeviceScale() => qs.Scale;

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>The start-up: each stage ends by waiting one frame; the last raises <see cref="Ready"/>.</summary>
    IEnumerator StartUp()
    {
        // Stage 0: find what the profile acts on, choose the profile and apply it.
        m_FpsNextPeriod = Time.SinceSceneLoad + fpsMeasurePeriod;
        thresholdMax = 8;
        thresholdMin = -30;
        BatCam = CameraTagged("BatCam");
        TreeCam = CameraTagged("TreeCam");
        UICam = CameraTagged("UICam");
        mainCam = CameraTagged("MainCamera");
        bkgCam = CameraTagged("BackgroundCamera");
        Cumulus = SceneObject.FindWithTag("Cumulus")?.GetComponent<CloudVolume>();
        Stratus = SceneObject.FindWithTag("Stratus")?.GetComponent<CloudVolume>();
        Space = SceneObject.FindWithTag("Space")?.GetComponent<CloudVolume>();
        cloudSurrogate = SceneObject.FindWithTag("CloudSurrogate");
        DisableClouds();

        sf ??= mainCam?.GetComponent<ScreenFader>() ?? SceneObject.FindWithTag("MainCamera")?.GetComponent<ScreenFader>();
        canvas = SceneObject.FindWithTag("Canvas")?.GetComponent<Canvas>();
        player = SceneObject.FindWithTag("PlayerMesh")?.GetComponentInChildren<MeshRenderer>();
        pot = SceneObject.FindWithTag("PotMesh")?.GetComponentInChildren<MeshRenderer>();
        hammer = SceneObject.FindWithTag("HammerMesh")?.GetComponentInChildren<MeshRenderer>();
        SpaceParticles = Emitter("SpaceParticles");
        SnowParticles = Emitter("SnowParticles");
        WaterParticles = Emitter("WaterParticles");
        DebrisParticles = Emitter("DebrisParticles");
        SparkParticles = Emitter("SparkParticles");
        postEffect = bkgCam?.GetComponent<PostProcessingEffect>();

        if (canvas != null)
        {
            Transform.SetParent(canvas.Transform, keepWorld: false);
            rect = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }

        qs = getMobileQualitySettings();
        origSettings = qs.Copy();

        SetTreeDetail(qs.DOF);
        fvr = bkgCam?.GetComponent<VolumetricFogRenderer>();
        if (fvr != null) fvr.Downsample = DownsampleOf(qs.CloudDownsample);
        ApplyCloudVolumes(qs);
        ApplyParticlesAndReflections(qs);

        if (postEffect != null)
        {
            postEffect.BlurSize = BlurSizeOf(qs.Scale);
            postEffect.GrainIntensity = qs.Grain ? 0.12f : 0f;
            postEffect.VignettingIntensity = qs.Vignetting ? 0.671f : 0f;
            postEffect.Enabled = qs.DOF != MobileDOF.Off;
            postEffect.DepthOfField = qs.DOF != MobileDOF.Off;
            postEffect.Reinitialize();
        }
        yield return null;

        // Stage 1: the tree warm-up begins; every tree waits, hidden, at the player's position.
        TreesOrigPos.Clear();
        foreach (var t in Trees) TreesOrigPos.Add(t.Transform.Position);
        var playerObj = SceneObject.FindWithTag("Player");
        foreach (var t in Trees)
        {
            if (t.Name.Contains("(1)")) SetLayerWithChildren(t, 0);
            if (playerObj != null) t.Transform.Position = playerObj.Transform.Position;
            t.SetActive(false);
        }
        if (Trees.Count > 0) Trees[0].SetActive(true);
        yield return null;

        // Stage 2: each tree is drawn for exactly one frame, so its first real frame costs nothing extra.
        for (int i = 1; i < Trees.Count; i++)
        {
            Trees[i - 1].SetActive(false);
            Trees[i].SetActive(true);
            yield return null;
            if (Trees[i].Name.Contains("(1)")) SetLayerWithChildren(Trees[i], TreeLayer);
            Trees[i].Transform.Position = TreesOrigPos[i];
        }
        if (Trees.Count > 0) Trees[0].Transform.Position = TreesOrigPos[0];
        yield return null;

        // Stage 3: the cameras over the background draw onto it.
        foreach (var c in new[] { BatCam, TreeCam, UICam, mainCam })
            if (c != null) c.ClearFlags = CameraClear.DepthOnly;
        yield return null;

        // Stage 4.
        if (qs.CloudIterations != MobileCloudIterations.Disabled) ToggleClouds(true);
        yield return null;

        // Stage 5.
        ChooseDisplayModeAtStart();
        foreach (var t in Trees) t.SetActive(true);
        sf?.StartScene();
        Ready = true;
        if (!App.IsEditor) SceneObject.SendMessage("InitializeGameCenter", requireReceiver: false);
        // From here on the game is quiet; developers (--dev) keep their log, as the editor does.
        if (!App.IsEditor) SceneObject.Runtime.LogOutputEnabled = false;
    }

    static Camera? CameraTagged(string tag) => SceneObject.FindWithTag(tag)?.GetComponent<Camera>();
    static ParticleEmitter? Emitter(string tag) => SceneObject.FindWithTag(tag)?.GetComponent<ParticleEmitter>();

    static void SetLayerWithChildren(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) c.SceneObject.Layer = layer;
    }

    public static int DownsampleOf(MobileRayMCloudDownsample d) => d switch
    {
        MobileRayMCloudDownsample.Twelve => 12,
        MobileRayMCloudDownsample.Ten => 10,
        MobileRayMCloudDownsample.Eight => 8,
        _ => 6,
    };

    public static float BlurSizeOf(MobileScale s) => s switch
    {
        MobileScale.PtFifty => 0.318f,
        MobileScale.PtSeventyFive => 0.477f,
        MobileScale.One => 0.636f,
        _ => 1.272f,
    };

    /// <summary>Iteration counts (Cumulus, Stratus, Space) of a cloud setting; null for <c>Disabled</c>.</summary>
    public static (int Cumulus, int Stratus, int Space)? IterationsOf(MobileCloudIterations c) => c switch
    {
        MobileCloudIterations.TenTenTen => (10, 10, 10),
        MobileCloudIterations.FifteenFifteenFifteen => (15, 15, 15),
        MobileCloudIterations.TwentyTwentyFifteen => (20, 20, 15),
        MobileCloudIterations.TwentyFiveTwentyFiveTwenty => (25, 25, 20),
        MobileCloudIterations.ThirtyThirtyFiveThirty => (30, 35, 30),
        MobileCloudIterations.FourtySixtyFourty => (40, 60, 40),
        _ => null,
    };

    /// <summary>Tree detail: the broadleaf tree at level 2, the dead tree at 0, the rest by the profile's depth of field.</summary>
    void SetTreeDetail(MobileDOF dof)
    {
        foreach (var g in SceneObject.FindAll<LodGroup>())
        {
            int level = g.Name switch
            {
                "Broadleaf_Desktop" => 2,
                "Deadtree" => 0,
                _ => dof is MobileDOF.Medium or MobileDOF.High ? 1 : 2,
            };
            g.ForceLOD(level);
        }
    }

    void ApplyCloudVolumes(MobileQualitySettings p)
    {
        var it = IterationsOf(p.CloudIterations);
        Apply(Cumulus, it?.Cumulus);
        Apply(Stratus, it?.Stratus);
        Apply(Space, it?.Space);

        static void Apply(CloudVolume? v, int? count)
        {
            if (v == null) return;
            v.InScattering = count != null;
            v.DirectionalLighting = count != null;
            if (count is int n) v.Iterations = n;
        }
    }

    void ApplyParticlesAndReflections(MobileQualitySettings p)
    {
        int max = p.MaxParticles == MobileMaxParticles.OneThousand ? 1000 : 500;
        if (SnowParticles != null) SnowParticles.MaxParticles = max;
        if (SpaceParticles != null) SpaceParticles.MaxParticles = max;
        foreach (var e in new[] { WaterParticles, DebrisParticles, SparkParticles })
            if (e != null) e.CollisionEnabled = false;
        foreach (var r in SceneObject.FindAll<MeshRenderer>()) r.ReflectionProbeUsage = ReflectionProbeUsage.Off;
        foreach (var r in new[] { player, pot, hammer })
            if (r != null) r.ReflectionProbeUsage = ReflectionProbeUsage.BlendProbes;
    }

    // ---- clouds and the post effect -----------------------------------------------------------

    public void ToggleClouds(bool enabled)
    {
        if (!enabled || origSettings.CloudIterations == MobileCloudIterations.Disabled) { DisableClouds(); return; }
        // Already all on: the routine would change nothing, so the governor's steps cost no garbage.
        if (CloudsShown) return;
        StartRoutine(EnableClouds());
    }

    /// <summary>The surrogate, every volume there is and their renderer are all on.</summary>
    bool CloudsShown =>
        (cloudSurrogate == null || cloudSurrogate.ActiveSelf)
        && (Cumulus == null || Cumulus.SceneObject.ActiveSelf) && (Stratus == null || Stratus.SceneObject.ActiveSelf) && (Space == null || Space.SceneObject.ActiveSelf)
        && (bkgCam?.GetComponent<VolumetricFogRenderer>() is not { } r || r.Enabled);

    /// <summary>The surrogate first, then the volumes, then their renderer, a frame's end apart, so the sky never shows empty while they load.</summary>
    public IEnumerator EnableClouds()
    {
        cloudSurrogate?.SetActive(true);
        yield return Wait.EndOfFrame;
        Cumulus?.SceneObject.SetActive(true);
        Stratus?.SceneObject.SetActive(true);
        Space?.SceneObject.SetActive(true);
        yield return Wait.EndOfFrame;
        if (bkgCam?.GetComponent<VolumetricFogRenderer>() is { } r) r.Enabled = true;
    }

    public void DisableClouds()
    {
        Cumulus?.SceneObject.SetActive(false);
        Stratus?.SceneObject.SetActive(false);
        Space?.SceneObject.SetActive(false);
        cloudSurrogate?.SetActive(false);
        if (bkgCam?.GetComponent<VolumetricFogRenderer>() is { } r) r.Enabled = false;
    }

    public void TogglePostProc(bool enabled)
    {
        if (postEffect == null) return;
        if (!enabled) { postEffect.Enabled = false; return; }
        postEffect.Enabled = true;
        postEffect.DepthOfField = origSettings.DOF != MobileDOF.Off;
        postEffect.GrainIntensity = origSettings.Grain ? 0.012f : 0f;
        postEffect.VignettingIntensity = origSettings.Vignetting ? 0.671f : 0f;
        postEffect.Reinitialize();
    }

    public void RefreshCloudSettings()
    {
        ApplyCloudVolumes(qs);
        fvr ??= bkgCam?.GetComponent<VolumetricFogRenderer>();
        if (fvr != null) fvr.Downsample = DownsampleOf(qs.CloudDownsample);
        ToggleClouds(true);
    }

    /// <summary>Applies profile <paramref name="SettingsInt"/> to the scene for the quality tour; the working profile stays.</summary>
    public void SetNewQualitySettings(int SettingsInt)
    {
        var p = AllMobileQualitySettings[SettingsInt];
        if (postEffect != null)
        {
            postEffect.DepthOfField = p.DOF != MobileDOF.Off;
            postEffect.GrainIntensity = p.Grain ? 0.099f : 0f;
            postEffect.VignettingIntensity = p.Vignetting ? 0.671f : 0f;
        }
        SetTreeDetail(p.DOF);
        ApplyCloudVolumes(p);
        QualitySettings.Level = (int)p.LOD;
        fvr = bkgCam?.GetComponent<VolumetricFogRenderer>();
        if (fvr != null) fvr.Downsample = DownsampleOf(p.CloudDownsample);
        ApplyParticlesAndReflections(p);
        postEffect?.Reinitialize();
    }

    /// <summary>
    /// The authoring tool that writes the device scaling lists: each named device's identifiers go
    /// to the list of its profile's scale. The files must already exist; each is rewritten.
    /// </summary>
    public void PopulateDeviceScaling(string assetsFolder = ".")
    {
        ScalePtFifty.Clear(); ScalePtSeventyFive.Clear(); ScaleOne.Clear();
        for (int i = 0; i < DeviceIDsbyDeviceNameList.Count && i < AllMobileQualitySettings.Count; i++)
        {
            var list = AllMobileQualitySettings[i].Scale switch
            {
                MobileScale.PtFifty => ScalePtFifty,
                MobileScale.PtSeventyFive => ScalePtSeventyFive,
                MobileScale.One => ScaleOne,
                _ => null,
            };
            list?.AddRange(DeviceIDsbyDeviceNameList[i]);
        }
        Write("Assets/Mobile/DeviceScaling1.txt", ScaleOne);
        Write("Assets/Mobile/DeviceScaling75.txt", ScalePtSeventyFive);
        Write("Assets/Mobile/DeviceScaling50.txt", ScalePtFifty);

        void Write(string relative, List<string> ids)
        {
            var path = Path.Combine(assetsFolder, relative);
            using var f = new FileStream(path, FileMode.Truncate, FileAccess.Write);
            using var w = new StreamWriter(f);
            foreach (var id in ids) w.WriteLine(id);
        }
    }

    // ---- the frame-rate governor --------------------------------------------------------------

    protected override void Update() => Measure(Time.SinceSceneLoad);

    /// <summary>Counts this frame; every half second takes a measurement and, in Beautiful, steers the clouds.</summary>
    public void Measure(float sinceSceneLoad)
    {
        m_FpsAccumulator += 1;
        if (sinceSceneLoad <= m_FpsNextPeriod) return;
        m_CurrentFps = m_FpsAccumulator * 2f;
        m_FpsAccumulator = 0;
        m_FpsNextPeriod += fpsMeasurePeriod;
        if (sinceSceneLoad < 5f || myDisplayMode != DisplayMode.Beautiful || origSettings.CloudIterations == MobileCloudIterations.Disabled)
            return;
        Govern(m_CurrentFps);
    }

    /// <summary>One measurement's effect on the cloud quality (the hysteresis of the governor).</summary>
    public void Govern(float fps)
    {
        if (fps <= 29f)
        {
            if (minedOut) return;
            if (hysteresis > 0) hysteresis = 0;
            hysteresis -= 1;
            if (hysteresis < thresholdMin)
            {
                if (qs.CloudIterations > MobileCloudIterations.Disabled) qs.CloudIterations--;
                if (qs.CloudDownsample > MobileRayMCloudDownsample.Twelve) qs.CloudDownsample--;
                minedOut = qs.CloudIterations == MobileCloudIterations.Disabled && qs.CloudDownsample == MobileRayMCloudDownsample.Twelve;
                RefreshCloudSettings();
                maxedOut = false;
                hysteresis = 0;
            }
        }
        else
        {
            if (maxedOut) return;
            hysteresis += 1;
            if (hysteresis > thresholdMax)
            {
                if (thresholdMax >= 15360 && qs.CloudIterations == MobileCloudIterations.Disabled) return;
                thresholdMax *= 2;
                if (qs.CloudIterations != origSettings.CloudIterations) qs.CloudIterations++;
                if (qs.CloudDownsample != origSettings.CloudDownsample) qs.CloudDownsample++;
                maxedOut = qs.CloudIterations == origSettings.CloudIterations && qs.CloudDownsample == origSettings.CloudDownsample;
                RefreshCloudSettings();
                minedOut = false;
                hysteresis = 0;
            }
        }
    }
}
