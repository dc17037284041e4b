using System.Globalization;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Script;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>
/// The slider's law in the real rig: a player whipping the hammer to and fro at the shore's start
/// drives the head into the ground beside the pot with the shaft drawn in, and the slider's reaction
/// torque passes the point where its motor weakens and the one where it runs backwards.
/// </summary>
[Collection("Physics")]
public class SliderReversalTests
{
    /// <summary>The button down after the wake-up, the hammer raised, then <paramref name="whips"/> whips of 20 frames each way.</summary>
    static string Whips(int pixelsPerFrame, int whips, out int end)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{SweepScript.FirstFrame} press\n");
        int f = SweepScript.FirstFrame + 5;
        for (int i = 0; i < 30; i++, f++) sb.Append(CultureInfo.InvariantCulture, $"{f} move 0 20\n");
        for (int k = 0; k < whips; k++)
            foreach (int dx in new[] { pixelsPerFrame, -pixelsPerFrame })
                for (int i = 0; i < 20; i++, f++) sb.Append(CultureInfo.InvariantCulture, $"{f} move {dx} 0\n");
        sb.Append(CultureInfo.InvariantCulture, $"{f} release\n");
        end = f + 30;
        return sb.ToString();
    }

    [Fact]
    public void Fast_whips_weaken_and_reverse_the_slider_and_the_events_count_each_time_it_begins()
    {
        var rt = new Runtime();
        rt.AddSystem(new InputSystem(ScriptInputSource.FromText(Whips(40, 6, out int end))));
        var parts = MainScene.Build(rt);
        int reversedSteps = 0, reversals = 0;
        bool was = false;
        while (rt.Clock.FrameCount < end)
        {
            rt.RunFrame(1.0 / 60.0);
            bool now = parts.Rig.Slider.GetReactionTorque() > HammerLaw.SliderReversesAbove;
            if (now) reversedSteps++;
            if (now && !was) reversals++;
            was = now;
        }
        Assert.True(reversedSteps > 0, "the slider's reaction torque never passed the reversal");
        // Counted where each reversal begins, not once a step.
        Assert.Equal(reversals, rt.Events.CountOf("hammer.slider.reversed"));
        Assert.True(rt.Events.CountOf("hammer.slider.weakened") >= reversals);
    }
}
