using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Desktop.Rendering;

/// <summary>The presentation systems both hosts share, added after input so the interface sees this frame's pointer.</summary>
public static class HostSystems
{
    /// <summary>
    /// The headless host draws nothing but runs the cameras' render hooks the same way; its screen is
    /// <c>--size</c> or the default window size at the standard density, so scenes lay out as in a window.
    /// </summary>
    public static void AddHeadless(Runtime runtime, int? width = null, int? height = null)
    {
        runtime.Rendering.Display.ReportWindow(width ?? Display.DefaultWidth, height ?? Display.DefaultHeight, Display.StandardDpi, fullScreen: false);
        runtime.AddSystem(new UiSystem());
        runtime.AddSystem(new HeadlessRenderSystem());
    }
}
