/*
 * Runs a small scene of sprites, meshes, a camera and an interface, and checks that some stretch
 * of frames allocates no managed memory on the test's thread. A scripted pointer feeds the input
 * system, the interface turns it into clicks and drags, and a render queue is rebuilt for the
 * camera after each frame. The closing checks prove that this work took place, since an idle scene
 * would also allocate nothing.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Engine.Tests.UI;

/// <summary>Once a scene runs, laying out the interface, handling the pointer and walking cameras allocate nothing.</summary>
public class AllocationTests
{
    sealed class Wiggle : IInputSource
    {
        public void Sample(InputState s, long frame)
        {
            // The path repeats every 12 frames, x going from 100 to 540 in steps of 40. The press
            // at 100 is let go at 180, still on the button (80 to 280), so it clicks; the press at
            // 420 lands on the slider (300 to 600) and drags it.
            s.SetPointerPosition(new Vector2(100 + frame % 12 * 40, 100));
            s.SetButton(0, frame % 4 < 2);
        }
    }

    [Fact]
    public void A_running_scene_with_an_interface_and_cameras_allocates_nothing_per_frame()
    {
        var rt = new Runtime();
        rt.AddSystem(new InputSystem(new Wiggle()));
        rt.AddSystem(new UiSystem());
        rt.AddSystem(new HeadlessRenderSystem());
        rt.Rendering.Display.ReportWindow(1280, 720, 0, false);
        var camObj = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        for (int i = 0; i < 5; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Plain(1, 1);
            s.SortingOrder = 5 - i;
            new SceneObject("m" + i).AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One, Color.White);
        }
        var canvas = UiFactory.Canvas("ui");
        var button = UiFactory.Button(canvas.Transform, "b");
        button.RectTransform.At(Vector2.Zero, new Vector2(80, 80), new Vector2(200, 60), Vector2.Zero);
        var slider = UiFactory.Slider(canvas.Transform, 0, 1, 0.5f);
        slider.RectTransform.At(Vector2.Zero, new Vector2(300, 80), new Vector2(300, 40), Vector2.Zero);
        UiFactory.Label(canvas.Transform, "text");
        var queue = new RenderQueue();
        // Warm-up frames let first-use costs, such as compiling methods and growing lists, fall
        // outside the measured windows.
        for (int i = 0; i < 30; i++) { rt.RunFrame(1 / 60.0); queue.Build(cam, rt.Rendering.Renderers); }
        int clicks = button.Clicks;
        // A per-frame allocation shows in every window; a one-off in the runtime itself (a method
        // being recompiled, say) in at most one, so one clean window of three is the test.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) { rt.RunFrame(1 / 60.0); queue.Build(cam, rt.Rendering.Renderers); }
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        // Five sprites and five meshes: the queue was filled, not skipped.
        Assert.Equal(10, queue.Opaque.Count + queue.Sorted.Count);
        Assert.True(button.Clicks > clicks, "the pointer never clicked the button");
        Assert.NotEqual(0.5f, slider.Value);
    }
}
