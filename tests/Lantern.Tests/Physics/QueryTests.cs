/*
 * Checks the static physics queries (rays, sphere and capsule casts, lines and overlaps) against
 * shapes whose surfaces lie at easily computed distances. The tests open their own PhysicsScene,
 * place colliders, query, and compare the collider found and often its distance, point or normal.
 * Apart from the bad-input test they never step the scene, so they also require that placing,
 * moving, resizing or disabling a collider is visible to the very next query.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_reports_point_normal_distance_and_collider_of_the_nearest_surface()
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        PhysicsScene.Box("Far", new Vector3(0, -5, 0), new Vector3(2, 1, 2));

        Assert.True(Lantern.Physics.Raycast(new Vector3(1, 3, 2), -Vector3.UnitY, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(3f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);
        // The floor has no body, so there is none to report, and a box has no triangles, which is
        // shown as -1.
        Assert.Null(hit.Rigidbody);
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void Casts_that_start_inside_a_collider_skip_it_and_find_the_next()
    {
        using var s = new PhysicsScene();
        var inner = PhysicsScene.Box("Inner", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = PhysicsScene.Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));

        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var ray));
        Assert.Same(wall, ray.Collider);
        // The wall is centred at x = 5 and 1 thick, so its near face is at 4.5.
        Assert.Equal(4.5f, ray.Distance, 2);

        Assert.True(Lantern.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var sphere));
        Assert.Same(wall, sphere.Collider);
        // Distance is how far the sphere's centre travels: 4.5 less the radius of 0.5.
        Assert.Equal(4f, sphere.Distance, 2);
        Assert.NotSame(inner, sphere.Collider);
    }

    /// <summary>
    /// The columns are the failure message, origin, direction and distance. Rows spoil one input
    /// and keep the others usable, so a rejection can be traced to that input.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> BadCasts => new()
    {
        { "zero direction", Vector3.Zero, Vector3.Zero, 10f },
        { "tiny direction", Vector3.Zero, new Vector3(0, -1e-6f, 0), 10f },
        { "zero distance", Vector3.Zero, -Vector3.UnitY, 0f },
        { "negative distance", Vector3.Zero, -Vector3.UnitY, -3f },
        { "NaN distance", Vector3.Zero, -Vector3.UnitY, float.NaN },
        { "NaN origin", new Vector3(float.NaN, 1, 0), -Vector3.UnitY, 10f },
        { "infinite origin", new Vector3(0, float.PositiveInfinity, 0), -Vector3.UnitY, 10f },
        { "NaN direction", Vector3.Zero, new Vector3(0, float.NaN, 0), 10f },
        { "infinite direction", Vector3.Zero, new Vector3(0, float.NegativeInfinity, 0), 10f },
    };

    [Theory]
    [MemberData(nameof(BadCasts))]
    public void Bad_cast_inputs_give_no_hit_and_leave_the_world_working(string why, Vector3 origin, Vector3 dir, float distance)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        // Lifts the start 2 m above the floor, where a valid downward cast would hit. NaN and
        // infinite origins stay so after the addition.
        var start = origin + new Vector3(0, 2, 0);

        Assert.False(Lantern.Physics.Raycast(start, dir, out _, distance), why);
        Assert.False(Lantern.Physics.SphereCast(start, 0.2f, dir, out _, distance), why);
        Assert.False(Lantern.Physics.CapsuleCast(start, start + Vector3.UnitY, 0.2f, dir, out _, distance), why);
        // Assert.Empty fails on null, so bad input must give an empty result.
        Assert.Empty(Lantern.Physics.RaycastAll(start, dir, distance));

        // Steps the scene and repeats a good cast, to show that the bad values left nothing broken
        // behind.
        s.Frames(5);
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var ok));
        Assert.Equal(2f, ok.Distance, 3);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_radii_give_no_hit(float radius)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var start = new Vector3(0, 2, 0);
        Assert.False(Lantern.Physics.SphereCast(start, radius, -Vector3.UnitY, out _, 10f));
        Assert.False(Lantern.Physics.CapsuleCast(start, start + Vector3.UnitY, radius, -Vector3.UnitY, out _, 10f));
        // Taken literally, an infinite sphere would contain the floor, so an empty result means
        // that the radius itself was refused.
        Assert.Empty(Lantern.Physics.OverlapSphere(start, radius));
    }

    [Fact]
    public void A_line_of_no_length_or_to_a_broken_point_hits_nothing()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var p = new Vector3(0, 2, 0);
        // Two equal points give no direction to cast along.
        Assert.False(Lantern.Physics.Linecast(p, p));
        Assert.False(Lantern.Physics.Linecast(p, new Vector3(0, float.NaN, 0)));
        // A valid line from the same start, crossing the floor's top 2 m down, shows that the
        // misses above come from their end points.
        Assert.True(Lantern.Physics.Linecast(p, new Vector3(0, -1, 0), out var hit));
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void An_infinite_ray_reaches_far_colliders()
    {
        using var s = new PhysicsScene();
        var far = PhysicsScene.Box("Far", new Vector3(0, 0, 900), new Vector3(4, 4, 1));
        // With no distance given the ray must still reach the box's face at z = 899.5. The 100 m
        // limit below stops short of it.
        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);
        Assert.False(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Layer_masks_hide_colliders_and_the_default_mask_skips_ignore_raycast()
    {
        using var s = new PhysicsScene();
        var near = PhysicsScene.Box("Near", new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f));
        var far = PhysicsScene.Box("Far", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
        near.SceneObject.Layer = 8;

        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var all, 10f, Lantern.Physics.AllLayers));
        Assert.Same(near, all.Collider);
        // Clears bit 8 alone, so the near box on layer 8 is passed over and the far one is hit.
        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var masked, 10f, ~(1 << 8)));
        Assert.Same(far, masked.Collider);
        // 1 << 8 << 1 is 1 << 9, which selects only layer 9, where neither box sits.
        Assert.False(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 8 << 1));

        near.SceneObject.Layer = 2;   // "Ignore Raycast"
        // No mask is passed here, so it is the default mask that skips layer 2.
        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var byDefault, 10f));
        Assert.Same(far, byDefault.Collider);
    }

    /// <summary>
    /// UseGlobal follows the static setting, while Ignore and Collide override it in the last two
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggers.UseGlobal, true)]
    [InlineData(false, QueryTriggers.UseGlobal, false)]
    [InlineData(true, QueryTriggers.Ignore, false)]
    [InlineData(false, QueryTriggers.Collide, true)]
    public void Each_query_may_hit_or_skip_triggers(bool globalHitsTriggers, QueryTriggers choice, bool hitsTrigger)
    {
        using var s = new PhysicsScene();
        var volume = PhysicsScene.Box("Volume", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f));
        volume.IsTrigger = true;
        var wall = PhysicsScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f));
        Lantern.Physics.QueriesHitTriggers = globalHitsTriggers;

        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 10f, Lantern.Physics.AllLayers, choice));
        // The trigger stands in front of the wall, so the first collider hit tells whether
        // triggers were skipped.
        Assert.Same(hitsTrigger ? volume : wall, ray.Collider);
        Assert.True(Lantern.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var sphere, 10f, Lantern.Physics.AllLayers, choice));
        Assert.Same(hitsTrigger ? volume : wall, sphere.Collider);
        var found = Lantern.Physics.OverlapSphere(new Vector3(0, 0, 2), 0.5f, Lantern.Physics.AllLayers, choice);
        Assert.Equal(hitsTrigger, found.Contains(volume));
    }

    [Fact]
    public void Mesh_hits_report_the_triangle_and_faces_are_solid_from_the_front_only()
    {
        using var s = new PhysicsScene();
        var o = new SceneObject("Ground");
        var mesh = o.AddComponent<MeshCollider>();
        // Two quads side by side, facing up: triangles 0,1 on x < 0 and 2,3 on x > 0.
        var v = new[]
        {
            new Vector3(-2, 0, -1), new Vector3(0, 0, -1), new Vector3(2, 0, -1),
            new Vector3(-2, 0, 1), new Vector3(0, 0, 1), new Vector3(2, 0, 1),
        };
        // Three indices make a triangle, and a triangle's number is its place in this list. The
        // order within each one makes its normal point to +Y: the edges 0→3 and 0→1 are (0, 0, 2)
        // and (2, 0, 0), whose cross product is (0, 4, 0).
        var t = new[] { 0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5 };
        mesh.SetMesh(v, t);

        Assert.True(Lantern.Physics.Raycast(new Vector3(1.5f, 1, -0.8f), -Vector3.UnitY, out var right));
        Assert.Same(mesh, right.Collider);
        // The right quad is split along x + z = 1. Here 1.5 - 0.8 = 0.7 lies below that, in
        // triangle 2 (1, 4, 2).
        Assert.Equal(2, right.TriangleIndex);
        Assert.True(Lantern.Physics.Raycast(new Vector3(-0.2f, 1, 0.8f), -Vector3.UnitY, out var left));
        // The left quad is split along x + z = -1, and -0.2 + 0.8 = 0.6 lies above it, in triangle
        // 1.
        Assert.Equal(1, left.TriangleIndex);
        Assert.True(Vector3.Distance(Vector3.UnitY, left.Normal) < 1e-3f);
        // From below, the ray meets only the back of the faces and passes through.
        Assert.False(Lantern.Physics.Raycast(new Vector3(1, -1, 0), Vector3.UnitY, 5f));
    }

    [Fact]
    public void Raycast_all_gives_one_hit_per_collider_nearest_first_and_the_buffer_form_truncates()
    {
        using var s = new PhysicsScene();
        // Created out of order of distance, so the sorted result cannot come from the order of
        // creation.
        var c = PhysicsScene.Box("C", new Vector3(0, 0, 9), Vector3.One);
        var a = PhysicsScene.Box("A", new Vector3(0, 0, 3), Vector3.One);
        var b = PhysicsScene.Box("B", new Vector3(0, 0, 6), Vector3.One);

        var all = Lantern.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { a, b, c }, all.Select(h => h.Collider).ToArray());
        Assert.Equal(2.5f, all[0].Distance, 2);

        var buffer = new RaycastHit[2];
        // Three boxes lie on the ray but the buffer holds two, so the count stops at 2 and the
        // nearest ones are kept.
        Assert.Equal(2, Lantern.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f));
        Assert.Same(a, buffer[0].Collider);
        Assert.Same(b, buffer[1].Collider);
        // A's face is at 2.5 and B's at 5.5, so a 4 m ray reaches A alone.
        Assert.Single(Lantern.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 4f));
    }

    [Fact]
    public void Overlaps_find_what_touches_and_leave_out_disabled_and_inactive_colliders()
    {
        using var s = new PhysicsScene();
        var a = PhysicsScene.Sphere("A", new Vector3(0, 0, 0), 0.5f);
        var b = PhysicsScene.Box("B", new Vector3(1.2f, 0, 0), Vector3.One);
        var far = PhysicsScene.Box("Far", new Vector3(10, 0, 0), Vector3.One);
        var cc = PhysicsScene.Controller(new Vector3(0, 0, 1.5f));

        var found = Lantern.Physics.OverlapSphere(new Vector3(0.4f, 0.5f, 0.4f), 1f);
        // The comparison is by position, so the order of the results is checked along with their
        // content. The controller counts as a collider here: its side is about 0.77 m from the
        // sphere's centre.
        Assert.Equal(new Collider[] { a, b, cc }, found);
        Assert.DoesNotContain(far, found);

        var buffer = new Collider[8];
        // Returns the number of slots filled, not the buffer's length of 8. The controller's near
        // side is at z = 1.1, out of this box's reach.
        Assert.Equal(2, Lantern.Physics.OverlapBoxNonAlloc(new Vector3(0.6f, 0, 0), new Vector3(0.5f, 0.3f, 0.3f), buffer, Quaternion.Identity));

        // Covers both ways to take a collider out: disabling the component and deactivating its
        // object. Enabling it again below brings it back without a step.
        b.Enabled = false;
        cc.SceneObject.SetActive(false);
        Assert.Equal(new Collider[] { a }, Lantern.Physics.OverlapSphere(new Vector3(0.4f, 0.5f, 0.4f), 1f));
        b.Enabled = true;
        Assert.Contains(b, Lantern.Physics.OverlapSphere(new Vector3(0.4f, 0.5f, 0.4f), 1f));
    }

    [Fact]
    public void A_turned_box_is_hit_where_its_rotation_puts_it()
    {
        using var s = new PhysicsScene();
        // A 4 m long plank along z, turned 90° about y so that it lies along x.
        var plank = PhysicsScene.Box("Plank", new Vector3(0, 0, 3), new Vector3(0.2f, 1, 4), new Vector3(0, 90, 0));
        // Unturned, the plank would reach only x = 0.1 and this ray would miss. Turned, it covers
        // x = -2 to 2 and its near face is at 3 - 0.1 = 2.9.
        Assert.True(Lantern.Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(plank, hit.Collider);
        Assert.Equal(2.9f, hit.Distance, 2);
        // The opposite check: an unturned plank would span z = 1 to 5 and be hit at 3.5, but the
        // turned one ends at 3.1.
        Assert.False(Lantern.Physics.Raycast(new Vector3(-5, 0, 3.5f), Vector3.UnitX, 10f));
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_queried_where_it_now_is()
    {
        using var s = new PhysicsScene();
        var door = PhysicsScene.Box("Door", new Vector3(0, 1, 2), new Vector3(1, 2, 0.1f));
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 5f));
        door.Transform.Position = new Vector3(5, 1, 2);
        // The old place must be empty at once, so a query may not rely on where the collider stood
        // at an earlier query.
        Assert.False(Lantern.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 5f));
        Assert.True(Lantern.Physics.Raycast(new Vector3(5, 1, 0), Vector3.UnitZ, 5f));
        // Centred at x = 5, a width of 20 spans x = -5 to 15, so the door covers the first ray
        // again without having moved.
        door.Size = new Vector3(20, 2, 0.1f);
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 5f));
    }

    [Fact]
    public void A_sphere_cast_at_a_wall_reports_the_wall_point_and_a_normal_facing_back()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(10, 10, 1));
        Assert.True(Lantern.Physics.SphereCast(new Vector3(1, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 20f));
        // The wall's face is at z = 4.5 and the centre stops one radius before it, at 4. The hit
        // point lies on the wall itself, at the sphere's own x of 1.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 4.5f), hit.Point) < 0.01f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);

        Assert.True(Lantern.Physics.CapsuleCast(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var cap, 20f));
        // The capsule stands upright, parallel to the wall, so its radius of 0.5 gives the same 4
        // m of travel.
        Assert.Equal(4f, cap.Distance, 2);
    }

    [Fact]
    public void Ignored_pairs_and_layers_do_not_hide_colliders_from_queries()
    {
        using var s = new PhysicsScene();
        var a = PhysicsScene.Box("A", new Vector3(0, 0, 3), Vector3.One);
        var b = PhysicsScene.Box("B", new Vector3(0, 0, 6), Vector3.One);
        // Ignored pairs and layers concern contacts only, so the ray below must still stop at A.
        Lantern.Physics.IgnoreCollision(a, b);
        Lantern.Physics.IgnoreLayerCollision(0, 0);
        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(a, hit.Collider);
        // The arguments are swapped on purpose: ignoring a pair holds in both orders.
        Assert.True(Lantern.Physics.GetIgnoreCollision(b, a));
        Assert.True(Lantern.Physics.GetIgnoreLayerCollision(0, 0));
    }
}
