using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Mobile;

/// <summary>
/// Maps a quality level to a cloud volume's ray-march iterations (by the object's name) and to the
/// fog renderer's downsample factor: the lower half of the levels samples coarsest.
/// </summary>
public sealed class SetFogQuality : Component
{
    public List<int> sampleAmounts = new() { 8, 6, 4 };
    public List<int> stratusIterations = new() { 20, 30, 30, 30, 40, 40 };
    public List<int> cumulusIterations = new() { 15, 25, 30, 35, 50, 60 };
    public List<int> spaceCloudIterations = new() { 10, 20, 20, 30, 40, 40 };
    public List<int> defaultIterations = new() { 10, 15, 15, 15, 25, 25, 30 };
    /// <summary>The fog renderer to set; when none is given, the background camera's is used if there is one.</summary>
    public VolumetricFogRenderer? fogrenderer;

    public void SetQuality(int quality) => SetQuality(quality, QualitySettings.Names.Count);

    public void SetQuality(int quality, int levelCount)
    {
        fogrenderer ??= SceneObject.FindWithTag("BackgroundCamera")?.GetComponent<VolumetricFogRenderer>();
        if (fogrenderer != null)
            fogrenderer.Downsample = quality < levelCount / 2 ? sampleAmounts[0] : quality < levelCount - 1 ? sampleAmounts[1] : sampleAmounts[2];
        if (GetComponent<CloudVolume>() is { } v)
        {
            var list = Name switch
            {
                "Stratus" => stratusIterations,
                "Cumulus" => cumulusIterations,
                "SpaceCloud" => spaceCloudIterations,
                _ => defaultIterations,
            };
            // A level beyond the list keeps the count it has rather than failing mid-frame.
            if (quality >= 0 && quality < list.Count) v.Iterations = list[quality];
            else Log.Warning($"[SetFogQuality] no iteration count for quality {quality} on \"{Name}\"");
        }
    }
}

/// <summary>Sharpens a list of textures by a mip-map bias at scene start (−1: one level sharper).</summary>
public sealed class MipmapBias : Component
{
    public List<Texture2D> textures = new();
    public float bias = -1f;

    protected override void Start()
    {
        foreach (var t in textures) t.MipMapBias = bias;
    }
}

/// <summary>The pot's materials from the plain pot to the most golden; the win count picks one.</summary>
public sealed class MobileGoldPotMaterialSetter : Component
{
    public List<Material> GoldPotMaterials = new();
}

/// <summary>Shows the frame rate the device manager measured, as a whole number, refreshed twice a second.</summary>
public sealed class FillTextWithFPS : Component
{
    public MobileManager? mobileManager;
    public TextLabel? label;

    static readonly string[] Numbers = BuildNumbers();
    static string[] BuildNumbers()
    {
        var n = new string[1000];
        for (int i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    readonly Wait _halfSecond = Wait.Seconds(0.5f);

    protected override void Start()
    {
        label = GetComponent<TextLabel>();
        StartRoutine(Refresh());
    }

    IEnumerator Refresh()
    {
        while (true)
        {
            yield return _halfSecond;
            UpdateFPSLabel();
        }
    }

    public void UpdateFPSLabel()
    {
        if (label == null || mobileManager == null) return;
        int fps = (int)MathF.Round(mobileManager.m_CurrentFps);
        label.Text = fps >= 0 && fps < Numbers.Length ? Numbers[fps] : mobileManager.m_CurrentFps.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Three colours for the scene's baked light (top, middle, bottom); no behaviour.</summary>
public sealed class LightmapDefaults : Component
{
    public Color top = Color.White, middle = Color.White, bottom = Color.White;
}
