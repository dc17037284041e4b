/*
 * Checks what the static Physics2D queries find in a known room, and how polygon, edge and box
 * colliders turn their authored points into solid shapes and bounds. Room lays out a floor, a wall
 * and a post at round coordinates, so that each expected distance can be worked out by hand. Many
 * tests query without running a step first, so colliders have to be found as soon as they are set
 * up. Distances and bounds are compared with a small one-sided slack, because polygons reach
 * slightly beyond their outline.
 */
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A floor with its top at y = 0 and a wall whose left face is at x = 3 (layer Terrain), plus a post on layer 12.</summary>
    static Lab Room()
    {
        var lab = new Lab(gravityY: 0);
        // Floor and wall share the Terrain layer and the post has its own, so a mask can leave the
        // post out while keeping the rest.
        lab.Ground().SceneObject.Layer = Layers.Terrain;
        var wall = new SceneObject("wall") { Layer = Layers.Terrain };
        wall.Transform.Position = new Vector3(3.5f, 2, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector2(1, 4);
        var post = new SceneObject("post") { Layer = 12 };
        post.Transform.Position = new Vector3(-3, 1, 0);
        post.AddComponent<CircleCollider>().Radius = 1f;
        return lab;
    }

    /// <summary>
    /// The distance is how far the circle's centre travels: from y = 5 with radius 0.5 to the floor
    /// is 4.5, and from x = 0 with radius 0.25 to the wall at 3 is 2.75. The post's right side is
    /// at x = −2, so radius 0.5 meets it after 1.5.
    /// </summary>
    [Theory]
    // origin x, y, radius, direction x, y, distance, mask (0 = all), expected distance (−1 = no hit), expected normal x, y
    [InlineData(0f, 5f, 0.5f, 0f, -1f, 20f, 0, 4.5f, 0f, 1f)]
    [InlineData(0f, 2f, 0.25f, 1f, 0f, 20f, 0, 2.75f, -1f, 0f)]
    [InlineData(0f, 2f, 0.25f, 1f, 0f, 2f, 0, -1f, 0f, 0f)]           // too short
    [InlineData(0f, 1f, 0.5f, -1f, 0f, 20f, 0, 1.5f, 1f, 0f)]         // the post's round side
    [InlineData(0f, 1f, 0.5f, -1f, 0f, 20f, 1 << Layers.Terrain, -1f, 0f, 0f)] // the post is masked out
    [InlineData(0f, 0.3f, 0.5f, 1f, 0f, 20f, 0, 0f, -1f, 0f)]         // overlapping the floor at the start
    public void A_circle_cast_finds_the_first_surface_at_the_right_distance(
        float ox, float oy, float radius, float dx, float dy, float distance, int mask, float expected, float nx, float ny)
    {
        // The returned Lab is not needed, as the static queries work on the world its constructor
        // made current.
        Room();
        var hit = Physics2D.CircleCast(new Vector2(ox, oy), radius, new Vector2(dx, dy), distance, mask == 0 ? Layers.All : mask);
        if (expected < 0) { Assert.False(hit.Hit); return; }
        Assert.True(hit.Hit);
        // Polygons carry a skin of 0.01 that the cast meets first.
        Assert.InRange(hit.Distance, expected - 0.015f, expected + 0.005f);
        // A cast that starts in an overlap reports distance 0; for that row the normal and the
        // point are not compared.
        if (expected > 0)
        {
            Assert.Equal(nx, hit.Normal.X, 2);
            Assert.Equal(ny, hit.Normal.Y, 2);
            // The point lies on the surface, one radius from the centre at the hit.
            Assert.InRange(Vector2.Distance(hit.Centroid, hit.Point), radius - 0.005f, radius + 0.005f);
        }
    }

    [Fact]
    public void A_circle_cast_reports_the_nearer_of_two_surfaces()
    {
        var lab = Room();
        var shelf = new SceneObject("shelf");
        shelf.Transform.Position = new Vector3(0, 2, 0);
        shelf.AddComponent<BoxCollider>().Size = new Vector2(2, 0.2f);
        var hit = Physics2D.CircleCast(new Vector2(0, 5), 0.5f, new Vector2(0, -1), 20f);
        Assert.Equal("shelf", hit.Collider!.Name);
        // The shelf's top is at y = 2.1, so the centre travels 5 − 2.1 − 0.5 = 2.4, less the skin.
        // The floor behind it would give 4.5.
        Assert.InRange(hit.Distance, 2.385f, 2.405f);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, -1f, 5f, 0f, 1f)]
    [InlineData(0f, 2f, 1f, 0f, 3f, -1f, 0f)]
    public void A_ray_cast_finds_the_first_surface(float ox, float oy, float dx, float dy, float expected, float nx, float ny)
    {
        Room();
        var hit = Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), 50f);
        Assert.True(hit);
        // A ray has no radius, so the distance runs straight to the face: 5 down to the floor, 3
        // across to the wall. The wider slack is on the near side, where the skin lies.
        Assert.InRange(hit.Distance, expected - 0.015f, expected + 0.001f);
        Assert.Equal(new Vector2(nx, ny), hit.Normal);
    }

    [Fact]
    public void Overlap_tests_find_colliders_by_point_circle_and_box_and_respect_masks()
    {
        Room();
        Assert.Equal("post", Physics2D.OverlapPoint(new Vector2(-3, 1.5f))?.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 2)));
        // The probes come in pairs on either side of the wall's face at x = 3: the circle reaches
        // 3.1 and then 2.9, and so does the box. The box figures hold only if the second argument
        // is the full size, not half of it: 2 + 2.2 / 2 = 3.1.
        Assert.Equal("wall", Physics2D.OverlapCircle(new Vector2(2.6f, 2), 0.5f)?.Name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.4f, 2), 0.5f));
        Assert.Equal("wall", Physics2D.OverlapBox(new Vector2(2, 2), new Vector2(2.2f, 0.5f))?.Name);
        Assert.Null(Physics2D.OverlapBox(new Vector2(2, 2), new Vector2(1.8f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-3, 1.5f), 1 << Layers.Terrain));
    }

    [Fact]
    public void Triggers_are_seen_by_queries_only_when_asked()
    {
        var lab = new Lab(gravityY: 0);
        var o = new SceneObject("zone");
        var c = o.AddComponent<CircleCollider>();
        c.IsTrigger = true;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        // No step runs between the two queries, so the setting must apply to the very next one.
        Physics2D.QueriesHitTriggers = true;
        Assert.Same(c, Physics2D.OverlapPoint(Vector2.Zero));
    }
}

public class ShapeTests
{
    [Fact]
    public void A_concave_outline_is_split_into_convex_parts_that_keep_its_notch()
    {
        var lab = new Lab();
        var o = new SceneObject("u");
        var poly = o.AddComponent<PolygonCollider>();
        // A U shape, authored clockwise: floor at y = 0 inside the notch, arms up to y = 2.
        poly.Points = new[] { new Vector2(-2, -1), new Vector2(-2, 2), new Vector2(-1, 2), new Vector2(-1, 0), new Vector2(1, 0), new Vector2(1, 2), new Vector2(2, 2), new Vector2(2, -1) };
        // The notch is 2 wide and the ball 0.8, so it can drop in and rest with its centre at y =
        // 0.4. On a convex hull over the arms it would stop at 2.4.
        var ball = lab.Ball(new Vector2(0, 3), radius: 0.4f);
        lab.Steps(120);
        Assert.InRange(ball.Position.Y, 0.37f, 0.43f); // fell into the notch, not stopped on a hull
        // The two points are at the same height, one inside the left arm and one in the open
        // notch.
        Assert.True(poly.OverlapPoint(new Vector2(-1.5f, 1.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(0, 1.5f)));
        var b = poly.Bounds;
        Assert.InRange(b.Min.X, -2.011f, -1.999f); // the outline plus the polygons' skin
        Assert.InRange(b.Max.Y, 1.999f, 2.011f);
    }

    [Fact]
    public void Several_outlines_make_one_collider()
    {
        var lab = new Lab(gravityY: 0);
        var poly = new SceneObject("pair").AddComponent<PolygonCollider>();
        poly.SetPath(0, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        // The second path is a triangle whose slanted side runs from (5, 0) to (6, 1). The point
        // (5.9, 0.2) queried below lies under that side and far from the square, so only this path
        // can account for it.
        poly.SetPath(1, new[] { new Vector2(5, 0), new Vector2(6, 0), new Vector2(6, 1) });
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(5.9f, 0.2f)));
        Assert.InRange(poly.Bounds.Max.X, 6f, 6.011f);
    }

    [Fact]
    public void An_edge_chain_holds_a_ball_and_a_moved_scenery_collider_follows_its_transform()
    {
        var lab = new Lab();
        var o = new SceneObject("line");
        var edge = o.AddComponent<EdgeCollider>();
        edge.Points = new[] { new Vector2(-5, 0), new Vector2(0, -0.5f), new Vector2(5, 0) };
        var ball = lab.Ball(new Vector2(0, 2), radius: 0.5f);
        lab.Steps(120);
        // The dip is at y = −0.5 and the slopes are shallow, so a ball of radius 0.5 rests with
        // its centre almost exactly at 0.
        Assert.InRange(ball.Position.Y, -0.1f, 0.1f); // in the dip of the chain
        // The bounds are read without a step in between, so they must follow the transform at
        // once: the chain's range of −0.5 to 0 becomes −10.5 to −10.
        o.Transform.Position = new Vector3(0, -10, 0);
        Assert.Equal(-10.5f, edge.Bounds.Min.Y, 2);
        Assert.Equal(-10f, edge.Bounds.Max.Y, 2);
    }

    [Fact]
    public void A_rotated_and_scaled_box_has_the_right_world_bounds()
    {
        var lab = new Lab(gravityY: 0);
        var o = new SceneObject("plank");
        o.Transform.Position = new Vector3(1, 2, 0);
        o.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(2, 0.5f); // 4 × 0.5 after scaling, standing upright after turning
        var b = box.Bounds;
        // The skin may only widen the bounds. Each range therefore starts or ends exactly at the
        // ideal edge, and a box that is too small fails.
        const float skin = 0.011f;
        Assert.InRange(b.Min.X, 0.75f - skin, 0.75f);
        Assert.InRange(b.Max.X, 1.25f, 1.25f + skin);
        Assert.InRange(b.Min.Y, -skin, 0f);
        Assert.InRange(b.Max.Y, 4f, 4f + skin);
    }
}
