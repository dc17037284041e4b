using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Scenes;

/// <summary>
/// The whole mountain at once, for the level's author: the main scene with its camera pulled out to
/// frame every section from the far water to the summit wall, the fader and the camera's follow
/// switched off, fog off. Nothing else changes, so what it shows is what the climb is made of.
/// </summary>
public static class OverviewScene
{
    public const string Name = "Overview";

    public static MainSceneParts Build(Runtime rt)
    {
        var main = MainScene.Build(rt);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var p in main.Level.Pieces)
            foreach (var v in p.Outline)
            {
                // The ground reaches far below the surface; frame the climb, not its foundations.
                x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
                y1 = MathF.Max(y1, v.Y);
            }
        foreach (var s in main.Level.Spline) y0 = MathF.Min(y0, s.Position.Y - 12f);
        main.CameraControl.Enabled = false;
        main.Fader.Enabled = false;
        main.Fader.rend!.Enabled = false;
        var cam = main.Camera;
        cam.Transform.Position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, -20);
        cam.OrthographicSize = MathF.Max((y1 - y0) * 0.5f, (x1 - x0) * 0.5f / (16f / 9f)) * 1.03f;
        cam.FarClipPlane = 400f;
        cam.ClearFlags = CameraClear.SolidColor;
        new SceneObject("NoFog").AddComponent<NoFog>();
        return main;
    }

    /// <summary>Keeps the fog off (the main scene's own colour keys would turn it back on).</summary>
    sealed class NoFog : Component
    {
        protected override void LateUpdate() => RenderSettings.Fog = false;
    }
}
