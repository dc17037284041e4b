using Quarrivel.Engine;

namespace Quarrivel.Game.Replay;

/// <summary>
/// A replay's own proof: on the frame its recording ended, the rig's state (every body's pose,
/// velocity and spin, the play time, the progress) is compared to the bit with the state the climb
/// ended in, as its recording's last line keeps it. Read as the scene goes when the climb ended with a
/// scene change (a new climb, the way to the reward), else at the end of that frame.
/// </summary>
public sealed class ReplayCheck : IFrameSystem, IReportContributor, IDisposable
{
    readonly Runtime _runtime;
    readonly ClimbEnd? _end;
    string? _state;
    bool _checked, _exact;

    public ReplayCheck(Runtime runtime, ClimbEnd? end)
    {
        _runtime = runtime;
        _end = end;
        runtime.SceneUnloading += OnSceneUnloading;
    }

    /// <summary>Whether the replay reached its recording's last frame and was compared there.</summary>
    public bool Checked => _checked;
    /// <summary>Whether it ended exactly where the climb did.</summary>
    public bool Exact => _exact;

    void OnSceneUnloading(string scene) => Check();

    public void EndFrame(Runtime engine) => Check();

    void Check()
    {
        if (_checked || _end == null || _runtime.Clock.FrameCount != _end.Frame) return;
        _checked = true;
        _state = ClimbEnd.Capture(_runtime);
        _exact = _state == _end.State;
        if (_exact) Log.Info($"[Replay] frame {_end.Frame}: the replay ends exactly where its climb ended");
        else Log.Warning($"[Replay] frame {_end.Frame}: the replay parted from its climb (the rig's state differs)");
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("replay");
        w.Bool("recordedEnd", _end != null);
        if (_end != null) w.Number("endFrame", _end.Frame);
        w.Bool("checked", _checked);
        w.Bool("exact", _exact);
        w.String("state", _state);
        w.String("recordedState", _end?.State);
        w.EndGroup();
    }

    public void Dispose() => _runtime.SceneUnloading -= OnSceneUnloading;
}
