using System.Numerics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarrivel.Desktop.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Raylib_cs;
using ECamera = Quarrivel.Engine.Rendering.Camera;
using EColor = Quarrivel.Engine.Color;
using EMaterial = Quarrivel.Engine.Rendering.Material;
using EMesh = Quarrivel.Engine.Rendering.Mesh;
using ETexture = Quarrivel.Engine.Rendering.Texture2D;
using EVector4 = Quarrivel.Engine.Vector4;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// Draws the runtime's cameras, renderers and interface. Per camera: before hook, clear, sky, opaque
/// meshes, then sprites and sorted meshes, the camera's full-screen pass, after hook. The interface
/// goes on top. When the rendering resolution is the window's and no camera has a full-screen pass,
/// everything is drawn straight into the window's back buffer; otherwise into an image of the
/// rendering resolution, which is then copied (and scaled) to the window by a framebuffer blit.
/// Only created once a window exists: every call here needs the GL context.
/// </summary>
sealed unsafe partial class RaylibRenderer : IFrameSystem, IReportContributor, IDisposable
{
    int IFrameSystem.Order => SystemOrder.Render;
    sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version = -1, WeightsVersion = -1;
        public Engine.Vector3[]? Deformed;
        public bool Valid;
    }

    readonly ShaderLibrary _shaders;
    FontAtlas _font;
    readonly UiPainter _ui;
    readonly RenderQueue _queue = new();
    readonly ConditionalWeakTable<MeshRenderer, GpuMesh> _deformed = new();
    readonly HashSet<string> _warned = new();
    // GPU copies of meshes and textures, freed once the engine object they copy is collected
    // (a reloaded scene builds new meshes; the old buffers must not pile up).
    readonly List<(WeakReference Owner, GpuMesh Gpu)> _meshes = new();
    readonly List<(WeakReference Owner, Raylib_cs.Texture2D Texture)> _textures = new();
    const int SweepEveryFrames = 600;
    readonly Action<RaylibRenderer, ECamera> _drawCamera = static (self, cam) => self.DrawCamera(cam);

    /// <summary>The physics world's debug shapes, drawn over the main camera's picture while the world draws into them.</summary>
    public PhysicsDebugLines PhysicsLines { get; } = new();
    Raylib_cs.Material _material;
    RMesh _quad;
    RenderTexture2D _target, _scratch;
    // Which of the two images _target is (they swap after a post pass), for the frame dump.
    int _targetIndex;
    int _tw, _th;
    int _imageW, _imageH;
    bool _direct, _lastDirect;
    Image _shot;
    bool _haveShot;
    FrameDump? _dump, _dumpNext;
    Runtime? _runtime;

    public RaylibRenderer(FontAtlas font)
    {
        _shaders = ShaderLibrary.Load();
        // A program compiled mid-frame, on its first use, gets the scene's values of the camera drawing.
        _shaders.Compiled += p => { if (_sceneCamera != null && _sceneLight != null) SetSceneUniforms(p, _sceneCamera, _sceneLight); };
        _font = font;
        _font.Upload();
        _ui = new UiPainter(_font, Texture);
        _material = Raylib.LoadMaterialDefault();
        _quad = BuildQuad();
    }

    public long FramesDrawn { get; private set; }
    /// <summary>Frames drawn with no off-screen image (the rest went through one and a blit).</summary>
    public long FramesStraightToWindow { get; private set; }
    /// <summary>The size drawn at in the last frame (the rendering resolution).</summary>
    public int TargetWidth => _tw;
    public int TargetHeight => _th;
    /// <summary>Whether the last frame was drawn straight into the window, with no off-screen image.</summary>
    public bool DrewDirect => _lastDirect;

    /// <summary>
    /// Set by the host when <c>--screenshot</c> was asked for: a frame drawn straight into the window
    /// keeps a copy of itself when it is the last one (see <see cref="LastFrame"/>) or a quit is on.
    /// </summary>
    public bool ScreenshotWanted { get; set; }
    /// <summary>Set by the host before the frame it knows to be the last.</summary>
    public bool LastFrame { get; set; }

    /// <summary>The next frame keeps a copy of the window's image, for <see cref="TakeWindowCapture"/>.</summary>
    internal bool CaptureWindow { get; set; }

    /// <summary>The window's image kept by the last frame drawn with <see cref="CaptureWindow"/>; the caller unloads it.</summary>
    internal Image TakeWindowCapture()
    {
        if (!_haveShot) throw new InvalidOperationException("no frame was drawn with CaptureWindow set");
        CaptureWindow = false;
        _haveShot = false;
        return _shot;
    }

    /// <summary>The next frame's raylib calls are written to <paramref name="dump"/> (cleared first).</summary>
    public void RecordNextFrame(FrameDump dump) => _dumpNext = dump;

    static RMesh BuildQuad()
    {
        var m = new RMesh(4, 2);
        m.AllocVertices(); m.AllocTexCoords(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
        float[] v = { 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0 };
        float[] uv = { 0, 0, 1, 0, 1, 1, 0, 1 };
        ushort[] ix = { 0, 1, 2, 0, 2, 3 };
        for (int i = 0; i < 12; i++) m.Vertices[i] = v[i];
        for (int i = 0; i < 8; i++) m.TexCoords[i] = uv[i];
        for (int i = 0; i < 4; i++) { m.Normals[i * 3 + 2] = -1; m.Colors[i * 4] = m.Colors[i * 4 + 1] = m.Colors[i * 4 + 2] = m.Colors[i * 4 + 3] = 255; }
        for (int i = 0; i < 6; i++) m.Indices[i] = ix[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Render targets larger than this are refused by many drivers.</summary>
    public const int MaxTargetSize = 8192;

    void EnsureImages(int w, int h)
    {
        if (w == _imageW && h == _imageH) return;
        if (_imageW > 0) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scratch); }
        _target = Raylib.LoadRenderTexture(w, h);
        _scratch = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear); // the two swap after a post pass
        _targetIndex = 0;
        _imageW = w; _imageH = h;
    }

    /// <summary>
    /// An off-screen image is needed only to scale the frame to the window or to run a camera's
    /// full-screen pass over it; every other frame is drawn where it is shown.
    /// </summary>
    static bool NeedsImage(RenderWorld world, int w, int h, int windowW, int windowH)
    {
        if (w != windowW || h != windowH) return true;
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].PostProcess != null && cams[i].IsActiveAndEnabled) return true;
        return false;
    }

    public void Render(Runtime runtime)
    {
        _runtime = runtime;
        _dump = _dumpNext;
        _dumpNext = null;
        var world = runtime.Rendering;
        var display = world.Display;
        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        int w = Math.Clamp(display.Width, 1, MaxTargetSize), h = Math.Clamp(display.Height, 1, MaxTargetSize);
        _direct = !NeedsImage(world, w, h, ww, wh);
        _tw = w; _th = h;
        if (_dump != null)
        {
            _dump.Calls.Clear();
            _dump.ImageWidth = w; _dump.ImageHeight = h; _dump.WindowWidth = ww; _dump.WindowHeight = wh;
        }

        if (_direct)
        {
            Raylib.BeginDrawing();
            _dump?.Add(FrameDump.Op.BeginWindow);
        }
        else
        {
            EnsureImages(w, h);
            Raylib.BeginTextureMode(_target);
            _dump?.Add(FrameDump.Op.BeginImage, _targetIndex);
        }
        Clear(new RColor(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling();
        _dump?.Add(FrameDump.Op.BackfaceCullingOff);
        UploadNewMeshes(world);
        _probeDrawn = false;
        _overlayEffect = null;
        world.WalkCameras(this, _drawCamera);
        if (_overlayEffect != null)
        {
            try { DrawOverlay(_overlayEffect); }
            catch (Exception e) { LogOnce(e, "drawing grain and vignetting"); }
        }

        // The interface, in pixels with raylib's top-left origin.
        Flush();
        Viewport(0, 0, _tw, _th);
        SetProjection(GlMath.Screen2D(_tw, _th));
        SetModelView(Matrix4x4.Identity);
        DepthTest(false);
        try { _ui.Paint(runtime.Interface, _th, _dump); }
        catch (Exception e) { LogOnce(e, "drawing the interface"); }

        if (!_direct)
        {
            Raylib.EndTextureMode();
            _dump?.Add(FrameDump.Op.EndImage);
            Raylib.BeginDrawing();
            _dump?.Add(FrameDump.Op.BeginWindow);
            Gl.CopyToWindow(_target.Id, _tw, _th, ww, wh);
            _dump?.Add(FrameDump.Op.CopyToWindow, _targetIndex);
        }
        if (CaptureWindow || (_direct && ScreenshotWanted && (LastFrame || runtime.QuitRequested))) KeepScreenshot();
        Raylib.EndDrawing();
        _dump?.Add(FrameDump.Op.Present);
        _dump = null;
        _lastDirect = _direct;
        if (_direct) FramesStraightToWindow++;
        FramesDrawn++;
        PhysicsLines.Clear();
        if (_ui.UnknownGlyphs.Count > 0) GrowFont();
        if (FramesDrawn % SweepEveryFrames == 0) Sweep();
    }

    /// <summary>A copy of the back buffer before it is swapped away (a screenshot of a frame drawn straight to the window).</summary>
    void KeepScreenshot()
    {
        Rlgl.DrawRenderBatchActive();
        if (_haveShot) Raylib.UnloadImage(_shot);
        _shot = Raylib.LoadImageFromScreen();
        _haveShot = true;
    }

    // ---- raylib calls the frame dump hears of -----------------------------------------------

    void Clear(RColor c)
    {
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        _dump?.Clear(c);
    }

    void Flush() { Rlgl.DrawRenderBatchActive(); _dump?.Add(FrameDump.Op.Flush); }
    void Viewport(int x, int y, int w, int h) { Rlgl.Viewport(x, y, w, h); _dump?.Add(FrameDump.Op.Viewport, x, y, w, h); }
    void Scissor(int x, int y, int w, int h) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); _dump?.Add(FrameDump.Op.Scissor, x, y, w, h); }
    void ScissorOff() { Rlgl.DisableScissorTest(); _dump?.Add(FrameDump.Op.ScissorOff); }
    void SetProjection(Matrix4x4 m) { Rlgl.SetMatrixProjection(m); _dump?.Matrix(FrameDump.Op.Projection, m); }
    void SetModelView(Matrix4x4 m) { Rlgl.SetMatrixModelView(m); _dump?.Matrix(FrameDump.Op.ModelView, m); }

    void DepthTest(bool on)
    {
        if (on) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        _dump?.Switch(FrameDump.Op.DepthTest, on);
    }

    void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        _dump?.Switch(FrameDump.Op.DepthMask, on);
    }

    void Uniform(Shader s, int loc, void* value, ShaderUniformDataType type, int count = 1)
    {
        Raylib.SetShaderValueV(s, loc, value, type, count);
        _dump?.Uniform(s, loc, value, type, count);
    }

    public int FontRebuilds { get; private set; }
    /// <summary>Meshes sent to the GPU so far (a mesh goes up at its first draw and after each change), and the time that took.</summary>
    public long MeshUploads { get; private set; }
    public double MeshUploadMs { get; private set; }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("font");
        w.Number("glyphs", (long)_font.GlyphCount);
        w.Number("missing", (long)_font.Missing.Count);
        w.Number("rebuilds", (long)FontRebuilds);
        w.Bool("builtIn", _font.IsBuiltIn);
        w.EndGroup();
        w.BeginGroup("renderer");
        w.Number("framesStraightToWindow", FramesStraightToWindow);
        w.Number("framesOffScreen", FramesDrawn - FramesStraightToWindow);
        w.Number("meshUploads", MeshUploads);
        w.Number("meshUploadMs", Math.Round(MeshUploadMs, 2));
        w.Number("sceneCopies", SceneCopies);
        w.EndGroup();
    }

    /// <summary>The font as it is now (it grows when labels show codepoints it lacked).</summary>
    public FontAtlas Font => _font;

    /// <summary>
    /// Rebuilds the atlas with the codepoints labels asked for that it lacked (texts made at run
    /// time, or a language the start-up set did not cover). Codepoints no file has stay missing and
    /// are not asked for again.
    /// </summary>
    void GrowFont()
    {
        if (_font.IsBuiltIn) { _ui.UnknownGlyphs.Clear(); return; }
        var wanted = new HashSet<int>(_font.Codepoints);
        wanted.UnionWith(_ui.UnknownGlyphs);
        _ui.UnknownGlyphs.Clear();
        var grown = FontAtlas.Build(_font.Sources, wanted, _font.BaseSize);
        grown.Upload();
        var old = _font;
        _font = grown;
        _ui.SetFont(grown);
        old.Dispose();
        FontRebuilds++;
        _owned.Remove(old);
        _owned.Add(grown);
    }

    /// <summary>Atlases this renderer made, which it disposes; the first one belongs to the host.</summary>
    readonly List<FontAtlas> _owned = new();

    /// <summary>
    /// A fault that would repeat every frame is logged the first time only; the frame still ends,
    /// so the window keeps swapping and the input keeps coming.
    /// </summary>
    void LogOnce(Exception e, string where)
    {
        if (_warned.Add(where + "|" + e.GetType().FullName)) Log.Exception(e, where);
    }

    /// <summary>Writes the last drawn frame (at the rendering resolution) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (FramesDrawn == 0) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Image img;
        if (!_lastDirect)
        {
            img = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref img);
        }
        else if (_haveShot)
        {
            img = _shot;
            _haveShot = false;
        }
        else
        {
            // Closed by the window manager after the frame: what the window shows is still in its buffer.
            img = Raylib.LoadImageFromScreen();
        }
        // Translucent draws leave their coverage in the image's alpha; the screen shows it opaque.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    /// <summary>The last frame encoded as <paramref name="format"/> (".png") into <paramref name="path"/>, whatever the file's own name ends with.</summary>
    public unsafe bool SaveScreenshotAs(string path, string format)
    {
        if (_tw == 0) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Image img;
        if (!_lastDirect)
        {
            img = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref img);
        }
        // A frame drawn straight to the window has no image of its own: what the window shows is read back.
        else img = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        int size = 0;
        byte* data;
        using (var ext = new Utf8Buffer(format)) data = Raylib.ExportImageToMemory(img, ext.AsPointer(), &size);
        Raylib.UnloadImage(img);
        if (data == null || size <= 0) return false;
        try { File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size).ToArray()); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[Screener] {e.Message}"); return false; }
        finally { Raylib.MemFree(data); }
    }

    // ---- one camera ---------------------------------------------------------------------------

    void DrawCamera(ECamera cam)
    {
        var world = _runtime!.Rendering;
        var light = world.Lighting;
        Flush();
        BeginCameraTarget(cam);
        int vx = (int)(cam.Rect.X * _cw), vy = (int)(cam.Rect.Y * _ch);
        int vw = Math.Max(1, (int)(cam.Rect.W * _cw)), vh = Math.Max(1, (int)(cam.Rect.H * _ch));
        Viewport(vx, vy, vw, vh);
        Scissor(vx, vy, vw, vh);
        _vx = vx; _vy = vy; _vw = vw; _vh = vh;
        _sceneCopied = false;
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
            case CameraClear.Skybox:
                Color32 bg = cam.ClearFlags == CameraClear.Skybox && light.Skybox == null ? light.FogColor : cam.BackgroundColor;
                Clear(new RColor(bg.R, bg.G, bg.B, (byte)255));
                break;
            case CameraClear.DepthOnly:
                Gl.ClearDepth();
                _dump?.Add(FrameDump.Op.ClearDepth);
                break;
        }
        SetSceneUniforms(cam, light);
        if (cam.ClearFlags == CameraClear.Skybox && light.Skybox != null) DrawSky(light.Skybox);
        if (cam.GetComponent<VolumetricFogRenderer>() is { IsActiveAndEnabled: true } fvr)
        {
            try { DrawClouds(cam, fvr, light); }
            catch (Exception e) { LogOnce(e, "drawing the clouds"); }
            Viewport(vx, vy, vw, vh);
        }

        var proj = GlMath.Projection(cam);
        var view = GlMath.View(cam.Transform.Position, cam.Transform.Rotation);
        SetProjection(proj);
        SetModelView(view);

        _queue.Build(cam, world.Renderers);
        DepthTest(true);
        DepthMask(true);
        Rlgl.EnableColorBlend();
        _dump?.Switch(FrameDump.Op.ColorBlend, true);
        for (int i = 0; i < _queue.Opaque.Count; i++) Draw(_queue.Opaque[i]);
        DepthMask(false);
        for (int i = 0; i < _queue.Sorted.Count; i++) Draw(_queue.Sorted[i]);
        try { ParticlePainter.Paint(cam, world.Emitters, _dump); }
        catch (Exception e) { LogOnce(e, "drawing particles"); }
        DepthMask(true);
        DepthTest(false);
        if (PhysicsLines.Count > 0 && cam.SceneObject.Tag == ECamera.MainCameraTag) DrawPhysicsLines();
        ScissorOff();
        EndCameraTarget();
        Viewport(0, 0, _tw, _th);

        // A pass that appeared during this frame's walk (a hook set it) runs from the next frame,
        // which draws off-screen.
        if (cam.PostProcess != null && !_direct) PostProcess(cam.PostProcess);
    }

    /// <summary>The physics shapes on the plane the bodies move in, over everything the camera drew.</summary>
    void DrawPhysicsLines()
    {
        var lines = PhysicsLines;
        for (int i = 0; i < lines.Count; i++)
        {
            var a = lines.A(i);
            var b = lines.B(i);
            Color32 c = lines.ColorOf(i);
            Raylib.DrawLine3D(new Vector3(a.X, a.Y, 0), new Vector3(b.X, b.Y, 0), new RColor(c.R, c.G, c.B, c.A));
        }
        Flush(); // with this camera's matrices
    }

    ECamera? _sceneCamera;
    SceneLighting? _sceneLight;

    void SetSceneUniforms(ECamera cam, SceneLighting l)
    {
        _sceneCamera = cam;
        _sceneLight = l;
        var all = _shaders.All;
        for (int i = 0; i < all.Count; i++) SetSceneUniforms(all[i], cam, l);
    }

    void SetSceneUniforms(ShaderProgram p, ECamera cam, SceneLighting l)
    {
        var pos = cam.Transform.Position;
        int quality = _runtime!.Rendering.Quality.Level;
        float time = (float)(_runtime!.Clock.Time % 3600.0);
        {
            SetVec3(p, "cameraPosition", pos.X, pos.Y, pos.Z);
            SetInt(p, "fogOn", l.Fog ? 1 : 0);
            SetVec3(p, "fogColor", l.FogColor.R, l.FogColor.G, l.FogColor.B);
            SetFloat(p, "fogDensity", l.FogDensity);
            SetVec3(p, "ambientSky", l.AmbientSkyColor.R, l.AmbientSkyColor.G, l.AmbientSkyColor.B);
            SetVec3(p, "ambientEquator", l.AmbientEquatorColor.R, l.AmbientEquatorColor.G, l.AmbientEquatorColor.B);
            SetVec3(p, "ambientGround", l.AmbientGroundColor.R, l.AmbientGroundColor.G, l.AmbientGroundColor.B);
            SetVec3(p, "sunDirection", l.SunDirection.X, l.SunDirection.Y, l.SunDirection.Z);
            SetVec3(p, "sunColor", l.SunColor.R, l.SunColor.G, l.SunColor.B);
            SetVec4(p, "uvRect", 0, 0, 1, 1);
            SetInt(p, "qualityLevel", quality);
            SetFloat(p, "timeSec", time);
        }
    }

    void DrawSky(EMaterial sky)
    {
        var p = _shaders.Get(sky.Shader);
        SetProjection(Matrix4x4.Identity);
        SetModelView(Matrix4x4.Identity);
        DepthTest(false);
        ApplyProperties(p, sky, null);
        SetVec4(p, "uvRect", 0, 0, 1, 1);
        DrawWith(p, _quad, new Matrix4x4(2, 0, 0, -1, 0, 2, 0, -1, 0, 0, 1, 0, 0, 0, 0, 1), Rlgl.GetTextureIdDefault(), 1, 1, RColor.White);
    }

    /// <summary>
    /// Draws the image so far through the pass into the spare target, which then becomes the
    /// target: one full-screen pass, no copy back.
    /// </summary>
    void PostProcess(EMaterial post)
    {
        var p = _shaders.Get(post.Shader);
        Flush();
        Raylib.EndTextureMode();
        _dump?.Add(FrameDump.Op.EndImage);
        Raylib.BeginTextureMode(_scratch);
        _dump?.Add(FrameDump.Op.BeginImage, 1 - _targetIndex);
        ApplyProperties(p, post, null);
        Raylib.BeginShaderMode(p.Shader);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _tw, -_th), new Rectangle(0, 0, _tw, _th), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        _dump?.PostPass(_targetIndex, p.Shader, _tw, _th);
        (_target, _scratch) = (_scratch, _target);
        _targetIndex = 1 - _targetIndex;
    }

    // ---- renderers ----------------------------------------------------------------------------

    void Draw(Renderer r)
    {
        try
        {
            if (r is SpriteRenderer s) DrawSprite(s);
            else if (r is MeshRenderer m) DrawMesh(m);
        }
        catch (Exception e) { LogOnce(e, "drawing " + r.Name); }
    }

    void DrawMesh(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var gpu = r.BlendShapeWeights.Length > 0 ? Deformed(r, mesh) : Shared(mesh);
        if (gpu == null || !gpu.Valid) return;
        var mat = r.SharedMaterial;
        var p = _shaders.Get(mat?.Shader ?? "Lit");
        ApplyProperties(p, mat, r.PropertyBlock);
        bool reflects = r.ReflectionProbeUsage == ReflectionProbeUsage.BlendProbes;
        SetFloat(p, "_Reflect", reflects ? 1f : 0f);
        uint probe = reflects ? ProbeTexture : 0;
        SetFloat(p, "_ProbeOn", probe != 0 ? 1f : 0f);
        // A material that reads the scene gets the copy of it in the probe's place.
        uint scene = mat is { ReadsScene: true } ? SceneCopy() : 0;
        SetFloat(p, "_SceneOn", scene != 0 ? 1f : 0f);
        if (scene != 0) probe = scene;
        var t = r.Transform;
        var model = GlMath.Model(t.Position, t.Rotation, t.LossyScale);
        var tex = mat?.MainTexture;
        uint texId = tex != null ? Texture(tex).Id : Rlgl.GetTextureIdDefault();
        DrawWith(p, gpu.Mesh, model, texId, 1, 1, RColor.White, probe);
    }

    void DrawSprite(SpriteRenderer s)
    {
        var mat = s.SharedMaterial;
        var p = _shaders.Get(mat?.Shader ?? "Sprite");
        ApplyProperties(p, mat, s.PropertyBlock);
        var (min, max) = s.LocalRect;
        var local = new Matrix4x4(max.X - min.X, 0, 0, min.X, 0, max.Y - min.Y, 0, min.Y, 0, 0, 1, 0, 0, 0, 0, 1);
        var t = s.Transform;
        var model = GlMath.Model(t.Position, t.Rotation, t.LossyScale) * local;
        uint texId = Rlgl.GetTextureIdDefault();
        float u = 0, v = 0, uw = 1, vh = 1;
        var sprite = s.Sprite;
        if (sprite?.Texture is { } tex)
        {
            texId = Texture(tex).Id;
            u = sprite.Rect.X / tex.Width; v = sprite.Rect.Y / tex.Height;
            uw = sprite.Rect.Width / tex.Width; vh = sprite.Rect.Height / tex.Height;
        }
        if (s.FlipX) { u += uw; uw = -uw; }
        if (s.FlipY) { v += vh; vh = -vh; }
        SetVec4(p, "uvRect", u, v, uw, vh);
        Color32 c = s.Color;
        DrawWith(p, _quad, model, texId, 1, 1, new RColor(c.R, c.G, c.B, c.A));
        SetVec4(p, "uvRect", 0, 0, 1, 1);
    }

    /// <param name="probe">The reflection probe's texture, bound as the shader's "texture1" (0: none).</param>
    void DrawWith(ShaderProgram p, RMesh mesh, Matrix4x4 model, uint texId, int tw, int th, RColor color, uint probe = 0)
    {
        _material.Shader = p.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = texId, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Raylib_cs.Texture2D { Id = probe, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawMesh(mesh, _material, model);
        _dump?.Mesh(mesh, p.Shader, model, texId, color, probe);
    }

    /// <summary>Declared uniforms take the block's value, else the material's, else the default; then any other named value is passed as is.</summary>
    void ApplyProperties(ShaderProgram p, PropertyBag? mat, PropertyBag? block)
    {
        foreach (var (id, kind, def) in p.Declared)
        {
            int loc = p.Location(id);
            if (loc < 0) continue;
            PropertyValue v = default;
            bool found = (block != null && block.TryGet(id, out v)) || (mat != null && mat.TryGet(id, out v));
            if (!found) { v.Kind = kind; v.Vector = def; v.Float = def.X; }
            SetValue(p.Shader, loc, v, kind);
        }
        if (mat != null) PassOthers(p, mat);
        if (block != null) PassOthers(p, block);
    }

    void PassOthers(ShaderProgram p, PropertyBag bag)
    {
        for (int i = 0; i < bag.Count; i++)
        {
            var v = bag[i];
            bool declared = false;
            foreach (var d in p.Declared) if (d.Id == v.Id) { declared = true; break; }
            if (declared || v.Kind == PropertyKind.Texture) continue;
            int loc = p.Location(v.Id);
            if (loc >= 0) SetValue(p.Shader, loc, v, v.Kind);
        }
    }

    void SetValue(Shader s, int loc, PropertyValue v, PropertyKind declaredAs)
    {
        switch (declaredAs)
        {
            case PropertyKind.Float:
                float f = v.Kind == PropertyKind.Float ? v.Float : v.Vector.X;
                Uniform(s, loc, &f, ShaderUniformDataType.Float);
                break;
            case PropertyKind.Color:
            case PropertyKind.Vector:
                var vec = v.Kind == PropertyKind.Float ? new EVector4(v.Float, v.Float, v.Float, v.Float) : v.Vector;
                Uniform(s, loc, &vec, ShaderUniformDataType.Vec4);
                break;
            case PropertyKind.VectorArray:
                {
                    // A renderer without values of its own must not keep the previous renderer's.
                    var arr = v.Array is { Length: > 0 } a ? a : NoVectors;
                    fixed (EVector4* pa = arr) Uniform(s, loc, pa, ShaderUniformDataType.Vec4, arr.Length);
                }
                break;
        }
    }

    static readonly EVector4[] NoVectors = new EVector4[4];

    void SetFloat(ShaderProgram p, string name, float v) { int l = p.Location(name); if (l >= 0) Uniform(p.Shader, l, &v, ShaderUniformDataType.Float); }
    void SetInt(ShaderProgram p, string name, int v) { int l = p.Location(name); if (l >= 0) Uniform(p.Shader, l, &v, ShaderUniformDataType.Int); }
    void SetVec3(ShaderProgram p, string name, float x, float y, float z)
    {
        int l = p.Location(name);
        if (l < 0) return;
        var v = new Vector3(x, y, z);
        Uniform(p.Shader, l, &v, ShaderUniformDataType.Vec3);
    }
    void SetVec4(ShaderProgram p, string name, float x, float y, float z, float w)
    {
        int l = p.Location(name);
        if (l < 0) return;
        var v = new Vector4(x, y, z, w);
        Uniform(p.Shader, l, &v, ShaderUniformDataType.Vec4);
    }

    // ---- uploads ------------------------------------------------------------------------------

    Raylib_cs.Texture2D Texture(ETexture t)
    {
        if (t.NativeHandle is UploadedTexture u && u.Version == t.Version) return u.Texture;
        if (t.NativeHandle is UploadedTexture old) Forget(old.Texture.Id);
        Raylib_cs.Texture2D tex;
        fixed (Color32* px = t.Pixels)
        {
            var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        t.NativeHandle = new UploadedTexture(tex, t.Version);
        _textures.Add((new WeakReference(t), tex));
        return tex;
    }

    /// <summary>Frees a texture replaced by a newer version of its pixels (a loop, not a predicate: the cached path must not build a closure).</summary>
    void Forget(uint id)
    {
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Texture.Id != id) continue;
            Raylib.UnloadTexture(_textures[i].Texture);
            _textures.RemoveAt(i);
            return;
        }
    }

    sealed record UploadedTexture(Raylib_cs.Texture2D Texture, int Version);

    /// <summary>Frees the GPU copies whose engine objects are gone.</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Owner.IsAlive) continue;
            if (_meshes[i].Gpu.Valid) { Raylib.UnloadMesh(_meshes[i].Gpu.Mesh); _meshes[i].Gpu.Valid = false; }
            _meshes.RemoveAt(i);
            freed++;
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Owner.IsAlive) continue;
            Raylib.UnloadTexture(_textures[i].Texture);
            _textures.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    int _renderersSeen = -1;

    /// <summary>
    /// Sends every enabled mesh renderer's mesh to the GPU when the set of renderers has changed,
    /// in view or not, so a piece of the mountain first seen on the climb (a section reached, a tree
    /// come round the corner) costs its frame no upload: the scene's first frames, under the
    /// fade-in's black, carry them all. Cheap otherwise: one count compared per frame.
    /// </summary>
    void UploadNewMeshes(RenderWorld world)
    {
        var list = world.Renderers;
        if (list.Count == _renderersSeen) return;
        _renderersSeen = list.Count;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer { Mesh: { } m } r && r.BlendShapeWeights.Length == 0
                && (m.NativeHandle is not GpuMesh g || g.Version != m.Version))
                Shared(m);
    }

    GpuMesh? Shared(EMesh m)
    {
        if (m.NativeHandle is not GpuMesh g) { g = new GpuMesh(); m.NativeHandle = g; _meshes.Add((new WeakReference(m), g)); }
        if (g.Version != m.Version || (!g.Valid && m.VertexCount <= ushort.MaxValue)) Upload(g, m, m.Vertices);
        return g;
    }

    GpuMesh? Deformed(MeshRenderer r, EMesh m)
    {
        if (!_deformed.TryGetValue(r, out var g))
        {
            g = new GpuMesh();
            _deformed.Add(r, g);
            _meshes.Add((new WeakReference(r), g));
        }
        if (g.Version != m.Version)
        {
            g.Deformed = new Engine.Vector3[m.VertexCount];
            m.Deform(r.BlendShapeWeights, g.Deformed);
            Upload(g, m, g.Deformed, dynamic: true);
            g.WeightsVersion = r.WeightsVersion;
        }
        else if (g.WeightsVersion != r.WeightsVersion && g.Valid)
        {
            m.Deform(r.BlendShapeWeights, g.Deformed);
            fixed (Engine.Vector3* pv = g.Deformed)
                Raylib.UpdateMeshBuffer(g.Mesh, 0, pv, m.VertexCount * 12, 0);
            g.WeightsVersion = r.WeightsVersion;
        }
        return g;
    }

    void Upload(GpuMesh g, EMesh m, Engine.Vector3[] positions, bool dynamic = false)
    {
        if (g.Valid) { Raylib.UnloadMesh(g.Mesh); g.Valid = false; }
        g.Version = m.Version;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { UploadNow(g, m, positions, dynamic); }
        finally
        {
            MeshUploads++;
            MeshUploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    void UploadNow(GpuMesh g, EMesh m, Engine.Vector3[] positions, bool dynamic)
    {
        if (m.VertexCount > ushort.MaxValue)
        {
            if (_warned.Add(m.Name)) Log.Warning($"mesh \"{m.Name}\" has {m.VertexCount} vertices; at most {ushort.MaxValue} are drawn per mesh, so it is skipped");
            return;
        }
        var rm = new RMesh(m.VertexCount, m.TriangleCount);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocColors(); rm.AllocTexCoords(); rm.AllocIndices();
        for (int i = 0; i < m.VertexCount; i++)
        {
            var v = positions[i];
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            var n = i < m.Normals.Length ? m.Normals[i] : new Engine.Vector3(0, 0, -1);
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
            var c = i < m.Colors.Length ? m.Colors[i] : new Color32(255, 255, 255, 255);
            rm.Colors[i * 4] = c.R; rm.Colors[i * 4 + 1] = c.G; rm.Colors[i * 4 + 2] = c.B; rm.Colors[i * 4 + 3] = c.A;
            var uv = i < m.UV.Length ? m.UV[i] : default;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < m.Triangles.Length; i++) rm.Indices[i] = (ushort)m.Triangles[i];
        Raylib.UploadMesh(ref rm, dynamic);
        g.Mesh = rm;
        g.Valid = true;
    }

    public void Dispose()
    {
        if (_imageW > 0) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scratch); _imageW = _imageH = 0; }
        DisposeSky();
        DisposeSceneCopy();
        if (_haveShot) { Raylib.UnloadImage(_shot); _haveShot = false; }
        Raylib.UnloadMesh(_quad);
        foreach (var (_, g) in _meshes) if (g.Valid) { Raylib.UnloadMesh(g.Mesh); g.Valid = false; }
        foreach (var (_, t) in _textures) Raylib.UnloadTexture(t);
        _meshes.Clear(); _textures.Clear();
        _shaders.Dispose();
        foreach (var f in _owned) f.Dispose();
        _owned.Clear();
        _ui.DisposeFaces();
    }
}

/// <summary>
/// The GL calls raylib does not wrap as we need them: clearing depth alone, for cameras that draw
/// over others, and a framebuffer blit that filters when it scales (raylib's own never filters; it
/// stands in where libGL does not export the call).
/// </summary>
static class Gl
{
    const uint DepthBufferBit = 0x100, ColorBufferBit = 0x4000;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    const int Linear = 0x2601;

    // Raylib-cs binds rlBlitFramebuffer without its arguments; the native function takes these.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void RlBlitFramebuffer(int sx, int sy, int sw, int sh, int dx, int dy, int dw, int dh, int mask);

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    static extern void GlBlitFramebufferLinux(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);

    /// <summary>Copies the colour of framebuffer <paramref name="fbo"/> over the whole window, scaled with filtering when the sizes differ.</summary>
    public static void CopyToWindow(uint fbo, int w, int h, int windowW, int windowH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        if (OperatingSystem.IsLinux())
            GlBlitFramebufferLinux(0, 0, w, h, 0, 0, windowW, windowH, ColorBufferBit, Linear);
        else
            RlBlitFramebuffer(0, 0, w, h, 0, 0, windowW, windowH, (int)ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Copies rectangle <paramref name="src"/> of framebuffer <paramref name="from"/> (0: the window)
    /// into rectangle <paramref name="dst"/> of framebuffer <paramref name="to"/>, filtered where the
    /// sizes differ, then draws into <paramref name="from"/> again.
    /// </summary>
    public static void Blit(uint from, Rectangle src, uint to, Rectangle dst)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        int sx = (int)src.X, sy = (int)src.Y, sx1 = sx + (int)src.Width, sy1 = sy + (int)src.Height;
        int dx = (int)dst.X, dy = (int)dst.Y, dx1 = dx + (int)dst.Width, dy1 = dy + (int)dst.Height;
        if (OperatingSystem.IsLinux())
            GlBlitFramebufferLinux(sx, sy, sx1, sy1, dx, dy, dx1, dy1, ColorBufferBit, Linear);
        else
            RlBlitFramebuffer(sx, sy, sx1, sy1, dx, dy, dx1, dy1, (int)ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, from);
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClearLinux(uint mask);
    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    static extern void GlClearWindows(uint mask);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    static extern void GlClearMac(uint mask);

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (OperatingSystem.IsWindows()) GlClearWindows(DepthBufferBit);
        else if (OperatingSystem.IsMacOS()) GlClearMac(DepthBufferBit);
        else GlClearLinux(DepthBufferBit);
    }
}
