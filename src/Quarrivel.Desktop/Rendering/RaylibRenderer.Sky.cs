using System.Numerics;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Raylib_cs;
using ECamera = Quarrivel.Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// The sky's passes. A camera with an enabled <see cref="PostProcessingEffect"/> and depth of field
/// draws into an image a few times smaller than the screen, which is then spread back over the
/// screen softly: the background is blurred, and costs a fraction to draw. A camera with an enabled
/// <see cref="VolumetricFogRenderer"/> gets the cloud volumes ray-marched behind its scene at its
/// downsample factor. Grain and vignetting are multiplied over the finished frame, without copying
/// it, so none of this needs a full-size off-screen image: the frame can still go straight to the
/// window. Every call is told to the frame dump, so the raw replay draws the same.
/// </summary>
sealed unsafe partial class RaylibRenderer
{
    RenderTexture2D _low, _cloud;
    int _lowW, _lowH, _cloudW, _cloudH;
    readonly float[] _shape = new float[12], _look = new float[12], _tint = new float[12], _flags = new float[12];
    /// <summary>The size of the image the current camera draws into (the screen's, or the blurred background's).</summary>
    int _cw, _ch;
    bool _blurring, _small, _probeDrawn;

    /// <summary>
    /// The reflection probe of this frame: the background camera's sky and far scenery, drawn a few
    /// times smaller than the screen (blurred or at a lower scale) before the climb is drawn over it.
    /// The shiny sides of the rig (renderers that use reflection probes) sample it in the direction
    /// they reflect, so the pot mirrors the section's own sky, sun glow and ridges. 0 when no camera
    /// drew such an image this frame; the shaders then fall back to the sky's three ambient colours.
    /// </summary>
    uint ProbeTexture => _probeDrawn ? _low.Texture.Id : 0;
    PostProcessingEffect? _overlayEffect;
    ShaderProgram? _cloudsPass, _blurPass, _overlayPass;

    /// <summary>How many times smaller the blurred background is drawn, from the effect's blur size.</summary>
    public static int BlurDivisor(float blurSize) => Math.Clamp((int)MathF.Round(1f + blurSize * 4.7f), 2, 8);

    /// <summary>How much of a cloud layer shows at a camera height (its altitude band, faded over 20 units).</summary>
    public static float Visibility(CloudVolume c, float cameraY) =>
        Mathx.Clamp01((cameraY - c.AltitudeMin) / 20f + 1f) * Mathx.Clamp01((c.AltitudeMax - cameraY) / 20f + 1f);

    /// <summary>How many times smaller a camera with a <see cref="ECamera.RenderScale"/> below 1 draws.</summary>
    public static int ScaleDivisor(float renderScale) => Math.Clamp((int)MathF.Round(1f / Math.Max(renderScale, 0.01f)), 1, 8);

    /// <summary>
    /// Starts a camera: into the small background image when it blurs or draws at a lower scale,
    /// else where the frame goes.
    /// </summary>
    void BeginCameraTarget(ECamera cam)
    {
        var post = cam.GetComponent<PostProcessingEffect>();
        if (post is { IsActiveAndEnabled: true }) _overlayEffect = post;
        _cw = _tw; _ch = _th;
        _blurring = post is { IsActiveAndEnabled: true, DepthOfField: true } && post.BlurSize > 0f;
        _small = !_blurring && ScaleDivisor(cam.RenderScale) > 1;
        if (!_blurring && !_small) return;
        int d = _blurring ? BlurDivisor(post!.BlurSize) : ScaleDivisor(cam.RenderScale);
        _cw = Math.Max(1, _tw / d); _ch = Math.Max(1, _th / d);
        Ensure(ref _low, ref _lowW, ref _lowH, _cw, _ch);
        Offscreen(_low, _cw, _ch);
    }

    /// <summary>Ends a camera: a blurred one is spread over the frame's own target, a smaller one stretched over it.</summary>
    void EndCameraTarget()
    {
        if (!_blurring && !_small) return;
        bool blurred = _blurring;
        _blurring = _small = false;
        _probeDrawn = true;
        Onscreen();
        Viewport(0, 0, _tw, _th);
        SetProjection(GlMath.Screen2D(_tw, _th));
        SetModelView(Matrix4x4.Identity);
        DepthTest(false);
        if (!blurred)
        {
            // One filtered tap a pixel: far scenery in fog loses little at half size.
            ShaderImage(_low.Texture, new Rectangle(0, 0, _lowW, -_lowH), new Rectangle(0, 0, _tw, _th), null, blend: null);
            _cw = _tw; _ch = _th;
            return;
        }
        var p = _blurPass ??= _shaders.Get(ShaderLibrary.BlurPass);
        var texel = new Vector2(1f / _lowW, 1f / _lowH);
        int l = p.Location("texel");
        if (l >= 0) Uniform(p.Shader, l, &texel, ShaderUniformDataType.Vec2);
        ShaderImage(_low.Texture, new Rectangle(0, 0, _lowW, -_lowH), new Rectangle(0, 0, _tw, _th), p, blend: null);
        _cw = _tw; _ch = _th;
    }

    /// <summary>Back to the camera's own target after a pass of its own elsewhere.</summary>
    void RebindCameraTarget()
    {
        if (_blurring || _small) Offscreen(_low, _cw, _ch); else Onscreen();
    }

    /// <summary>Ray-marches the clouds into their own small image and lays it over what the camera drew so far (its sky).</summary>
    void DrawClouds(ECamera cam, VolumetricFogRenderer fvr, SceneLighting light)
    {
        var clouds = _runtime!.Rendering.Atmosphere.Clouds;
        if (clouds.Count == 0) return;
        int ds = Math.Max(1, fvr.Downsample);
        int w = Math.Max(8, _tw / ds), h = Math.Max(8, _th / ds);
        int n = 0;
        float camY = cam.Transform.Position.Y;
        for (int i = 0; i < clouds.Count && n < 3; i++)
        {
            var c = clouds[i];
            float vis = c.Tint.A * Visibility(c, camY);
            if (vis <= 0.001f || c.Iterations <= 0) continue;
            int k = n * 4;
            _shape[k] = c.Bottom; _shape[k + 1] = c.Top; _shape[k + 2] = c.Coverage; _shape[k + 3] = c.Density;
            _look[k] = c.Scale; _look[k + 1] = c.Drift; _look[k + 2] = c.ParallaxDistance; _look[k + 3] = c.Iterations;
            _tint[k] = c.Tint.R; _tint[k + 1] = c.Tint.G; _tint[k + 2] = c.Tint.B; _tint[k + 3] = vis;
            _flags[k] = c.InScattering ? 1 : 0; _flags[k + 1] = c.DirectionalLighting ? 1 : 0; _flags[k + 2] = 0; _flags[k + 3] = 0;
            n++;
        }
        if (n == 0) return;
        Ensure(ref _cloud, ref _cloudW, ref _cloudH, w, h);

        Offscreen(_cloud, w, h);
        Clear(new RColor(0, 0, 0, 0));
        SetProjection(GlMath.Screen2D(w, h));
        SetModelView(Matrix4x4.Identity);
        DepthTest(false);
        var p = _cloudsPass ??= _shaders.Get(ShaderLibrary.CloudsPass);
        var pos = cam.Transform.Position;
        SetVec3(p, "cameraPosition", pos.X, pos.Y, pos.Z);
        SetVec3(p, "sunDirection", light.SunDirection.X, light.SunDirection.Y, light.SunDirection.Z);
        SetVec3(p, "sunColor", light.SunColor.R, light.SunColor.G, light.SunColor.B);
        SetVec3(p, "ambientSky", light.AmbientSkyColor.R, light.AmbientSkyColor.G, light.AmbientSkyColor.B);
        SetVec3(p, "fogColor", light.FogColor.R, light.FogColor.G, light.FogColor.B);
        SetFloat(p, "timeSec", (float)(_runtime!.Clock.Time % 3600.0));
        SetFloat(p, "viewHeight", cam.Orthographic ? cam.OrthographicSize * 2f : 10f);
        SetFloat(p, "aspect", (float)_tw / Math.Max(1, _th));
        SetInt(p, "volumeCount", n);
        var res = new Vector2(w, h);
        int rl = p.Location("resolution");
        if (rl >= 0) Uniform(p.Shader, rl, &res, ShaderUniformDataType.Vec2);
        SetVec4s(p, "shape", _shape, n); SetVec4s(p, "look", _look, n); SetVec4s(p, "tint", _tint, n); SetVec4s(p, "lightFlags", _flags, n);
        // Written as it is (colour and coverage), not blended with the cleared image.
        ColorBlend(false);
        ShaderImage(BlankTexture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, w, h), p, blend: null);
        ColorBlend(true);

        RebindCameraTarget();
        Viewport(0, 0, _cw, _ch);
        SetProjection(GlMath.Screen2D(_cw, _ch));
        SetModelView(Matrix4x4.Identity);
        // A render texture is upside down for raylib's top-left origin: flipped back while laid on.
        ShaderImage(_cloud.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, _cw, _ch), null, blend: null);
    }

    /// <summary>Multiplies grain and vignetting over the whole frame.</summary>
    void DrawOverlay(PostProcessingEffect post)
    {
        if (post.GrainIntensity <= 0f && post.VignettingIntensity <= 0f) return;
        Flush();
        Viewport(0, 0, _tw, _th);
        SetProjection(GlMath.Screen2D(_tw, _th));
        SetModelView(Matrix4x4.Identity);
        DepthTest(false);
        var p = _overlayPass ??= _shaders.Get(ShaderLibrary.OverlayPass);
        SetFloat(p, "_Grain", post.GrainIntensity);
        SetFloat(p, "_Vignette", post.VignettingIntensity);
        SetFloat(p, "timeSec", (float)(_runtime!.Clock.RealTime % 3600.0));
        ShaderImage(BlankTexture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, _tw, _th), p, blend: BlendMode.Multiplied);
    }

    static Raylib_cs.Texture2D BlankTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    // ---- raylib calls the frame dump hears of -----------------------------------------------

    /// <summary>Draws into one of the sky's own images from here on.</summary>
    void Offscreen(RenderTexture2D rt, int w, int h)
    {
        Flush();
        Rlgl.EnableFramebuffer(rt.Id);
        Rlgl.Viewport(0, 0, w, h);
        _dump?.Add(FrameDump.Op.Offscreen, (int)rt.Id, w, h);
    }

    /// <summary>Back to where the frame goes: the window, or the frame's own image.</summary>
    void Onscreen()
    {
        Flush();
        if (_direct) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(_target.Id);
        _dump?.Add(FrameDump.Op.Onscreen, _direct ? -1 : _targetIndex);
    }

    void ColorBlend(bool on)
    {
        Flush();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _dump?.Switch(FrameDump.Op.ColorBlend, on);
    }

    /// <summary>A texture drawn from <paramref name="source"/> to <paramref name="dest"/> through a pass (or plainly), optionally in a blend mode.</summary>
    void ShaderImage(Raylib_cs.Texture2D texture, Rectangle source, Rectangle dest, ShaderProgram? pass, BlendMode? blend)
    {
        if (blend is { } b) Raylib.BeginBlendMode(b);
        if (pass != null) Raylib.BeginShaderMode(pass.Shader);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, RColor.White);
        if (pass != null) Raylib.EndShaderMode();
        if (blend != null) Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        _dump?.ShaderImage(texture, source, dest, pass?.Shader, blend is { } bm ? (int)bm : -1);
    }

    void SetVec4s(ShaderProgram p, string name, float[] values, int count)
    {
        int l = p.Location(name);
        if (l < 0) return;
        fixed (float* v = values) Uniform(p.Shader, l, v, ShaderUniformDataType.Vec4, count);
    }

    static void Ensure(ref RenderTexture2D rt, ref int cw, ref int ch, int w, int h)
    {
        if (cw == w && ch == h) return;
        if (cw > 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        cw = w; ch = h;
    }

    void DisposeSky()
    {
        if (_lowW > 0) Raylib.UnloadRenderTexture(_low);
        if (_cloudW > 0) Raylib.UnloadRenderTexture(_cloud);
        _lowW = _cloudW = 0;
    }
}
