using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Scenes;

/// <summary>What the demo scene made.</summary>
public sealed class DemoSceneParts
{
    public required Camera Camera;
    public required DemoReport Report;
    public required DemoDrag Drag;
}

/// <summary>
/// A showcase of the platform until the real scenes arrive: lit meshes and sprites at several depths
/// in fog under a gradient sky, an overlay camera drawing over the first with its own fog switch, a
/// line in five languages, a button with a sound, a slider, a toggle, a drop-down, and a block the
/// player can drag; <see cref="DemoReport"/> puts what the player did into the run report.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>"The mountain waits." in English, Russian, Japanese, Simplified Chinese and Korean.</summary>
    public const string FiveLanguages = "The mountain waits. · Гора ждёт. · 山が待っている。 · 山在等待。 · 산이 기다린다.";

    public const int OverlayLayer = 12;

    public static DemoSceneParts Build(Runtime engine)
    {
        var env = engine.Rendering.Lighting;
        env.Fog = true;
        env.FogColor = new Color(0.72f, 0.75f, 0.62f);
        env.FogDensity = 0.03f;
        env.AmbientSkyColor = new Color(0.62f, 0.68f, 0.8f);
        env.AmbientEquatorColor = new Color(0.45f, 0.45f, 0.42f);
        env.AmbientGroundColor = new Color(0.22f, 0.2f, 0.18f);
        var sky = new Material("Sky");
        sky.SetColor(ShaderProperty.TopColor, new Color(0.33f, 0.5f, 0.78f));
        sky.SetColor(ShaderProperty.MidColor, new Color(0.68f, 0.76f, 0.82f));
        sky.SetColor(ShaderProperty.BottomColor, new Color(0.82f, 0.8f, 0.66f));
        env.Skybox = sky;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.ClearFlags = CameraClear.Skybox;
        cam.CullingMask = ~Layers.MaskOf(OverlayLayer);
        var post = new Material("Post");
        post.SetFloat("_Vignette", 0.55f);
        post.SetFloat("_Grain", 0.025f);
        cam.PostProcess = post;

        BuildWorld();
        BuildOverlay();
        var report = new SceneObject("Report").AddComponent<DemoReport>();
        report.Drag = SceneObject.FindFirst<DemoDrag>();
        BuildInterface(report);
        return new DemoSceneParts { Camera = cam, Report = report, Drag = report.Drag! };
    }

    static void BuildWorld()
    {
        // Terrain: a jagged outline extruded into depth, near; a second ridge far back in the fog.
        var ridge = new Vector2[] { new(-9, -5.5f), new(9, -5.5f), new(9, -3.2f), new(6.5f, -2.4f), new(4.5f, -3.1f), new(2, -2.7f), new(-0.5f, -3.4f), new(-3, -2.2f), new(-5.5f, -3f), new(-9, -2.5f) };
        Solid("Near ridge", MeshBuilder.Extrude(ridge, 4, new Color(0.55f, 0.47f, 0.38f)), new Vector3(0, 0, 0));
        var far = new Vector2[] { new(-30, -8), new(30, -8), new(30, 0), new(17, 3.5f), new(8, -0.5f), new(-2, 4.5f), new(-14, 0.5f), new(-30, 2.5f) };
        Solid("Far ridge", MeshBuilder.Extrude(far, 6, new Color(0.5f, 0.52f, 0.46f)), new Vector3(0, -2, 40));

        var box = Solid("Crate", MeshBuilder.Box(new Vector3(1.4f, 1.4f, 1.4f), new Color(0.75f, 0.5f, 0.25f)), new Vector3(-5.5f, -1.2f, 0));
        box.Transform.Rotation = Quaternion.Euler(25, 35, 10);
        box.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 40, 0);
        var pot = Solid("Pot", MeshBuilder.Cylinder(0.8f, 1.2f, new Color(0.3f, 0.33f, 0.4f)), new Vector3(5.5f, -1.4f, 0));
        pot.Transform.Rotation = Quaternion.Euler(15, 0, 0);

        // A ball that breathes through a blend shape (a squash), as the figure's face weights do.
        var ballMesh = MeshBuilder.Sphere(0.9f, new Color(0.85f, 0.8f, 0.7f), 24, 14);
        var squash = new Vector3[ballMesh.VertexCount];
        for (int i = 0; i < squash.Length; i++) { var v = ballMesh.Vertices[i]; squash[i] = new Vector3(v.X * 0.35f, -v.Y * 0.3f, v.Z * 0.35f); }
        ballMesh.AddBlendShape("squash", squash);
        var ball = Solid("Ball", ballMesh, new Vector3(3.2f, 1.8f, 12));
        ball.AddComponent<Breathe>();

        // Sprites: far haze layers faded by their "_FogColor" alpha, a textured sun, the draggable block.
        var haze = new Color(0.72f, 0.75f, 0.62f, 0f);
        var disc = SoftDisc(64);
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("Haze " + i);
            o.Transform.Position = new Vector3(-6 + i * 6, 1.2f - i * 0.8f, 20 + i * 5);
            o.Transform.LocalScale = new Vector3(7, 2.4f, 1);
            var s = o.AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.FromTexture(disc, 64f);
            s.Color = new Color(0.95f, 0.96f, 0.93f, 0.8f);
            s.SortingOrder = 5 + i;
            var block = new MaterialPropertyBlock();
            block.SetColor(ShaderProperty.FogColor, haze.WithAlpha(0.3f + 0.2f * i));
            s.SetPropertyBlock(block);
        }
        var sun = new SceneObject("Sun");
        sun.Transform.Position = new Vector3(-6.5f, 3.4f, 30);
        var sr = sun.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.FromTexture(HalfDisc(64), 40f); // a setting sun: lit half up shows the rows are the right way up
        sr.Color = new Color(1f, 0.95f, 0.75f, 1f);
        sr.SortingOrder = 1;

        var drag = new SceneObject("Draggable");
        drag.Transform.Position = Vector3.Zero;
        var ds = drag.AddComponent<SpriteRenderer>();
        ds.Sprite = Sprite.Plain(1.2f, 1.2f);
        ds.Color = new Color(0.9f, 0.3f, 0.25f, 1f);
        ds.SortingOrder = 200;
        drag.AddComponent<DemoDrag>();
    }

    static SceneObject Solid(string name, Mesh mesh, Vector3 position)
    {
        var o = new SceneObject(name) { Layer = Layers.Terrain };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material("Lit");
        return o;
    }

    static void BuildOverlay()
    {
        // A perspective camera drawing over the main one (depth only), far off to the side of the
        // world, with fog switched off while it draws, the way a camera hook does it.
        var o = new SceneObject("Overlay Camera");
        o.Transform.Position = new Vector3(1000, 0, -6);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 50;
        cam.Depth = 1;
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.CullingMask = Layers.MaskOf(OverlayLayer);
        o.AddComponent<FogOffWhileRendering>();
        var gem = new SceneObject("Gem") { Layer = OverlayLayer };
        gem.Transform.Position = new Vector3(1003.2f, 1.4f, 0);
        var r = gem.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(0.8f, 0.8f, 0.8f), new Color(0.3f, 0.75f, 0.55f));
        r.SharedMaterial = new Material("Lit");
        gem.AddComponent<Spin>().DegreesPerSecond = new Vector3(30, 60, 0);
    }

    static void BuildInterface(DemoReport report)
    {
        var canvas = UiFactory.Canvas("Canvas");
        var line = UiFactory.Label(canvas.Transform, FiveLanguages, 30, TextAlign.MiddleCenter, "Five languages");
        line.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1240, 48));
        line.OutlineWidth = 2;
        line.Color = Color.White;

        var panel = UiFactory.Panel(canvas.Transform, new Color(0.08f, 0.09f, 0.12f, 0.72f), "Controls");
        panel.GetComponent<UiRect>()!.At(Vector2.Zero, new Vector2(16, 16), new Vector2(560, 150));

        // An image showing a texture: a half-lit disc, so an upside-down draw would show.
        var icon = UiFactory.Panel(panel.Transform, new Color(1f, 0.85f, 0.4f, 1f), "Sun icon");
        icon.GetComponent<UiRect>()!.At(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(40, 40));
        icon.Sprite = Sprite.FromTexture(HalfDisc(32));
        icon.RaycastTarget = false;

        var clickClip = ClickClip();
        var button = UiFactory.Button(panel.Transform, "Play a sound");
        button.RectTransform.At(new Vector2(0, 1), new Vector2(16, -16), new Vector2(200, 48));
        report.Button = button;
        var audio = button.SceneObject.AddComponent<AudioSource>();
        var buttonText = button.GetComponentInChildren<TextLabel>()!;
        button.OnClick.AddListener(() =>
        {
            audio.PlayOneShot(clickClip, 0.8f);
            buttonText.Text = "Clicks: " + button.Clicks;
        });

        var fogLabel = UiFactory.Label(panel.Transform, "", 20, TextAlign.MiddleLeft, "Fog value");
        fogLabel.GetComponent<UiRect>()!.At(new Vector2(0, 0), new Vector2(336, 20), new Vector2(200, 30));
        var slider = UiFactory.Slider(panel.Transform, 0f, 0.08f, RenderSettings.FogDensity);
        slider.RectTransform.At(new Vector2(0, 0), new Vector2(16, 24), new Vector2(300, 22));
        void ShowFog(float v) => fogLabel.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Fog density {v:0.000}");
        slider.OnValueChanged.AddListener(v => { RenderSettings.FogDensity = v; ShowFog(v); });
        ShowFog(slider.Value);

        var toggle = UiFactory.Toggle(panel.Transform, "Fog", RenderSettings.Fog);
        toggle.RectTransform.At(new Vector2(0, 1), new Vector2(232, -24), new Vector2(100, 32));
        toggle.OnValueChanged.AddListener(on => RenderSettings.Fog = on);
        foreach (var l in toggle.SceneObject.GetComponentsInChildren<TextLabel>()) l.Color = Color.White;

        var status = UiFactory.Label(canvas.Transform, "", 26, TextAlign.MiddleCenter, "Status");
        status.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(900, 40));
        status.ShadowOffset = new Vector2(2, -2);
        canvas.SceneObject.AddComponent<DemoKeys>().Status = status;

        var quality = UiFactory.Dropdown(panel.Transform, QualitySettings.Names, QualitySettings.Level);
        quality.RectTransform.At(new Vector2(0, 1), new Vector2(344, -22), new Vector2(200, 36));
        quality.OnValueChanged.AddListener(v => QualitySettings.Level = v);
    }

    static Texture2D SoftDisc(int size)
    {
        var t = new Texture2D(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                byte a = (byte)(255 * Mathx.Clamp01((1f - d) * 3f));
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A disc, opaque in its upper half and faint in its lower.</summary>
    static Texture2D HalfDisc(int size)
    {
        var t = SoftDisc(size);
        for (int y = 0; y < size / 2; y++)
            for (int x = 0; x < size; x++)
            {
                var c = t.GetPixel(x, y);
                t.SetPixel(x, y, new Color32(c.R, c.G, c.B, (byte)(c.A / 4)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A short decaying tick, made here rather than recorded.</summary>
    static AudioClip ClickClip()
    {
        const int rate = 44100;
        var s = new float[rate / 12];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            s[i] = MathF.Sin(MathF.Tau * 1320f * t) * MathF.Exp(-t * 60f) * 0.7f;
        }
        return new AudioClip("click", s, 1, rate);
    }
}

/// <summary>
/// Keys of the demo: H halves the rendering resolution (and restores it), T shows a greeting in a
/// script that no text asked for at start-up, so the font has to grow to draw it.
/// </summary>
public sealed class DemoKeys : Component
{
    public const string Greeting = "Γειά σου, ορειβάτη!";
    public TextLabel? Status;

    protected override void Update()
    {
        var input = Input.State;
        var display = SceneObject.Runtime.Rendering.Display;
        if (input.GetKeyDown(Key.H))
        {
            if (display.HasFixedResolution) display.FollowWindow();
            else display.SetResolution(Math.Max(1, display.Width / 2), Math.Max(1, display.Height / 2), display.FullScreen);
        }
        if (input.GetKeyDown(Key.T) && Status != null) Status.Text = Status.Text.Length == 0 ? Greeting : "";
    }
}

/// <summary>Turns its object at a steady rate (game time).</summary>
public sealed class Spin : Component
{
    public Vector3 DegreesPerSecond;
    protected override void Update() =>
        Transform.Rotation = Transform.Rotation * Quaternion.Euler(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Drives blend shape 0 of its mesh renderer between 0 and 100 and back.</summary>
public sealed class Breathe : Component
{
    MeshRenderer? _r;
    protected override void Start() => _r = GetComponent<MeshRenderer>();
    protected override void Update() => _r?.SetBlendShapeWeight(0, 50f + 50f * MathF.Sin(Time.Now * 2f));
}

/// <summary>Switches the global fog off while its camera draws and puts it back as it was after.</summary>
public sealed class FogOffWhileRendering : Component
{
    float _density;
    bool _fog;

    protected override void OnBeforeCameraRender()
    {
        _density = RenderSettings.FogDensity;
        _fog = RenderSettings.Fog;
        RenderSettings.Fog = false;
        RenderSettings.FogDensity = 0;
    }

    protected override void OnAfterCameraRender()
    {
        RenderSettings.FogDensity = _density;
        RenderSettings.Fog = _fog;
    }
}

/// <summary>
/// A block the pointer drags: a press on it (not taken by the interface) starts a drag, and every
/// pointer movement while the button is held moves it by the same amount on the screen. The report's
/// "demo" group gives the total movement in window pixels as "dragged": [x, y].
/// </summary>
public sealed class DemoDrag : Component
{
    bool _dragging;
    public Vector2 Dragged { get; private set; }
    public bool Dragging => _dragging;

    protected override void Update()
    {
        var input = Input.State;
        var cam = Camera.Main;
        if (cam == null) return;
        if (input.GetButtonDown(0) && !input.PointerTakenByUI && Contains(cam, input.PointerPosition)) _dragging = true;
        if (_dragging && !input.GetButton(0)) _dragging = false;
        if (!_dragging) return;
        var d = input.PointerDelta;
        if (d.X == 0 && d.Y == 0) return;
        Dragged += d;
        var display = SceneObject.Runtime.Rendering.Display;
        var rd = display.WindowToScreen(d); // the camera works in rendering pixels
        var screen = cam.WorldToScreenPoint(Transform.Position);
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(screen.X + rd.X, screen.Y + rd.Y, screen.Z));
    }

    bool Contains(Camera cam, Vector2 pointer)
    {
        var r = GetComponent<SpriteRenderer>();
        if (r == null) return false;
        var b = r.Bounds;
        var p = SceneObject.Runtime.Rendering.Display.WindowToScreen(pointer);
        var w = cam.ScreenToWorldPoint(new Vector3(p, Transform.Position.Z - cam.Transform.Position.Z));
        return w.X >= b.Min.X && w.X <= b.Max.X && w.Y >= b.Min.Y && w.Y <= b.Max.Y;
    }

}

/// <summary>
/// The demo's figures for the run report, group "demo": "dragged" [x, y] (window pixels the block was
/// dragged), "position" [x, y] (its world position), "clicks" (of the sound button), "fogDensity",
/// "fog" and "quality" (as the controls left them).
/// </summary>
public sealed class DemoReport : Component, IReportContributor
{
    public DemoDrag? Drag;
    public UiButton? Button;

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("demo");
        var d = Drag?.Dragged ?? Vector2.Zero;
        w.Numbers("dragged", d.X, d.Y);
        var p = Drag != null ? Drag.Transform.Position : Vector3.Zero;
        w.Numbers("position", p.X, p.Y);
        w.Number("clicks", (long)(Button?.Clicks ?? 0));
        w.Number("fogDensity", Math.Round(RenderSettings.FogDensity, 5));
        w.Bool("fog", RenderSettings.Fog);
        w.Number("quality", (long)QualitySettings.Level);
        w.EndGroup();
    }
}
