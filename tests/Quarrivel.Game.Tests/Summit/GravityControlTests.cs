/*
 * Checks how the summit region switches gravity, how its wells pull, and what a win stores, shows
 * and ends. Build makes a runtime, fills a level with the given wells, wires the summit parts to a
 * camera, narrator, meter and menu, and runs one frame; the tests then add balls and step frames
 * by hand. Walk carries a ball across an edge of the region, which is what triggers a win or a
 * return to normal gravity. Results are read from the world's gravity, the control's creditsUp
 * flag and the preference store the runtime was given.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Tests.Summit;

/// <summary>The summit region on a small fixture: a box 20 wide from y 80 to 100, wells, and a ball that crosses it.</summary>
public sealed class GravityControlTests
{
    const double Frame = 1.0 / 60.0;
    const float Top = 100f;

    sealed class Fixture
    {
        public required Runtime Rt;
        public required GravityControl Control;
        public required SummitParts Parts;
        public required Narrator Narrator;
        public required ProgressMeter Meter;
        public required SettingsManager Menu;
        public PhysicsWorld World => Rt.Physics;

        /// <summary>
        /// Time passes only through this call, in fixed steps of 1/60 s, so a test decides exactly
        /// how many physics steps lie between two checks.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.RunFrame(Frame); }

        /// <summary>A ball at <paramref name="at"/>; a weightless one unless it is to fall.</summary>
        public Rigidbody Ball(Vector2 at, bool weightless = true, float mass = 2f)
        {
            // With a gravity scale of 0 the world's gravity leaves the ball alone, so a change in
            // its velocity comes from the wells. The mass divides that pull: 625 on a mass of 2
            // accelerates it by 312.5.
            var o = new SceneObject("Ball");
            o.Transform.Position = at;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            if (weightless) rb.GravityScale = 0;
            o.AddComponent<CircleCollider>().Radius = 0.25f;
            return rb;
        }

        /// <summary>Carries a body in steps of at most 0.5 to <paramref name="to"/> (whatever pulls it), then holds it there a few frames.</summary>
        public void Walk(Rigidbody rb, Vector2 to)
        {
            // The path is kept in a variable of its own and written over the body before each
            // frame, so a well cannot bend it. Seven units straight up take 14 steps; the last one
            // lands on the target and is the first of the four held frames, which makes 17 frames
            // in all.
            var at = rb.Position;
            for (int held = 0; held < 4;)
            {
                var d = to - at;
                at = d.Length > 0.5f ? at + d.Normalized * 0.5f : to;
                // Exact equality works here because the last step assigns the target itself
                // instead of adding up to it.
                if (at == to) held++;
                rb.Position = at;
                rb.Velocity = Vector2.Zero;
                Frames(1);
            }
        }
    }

    static Fixture Build(params Vector2[] wells) => Build(new PreferenceStore(), wells);

    static Fixture Build(PreferenceStore store, params Vector2[] wells)
    {
        // The runtime has to exist before the scene objects below, which are created without being
        // handed one.
        var rt = new Runtime { Prefs = store };
        var level = new LevelData();
        // The index gives each well a name of its own, GravityWell0, GravityWell1 and so on.
        foreach (var (w, i) in wells.Select((w, i) => (w, i)))
            level.Items.Add(new LevelItem("GravityWell" + i, "summit", w, default));
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        var narratorObj = new SceneObject("Narrator") { Tag = "Narrator" };
        // Left switched off: only its play time is read here.
        var narrator = narratorObj.AddComponent<Narrator>();
        narratorObj.SetActive(false);
        var meter = new SceneObject("Meter").AddComponent<ProgressMeter>();
        var menuObj = new SceneObject("Menu");
        var trySkip = UiFactory.Button(menuObj.Transform, "skip");
        // Hidden at the start, so that finding it active after a win shows that the win turned it
        // on.
        trySkip.SceneObject.SetActive(false);
        var menu = menuObj.AddComponent(new SettingsManager { TrySkipCreditsButton = trySkip });
        var parts = SummitContent.Build(level, cam, narrator, meter, new LevelRect(-10, 80, 10, Top))!;
        // The menu is attached after the build but before the first frame, so the control has it
        // from its first update on.
        parts.Control.settingsMenu = menu;
        rt.RunFrame(Frame);
        return new Fixture { Rt = rt, Control = parts.Control, Parts = parts, Narrator = narrator, Meter = meter, Menu = menu };
    }

    /// <summary>
    /// The rows follow from 2500 / d²: 2 units give 2500 / 4 = 625, 10 units give 25, and (-3, 4)
    /// is 5 units long and gives 100.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 625f)]
    [InlineData(0f, -10f, 25f)]
    [InlineData(-3f, 4f, 100f)]
    public void A_well_pulls_towards_itself_with_2500_over_the_squared_distance(float dx, float dy, float expected)
    {
        var toWell = new Vector2(dx, dy);
        var f = GravityControl.WellForce(toWell);
        Assert.Equal(expected, f.Length, 3);
        Assert.True(Vector2.Dot(f, toWell) > 0, "the force points at the well");
        // At the well itself the distance is zero and the formula would divide by it; the force is
        // defined as zero there.
        Assert.Equal(Vector2.Zero, GravityControl.WellForce(Vector2.Zero));
    }

    [Fact]
    public void Inside_the_region_gravity_is_off_and_every_well_pulls_each_body()
    {
        // Two wells, 2 units right and 10 units below the spot the ball is held at.
        var f = Build(new Vector2(2, 90), new Vector2(0, 80));
        // Building the region changes nothing by itself: gravity stays normal until a body is
        // inside.
        Assert.Equal(GravityControl.NormalGravity, f.World.Gravity);
        var ball = f.Ball(new Vector2(0, 90), mass: 2f);
        // These frames let the region notice the ball, but the wells already move it meanwhile.
        // Position and velocity are therefore put back before the one measured step, or the
        // distances would no longer be 2 and 10.
        f.Frames(2);
        Assert.Equal(GravityControl.RegionGravity, f.World.Gravity);
        ball.Position = new Vector2(0, 90);
        ball.Velocity = Vector2.Zero;
        f.Frames(1);
        // 625 right and 25 down on a mass of 2 for one step of 1/60 s.
        var v = ball.Velocity;
        // About 5.2 to the right and 0.2 down, compared to one decimal place.
        Assert.Equal(625f / 2f / 60f, v.X, 1);
        Assert.Equal(-25f / 2f / 60f, v.Y, 1);
    }

    [Theory]
    // Leaving sideways: within 5 units of the top counts as the top; 5 or more below gives gravity back.
    [InlineData(Top - 4.9f, true)]
    [InlineData(Top - 5f, false)]
    [InlineData(Top - 12f, false)]
    public void Leaving_near_the_top_wins_and_lower_restores_normal_gravity(float y, bool wins)
    {
        // No wells are needed, since the height of the exit alone decides the outcome.
        var f = Build();
        var ball = f.Ball(new Vector2(0, y));
        f.Frames(2);
        Assert.Equal(GravityControl.RegionGravity, f.World.Gravity);
        // The region ends at x = 10, so at x = 12 the ball with its radius of 0.25 is wholly
        // outside, while its height has not changed.
        f.Walk(ball, new Vector2(12, y));
        Assert.Equal(wins, f.Control.creditsUp);
        Assert.Equal(wins ? GravityControl.WonGravity : GravityControl.NormalGravity, f.World.Gravity);
    }

    [Fact]
    public void Leaving_through_the_top_wins_records_the_time_and_ends_the_run()
    {
        // The random part of the name gives each run its own folder, and the finally below removes
        // it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "quarrivel-summit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { WinsAndEnds(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static void WinsAndEnds(string dir)
    {
        var f = Build(new PreferenceStore(dir), new Vector2(0, 70));
        var prefs = f.Rt.Prefs;
        // Saves are planted first so that the win has something to delete.
        prefs.SetInt("NumSaves", 40);
        prefs.SetString("SaveGame0", "<SaveState />");
        prefs.SetString("SaveGame1", "<SaveState />");
        var ball = f.Ball(new Vector2(0, 95));
        f.Frames(2);
        // Set after the settling frames and before the exit, because the win reads it at the
        // moment the ball leaves. 3600.5 has an exact float form, so the checks below can compare
        // for equality.
        f.Narrator.timePlayedThisGame = 3600.5f;
        f.Walk(ball, new Vector2(0, 102));

        var c = f.Control;
        Assert.True(c.creditsUp);
        Assert.Equal(GravityControl.WonGravity, f.World.Gravity);
        Assert.Equal(1, prefs.GetInt("NumWins"));
        Assert.Equal(3600.5f, prefs.GetFloat("LastTime"));
        Assert.Equal(3600.5f, prefs.GetFloat("BestTime"));
        // Checked by key, not by value: an entry reset to 0 or to empty text would still fail.
        Assert.All(new[] { "NumSaves", "SaveGame0", "SaveGame1" }, k => Assert.False(prefs.HasKey(k), k));
        // Written to disk at once: a store read back from the folder holds the win and no save.
        var onDisk = new PreferenceStore(dir);
        Assert.Equal(1, onDisk.GetInt("NumWins"));
        Assert.Equal(3600.5f, onDisk.GetFloat("BestTime"));
        Assert.False(onDisk.HasKey("SaveGame1"));
        Assert.True(f.Meter.IsPaused);
        Assert.True(f.Menu.TrySkipCreditsButton!.SceneObject.ActiveSelf, "the skip is offered");
        // The credits are the parent's first child, the star field is shown and brightening.
        Assert.Same(c.Credits, f.Parts.CreditsParent.Transform.GetChild(0).SceneObject);
        Assert.NotNull(c.Credits!.GetComponent<CreditsRoll>());
        Assert.True(f.Parts.StarNest.ActiveSelf);

        // Coming back in and leaving through the top again changes nothing.
        f.Walk(ball, new Vector2(0, 95));
        // Ten seconds would beat the stored best and replace the latest time if a second exit were
        // recorded, so the unchanged values show that the win counts once per run.
        f.Narrator.timePlayedThisGame = 10f;
        f.Walk(ball, new Vector2(0, 102));
        Assert.Equal(1, prefs.GetInt("NumWins"));
        Assert.Equal(3600.5f, prefs.GetFloat("LastTime"));
        Assert.Single(SceneObject.FindAll<CreditsRoll>());
    }

    [Fact]
    public void After_the_win_the_wells_stop_pulling()
    {
        var f = Build(new Vector2(3, 97));
        var ball = f.Ball(new Vector2(0, 95));
        f.Frames(2);
        f.Walk(ball, new Vector2(0, 102));
        Assert.True(f.Control.creditsUp);
        // The new ball is level with the well and 3 units from it, so a pull would be purely
        // sideways, about 278 in strength. A horizontal speed of exactly zero therefore means the
        // well is off, while the vertical speed shows the gravity after a win.
        var free = f.Ball(new Vector2(0, 97), weightless: false);
        f.Frames(3);
        Assert.Equal(0f, free.Velocity.X);
        Assert.True(free.Velocity.Y > 0, "only the gentle upward gravity acts");
    }

    [Theory]
    // Times of earlier wins, this win's time: the latest time, the count and the best time after it.
    [InlineData(new float[0], 3600.5f, 1, 3600.5f)]
    [InlineData(new[] { 3600.5f }, 4000f, 2, 3600.5f)]
    [InlineData(new[] { 4000f }, 3600.5f, 2, 3600.5f)]
    [InlineData(new[] { 500f }, 500f, 2, 500f)]
    public void The_win_record_counts_wins_and_keeps_the_shortest(float[] before, float time, int wins, float best)
    {
        var rt = new Runtime { Prefs = new PreferenceStore() };
        // Earlier wins go through the same method as the tested one, so the stored best is built
        // up step by step. With no earlier win there is no best to compare with, and the time is
        // taken as it is; an equal time still raises the count.
        foreach (var t in before) WinRecord.Record(t);
        WinRecord.Record(time);
        Assert.Equal(time, rt.Prefs.GetFloat("LastTime"));
        Assert.Equal(wins, rt.Prefs.GetInt("NumWins"));
        Assert.Equal(best, rt.Prefs.GetFloat("BestTime"));
    }

    [Fact]
    public void The_star_field_brightens_by_a_tiny_step_for_about_500_frames()
    {
        var f = Build();
        var ball = f.Ball(new Vector2(0, 95));
        f.Frames(2);
        f.Walk(ball, new Vector2(0, 102));
        var mat = f.Parts.StarNest.GetComponent<MeshRenderer>()!.SharedMaterial!;
        float seen = mat.GetFloat(ShaderProperty.Brightness);
        // Only the few frames since the ball left have brightened it, so it is still close to
        // zero.
        Assert.InRange(seen, 0f, 0.0003f);
        f.Frames(250);
        // About 0.005 after 250 frames means a step near 0.00002 a frame, which reaches 0.01 after
        // some 500 frames.
        Assert.InRange(mat.GetFloat(ShaderProperty.Brightness), 0.0045f, 0.0055f);
        f.Frames(400);
        float end = mat.GetFloat(ShaderProperty.Brightness);
        Assert.InRange(end, 0.0099f, 0.01f);
        // By now more than 650 frames have passed, well beyond the end of the rise, so further
        // frames must leave exactly the same value.
        f.Frames(10);
        Assert.Equal(end, mat.GetFloat(ShaderProperty.Brightness));
    }
}
