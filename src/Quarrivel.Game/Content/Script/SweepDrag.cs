using Quarrivel.Engine;
using Quarrivel.Engine.Input;

namespace Quarrivel.Game.Content.Script;

/// <summary>
/// The sweep of <see cref="SweepScript"/> played live and steered, for measurements that must stay on
/// the level however long they run (the frame and render benchmarks): the loops turn one way or the
/// other, chosen at each grip, so the rig is carried back towards where it stood at the first grip
/// (an open-loop sweep walks the rig off the end of the land within a minute or two). The choice
/// depends only on the simulation, so a run still repeats exactly.
/// </summary>
public sealed class SweepDrag : IInputSource
{
    readonly Func<Vector3> _rig;
    float _home = float.NaN;
    int _turn = -1;

    /// <param name="rig">Where the rig is (its pot's position).</param>
    public SweepDrag(Func<Vector3> rig) => _rig = rig;

    /// <summary>How far (world units) the rig may drift from home before the loops turn it back.</summary>
    public const float Leash = 4f;

    /// <summary>Grips made so far, and how many of them turned the loops the other way.</summary>
    public int Grips { get; private set; }
    public int Reversed { get; private set; }

    public void Sample(InputState state, long frame)
    {
        if (frame == 1) state.SetPointerPosition(new Vector2(640, 360));
        if (frame < SweepScript.FirstFrame) return;
        long t = frame - SweepScript.FirstFrame;
        long phase = t % SweepScript.GripFrames;
        if (phase == 0)
        {
            float x = _rig().X;
            if (float.IsNaN(_home)) _home = x;
            // Loops as drawn carry the rig left, mirrored ones right; between the leashes keep turning as before.
            if (x > _home + Leash) _turn = 1;
            else if (x < _home - Leash) _turn = -1;
            Grips++;
            if (_turn < 0) Reversed++;
            state.SetButton(0, true);
        }
        else if (phase == SweepScript.GripFrames - 10) state.SetButton(0, false);
        else
        {
            var (dx, dy) = SweepScript.Move(phase);
            state.MovePointer(new Vector2(_turn * dx, dy));
        }
    }
}
