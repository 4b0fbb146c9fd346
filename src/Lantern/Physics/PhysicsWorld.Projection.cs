/*
 * Sweeps a body's solid shapes along a proposed shift and stops at the first blocking static
 * collider. The cached filter learns which collider is being swept through _projCollider, so that
 * field must be set before each sweep, and calls on one world must not overlap.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern;

public sealed partial class PhysicsWorld
{
    private Collider? _projCollider;
    private DynamicTree.SweepCastFilterPre? _projPre;

    /// <summary>
    /// A collider without a link is rejected, as are triggers and pairs MayCollide refuses.
    /// </summary>
    private bool ProjectionPre(IDynamicTreeProxy proxy)
        => proxy is IColliderShape s && s.Collider.Link is { IsStatic: true } && !s.Collider.IsTrigger && MayCollide(_projCollider!, s.Collider);

    /// <summary>Would moving the body by <paramref name="shift"/> take one of its solid shapes into or through a static collider?</summary>
    internal bool ProjectionBlocked(BodyLink link, System.Numerics.Vector3 shift)
    {
        _projPre ??= ProjectionPre;
        float distance = shift.Length();
        // Too short to give a direction by division, so it counts as unblocked.
        if (distance < 1e-7f) return false;
        var dir = PhysicsMath.J(shift / distance);
        var body = link.Body;
        var q = body.Orientation;
        var p = body.Position;
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            if (c.IsTrigger) continue;
            _projCollider = c;
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                var shape = c.Shapes[k];
                if (World.DynamicTree.SweepCast(in shape, in q, in p, in dir, distance, _projPre, null, out _, out _, out _, out _, out _))
                {
                    // Cleared on both exits so the field does not keep the collider referenced.
                    _projCollider = null;
                    return true;
                }
            }
        }
        _projCollider = null;
        return false;
    }
}
