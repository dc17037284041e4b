namespace Quarrivel.Engine.Rendering;

/// <summary>
/// The sky's moving parts of one runtime (<see cref="RenderWorld.Atmosphere"/>): the cloud volumes that are switched on. The window's
/// volumetric fog renderer ray-marches them behind the scene; headless runs keep the same state.
/// </summary>
public sealed class Atmosphere
{
    internal readonly List<CloudVolume> CloudList = new();

    /// <summary>Enabled cloud volumes on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<CloudVolume> Clouds => CloudList;
}

/// <summary>
/// One cloud layer drawn by the volumetric fog renderer: a slab of noise between two heights of the
/// sky, marched with <see cref="Iterations"/> samples. In-scattering brightens it towards the sun;
/// directional lighting darkens its far side. It shows while its object is active.
/// </summary>
public sealed class CloudVolume : Component
{
    /// <summary>Light scattered towards the eye when looking towards the sun.</summary>
    public bool InScattering = true;
    /// <summary>Self-shadowing along the sun's direction (one extra sample per step).</summary>
    public bool DirectionalLighting = true;
    /// <summary>Ray-march samples through the slab; 0 draws nothing.</summary>
    public int Iterations = 20;

    /// <summary>Lower and upper edge of the slab as fractions of the view's height (0 bottom, 1 top).</summary>
    public float Bottom = 0.55f, Top = 0.85f;
    /// <summary>Share of the sky covered, 0..1.</summary>
    public float Coverage = 0.5f;
    /// <summary>Optical thickness per unit of the slab.</summary>
    public float Density = 1f;
    /// <summary>Feature size of the noise, in view heights.</summary>
    public float Scale = 0.6f;
    /// <summary>Drift in view heights per second.</summary>
    public float Drift = 0.004f;
    /// <summary>How far behind the play plane the layer lies: 0 moves with the world, 1 with the camera.</summary>
    public float ParallaxDistance = 0.97f;
    public Color Tint = Color.White;
    /// <summary>The band of camera heights (world y) in which the layer shows; it fades over 20 units beyond.</summary>
    public float AltitudeMin = float.NegativeInfinity, AltitudeMax = float.PositiveInfinity;

    protected internal override void OnEnable() => SceneObject.Runtime.Rendering.Atmosphere.CloudList.Add(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Rendering.Atmosphere.CloudList.Remove(this);
}

/// <summary>
/// On a camera: draws the cloud volumes behind what that camera renders, into an image
/// <see cref="Downsample"/> times smaller in each direction, scaled up. Disabled, it draws nothing.
/// </summary>
public sealed class VolumetricFogRenderer : Component
{
    /// <summary>The cloud image is this many times smaller than the screen in each direction (at least 1).</summary>
    public int Downsample = 8;
}

/// <summary>
/// On a camera: depth of field (a blur of what that camera drew, by <see cref="BlurSize"/>), then,
/// over the finished frame, film grain and vignetting. Disabled, it does nothing.
/// </summary>
public sealed class PostProcessingEffect : Component
{
    public bool DepthOfField = true;
    /// <summary>Blur radius in hundredths of the screen's height.</summary>
    public float BlurSize = 0.636f;
    public float GrainIntensity;
    public float VignettingIntensity;

    /// <summary>How many times the effect was set up again (the window rebuilds its passes then).</summary>
    public int Initialisations { get; private set; }

    /// <summary>Applies the values set since the last call (the passes are rebuilt on the next frame).</summary>
    public void Reinitialize() => Initialisations++;
}

/// <summary>
/// Detail levels of one object: level 0 the finest. <see cref="ForceLOD"/> shows one level's renderers
/// and hides the others'; −1 lets the group choose (its finest level).
/// </summary>
public sealed class LodGroup : Component
{
    readonly List<Renderer[]> _levels = new();

    public int LodCount => _levels.Count;
    /// <summary>The level shown, or −1 before any was chosen.</summary>
    public int CurrentLevel { get; private set; } = -1;
    public int ForcedLevel { get; private set; } = -1;

    public void SetLevels(params Renderer[][] levels)
    {
        _levels.Clear();
        _levels.AddRange(levels);
        Show(ForcedLevel);
    }

    public IReadOnlyList<Renderer> Level(int i) => _levels[i];

    /// <summary>Shows level <paramref name="index"/> (clamped to the levels there are); −1 returns to the finest.</summary>
    public void ForceLOD(int index)
    {
        ForcedLevel = index;
        Show(index);
    }

    void Show(int index)
    {
        if (_levels.Count == 0) { CurrentLevel = -1; return; }
        int shown = index < 0 ? 0 : Math.Min(index, _levels.Count - 1);
        for (int l = 0; l < _levels.Count; l++)
            foreach (var r in _levels[l]) r.Enabled = l == shown;
        CurrentLevel = shown;
    }
}

/// <summary>Whether a renderer picks up reflections of its surroundings (the sky, on the desktop).</summary>
public enum ReflectionProbeUsage { Off, BlendProbes }
