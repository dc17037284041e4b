/*
 * Tests how the device manager picks a quality profile and brings the game up. The profile tests
 * set memory and interface level on a fresh Runtime and ask the manager directly, without running
 * a frame. The start-up tests add a camera with a fader and a manager holding the profile table,
 * then run frames until Ready. Settings belong to the Runtime that is current on the thread, so
 * each test creates its own before the scene objects.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Mobile;
using static Quarrivel.Game.Mobile.MobileManager;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Tests.Shared;

namespace Quarrivel.Game.Tests.Mobile;

// The device queries are process-wide settings; these tests change them one at a time.
public class MobileManagerTests
{
    /// <summary>
    /// Memory is tested first: up to 3100 MB the tier is Low even at level 34. From 3101 MB the
    /// level decides, with 26 and above giving High and 25 giving Medium.
    /// </summary>
    [Theory]
    [InlineData(4096, 28, AndroidSpecs.High, iOSDeviceNames.AndroidHigh)]
    [InlineData(4096, 25, AndroidSpecs.Medium, iOSDeviceNames.AndroidMedium)]
    [InlineData(3100, 28, AndroidSpecs.Low, iOSDeviceNames.AndroidLow)]
    [InlineData(3101, 26, AndroidSpecs.High, iOSDeviceNames.AndroidHigh)]
    [InlineData(2048, 34, AndroidSpecs.Low, iOSDeviceNames.AndroidLow)]
    public void The_profile_follows_memory_and_interface_level(int memory, int api, AndroidSpecs tier, iOSDeviceNames profile)
    {
        var rt = new Runtime();
        rt.Application.SystemMemoryMB = memory;
        rt.Application.AndroidApiLevel = api;
        var mm = new SceneObject("MobileManager").AddComponent<MobileManager>();
        mm.AllMobileQualitySettings = MobileProfiles.Build();
        Assert.Equal(tier, mm.AndroidSpec);
        Assert.Equal(profile, mm.getMobileQualitySettings().DeviceName);
    }

    /// <summary>
    /// Profiles are looked up by the numeric value of the device name, so a row out of place would
    /// hand a device the wrong settings. The identifier lists cover only values 0 to 21, which
    /// leaves the last three of the 25 profiles without one.
    /// </summary>
    [Fact]
    public void The_profile_table_has_one_entry_per_device_name_in_order()
    {
        var table = MobileProfiles.Build();
        Assert.Equal(25, table.Count);
        for (int i = 0; i < table.Count; i++) Assert.Equal((iOSDeviceNames)i, table[i].DeviceName);
        Assert.Equal(22, DeviceIDsbyDeviceNameList.Count);
        Assert.Equal(new[] { "iPhone10,3", "iPhone10,6" }, DeviceIDsbyDeviceNameList[0]);
        Assert.Equal(new[] { "iPod7,1" }, DeviceIDsbyDeviceNameList[21]);
    }

    [Fact]
    public void The_desktop_answers_as_a_modern_device_unless_told_otherwise()
    {
        var rt = new Runtime();
        Assert.Equal(34, AndroidBuildVersion.GetAndroidApiVersion());
        Assert.Equal("14", AndroidBuildVersion.GetAndroidVersionString());
        rt.Application.AndroidRelease = "8.1";
        Assert.Equal("8.1", AndroidBuildVersion.GetAndroidVersionString());
        new Runtime(); // another run, now current on this thread, answers for itself
        Assert.Equal("14", AndroidBuildVersion.GetAndroidVersionString());
        // A raw query of a platform field has no answer on the desktop and must throw, while the
        // version functions above fall back to the run's settings.
        Assert.Throws<InvalidOperationException>(() => AndroidBuildVersion.GetStatic<int>("android.os.Build", "SDK_INT"));
    }

    [Fact]
    public void The_start_up_chooses_the_profile_fades_in_and_then_is_ready()
    {
        {
            var rt = new Runtime();
            rt.Application.SystemMemoryMB = 8192;
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            var fader = cam.AddComponent(new ScreenFader());
            var mm = new SceneObject("MobileManager") { Tag = "MobileManager" }
                .AddComponent(new MobileManager { AllMobileQualitySettings = MobileProfiles.Build() });
            Assert.Equal(MobileScale.PtFifty, mm.getDeviceScale()); // all-zero profile before the start-up
            rt.RunFrame(1 / 60.0);
            // The profile is chosen within the first frame, but Ready must come later. Callers
            // that wait for Ready therefore find the profile already set.
            Assert.False(mm.Ready);
            Assert.Equal(iOSDeviceNames.AndroidHigh, mm.qs.DeviceName);
            // The active settings must be a separate object from the ones kept as the original, so
            // that changing one leaves the other as it was.
            Assert.NotSame(mm.qs, mm.origSettings);
            Assert.Equal(mm.qs.Scale, mm.getDeviceScale());
            int frames = 1;
            // The frame limit turns a start-up that never finishes into a failed check instead of
            // an endless loop.
            while (!mm.Ready && frames < 20) { rt.RunFrame(1 / 60.0); frames++; }
            Assert.True(mm.Ready);
            Assert.True(fader.fadingIn);
            Assert.False(rt.LogOutputEnabled);   // the game is quiet once it has started
        }
    }

    /// <summary>
    /// The same start-up as above, but marked as running in the editor. The log output must then
    /// survive the point where the game otherwise switches it off.
    /// </summary>
    [Fact]
    public void Developers_keep_their_log_after_the_start_up()
    {
        var rt = new Runtime();
        rt.Application.IsEditor = true;
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent(new ScreenFader());
        var mm = new SceneObject("MobileManager") { Tag = "MobileManager" }
            .AddComponent(new MobileManager { AllMobileQualitySettings = MobileProfiles.Build() });
        rt.RunUntil("the device manager is ready", () => mm.Ready, 20);
        Assert.True(rt.LogOutputEnabled);
    }

    /// <summary>
    /// With 8192 MB and the default interface level the manager wants entry 22, which neither table
    /// has. The missing profile must be logged with the number of entries found and must not keep
    /// the fade in or Ready from happening.
    /// </summary>
    [Theory]
    // entries in the authored table (the device's class needs entry 22): the start-up still ends ready
    [InlineData(3)]
    [InlineData(0)]
    public void A_short_profile_table_is_reported_and_the_start_up_still_ends_ready(int entries)
    {
        var rt = new Runtime();
        // Opened before the manager exists, so an error logged at any point of the start-up is
        // captured.
        using var log = new LogCapture(rt);
        rt.Application.SystemMemoryMB = 8192;
        var fader = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent(new ScreenFader());
        var mm = new SceneObject("MobileManager") { Tag = "MobileManager" }
            .AddComponent(new MobileManager { AllMobileQualitySettings = MobileProfiles.Build().Take(entries).ToList() });
        for (int i = 0; i < 20 && !mm.Ready; i++) rt.RunFrame(1 / 60.0);
        Assert.True(mm.Ready);
        Assert.True(fader.fadingIn);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("[MobileManager] the quality profile table has " + entries, StringComparison.Ordinal));
    }
}
