using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Desktop.Rendering;
using Quarrivel.Desktop.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Content.Script;
using Quarrivel.Game.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quarrivel.Bench;

/// <summary>
/// One configuration the window render benchmark measures: the window's size and what to change on
/// the running scene before it is measured (a display mode: a rendering resolution, a quality level,
/// a full-screen pass…). Add a case to <see cref="RenderCases.All"/> to measure a new mode.
/// </summary>
/// <summary>A case: its window, a set-up run before the climb starts, and one run on the frame before it is held.</summary>
sealed record RenderCase(string Name, int Width, int Height, Action<Runtime>? Setup = null, Action<Runtime>? Hold = null);

static class RenderCases
{
    public static readonly List<RenderCase> All = new()
    {
        new("main-1280x720", 1280, 720),
        new("main-1920x1080", 1920, 1080),
        // The display modes, as the start-up applies a stored choice (Streaming starts as Beautiful
        // and is then switched on, as a player's broadcast would).
        new("beautiful-1280x720", 1280, 720, Mode(0)),
        new("sixtyframes-1280x720", 1280, 720, Mode(1)),
        new("batterysaver-1280x720", 1280, 720, Mode(2)),
        new("batterysaver-1920x1080", 1920, 1080, Mode(2)),
        new("streaming-1280x720", 1280, 720, Mode(0, streaming: true)),
        // The camera as low over the sea as it goes, the water's mirror across the bottom of the view.
        new("water-beautiful-1280x720", 1280, 720, Mode(0), OverTheSea),
        new("water-sixtyframes-1280x720", 1280, 720, Mode(1), OverTheSea),
    };

    static void OverTheSea(Runtime rt)
    {
        var parts = rt.ActiveScene.PartsAs<Quarrivel.Game.Scenes.MainSceneParts>();
        float sea = parts.Level.Water[0].Area.Y1;
        parts.CameraControl.Teleport(new Quarrivel.Engine.Vector3(-62f, sea + Quarrivel.Game.Scenes.MainScene.OrthographicSize - 2f, parts.Camera.Transform.Position.Z));
        // One frame for the scenery that follows the camera (backdrop fades, the sky's colours).
        rt.RunFrame(1.0 / 60);
        parts.CameraControl.Teleport(new Quarrivel.Engine.Vector3(-62f, sea + Quarrivel.Game.Scenes.MainScene.OrthographicSize - 2f, parts.Camera.Transform.Position.Z));
    }

    static Action<Runtime> Mode(int stored, bool streaming = false) => rt =>
    {
        rt.Prefs.SetInt(Quarrivel.Game.Mobile.MobileManager.DisplayModeKey, stored);
        if (!streaming) return;
        rt.AddSystem(new StreamingOnceReady());
    };

    /// <summary>Turns streaming on once the climb's device manager has finished its start-up (the first scene hands over to it).</summary>
    sealed class StreamingOnceReady : IFrameSystem
    {
        bool _done;
        public void EndFrame(Runtime engine)
        {
            if (_done) return;
            if (engine.FindWithTag("MobileManager")?.GetComponent<Quarrivel.Game.Mobile.MobileManager>() is not { Ready: true } mm) return;
            mm.StreamingOn();
            _done = true;
        }
    }
}

static partial class BenchRegistry
{
    /// <summary>Our frame may cost at most this much more than the same frame drawn by plain raylib calls.</summary>
    const double RenderRatioTarget = 1.2;

    /// <summary>
    /// "render": the main scene in a real window. For each case the game runs (drawing every frame)
    /// under the steered sweep until the figure is at work (hammer, dust, title), then the scene is
    /// held still and its frame drawn again and again two ways, in alternating rounds: by our renderer
    /// (queue, materials, interface layout, everything it does in a frame) and by a raw replay of the
    /// raylib calls it made for that frame, dumped once (same meshes, matrices, shaders, uniforms,
    /// glyphs) — a program with no engine behind it. Both include the swap. The medians over rounds of
    /// each side's mean frame, and of the per-round ratio, are printed with the count of pixels in which
    /// the two images differ (they should not). Needs a display at least 1920×1080:
    /// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/Quarrivel.Bench -- render</c>.
    /// Arguments: [rounds, default 9] [frames per round, default 60] [case name filter].
    /// </summary>
    static int RunWindowRender(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        int perRound = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        string? only = args.Length > 2 ? args[2] : null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 1;
        }
        var cases = RenderCases.All.Where(c => only == null || c.Name.Contains(only, StringComparison.Ordinal)).ToList();
        if (cases.Count == 0) { Console.Error.WriteLine("render: no case matches " + only); return 2; }

        string dataDir = Path.Combine(Path.GetTempPath(), "quarrivel-bench-render-" + Environment.ProcessId);
        string shots = Path.Combine(Path.GetTempPath(), "quarrivel-bench-render");
        Directory.CreateDirectory(shots);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(cases[0].Width, cases[0].Height, "Quarrivel render benchmark");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("render: no window could be opened"); return 1; }
        Raylib.SetTargetFPS(0);
        var results = new StringBuilder();
        try
        {
            foreach (var c in cases)
            {
                if (results.Length > 0) results.Append(", ");
                results.Append(MeasureCase(c, rounds, perRound, dataDir, shots));
            }
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"render\",\"rounds\":{rounds},\"framesPerRound\":{perRound},\"ratioTarget\":{RenderRatioTarget},\"cases\":[{results}]}}"));
        return 0;
    }

    /// <summary>Frames the game runs before its frame is held and measured: past the wake-up, into the drag.</summary>
    const int RenderWarmUpFrames = 900;

    static string MeasureCase(RenderCase c, int rounds, int perRound, string dataDir, string shots)
    {
        // Every case starts a fresh climb (the synthesised sounds are kept): the same spot in every mode.
        if (Directory.Exists(dataDir))
            foreach (var f in Directory.GetFiles(dataDir))
                if (!Path.GetFileName(f).StartsWith("quarrivel.log", StringComparison.Ordinal)) File.Delete(f);
        Raylib.SetWindowSize(c.Width, c.Height);
        for (int i = 0; i < 10 && (Raylib.GetRenderWidth() != c.Width || Raylib.GetRenderHeight() != c.Height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        if (Raylib.GetRenderWidth() != c.Width || Raylib.GetRenderHeight() != c.Height)
            throw new InvalidOperationException($"the window is {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, not {c.Width}x{c.Height}: is the screen large enough?");

        var options = Options.Parse(new[] { "--headless", "--data-dir", dataDir, "--seed", "7" }, out var error)
            ?? throw new InvalidOperationException(error);
        using var startup = GameStartup.Create(options, out error, out _) ?? throw new InvalidOperationException(error);
        var rt = startup.Runtime;
        rt.Background.Deterministic = true;
        rt.AddSystem(new InputSystem(new SweepDrag(() => rt.ActiveScene.PartsAs<MainSceneParts>().Rig.Root.Transform.Position)));
        rt.AddSystem(new UiSystem());
        using var font = FontAtlas.Build(FontSource.SystemDefaults, rt.Interface.Glyphs.Required.Concat(rt.Localisation.Codepoints()));
        var renderer = rt.AddSystem(new RaylibRenderer(font));
        var display = rt.Rendering.Display;
        display.ReportWindow(c.Width, c.Height, Display.StandardDpi, fullScreen: false);
        startup.Begin();
        c.Setup?.Invoke(rt);
        for (int f = 0; f < RenderWarmUpFrames; f++) rt.RunFrame(1.0 / 60);
        c.Hold?.Invoke(rt);

        // The frame, dumped once, then both sides warmed up on it.
        var dump = new FrameDump();
        renderer.RecordNextFrame(dump);
        renderer.Render(rt);
        using var raw = new RawReplay();
        for (int i = 0; i < 30; i++) { renderer.Render(rt); raw.Draw(dump); }

        var ours = new double[rounds];
        var rawMs = new double[rounds];
        var ratio = new double[rounds];
        long oursAlloc = 0;
        for (int r = 0; r < rounds; r++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++) renderer.Render(rt);
            long t1 = Stopwatch.GetTimestamp();
            oursAlloc += GC.GetAllocatedBytesForCurrentThread() - bytes;
            for (int i = 0; i < perRound; i++) raw.Draw(dump);
            long t2 = Stopwatch.GetTimestamp();
            ours[r] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / perRound;
            rawMs[r] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds / perRound;
            ratio[r] = ours[r] / rawMs[r];
        }

        // The two images of the held frame, side by side on disk, and how many pixels differ.
        string oursPng = Path.Combine(shots, c.Name + "-ours.png"), rawPng = Path.Combine(shots, c.Name + "-raw.png");
        renderer.CaptureWindow = true;
        renderer.Render(rt);
        var oursImage = renderer.TakeWindowCapture();
        var rawImage = raw.Draw(dump, capture: true);
        long differing = Differing(oursImage, rawImage);
        Raylib.ExportImage(oursImage, oursPng);
        Raylib.ExportImage(rawImage, rawPng);
        Raylib.UnloadImage(oursImage);
        Raylib.UnloadImage(rawImage);
        bool direct = renderer.DrewDirect;
        rt.RemoveSystem(renderer);
        renderer.Dispose();

        double med = Median(ratio);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"name\":\"{c.Name}\",\"size\":[{c.Width},{c.Height}],\"drawnStraightToWindow\":{(direct ? "true" : "false")},\"calls\":{dump.Calls.Count},\"meshes\":{dump.Count(FrameDump.Op.Mesh)},\"glyphs\":{dump.Count(FrameDump.Op.Glyph)},\"uniforms\":{dump.Count(FrameDump.Op.Uniform)},\"oursMsMedian\":{Median(ours):0.000},\"rawMsMedian\":{Median(rawMs):0.000},\"ratioMedian\":{med:0.000},\"ratioMin\":{ratio.Min():0.000},\"ratioMax\":{ratio.Max():0.000},\"withinTarget\":{(med <= RenderRatioTarget ? "true" : "false")},\"oursAllocBytesPerFrame\":{oursAlloc / (double)(rounds * perRound):0.#},\"pixelsDiffering\":{differing},\"images\":[\"{oursPng}\",\"{rawPng}\"]}}");
    }

    static double Median(double[] a)
    {
        var s = a.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static unsafe long Differing(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (long)Math.Max(a.Width * a.Height, b.Width * b.Height);
        var pa = (uint*)a.Data;
        var pb = (uint*)b.Data;
        long n = 0;
        for (long i = 0, count = (long)a.Width * a.Height; i < count; i++) if (pa[i] != pb[i]) n++;
        return n;
    }
}

/// <summary>
/// Draws a <see cref="FrameDump"/> with nothing but raylib calls in a flat loop: the reference our
/// renderer is measured against. It owns its two off-screen images (for dumps of frames that needed
/// them); everything else — meshes, shaders, textures, the font — is the renderer's, used as is.
/// </summary>
sealed unsafe class RawReplay : IDisposable
{
    readonly RenderTexture2D[] _images = new RenderTexture2D[2];
    int _w, _h;
    Raylib_cs.Material _material = Raylib.LoadMaterialDefault();

    /// <summary>Draws the frame; with <paramref name="capture"/>, returns the window's image before the swap.</summary>
    public Image Draw(FrameDump d, bool capture = false)
    {
        Image shot = default;
        var calls = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(d.Calls);
        fixed (byte* data = d.DataArray)
        {
            for (int i = 0; i < calls.Length; i++)
            {
                ref var c = ref calls[i];
                switch (c.Op)
                {
                    case FrameDump.Op.BeginImage:
                        Images(d.ImageWidth, d.ImageHeight);
                        Raylib.BeginTextureMode(_images[c.I0]);
                        break;
                    case FrameDump.Op.EndImage: Raylib.EndTextureMode(); break;
                    case FrameDump.Op.BeginWindow: Raylib.BeginDrawing(); break;
                    case FrameDump.Op.CopyToWindow: Gl.CopyToWindow(_images[c.I0].Id, d.ImageWidth, d.ImageHeight, d.WindowWidth, d.WindowHeight); break;
                    case FrameDump.Op.Present:
                        if (capture) { Rlgl.DrawRenderBatchActive(); shot = Raylib.LoadImageFromScreen(); }
                        Raylib.EndDrawing();
                        break;
                    case FrameDump.Op.Viewport: Rlgl.Viewport(c.I0, c.I1, c.I2, c.I3); break;
                    case FrameDump.Op.Scissor: Rlgl.EnableScissorTest(); Rlgl.Scissor(c.I0, c.I1, c.I2, c.I3); break;
                    case FrameDump.Op.ScissorOff: Rlgl.DisableScissorTest(); break;
                    case FrameDump.Op.Clear: Rlgl.ClearColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A); Rlgl.ClearScreenBuffers(); break;
                    case FrameDump.Op.ClearDepth: Gl.ClearDepth(); break;
                    case FrameDump.Op.Flush: Rlgl.DrawRenderBatchActive(); break;
                    case FrameDump.Op.DepthTest: if (c.On) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest(); break;
                    case FrameDump.Op.DepthMask: if (c.On) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); break;
                    case FrameDump.Op.ColorBlend: if (c.On) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend(); break;
                    case FrameDump.Op.BackfaceCullingOff: Rlgl.DisableBackfaceCulling(); break;
                    case FrameDump.Op.Projection: Rlgl.SetMatrixProjection(c.Matrix); break;
                    case FrameDump.Op.ModelView: Rlgl.SetMatrixModelView(c.Matrix); break;
                    case FrameDump.Op.Uniform: Raylib.SetShaderValueV(c.Shader, c.I0, data + c.I3, (ShaderUniformDataType)c.I2, c.I1); break;
                    case FrameDump.Op.Mesh:
                        _material.Shader = c.Shader;
                        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = (uint)c.I0, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        _material.Maps[(int)MaterialMapIndex.Albedo].Color = c.Color;
                        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Raylib_cs.Texture2D { Id = (uint)c.I1, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        Raylib.DrawMesh(c.Mesh, _material, c.Matrix);
                        break;
                    case FrameDump.Op.PostPass:
                        Raylib.BeginShaderMode(c.Shader);
                        Raylib.DrawTexturePro(_images[c.I0].Texture, new Rectangle(0, 0, c.I1, -c.I2), new Rectangle(0, 0, c.I1, c.I2), System.Numerics.Vector2.Zero, 0, RColor.White);
                        Raylib.EndShaderMode();
                        Rlgl.DrawRenderBatchActive();
                        break;
                    case FrameDump.Op.QuadsBegin:
                        Rlgl.CheckRenderBatchLimit(c.I0 * 4);
                        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                        Rlgl.Begin(DrawMode.Quads);
                        break;
                    case FrameDump.Op.Quad:
                        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
                        var m = c.Matrix;
                        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(m.M11, m.M12, m.M13);
                        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(m.M21, m.M22, m.M23);
                        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(m.M31, m.M32, m.M33);
                        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(m.M41, m.M42, m.M43);
                        break;
                    case FrameDump.Op.QuadsEnd: Rlgl.End(); Rlgl.SetTexture(0); break;
                    case FrameDump.Op.Glyph: Raylib.DrawTextCodepoint(c.Font, c.I0, c.Position, c.F0, c.Color); break;
                    case FrameDump.Op.Rect: Raylib.DrawRectangleRec(c.Dest, c.Color); break;
                    case FrameDump.Op.Image: Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, System.Numerics.Vector2.Zero, 0, c.Color); break;
                    case FrameDump.Op.Offscreen:
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableFramebuffer((uint)c.I0);
                        Rlgl.Viewport(0, 0, c.I1, c.I2);
                        break;
                    case FrameDump.Op.Onscreen:
                        Rlgl.DrawRenderBatchActive();
                        if (c.I0 < 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(_images[c.I0].Id);
                        break;
                    case FrameDump.Op.CopyScene:
                        Gl.Blit(c.I0 == 2 ? (uint)c.I1 : c.I0 < 0 ? 0u : _images[c.I0].Id, c.Source, (uint)c.I2, c.Dest);
                        break;
                    case FrameDump.Op.ShaderImage:
                        if (c.I0 >= 0) Raylib.BeginBlendMode((BlendMode)c.I0);
                        if (c.I1 != 0) Raylib.BeginShaderMode(c.Shader);
                        Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, System.Numerics.Vector2.Zero, 0, c.Color);
                        if (c.I1 != 0) Raylib.EndShaderMode();
                        if (c.I0 >= 0) Raylib.EndBlendMode();
                        Rlgl.DrawRenderBatchActive();
                        break;
                }
            }
        }
        return shot;
    }

    void Images(int w, int h)
    {
        if (w == _w && h == _h) return;
        Dispose();
        for (int i = 0; i < 2; i++)
        {
            _images[i] = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_images[i].Texture, TextureFilter.Bilinear);
        }
        _w = w; _h = h;
    }

    public void Dispose()
    {
        if (_w == 0) return;
        foreach (var t in _images) Raylib.UnloadRenderTexture(t);
        _w = _h = 0;
    }
}
