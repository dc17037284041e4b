/*
 * Registers the render benchmarks and holds the one that needs no window. RunRender builds a
 * runtime, a camera, a seeded crowd of renderers and a grid of controls, then calls the interface
 * system and the render queue directly so that each can be timed alone. Sweep supplies the pointer
 * through the input system, which has to run before the interface in each frame. The results leave
 * as one JSON line on standard output.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// "render-queue": the window-free part of a frame's drawing: culling and sorting 3000 renderers for
    /// one camera (a third of them in view), and laying out and pointing at a menu of 120 controls.
    /// Medians of five runs of 200 frames, bytes allocated per frame, and whether each part stays
    /// within its share of a 60 Hz frame (1 ms for the queue, 0.5 ms for the interface).
    /// </summary>
    static partial void RegisterRender()
    {
        Program.Add("render", RunWindowRender);
        Program.Add("render-queue", _ => RunRender());
        Program.Add("render-cost", RunRenderCost);
    }

    /// <summary>
    /// Input computed from the frame number alone, so the same frames always bring the same pointer
    /// and button.
    /// </summary>
    sealed class Sweep : IInputSource
    {
        public void Sample(InputState s, long frame)
        {
            // The remainders keep the pointer within 0..1279 by 0..719; frame 40 gives 1480 and
            // 920, which wrap to (200, 200).
            s.SetPointerPosition(new Vector2(frame * 37 % 1280, frame * 23 % 720));
            // Held for frames 0 to 2 of every six and released for 3 to 5, so presses and releases
            // both occur.
            s.SetButton(0, frame % 6 < 3);
        }
    }

    static int RunRender()
    {
        var rt = new Runtime();
        rt.AddSystem(new InputSystem(new Sweep()));
        var ui = rt.AddSystem(new UiSystem());
        rt.Rendering.Display.ReportWindow(Display.DefaultWidth, Display.DefaultHeight, Display.StandardDpi, false);
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 10;
        // The fixed seed gives the same scene on each launch, which keeps timings comparable.
        var rng = new Rng(7);
        var box = MeshBuilder.Box(Vector3.One, Color.White);
        for (int i = 0; i < 3000; i++)
        {
            var o = new SceneObject("r" + i);
            o.Transform.Position = new Vector3(rng.Range(-50f, 50f), rng.Range(-15f, 15f), rng.Range(0f, 30f));
            if (i % 2 == 0)
            {
                var s = o.AddComponent<SpriteRenderer>();
                s.Sprite = Sprite.Plain(1, 1);
                s.SortingOrder = rng.Range(0, 100);
            }
            else o.AddComponent<MeshRenderer>().Mesh = box;
        }
        var canvas = UiFactory.Canvas("menu");
        for (int i = 0; i < 30; i++)
        {
            // Rows are 22 apart and controls 20 high, leaving a gap of 2; the last row starts at
            // 20 + 29 * 22 = 658.
            float y = 20 + i * 22;
            UiFactory.Button(canvas.Transform, "Button " + i).RectTransform.At(Vector2.Zero, new Vector2(20, y), new Vector2(200, 20), Vector2.Zero);
            UiFactory.Slider(canvas.Transform, 0, 1, 0.5f).RectTransform.At(Vector2.Zero, new Vector2(240, y), new Vector2(300, 20), Vector2.Zero);
            UiFactory.Toggle(canvas.Transform, "Toggle " + i, i % 2 == 0).RectTransform.At(Vector2.Zero, new Vector2(560, y), new Vector2(200, 20), Vector2.Zero);
            UiFactory.Label(canvas.Transform, "Label " + i).GetComponent<UiRect>()!.At(Vector2.Zero, new Vector2(780, y), new Vector2(300, 20), Vector2.Zero);
        }
        var queue = new RenderQueue();
        var uiWorld = rt.Interface;
        var input = rt.GetSystem<InputSystem>()!;
        const int frames = 200;
        var queueMs = new List<double>();
        var uiMs = new List<double>();
        long alloc = 0;
        int drawn = 0;
        // Unmeasured frames, so first-call compilation and early buffer growth stay mostly out of
        // the figures.
        for (int i = 0; i < 20; i++) { rt.RunFrame(1 / 60.0); queue.Build(cam, rt.Rendering.Renderers); }
        for (int run = 0; run < 5; run++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double q = 0, u = 0;
            for (int f = 0; f < frames; f++)
            {
                // Runs before the first timestamp: its time is left out, but its allocations still
                // count in the byte total.
                input.BeginFrame(rt);
                long t0 = Stopwatch.GetTimestamp();
                ui.BeginFrame(rt);
                long t1 = Stopwatch.GetTimestamp();
                queue.Build(cam, rt.Rendering.Renderers);
                long t2 = Stopwatch.GetTimestamp();
                u += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                q += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            }
            // Overwritten by each run, so the printed bytes per frame come from the last run only,
            // unlike the times, which are medians over all five.
            alloc = GC.GetAllocatedBytesForCurrentThread() - bytes;
            queueMs.Add(q / frames);
            uiMs.Add(u / frames);
            drawn = queue.Opaque.Count + queue.Sorted.Count;
        }
        double qm = MedianOf(queueMs), um = MedianOf(uiMs);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"render-queue\",\"renderers\":3000,\"inView\":{drawn},\"controls\":120,\"queueMsMedian\":{qm:0.###},\"uiMsMedian\":{um:0.###},\"drawItems\":{uiWorld.DrawList.Count},\"allocBytesPerFrame\":{alloc / (double)frames:0.#},\"queueWithinTarget\":{(qm <= 1.0 ? "true" : "false")},\"uiWithinTarget\":{(um <= 0.5 ? "true" : "false")}}}"));
        // Returned whether or not the targets are met; the verdict is only in the printed flags.
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one entry; five runs give index 2, the
    /// third smallest.
    /// </summary>
    static double MedianOf(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }
}
