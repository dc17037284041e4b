using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Zorvik;

namespace Quarrivel.Game.Scenes;

/// <summary>What the first scene holds.</summary>
public sealed class StartSceneParts
{
    public required ZorvikManager Manager;
    public required ZorvikNewsManager News;
    public required Camera Camera;
}

/// <summary>
/// The first scene, "Start": the publisher manager, which opens the analytics session and hands over
/// to the climb after 0.3 s, under a plain dark camera.
/// </summary>
public static class StartScene
{
    public const string Name = ZorvikManager.StartSceneName;

    public static StartSceneParts Build(Runtime rt)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = new Color(0.02f, 0.02f, 0.03f);
        var manager = new SceneObject("ZorvikManager").AddComponent(new ZorvikManager());
        // The publisher's news service lives for the run from here on.
        var news = new SceneObject("ZorvikNewsManager").AddComponent<ZorvikNewsManager>();
        return new StartSceneParts { Manager = manager, News = news, Camera = cam };
    }
}
