/*
 * Checks the screen fader and the title's fade by driving them step by step and reading back what
 * would be drawn. The fader tests build a camera with a quad, call StartScene or EndScene, and
 * advance sixtieths of a second with RunReal before they look at the quad through TestQuad. The
 * title tests run no frames: they pass positions straight to TitleFade and read the sprite. Scene
 * and Title create the Runtime before the scene objects, because the objects are made without
 * naming the run they belong to.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Flow;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>The fader's quad as the tests see it: its material colour and whether it is drawn.</summary>
sealed class TestQuad
{
    public required MeshRenderer Renderer;
    public Color Color => Renderer.SharedMaterial!.GetColor(ShaderProperty.ToId("_Color"));
    public bool Visible => Renderer.Enabled;
    /// <summary>
    /// An exact comparison, so any change to the scale the fader gives its quad has to be repeated
    /// here.
    /// </summary>
    public bool Covered => Renderer.Transform.LocalScale == new Vector3(2000, 2000, 1);
}

public class ScreenFaderTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The quad gets its renderer and mesh before the fader is added with that renderer. The first
    /// test checks colour and size without running a frame, so the fader has to set both while it
    /// is being added.
    /// </summary>
    static (Runtime rt, ScreenFader fader, TestQuad quad) Scene()
    {
        var rt = new Runtime();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var quadObject = new SceneObject("Fader quad", cam.Transform);
        var renderer = quadObject.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Quad(1, 1, Color.White);
        var quad = new TestQuad { Renderer = renderer };
        var fader = cam.AddComponent(new ScreenFader { rend = renderer });
        return (rt, fader, quad);
    }

    /// <summary>
    /// Runs whole frames until the given real time is covered: 0.1 s gives 6 frames. The small
    /// tolerance keeps accumulated rounding in t from adding a seventh.
    /// </summary>
    static void RunReal(Runtime rt, double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += Frame) rt.RunFrame(Frame);
    }

    [Fact]
    public void A_new_fader_covers_the_view_in_black()
    {
        var (_, _, quad) = Scene();
        Assert.True(quad.Covered);
        Assert.True(quad.Visible);
        Assert.Equal(ScreenFader.Black, quad.Color);
    }

    /// <summary>
    /// The three runs are 6, 48 and 9 frames, so the quad is still drawn after 0.9 s and gone after
    /// 1.05 s. At a time scale of 0.01 a fade on scaled time would have advanced only about 0.01 s
    /// by then. The scale stays at 0.01 while the fade runs and returns to 1 when it ends.
    /// </summary>
    [Fact]
    public void The_fade_in_takes_one_real_second_under_a_time_scale_of_one_percent_and_releases_it()
    {
        var (rt, fader, quad) = Scene();
        rt.RunFrame(Frame);
        rt.Clock.TimeScale = 0.01f; // as a camera teleport leaves it
        fader.StartScene();
        RunReal(rt, 0.1);
        // Each step blends from the colour it reads back, so the fade accelerates.
        Assert.InRange(quad.Color.A, 0.05f, 0.95f);
        RunReal(rt, 0.8);
        Assert.True(quad.Visible);
        Assert.Equal(0.01f, rt.Clock.TimeScale);
        Assert.True(fader.fadingIn);
        RunReal(rt, 0.15);
        Assert.False(quad.Visible);
        Assert.Equal(ScreenFader.Clear, quad.Color);
        Assert.False(fader.fadingIn);
        Assert.Equal(1f, rt.Clock.TimeScale);
    }

    [Fact]
    public void Fading_out_to_the_default_exit_stays_black()
    {
        var (rt, fader, quad) = Scene();
        fader.StartScene();
        RunReal(rt, 1.1);
        Assert.False(quad.Visible);
        fader.EndScene(ScreenFaderExitType.Default);
        // EndScene has to switch the renderer back on itself, since no frame has run since the
        // call.
        Assert.True(quad.Visible);
        RunReal(rt, 0.1);
        Assert.InRange(quad.Color.A, 0.05f, 0.95f);
        RunReal(rt, 3);
        Assert.True(quad.Visible);
        Assert.True(quad.Color.A > 0.99f);
        Assert.True(fader.fadingOut); // never cleared
    }

    /// <summary>
    /// The default exit leaves fadingOut set, so StartScene finds a fade out still pending and
    /// marks it as interrupted. The new fade must still last its own second: drawn after 54 frames,
    /// hidden after 66.
    /// </summary>
    [Fact]
    public void A_fade_in_after_a_kept_scene_fade_out_still_ends_after_one_second()
    {
        var (rt, fader, quad) = Scene();
        fader.EndScene(ScreenFaderExitType.Default);
        RunReal(rt, 1.1);
        fader.StartScene();
        Assert.True(fader.fadeInInterrupted);
        RunReal(rt, 0.9);
        Assert.True(quad.Visible);
        RunReal(rt, 0.2);
        Assert.False(quad.Visible);
        Assert.False(fader.fadingIn);
    }

    [Fact]
    public void With_a_fade_duration_of_two_the_fade_out_ends_partly_black()
    {
        var (rt, fader, quad) = Scene();
        fader.fadeDuration = 2f;
        fader.EndScene(ScreenFaderExitType.Default);
        RunReal(rt, 0.1);
        float slow = quad.Color.A;
        // Brings the slow fade to 1.5 s in all. The upper bound of 254.5 / 255 is where an 8-bit
        // channel would round to full, so alpha must stay at least one level short of black.
        RunReal(rt, 1.4);
        // Half the blend fraction at the exit: the 8-bit read-back stalls short of black.
        Assert.InRange(quad.Color.A, 0.9f, 254.5f / 255f);
        // A second scene with the default duration is the yardstick: after the same 6 frames its
        // quad must be darker than the slow one.
        var (rt1, fader1, quad1) = Scene();
        fader1.EndScene(ScreenFaderExitType.Default);
        RunReal(rt1, 0.1);
        Assert.True(slow < quad1.Color.A);
    }

    /// <summary>
    /// No object tagged Player exists here, so nothing answers the reset by calling StartScene. The
    /// fader must begin the fade in by itself, or the view would stay black.
    /// </summary>
    [Fact]
    public void A_reset_exit_without_anyone_to_reset_the_rig_fades_back_in()
    {
        var (rt, fader, quad) = Scene();
        fader.EndScene(ScreenFaderExitType.ResetPlayerButNotDialogue);
        RunReal(rt, 1.1);
        Assert.True(fader.fadingIn);
        RunReal(rt, 1.2);
        Assert.False(quad.Visible);
    }

    sealed class Resetter : Component
    {
        public int Resets;
        public ScreenFader? Fader;
        /// <summary>
        /// Private and called by nothing in the test, so Resets rises only if the fader reaches the
        /// method by its name. It answers with StartScene to bring the picture back.
        /// </summary>
        void ResetPlayerButNotDialogue() { Resets++; Fader!.StartScene(); }
    }

    [Fact]
    public void A_reset_exit_asks_the_save_manager_after_one_second_of_black()
    {
        var (rt, fader, _) = Scene();
        var player = new SceneObject("Player") { Tag = "Player" };
        var resetter = player.AddComponent<Resetter>();
        resetter.Fader = fader;
        rt.RunFrame(Frame); // the fader finds the save manager's object when it starts
        fader.EndScene(ScreenFaderExitType.ResetPlayerButNotDialogue);
        // 54 frames pass without a request and 66 frames give exactly one, which also shows that
        // the request is not repeated on later frames.
        RunReal(rt, 0.9);
        Assert.Equal(0, resetter.Resets);
        RunReal(rt, 0.2);
        Assert.Equal(1, resetter.Resets);
    }
}

public class TitleFadeTests
{
    static (TitleFade title, SpriteRenderer sprite) Title()
    {
        new Runtime();
        var o = new SceneObject("Title");
        var sprite = o.AddComponent<SpriteRenderer>();
        var title = o.AddComponent(new TitleFade { rend = sprite });
        return (title, sprite);
    }

    /// <summary>
    /// The fade runs from -42 to -32, so -37 lies at (42 - 37) / 10 = 0.5. Alpha falls from 1 to
    /// 0.5, while red rises from 1 towards 255 and reaches 1 + 0.5 * 254 = 128. Walking back must
    /// not undo this, so the title keeps the furthest fade reached.
    /// </summary>
    [Fact]
    public void Walking_to_minus_37_makes_the_title_half_transparent_and_walking_back_keeps_it_so()
    {
        var (title, sprite) = Title();
        for (float x = -45f; x <= -37f + 1e-4f; x += 0.1f) title.Step(x);
        // Adding 0.1 repeatedly drifts, so one last step lands exactly on -37 before the values
        // are compared.
        title.Step(-37f);
        Assert.Equal(0.5f, sprite.Color.A, 3);
        Assert.Equal(128f, sprite.Color.R, 0); // white towards (255, 255, 255, 0)
        for (float x = -37f; x >= -45f; x -= 0.1f) title.Step(x);
        Assert.Equal(0.5f, sprite.Color.A, 3);
        Assert.True(sprite.Enabled);
    }

    /// <summary>
    /// Pairs each end of the fade range with a position beyond it, to show that the amount is
    /// clamped to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(-42f, 0f)]
    [InlineData(-32f, 1f)]
    [InlineData(-20f, 1f)]
    public void Fade_amount_by_position(float x, float amount) => Assert.Equal(amount, TitleFade.FadeAmount(x), 5);

    [Fact]
    public void The_title_is_never_done_and_restart_shows_it_again()
    {
        var (title, sprite) = Title();
        title.Step(0f);
        Assert.False(title.done);
        Assert.Equal(0f, sprite.Color.A);
        title.Restart();
        Assert.Equal(Color.White, sprite.Color);
        // Position -45 lies before the fade range. Alpha 1 here shows that Restart also dropped
        // the remembered progress, which would otherwise have kept the title at 0.
        title.Step(-45f);
        Assert.Equal(1f, sprite.Color.A);
    }
}
