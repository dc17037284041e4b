namespace Quarrivel.Engine.Rendering;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Looks along its object's forward axis (+z for an unrotated camera) and draws the renderers whose
/// layers are in <see cref="CullingMask"/>. Cameras draw in increasing <see cref="Depth"/>; one that
/// clears depth only draws over the cameras before it. Screen points are pixels of the rendering
/// resolution with the origin at the bottom left; their z is the distance along the view axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    public bool Orthographic { get; set; } = true;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public int CullingMask { get; set; } = Layers.All;
    /// <summary>Viewport in fractions of the screen: x, y (bottom left), width, height.</summary>
    public (float X, float Y, float W, float H) Rect { get; set; } = (0, 0, 1, 1);
    /// <summary>A full-screen pass applied to the image after this camera has drawn (null for none).</summary>
    public Material? PostProcess { get; set; }
    /// <summary>
    /// The share of the frame's resolution this camera draws at, 1 (the default) to 1/8: below 1 it
    /// draws into an image that many times smaller, stretched over the frame (scenery far enough to
    /// be soft costs that much less to fill).
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>The enabled camera on the first active object tagged "MainCamera".</summary>
    public static Camera? Main => SceneObject.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    Display Display => SceneObject.Runtime.Rendering.Display;
    public int PixelWidth => Math.Max(1, (int)MathF.Round(Display.Width * Rect.W));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(Display.Height * Rect.H));
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Half the view's height at distance <paramref name="d"/> along the view axis.</summary>
    public float HalfHeightAt(float d) => Orthographic ? OrthographicSize : d * MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);

    // ---- conversions -------------------------------------------------------------------------

    /// <summary>(0,0) bottom left to (1,1) top right of this camera's viewport, z kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 p) =>
        new((p.X - Rect.X * Display.Width) / PixelWidth, (p.Y - Rect.Y * Display.Height) / PixelHeight, p.Z);

    public Vector3 ViewportToScreenPoint(Vector3 v) =>
        new(Rect.X * Display.Width + v.X * PixelWidth, Rect.Y * Display.Height + v.Y * PixelHeight, v.Z);

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float h = HalfHeightAt(v.Z), w = h * Aspect;
        var local = new Vector3((v.X * 2f - 1f) * w, (v.Y * 2f - 1f) * h, v.Z);
        return Transform.Position + Transform.Rotation * local;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Transform.Rotation.Inverse * (world - Transform.Position);
        float h = HalfHeightAt(local.Z), w = h * Aspect;
        if (h == 0f) return new Vector3(0.5f, 0.5f, local.Z);
        return new Vector3(local.X / w * 0.5f + 0.5f, local.Y / h * 0.5f + 0.5f, local.Z);
    }

    /// <summary>The world point under a screen pixel at distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The screen pixel of a world point; z is its distance along the view axis (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the camera through a screen pixel (parallel rays for an orthographic camera).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, FarClipPlane));
        return new Ray(near, (far - near).Normalized);
    }

    /// <summary>The camera's view as one value, to test many boxes against without recomputing the pose.</summary>
    public ViewVolume GetViewVolume() => new(Transform.Position, Transform.Rotation, Orthographic, OrthographicSize,
        MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad), Aspect, NearClipPlane, FarClipPlane, CullingMask);

    /// <summary>Whether any part of <paramref name="b"/> may be inside the view (a conservative test).</summary>
    public bool CanSee(Bounds b) => GetViewVolume().Intersects(b);

    /// <summary>The corner-by-corner form of <see cref="CanSee"/>, kept as the reference the fast test is checked against.</summary>
    internal bool CanSeeByCorners(Bounds b)
    {
        var inv = Transform.Rotation.Inverse;
        var pos = Transform.Position;
        float t = Orthographic ? 0f : MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = Aspect;
        int outL = 0, outR = 0, outB = 0, outT = 0, outN = 0, outF = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var l = inv * (c - pos);
            float h = Orthographic ? OrthographicSize : l.Z * t, w = h * aspect;
            if (l.X < -w) outL++;
            if (l.X > w) outR++;
            if (l.Y < -h) outB++;
            if (l.Y > h) outT++;
            if (l.Z < NearClipPlane) outN++;
            if (l.Z > FarClipPlane) outF++;
        }
        return outL < 8 && outR < 8 && outB < 8 && outT < 8 && outN < 8 && outF < 8;
    }

    /// <summary>Whether a renderer is drawn by this camera: enabled, active, on a layer in the mask and in view.</summary>
    public bool Draws(Renderer r) => GetViewVolume().Draws(r);

    protected internal override void OnEnable() => SceneObject.Runtime.Rendering.Add(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Rendering.Remove(this);
}

/// <summary>
/// A camera's view at one moment: a box (orthographic) or a pyramid (perspective) in the camera's
/// own axes. Boxes are tested by their centre and extents turned into those axes, which is exact
/// for the orthographic box and conservative for the pyramid (a box near an edge may pass).
/// </summary>
public readonly struct ViewVolume
{
    readonly Vector3 _pos;
    readonly float _r00, _r01, _r02, _r10, _r11, _r12, _r20, _r21, _r22; // world to camera axes
    readonly bool _ortho;
    readonly float _size, _tan, _aspect, _near, _far;
    readonly int _mask;

    public ViewVolume(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float tanHalfFov, float aspect, float near, float far, int cullingMask)
    {
        _pos = position;
        var inv = rotation.Inverse;
        var x = inv * Vector3.Right; var y = inv * Vector3.Up; var z = inv * Vector3.Forward;
        // Columns are the images of the world axes in camera space.
        _r00 = x.X; _r10 = x.Y; _r20 = x.Z;
        _r01 = y.X; _r11 = y.Y; _r21 = y.Z;
        _r02 = z.X; _r12 = z.Y; _r22 = z.Z;
        _ortho = orthographic; _size = orthographicSize; _tan = tanHalfFov; _aspect = aspect; _near = near; _far = far;
        _mask = cullingMask;
    }

    public bool Intersects(Bounds b)
    {
        var c = b.Center - _pos; var e = b.Extents;
        float lx = _r00 * c.X + _r01 * c.Y + _r02 * c.Z;
        float ly = _r10 * c.X + _r11 * c.Y + _r12 * c.Z;
        float lz = _r20 * c.X + _r21 * c.Y + _r22 * c.Z;
        float ex = MathF.Abs(_r00) * e.X + MathF.Abs(_r01) * e.Y + MathF.Abs(_r02) * e.Z;
        float ey = MathF.Abs(_r10) * e.X + MathF.Abs(_r11) * e.Y + MathF.Abs(_r12) * e.Z;
        float ez = MathF.Abs(_r20) * e.X + MathF.Abs(_r21) * e.Y + MathF.Abs(_r22) * e.Z;
        if (lz + ez < _near || lz - ez > _far) return false;
        float h = _ortho ? _size : MathF.Max(0f, lz + ez) * _tan;
        float w = h * _aspect;
        return lx - ex <= w && lx + ex >= -w && ly - ey <= h && ly + ey >= -h;
    }

    public bool Draws(Renderer r) =>
        r.IsActiveAndEnabled && (_mask & (1 << r.SceneObject.Layer)) != 0 && Intersects(r.Bounds);
}
