/*
 * Checks how RenderQueue picks renderers for a camera and in what order it lists them. Scene makes
 * a Runtime and a camera, the tests add sprites or meshes, and Build then fills the queue from the
 * runtime's renderer list. Meshes without a sorting layer land in Opaque, while sprites and meshes
 * given a layer land in Sorted. The Runtime has to exist before any object is made, because the
 * objects are not handed one yet their renderers turn up in its list.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Engine.Tests.Rendering;

public class RenderQueueTests
{
    /// <summary>
    /// The window is reported before the camera is used because its 640 by 480 shape sets the
    /// view's width. The camera stands at z -10, so a larger z means farther away.
    /// </summary>
    static (Runtime, Camera) Scene()
    {
        var rt = new Runtime();
        rt.Rendering.Display.ReportWindow(640, 480, 0, false);
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        return (rt, o.AddComponent<Camera>());
    }

    static SpriteRenderer Sprite(string name, string layer, int order, float z = 0, float x = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        var s = o.AddComponent<SpriteRenderer>();
        // The type's name is written in full because inside this class plain Sprite means the
        // helper method.
        s.Sprite = Quarrivel.Engine.Rendering.Sprite.Plain(1, 1);
        s.SortingLayerName = layer;
        s.SortingOrder = order;
        return s;
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_then_farthest_first()
    {
        var (rt, cam) = Scene();
        rt.Rendering.SortingLayers.Define("Background", "Default", "Arms", "Front");
        var front = Sprite("front", "Front", -100);
        var arms = Sprite("arms", "Arms", 0);
        // The two share layer and order, so depth decides: from the camera at z -10, far is 30
        // away and near 11.
        var near = Sprite("near", "Default", 5, z: 1);
        var far = Sprite("far", "Default", 5, z: 20);
        var low = Sprite("low", "Default", 1);
        var bg = Sprite("bg", "Background", 999);
        var unknown = Sprite("unknown", "NoSuchLayer", 0); // sorts with Default
        var q = new RenderQueue();
        q.Build(cam, rt.Rendering.Renderers);
        Assert.Equal(new Renderer[] { bg, unknown, low, far, near, arms, front }, q.Sorted);
    }

    [Fact]
    public void Culling_skips_hidden_masked_disabled_and_out_of_view_renderers()
    {
        var (rt, cam) = Scene();
        cam.CullingMask = ~Layers.MaskOf(Layers.UI);
        Renderer Mesh(string n, float x, int layer = 0)
        {
            var o = new SceneObject(n) { Layer = layer };
            o.Transform.Position = new Vector3(x, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(Vector3.One, Color.White);
            return r;
        }
        var seen = Mesh("seen", 0);
        // A box of width 1 centred at 7.1 spans 6.6 to 7.6, so culling has to test its extent and
        // not its centre. The next one, at 9, starts at 8.5 and is wholly outside.
        var edge = Mesh("edge", 7.1f);        // view half width 6.67; the box reaches 6.6 → still visible
        Mesh("outside", 9f);
        Mesh("masked", 0, Layers.UI);
        Mesh("disabled", 0).Enabled = false;
        Mesh("inactive", 0).SceneObject.SetActive(false);
        var parent = new SceneObject("parent");
        // The child stays active itself; only its parent is switched off, so the queue must heed
        // the whole chain above a renderer.
        Mesh("child", 0).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var q = new RenderQueue();
        q.Build(cam, rt.Rendering.Renderers);
        Assert.Equal(new Renderer[] { seen, edge }, q.Opaque);
    }

    [Fact]
    public void Redefining_the_layers_reorders_renderers_made_before()
    {
        var (rt, cam) = Scene();
        rt.Rendering.SortingLayers.Define("Default", "Sky");
        var sky = Sprite("sky", "Sky", 0);
        var ground = Sprite("ground", "Default", 0);
        var q = new RenderQueue();
        q.Build(cam, rt.Rendering.Renderers);
        Assert.Equal(new Renderer[] { ground, sky }, q.Sorted);
        rt.Rendering.SortingLayers.Define("Sky", "Default");
        // The same queue is built again and must hold just the two sprites, so Build replaces the
        // earlier contents instead of adding to them.
        q.Build(cam, rt.Rendering.Renderers);
        Assert.Equal(new Renderer[] { sky, ground }, q.Sorted);
    }

    [Fact]
    public void A_mesh_on_a_sorting_layer_draws_among_the_sprites()
    {
        var (rt, cam) = Scene();
        rt.Rendering.SortingLayers.Define("Default", "Arms");
        var arm = new SceneObject("arm").AddComponent<MeshRenderer>();
        arm.Mesh = MeshBuilder.Cylinder(0.2f, 1, Color.White);
        arm.SortingLayerName = "Arms";
        var q = new RenderQueue();
        q.Build(cam, rt.Rendering.Renderers);
        Assert.Empty(q.Opaque);
        Assert.Equal(new Renderer[] { arm }, q.Sorted);
    }
}
