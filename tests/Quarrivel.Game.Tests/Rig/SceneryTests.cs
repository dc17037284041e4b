/*
 * Checks the scenery's arithmetic twice over: through static functions fed with plain numbers, and
 * through components in a small scene whose results are read back after a frame. Parallax and
 * ShadowRaycaster hand their values to renderers through property blocks, while FogControl writes
 * to the runtime's lighting and the skybox material. The scene tests create the Runtime first,
 * then the objects, and run a frame before reading, because the components do their work during
 * the frame. Several then move something and run another frame, to show when a value is worked out
 * again.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Tests.Rig;

public class ParallaxTests
{
    /// <summary>
    /// The cases fit 5 plus the whole part of (1 - distance) * 100. A distance of 0.994 leaves 0.6,
    /// which is cut to 0 and gives 5, where rounding would give 6. A larger distance thus yields a
    /// lower order, drawn earlier.
    /// </summary>
    [Theory]
    [InlineData(0f, 105)]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 55)]
    [InlineData(0.999f, 5)]   // towards zero, not rounded
    [InlineData(0.994f, 5)]
    [InlineData(0.25f, 80)]
    public void Far_layers_sort_behind_near_ones(float distance, int order) =>
        Assert.Equal(order, Parallax.SortingOrderFor(distance));

    [Fact]
    public void A_layer_moves_with_the_camera_by_its_distance_and_carries_it_to_the_shader()
    {
        var rt = new Runtime();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 4, -20);
        var layer = new SceneObject("Ridge");
        var sr = layer.AddComponent<SpriteRenderer>();
        var p = layer.AddComponent(new Parallax { distance = 0.5f, AbsolutePos = new Vector3(1, 2, 30) });
        rt.RunFrame(1 / 60.0);
        // The layer's x and y are AbsolutePos plus the camera's position times the distance: 1 +
        // 10 * 0.5 = 6 and 2 + 4 * 0.5 = 4. Its depth stays at its own 30 and takes nothing from
        // the camera's -20.
        Assert.Equal(new Vector3(6, 4, 30), layer.Transform.Position);
        Assert.Equal(55, sr.SortingOrder);
        var fog = sr.PropertyBlock!.GetColor(ShaderProperty.FogColor);
        // The distance travels to the shader in the fog colour's alpha.
        Assert.Equal(0.5f, fog.A);
        Assert.Equal(0.718f, fog.R, 3);
        // A fixed layer stays where it was put; a new distance reaches the shader on the next frame.
        p.distance = 0f;
        cam.Transform.Position = new Vector3(-50, 9, -20);
        rt.RunFrame(1 / 60.0);
        Assert.Equal(new Vector3(1, 2, 30), layer.Transform.Position);
        Assert.Equal(0f, sr.PropertyBlock!.GetColor(ShaderProperty.FogColor).A);
        Assert.Equal(105, sr.SortingOrder);
    }

    [Fact]
    public void A_layer_under_a_still_camera_is_left_alone_and_follows_it_again_once_it_moves()
    {
        var rt = new Runtime();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 4, -20);
        var layer = new SceneObject("Ridge");
        layer.AddComponent<SpriteRenderer>();
        layer.AddComponent(new Parallax { distance = 0.5f, AbsolutePos = new Vector3(1, 2, 30) });
        rt.RunFrame(1 / 60.0);
        // Read after the first frame, because that frame places the layer and so changes the
        // version itself.
        int version = layer.Transform.Version;
        rt.RunFrame(1 / 60.0);
        rt.RunFrame(1 / 60.0);
        Assert.Equal(version, layer.Transform.Version);   // nothing moved: the layer was not marked moved
        cam.Transform.Position = new Vector3(12, 4, -20);
        rt.RunFrame(1 / 60.0);
        // The camera's two units to the right count half: 1 + 12 * 0.5 = 7.
        Assert.Equal(new Vector3(7, 4, 30), layer.Transform.Position);
        Assert.NotEqual(version, layer.Transform.Version);
    }
}

public class ShadowRaycasterTests
{
    /// <summary>
    /// Puts the points on the x axis and measures from the origin, so a point's distance is the
    /// absolute value of its x. The result holds indices into the arguments, and slots that were
    /// never filled read 0, just like index 0 itself.
    /// </summary>
    static int[] History(params float[] xs)
    {
        var pts = xs.Select(x => new Vector3(x, 0, 0)).ToArray();
        var h = new int[4];
        ShadowRaycaster.NearestHistory(pts, Vector3.Zero, h);
        return h;
    }

    [Fact]
    public void The_history_holds_the_last_four_improvements_nearest_first()
    {
        Assert.Equal(new[] { 0, 0, 0, 0 }, History(1, 2, 3, 4, 5, 6));       // distances only grow
        // All six points improve on the one before, and each new index pushes the others back, so
        // 0 and 1 have dropped out of the four slots.
        Assert.Equal(new[] { 5, 4, 3, 2 }, History(6, 5, 4, 3, 2, 1));       // distances only shrink
        Assert.Equal(new[] { 1, 0, 0, 0 }, History(5, 1));                    // fewer than four points
        // Distances 5, 2 and 1 improve in turn at indices 0, 1 and 3. Index 5 lies at 1.5, nearer
        // than index 1, but does not beat the 1 already found and so is not recorded.
        Assert.Equal(new[] { 3, 1, 0, 0 }, History(5, 2, 9, 1, 3, -1.5f));   // not a true four-nearest search: 5 is never listed
        Assert.Equal(new[] { 0, 0, 0, 0 }, History());
    }

    [Fact]
    public void Each_renderer_is_told_the_points_near_its_centre()
    {
        var rt = new Runtime();
        var splineObj = new SceneObject("Spline");
        var spline = splineObj.AddComponent<LevelSpline>();
        spline.ControlPoints.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0) });
        spline.Rebuild();
        var root = new SceneObject("Terrain");
        var near = new SceneObject("Near", root.Transform).AddComponent<MeshRenderer>();
        near.Mesh = MeshBuilder.Box(Vector3.One, Color.White);
        near.Transform.Position = new Vector3(19, 1, 0);
        root.AddComponent(new ShadowRaycaster { spline = spline });
        rt.RunFrame(1 / 60.0);
        var got = near.PropertyBlock!.GetVectorArray(ShaderProperty.Nearest)!;
        Assert.Equal(4, got.Length);
        // Seen from (19, 1, 0), the control points at x 0, 10 and 20 come ever closer, so all
        // three are recorded and the last one stands first.
        Assert.Equal(new Vector4(20, 0, 0, 0), got[0]);
        Assert.Equal(new Vector4(10, 0, 0, 0), got[1]);
        Assert.Equal(new Vector4(0, 0, 0, 0), got[2]);

        // What a renderer was told is kept only while it stays where it was: moved, or carried by
        // its parent, it is told again.
        near.Transform.Position = new Vector3(1, 1, 0);
        rt.RunFrame(1 / 60.0);
        Assert.Equal(new Vector4(0, 0, 0, 0), near.PropertyBlock!.GetVectorArray(ShaderProperty.Nearest)![0]);
        // Only the parent moves here. It carries the renderer from (1, 1, 0) to (11, 1, 0), where
        // the control point at x 10 is the nearest.
        root.Transform.Position = new Vector3(10, 0, 0);
        rt.RunFrame(1 / 60.0);
        Assert.Equal(new Vector4(10, 0, 0, 0), near.PropertyBlock!.GetVectorArray(ShaderProperty.Nearest)![0]);
    }
}

public class FogControlTests
{
    /// <summary>
    /// Below is the nearest key lower than the height, Above the nearest one at or over it, both as
    /// indices into the unsorted array, and T is the height's share of the way from Below to Above.
    /// Where one side has no key, the other side's index is used twice and the missing height
    /// counts as 0: for keys 20 and 40 at height 10, T is (10 - 0) / (20 - 0) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 40f, 80f }, 40f, 0, 1, 1f)]    // exactly at a key: that key is above, t = 1
    [InlineData(new[] { 0f, 40f, 80f }, 20f, 0, 1, 0.5f)]
    [InlineData(new[] { 0f, 40f, 80f }, 70f, 1, 2, 0.75f)]
    [InlineData(new[] { 80f, 0f, 40f }, 60f, 2, 0, 0.5f)]  // keys in any order
    [InlineData(new[] { 0f, 40f, 80f }, 120f, 2, 2, 0f)]   // above the highest: the last key stands in at height 0, clamped
    [InlineData(new[] { 10f, 40f }, -20f, 0, 0, 0f)]       // below the lowest: the first key at height 0, clamped
    [InlineData(new[] { 20f, 40f }, 10f, 0, 0, 0.5f)]      // below the lowest: blended against height 0
    [InlineData(new[] { 0f }, 0f, 0, 0, 1f)]               // one key at the object's height: no span, the key itself
    public void The_keys_around_a_height_and_the_share_between_them(float[] keys, float y, int below, int above, float t)
    {
        var k = FogControl.ChooseKeys(keys, y);
        Assert.Equal(below, k.Below);
        Assert.Equal(above, k.Above);
        Assert.Equal(t, k.T, 4);
    }

    /// <summary>
    /// The cases fit a straight fall from 0.03 at height 0 to 0.013 at 82, after which the density
    /// stays put; 41 is halfway, at 0.0215. The sign of the height makes no difference.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.03f)]
    [InlineData(41f, 0.0215f)]
    [InlineData(82f, 0.013f)]
    [InlineData(-41f, 0.0215f)]
    [InlineData(150f, 0.013f)]
    [InlineData(-200f, 0.013f)]
    public void The_fog_thins_with_height(float y, float density) =>
        Assert.Equal(density, FogControl.FogDensityAt(y), 5);

    [Fact]
    public void The_world_takes_its_colours_from_the_keys_around_the_object()
    {
        var rt = new Runtime();
        ColorSet Key(float y, Color c)
        {
            var o = new SceneObject("Key" + y);
            o.Transform.Position = new Vector3(0, y, 0);
            // Sun and fog share one colour, and the sky runs from half of it at the bottom to the
            // full colour at the top, so each blended value can be worked out from the same
            // weights.
            return o.AddComponent(new ColorSet { sun = c, fog = c, sky = Gradient.Between(c * 0.5f, c) });
        }
        var low = Key(0, new Color(1, 0, 0));
        var high = Key(40, new Color(0, 0, 1));
        var sky = new Material("Sky");
        RenderSettings.Skybox = sky;
        var fc = new SceneObject("Fog");
        fc.Transform.Position = new Vector3(0, 10, 0);
        fc.AddComponent(new FogControl { colorSets = new[] { low, high } });
        rt.RunFrame(1 / 60.0);
        var l = rt.Rendering.Lighting;
        // A quarter of the way up, the lower key weighs a quarter with a linear curve (the weight is the lower key's).
        Assert.Equal(0.25f, l.FogColor.R, 3);
        Assert.Equal(0.75f, l.FogColor.B, 3);
        Assert.Equal(1f, l.FogColor.A);
        Assert.Equal(0.25f, l.SunColor.R, 3);
        Assert.Equal(FogControl.FogDensityAt(10), l.FogDensity, 5);
        // The ambient light is taken from the blended sky: its top blue of 0.75 times 1.2 gives
        // 0.9, and its bottom blue of 0.375 times 0.5 gives 0.1875 for the ground.
        Assert.Equal(0.75f * 1.2f, l.AmbientSkyColor.B, 3);
        Assert.Equal(0.375f * 0.5f, l.AmbientGroundColor.B, 3);
        Assert.Equal(0.75f, sky.GetColor(ShaderProperty.TopColor).B, 3);
        Assert.Equal(0.375f, sky.GetColor(ShaderProperty.BottomColor).B, 3);
    }
}
