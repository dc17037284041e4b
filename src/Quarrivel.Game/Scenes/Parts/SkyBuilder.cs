using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What the sky's builder made.</summary>
public sealed class SkyParts
{
    public required Camera Background;
    public required FogControl Fog;
    public required List<ColorSet> Keys;
    public required CloudVolume Cumulus, Stratus, Space;
    public required SceneObject Surrogate;
    public required PostProcessingEffect Post;
    public required List<Parallax> Backdrops;
    public required List<SectionExtent> Sections;
}

/// <summary>
/// Everything behind the climb: the background camera (sky, clouds, the sections' far scenery, in
/// fog, blurred by the post effect), the colour keys of each section that the fog control blends
/// with height, and the three cloud volumes with their stand-in.
/// </summary>
public static class SkyBuilder
{
    /// <summary>The layer the background camera draws and the main camera leaves out.</summary>
    public const int BackdropLayer = 11;
    /// <summary>Distances of a section's backdrop layers, near to far.</summary>
    static readonly float[] LayerDistances = { 0.55f, 0.75f, 0.9f };

    public static SkyParts Build(LevelData level, SceneObject mainCameraObject, Camera main)
    {
        main.CullingMask = Layers.All & ~Layers.MaskOf(BackdropLayer);

        var bkgObj = new SceneObject("Background Camera", mainCameraObject.Transform) { Tag = "BackgroundCamera" };
        var bkg = bkgObj.AddComponent<Camera>();
        bkg.Orthographic = true;
        bkg.OrthographicSize = main.OrthographicSize;
        bkg.NearClipPlane = 0.1f;
        bkg.FarClipPlane = 400f;
        bkg.Depth = main.Depth - 1;
        bkg.ClearFlags = CameraClear.Skybox;
        bkg.CullingMask = Layers.MaskOf(BackdropLayer);
        var fvr = bkgObj.AddComponent<VolumetricFogRenderer>();
        fvr.Enabled = false; // the device manager switches it on with the clouds
        var post = bkgObj.AddComponent<PostProcessingEffect>();
        bkgObj.AddComponent(new FarSceneryScale { camera = bkg });

        RenderSettings.Skybox = new Material("Sky");
        RenderWorld.Current.Lighting.SunDirection = new Vector3(0.45f, -0.55f, 0.7f).Normalized;

        var sections = SectionLooks.Extents(level);
        var keys = BuildKeys(level, sections);
        // The keys' grading reaches the whole picture through the main camera's colour pass.
        var grading = mainCameraObject.AddComponent<YPbPr>();
        var fog = mainCameraObject.AddComponent(new FogControl { colorSets = keys.ToArray(), blendCurve = Curve.Linear(0, 0, 1, 1), grading = grading });

        float top = sections.Count > 0 ? sections.Max(s => s.Y1) : 0f;
        var cumulus = Cloud("Cumulus", bottom: 0.5f, topEdge: 0.86f, coverage: 0.46f, density: 1.1f, scale: 0.42f, drift: 0.006f, Color.White);
        cumulus.AltitudeMax = 130f;
        var stratus = Cloud("Stratus", bottom: 0.76f, topEdge: 0.97f, coverage: 0.5f, density: 0.7f, scale: 1.2f, drift: 0.002f, new Color(0.96f, 0.95f, 0.98f));
        stratus.AltitudeMax = 170f;
        var space = Cloud("Space", bottom: 0.35f, topEdge: 0.95f, coverage: 0.38f, density: 0.5f, scale: 0.9f, drift: 0.001f, new Color(0.62f, 0.5f, 0.9f));
        space.AltitudeMin = MathF.Max(140f, top - 30f);

        var surrogate = BuildSurrogate(bkgObj.Transform);
        var backdrops = BuildBackdrops(level, sections, main);
        return new SkyParts
        {
            Background = bkg, Fog = fog, Keys = keys, Cumulus = cumulus, Stratus = stratus, Space = space, Surrogate = surrogate, Post = post,
            Backdrops = backdrops, Sections = sections,
        };
    }

    /// <summary>A colour key in the middle of each section's band, and the night of space well above the last.</summary>
    static List<ColorSet> BuildKeys(LevelData level, List<SectionExtent> sections)
    {
        var root = new SceneObject("ColorKeys");
        var keys = new List<ColorSet>();
        ColorSet Key(string name, float y, SectionLook l)
        {
            var o = new SceneObject(name, root.Transform);
            o.Transform.Position = new Vector3(0, y, 0);
            return o.AddComponent(new ColorSet
            {
                sun = l.Sun, fog = l.Fog, exposure = l.Exposure, saturation = l.Saturation, contrast = l.Contrast,
                sky = new Gradient(new[] { new GradientColorKey(l.SkyBottom, 0f), new GradientColorKey(l.SkyMid, 0.5f), new GradientColorKey(l.SkyTop, 1f) },
                    new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) }),
            });
        }
        foreach (var s in sections) keys.Add(Key(s.Section, s.CenterY, SectionLooks.For(s.Section, level.Sections)));
        if (sections.Count > 0)
        {
            var space = SectionLooks.For("Summit");
            keys.Add(Key("Space", sections.Max(s => s.Y1) + 60f, space with { Fog = space.Fog * 0.6f, SkyBottom = space.SkyBottom * 0.5f }));
        }
        return keys;
    }

    static CloudVolume Cloud(string name, float bottom, float topEdge, float coverage, float density, float scale, float drift, Color tint)
    {
        var o = new SceneObject(name) { Tag = name };
        return o.AddComponent(new CloudVolume
        {
            Bottom = bottom, Top = topEdge, Coverage = coverage, Density = density, Scale = scale, Drift = drift, Tint = tint,
        });
    }

    /// <summary>A low bank of soft cloud shapes that stands in while the volumes load, drawn behind the backdrops.</summary>
    static SceneObject BuildSurrogate(Transform backgroundCamera)
    {
        var o = new SceneObject("CloudSurrogate", backgroundCamera) { Tag = "CloudSurrogate", Layer = BackdropLayer };
        o.Transform.LocalPosition = new Vector3(0, 0, 300f);
        var r = o.AddComponent<MeshRenderer>();
        var rng = new Rng(77);
        var v = new List<Vector3>(); var c = new List<Color32>(); var t = new List<int>();
        for (int b = 0; b < 9; b++)
        {
            float cx = -14f + b * 3.5f + rng.Range(-1f, 1f), cy = 0.5f + rng.Range(-0.8f, 1.6f);
            float rx = rng.Range(2.5f, 4.5f), ry = rx * 0.32f;
            int centre = v.Count;
            v.Add(new Vector3(cx, cy, 0)); c.Add(new Color(1, 1, 1, 0.55f));
            for (int k = 0; k <= 20; k++)
            {
                float a = k / 20f * MathF.PI * 2f;
                v.Add(new Vector3(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry, 0));
                c.Add(new Color(1, 1, 1, 0f));
                if (k > 0) { t.Add(centre); t.Add(centre + k); t.Add(centre + k + 1); }
            }
        }
        r.Mesh = Backdrops.Build("CloudSurrogate", v, c, t);
        r.SharedMaterial = new Material("Backdrop") { RenderQueueTransparent = true };
        r.SortingOrder = 1;
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.FogColor, new Color(1, 1, 1, 0.3f));
        r.SetPropertyBlock(block);
        return o;
    }

    // ---- the far scenery ------------------------------------------------------------------------

    static List<Parallax> BuildBackdrops(LevelData level, List<SectionExtent> sections, Camera main)
    {
        var root = new SceneObject("Backdrops");
        var list = new List<Parallax>();
        float halfView = main.OrthographicSize * 16f / 9f + 4f;
        for (int s = 0; s < sections.Count; s++)
        {
            var ext = sections[s];
            var look = SectionLooks.For(ext.Section, level.Sections);
            if (look.Backdrop == BackdropStyle.None) continue;
            for (int k = 0; k < LayerDistances.Length; k++)
            {
                float d = LayerDistances[k];
                float span = (ext.X1 - ext.X0 + 40f) * (1f - d) + 2f * halfView;
                var col = Color.Lerp(look.Near, look.Far, k / (float)(LayerDistances.Length - 1));
                float height = (2.6f + 2.2f * k) * (look.Backdrop == BackdropStyle.FarBelow ? 0.6f : 1f);
                float lift = look.Backdrop == BackdropStyle.FarBelow ? -9f - 3f * k : -5f + 1.4f * k;
                float below = (ext.Y1 - ext.Y0) * (1f - d) + 2f * main.OrthographicSize + 20f;
                var mesh = Backdrops.Ridge(look.Backdrop, span, height, below, col, s * 31 + k * 7 + 1);
                var o = new SceneObject($"{ext.Section}Backdrop{k}", root.Transform) { Layer = BackdropLayer };
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = new Material("Backdrop") { RenderQueueTransparent = true };
                // At the section's middle the ridge's foot sits a little below the view's centre.
                var at = new Vector3(ext.CenterX, ext.CenterY + lift, 40f + 100f * d);
                var p = o.AddComponent(new Parallax
                {
                    distance = d, fogColor = look.Fog,
                    AbsolutePos = new Vector3(at.X * (1f - d), at.Y - ext.CenterY * d, at.Z),
                });
                o.Transform.Position = at;
                // The middle layer is detail: the lowest quality levels keep the near and the far one.
                o.AddComponent(new BackdropFade { parallax = p, y0 = ext.Y0, y1 = ext.Y1, x0 = ext.X0, x1 = ext.X1, minQuality = k == 1 ? 2 : 0 });
                list.Add(p);
            }
            if (look.Backdrop == BackdropStyle.Cave)
            {
                // The cave closes over the climb as well: a ceiling of rock hangs from above.
                var o = new SceneObject($"{ext.Section}Ceiling", root.Transform) { Layer = BackdropLayer };
                var r = o.AddComponent<MeshRenderer>();
                float span = (ext.X1 - ext.X0 + 40f) * 0.4f + 2f * halfView;
                r.Mesh = Backdrops.Ceiling(span, 4f, 40f, look.Near, 991 + s);
                r.SharedMaterial = new Material("Backdrop") { RenderQueueTransparent = true };
                var at = new Vector3(ext.CenterX, ext.CenterY + main.OrthographicSize + 1f, 60f);
                var p = o.AddComponent(new Parallax { distance = 0.6f, fogColor = look.Fog, AbsolutePos = new Vector3(at.X * 0.4f, at.Y - ext.CenterY * 0.6f, at.Z) });
                // The ceiling belongs to the cave alone: it is gone as soon as the climb leaves it.
                o.AddComponent(new BackdropFade { parallax = p, y0 = ext.Y0, y1 = ext.Y1, x0 = ext.X0, x1 = ext.X1, margin = 3f, marginX = 3f });
                list.Add(p);
            }
        }
        return list;
    }
}

/// <summary>
/// The background camera's resolution by quality level: the lower levels (SixtyFrames, BatterySaver)
/// draw the sky and the far scenery at half size and stretch it over the frame. Without the blurred
/// background of the post effect they would fill every pixel of the sky and of three layers of
/// ridges at full size, which on a slow renderer cost more than the blur does.
/// </summary>
public sealed class FarSceneryScale : Component
{
    public Camera? camera;
    /// <summary>The lowest quality level that draws the background at full size.</summary>
    public const int FullSizeFrom = 3;

    public static float ScaleAt(int qualityLevel) => qualityLevel >= FullSizeFrom ? 1f : 0.5f;

    protected override void LateUpdate()
    {
        if (camera != null) camera.RenderScale = ScaleAt(QualitySettings.Level);
    }
}

/// <summary>
/// Fades a section's backdrop layer in while the camera is within the section's band of heights and
/// out beyond it, so the far scenery of one section never hangs in the sky of another.
/// </summary>
public sealed class BackdropFade : Component
{
    public Parallax? parallax;
    public float y0, y1;
    /// <summary>The section's horizontal span: the climb moves along as well as up, and sections overlap in height.</summary>
    public float x0 = float.NegativeInfinity, x1 = float.PositiveInfinity;
    public float marginX = 20f;
    /// <summary>Heights over which the layer fades beyond the band.</summary>
    public float margin = 12f;
    /// <summary>The lowest quality level that draws this layer.</summary>
    public int minQuality;
    static readonly int FadeId = ShaderProperty.ToId("_Fade");
    MeshRenderer? _renderer;
    Transform? _camera;
    float _shown = -1f;

    public static float FadeAt(float y, float y0, float y1, float margin) =>
        Mathx.Clamp01(1f - MathF.Max(y0 - y, y - y1) / margin);

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (_camera == null || !_camera.SceneObject.ActiveInHierarchy) _camera = Camera.Main?.Transform;
        if (_camera == null || _renderer == null || parallax?.props == null) return;
        var at = _camera.Position;
        float a = MathF.Min(FadeAt(at.Y, y0, y1, margin), FadeAt(at.X, x0, x1, marginX));
        _renderer.Enabled = a > 0.003f && QualitySettings.Level >= minQuality;
        if (MathF.Abs(a - _shown) < 0.004f) return;
        _shown = a;
        parallax.props.SetFloat(FadeId, a);
        _renderer.SetPropertyBlock(parallax.props);
    }
}
