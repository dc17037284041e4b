/*
 * Tests the mobile manager's start-up, the governor that raises or lowers cloud quality by frame
 * rate, and the switches between display modes, then a few small quality components. Start-up and
 * mode tests build a MobileFixture, call StartUp to run real frames until the manager is ready,
 * and read the results from the scene objects, the static Screen and QualitySettings, and the
 * stored preference. Governor tests skip the start-up: they set the manager's fields by hand and
 * feed made-up values to Govern or Measure. Scene objects are created without naming a runtime, so
 * a Runtime has to exist before them.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Tests.Narration;
using static Quarrivel.Game.Mobile.MobileManager;

namespace Quarrivel.Game.Tests.Mobile;

/// <summary>
/// A small scene holding everything the device manager acts on: a main and a background camera (fog
/// renderer, post effect), the three cloud volumes and their surrogate, emitters, a detail group, the
/// four mode indicators. The manager's start-up runs over real frames.
/// </summary>
sealed class MobileFixture
{
    public readonly Runtime Rt = new();
    public readonly MobileManager Mm;
    public readonly Camera Main, Background;
    public readonly VolumetricFogRenderer Fog;
    public readonly PostProcessingEffect Post;
    public readonly CloudVolume Cumulus, Stratus, Space;
    public readonly SceneObject Surrogate;
    public readonly ParticleEmitter Snow, Sparks;
    public readonly SceneObject[] Indicators;

    /// <summary>
    /// Memory size and stored mode are set here because the manager reads them during start-up,
    /// which only begins with the first frame. With storedMode null the preference key stays
    /// absent, which is what makes a run count as a first start. A null profiles list means the
    /// shipped ones.
    /// </summary>
    public MobileFixture(int memoryMB = 8192, int? storedMode = null, List<MobileQualitySettings>? profiles = null)
    {
        Rt.Application.SystemMemoryMB = memoryMB;
        if (storedMode is int m) Rt.Prefs.SetInt(DisplayModeKey, m);
        var mainObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Main = mainObj.AddComponent<Camera>();
        mainObj.AddComponent(new ScreenFader());
        var bkg = new SceneObject("Background Camera") { Tag = "BackgroundCamera" };
        Background = bkg.AddComponent<Camera>();
        Fog = bkg.AddComponent<VolumetricFogRenderer>();
        Post = bkg.AddComponent<PostProcessingEffect>();
        Cumulus = Cloud("Cumulus"); Stratus = Cloud("Stratus"); Space = Cloud("Space");
        Surrogate = new SceneObject("CloudSurrogate") { Tag = "CloudSurrogate" };
        Snow = new SceneObject("Snow") { Tag = "SnowParticles" }.AddComponent<ParticleEmitter>();
        Sparks = new SceneObject("Sparks") { Tag = "SparkParticles" }.AddComponent<ParticleEmitter>();
        // Collision starts switched on so that the start-up test can tell that the manager
        // switched it off.
        Sparks.CollisionEnabled = true;
        // The order follows the numeric values of DisplayMode (Beautiful 0, SixtyFrames 1,
        // BatterySaver 2, Streaming 3), so that ShownIndicator can be compared directly with the
        // stored mode number.
        Indicators = new[] { new SceneObject("Pretty"), new SceneObject("Sixty"), new SceneObject("Battery"), new SceneObject("Streaming") };
        // The manager is added last, when the tagged cameras, clouds and emitters it acts on
        // already exist.
        Mm = (MobileManager)new SceneObject("MobileManager") { Tag = "MobileManager" }.AddComponent(new MobileManager
        {
            AllMobileQualitySettings = profiles ?? MobileProfiles.Build(),
            PrettyButton = Indicators[0], SixtyFPSButton = Indicators[1], BatterySaverButton = Indicators[2], StreamingButton = Indicators[3],
        });
    }

    /// <summary>
    /// The name doubles as the tag, so each volume can be found by either.
    /// </summary>
    static CloudVolume Cloud(string name) => new SceneObject(name) { Tag = name }.AddComponent<CloudVolume>();

    /// <summary>
    /// Gives the manager at most 30 frames, half a second of game time, to become ready, and fails
    /// the test here if it does not, so that later assertions never judge a half-started scene.
    /// </summary>
    public void StartUp()
    {
        for (int i = 0; i < 30 && !Mm.Ready; i++) Rt.RunFrame(1 / 60.0);
        Assert.True(Mm.Ready);
        Frames(3); // the clouds' routine shows them over two frame ends
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Rt.RunFrame(1 / 60.0); }

    /// <summary>
    /// CloudsShown and CloudsHidden are not opposites. With one cloud still active, or with the
    /// surrogate left on, both can be false, so a test that wants the clouds gone has to assert
    /// CloudsHidden and not just the absence of CloudsShown. The surrogate counts only for hiding.
    /// </summary>
    public bool CloudsShown => Cumulus.SceneObject.ActiveSelf && Stratus.SceneObject.ActiveSelf && Space.SceneObject.ActiveSelf && Fog.Enabled;
    public bool CloudsHidden => !Cumulus.SceneObject.ActiveSelf && !Stratus.SceneObject.ActiveSelf && !Space.SceneObject.ActiveSelf && !Fog.Enabled && !Surrogate.ActiveSelf;
    /// <summary>
    /// The "is var i" pattern matches whatever FindIndex returns and only serves to name it. The
    /// result is the active indicator's index, or -1 when none or more than one is active, so two
    /// lit indicators fail a comparison just as an unlit row does.
    /// </summary>
    public int ShownIndicator => Array.FindIndex(Indicators, o => o.ActiveSelf) is var i && Indicators.Count(o => o.ActiveSelf) == 1 ? i : -1;
}

public class StartUpTests
{
    /// <summary>
    /// Expected values are worked out from the profile the manager picked, through the same static
    /// conversions (DownsampleOf, IterationsOf, BlurSizeOf), so retuning a profile does not break
    /// them. The particle count, grain and vignetting are fixed numbers and have to be updated with
    /// the manager.
    /// </summary>
    [Fact]
    public void The_start_up_applies_the_high_profile_to_clouds_effect_particles_and_cameras()
    {
        var f = new MobileFixture(8192);
        f.StartUp();
        var p = f.Mm.origSettings;
        Assert.Equal(iOSDeviceNames.AndroidHigh, p.DeviceName);
        Assert.Equal(DownsampleOf(p.CloudDownsample), f.Fog.Downsample);
        // IterationsOf gives no value for a disabled profile, so Value would throw here if the
        // high profile lost its clouds.
        Assert.Equal(IterationsOf(p.CloudIterations)!.Value, (f.Cumulus.Iterations, f.Stratus.Iterations, f.Space.Iterations));
        Assert.True(f.Cumulus.InScattering && f.Stratus.DirectionalLighting);
        Assert.True(f.CloudsShown);
        Assert.True(f.Surrogate.ActiveSelf);
        Assert.Equal(1000, f.Snow.MaxParticles);
        Assert.False(f.Sparks.CollisionEnabled);
        Assert.Equal(CameraClear.DepthOnly, f.Main.ClearFlags);
        Assert.True(f.Post.Enabled && f.Post.DepthOfField);
        Assert.Equal(BlurSizeOf(p.Scale), f.Post.BlurSize, 3);
        Assert.Equal(0.012f, f.Post.GrainIntensity, 4); // Beautiful's switch re-applies the grain at a tenth of the start-up's
        Assert.Equal(0.671f, f.Post.VignettingIntensity, 3);
    }

    [Fact]
    public void A_profile_without_clouds_keeps_them_hidden_and_the_governor_idle()
    {
        var profiles = MobileProfiles.Build();
        // The profile list is indexed by the device name's enum value, so its order has to match
        // iOSDeviceNames. The change is made before the fixture is built, because the start-up
        // reads the profile.
        profiles[(int)iOSDeviceNames.AndroidHigh].CloudIterations = MobileCloudIterations.Disabled;
        var f = new MobileFixture(8192, profiles: profiles);
        f.StartUp();
        Assert.True(f.CloudsHidden);
        Assert.False(f.Cumulus.InScattering);
        f.Mm.qs.CloudDownsample = MobileRayMCloudDownsample.Six;
        // The calls lie a second apart, so each one closes a half-second period holding a single
        // frame, about 2 fps. A hundred such readings are well past the 31 that would lower the
        // clouds, yet neither the working downsample nor the count may move.
        for (int i = 0; i < 100; i++) f.Mm.Measure(10f + i);
        Assert.Equal(MobileRayMCloudDownsample.Six, f.Mm.qs.CloudDownsample);
        Assert.Equal(0, f.Mm.hysteresis);
    }

    /// <summary>
    /// Follows the warm-up frame by frame: each tree is shown alone at the player's position on
    /// layer 0, then gets its own place and layer back. The trees stand at x = 0, 10 and 20 while
    /// the player is at (3, 4), so a tree that was not moved, or not returned, shows up.
    /// </summary>
    [Fact]
    public void Every_tree_is_shown_for_one_frame_at_the_player_and_goes_back()
    {
        var rt = new MobileFixture();
        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(3, 4, 0);
        var trees = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var t = new SceneObject(i == 1 ? "Broadleaf (1)" : "Tree" + i) { Layer = MobileManager.TreeLayer };
            new SceneObject("Leaves", t.Transform) { Layer = MobileManager.TreeLayer };
            t.Transform.Position = new Vector3(10 * i, 0, 0);
            trees.Add(t);
        }
        // The list is handed over before the first frame, since the warm-up walks it during
        // start-up.
        rt.Mm.Trees = trees;
        var seen = new List<(int Frame, string[] Active)>();
        for (int frame = 0; frame < 12 && !rt.Mm.Ready; frame++)
        {
            rt.Rt.RunFrame(1 / 60.0);
            seen.Add((frame, trees.Where(t => t.ActiveSelf).Select(t => t.Name).ToArray()));
            // This branch could be skipped without notice, but the later comparison of names
            // requires the second tree to have been seen alone, which is the same condition, so a
            // passing test has run these two checks.
            if (trees[1].ActiveSelf && trees.Count(t => t.ActiveSelf) == 1)
            {
                Assert.Equal(new Vector3(3, 4, 0), trees[1].Transform.Position);
                Assert.Equal(0, trees[1].Layer);
            }
        }
        Assert.True(rt.Mm.Ready);
        // One tree at a time while warming up, each once.
        var single = seen.Where(s => s.Active.Length == 1).Select(s => s.Active[0]).Distinct().ToArray();
        // The comparison is ordered, so the trees must also have been shown in the order of the
        // list.
        Assert.Equal(trees.Select(t => t.Name), single);
        Assert.All(trees, t => Assert.True(t.ActiveSelf));
        for (int i = 0; i < 3; i++) Assert.Equal(new Vector3(10 * i, 0, 0), trees[i].Transform.Position);
        Assert.Equal(MobileManager.TreeLayer, trees[1].Layer);
        // The child is checked too, because restoring only the root's layer would leave the leaves
        // on the wrong one.
        Assert.Equal(MobileManager.TreeLayer, trees[1].Transform.GetChild(0).SceneObject.Layer);
    }

    /// <summary>
    /// The name can decide the level by itself: Deadtree is expected at level 0 and
    /// Broadleaf_Desktop at level 2. Pine shows the profile's part, with Medium depth of field
    /// giving level 1 and Low giving level 2.
    /// </summary>
    [Theory]
    [InlineData("Broadleaf_Desktop", MobileDOF.Off, 2)]
    [InlineData("Deadtree", MobileDOF.High, 0)]
    [InlineData("Pine", MobileDOF.Medium, 1)]
    [InlineData("Pine", MobileDOF.Low, 2)]
    public void Tree_detail_follows_the_name_and_the_profile(string name, MobileDOF dof, int level)
    {
        var f = new MobileFixture();
        var g = new SceneObject(name).AddComponent<LodGroup>();
        var levels = Enumerable.Range(0, 3).Select(i => new SceneObject(name + i, g.Transform).AddComponent<MeshRenderer>()).ToArray();
        g.SetLevels(new Renderer[] { levels[0] }, new Renderer[] { levels[1] }, new Renderer[] { levels[2] });
        var profiles = f.Mm.AllMobileQualitySettings;
        // The depth of field is changed in the manager's own list before profile 3 is applied, and
        // the call is made directly, without a start-up, so only this profile has touched the
        // group.
        profiles[3].DOF = dof;
        f.Mm.SetNewQualitySettings(3);
        Assert.Equal(level, g.CurrentLevel);
        // Exactly one renderer may stay enabled; a second one would draw the tree twice.
        for (int i = 0; i < 3; i++) Assert.Equal(i == level, levels[i].Enabled);
    }
}

public class GovernorTests
{
    /// <summary>A manager in Beautiful whose profile allows clouds, its working level at <paramref name="start"/>.</summary>
    static MobileManager Governed(MobileCloudIterations start, MobileRayMCloudDownsample ds, MobileCloudIterations orig = MobileCloudIterations.TwentyFiveTwentyFiveTwenty,
        MobileRayMCloudDownsample origDs = MobileRayMCloudDownsample.Eight)
    {
        // The instance is not kept: creating it is enough to give the scene object below a
        // runtime. No frame is run, so the counters still hold their initial values when the test
        // begins.
        new Runtime();
        var mm = new SceneObject("MobileManager").AddComponent<MobileManager>();
        // origSettings is the ceiling that upward steps may reach and qs is the working level the
        // governor changes. They are separate objects here, so lowering one leaves the other
        // alone.
        mm.origSettings = new MobileQualitySettings { CloudIterations = orig, CloudDownsample = origDs };
        mm.qs = new MobileQualitySettings { CloudIterations = start, CloudDownsample = ds };
        mm.myDisplayMode = DisplayMode.Beautiful;
        return mm;
    }

    /// <summary>
    /// Passes readings straight to Govern, one judgement per call, without the half-second frame
    /// counting in Measure.
    /// </summary>
    static void Feed(MobileManager mm, int count, float fps) { for (int i = 0; i < count; i++) mm.Govern(fps); }

    /// <summary>
    /// Each poor reading takes one from the count. Thirty leave it at -30, which is still
    /// tolerated; the next makes -31 and triggers the step, after which the count starts again from
    /// 0. The value 29 is used because it is the highest whole rate still counted as poor.
    /// </summary>
    [Fact]
    public void Thirty_one_poor_measurements_in_a_row_lower_the_clouds_one_step()
    {
        var mm = Governed(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight);
        Feed(mm, 30, 29f);
        Assert.Equal(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, mm.qs.CloudIterations);
        Feed(mm, 1, 20f);
        Assert.Equal(MobileCloudIterations.TwentyTwentyFifteen, mm.qs.CloudIterations);
        Assert.Equal(MobileRayMCloudDownsample.Ten, mm.qs.CloudDownsample);
        Assert.Equal(0, mm.hysteresis);
        Assert.False(mm.maxedOut);
    }

    /// <summary>
    /// The count goes -30, -29, -30, -31: one good reading costs two more poor ones before the
    /// step, but does not wipe out the earlier thirty.
    /// </summary>
    [Fact]
    public void A_good_measurement_among_poor_ones_only_moves_the_count_back_one()
    {
        var mm = Governed(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight);
        Feed(mm, 30, 10f);
        Feed(mm, 1, 60f);
        Assert.Equal(-29, mm.hysteresis);
        Feed(mm, 1, 10f);
        Assert.Equal(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, mm.qs.CloudIterations);
        Feed(mm, 1, 10f);
        Assert.Equal(MobileCloudIterations.TwentyTwentyFifteen, mm.qs.CloudIterations);
    }

    /// <summary>
    /// The count has to exceed thresholdMax, which starts at 8 and doubles with each step, to 16
    /// and then 32. So the ninth good reading raises the first step and the seventeenth after it
    /// the second, making it slower to climb each time. The second step reaches the profile's own
    /// level, which sets maxedOut.
    /// </summary>
    [Fact]
    public void Upward_steps_need_nine_then_seventeen_good_measurements()
    {
        var mm = Governed(MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Twelve);
        Feed(mm, 8, 60f);
        Assert.Equal(MobileCloudIterations.FifteenFifteenFifteen, mm.qs.CloudIterations);
        Feed(mm, 1, 30f);
        Assert.Equal(MobileCloudIterations.TwentyTwentyFifteen, mm.qs.CloudIterations);
        Assert.Equal(MobileRayMCloudDownsample.Ten, mm.qs.CloudDownsample);
        Assert.Equal(16, mm.thresholdMax);
        Feed(mm, 16, 60f);
        Assert.Equal(MobileCloudIterations.TwentyTwentyFifteen, mm.qs.CloudIterations);
        Feed(mm, 1, 60f);
        Assert.Equal(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, mm.qs.CloudIterations);
        Assert.Equal(MobileRayMCloudDownsample.Eight, mm.qs.CloudDownsample);
        Assert.True(mm.maxedOut);
        Assert.Equal(32, mm.thresholdMax);
        Feed(mm, 500, 60f);
        Assert.Equal(0, mm.hysteresis); // further good measurements are ignored
    }

    /// <summary>
    /// The ninth reading passes the threshold of 8, but the working level already equals the
    /// profile's, so nothing is raised. The manager only notes maxedOut and still doubles the
    /// threshold to 16.
    /// </summary>
    [Fact]
    public void At_the_profiles_level_from_the_start_nine_good_measurements_only_max_out()
    {
        var mm = Governed(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight);
        Feed(mm, 9, 60f);
        Assert.Equal(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, mm.qs.CloudIterations);
        Assert.True(mm.maxedOut);
        Assert.Equal(16, mm.thresholdMax);
    }

    /// <summary>
    /// Below TenTenTen there is only Disabled, so 31 poor readings switch the clouds off, while the
    /// downsample moves one step of its own from Ten to Twelve. With minedOut set, another hundred
    /// poor readings no longer move the count.
    /// </summary>
    [Fact]
    public void At_the_lowest_level_poor_measurements_change_nothing()
    {
        var mm = Governed(MobileCloudIterations.TenTenTen, MobileRayMCloudDownsample.Ten);
        Feed(mm, 31, 5f);
        Assert.Equal(MobileCloudIterations.Disabled, mm.qs.CloudIterations);
        Assert.Equal(MobileRayMCloudDownsample.Twelve, mm.qs.CloudDownsample);
        Assert.True(mm.minedOut);
        Feed(mm, 100, 5f);
        Assert.Equal(0, mm.hysteresis);
    }

    [Theory]
    [InlineData(DisplayMode.SixtyFrames, 10f)]
    [InlineData(DisplayMode.BatterySaver, 10f)]
    [InlineData(DisplayMode.Streaming, 10f)]
    [InlineData(DisplayMode.Beautiful, 4f)] // the first five seconds are not judged
    public void The_governor_measures_but_leaves_the_clouds_outside_Beautiful_and_early_on(DisplayMode mode, float startAt)
    {
        var mm = Governed(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight);
        mm.myDisplayMode = mode;
        // Places the end of the current counting period at the start time, so the first period
        // closes within the loop's first pass.
        mm.m_FpsNextPeriod = startAt;
        float t = startAt;
        // Six frames per half second: 12 fps, far below 29.
        for (int period = 0; period < (mode == DisplayMode.Beautiful ? 1 : 40); period++)
        {
            for (int k = 0; k < 5; k++) mm.Measure(t);
            t += 0.5f;
            mm.Measure(t + 0.001f);
        }
        // Shows that measuring did take place, so that the unchanged count below is not just the
        // result of Measure never closing a period.
        Assert.True(mm.m_CurrentFps > 0);
        Assert.Equal(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, mm.qs.CloudIterations);
        Assert.Equal(0, mm.hysteresis);
    }

    /// <summary>
    /// Fourteen calls before the boundary and the one that crosses it make 15 frames in half a
    /// second, hence 30 fps. The next boundary is 10.5 and not 10.51: it moves on from the old
    /// boundary, so a late frame does not shift the periods.
    /// </summary>
    [Fact]
    public void Frames_are_counted_per_half_second()
    {
        var mm = Governed(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight);
        mm.m_FpsNextPeriod = 10f;
        for (int i = 0; i < 14; i++) mm.Measure(9.9f);
        Assert.Equal(0f, mm.m_CurrentFps);
        mm.Measure(10.01f);
        Assert.Equal(30f, mm.m_CurrentFps);
        Assert.Equal(10.5f, mm.m_FpsNextPeriod);
        Assert.Equal(1, mm.hysteresis); // 29 or less is poor; 30 counts as good
    }
}

public class DisplayModeTests
{
    [Theory]
    [InlineData(DisplayMode.Beautiful, 60, 4, true, 0)]
    [InlineData(DisplayMode.SixtyFrames, 60, 2, false, 1)]
    [InlineData(DisplayMode.BatterySaver, 30, 0, false, 2)]
    public void Each_mode_sets_its_column_of_the_table(DisplayMode mode, int fps, int level, bool effects, int stored)
    {
        var f = new MobileFixture(8192);
        f.StartUp();
        // Set to a value no mode uses, so that the later 0 must come from the switch.
        Screen.VSyncCount = 1;
        switch (mode)
        {
            // With 8192 MB the start-up already ends in Beautiful, so the test leaves it first and
            // comes back, which makes BeautifulOn do a real change.
            case DisplayMode.Beautiful: f.Mm.SixtyFramesOn(); f.Mm.BeautifulOn(); break;
            case DisplayMode.SixtyFrames: f.Mm.SixtyFramesOn(); break;
            case DisplayMode.BatterySaver: f.Mm.BatterySaverOn(); break;
        }
        // Bringing the clouds back takes a routine over several frames, so they are only judged
        // after three.
        f.Frames(3);
        Assert.Equal(mode, f.Mm.myDisplayMode);
        Assert.Equal(fps, Screen.TargetFrameRate);
        Assert.Equal(level, QualitySettings.Level);
        Assert.Equal(0, Screen.VSyncCount);
        Assert.Equal(effects, f.Post.Enabled);
        Assert.Equal(effects, f.CloudsShown);
        if (!effects) Assert.True(f.CloudsHidden);
        Assert.Equal(stored, f.Rt.Prefs.GetInt(DisplayModeKey));
        Assert.Equal(stored, f.ShownIndicator);
    }

    /// <summary>
    /// The boundaries themselves are not pinned, only one size for each outcome: 8192 MB, 4096 MB
    /// and 2048 MB. The choice has to be written to the preferences even though the player pressed
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(8192, 34, DisplayMode.Beautiful)]
    [InlineData(4096, 25, DisplayMode.SixtyFrames)]
    [InlineData(2048, 34, DisplayMode.BatterySaver)]
    public void A_first_start_lets_the_memory_decide_and_remembers_the_choice(int memory, int api, DisplayMode expected)
    {
        var f = new MobileFixture(memory);
        using var log = new LogCapture(f.Rt);
        f.Rt.Application.AndroidApiLevel = api;
        f.StartUp();
        Assert.Equal(expected, f.Mm.myDisplayMode);
        Assert.Equal((int)expected, f.Rt.Prefs.GetInt(DisplayModeKey));
        Assert.Contains(log.Lines, l => l.Text == "[MobileManager] systemMemorySize = " + memory);
        if (expected == DisplayMode.BatterySaver) Assert.Equal(30, Screen.TargetFrameRate);
    }

    /// <summary>
    /// Seven is no DisplayMode value. Because the key exists, memory is not consulted, and because
    /// no mode matches, nothing is applied: the frame rate of 45 and the stored 7 survive and no
    /// indicator lights up.
    /// </summary>
    [Fact]
    public void A_stored_mode_seven_applies_nothing_and_the_governor_still_runs()
    {
        var f = new MobileFixture(2048, storedMode: 7);
        using var log = new LogCapture(f.Rt);
        f.Rt.MakeCurrent();
        Screen.TargetFrameRate = 45; // as authored
        f.StartUp();
        Assert.Equal(DisplayMode.Beautiful, f.Mm.myDisplayMode);
        Assert.Equal(45, Screen.TargetFrameRate);
        Assert.Equal(7, f.Rt.Prefs.GetInt(DisplayModeKey));
        Assert.Equal(-1, f.ShownIndicator);
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("[MobileManager] systemMemorySize"));
        // Memory 2048 chose the low profile, which has no clouds: give the governor a cloudy one to judge.
        f.Mm.origSettings.CloudIterations = MobileCloudIterations.TenTenTen;
        f.Mm.qs.CloudIterations = MobileCloudIterations.TenTenTen;
        f.Mm.m_FpsNextPeriod = 10f;
        // Each pass adds two frames to a half-second period, about 4 fps, and 31 passes give the
        // 31 poor judgements a step needs. The working level is the lowest one with clouds, so
        // that step ends at Disabled.
        for (int i = 0; i < 31; i++) { f.Mm.Measure(10f + i * 0.5f); f.Mm.Measure(10.1f + i * 0.5f); }
        Assert.Equal(MobileCloudIterations.Disabled, f.Mm.qs.CloudIterations);
    }

    /// <summary>
    /// Memory of 2048 MB would choose BatterySaver on a first start, so ending in Beautiful shows
    /// that the stored 3 was handled on its own path. The preference is rewritten to 0, so the next
    /// start is an ordinary one.
    /// </summary>
    [Fact]
    public void A_stored_streaming_mode_starts_in_Beautiful_with_a_warning()
    {
        var f = new MobileFixture(2048, storedMode: 3);
        using var log = new LogCapture(f.Rt);
        f.StartUp();
        Assert.Equal(DisplayMode.Beautiful, f.Mm.myDisplayMode);
        Assert.Equal(0, f.Rt.Prefs.GetInt(DisplayModeKey));
        Assert.Equal(1, log.Count(LogLevel.Warning, "Streaming mode at start"));
    }

    /// <summary>
    /// No frames run between the calls, so switching modes and hiding the clouds take effect at
    /// once. A second StreamingOn must not overwrite lastDisplayMode with Streaming, or
    /// StreamingOff would have nowhere to return to.
    /// </summary>
    [Fact]
    public void Streaming_remembers_the_mode_it_was_entered_from_and_locks_the_others_out()
    {
        var f = new MobileFixture(8192);
        f.StartUp();
        f.Mm.SixtyFramesOn();
        f.Mm.StreamingOn();
        f.Mm.BatterySaverOn(); // ignored while streaming
        f.Mm.StreamingOn();    // ignored: the first remembered mode stays
        f.Mm.BeautifulOn();
        Assert.Equal(DisplayMode.Streaming, f.Mm.myDisplayMode);
        Assert.Equal(DisplayMode.SixtyFrames, f.Mm.lastDisplayMode);
        Assert.Equal(3, f.Rt.Prefs.GetInt(DisplayModeKey));
        Assert.Equal(30, Screen.TargetFrameRate);
        Assert.Equal(2, QualitySettings.Level); // Streaming keeps the level it found
        Assert.True(f.CloudsHidden);
        Assert.Equal(3, f.ShownIndicator);
        f.Mm.StreamingOff();
        Assert.Equal(DisplayMode.SixtyFrames, f.Mm.myDisplayMode);
        Assert.Equal(60, Screen.TargetFrameRate);
        Assert.Equal(1, f.Rt.Prefs.GetInt(DisplayModeKey));
        Assert.Equal(1, f.ShownIndicator);
    }

    [Fact]
    public void Turning_streaming_off_without_it_warns_and_applies_the_current_mode_again()
    {
        var f = new MobileFixture(2048);
        using var log = new LogCapture(f.Rt);
        f.Rt.Application.IsEditor = true; // keeps the log on after the start-up
        f.StartUp();
        // A rate no mode uses, so reading 30 afterwards proves that BatterySaver was applied again
        // and not merely left in place.
        Screen.TargetFrameRate = 144;
        f.Mm.StreamingOff();
        // The text is matched as the manager writes it, spelling included, so both have to change
        // together.
        Assert.Equal(1, log.Count(LogLevel.Warning, "Attempting to turn of streaming before turning it on."));
        Assert.Equal(DisplayMode.BatterySaver, f.Mm.myDisplayMode);
        Assert.Equal(30, Screen.TargetFrameRate);
    }

    /// <summary>
    /// Drives the iterator by hand. Its body does not run until the first MoveNext, which shows the
    /// overlay and yields for a frame; the second performs the switch and hides the overlay. In the
    /// failing case the exception leaves through that second call, and the overlay must be hidden
    /// by then, or the player would be stuck behind it.
    /// </summary>
    [Fact]
    public void The_switch_behind_the_overlay_uncovers_the_screen_even_when_the_switch_fails()
    {
        var overlay = new SceneObject("WaitOverlay");
        overlay.SetActive(false);
        var ok = MobileManager.SwitchBehindOverlay(overlay, () => { });
        Assert.True(ok.MoveNext());
        Assert.True(overlay.ActiveSelf); // covered for a frame before the switch
        Assert.False(ok.MoveNext());
        Assert.False(overlay.ActiveSelf);
        var failing = MobileManager.SwitchBehindOverlay(overlay, () => throw new InvalidOperationException("boom"));
        failing.MoveNext();
        Assert.Throws<InvalidOperationException>(() => failing.MoveNext());
        Assert.False(overlay.ActiveSelf);
    }
}

public class CloudAndTextureQualityTests
{
    /// <summary>
    /// The downsample depends on the level alone, while the iterations also depend on the object's
    /// name: at level 4 Cumulus gets 50 and Clouds only 25, both with downsample 6.
    /// </summary>
    [Theory]
    [InlineData(0, "Cumulus", 8, 15)]
    [InlineData(2, "Stratus", 8, 30)]
    [InlineData(3, "SpaceCloud", 6, 30)]
    [InlineData(4, "Cumulus", 6, 50)]
    [InlineData(4, "Clouds", 6, 25)]
    [InlineData(5, "Stratus", 4, 40)]
    public void Quality_levels_map_to_iterations_by_name_and_to_the_downsample(int quality, string name, int downsample, int iterations)
    {
        new Runtime();
        var fog = new SceneObject("Background").AddComponent<VolumetricFogRenderer>();
        var o = new SceneObject(name);
        var cloud = o.AddComponent<CloudVolume>();
        // Sits on the same object as the cloud volume, whose iterations it sets; the fog renderer
        // belongs to another object and has to be assigned.
        var q = o.AddComponent(new SetFogQuality { fogrenderer = fog });
        q.SetQuality(quality, 6);
        Assert.Equal(downsample, fog.Downsample);
        Assert.Equal(iterations, cloud.Iterations);
    }

    [Fact]
    public void A_level_beyond_the_lists_keeps_the_count_and_no_fog_renderer_is_no_fault()
    {
        new Runtime();
        var o = new SceneObject("Cumulus");
        var cloud = o.AddComponent<CloudVolume>();
        // An arbitrary count that no level in the tests above produces, so finding it unchanged
        // means that level 9 wrote nothing.
        cloud.Iterations = 33;
        var q = o.AddComponent<SetFogQuality>();
        q.SetQuality(9, 6);
        Assert.Equal(33, cloud.Iterations);
        Assert.Null(q.fogrenderer);
    }

    [Fact]
    public void The_frame_rate_label_shows_zero_until_the_first_measurement()
    {
        var rt = new Runtime();
        var mm = new SceneObject("MobileManager").AddComponent<MobileManager>();
        // Disabled so that the manager does not measure by itself and overwrite the rate the test
        // sets below.
        mm.Enabled = false;
        var o = new SceneObject("Fps");
        var label = o.AddComponent<Quarrivel.Engine.UI.TextLabel>();
        o.AddComponent(new FillTextWithFPS { mobileManager = mm });
        for (int i = 0; i < 40; i++) rt.RunFrame(1 / 60.0);
        Assert.Equal("0", label.Text);
        mm.m_CurrentFps = 57.6f;
        // The label refreshes at intervals, so the new value is only expected after 31 frames,
        // just over half a second, and is rounded to a whole number: 57.6 becomes 58.
        for (int i = 0; i < 31; i++) rt.RunFrame(1 / 60.0);
        Assert.Equal("58", label.Text);
    }

    [Fact]
    public void The_mip_bias_sharpens_every_listed_texture()
    {
        var rt = new Runtime();
        var a = new Texture2D(4, 4); var b = new Texture2D(2, 2);
        // The braces add to the component's existing list instead of replacing it, so that list
        // has to be created by the component itself.
        new SceneObject("Bias").AddComponent(new MipmapBias { textures = { a, b } });
        rt.RunFrame(1 / 60.0);
        Assert.Equal(-1f, a.MipMapBias);
        Assert.Equal(-1f, b.MipMapBias);
    }

    [Fact]
    public void The_scaling_lists_group_the_devices_by_their_profiles_scale()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-scaling-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Assets", "Mobile"));
            // The files are created beforehand because PopulateDeviceScaling only fills existing
            // ones. Their old lines show whether it replaces the content or appends to it.
            foreach (var n in new[] { "1", "75", "50" }) File.WriteAllText(Path.Combine(dir, "Assets", "Mobile", $"DeviceScaling{n}.txt"), "stale\nlines\n");
            new Runtime();
            var mm = new SceneObject("MobileManager").AddComponent<MobileManager>();
            mm.AllMobileQualitySettings = MobileProfiles.Build();
            mm.PopulateDeviceScaling(dir);
            var one = File.ReadAllLines(Path.Combine(dir, "Assets", "Mobile", "DeviceScaling1.txt"));
            Assert.Contains("iPhone10,3", one); // iPhone X scales at one
            Assert.DoesNotContain("stale", one);
            var all = new[] { "1", "75", "50" }.SelectMany(n => File.ReadAllLines(Path.Combine(dir, "Assets", "Mobile", $"DeviceScaling{n}.txt"))).ToList();
            // Equal totals together with no duplicates mean that each device ID landed in exactly
            // one of the three files.
            Assert.Equal(DeviceIDsbyDeviceNameList.Sum(l => l.Count), all.Count);
            Assert.Equal(all.Count, all.Distinct().Count());
            File.Delete(Path.Combine(dir, "Assets", "Mobile", "DeviceScaling50.txt"));
            // Removes the temporary folder even when an assertion above has failed.
            Assert.Throws<FileNotFoundException>(() => mm.PopulateDeviceScaling(dir)); // the files must exist
        }
        finally { Directory.Delete(dir, true); }
    }
}
