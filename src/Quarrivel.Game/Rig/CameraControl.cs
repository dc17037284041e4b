using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Rig;

/// <summary>
/// Moves the main camera after the rig through a damped spring, leaning two units towards where the
/// climb goes next (read off the level spline a little ahead), never showing more than two units of
/// water. Keeps the rig's spline parameter for the progress meter and renders without distance fog.
/// </summary>
public sealed class CameraControl : Component
{
    public SceneObject? water;
    public SceneObject? player;
    public ScreenFader? fader;
    public float lastTFValue;
    public Vector3 vel;
    public Vector3 target;
    public float waterLevel;
    public int blurTimer;
    public LevelSpline? spline;
    public Camera? mainCam;
    public Vector3 lookaheadPos;
    public float lastTF;
    public float lastFogDensity;

    /// <summary>The camera stays this far in front of the world.</summary>
    public const float Depth = -20f;

    Vector3 RigPosition => (player ??= SceneObject.FindWithTag("Player"))?.Transform.Position ?? Transform.Position;

    float NearestParameter(Vector3 p) => spline?.NearestParameter(p) ?? -1f;

    /// <summary>The look-ahead point as the physics step computes it: the sum of three samples times 0.3333.</summary>
    Vector3 LookaheadPoint(float f)
    {
        if (spline == null) return RigPosition;
        return (spline.PositionAt(f + 0.01f) + spline.PositionAt(f + 0.02f) + spline.PositionAt(f + 0.03f)) * 0.3333f;
    }

    /// <summary>The look-ahead point as a teleport computes it: each sample times 0.333.</summary>
    Vector3 TeleportLookaheadPoint(float f)
    {
        if (spline == null) return RigPosition;
        return spline.PositionAt(f + 0.01f) * 0.333f + spline.PositionAt(f + 0.02f) * 0.333f + spline.PositionAt(f + 0.03f) * 0.333f;
    }

    protected override void Start()
    {
        mainCam = Camera.Main ?? GetComponent<Camera>();
        vel = Vector3.Zero;
        lookaheadPos = Vector3.Zero;
        var waterRenderer = water?.GetComponent<Renderer>();
        waterLevel = waterRenderer?.Bounds.Max.Y ?? float.NegativeInfinity;
        target = RigPosition + new Vector3(0, 0, Depth);
        target.Y = MathF.Max(waterLevel + OrthoSize - 2f, target.Y);
        Teleport(target);
    }

    float OrthoSize => mainCam?.OrthographicSize ?? 5f;

    protected override void Update()
    {
        lastTFValue = NearestParameter(RigPosition);
        lastTF = Mathx.Lerp(lastTF, lastTFValue, 0.3f);
    }

    protected override void FixedStep()
    {
        if (Time.TimeScale <= 0f) return;
        player ??= SceneObject.FindWithTag("Player");
        var rig = RigPosition;
        lookaheadPos = lastTF > 1f ? rig : Vector3.Lerp(lookaheadPos, LookaheadPoint(lastTF), 0.3f);
        var d = lookaheadPos - rig;
        d.Z = 0f;
        var n = d.Normalized;
        target = rig + n * 2f;
        target.Y = MathF.Max(waterLevel + OrthoSize - 2f, target.Y);
        target.Z = Depth;
        float w = MathF.Sin(Time.Now) * 0.001f;
        target += new Vector3(w, w, 0);
        float dt = Time.FixedDeltaTime;
        vel = vel + (target - Transform.Position) * 60f * dt - vel * 0.12f;
        Transform.Position = Transform.Position + vel * dt;
    }

    public void Teleport(Vector3 newPosition)
    {
        Transform.Position = newPosition;
        // The world nearly stops until the fade-in ends or a load completes.
        Time.TimeScale = 0.01f;
        lastTF = NearestParameter(RigPosition);
        if (lastTF < 0f)
        {
            CancelInvoke();
            Invoke(nameof(Reteleport), 0.01f);
        }
        else lookaheadPos = TeleportLookaheadPoint(lastTF);
        vel = Vector3.Zero;
    }

    public void Reteleport()
    {
        lastTF = NearestParameter(RigPosition);
        lookaheadPos = TeleportLookaheadPoint(lastTF);
        vel = Vector3.Zero;
    }

    protected override void OnBeforeCameraRender()
    {
        RenderSettings.Fog = false;
        lastFogDensity = RenderSettings.FogDensity;
        RenderSettings.FogDensity = 0f;
    }

    protected override void OnAfterCameraRender()
    {
        RenderSettings.FogDensity = lastFogDensity;
        RenderSettings.Fog = true;
    }
}
