using System.Numerics;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Raylib_cs;
using ECamera = Quarrivel.Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// The sky's passes of the window renderer. A camera with an enabled <see cref="PostProcessingEffect"/>
/// and depth of field draws into an image a few times smaller than the screen, which is then spread
/// back over the screen softly: the background is blurred, and costs a fraction to draw. A camera
/// with an enabled <see cref="VolumetricFogRenderer"/> gets the cloud volumes ray-marched behind its
/// scene, at its downsample factor. Grain and vignetting are laid over the finished frame by
/// multiplication, without copying it.
/// </summary>
sealed unsafe class AtmospherePainter : IDisposable
{
    readonly ShaderProgram _clouds, _blur, _overlay;
    RenderTexture2D _low, _cloud;
    int _lowW, _lowH, _cloudW, _cloudH;
    readonly float[] _shape = new float[12], _look = new float[12], _tint = new float[12], _flags = new float[12];

    public AtmospherePainter(ShaderProgram clouds, ShaderProgram blur, ShaderProgram overlay)
    {
        _clouds = clouds; _blur = blur; _overlay = overlay;
    }

    /// <summary>How many times smaller the blurred background is drawn, from the effect's blur size.</summary>
    public static int BlurDivisor(float blurSize) => Math.Clamp((int)MathF.Round(1f + blurSize * 4.7f), 2, 8);

    /// <summary>Whether <paramref name="cam"/> draws through a blurred background image this frame.</summary>
    public static bool Blurs(ECamera cam, out PostProcessingEffect? post)
    {
        post = cam.GetComponent<PostProcessingEffect>();
        return post is { IsActiveAndEnabled: true, DepthOfField: true } && post.BlurSize > 0f;
    }

    /// <summary>Starts drawing the camera into the small background image; returns its size.</summary>
    public (int W, int H) BeginBlurred(PostProcessingEffect post, int screenW, int screenH)
    {
        int d = BlurDivisor(post.BlurSize);
        int w = Math.Max(1, screenW / d), h = Math.Max(1, screenH / d);
        Ensure(ref _low, ref _lowW, ref _lowH, w, h);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_low);
        return (w, h);
    }

    /// <summary>Returns to drawing into the small background image (after a pass of its own elsewhere).</summary>
    public void Rebind() => Raylib.BeginTextureMode(_low);

    /// <summary>Spreads the small image over the main target (which <paramref name="bindMain"/> binds again).</summary>
    public void EndBlurred(Action bindMain, int screenW, int screenH)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        bindMain();
        Rlgl.Viewport(0, 0, screenW, screenH);
        Rlgl.SetMatrixProjection(GlMath.Screen2D(screenW, screenH));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        SetVec2(_blur, "texel", 1f / _lowW, 1f / _lowH);
        Raylib.BeginShaderMode(_blur.Shader);
        Raylib.DrawTexturePro(_low.Texture, new Rectangle(0, 0, _lowW, -_lowH), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Ray-marches the clouds into their own small image and lays it over what the camera drew so
    /// far (its sky); <paramref name="bindCurrent"/> returns to the camera's target.
    /// </summary>
    public void DrawClouds(ECamera cam, VolumetricFogRenderer fvr, Atmosphere atmosphere, SceneLighting light, float time,
        int targetW, int targetH, Action bindCurrent)
    {
        var clouds = atmosphere.Clouds;
        if (clouds.Count == 0) return;
        int ds = Math.Max(1, fvr.Downsample);
        // The small image is a share of the screen, whatever size the camera's target has.
        int w = Math.Max(8, targetW / ds), h = Math.Max(8, targetH / ds);
        Ensure(ref _cloud, ref _cloudW, ref _cloudH, w, h);

        int n = 0;
        float camY = cam.Transform.Position.Y;
        for (int i = 0; i < clouds.Count && n < 3; i++)
        {
            var c = clouds[i];
            float vis = c.Tint.A * Visibility(c, camY);
            if (vis <= 0.001f) continue;
            _shape[n * 4] = c.Bottom; _shape[n * 4 + 1] = c.Top; _shape[n * 4 + 2] = c.Coverage; _shape[n * 4 + 3] = c.Density;
            _look[n * 4] = c.Scale; _look[n * 4 + 1] = c.Drift; _look[n * 4 + 2] = c.ParallaxDistance; _look[n * 4 + 3] = c.Iterations;
            _tint[n * 4] = c.Tint.R; _tint[n * 4 + 1] = c.Tint.G; _tint[n * 4 + 2] = c.Tint.B; _tint[n * 4 + 3] = vis;
            _flags[n * 4] = c.InScattering ? 1 : 0; _flags[n * 4 + 1] = c.DirectionalLighting ? 1 : 0; _flags[n * 4 + 2] = 0; _flags[n * 4 + 3] = 0;
            n++;
        }
        if (n == 0) return;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_cloud);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        var p = _clouds;
        var pos = cam.Transform.Position;
        SetVec3(p, "cameraPosition", pos.X, pos.Y, pos.Z);
        SetVec3(p, "sunDirection", light.SunDirection.X, light.SunDirection.Y, light.SunDirection.Z);
        SetVec3(p, "sunColor", light.SunColor.R, light.SunColor.G, light.SunColor.B);
        SetVec3(p, "ambientSky", light.AmbientSkyColor.R, light.AmbientSkyColor.G, light.AmbientSkyColor.B);
        SetVec3(p, "fogColor", light.FogColor.R, light.FogColor.G, light.FogColor.B);
        SetFloat(p, "timeSec", time);
        SetFloat(p, "viewHeight", cam.Orthographic ? cam.OrthographicSize * 2f : 10f);
        SetFloat(p, "aspect", (float)targetW / Math.Max(1, targetH));
        SetInt(p, "volumeCount", n);
        SetVec2(p, "resolution", w, h);
        SetVec4s(p, "shape", _shape, n); SetVec4s(p, "look", _look, n); SetVec4s(p, "tint", _tint, n); SetVec4s(p, "lightFlags", _flags, n);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(p.Shader);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, w, h), RColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();

        bindCurrent();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.SetMatrixProjection(GlMath.Screen2D(targetW, targetH));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        // A render texture is upside down for raylib's top-left origin: flip it back while laying it on.
        Raylib.DrawTexturePro(_cloud.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, targetW, targetH), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>How much of a cloud layer shows at a camera height (its altitude band, faded over 20 units).</summary>
    public static float Visibility(CloudVolume c, float cameraY) =>
        Mathx.Clamp01((cameraY - c.AltitudeMin) / 20f + 1f) * Mathx.Clamp01((c.AltitudeMax - cameraY) / 20f + 1f);

    /// <summary>Multiplies grain and vignetting over the whole frame.</summary>
    public void Overlay(PostProcessingEffect post, float time, int w, int h)
    {
        if (post.GrainIntensity <= 0f && post.VignettingIntensity <= 0f) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(GlMath.Screen2D(w, h));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        SetFloat(_overlay, "_Grain", post.GrainIntensity);
        SetFloat(_overlay, "_Vignette", post.VignettingIntensity);
        SetFloat(_overlay, "timeSec", time);
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.BeginShaderMode(_overlay.Shader);
        Raylib.DrawTexturePro(Blank, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
    }

    static Raylib_cs.Texture2D Blank => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    static void Ensure(ref RenderTexture2D rt, ref int cw, ref int ch, int w, int h)
    {
        if (cw == w && ch == h) return;
        if (cw > 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        cw = w; ch = h;
    }

    static void SetFloat(ShaderProgram p, string name, float v) { int l = p.Location(name); if (l >= 0) Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Float); }
    static void SetInt(ShaderProgram p, string name, int v) { int l = p.Location(name); if (l >= 0) Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Int); }
    static void SetVec2(ShaderProgram p, string name, float x, float y) { int l = p.Location(name); if (l < 0) return; var v = new Vector2(x, y); Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Vec2); }
    static void SetVec3(ShaderProgram p, string name, float x, float y, float z) { int l = p.Location(name); if (l < 0) return; var v = new System.Numerics.Vector3(x, y, z); Raylib.SetShaderValue(p.Shader, l, &v, ShaderUniformDataType.Vec3); }
    static void SetVec4s(ShaderProgram p, string name, float[] values, int count)
    {
        int l = p.Location(name);
        if (l < 0) return;
        fixed (float* v = values) Raylib.SetShaderValueV(p.Shader, l, v, ShaderUniformDataType.Vec4, count);
    }

    public void Dispose()
    {
        if (_lowW > 0) Raylib.UnloadRenderTexture(_low);
        if (_cloudW > 0) Raylib.UnloadRenderTexture(_cloud);
        _lowW = _cloudW = 0;
    }
}
