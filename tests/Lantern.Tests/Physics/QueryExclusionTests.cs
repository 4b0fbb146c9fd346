/*
 * Checks that ExcludeFromQueries hides a body from casts and overlaps until the returned scope is
 * disposed. The excluded bodies stand nearer to the ray's start than the expected hit, so a failed
 * exclusion shows up as the wrong collider. One test covers a body with a child collider, the
 * other nested scopes and contacts that go on during the exclusion.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

public class QueryExclusionTests
{
    [Fact]
    public void Casts_and_overlaps_look_past_the_excluded_body_until_the_scope_ends()
    {
        using var s = new PhysicsScene();
        var held = PhysicsScene.Body(PhysicsScene.Box("Held", new Vector3(0, 0, 2), Vector3.One));
        held.UseGravity = false;
        // A child with its own collider but no body of its own, so excluding the parent body has
        // to cover it too.
        var handle = new SceneObject("Held Handle", held.Transform);
        handle.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        handle.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var wall = PhysicsScene.Box("Wall", new Vector3(0, 0, 6), new Vector3(4, 4, 1));
        s.Frames(1);

        using (Lantern.Physics.ExcludeFromQueries(held))
        {
            Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 10f));
            Assert.Same(wall, ray.Collider);
            // At y = 0.8 the sphere's path runs straight through the handle, so reaching the wall
            // proves that the child is skipped.
            Assert.True(Lantern.Physics.SphereCast(new Vector3(0, 0.8f, 0), 0.3f, Vector3.UnitZ, out var sphere, 10f));
            Assert.Same(wall, sphere.Collider);
            // This sphere contains the middle of the box and reaches the handle's underside at y =
            // 0.7, while the wall starts only at z = 5.5.
            Assert.Empty(Lantern.Physics.OverlapSphere(new Vector3(0, 0, 2), 0.9f));
        }

        Assert.True(Lantern.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var after, 10f));
        Assert.Same(held, after.Rigidbody);
    }

    [Fact]
    public void Exclusion_scopes_nest_and_contacts_are_untouched()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var a = PhysicsScene.Body(PhysicsScene.Box("A", new Vector3(0, 0.5f, 2), Vector3.One));
        var b = PhysicsScene.Body(PhysicsScene.Box("B", new Vector3(0, 0.5f, 4), Vector3.One));
        s.Frames(1);
        using (Lantern.Physics.ExcludeFromQueries(a))
        {
            using (Lantern.Physics.ExcludeFromQueries(b))
            {
                Assert.True(Lantern.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var inner, 10f));
                Assert.Same(a, inner.Rigidbody);
            }
            // Ending the inner scope brings back only B. A is still hidden, so the ray passes
            // through it and stops at B.
            Assert.True(Lantern.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var outer, 10f));
            Assert.Same(b, outer.Rigidbody);
            // The excluded body still rests on the floor.
            s.Seconds(1f);
        }
        Assert.True(MathF.Abs(a.Position.Y - 0.5f) < 0.02f, $"A at {a.Position}");
    }
}
