/*
 * Carries one device profile's settings as plain values from the manager's table to the scene.
 */
namespace Quarrivel.Game.Mobile;

/// <summary>A device's quality profile: what the start-up applies and the frame-rate governor moves.</summary>
public sealed class MobileQualitySettings
{
    public MobileManager.iOSDeviceNames DeviceName;
    public MobileManager.MobileScale Scale;
    public MobileManager.MobileDOF DOF;
    public bool Grain;
    public bool Vignetting;
    public MobileManager.MobileLOD LOD;
    public MobileManager.MobileShadow ShadowQuality;
    /// <summary>
    /// The governor moves this with ++ and --, so the enum must stay ordered from Disabled upwards.
    /// </summary>
    public MobileManager.MobileCloudIterations CloudIterations;
    public MobileManager.MobileRayMCloudDownsample CloudDownsample;
    public MobileManager.MobileMaxParticles MaxParticles;

    /// <summary>
    /// A shallow clone is independent here because every field is a value type, so the governor's
    /// steps on the working profile leave the copy unchanged.
    /// </summary>
    public MobileQualitySettings Copy() => (MobileQualitySettings)MemberwiseClone();
}
