namespace Quarrivel.Engine.Rendering;

/// <summary>
/// Scene-wide lighting: exponential distance fog (factor e^(−density·distance) of the surface colour
/// kept, the rest fog colour), three-colour ambient light (sky from above, equator from the side,
/// ground from below), one directional sun, and the sky material drawn behind everything.
/// </summary>
public sealed class SceneLighting
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float FogDensity { get; set; } = 0.01f;
    public Color AmbientSkyColor { get; set; } = new(0.55f, 0.6f, 0.7f, 1f);
    public Color AmbientEquatorColor { get; set; } = new(0.4f, 0.4f, 0.4f, 1f);
    public Color AmbientGroundColor { get; set; } = new(0.2f, 0.18f, 0.16f, 1f);
    /// <summary>Direction the sunlight travels (towards the scene).</summary>
    public Vector3 SunDirection { get; set; } = new Vector3(0.3f, -0.8f, 0.5f).Normalized;
    public Color SunColor { get; set; } = new(0.6f, 0.58f, 0.5f, 1f);
    /// <summary>Drawn behind the scene by cameras that clear to the sky (shader "Sky": "_TopColor", "_MidColor", "_BottomColor").</summary>
    public Material? Skybox { get; set; }

    /// <summary>The fraction of a surface's own colour left at <paramref name="distance"/> (1 without fog).</summary>
    public float FogFactor(float distance) => Fog ? MathF.Exp(-FogDensity * MathF.Max(0f, distance)) : 1f;

    /// <summary>Ambient light for a unit normal: sky to equator above the horizon, equator to ground below.</summary>
    public Color Ambient(Vector3 normal)
    {
        float y = Mathx.Clamp(normal.Y, -1f, 1f);
        return y >= 0 ? Color.LerpUnclamped(AmbientEquatorColor, AmbientSkyColor, y)
                      : Color.LerpUnclamped(AmbientEquatorColor, AmbientGroundColor, -y);
    }
}

/// <summary>Shortcuts to the current runtime's environment, in the names scenes use.</summary>
public static class RenderSettings
{
    static SceneLighting E => RenderWorld.Current.Lighting;
    public static bool Fog { get => E.Fog; set => E.Fog = value; }
    public static Color FogColor { get => E.FogColor; set => E.FogColor = value; }
    public static float FogDensity { get => E.FogDensity; set => E.FogDensity = value; }
    public static Color AmbientSkyColor { get => E.AmbientSkyColor; set => E.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => E.AmbientEquatorColor; set => E.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => E.AmbientGroundColor; set => E.AmbientGroundColor = value; }
    public static Material? Skybox { get => E.Skybox; set => E.Skybox = value; }
}
