/*
 * Holds a fixed table of rendering quality presets, one settings object per device name, as plain
 * code with no file or asset to load. Control runs one way: the list builder calls a small row
 * helper for each device, and the helper copies its arguments into a new settings object that goes
 * into the list in the order written. No state is kept between calls, so a caller that wants its
 * changes to a preset to last must hold on to the list it received. Nothing is computed or clamped
 * here, so changing a device's quality means editing its row.
 */
using Quarrivel.Game.Mobile;
using static Quarrivel.Game.Mobile.MobileManager;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>
/// The 25 device quality profiles, indexed by device name, as a scene editor would fill them. Only the
/// three Android entries are chosen at run time; the others serve the debug quality tour. Newer and
/// larger devices get sharper scaling, more cloud iterations and finer downsampling.
/// </summary>
public static class MobileProfiles
{
    /// <summary>
    /// Turns one table row into a settings object by copying each positional argument to the
    /// property of the same meaning, so the argument order here is what gives the columns below
    /// their meaning. Most columns have their own enum type, so a value in the wrong place fails to
    /// compile. The exception is the pair of bools, grain then vignetting, which can be swapped
    /// without any error. For example, the iPhone6s row passes false, true and so gets Grain =
    /// false and Vignetting = true. A new setting needs a parameter, an assignment and a value in
    /// each row.
    /// </summary>
    static MobileQualitySettings P(iOSDeviceNames name, MobileScale scale, MobileDOF dof, bool grain, bool vignetting,
        MobileLOD lod, MobileShadow shadow, MobileCloudIterations clouds, MobileRayMCloudDownsample downsample, MobileMaxParticles particles) =>
        new()
        {
            DeviceName = name, Scale = scale, DOF = dof, Grain = grain, Vignetting = vignetting, LOD = lod,
            ShadowQuality = shadow, CloudIterations = clouds, CloudDownsample = downsample, MaxParticles = particles,
        };

    /// <summary>
    /// Makes a new list with new settings objects on each call, so editing one result leaves later
    /// results unchanged. Each device name occurs once, and an entry's position comes only from the
    /// row order, which nothing here checks against DeviceName; code that looks up by position
    /// depends on that order. Several columns move together: DOF High, Medium, Low and Off pair
    /// with shadows High, Medium, Low and None, and particles are OneThousand for High and Medium
    /// but FiveHundred below. AndroidHigh repeats the iPhone8 values and AndroidMedium those of
    /// iPhone6s, while AndroidLow is the iPhone6 row with clouds Disabled.
    /// </summary>
    public static List<MobileQualitySettings> Build() => new()
    {
        P(iOSDeviceNames.iPhoneX, MobileScale.One, MobileDOF.High, true, true, MobileLOD.OnePtFive, MobileShadow.High, MobileCloudIterations.ThirtyThirtyFiveThirty, MobileRayMCloudDownsample.Eight, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPhone8, MobileScale.One, MobileDOF.High, true, true, MobileLOD.One, MobileShadow.High, MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPhone8Plus, MobileScale.PtSeventyFive, MobileDOF.High, true, true, MobileLOD.One, MobileShadow.High, MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPhone7, MobileScale.One, MobileDOF.Medium, true, true, MobileLOD.One, MobileShadow.Medium, MobileCloudIterations.TwentyTwentyFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPhone7Plus, MobileScale.PtSeventyFive, MobileDOF.Medium, true, true, MobileLOD.One, MobileShadow.Medium, MobileCloudIterations.TwentyTwentyFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPhone6s, MobileScale.PtSeventyFive, MobileDOF.Low, false, true, MobileLOD.PtSeven, MobileShadow.Low, MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPhone6sPlus, MobileScale.PtSeventyFive, MobileDOF.Low, false, true, MobileLOD.PtSeven, MobileShadow.Low, MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPhoneSE, MobileScale.PtSeventyFive, MobileDOF.Low, false, true, MobileLOD.PtSeven, MobileShadow.Low, MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPhone6, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtSix, MobileShadow.None, MobileCloudIterations.TenTenTen, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPhone6Plus, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtSix, MobileShadow.None, MobileCloudIterations.TenTenTen, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPhone5s, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtThree, MobileShadow.None, MobileCloudIterations.Disabled, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPadPro12gen2, MobileScale.One, MobileDOF.High, true, true, MobileLOD.OnePtFive, MobileShadow.High, MobileCloudIterations.FourtySixtyFourty, MobileRayMCloudDownsample.Six, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPadPro9, MobileScale.One, MobileDOF.High, true, true, MobileLOD.One, MobileShadow.High, MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPadPro10, MobileScale.One, MobileDOF.High, true, true, MobileLOD.OnePtFive, MobileShadow.High, MobileCloudIterations.ThirtyThirtyFiveThirty, MobileRayMCloudDownsample.Six, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPadPro12, MobileScale.PtSeventyFive, MobileDOF.High, true, true, MobileLOD.One, MobileShadow.High, MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPad5thgen, MobileScale.PtSeventyFive, MobileDOF.Medium, false, true, MobileLOD.PtSeven, MobileShadow.Medium, MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPadAir2, MobileScale.PtSeventyFive, MobileDOF.Medium, false, true, MobileLOD.PtSeven, MobileShadow.Medium, MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.iPadAir, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtSix, MobileShadow.None, MobileCloudIterations.TenTenTen, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPadMini4, MobileScale.PtSeventyFive, MobileDOF.Low, false, true, MobileLOD.PtSeven, MobileShadow.Low, MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPadMini3, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtSix, MobileShadow.None, MobileCloudIterations.TenTenTen, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPadMini2, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtThree, MobileShadow.None, MobileCloudIterations.Disabled, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.iPod6, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtThree, MobileShadow.None, MobileCloudIterations.Disabled, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.AndroidHigh, MobileScale.One, MobileDOF.High, true, true, MobileLOD.One, MobileShadow.High, MobileCloudIterations.TwentyFiveTwentyFiveTwenty, MobileRayMCloudDownsample.Eight, MobileMaxParticles.OneThousand),
        P(iOSDeviceNames.AndroidMedium, MobileScale.PtSeventyFive, MobileDOF.Low, false, true, MobileLOD.PtSeven, MobileShadow.Low, MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, MobileMaxParticles.FiveHundred),
        P(iOSDeviceNames.AndroidLow, MobileScale.PtFifty, MobileDOF.Off, false, false, MobileLOD.PtSix, MobileShadow.None, MobileCloudIterations.Disabled, MobileRayMCloudDownsample.Twelve, MobileMaxParticles.FiveHundred),
    };
}
