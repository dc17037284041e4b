using Quarrivel.Engine;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Scenes;

/// <summary>What the touch test scene holds.</summary>
public sealed class ControlsTestSceneParts
{
    public required ZorvikControlsTest Readouts;
    public required Engine.Rendering.Camera Camera;
}

/// <summary>
/// The touch test scene: two readouts, the first touch's position ("no touch" without one) and the
/// screen's density; on start it logs the density, drops to a quarter of the resolution and logs it again.
/// </summary>
public static class ControlsTestScene
{
    public const string Name = "ControlsTest";

    public static ControlsTestSceneParts Build(Runtime rt)
    {
        var cam = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Engine.Rendering.Camera>();
        camera.BackgroundColor = new Color(0.12f, 0.13f, 0.16f);
        var canvas = UiFactory.Canvas("Controls canvas");
        var label = UiFactory.Label(canvas.Transform, "no touch", 48, TextAlign.MiddleCenter, "Touch");
        var dpi = UiFactory.Label(canvas.Transform, "", 32, TextAlign.MiddleCenter, "Dpi");
        dpi.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -80);
        var readouts = new SceneObject("ControlsTest").AddComponent(new ZorvikControlsTest { label = label, dpiLabel = dpi });
        return new ControlsTestSceneParts { Readouts = readouts, Camera = camera };
    }
}
