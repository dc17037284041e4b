using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Desktop.Rendering;

/// <summary>The presentation systems both hosts share, added after input so the interface sees this frame's pointer.</summary>
public static class HostSystems
{
    /// <summary>The headless host draws nothing but runs the cameras' render hooks the same way.</summary>
    public static void AddHeadless(Runtime runtime)
    {
        RenderWorld.Of(runtime).Display.ReportWindow(1280, 720, Display.StandardDpi, fullScreen: false);
        runtime.AddSystem(new UiSystem());
        runtime.AddSystem(new HeadlessRenderSystem());
    }
}
