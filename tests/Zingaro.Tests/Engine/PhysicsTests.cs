using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Tests.Engine;

[Collection("Statics")]
public class PhysicsTests
{
    const float Eps = 1e-4f;
    readonly Scene _scene = new();
    Physics2D World => _scene.Physics;

    CircleCollider2D Circle(string name, float x, float y, float r, int layer = 0, string tag = "Untagged")
    {
        var n = new Node(name) { Layer = layer, Tag = tag, Position = new Vector2(x, y) };
        var c = n.AddComponent<CircleCollider2D>();
        c.Radius = r;
        return c;
    }

    BoxCollider2D Box(string name, float x, float y, float w, float h, int layer = 0, string tag = "Untagged")
    {
        var n = new Node(name) { Layer = layer, Tag = tag, Position = new Vector2(x, y) };
        var b = n.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        return b;
    }

    /// <summary>"circle" target: (tx, ty) radius sx; "box" target: centre (tx, ty), size (sx, sy).</summary>
    Collider2D Target(string shape, float tx, float ty, float sx, float sy)
        => shape == "circle" ? Circle("target", tx, ty, sx) : Box("target", tx, ty, sx, sy);

    static void Near(Vector2 expected, Vector2 actual, string what)
        => Assert.True(Vector2.Distance(expected, actual) < Eps, $"{what}: expected {expected}, got {actual}");

    // ---- circle casts ------------------------------------------------------------------------

    [Theory]
    //           target    tx    ty    sx   sy   ox     oy   dx  dy   r     reach hit    dist  px   py   nx    ny
    [InlineData("circle", 0f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 30f, true, 4f, 0f, 4.5f, 0f, -1f)]   // head on
    [InlineData("circle", 0.6f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 30f, true, 4.2f, 0.3f, 4.6f, -0.6f, -0.8f)] // off centre
    [InlineData("circle", 1f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 30f, true, 5f, 0.5f, 5f, -1f, 0f)]   // grazing, just hit
    [InlineData("circle", 1.001f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 30f, false, 0f, 0f, 0f, 0f, 0f)] // grazing, just miss
    [InlineData("circle", 3f, 4f, 1f, 0f, 0f, 0f, 3f, 4f, 1f, 30f, true, 3f, 2.4f, 3.2f, -0.6f, -0.8f)] // diagonal, unnormalised dir
    [InlineData("circle", 0f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 4f, true, 4f, 0f, 4.5f, 0f, -1f)]    // contact exactly at reach
    [InlineData("circle", 0f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 3.99f, false, 0f, 0f, 0f, 0f, 0f)]  // short of it
    [InlineData("circle", 0f, -5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 30f, false, 0f, 0f, 0f, 0f, 0f)]   // behind the origin
    [InlineData("box", 0f, 5f, 2f, 1f, 0.3f, 0f, 0f, 1f, 0.5f, 30f, true, 4f, 0.3f, 4.5f, 0f, -1f)]    // bottom face
    [InlineData("box", 0f, 5f, 2f, 1f, 1.3f, 0f, 0f, 1f, 0.5f, 30f, true, 4.1f, 1f, 4.5f, 0.6f, -0.8f)] // rounded corner
    [InlineData("box", 0f, 5f, 2f, 1f, 1.5f, 0f, 0f, 1f, 0.5f, 30f, true, 4.5f, 1f, 4.5f, 1f, 0f)]    // corner, grazing hit
    [InlineData("box", 0f, 5f, 2f, 1f, 1.501f, 0f, 0f, 1f, 0.5f, 30f, false, 0f, 0f, 0f, 0f, 0f)]     // corner, grazing miss (inside the square hull)
    [InlineData("box", 5f, 0f, 1f, 2f, 0f, 0.5f, 1f, 0f, 0.25f, 30f, true, 4.25f, 4.5f, 0.5f, -1f, 0f)] // side wall
    [InlineData("box", 0f, 5f, 2f, 1f, -3f, 0f, 3f, 4f, 0.5f, 30f, true, 5f, 0f, 4.5f, 0f, -1f)]      // slanted onto a face
    public void Circle_cast_reports_contact_point_normal_centroid_and_distance(
        string shape, float tx, float ty, float sx, float sy, float ox, float oy, float dx, float dy,
        float r, float reach, bool hits, float dist, float px, float py, float nx, float ny)
    {
        var target = Target(shape, tx, ty, sx, sy);
        var origin = new Vector2(ox, oy);
        var dir = Vector2.Normalize(new Vector2(dx, dy));

        var hit = World.CircleCast(origin, r, new Vector2(dx, dy), reach);

        Assert.Equal(hits, (bool)hit);
        if (!hits) { Assert.Null(hit.Collider); return; }
        Assert.Same(target, hit.Collider);
        Assert.Equal(dist, hit.Distance, 3);
        Assert.Equal(dist / reach, hit.Fraction, 3);
        Near(new Vector2(px, py), hit.Point, "point");
        Near(new Vector2(nx, ny), hit.Normal, "normal");
        Near(origin + dir * dist, hit.Centroid, "centroid");
        // the cast circle touches the surface at the point
        Assert.Equal(r, Vector2.Distance(hit.Centroid, hit.Point), 3);
    }

    [Theory]
    //           target   ox     oy    dx   dy   hit   (target: circle r 0.5 at the origin or box 1 x 10 at the origin)
    [InlineData("circle", 0f, 0.2f, 1f, 0f, true)]    // deep inside, any direction
    [InlineData("circle", 0.9f, 0f, 0f, 0f, true)]    // zero direction: an overlap test
    [InlineData("circle", 1f, 0f, -1f, 0f, true)]     // touching, moving in
    [InlineData("circle", 1f, 0f, 1f, 0f, false)]     // touching, moving away
    [InlineData("circle", 1f, 0f, 0f, 1f, false)]     // touching, sliding off tangentially
    [InlineData("box", 0.6f, 0f, 1f, 0f, true)]       // centre over the wall's face
    [InlineData("box", 1f, 3f, -1f, 0f, true)]        // touching the wall, moving in
    [InlineData("box", 1f, 3f, 1f, 0.5f, false)]      // touching the wall, leaving it
    [InlineData("box", -1f, 0f, 0f, 0f, true)]        // touching, zero direction
    public void Circle_cast_that_starts_on_a_shape(string shape, float ox, float oy, float dx, float dy, bool hits)
    {
        var target = shape == "circle" ? (Collider2D)Circle("t", 0, 0, 0.5f) : Box("t", 0, 0, 1, 10);
        var origin = new Vector2(ox, oy);
        var dir = new Vector2(dx, dy);

        var hit = World.CircleCast(origin, 0.5f, dir, 10f);

        Assert.Equal(hits, (bool)hit);
        if (!hits) return;
        Assert.Same(target, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(0f, hit.Fraction);
        Near(origin, hit.Centroid, "centroid");
        Assert.Equal(1f, hit.Normal.Length(), 3);
        if (dir != Vector2.Zero) Assert.True(Vector2.Dot(hit.Normal, dir) < 0, $"normal {hit.Normal} should face the cast");
        Assert.True(target.ClosestPoint(hit.Point) == hit.Point, "point lies on the shape");
    }

    [Fact]
    public void A_trace_restarted_from_a_bounce_leaves_the_wall_and_finds_the_next()
    {
        var left = Box("left", -6, 0, 1, 40);
        var right = Box("right", 6, 0, 1, 40);
        var dir = Vector2.Normalize(new Vector2(1, 0.3f));
        var p = new Vector2(0, -8);

        // zig-zag between the walls, as the aim line does
        Collider2D expected = right;
        for (int bounce = 0; bounce < 6; bounce++)
        {
            var hit = World.CircleCast(p, 0.5f, dir, 30f);
            Assert.Same(expected, hit.Collider);
            Assert.True(hit.Distance > 1f, $"bounce {bounce} stuck at {hit.Distance}");
            Assert.Equal(0.5f, MathF.Abs(hit.Centroid.X - hit.Collider.WorldCenter.X) - 0.5f, 3);
            dir = Vector2.Normalize(Vector2.Reflect(hit.Centroid - p, hit.Normal));
            p = hit.Centroid;
            expected = expected == right ? left : right;
        }
    }

    [Fact]
    public void Masks_switched_off_shapes_and_inactive_nodes_keep_shapes_out_of_queries()
    {
        var near = Circle("near", 0, 3, 0.5f, layer: 11);
        var ghost = Circle("ghost", 0, 6, 0.5f, layer: 14);
        var far = Circle("far", 0, 9, 0.5f, layer: 11);
        var up = Vector2.UnitY;

        Assert.Same(near, World.CircleCast(Vector2.Zero, 0.4f, up, 30, 1 << 11).Collider);
        Assert.Same(ghost, World.CircleCast(Vector2.Zero, 0.4f, up, 30, 1 << 14).Collider);
        Assert.Same(near, World.CircleCast(Vector2.Zero, 0.4f, up, 30, (1 << 11) | (1 << 14)).Collider);
        Assert.False(World.CircleCast(Vector2.Zero, 0.4f, up, 30, 1 << 8));
        Assert.Null(World.OverlapPoint(new Vector2(0, 6), 1 << 11));

        // a layer change is seen at once
        ghost.Node.Layer = 11;
        Assert.Same(ghost, World.OverlapPoint(new Vector2(0, 6), 1 << 11));
        ghost.Node.Layer = 14;

        // the aim line switches a grazed shape off, casts again and switches it back on
        near.Enabled = false;
        Assert.Same(far, World.CircleCast(Vector2.Zero, 0.4f, up, 30, 1 << 11).Collider);
        Assert.Null(World.OverlapPoint(new Vector2(0, 3)));
        near.Enabled = true;
        Assert.Same(near, World.CircleCast(Vector2.Zero, 0.4f, up, 30, 1 << 11).Collider);

        // a deactivated node (or a deactivated parent) leaves the world; it comes back when active
        int all = World.ColliderCount;
        var parent = new Node("parent");
        near.Node.SetParent(parent);
        parent.SetActive(false);
        Assert.Equal(all - 1, World.ColliderCount);
        Assert.Same(far, World.Raycast(Vector2.Zero, up, 30, 1 << 11).Collider);
        parent.SetActive(true);
        Assert.Same(near, World.Raycast(Vector2.Zero, up, 30, 1 << 11).Collider);

        far.Node.Destroy();
        near.Enabled = false;
        Assert.False(World.Raycast(Vector2.Zero, up, 30, 1 << 11));
        Assert.Equal(all - 2, World.ColliderCount);
    }

    [Fact]
    public void Circle_cast_all_lists_every_shape_on_the_path_nearest_first()
    {
        // joined far-to-near, so the order must come from the distances
        for (int i = 5; i >= 1; i--) Circle("b" + i, 0.3f * (i % 2), 2 * i, 0.5f);
        Circle("aside", 3, 4, 0.5f);
        var overlapping = Circle("under", 0, 0.2f, 0.5f);
        var wall = Box("top", 0, 13, 20, 1);
        var hits = new List<RaycastHit2D>();

        int n = World.CircleCastAll(Vector2.Zero, 0.3f, Vector2.UnitY, 20f, Physics2D.AllLayers, hits);

        Assert.Equal(7, n);
        Assert.Equal(n, hits.Count);
        Assert.Same(overlapping, hits[0].Collider);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(new[] { "under", "b1", "b2", "b3", "b4", "b5", "top" }, hits.Select(h => h.Node.Name));
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i - 1].Distance <= hits[i].Distance);
        Assert.Equal(12.5f - 0.3f, hits[^1].Distance, 3);

        // the list is the caller's: refilled, not appended to
        World.CircleCastAll(Vector2.Zero, 0.3f, Vector2.UnitY, 3f, Physics2D.AllLayers, hits);
        Assert.Equal(new[] { "under", "b1" }, hits.Select(h => h.Node.Name));
    }

    [Theory]
    [InlineData(17f)]
    [InlineData(60f)]
    [InlineData(90f)]
    [InlineData(133f)]
    public void A_long_sweep_past_a_row_of_tiny_shapes_never_tunnels(float degrees)
    {
        var dir = new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
        var side = new Vector2(-dir.Y, dir.X);
        // dots far thinner than any step a shot makes in a frame, the nearest joining last
        for (int i = 40; i >= 0; i--)
            Circle("dot" + i, 0, 0, 0.02f).Node.Position = dir * (5 + 0.5f * i) + side * 0.1f;

        var hit = World.CircleCast(Vector2.Zero, 0.1f, dir, 30f);

        Assert.Equal("dot0", hit.Node?.Name);
        float along = 5f - MathF.Sqrt(0.12f * 0.12f - 0.1f * 0.1f);
        Assert.Equal(along, hit.Distance, 3);
    }

    // ---- rays --------------------------------------------------------------------------------

    [Theory]
    //           target    tx   ty   sx    sy   ox    oy   dx   dy   hit    dist  px    py    nx   ny
    [InlineData("circle", 0f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, true, 4.5f, 0f, 4.5f, 0f, -1f)]
    [InlineData("circle", 0.5f, 5f, 0.5f, 0f, 0f, 0f, 0f, 1f, true, 5f, 0f, 5f, -1f, 0f)]      // tangent
    [InlineData("box", 0f, 5f, 2f, 1f, 0.9f, 0f, 0f, 1f, true, 4.5f, 0.9f, 4.5f, 0f, -1f)]
    [InlineData("box", 0f, 5f, 2f, 1f, -10f, 5f, 1f, 0f, true, 9f, -1f, 5f, -1f, 0f)]        // a row-wide ray from the left
    [InlineData("box", 0f, 5f, 2f, 1f, 1.01f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f, 0f)]
    [InlineData("circle", 0f, 5f, 0.5f, 0f, 0.1f, 5.2f, 0f, 0f, true, 0f, 0.1f, 5.2f, 0.447f, 0.894f)] // zero direction inside: a probe
    [InlineData("circle", 0f, 5f, 0.5f, 0f, 0.6f, 5f, 0f, 0f, false, 0f, 0f, 0f, 0f, 0f)]    // zero direction outside
    [InlineData("box", 0f, 5f, 2f, 1f, 0.5f, 5f, 1f, 0f, true, 0f, 0.5f, 5f, -1f, 0f)]       // starts inside
    public void Raycast_hits(string shape, float tx, float ty, float sx, float sy, float ox, float oy, float dx, float dy,
                             bool hits, float dist, float px, float py, float nx, float ny)
    {
        var target = Target(shape, tx, ty, sx, sy);
        var hit = World.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), 10f);

        Assert.Equal(hits, (bool)hit);
        if (!hits) return;
        Assert.Same(target, hit.Collider);
        Assert.Equal(dist, hit.Distance, 3);
        Near(new Vector2(px, py), hit.Point, "point");
        Near(hit.Point, hit.Centroid, "centroid");
        Assert.True(Vector2.Distance(new Vector2(nx, ny), hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Zero_direction_ray_probes_find_the_six_neighbours_of_a_hex_cell()
    {
        // a bubble and its ring, one unit apart; probing at each neighbour centre finds that bubble
        var ring = new List<Collider2D>();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            ring.Add(Circle("n" + i, MathF.Cos(a), MathF.Sin(a), 0.5f, layer: 11));
        }
        Circle("centre", 0, 0, 0.5f, layer: 11);
        var all = new List<RaycastHit2D>();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            var probe = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Assert.Same(ring[i], World.Raycast(probe, Vector2.Zero, 1f, 1 << 11).Collider);
            Assert.Equal(1, World.RaycastAll(probe, Vector2.Zero, 1f, 1 << 11, all));
        }
    }

    [Fact]
    public void Triggers_are_seen_unless_the_world_ignores_them()
    {
        var area = Box("area", 0, 0, 10, 2);
        area.IsTrigger = true;
        var solid = Circle("solid", 0, 5, 0.5f);

        Assert.Same(area, World.OverlapPoint(Vector2.Zero));
        Assert.Same(area, World.Raycast(new Vector2(0, -5), Vector2.UnitY, 20).Collider);

        World.IgnoreTriggers = true;
        Assert.Null(World.OverlapPoint(Vector2.Zero));
        Assert.Same(solid, World.Raycast(new Vector2(0, -5), Vector2.UnitY, 20).Collider);
        Assert.Same(solid, World.CircleCast(new Vector2(0, -5), 0.2f, Vector2.UnitY, 20).Collider);
    }

    // ---- overlaps ----------------------------------------------------------------------------

    [Theory]
    // a circle r 0.5 at the origin ("c") and a 2 x 2 box centred at (3, 0) ("b")
    [InlineData("point", 0.2f, 0.2f, 0f, 0f, "c")]
    [InlineData("point", 0.5f, 0f, 0f, 0f, "c")]          // on the rim
    [InlineData("point", 0.36f, 0.36f, 0f, 0f, "")]       // inside the circle's square, outside the circle
    [InlineData("point", 4f, 1f, 0f, 0f, "b")]            // box corner
    [InlineData("point", 4.01f, 0f, 0f, 0f, "")]
    [InlineData("circle", 1.5f, 0f, 0.5f, 0f, "b")]       // touches the box face, not the circle
    [InlineData("circle", 1.5f, 0f, 1.5f, 0f, "c,b")]
    [InlineData("circle", 4.3f, 1.3f, 0.4f, 0f, "")]      // near the box corner: inside its square, clear of the box
    [InlineData("circle", 4.25f, 1.25f, 0.4f, 0f, "b")]
    [InlineData("box", 1f, 0f, 1f, 1f, "c")]              // touches the rim at (0.5, 0)
    [InlineData("box", 0.8f, 0.8f, 0.4f, 0.4f, "")]       // box corner near the circle, outside it
    [InlineData("box", 0.5f, 0.5f, 0.4f, 0.4f, "c")]
    [InlineData("box", 0f, 0f, 10f, 10f, "c,b")]
    [InlineData("box", 3f, 0f, 0.5f, 0.5f, "b")]          // wholly inside
    public void Overlap_queries_find_every_shape_they_touch(string probe, float x, float y, float a, float b, string expected)
    {
        Circle("c", 0, 0, 0.5f);
        Box("b", 3, 0, 2, 2);
        var p = new Vector2(x, y);
        var found = new List<Collider2D>();

        Collider2D first;
        switch (probe)
        {
            case "point": first = World.OverlapPoint(p); World.OverlapPointAll(p, -1, found); break;
            case "circle": first = World.OverlapCircle(p, a); World.OverlapCircleAll(p, a, -1, found); break;
            default: first = World.OverlapBox(p, new Vector2(a, b)); World.OverlapBoxAll(p, new Vector2(a, b), -1, found); break;
        }

        Assert.Equal(expected, string.Join(",", found.Select(c => c.Node.Name)));
        Assert.Equal(found.FirstOrDefault(), first);
    }

    [Fact]
    public void Shapes_follow_the_world_position_and_lossy_scale_of_their_node()
    {
        var parent = new Node("board") { Position = new Vector2(10, 0), LocalScale = new Vector2(2, 2) };
        var n = new Node("bubble", parent) { LocalPosition = new Vector2(1, 0) };
        var c = n.AddComponent<CircleCollider2D>();
        c.Radius = 0.5f;
        c.Offset = new Vector2(0.5f, 0);
        var boxNode = new Node("wall") { Position = new Vector2(0, 10), LocalScale = new Vector2(-3, 1) };
        var box = boxNode.AddComponent<BoxCollider2D>();

        // centre at 10 + 2 * 1 + 2 * 0.5 = 13, radius 1
        Near(new Vector2(13, 0), c.WorldCenter, "centre");
        Assert.Same(c, World.OverlapPoint(new Vector2(13.99f, 0)));
        Assert.Null(World.OverlapPoint(new Vector2(14.01f, 0)));
        Assert.Equal(12f, World.Raycast(Vector2.Zero, Vector2.UnitX, 20).Distance, 3);

        // a mirrored box keeps its size
        Assert.Same(box, World.OverlapPoint(new Vector2(-1.49f, 10)));
        Assert.Equal(new Vector2(3, 1), box.WorldSize);

        // moving the parent moves the shape
        parent.Position = new Vector2(0, 0);
        Assert.Same(c, World.OverlapPoint(new Vector2(3, 0)));
    }

    // ---- box casts ---------------------------------------------------------------------------

    [Theory]
    // a 2 x 1 box swept up from the origin
    //           target    tx    ty   sx    sy   hit    dist  px    py    nx    ny
    [InlineData("circle", 0f, 5f, 0.5f, 0f, true, 4f, 0f, 4.5f, 0f, -1f)]
    [InlineData("circle", 1.3f, 5f, 0.5f, 0f, true, 4.1f, 1f, 4.6f, -0.6f, -0.8f)]   // the box's corner meets the bubble
    [InlineData("circle", 1.6f, 5f, 0.5f, 0f, false, 0f, 0f, 0f, 0f, 0f)]          // clear of the corner
    [InlineData("box", 0.5f, 5f, 1f, 1f, true, 4f, 0.5f, 4.5f, 0f, -1f)]
    [InlineData("box", 1.5f, 5f, 1f, 1f, true, 4f, 1f, 4.5f, 0f, -1f)]             // edge to edge: a contact point
    [InlineData("box", 1.51f, 5f, 1f, 1f, false, 0f, 0f, 0f, 0f, 0f)]
    [InlineData("circle", 0f, 0.8f, 0.5f, 0f, true, 0f, 0f, 0.3f, 0f, -1f)]       // overlapping at the start: nearest point of the bubble
    public void Box_cast_sweeps_an_axis_aligned_box(string shape, float tx, float ty, float sx, float sy,
                                                   bool hits, float dist, float px, float py, float nx, float ny)
    {
        var target = Target(shape, tx, ty, sx, sy);
        var hit = World.BoxCast(Vector2.Zero, new Vector2(2, 1), 0, Vector2.UnitY, 30f);

        Assert.Equal(hits, (bool)hit);
        if (!hits) return;
        Assert.Same(target, hit.Collider);
        Assert.Equal(dist, hit.Distance, 3);
        Near(new Vector2(px, py), hit.Point, "point");
        Near(new Vector2(nx, ny), hit.Normal, "normal");
        Near(new Vector2(0, dist), hit.Centroid, "centroid");
    }

    [Fact]
    public void Box_cast_up_from_the_bottom_area_finds_the_lowest_bubble()
    {
        for (int row = 0; row < 6; row++)
            for (int col = -5; col <= 5; col++)
                if ((row + col) % 3 != 0) Circle($"r{row}c{col}", col + (row % 2) * 0.5f, 8 - row * 0.866f, 0.45f, layer: 11);
        Box("wall", 0, -2, 11, 0.5f, layer: 0);

        var hit = World.BoxCast(new Vector2(0, -4), new Vector2(11, 1), 0, Vector2.UnitY, 30, 1 << 11);

        Assert.StartsWith("r5", hit.Node.Name);
        Assert.Equal(8 - 5 * 0.866f - 0.45f - (-4 + 0.5f), hit.Distance, 3);
    }

    // ---- bodies ------------------------------------------------------------------------------

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 1f, 0f, 0f, false)]
    [InlineData(RigidbodyType2D.Dynamic, 4.5f, 2f, 5f, false)]
    [InlineData(RigidbodyType2D.Dynamic, 0f, 3f, -1f, false)]
    [InlineData(RigidbodyType2D.Kinematic, 4.5f, 2f, 5f, false)]   // moved by velocity, not by gravity
    [InlineData(RigidbodyType2D.Static, 1f, 2f, 5f, false)]
    [InlineData(RigidbodyType2D.Dynamic, 8f, 4f, 20f, true)]       // paused world
    public void Bodies_move_over_fixed_steps(RigidbodyType2D type, float gravityScale, float vx, float vy, bool paused)
    {
        const int steps = 45;
        float h = _scene.Time.FixedDeltaTime;
        // under a moved, scaled parent: the body moves in world units
        var parent = new Node("content") { Position = new Vector2(1, 2), LocalScale = new Vector2(2, 2) };
        var n = new Node("bubble", parent) { Position = new Vector2(0, 10) };
        n.AddComponent<CircleCollider2D>();
        var body = n.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        body.GravityScale = gravityScale;
        body.Velocity = new Vector2(vx, vy);
        World.Paused = paused;

        for (int i = 0; i < steps; i++) _scene.Frame(h);

        var v0 = new Vector2(vx, vy);
        var g = World.Gravity * gravityScale;
        Vector2 expectPos, expectVel;
        if (paused) { expectPos = new Vector2(0, 10); expectVel = v0; }
        else if (type == RigidbodyType2D.Static) { expectPos = new Vector2(0, 10); expectVel = Vector2.Zero; }
        else if (type == RigidbodyType2D.Kinematic) { expectPos = new Vector2(0, 10) + v0 * (steps * h); expectVel = v0; }
        else
        {
            // velocity first, then position, at each step
            expectVel = v0 + g * (steps * h);
            expectPos = new Vector2(0, 10) + v0 * (steps * h) + g * (h * h * steps * (steps + 1) / 2f);
        }
        Assert.True(Vector2.Distance(expectPos, n.Position) < 1e-3f, $"position {n.Position}, expected {expectPos}");
        Assert.True(Vector2.Distance(expectVel, body.Velocity) < 1e-3f, $"velocity {body.Velocity}, expected {expectVel}");
        // the shape went with the body
        Assert.Same(n.GetComponent<CircleCollider2D>(), World.OverlapPoint(n.Position));
    }

    [Fact]
    public void Body_switches_and_lifecycle()
    {
        var n = new Node("bubble") { Position = new Vector2(0, 5) };
        var body = n.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        float h = _scene.Time.FixedDeltaTime;

        // a kinematic bubble on the board rests where it is put
        for (int i = 0; i < 10; i++) _scene.Frame(h);
        Assert.Equal(new Vector2(0, 5), n.Position);

        // MovePosition places it at the next step
        body.MovePosition(new Vector2(2, 3));
        Assert.Equal(new Vector2(0, 5), n.Position);
        _scene.Frame(h);
        Assert.Equal(new Vector2(2, 3), n.Position);

        // dropping: dynamic with a kick, then stopped again at the bottom
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 4.5f;
        body.Velocity = new Vector2(3, 6);
        _scene.Frame(h);
        Assert.True(n.Position.X > 2 && n.Position.Y > 3);
        body.IsKinematic = true;
        body.Velocity = Vector2.Zero;
        var rest = n.Position;
        for (int i = 0; i < 10; i++) _scene.Frame(h);
        Assert.Equal(rest, n.Position);

        // an inactive or unsimulated body stays put; the world counts only live bodies
        body.IsKinematic = false;
        Assert.Equal(1, World.BodyCount);
        n.SetActive(false);
        Assert.Equal(0, World.BodyCount);
        for (int i = 0; i < 10; i++) _scene.Frame(h);
        Assert.Equal(rest, n.Position);
        n.SetActive(true);
        body.Simulated = false;
        for (int i = 0; i < 10; i++) _scene.Frame(h);
        Assert.Equal(rest, n.Position);
        body.Simulated = true;
        _scene.Frame(h);
        Assert.True(n.Position.Y < rest.Y);
    }

    // ---- allocation --------------------------------------------------------------------------

    [Fact]
    public void Queries_and_steps_allocate_nothing_in_steady_state()
    {
        for (int row = 0; row < 25; row++)
            for (int col = 0; col < 11; col++)
                Circle($"b{row}_{col}", col - 5 + (row % 2) * 0.5f, row * 0.866f, 0.45f, layer: 11);
        Box("left", -6, 0, 1, 60);
        Box("right", 6, 0, 1, 60);
        Box("view", 0, 10, 11, 20).IsTrigger = true;
        var falling = new Node("falling").AddComponent<Rigidbody2D>();
        falling.Velocity = Vector2.One;
        var hits = new List<RaycastHit2D>(512);
        var cols = new List<Collider2D>(512);

        void Run()
        {
            World.CircleCast(new Vector2(0, -10), 0.5f, new Vector2(0.3f, 1), 30, 1 << 11);
            World.CircleCastAll(new Vector2(0, -10), 0.3f, new Vector2(0.3f, 1), 20, 1 << 11, hits);
            World.Raycast(new Vector2(1, 1), Vector2.Zero, 1, 1 << 11);
            World.RaycastAll(new Vector2(-10, 4), Vector2.UnitX, 30, -1, hits);
            World.BoxCast(new Vector2(0, -10), new Vector2(11, 1), 0, Vector2.UnitY, 30, 1 << 11);
            World.OverlapBoxAll(new Vector2(0, 10), new Vector2(11, 20), 1 << 11, cols);
            World.OverlapCircleAll(new Vector2(0, 5), 2, 1 << 11, cols);
            World.OverlapPoint(new Vector2(3, 3));
            World.Step(1 / 60f);
        }

        Run();
        var shape = cols[0];
        shape.Enabled = false; shape.Enabled = true;
        Run();
        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // a shape leaving and rejoining leaves a hole that the next pass closes
                shape.Enabled = false;
                Run();
                shape.Enabled = true;
                Run();
            }
        });
        Assert.Equal(0, allocated);
    }

    // held shapes: while held a cast reads each place once (a shape moved meanwhile is seen where
    // it was first read), a shape switched off is gone at once, and after the release or the next
    // hold every shape is read where it is
    [Theory]
    [InlineData("switched off while held", false)]
    [InlineData("moved, after the release", true)]
    [InlineData("moved, at the next hold", true)]
    public void Held_shapes_never_hide_a_change_once_released_and_drop_switched_off_shapes_at_once(string change, bool farHitAfter)
    {
        var near = Circle("near", 0, 5, 0.5f);
        var far = Circle("far", 0, 10, 0.5f);
        var up = new Vector2(0, 1);
        World.HoldShapes();
        Assert.Same(near, World.CircleCast(Vector2.Zero, 0.25f, up, 30).Collider);
        switch (change)
        {
            case "switched off while held":
                near.Enabled = false;
                Assert.Same(far, World.CircleCast(Vector2.Zero, 0.25f, up, 30).Collider);
                World.ReleaseShapes();
                near.Enabled = true;
                Assert.Same(near, World.CircleCast(Vector2.Zero, 0.25f, up, 30).Collider);
                return;
            case "moved, after the release":
                near.Node.Position = new Vector2(5, 5);
                World.ReleaseShapes();
                break;
            case "moved, at the next hold":
                World.ReleaseShapes();
                near.Node.Position = new Vector2(5, 5);
                World.HoldShapes();
                break;
        }
        Assert.Equal(farHitAfter, World.CircleCast(Vector2.Zero, 0.25f, up, 30).Collider == far);
        if (change == "moved, at the next hold") World.ReleaseShapes();
    }
}
