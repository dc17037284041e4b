/*
 * Builds the surfaces scene in a fresh Runtime and checks its registration, its slabs and the rig
 * resting on them. The slab test compares the GroundCol components found in the scene with the
 * material enum, while the last test steps the simulation and then reads the pot, the slab under
 * it and the stored preferences.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Scenes;

/// <summary>The surfaces test area: one slab per material under the rig, and the climb's saves left alone.</summary>
public class SurfacesSceneTests
{
    /// <summary>
    /// Advances in fixed steps of a sixtieth of a second, so 240 frames are four simulated seconds.
    /// </summary>
    static void Run(Runtime rt, int frames) { for (int i = 0; i < frames; i++) rt.RunFrame(1.0 / 60); }

    [Fact]
    public void The_scene_is_registered_under_its_name()
    {
        var rt = new Runtime();
        GameScenes.RegisterAll(rt);
        Assert.True(rt.SceneRegistry.Contains("Surfaces"));
    }

    [Fact]
    public void Every_material_has_one_terrain_slab_with_its_ground_record_and_a_collider()
    {
        var rt = new Runtime();
        var parts = SurfacesScene.Build(rt);
        var found = SceneObject.FindAll<GroundCol>();
        // Both sides are sorted and compared as whole sequences, so a missing material fails and
        // so does one with two slabs.
        Assert.Equal(Enum.GetValues<GroundCol.SoundMaterial>().OrderBy(m => m), found.Select(g => g.material).OrderBy(m => m));
        foreach (var g in found)
        {
            Assert.Equal(Layers.Terrain, g.SceneObject.Layer);
            Assert.NotNull(g.GetComponent<PolygonCollider>());
            Assert.NotNull(g.GetComponent<Quarrivel.Engine.Rendering.MeshRenderer>());
        }
        // Distinct colours, so a throw tells which slab it came from.
        Assert.Equal(found.Count, found.Select(g => (Color32)g.groundCol).Distinct().Count());
        Assert.Equal(found.Count, parts.Slabs.Count);
    }

    [Fact]
    public void The_rig_rests_on_the_seam_between_rock_and_metal_and_leaves_the_climb_s_saves_alone()
    {
        var rt = new Runtime();
        // The keys are planted before the build, so a write during building or during the run
        // would show up in the checks at the end.
        rt.Prefs.SetInt("NumSaves", 3);
        rt.Prefs.SetString("SaveGame0", "<not a save of this scene>");
        var parts = SurfacesScene.Build(rt);
        Run(rt, 240);

        var pot = parts.Rig.Pot.Position;
        Assert.True(Vector2.Distance(pot, RigPose.Positions[0]) < 0.05f, $"the pot moved to {pot}");
        // The interval takes its left edge and leaves out its right, so an x on a shared edge
        // belongs to one slab. Single throws if no slab or more than one spans x.
        GroundCol Under(float x) => parts.Slabs.Single(s =>
        {
            var pts = s.GetComponent<PolygonCollider>()!.Points;
            return x >= pts.Min(p => p.X) && x < pts.Max(p => p.X);
        });
        // The pot sits on the seam, so probes 0.3 to either side of it must land on different
        // materials.
        Assert.Equal(GroundCol.SoundMaterial.rock, Under(pot.X - 0.3f).material);
        Assert.Equal(GroundCol.SoundMaterial.metal, Under(pot.X + 0.3f).material);
        Assert.Equal(GroundCol.SoundMaterial.metal, Under(parts.Rig.Head.Position.X).material);

        Assert.True(SceneObject.FindWithTag("MobileManager")!.GetComponent<MobileManager>()!.Ready);
        Assert.Null(parts.Contact.Voice.saviour);
        Assert.Equal("<not a save of this scene>", rt.Prefs.GetString("SaveGame0", ""));
        Assert.False(rt.Prefs.HasKey("SaveGame1"));
        Assert.Equal(3, rt.Prefs.GetInt("NumSaves", 0));
    }
}
