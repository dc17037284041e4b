using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Replay;

/// <summary>
/// The ghost: the best won climb as a translucent rig beside the player's, at the same play time.
/// Its path is the best climb's recorded poses (about 30 a second), read once at scene start and
/// blended between the two poses around the current play time. The "Ghost" setting switches it.
/// </summary>
public sealed class GhostRig : Component, IReportContributor
{
    public const string SettingKey = "Ghost";

    /// <summary>The pot, the body, the shaft and the head: the bodies of the pose the ghost shows (indices into the recorded six).</summary>
    public Transform?[] parts = new Transform?[6];
    public Narrator? narrator;
    /// <summary>Recorded poses, <see cref="ClimbRecorder.PoseFloats"/> floats each, in play-time order.</summary>
    public float[] poses = Array.Empty<float>();
    int _count, _at;
    bool _visible;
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
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Ghost] the best climb's path cannot be read: {e.Message}");
            return Array.Empty<float>();
        }
    }

    protected override void Start()
    {
        narrator ??= SceneObject.FindWithTag("Narrator")?.GetComponent<Narrator>();
        if (poses.Length == 0 && SceneObject.Runtime.GetSystem<ClimbRecorder>() is { } recorder)
            poses = ReadPoses(Path.Combine(recorder.Best, ClimbRecorder.PosesFile));
        _count = poses.Length / ClimbRecorder.PoseFloats;
        _shown = SceneObject.Runtime.Events.Counter("ghost.shownFrames");
        Show(false);
    }

    void Show(bool on)
    {
        if (_visible == on) return;
        _visible = on;
        foreach (var p in parts) p?.SceneObject.SetActive(on);
    }

    protected override void LateUpdate()
    {
        if (_count < 2 || narrator == null || !Wanted) { Show(false); return; }
        float t = narrator.timePlayedThisGame;
        // Play time only ever moves on, apart from a load: walk from where the last frame was.
        if (_at >= _count - 1 || Time(_at) > t) _at = 0;
        while (_at < _count - 2 && Time(_at + 1) <= t) _at++;
        if (t > Time(_count - 1)) { Show(false); return; }
        float t0 = Time(_at), t1 = Time(_at + 1);
        float k = t1 > t0 ? Mathx.Clamp01((t - t0) / (t1 - t0)) : 0f;
        Show(true);
        _shown?.Add();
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
    }

    float Time(int i) => poses[i * ClimbRecorder.PoseFloats];

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("ghost");
        w.Bool("wanted", Wanted);
        w.Number("poses", _count);
        w.Bool("showing", _visible);
        w.EndGroup();
    }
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
