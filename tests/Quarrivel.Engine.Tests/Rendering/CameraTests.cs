/*
 * Checks the camera's conversions between screen and world, its visibility test, and the order in
 * which cameras are drawn. MakeCamera reports a window size to the runtime's display and places a
 * tagged camera, and the tests compare its answers with values worked out by hand or by a second
 * route. Screen points have their origin at the bottom left, with z as the distance in front of
 * the camera. The last tests follow the cameras through the runtime: lookup by tag, sorting by
 * depth, and the render hooks run by a headless frame.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The default 800×400 window has an aspect of 2, so an orthographic half height of 5 gives a
    /// half width of 10. The window must be reported because the projection takes its aspect from
    /// the display. Size and field of view are both set; the ortho flag decides which one matters.
    /// </summary>
    static Camera MakeCamera(Runtime rt, bool ortho, Vector3 pos, int w = 800, int h = 400)
    {
        rt.Rendering.Display.ReportWindow(w, h, 0, false);
        var o = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        o.Transform.Position = pos;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho; c.OrthographicSize = 5; c.FieldOfView = 90;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, -5f, -10f)]     // bottom left of an 800×400 view, half height 5 → half width 10
    [InlineData(800f, 400f, 5f, 10f)]
    [InlineData(400f, 200f, 0f, 0f)]
    public void An_orthographic_camera_maps_screen_corners_to_the_view_edges(float sx, float sy, float wy, float wx)
    {
        var rt = new Runtime();
        var cam = MakeCamera(rt, true, new Vector3(3, 2, -10));
        // The camera stands at z = -10, so a distance of 10 lands on the plane z = 0. Pixel (0, 0)
        // becomes (3 - 10, 2 - 5) = (-7, -3).
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(3 + wx, w.X, 3);
        Assert.Equal(2 + wy, w.Y, 3);
        Assert.Equal(0, w.Z, 3);
        var back = cam.WorldToScreenPoint(w);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(10, back.Z, 3);
    }

    [Fact]
    public void A_perspective_view_widens_with_distance_and_round_trips()
    {
        var rt = new Runtime();
        var cam = MakeCamera(rt, false, Vector3.Zero);
        // 90° vertical: half height equals the distance.
        var top = cam.ScreenToWorldPoint(new Vector3(400, 400, 7));
        // Pixel (400, 400) is the middle of the top edge, so at distance 7 the point lies 7 up and
        // 0 across.
        Assert.Equal(7, top.Y, 3);
        Assert.Equal(0, top.X, 3);
        var p = new Vector3(1.5f, -2f, 12f);
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal(p, cam.ScreenToWorldPoint(s), new Vector3Comparer());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screen_ray_passes_through_the_world_point_under_the_pixel(bool ortho)
    {
        var rt = new Runtime();
        var cam = MakeCamera(rt, ortho, new Vector3(1, 1, -10));
        var ray = cam.ScreenPointToRay(new Vector2(600, 100));
        var target = cam.ScreenToWorldPoint(new Vector3(600, 100, 10));
        // Projects the target onto the ray to find the nearest point on it. This gives a true
        // distance only while Direction has unit length.
        float t = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True((ray.GetPoint(t) - target).Length < 1e-3f);
        // Orthographic rays are parallel, so the direction is the camera's forward axis at any
        // pixel; a perspective ray would fan out.
        if (ortho) Assert.Equal(new Vector3(0, 0, 1), ray.Direction);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 10f, 20f, 35f)]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, -15f, 30f, 10f)]
    public void The_fast_view_test_never_culls_a_box_the_corner_test_keeps_and_agrees_for_orthographic(bool ortho, float rx, float ry, float rz)
    {
        var rt = new Runtime();
        var cam = MakeCamera(rt, ortho, new Vector3(1, -2, -10));
        cam.Transform.Rotation = Quaternion.Euler(rx, ry, rz);
        // Without rotation the far plane lies at z = -10 + 60 = 50, while box centres reach z =
        // 80, so the far side is tested as well.
        cam.FarClipPlane = 60;
        // The fixed seed yields the same boxes on each run, so a failure can be repeated.
        var rng = new Rng(11);
        int kept = 0, culled = 0;
        for (int i = 0; i < 4000; i++)
        {
            var c = new Vector3(rng.Range(-40f, 40f), rng.Range(-30f, 30f), rng.Range(-20f, 80f));
            var b = new Bounds(c, new Vector3(rng.Range(0f, 6f), rng.Range(0f, 6f), rng.Range(0f, 6f)));
            bool corners = cam.CanSeeByCorners(b), fast = cam.CanSee(b);
            // The check runs one way for perspective: the fast test may keep a box the corner test
            // drops, but losing a visible box would make objects vanish.
            if (corners) Assert.True(fast, $"box at {c} culled by the fast test only");
            if (ortho) Assert.Equal(corners, fast);
            if (fast) kept++; else culled++;
        }
        // Guards against an empty result: if nearly all boxes fell on one side, the comparisons
        // above would prove little.
        Assert.True(kept > 100 && culled > 100, $"the cases do not straddle the view ({kept} kept, {culled} culled)");
    }

    [Fact]
    public void A_rotated_camera_turns_its_screen_axes()
    {
        var rt = new Runtime();
        var cam = MakeCamera(rt, true, Vector3.Zero);
        cam.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        // Screen right now points along world +y.
        var w = cam.ScreenToWorldPoint(new Vector3(800, 200, 1));
        // Pixel (800, 200) is the middle of the right edge, 10 units along screen right, which the
        // quarter turn maps to (0, 10).
        Assert.Equal(0, w.X, 3);
        Assert.Equal(10, w.Y, 3);
    }

    [Fact]
    public void The_main_camera_is_found_by_its_tag_and_cameras_draw_by_depth()
    {
        var rt = new Runtime();
        var main = MakeCamera(rt, true, Vector3.Zero);
        main.Depth = 1;
        // Created after the main camera but with a lower depth, so it can come first only through
        // sorting. It has no main camera tag and cannot replace the main one.
        var bg = new SceneObject("bg").AddComponent<Camera>();
        bg.Depth = -1;
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.Depth = 1; // ties keep enabling order
        Assert.Same(main, Camera.Main);
        Assert.Equal(new[] { bg, main, ui }, rt.Rendering.CamerasInDrawOrder());
        // Deactivating the object must remove its camera both from the tag lookup and from the
        // drawing list.
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { bg, ui }, rt.Rendering.CamerasInDrawOrder());
    }

    /// <summary>
    /// Switches fog off before its camera renders and on again afterwards. The next camera
    /// therefore reports fog=True only if the previous camera's after hook has already run.
    /// </summary>
    sealed class HookRecorder : Component
    {
        /// <summary>
        /// Static, so both recorders write into one list and their relative order shows. It
        /// outlives a test, so it must be cleared before the frame runs.
        /// </summary>
        public static readonly List<string> Heard = new();
        protected internal override void OnBeforeCameraRender() { Heard.Add(Name + " before fog=" + RenderSettings.Fog); RenderSettings.Fog = false; }
        protected internal override void OnAfterCameraRender() { Heard.Add(Name + " after"); RenderSettings.Fog = true; }
    }

    [Fact]
    public void The_headless_render_system_runs_each_cameras_hooks_in_depth_order()
    {
        var rt = new Runtime();
        rt.AddSystem(new HeadlessRenderSystem());
        RenderSettings.Fog = true;
        // The camera with the higher depth is created first, so creation order would give the
        // wrong sequence.
        var a = new SceneObject("front"); a.AddComponent<Camera>().Depth = 5; a.AddComponent<HookRecorder>();
        var b = new SceneObject("back"); b.AddComponent<Camera>().Depth = 0; b.AddComponent<HookRecorder>();
        HookRecorder.Heard.Clear();
        rt.RunFrame(1 / 60.0);
        Assert.Equal(new[] { "back before fog=True", "back after", "front before fog=True", "front after" }, HookRecorder.Heard);
        Assert.True(RenderSettings.Fog);
    }

    /// <summary>
    /// Accepts vectors less than 0.001 apart, since projecting and unprojecting loses some float
    /// precision. Nearly equal vectors could hash differently, so the constant hash code keeps the
    /// comparer consistent.
    /// </summary>
    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
