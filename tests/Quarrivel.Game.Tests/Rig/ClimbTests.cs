using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content;
using Xunit.Abstractions;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>A recorded drag replayed from the level's start: the pot ends up on the first ledge.</summary>
[Collection(PhysicsCollection.Name)]
public class ClimbTests(ITestOutputHelper output)
{
    static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Rig", "Scripts", "first-ledge.script");

    [Fact]
    public void The_recorded_drag_lifts_the_pot_onto_the_first_ledge_within_twenty_seconds()
    {
        var rt = new Runtime();
        rt.AddSystem(new InputSystem(ScriptInputSource.FromFile(ScriptPath)));
        var parts = MainScene.Build(rt);
        var pot = parts.Rig.Pot;
        var tip = parts.Rig.Head;
        float startY = pot.Position.Y;
        int onTop = 0;
        double reached = -1;
        float tipHighest = float.MinValue;
        while (rt.Clock.Time < 20.0 && onTop < 60)
        {
            rt.RunFrame(1.0 / 60.0);
            tipHighest = MathF.Max(tipHighest, tip.Position.Y);
            var p = pot.Position;
            // On the ledge's top: past its lip, the pot's bottom on the rock.
            bool up = p.X > -38.6f && p.X < -30f && p.Y > 0.3f && p.Y < 0.95f;
            onTop = up ? onTop + 1 : 0;
            if (up && reached < 0) reached = rt.Clock.Time;
            if (rt.Clock.FrameCount % 30 == 0) output.WriteLine($"t {rt.Clock.Time:F2} pot {p} tip {tip.Position}");
        }
        Assert.True(onTop >= 60, $"the pot is at {pot.Position} after {rt.Clock.Time:F1} s");
        Assert.True(pot.Position.Y - startY > 2.5f, $"the pot rose {pot.Position.Y - startY}");
        Assert.True(tipHighest > -0.3f, "the head went over the ledge's top");
        output.WriteLine($"on the ledge at {reached:F2} s of game time");
    }
}
