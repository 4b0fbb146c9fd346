using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>Walks its figure back and forth between two points of its parent's space, turning at each end.</summary>
public sealed class DoorwayPacer : Behaviour
{
    public Vector3 from, to;
    /// <summary>Metres per second.</summary>
    public float speed = 1.1f;

    [NonSerialized] private bool _back;

    protected override void Start() => Transform.LocalPosition = from;

    protected override void Update()
    {
        var goal = _back ? from : to;
        var here = Transform.LocalPosition;
        var next = MathUtil.MoveTowards(here, goal, speed * Time.DeltaTime);
        var dir = goal - here;
        if (dir.LengthSquared() > 1e-6f) Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        Transform.LocalPosition = next;
        if (next == goal) _back = !_back;
    }
}
