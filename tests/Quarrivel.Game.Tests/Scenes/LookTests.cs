using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Scenes;

public class TerrainLookTests
{
    static IReadOnlyList<Vector2> Box(float x0, float y0, float x1, float y1) =>
        new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };

    [Fact]
    public void Edges_where_pieces_meet_are_closed_and_the_rest_open()
    {
        // Two blocks of one height side by side (a shared wall at x 2), their feet on the world's floor, and one apart.
        var free = TerrainLook.FreeEdges(new[] { Box(0, -30, 2, 1), Box(2, -30, 5, 1), Box(8, 0, 9, 1) });
        // Edges run bottom, right, top, left for each box.
        Assert.Equal(new[] { false, false, true, true }, free[0]);   // floor closed, right wall shared
        Assert.Equal(new[] { false, true, true, false }, free[1]);   // floor closed, left wall shared
        Assert.Equal(new[] { true, true, true, true }, free[2]);
    }

    [Fact]
    public void A_wall_shared_only_in_part_stays_open()
    {
        // The right block rises above the left one: its left wall is partly exposed, so it keeps its bevel.
        var free = TerrainLook.FreeEdges(new[] { Box(0, -30, 2, 1), Box(2, -30, 5, 4) });
        Assert.True(free[1][3]);
        Assert.False(free[0][1]);
    }

    [Fact]
    public void Upward_open_edges_get_a_cap_and_closed_ones_do_not()
    {
        var outline = Box(0, 0, 4, 1);
        var capped = TerrainLook.Build(outline, -2f, 0, Color.White, CapKind.Moss);
        var closedTop = TerrainLook.Build(outline, -2f, 0, Color.White, CapKind.Moss, new[] { true, true, false, true });
        int Caps(Mesh m) => m.UV.Count(uv => uv.Y == 1f);
        Assert.True(Caps(capped) > 0);
        Assert.Equal(0, Caps(closedTop));
        Assert.All(capped.UV.Where(uv => uv.Y == 1f), uv => Assert.Equal(TerrainLook.MossCode, (int)uv.X));
        // Everything faces the camera, in front of or on the face's depth, and the cap hangs below the top edge.
        Assert.All(capped.Vertices, v => Assert.True(v.Z <= -2f + 1e-4f));
        var capVerts = capped.Vertices.Where((v, i) => capped.UV[i].Y == 1f).ToList();
        Assert.Contains(capVerts, v => v.Y < 1f - 0.05f);
        Assert.All(capVerts, v => Assert.True(v.Y <= 1.05f));
    }

    [Fact]
    public void Either_winding_builds_the_same_surface()
    {
        var ccw = Box(0, 0, 3, 2);
        var cw = ccw.Reverse().ToList();
        var a = TerrainLook.Build(ccw, -1f, 2, Color.White, CapKind.Snow);
        var b = TerrainLook.Build(cw, -1f, 2, Color.White, CapKind.Snow);
        Assert.Equal(a.VertexCount, b.VertexCount);
        Assert.Equal(a.UV.Count(uv => uv.Y == 1f), b.UV.Count(uv => uv.Y == 1f));
        // Every triangle is wound to face the camera.
        foreach (var m in new[] { a, b })
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                var p0 = m.Vertices[m.Triangles[i]]; var p1 = m.Vertices[m.Triangles[i + 1]]; var p2 = m.Vertices[m.Triangles[i + 2]];
                Assert.True(Vector3.Cross(p2 - p0, p1 - p0).Z <= 1e-6f);
            }
    }
}

public class SectionLookTests
{
    [Fact]
    public void Every_section_of_the_mountain_has_its_own_light()
    {
        var names = new[] { "Shore", "BoulderStair", "TimberYard", "FurnitureHeap", "Scrapyard", "Serpent", "BatCave", "Snowfield", "Mast", "Summit" };
        var looks = names.Select(n => SectionLooks.For(n)).ToList();
        Assert.Equal(names.Length, looks.Select(l => (l.Sun, l.Fog, l.SkyTop)).Distinct().Count());
        // The cave is dark and the top is the night of space; the snowfield glares.
        float Lum(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        Assert.True(Lum(SectionLooks.For("BatCave").Fog) < 0.15f);
        Assert.True(Lum(SectionLooks.For("Summit").SkyTop) < 0.05f);
        Assert.True(Lum(SectionLooks.For("Snowfield").Sun) > 1f);
    }

    [Fact]
    public void A_section_the_table_does_not_know_borrows_the_look_below_it()
    {
        var order = new[] { "Shore", "Scrapyard", "NewQuarry" };
        var look = SectionLooks.For("NewQuarry", order);
        Assert.Equal("NewQuarry", look.Section);
        Assert.Equal(SectionLooks.For("Scrapyard").Fog, look.Fog);
        Assert.Equal(SectionLooks.For("Shore").Fog, SectionLooks.For("Unheard").Fog);
    }

    [Fact]
    public void The_shipped_level_gives_each_section_a_key_and_the_keys_climb()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        var sky = parts.Sky;
        Assert.Equal(parts.Level.Sections.Count + 1, sky.Keys.Count); // and the night of space above them all
        var heights = sky.Keys.Select(k => k.Transform.Position.Y).ToList();
        Assert.Equal(heights.OrderBy(h => h), heights);
        Assert.Equal(CameraClear.Skybox, sky.Background.ClearFlags);
        Assert.Equal(0, parts.Camera.CullingMask & Layers.MaskOf(SkyBuilder.BackdropLayer));
        Assert.All(sky.Backdrops, b => Assert.Equal(SkyBuilder.BackdropLayer, b.SceneObject.Layer));
    }
}

public class SkyAndDressingTests
{
    [Theory]
    [InlineData(5f, 1f)]      // inside the band
    [InlineData(-6f, 0.5f)]   // half the margin below it
    [InlineData(24f, 0f)]     // beyond the margin above it
    [InlineData(16f, 0.5f)]
    public void A_backdrop_fades_with_the_distance_beyond_its_sections_band(float y, float shown) =>
        Assert.Equal(shown, BackdropFade.FadeAt(y, 0f, 10f, 12f), 3);

    [Fact]
    public void The_sky_follows_the_climb_up_from_the_shore()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        for (int i = 0; i < 10; i++) rt.RunFrame(1 / 60.0);
        var light = rt.Rendering.Lighting;
        var shore = light.FogColor;
        Assert.Equal(FogControl.FogDensityAt(parts.Camera.Transform.Position.Y), light.FogDensity, 5);
        var top = parts.Sky.Keys[^1].Transform.Position.Y;
        parts.CameraControl.Teleport(new Vector3(0, top, -20));
        rt.RunFrame(1 / 60.0);
        Assert.NotEqual(shore, light.FogColor);
        Assert.Equal(FogControl.FogDensityAt(top), light.FogDensity, 4);
        Assert.True(light.FogDensity < FogControl.FogDensityAt(0f));
    }

    [Fact]
    public void Dressing_never_collides_and_thins_out_on_the_lowest_quality()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        var dressing = SceneObject.FindAll<QualityDetail>().Single();
        Assert.NotEmpty(dressing.renderers);
        var root = dressing.SceneObject;
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
        QualitySettings.Level = 0;
        rt.RunFrame(1 / 60.0);
        Assert.All(dressing.renderers, d => Assert.Equal(d.MinLevel <= 0, d.Renderer.Enabled));
        QualitySettings.Level = 4;
        rt.RunFrame(1 / 60.0);
        Assert.All(dressing.renderers, d => Assert.True(d.Renderer.Enabled));
        // The start-up's warm-up draws every mesh the trees use — each kind at each detail level — in
        // its one frame, so no tree is first drawn on the climb.
        var treeMeshes = root.GetComponentsInChildren<LodGroup>(includeInactive: true)
            .SelectMany(g => Enumerable.Range(0, g.LodCount).SelectMany(l => g.Level(l))).Select(r => ((MeshRenderer)r).Mesh).ToHashSet();
        Assert.Equal(9, treeMeshes.Count);
        var warmed = Assert.Single(parts.Mobile.Trees).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(treeMeshes, warmed.Select(r => r.Mesh).ToHashSet());
        Assert.All(warmed, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_water_finds_where_the_shore_runs_into_it()
    {
        var level = LevelLoader.LoadShipped();
        var water = level.Water[0].Area;
        var x = WaterLook.ShoreX(level, water);
        Assert.NotNull(x);
        Assert.InRange(x!.Value, -56f, -50f); // the Shore's sand slope crosses the water's top near -53
    }

    [Fact]
    public void The_water_mirrors_the_scene_from_the_fast_level_up_and_only_the_sky_on_the_fastest()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        var mm = parts.Mobile;
        for (int i = 0; i < 60 && !mm.Ready; i++) rt.RunFrame(1 / 60.0);
        Assert.True(mm.Ready);
        var water = parts.Water.GetComponent<WaterReflection>()!;
        var renderer = parts.Water.GetComponent<MeshRenderer>()!;
        // The start-up's reflection step leaves probes to the rig; the water's mirror is its own.
        Assert.Equal(ReflectionProbeUsage.Off, renderer.ReflectionProbeUsage);
        var switches = new (string Name, Action Switch, int Level, bool Mirrors)[]
        {
            ("battery saver", mm.BatterySaverOn, 0, false),
            ("sixty frames", mm.SixtyFramesOn, 2, true),
            ("battery saver again", mm.BatterySaverOn, 0, false),
            ("beautiful", mm.BeautifulOn, 4, true),
            ("tour: fastest", () => QualitySettings.Level = 0, 0, false),
            ("tour: fast", () => QualitySettings.Level = 1, 1, true),
            ("tour: good", () => QualitySettings.Level = 3, 3, true),
        };
        foreach (var (name, set, level, mirrors) in switches)
        {
            set();
            rt.RunFrame(1 / 60.0);
            Assert.True(level == QualitySettings.Level, name);
            Assert.True(mirrors == water.MirrorsScene, name);
            // Only a mirroring water asks the window for a copy of the scene.
            Assert.True(mirrors == renderer.SharedMaterial!.ReadsScene, name);
            Assert.True(renderer.Enabled, name);
        }
    }

    [Fact]
    public void Snow_falls_only_while_the_camera_is_over_its_band()
    {
        var w = new Weather { y0 = 100, y1 = 140, margin = 10 };
        Assert.Equal(0f, w.Strength(50));
        Assert.Equal(0.5f, w.Strength(95), 3);
        Assert.Equal(1f, w.Strength(120));
        Assert.Equal(0f, w.Strength(151));
    }
}
