using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Content;

/// <summary>The mountain's set pieces met by the real rig in the main scene: the end of the world and the antenna.</summary>
[Collection("Physics")]
public class MountainRunTests
{
    /// <summary>Moves the mouse each frame so that the pointer closes on a target; holds the button from the first frame it is given one.</summary>
    sealed class Steer : IInputSource
    {
        public Vector2? Target;
        public Func<Vector2>? Pointer;
        bool _pressed;

        public void Sample(InputState state, long frame)
        {
            if (Target is not { } t || Pointer == null) return;
            if (!_pressed) { state.SetButton(0, true); _pressed = true; }
            var e = t - Pointer();
            state.MovePointer(new Vector2(Math.Clamp(MathF.Round(e.X * 10), -40, 40), Math.Clamp(MathF.Round(e.Y * 10), -40, 40)));
        }
    }

    static (Runtime rt, MainSceneParts parts, Steer steer) Awake()
    {
        var rt = new Runtime();
        var steer = new Steer();
        rt.AddSystem(new InputSystem(steer));
        var parts = MainScene.Build(rt);
        steer.Pointer = () => (Vector2)parts.Rig.Pointer.Transform.Position;
        // The wake-up is over and the hammer answers the pointer.
        while (rt.Clock.FrameCount < 450) rt.RunFrame(1.0 / 60.0);
        return (rt, parts, steer);
    }

    [Fact]
    public void Drifting_into_the_far_water_restarts_at_the_start_with_the_narration_kept()
    {
        var (rt, parts, _) = Awake();
        var narrator = parts.Narration.Narrator;
        narrator.KeyDialog![0].heard = true;
        narrator.KeyDialog![1].heard = true;
        // Out over the water, drifting towards the world's end.
        RigMover.MoveRoot(parts.Rig.Root, new Vector3(-116, -6, 0));
        foreach (var rb in parts.Rig.Root.GetComponentsInChildren<Quarrivel.Engine.Physics.Rigidbody>()) rb.Velocity = new Vector2(-15, 0);
        var restart = Assert.Single(parts.Mountain.Restarts);
        int frames = 0;
        while (restart.restarts == 0 && frames++ < 120) rt.RunFrame(1.0 / 60.0);
        Assert.Equal(1, restart.restarts);
        // The fade out, then the rig is back at the start.
        for (int i = 0; i < 400 && Vector2.Distance(parts.Rig.Pot.Position, RigPose.Positions[0]) > 0.5f; i++) rt.RunFrame(1.0 / 60.0);
        Assert.True(Vector2.Distance(parts.Rig.Pot.Position, RigPose.Positions[0]) < 0.5f, $"the pot is at {parts.Rig.Pot.Position}");
        Assert.True(narrator.KeyDialog[0].heard && narrator.KeyDialog[1].heard, "the narration's heard lines are kept");
        Assert.Equal(1, restart.restarts);
    }

    [Fact]
    public void Hanging_the_hammer_over_the_antenna_with_the_pot_on_the_near_side_plays_the_antenna_line()
    {
        var (rt, parts, steer) = Awake();
        var level = parts.Level;
        var west = level.Trigger("AntennaWest")!.Area;
        var east = level.Trigger("AntennaEast")!.Area;
        // The pot on the platform just west of the antenna, the pointer over its cross-bar to the east.
        RigMover.MoveRoot(parts.Rig.Root, new Vector3(west.X1 - 1.3f, west.Y0 + 0.87f, 0));
        steer.Target = new Vector2(east.X0 + 1.0f, 153.2f);
        var narrator = parts.Narration.Narrator;
        int both = 0;
        for (int i = 0; i < 60 * 8 && !narrator.antennaBit.inUse; i++)
        {
            rt.RunFrame(1.0 / 60.0);
            if (parts.Narration.Stuck.triggers[0] && parts.Narration.Stuck.triggers[1]) both++;
        }
        Assert.True(narrator.antennaBit.inUse, $"the stuck areas saw the rig in both for {both} frames; pot {parts.Rig.Pot.Position}, head {parts.Rig.Head.Position}");
        Assert.True(both > 120, "two seconds in both areas first");
    }
}
