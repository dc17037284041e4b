/*
 * Builds the whole main scene with scripted key presses and checks the overlay that shows the
 * voice's measurements. Each script line gives a frame and a key, and Run advances frame by frame,
 * so a test can look at the panel just before and just after a press. The bars are checked through
 * the voice's own references and through their laid-out screen rectangles.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>The voice's tuning bars on the main scene's overlay.</summary>
public class TuningBarsTests
{
    static (Runtime rt, MainSceneParts parts) Scene(string script)
    {
        var rt = new Runtime();
        rt.AddSystem(new InputSystem(ScriptInputSource.FromText(script)));
        rt.AddSystem(new UiSystem());
        var parts = MainScene.Build(rt);
        return (rt, parts);
    }

    static void Run(Runtime rt, int frames) { for (int i = 0; i < frames; i++) rt.RunFrame(1.0 / 60); }

    [Fact]
    public void The_overlay_is_hidden_until_F3_and_each_F3_toggles_it()
    {
        var (rt, parts) = Scene("5 key F3\n10 key F3\n");
        var panel = parts.Contact!.Bars.panel!;
        Run(rt, 4);
        Assert.False(panel.ActiveInHierarchy);
        // The fifth frame is the one that takes the first press. The four frames after it show
        // that one press toggles once and does not flicker.
        Run(rt, 1);
        Assert.True(panel.ActiveInHierarchy);
        Run(rt, 4);
        Assert.True(panel.ActiveInHierarchy);
        Run(rt, 1);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_voice_scales_the_four_overlay_bars_and_they_grow_from_their_left_edge()
    {
        var (rt, parts) = Scene("1 key F3\n");
        var voice = parts.Contact!.Voice;
        var bars = new[] { voice.strainbar, voice.deltaStrainbar, voice.fallBar, voice.jerkBar };
        // The voice must hold bars inside this panel, and four different ones; a bar wired twice
        // would pass the first check but not the second.
        Assert.All(bars, b => Assert.True(b!.IsChildOf(parts.Contact.Bars.panel!.Transform)));
        Assert.Equal(4, bars.Distinct().Count());
        Run(rt, 20);
        Assert.All(new[] { voice.strainbar, voice.deltaStrainbar, voice.jerkBar }, b => Assert.Equal(0.25f, b!.LocalScale.Y));

        // Laid out at the start of a frame, before the voice writes again: the rectangle shows the scale set here.
        var bar = voice.strainbar!.SceneObject.GetComponent<UiRect>()!;
        // The left edge is the reference: a bar scaled about its centre would shift it as the
        // width changes.
        float left = bar.ScreenRect.X;
        foreach (float value in new[] { 0.5f, 3f })
        {
            // A scale of 3 gives three BarUnits of width, so bars may grow beyond one unit without
            // being cut.
            voice.strainbar.LocalScale = new Vector3(value, 0.25f, 1);
            Run(rt, 1);
            Assert.Equal(left, bar.ScreenRect.X, 3);
            Assert.Equal(ContactWiring.BarUnit * value, bar.ScreenRect.Width, 2);
            Assert.Equal(ContactWiring.BarHeight * 0.25f, bar.ScreenRect.Height, 2);
        }
    }
}
