using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Replay;

/// <summary>
/// The ghost: the best won climb as a translucent rig beside the player's, at the same play time.
/// Its path is the best climb's recorded poses (about 30 a second), read once at scene start and
/// blended between the two poses around the current play time: the pot, the figure on its hub with
/// its arms reaching for the shaft, the shaft and the hammer head, each where that climb's body was.
/// It fades in when the climb starts (or the setting is switched on) and fades out over the last
/// moments before that climb's win: after it, the ghost has floated off. The "Ghost" setting switches it.
/// </summary>
public sealed class GhostRig : Component, IReportContributor
{
    public const string SettingKey = "Ghost";

    /// <summary>The pot, the body, the shaft and the head: the bodies of the pose the ghost shows (indices into the recorded six).</summary>
    public Transform?[] parts = new Transform?[6];
    /// <summary>The figure's two arms, each a segment from its shoulder on the body to its hand on the grip.</summary>
    public GhostArm[] arms = Array.Empty<GhostArm>();
    /// <summary>The ghost's material, whose colour's alpha fades it in and out.</summary>
    public Material? material;
    /// <summary>How see-through the ghost is at its fullest, and how long its fades take (seconds of play).</summary>
    public float opacity = 0.42f, fadeTime = 0.6f;
    public Narrator? narrator;
    /// <summary>Recorded poses, <see cref="ClimbRecorder.PoseFloats"/> floats each, in play-time order.</summary>
    public float[] poses = Array.Empty<float>();
    int _count, _at;
    bool _visible;
    float _fade;
    Color _colour;
    EventCounter? _shown;

    public int PoseCount => _count;
    public bool Showing => _visible;

    /// <summary>Whether the player asked for the ghost (off until switched on).</summary>
    public static bool Wanted => Prefs.GetInt(SettingKey, 0) == 1;

    public static void SetWanted(bool on)
    {
        Prefs.SetInt(SettingKey, on ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Reads a poses file; an unreadable one gives no ghost, with a warning.</summary>
    public static float[] ReadPoses(string path)
    {
        try
        {
            if (!File.Exists(path)) return Array.Empty<float>();
            var bytes = File.ReadAllBytes(path);
            int n = bytes.Length / (4 * ClimbRecorder.PoseFloats) * ClimbRecorder.PoseFloats;
            var f = new float[n];
            Buffer.BlockCopy(bytes, 0, f, 0, n * 4);
            for (int i = 0; i < n; i++) if (!float.IsFinite(f[i])) return Array.Empty<float>();
            return OnePath(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Ghost] the best climb's path cannot be read: {e.Message}");
            return Array.Empty<float>();
        }
    }

    /// <summary>
    /// The path as the climb went on: a resumed session starts at its save's play time, a little before
    /// the last poses of the session before it, which the climb then did not keep. Those are dropped,
    /// so play times only grow along the path.
    /// </summary>
    public static float[] OnePath(float[] poses)
    {
        const int F = ClimbRecorder.PoseFloats;
        int count = poses.Length / F, kept = 0;
        for (int i = 0; i < count; i++)
        {
            float t = poses[i * F];
            while (kept > 0 && poses[(kept - 1) * F] >= t) kept--;
            if (kept != i) Array.Copy(poses, i * F, poses, kept * F, F);
            kept++;
        }
        return kept == count ? poses : poses[..(kept * F)];
    }

    protected override void Start()
    {
        narrator ??= SceneObject.FindWithTag("Narrator")?.GetComponent<Narrator>();
        if (poses.Length == 0 && SceneObject.Runtime.GetSystem<ClimbRecorder>() is { } recorder)
            poses = ReadPoses(Path.Combine(recorder.Best, ClimbRecorder.PosesFile));
        _count = poses.Length / ClimbRecorder.PoseFloats;
        _shown = SceneObject.Runtime.Events.Counter("ghost.shownFrames");
        if (material != null) _colour = material.GetColor(ShaderProperty.Color);
        Show(false);
    }

    /// <summary>How far the ghost is faded in (0 to 1).</summary>
    public float Fade => _fade;

    void Show(bool on)
    {
        if (!on) _fade = 0f;
        if (_visible == on) return;
        _visible = on;
        foreach (var p in parts) p?.SceneObject.SetActive(on);
        foreach (var a in arms) a.segment?.SceneObject.SetActive(on);
    }

    protected override void LateUpdate()
    {
        if (_count < 2 || narrator == null || !Wanted) { Show(false); return; }
        float t = narrator.timePlayedThisGame;
        // Play time only ever moves on, apart from a load: walk from where the last frame was.
        if (_at >= _count - 1 || Time(_at) > t) _at = 0;
        while (_at < _count - 2 && Time(_at + 1) <= t) _at++;
        float end = Time(_count - 1);
        if (t > end) { Show(false); return; }
        float t0 = Time(_at), t1 = Time(_at + 1);
        float k = t1 > t0 ? Mathx.Clamp01((t - t0) / (t1 - t0)) : 0f;
        bool appearing = !_visible;
        Show(true);
        _shown?.Add();
        // In over a moment of play (of real time while play time stands still), out towards the win.
        float step = fadeTime > 0 ? Quarrivel.Engine.Time.RealDeltaTime / fadeTime : 1f;
        _fade = appearing ? 0f : MathF.Min(1f, _fade + step);
        float alpha = opacity * MathF.Min(_fade, fadeTime > 0 ? Mathx.Clamp01((end - t) / fadeTime) : 1f);
        if (material != null) material.SetColor(ShaderProperty.Color, new Color(_colour.R, _colour.G, _colour.B, alpha));
        int a = _at * ClimbRecorder.PoseFloats + 1, b = a + ClimbRecorder.PoseFloats;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p == null) continue;
            int o = i * 3;
            float x = Mathx.LerpUnclamped(poses[a + o], poses[b + o], k);
            float y = Mathx.LerpUnclamped(poses[a + o + 1], poses[b + o + 1], k);
            float r = Mathx.LerpUnclamped(poses[a + o + 2], poses[b + o + 2], k);
            p.Position = new Vector3(x, y, p.Position.Z);
            p.Rotation = Quaternion.Euler(0, 0, r);
        }
        // The hands hold the shaft, whatever the path did between two poses.
        var body = parts[1];
        var shaft = parts[3];
        if (body == null || shaft == null) return;
        foreach (var arm in arms)
        {
            var seg = arm.segment;
            if (seg == null) continue;
            var from = body.TransformPoint(arm.shoulder);
            var to = shaft.TransformPoint(arm.hand);
            var d = new Vector2(to.X - from.X, to.Y - from.Y);
            float length = d.Length;
            seg.Position = new Vector3((from.X + to.X) * 0.5f, (from.Y + to.Y) * 0.5f, from.Z);
            seg.Rotation = Quaternion.Euler(0, 0, MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg);
            seg.LocalScale = new Vector3(MathF.Max(length, 0.01f), 1f, 1f);
        }
    }

    float Time(int i) => poses[i * ClimbRecorder.PoseFloats];

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("ghost");
        w.Bool("wanted", Wanted);
        w.Number("poses", _count);
        w.Bool("showing", _visible);
        w.Number("fade", _fade);
        if (_visible && parts[0] is { } pot) w.Numbers("pot", pot.Position.X, pot.Position.Y);
        w.EndGroup();
    }
}

/// <summary>One of the ghost figure's arms: a unit-long segment stretched from a point on the body to one on the shaft.</summary>
public sealed class GhostArm
{
    public Transform? segment;
    /// <summary>The shoulder in the body's frame, and the hand in the shaft's.</summary>
    public Vector3 shoulder, hand;
}

/// <summary>
/// The rig's exact pose at the end of a run for the report: each body's x, y and angle as the bits of
/// the float, so two runs can be compared bit for bit.
/// </summary>
public sealed class RigPoseReport : Component, IReportContributor
{
    public Engine.Physics.Rigidbody[] bodies = Array.Empty<Engine.Physics.Rigidbody>();

    public void Contribute(ReportWriter w)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var b in bodies)
        {
            var p = b.Position;
            foreach (float f in new[] { p.X, p.Y, b.Rotation })
            {
                if (sb.Length > 0) sb.Append(' ');
                sb.Append(BitConverter.SingleToUInt32Bits(f).ToString("X8", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        w.BeginGroup("pose");
        w.String("bits", sb.ToString());
        w.Number("frame", SceneObject.Runtime.Clock.FrameCount);
        w.EndGroup();
    }
}
