using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Contact;

/// <summary>
/// Recolours the world with height: every frame it finds the colour keys just above and just below
/// its own object and blends between them the sun, the three sky colours, the ambient light and the
/// fog colour; the fog thins as the climb rises. The keys' grading (exposure, saturation, contrast)
/// is blended the same way into the colour pass of <see cref="grading"/> when there is one.
/// </summary>
public sealed class FogControl : Component
{
    /// <summary>The sky dome; its material receives the sky colours (the scene's sky material does too).</summary>
    public MeshRenderer? sky;
    /// <summary>Shapes the blend: the weight of the key below at a share t of the way up to the key above.</summary>
    public Curve blendCurve = Curve.Linear(0, 0, 1, 1);
    public ColorSet[] colorSets = Array.Empty<ColorSet>();
    public Color topColor = Color.White, midColor = Color.White, bottomColor = Color.White;
    /// <summary>The camera's colour pass that receives the blended grading; none leaves the picture ungraded.</summary>
    public YPbPr? grading;
    static readonly int ExposureId = ShaderProperty.ToId("_Exposure"), SaturationId = ShaderProperty.ToId("_Saturation"), ContrastId = ShaderProperty.ToId("_Contrast");

    /// <summary>The keys around height <paramref name="y"/> and how far up between them it is.</summary>
    public readonly record struct KeyChoice(int Below, int Above, float T);

    /// <summary>
    /// The nearest key at or above <paramref name="y"/> and the nearest below it. With none above,
    /// the last key stands in at height 0; with none below, the first key at height 0.
    /// </summary>
    public static KeyChoice ChooseKeys(ReadOnlySpan<float> keyHeights, float y)
    {
        int above = keyHeights.Length - 1, below = 0;
        float aboveY = 0, belowY = 0, bestAbove = 999999f, bestBelow = -999999f;
        for (int i = 0; i < keyHeights.Length; i++)
        {
            float d = keyHeights[i] - y;
            if (d < bestAbove && d >= 0) { above = i; aboveY = keyHeights[i]; bestAbove = d; }
            else if (d < 0 && d > bestBelow) { below = i; belowY = keyHeights[i]; bestBelow = d; }
        }
        float t = (y - belowY) / (aboveY - belowY);
        // Two keys at one height (or a single key at 0 with the object there) leave no span to blend
        // over: the key above wins rather than a colour of NaNs.
        return new KeyChoice(below, above, float.IsNaN(t) ? 1f : Mathx.Clamp01(t));
    }

    /// <summary>Exponential fog density at height <paramref name="y"/>: 0.03 at the sea, thinning to 0.013 at 82 and above.</summary>
    public static float FogDensityAt(float y) => y > 82f ? 0.013f : Mathx.Lerp(0.03f, 0.013f, MathF.Abs(y) / 82f);

    public Color blendColor(Color c1, Color c2, float t)
    {
        float w = blendCurve.Evaluate(t);
        return new Color(c1.R * w + c2.R * (1 - w), c1.G * w + c2.G * (1 - w), c1.B * w + c2.B * (1 - w), 1f);
    }

    float[] _heights = Array.Empty<float>();

    protected override void Update()
    {
        if (colorSets.Length == 0) return;
        if (_heights.Length != colorSets.Length) _heights = new float[colorSets.Length];
        for (int i = 0; i < colorSets.Length; i++) _heights[i] = colorSets[i].Transform.Position.Y;
        float y = Transform.Position.Y;
        var k = ChooseKeys(_heights, y);
        var lo = colorSets[k.Below];
        var hi = colorSets[k.Above];
        var light = RenderWorld.Current.Lighting;
        light.SunColor = blendColor(lo.sun, hi.sun, k.T);
        topColor = blendColor(lo.sky.Evaluate(1f), hi.sky.Evaluate(1f), k.T);
        midColor = blendColor(lo.sky.Evaluate(0.5f), hi.sky.Evaluate(0.5f), k.T);
        bottomColor = blendColor(lo.sky.Evaluate(0f), hi.sky.Evaluate(0f), k.T);
        if (sky?.SharedMaterial is { } skyMat) WriteSky(skyMat);
        light.AmbientSkyColor = topColor * 1.2f;
        light.AmbientEquatorColor = midColor;
        light.AmbientGroundColor = bottomColor * 0.5f;
        light.FogColor = blendColor(lo.fog, hi.fog, k.T);
        light.FogDensity = FogDensityAt(y);
        if (light.Skybox is { } box && !ReferenceEquals(box, sky?.SharedMaterial)) WriteSky(box);
        if (grading?.material is { } g)
        {
            float w = blendCurve.Evaluate(k.T);
            g.SetFloat(ExposureId, lo.exposure * w + hi.exposure * (1 - w));
            g.SetFloat(SaturationId, lo.saturation * w + hi.saturation * (1 - w));
            g.SetFloat(ContrastId, lo.contrast * w + hi.contrast * (1 - w));
        }
    }

    void WriteSky(Material m)
    {
        m.SetColor(ShaderProperty.BottomColor, bottomColor);
        m.SetColor(ShaderProperty.MidColor, midColor);
        m.SetColor(ShaderProperty.TopColor, topColor);
    }
}
