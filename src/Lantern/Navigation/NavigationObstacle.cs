using System.Numerics;

namespace Lantern;

/// <summary>
/// A box that navigation agents keep clear of. While <see cref="Carving"/> is on, its footprint is cut out of
/// the walkable area (paths go round it); while off, agents only steer round it and may plan through it,
/// which is how a closed door stays reachable.
/// </summary>
public sealed class NavigationObstacle : Behaviour
{
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>Size of the box in the object's local space, metres.</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Metres the obstacle must move before its cut is made again.</summary>
    public float CarvingMoveThreshold = 0.1f;
    /// <summary>Seconds the obstacle must rest before it counts as still.</summary>
    public float CarvingTimeToStationary = 0.5f;
    /// <summary>Cut only once still (a moving obstacle is only steered round).</summary>
    public bool CarveOnlyStationary = true;

    /// <summary>Whether the footprint is cut from the walkable area.</summary>
    public bool Carving { get; set; }
}
