using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Rig;

/// <summary>
/// A backdrop layer that travels with the camera by <see cref="distance"/> (0 fixed in the world,
/// 1 moving with the camera), draws behind nearer layers and fades into its fog colour by the same
/// amount (the shader reads it from "_FogColor"'s alpha).
/// </summary>
public sealed class Parallax : Component
{
    /// <summary>How far back the layer lies, 0..1.</summary>
    public float distance;
    public Color fogColor = new(0.718f, 0.749f, 0.522f, 0.5f);
    public SpriteRenderer? ren;
    public MaterialPropertyBlock? props;
    public Vector3 AbsolutePos;
    public bool doParallax;

    /// <summary>Any renderer drawing the layer (sprites, or a mesh on a sorting layer); <see cref="ren"/> when it is a sprite.</summary>
    Renderer? _renderer;
    Transform? _camera;

    protected override void Start()
    {
        ren = GetComponent<SpriteRenderer>();
        _renderer = (Renderer?)ren ?? GetComponent<MeshRenderer>();
        props = new MaterialPropertyBlock();
        _renderer?.GetPropertyBlock(props);
        fogColor = fogColor.WithAlpha(distance);
        props.SetColor(ShaderProperty.FogColor, fogColor);
        _renderer?.SetPropertyBlock(props);
        doParallax = true;
    }

    public void StartParallaxing() => doParallax = true;
    public void StopParallaxing() => doParallax = false;

    /// <summary>The sorting order of a layer: (1 − distance) × 100 towards zero, plus 5.</summary>
    public static int SortingOrderFor(float distance) => (int)((1f - distance) * 100f) + 5;

    /// <summary>Where a layer sits for a camera position.</summary>
    public static Vector3 PositionFor(Vector3 absolutePos, Vector3 camera, float distance) =>
        absolutePos + new Vector3(camera.X, camera.Y, 0) * distance;

    protected override void LateUpdate()
    {
        // The game always runs its layers; only scene editing switches them off and on.
        doParallax = true;
        var want = new Color(fogColor.R, fogColor.G, fogColor.B, distance);
        if (props == null)
        {
            props = new MaterialPropertyBlock();
            _renderer?.GetPropertyBlock(props);
        }
        if (_renderer != null)
        {
            _renderer.SortingOrder = SortingOrderFor(distance);
            if (!Color.Approximately(props.GetColor(ShaderProperty.FogColor), want))
            {
                props.SetColor(ShaderProperty.FogColor, want);
                _renderer.SetPropertyBlock(props);
            }
        }
        if (!doParallax) return;
        if (_camera == null || !_camera.SceneObject.ActiveInHierarchy) _camera = Camera.Main?.Transform;
        if (_camera == null) return;
        // A still camera leaves the layer where it is: setting the same place again would still mark
        // the layer and everything under it moved, and have their drawing poses worked out anew.
        var at = PositionFor(AbsolutePos, _camera.Position, distance);
        if (at != Transform.Position) Transform.Position = at;
    }
}

/// <summary>
/// Tells each renderer under it which control points of the level spline lie near it ("_Nearest",
/// four points, nearest first): the terrain shader darkens what lies under the climb's path there.
/// </summary>
public sealed class ShadowRaycaster : Component
{
    public List<MeshRenderer> skrns = new();
    public List<MeshRenderer> mrns = new();
    public LevelSpline? spline;
    public Vector3[] points = Array.Empty<Vector3>();
    public MaterialPropertyBlock? propBlock;
    public List<Vector4> vectorOut = new();
    /// <summary>
    /// What each renderer was last told and what it was worked out from: a renderer whose transform
    /// and mesh have not changed since (the terrain never moves) keeps its nearest points without a
    /// scan of the spline, and one whose nearest points come out unchanged is not written again.
    /// </summary>
    readonly Dictionary<Renderer, Told> _told = new();

    struct Told
    {
        public Mesh? Mesh;
        public int MeshVersion, TransformVersion;
        public Vector3 Centre;
        public (int, int, int, int) Points;
    }

    protected override void Start()
    {
        skrns.Clear(); mrns.Clear();
        var all = SceneObject.GetComponentsInChildren<MeshRenderer>();
        // Meshes with blend shapes are the skinned ones; they go first.
        foreach (var r in all) if (r.Mesh?.BlendShapes.Count > 0) skrns.Add(r);
        foreach (var r in all) if (!(r.Mesh?.BlendShapes.Count > 0)) mrns.Add(r);
        points = new Vector3[spline?.ControlPointCount ?? 0];
        for (int i = 0; i < points.Length; i++) points[i] = spline!.ControlPointPosition(i);
        propBlock = new MaterialPropertyBlock();
        vectorOut = new List<Vector4> { default, default, default, default };
    }

    /// <summary>
    /// The last four points that improved the running minimum of the squared distance to
    /// <paramref name="centre"/> during one scan in order, the nearest first (slots never filled keep 0).
    /// </summary>
    public static void NearestHistory(ReadOnlySpan<Vector3> points, Vector3 centre, Span<int> history)
    {
        history[0] = history[1] = history[2] = history[3] = 0;
        float best = 999999f;
        for (int i = 0; i < points.Length; i++)
        {
            float d = (points[i] - centre).LengthSquared;
            if (d < best)
            {
                history[3] = history[2]; history[2] = history[1]; history[1] = history[0]; history[0] = i;
                best = d;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (propBlock == null) return;
        foreach (var r in skrns) Tell(r);
        foreach (var r in mrns) Tell(r);
    }

    void Tell(MeshRenderer r)
    {
        ref var last = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_told, r, out bool known);
        bool stillTold = known && r.PropertyBlock?.HasProperty(ShaderProperty.Nearest) == true;
        var mesh = r.Mesh;
        int meshVersion = mesh?.Version ?? 0, transformVersion = r.Transform.Version;
        if (stillTold && last.Mesh == mesh && last.MeshVersion == meshVersion && last.TransformVersion == transformVersion) return;
        last.Mesh = mesh; last.MeshVersion = meshVersion; last.TransformVersion = transformVersion;
        var c = r.Bounds.Center;
        if (stillTold && last.Centre == c) return;
        last.Centre = c;
        Span<int> h = stackalloc int[4];
        NearestHistory(points, c, h);
        var key = (h[0], h[1], h[2], h[3]);
        if (stillTold && last.Points == key) return;
        last.Points = key;
        r.GetPropertyBlock(propBlock!);
        for (int k = 0; k < 4; k++)
        {
            var p = points.Length > 0 ? points[h[k]] : Vector3.Zero;
            vectorOut[k] = new Vector4(p.X, p.Y, p.Z, 0);
        }
        propBlock!.SetVectorArray(ShaderProperty.Nearest, vectorOut);
        r.SetPropertyBlock(propBlock);
    }
}

/// <summary>Draws the figure's arms among the sprites: the sorting layer "Arms" at order 0.</summary>
public sealed class SortWithSprite : Component
{
    public MeshRenderer? ren;

    protected override void Start()
    {
        ren = GetComponent<MeshRenderer>();
        if (ren == null) return;
        ren.SortingLayerName = "Arms";
        ren.SortingOrder = 0;
    }
}

/// <summary>An editing aid that must not show in play: its object switches itself off when the scene starts.</summary>
public sealed class SwitchOffOnPlay : Component
{
    protected override void Start() => SceneObject.SetActive(false);
}

/// <summary>
/// After its camera renders, passes the image through a colour pass (shader "Hidden/YPbPr": the image
/// split into brightness and colour difference, graded, and put back together).
/// </summary>
public sealed class YPbPr : Component
{
    public Material? material;
    /// <summary>The lowest quality level that grades the picture: the pass needs the frame drawn off screen and copied, which the lighter display modes save.</summary>
    public const int MinQuality = 3;
    static readonly int ExposureId = ShaderProperty.ToId("_Exposure"), SaturationId = ShaderProperty.ToId("_Saturation"), ContrastId = ShaderProperty.ToId("_Contrast");
    Camera? _camera;
    bool _warming;

    protected override void OnCreate() => material = new Material("Hidden/YPbPr");

    /// <summary>
    /// The pass is drawn in the scene's first frame whatever the grading, under the fade-in's black:
    /// a software renderer compiles a shader at its first draw, and the first graded section would
    /// otherwise stall for it.
    /// </summary>
    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null && material != null) _camera.PostProcess = material;
        _warming = true;
    }

    protected override void LateUpdate()
    {
        if (_warming) { _warming = false; return; }
        Apply();
    }

    void Apply()
    {
        if (_camera == null || material == null) return;
        // A grading that changes nothing is not drawn: the frame can then go straight to the window.
        var wanted = QualitySettings.Level >= MinQuality && !IsNeutral(material) ? material : null;
        if (!ReferenceEquals(_camera.PostProcess, wanted)) _camera.PostProcess = wanted;
    }

    /// <summary>Exposure 0, saturation and contrast 1 (the pass's own values where the material sets none): the picture as drawn.</summary>
    public static bool IsNeutral(Material m) =>
        MathF.Abs(Value(m, ExposureId, 0f)) < 0.005f && MathF.Abs(Value(m, SaturationId, 1f) - 1f) < 0.005f && MathF.Abs(Value(m, ContrastId, 1f) - 1f) < 0.005f;

    static float Value(Material m, int id, float unset) => m.HasProperty(id) ? m.GetFloat(id) : unset;
}

/// <summary>One key of the height-dependent palette: sun, a sky gradient (bottom at 0, top at 1), fog and grading.</summary>
public sealed class ColorSet : Component
{
    public Color sun = Color.White;
    public Gradient sky = Gradient.Between(Color.White, Color.White);
    public Color fog = Color.White;
    public float exposure = -0.5f;
    public float saturation = 1f;
    public float contrast = 1f;
}

/// <summary>Editing aids and scene markers with no behaviour of their own.</summary>
public sealed class SortingLayerExposed : Component { }

public sealed class ConformTerrain : Component
{
    public PhysicsMaterial? pmaterial;
}

public sealed class ConformBackground : Component { }

public sealed class FindLarge : Component { }

/// <summary>
/// Shows renderers only from a quality level up: the set dressing thins out on the lower levels
/// (level 0 keeps the trees and the far scenery's near and far layers, 1 adds grass, 2 shrubs, loose
/// bits and the middle far layer). Checked each frame against the level, applied when it changes.
/// </summary>
public sealed class QualityDetail : Component
{
    public readonly List<(Renderer Renderer, int MinLevel)> renderers = new();
    int _applied = -1;

    public void Add(Renderer r, int minLevel) => renderers.Add((r, minLevel));

    protected override void LateUpdate()
    {
        int level = QualitySettings.Level;
        if (level == _applied) return;
        _applied = level;
        foreach (var (r, min) in renderers) r.Enabled = level >= min;
    }
}
