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
/// Draws the runtime's cameras, renderers and interface into an image of the rendering resolution,
/// then scales that image to the window. Per camera: before hook, clear, sky, opaque meshes, then
/// sprites and sorted meshes, the camera's full-screen pass, after hook. The interface goes on top.
/// Only created once a window exists: every call here needs the GL context.
/// </summary>
sealed unsafe class RaylibRenderer : IFrameSystem, IReportContributor, IDisposable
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
    Raylib_cs.Material _material;
    RMesh _quad;
    RenderTexture2D _target, _scratch;
    int _tw, _th;
    Runtime? _runtime;

    public RaylibRenderer(FontAtlas font)
    {
        _shaders = ShaderLibrary.Load();
        _font = font;
        _font.Upload();
        _ui = new UiPainter(_font, Texture);
        _material = Raylib.LoadMaterialDefault();
        _quad = BuildQuad();
    }

    public long FramesDrawn { get; private set; }
    public int TargetWidth => _tw;
    public int TargetHeight => _th;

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

    void EnsureTargets(int w, int h)
    {
        w = Math.Clamp(w, 1, MaxTargetSize);
        h = Math.Clamp(h, 1, MaxTargetSize);
        if (w == _tw && h == _th) return;
        if (_tw > 0) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scratch); }
        _target = Raylib.LoadRenderTexture(w, h);
        _scratch = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear); // the two swap after a post pass
        _tw = w; _th = h;
    }

    public void Render(Runtime runtime)
    {
        _runtime = runtime;
        var world = RenderWorld.Of(runtime);
        var display = world.Display;
        EnsureTargets(display.Width, display.Height);

        Raylib.BeginTextureMode(_target);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        world.WalkCameras(this, _drawCamera);

        // The interface, in pixels with raylib's top-left origin.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _tw, _th);
        Rlgl.SetMatrixProjection(GlMath.Screen2D(_tw, _th));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        try { _ui.Paint(UiWorld.Of(runtime), _th); }
        catch (Exception e) { LogOnce(e, "drawing the interface"); }
        Raylib.EndTextureMode();

        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _tw, -_th), new Rectangle(0, 0, ww, wh), Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
        FramesDrawn++;
        if (_ui.UnknownGlyphs.Count > 0) GrowFont();
        if (FramesDrawn % SweepEveryFrames == 0) Sweep();
    }

    public int FontRebuilds { get; private set; }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("font");
        w.Number("glyphs", (long)_font.GlyphCount);
        w.Number("missing", (long)_font.Missing.Count);
        w.Number("rebuilds", (long)FontRebuilds);
        w.Bool("builtIn", _font.IsBuiltIn);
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
        if (_tw == 0) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref img);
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
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref img);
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
        var world = RenderWorld.Of(_runtime!);
        var light = world.Lighting;
        Rlgl.DrawRenderBatchActive();
        int vx = (int)(cam.Rect.X * _tw), vy = (int)(cam.Rect.Y * _th);
        int vw = Math.Max(1, (int)(cam.Rect.W * _tw)), vh = Math.Max(1, (int)(cam.Rect.H * _th));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
            case CameraClear.Skybox:
                Color32 bg = cam.ClearFlags == CameraClear.Skybox && light.Skybox == null ? light.FogColor : cam.BackgroundColor;
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                Gl.ClearDepth();
                break;
        }
        if (cam.ClearFlags == CameraClear.Skybox && light.Skybox != null) DrawSky(light.Skybox);

        var proj = GlMath.Projection(cam);
        var view = GlMath.View(cam.Transform.Position, cam.Transform.Rotation);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        SetSceneUniforms(cam, light);

        _queue.Build(cam, world.Renderers);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < _queue.Opaque.Count; i++) Draw(_queue.Opaque[i]);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _queue.Sorted.Count; i++) Draw(_queue.Sorted[i]);
        try { ParticlePainter.Paint(cam, world.Emitters); }
        catch (Exception e) { LogOnce(e, "drawing particles"); }
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, _tw, _th);

        if (cam.PostProcess != null) PostProcess(cam.PostProcess);
    }

    void SetSceneUniforms(ECamera cam, SceneLighting l)
    {
        var pos = cam.Transform.Position;
        var all = _shaders.All;
        for (int i = 0; i < all.Count; i++)
        {
            var p = all[i];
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
        }
    }

    void DrawSky(EMaterial sky)
    {
        var p = _shaders.Get(sky.Shader);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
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
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_scratch);
        ApplyProperties(p, post, null);
        Raylib.BeginShaderMode(p.Shader);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _tw, -_th), new Rectangle(0, 0, _tw, _th), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        (_target, _scratch) = (_scratch, _target);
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
        var t = r.Transform;
        var model = GlMath.Model(t.Position, t.Rotation, t.LossyScale);
        var tex = mat?.MainTexture;
        uint texId = tex != null ? Texture(tex).Id : Rlgl.GetTextureIdDefault();
        DrawWith(p, gpu.Mesh, model, texId, 1, 1, RColor.White);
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

    void DrawWith(ShaderProgram p, RMesh mesh, Matrix4x4 model, uint texId, int tw, int th, RColor color)
    {
        _material.Shader = p.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = texId, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, model);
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

    static void SetValue(Shader s, int loc, PropertyValue v, PropertyKind declaredAs)
    {
        switch (declaredAs)
        {
            case PropertyKind.Float:
                float f = v.Kind == PropertyKind.Float ? v.Float : v.Vector.X;
                Raylib.SetShaderValue(s, loc, &f, ShaderUniformDataType.Float);
                break;
            case PropertyKind.Color:
            case PropertyKind.Vector:
                var vec = v.Kind == PropertyKind.Float ? new EVector4(v.Float, v.Float, v.Float, v.Float) : v.Vector;
                Raylib.SetShaderValue(s, loc, &vec, ShaderUniformDataType.Vec4);
                break;
            case PropertyKind.VectorArray:
                if (v.Array is { Length: > 0 } a)
                    fixed (EVector4* pa = a) Raylib.SetShaderValueV(s, loc, pa, ShaderUniformDataType.Vec4, a.Length);
                break;
        }
    }

    static void SetFloat(ShaderProgram p, string name, float v) { int l = p.Location(name); if (l >= 0) Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Float); }
    static void SetInt(ShaderProgram p, string name, int v) { int l = p.Location(name); if (l >= 0) Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Int); }
    static void SetVec3(ShaderProgram p, string name, float x, float y, float z)
    {
        int l = p.Location(name);
        if (l < 0) return;
        var v = new Vector3(x, y, z);
        Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Vec3);
    }
    static void SetVec4(ShaderProgram p, string name, float x, float y, float z, float w)
    {
        int l = p.Location(name);
        if (l < 0) return;
        var v = new Vector4(x, y, z, w);
        Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Vec4);
    }

    // ---- uploads ------------------------------------------------------------------------------

    Raylib_cs.Texture2D Texture(ETexture t)
    {
        if (t.NativeHandle is UploadedTexture u && u.Version == t.Version) return u.Texture;
        if (t.NativeHandle is UploadedTexture old)
        {
            Raylib.UnloadTexture(old.Texture);
            _textures.RemoveAll(e => e.Texture.Id == old.Texture.Id);
        }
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
        if (_tw > 0) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scratch); _tw = _th = 0; }
        Raylib.UnloadMesh(_quad);
        foreach (var (_, g) in _meshes) if (g.Valid) { Raylib.UnloadMesh(g.Mesh); g.Valid = false; }
        foreach (var (_, t) in _textures) Raylib.UnloadTexture(t);
        _meshes.Clear(); _textures.Clear();
        _shaders.Dispose();
        foreach (var f in _owned) f.Dispose();
        _owned.Clear();
    }
}

/// <summary>The one GL call raylib does not wrap: clearing depth alone, for cameras that draw over others.</summary>
static class Gl
{
    const uint DepthBufferBit = 0x100;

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
