using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Zorvik;

namespace Quarrivel.Game.Content;

/// <summary>
/// The first scene, "Start": the publisher manager, which opens the analytics session and hands over
/// to the climb after 0.3 s, under a plain dark camera so the first frames are not garbage.
/// </summary>
public static class StartScene
{
    public static void Register(SceneRegistry registry) => registry.Register(ZorvikManager.StartSceneName, rt => Build(rt));

    public static ZorvikManager Build(Runtime rt)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.BackgroundColor = new Color(0.02f, 0.02f, 0.03f);
        var o = new SceneObject("ZorvikManager");
        return (ZorvikManager)o.AddComponent(new ZorvikManager());
    }
}
