using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Xunit.Abstractions;
using Quarrivel.Game.Scenes;
using Quarrivel.Tests.Shared;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>A recorded drag replayed from the level's start: the pot ends up on the first ledge.</summary>
public class ClimbTests(ITestOutputHelper output)
{
    static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Rig", "Scripts", "first-ledge.script");

    /// <summary>The script's first frame of motion; before it the game opens with its six-second wake-up.</summary>
    const int FirstInputFrame = 440;

    [Fact]
    public void The_recorded_drag_hooks_the_first_ledge_and_lifts_the_pot_onto_it_within_twenty_seconds()
    {
        var rt = new Runtime();
        rt.AddSystem(new InputSystem(ScriptInputSource.FromFile(ScriptPath)));
        var parts = MainScene.Build(rt);
        rt.RunFrames(1);
        var pot = parts.Rig.Pot;
        var tip = parts.Rig.Head;
        Assert.True(parts.Rig.Pose.animating); // a fresh game opens with the wake-up
        rt.RunToFrame(FirstInputFrame);
        Assert.Equal(0f, parts.Rig.Control.pauseInputTimer);
        double t0 = rt.Clock.Time;
        float startY = pot.Position.Y;
        int onTop = 0;
        double reached = -1, hookedAt = -1;
        bool pulled = false;
        float highest = float.MinValue;
        while (rt.Clock.Time - t0 < 20.0 && onTop < 60)
        {
            rt.RunFrame(1.0 / 60.0);
            var p = pot.Position;
            highest = MathF.Max(highest, p.Y);
            // Hooked: the head over the ledge's top while the pot is still at its foot.
            bool headOnTop = tip.Position.X > -39.3f && tip.Position.Y > -0.5f;
            if (hookedAt < 0 && headOnTop && p.Y < -1.6f) hookedAt = rt.Clock.Time - t0;
            // The last climb up the face happens while the head holds the top: a pull, not a vault.
            if (p.Y < -1.2f) pulled = true;
            else if (!headOnTop && p.X < -38.3f) pulled = false;
            // On the ledge's top: past its lip, the pot's bottom on the rock.
            bool up = p.X > -38.6f && p.X < -30f && p.Y > 0.3f && p.Y < 0.95f;
            onTop = up ? onTop + 1 : 0;
            if (up && reached < 0) reached = rt.Clock.Time - t0;
            if (rt.Clock.FrameCount % 30 == 0) output.WriteLine($"t {rt.Clock.Time:F2} pot {p} tip {tip.Position}");
        }
        Assert.True(hookedAt >= 0, "the head never hooked the ledge with the pot at its foot");
        Assert.True(pulled, "the pot went up the face without the head holding the ledge's top");
        Assert.True(onTop >= 60, $"the pot is at {pot.Position} after {rt.Clock.Time - t0:F1} s");
        Assert.True(pot.Position.Y - startY > 2.5f, $"the pot rose {pot.Position.Y - startY}");
        // Pulled up, not flung: the pot never rose far above the ledge's top.
        Assert.True(highest < 1.3f, $"the pot flew up to {highest}");
        output.WriteLine($"hooked at {hookedAt:F2} s, on the ledge at {reached:F2} s of game time");
    }
}
