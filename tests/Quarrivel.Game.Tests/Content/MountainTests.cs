using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Scenes;
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Tests.Content;

/// <summary>The whole mountain built into the main scene: its key lines, its set pieces on their areas, and nothing loose flying off.</summary>
[Collection("Physics")]
public class MountainTests
{
    static (Runtime rt, MainSceneParts parts) Build()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        rt.RunFrame(1.0 / 60.0);
        return (rt, parts);
    }

    [Fact]
    public void The_key_lines_lie_along_the_climb_in_their_order_and_each_section_has_its_share()
    {
        var (_, parts) = Build();
        var keys = parts.Narration.Narrator.KeyDialog!;
        Assert.Equal(26, keys.Count);
        // Sorted by distance along the spline, they come out in their own order.
        Assert.Equal(Enumerable.Range(1, 26).Select(i => $"DIALOG_KEY_{i:00}"), keys.Select(k => k.textLine));
        // The last one plays inside the summit region.
        var summit = parts.Mountain.SummitRegion!;
        Assert.Equal("GravityControl", summit.Tag);
        Assert.True(keys[^1].splinePos > parts.Spline.DistanceAt(parts.Spline.NearestParameter(summit.Transform.Position - new Vector3(0, 19, 0))) - 1f);
    }

    [Fact]
    public void Each_kind_of_area_carries_its_behaviour_wired_to_the_rig_and_the_narration()
    {
        var (_, parts) = Build();
        var m = parts.Mountain;
        Assert.Equal(2, m.Teleporters.Count);
        Assert.All(m.Teleporters, t => Assert.Same(parts.Rig.Root, t.player));
        Assert.Equal(m.Areas["PipeEast"].Transform, m.Teleporters.Single(t => t.Name == "PipeWest").targetX);
        Assert.Equal(new[] { 0, 1 }, m.StuckAreas.Select(s => s.detectorNum).Order());
        Assert.All(m.StuckAreas, s => Assert.Same(parts.Narration.Stuck, s.detector));
        var restart = Assert.Single(m.Restarts);
        Assert.False(restart.GetComponent<BoxCollider>()!.IsTrigger); // a wall the rig bumps into
        Assert.NotNull(m.Bats);
        Assert.NotNull(m.Gift?.gift);
        Assert.False(m.Gift!.gift!.ActiveSelf);
        Assert.NotNull(m.Greeting);
        Assert.NotNull(m.Crane);
        // The summit's gravity control sits on the level's summit area, with the level's three wells.
        Assert.Same(m.SummitRegion, parts.Summit!.Control.SceneObject);
        Assert.Equal(3, SceneObject.FindAllWithTag("GravityWell").Count);
        Assert.Equal("DebugSpawner", m.Spawns!.SceneObject.Tag);
        // Every section's spawn, in climbing order, the start last.
        Assert.Equal(parts.Level.Spawns.Count, m.Spawns.spawners.Count);
        Assert.Equal("DebugSpawner", m.Spawns.spawners[^1].SceneObject.Name);
        Assert.True(m.Props.Count >= 15, $"{m.Props.Count} loose props");
    }

    [Fact]
    public void Loose_props_settle_where_they_were_put_and_the_ladder_stays_leaning()
    {
        var (rt, parts) = Build();
        var loose = parts.Mountain.Props.Select(p => (p.Name, rb: p.GetComponent<Rigidbody>()!, start: p.GetComponent<Rigidbody>()!.Position)).ToArray();
        for (int i = 0; i < 300; i++) rt.RunFrame(1.0 / 60.0);
        foreach (var (name, rb, start) in loose)
            Assert.True(Vector2.Distance(rb.Position, start) < 1.0f, $"{name} moved from {start} to {rb.Position}");
        var ladder = parts.Mountain.Pieces["Ladder"].GetComponent<Rigidbody>()!;
        Assert.InRange(ladder.Rotation, -5f, 5f);
    }
}
