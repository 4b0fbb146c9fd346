using System.Numerics;

namespace Lantern;

public sealed partial class CharacterController
{
    private enum Pass : byte { Side, Down }

    private const int MaxSlides = 4;
    private const int MaxRecoveryPushes = 4;
    /// <summary>Extra gap kept beyond the skin, so the next sweep never starts in contact.</summary>
    internal const float ContactOffset = 0.001f;
    /// <summary>How far beyond a cap's centre line a contact must be to count as above or below.</summary>
    private const float FlagTolerance = 0.002f;
    private const int HitPoolSize = 256;

    [NonSerialized] private readonly List<Collider> _passThrough = new();
    [NonSerialized] private readonly List<ControllerColliderHit> _moveHits = new();
    [NonSerialized] private ControllerColliderHit[]? _hitPool;
    [NonSerialized] private int _hitNext;
    [NonSerialized] private bool _moving;
    [NonSerialized] private CollisionFlags _moveFlags;
    [NonSerialized] private Vector3 _moveDir;
    [NonSerialized] private float _moveLength;
    [NonSerialized] private bool _groundHit, _groundWalkable;
    [NonSerialized] private float _feetAtStart;
    // The frame in which a move last found ground under the capsule. Stepping up needs footing in this frame
    // or the last, not in the very last move: small nudges that never look down (or slip off an edge the
    // capsule was perched on) must not take the step away from the move that follows them.
    [NonSerialized] private long _groundFrame = long.MinValue / 2;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world metres) at once, sliding along what is in the way, and
    /// reports every contact to the object's <c>OnControllerColliderHit</c> before returning the flags.
    /// A move shorter than <see cref="MinMoveDistance"/> does nothing and keeps the last state.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (_moving)
        {
            Log.Warning("CharacterController.Move called while the controller is moving; ignored.", this);
            return _flags;
        }
        if (!PhysicsMath.Finite(motion)) return _flags;
        var world = Link?.World;
        if (world is null || world.IsDisposed) return CollisionFlags.None;
        float length = motion.Length();
        if (length == 0f || length < _minMoveDistance) return _flags;
        _moving = true;
        try
        {
            MoveCore(world, motion, length);
            DeliverHits();
        }
        finally
        {
            _moving = false;
            _moveHits.Clear();
        }
        return _flags;
    }

    private void MoveCore(PhysicsWorld world, Vector3 motion, float length)
    {
        world.EnsureSynced();
        float radius = EffectiveRadius + _skinWidth;
        float half = HalfSegment;
        var c = WorldCenter;
        _passThrough.Clear();
        _moveHits.Clear();
        _moveDir = motion / length;
        _moveLength = length;
        Recover(world, ref c, radius, half);
        var start = c;
        _feetAtStart = c.Y - half - radius;

        float up = MathF.Max(motion.Y, 0f);
        float down = MathF.Max(-motion.Y, 0f);
        var side = new Vector3(motion.X, 0f, motion.Z);
        long frame = Engine.Current is { } current ? current.Clock.FrameCount : 0;
        bool standing = frame - _groundFrame <= 1;
        float step = _stepOffset > 0 && standing && side.LengthSquared() > 1e-12f ? _stepOffset : 0f;
        bool stepped = Passes(world, ref c, radius, half, up, side, down, step);
        if (stepped && c.Y > start.Y + up + 1e-4f && !(_groundHit && _groundWalkable))
        {
            // The step only led onto something too steep (or nowhere): walk it again without stepping.
            c = start;
            _moveHits.Clear();
            Passes(world, ref c, radius, half, up, side, down, 0f);
        }
        else if (stepped && Planar(c - start) < side.Length() - 1e-4f)
        {
            // Stepping up ran into something (a low ceiling over a crouch): a plain walk may get further.
            var steppedTo = c;
            var flags = _moveFlags;
            bool groundHit = _groundHit, groundWalkable = _groundWalkable;
            int hits = _moveHits.Count;
            c = start;
            Passes(world, ref c, radius, half, up, side, down, 0f);
            if (Planar(c - start) > Planar(steppedTo - start) + 1e-5f) _moveHits.RemoveRange(0, hits);
            else
            {
                c = steppedTo;
                _moveFlags = flags;
                _groundHit = groundHit; _groundWalkable = groundWalkable;
                _moveHits.RemoveRange(hits, _moveHits.Count - hits);
            }
        }
        _flags = _moveFlags;
        if ((_flags & CollisionFlags.Below) != 0) _groundFrame = frame;

        float dt = Engine.Current is { } e ? e.Clock.DeltaTime : 0f;
        if (dt > 0f)
        {
            // Sub-millimetre settling on the floor (rest-height corrections) is not motion.
            var moved = c - start;
            _velocity = moved.LengthSquared() < RestJitter * RestJitter ? Vector3.Zero : moved / dt;
        }

        Transform.Position = c - Vector3.Transform(_center, Transform.Rotation);
        var link = Link!;
        link.TargetPosition = c;
        link.TargetRotation = Quaternion.Identity;
        link.PendingMove = true;
        link.SetBodyPose(c, Quaternion.Identity);
        link.SyncedStamp = Transform.ChainStamp();
    }

    private static float Planar(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Up (with the step), across, then down; true when a step up was used.</summary>
    private bool Passes(PhysicsWorld world, ref Vector3 c, float radius, float half, float up, Vector3 side, float down, float step)
    {
        _moveFlags = CollisionFlags.None;
        _groundHit = _groundWalkable = false;
        float climbed = 0f;
        float upTotal = up + step;
        if (upTotal > 0f)
        {
            float travelled = Rise(world, ref c, radius, half, upTotal, up);
            climbed = MathF.Max(0f, travelled - up);
        }
        if (side.LengthSquared() > 0f) Slide(world, ref c, radius, half, side, Pass.Side);
        float downTotal = down + climbed;
        if (downTotal > 0f) Slide(world, ref c, radius, half, new Vector3(0f, -downTotal, 0f), Pass.Down);
        return climbed > 1e-5f;
    }

    /// <summary>Straight up; a ceiling met within the asked rise (not the step) is a contact.</summary>
    private float Rise(PhysicsWorld world, ref Vector3 c, float radius, float half, float distance, float asked)
    {
        if (!world.ControllerSweep(this, _passThrough, c, radius, half, Vector3.UnitY, distance + ContactOffset, out var hit))
        {
            c.Y += distance;
            return distance;
        }
        float travel = Math.Clamp(hit.Distance - ContactOffset, 0f, distance);
        c.Y += travel;
        if (travel < asked - 1e-5f) Contact(hit, c, half, footing: false);
        return travel;
    }

    private void Slide(PhysicsWorld world, ref Vector3 c, float radius, float half, Vector3 motion, Pass pass)
    {
        var remaining = motion;
        var first = Vector3.Normalize(motion);
        var plane = Vector3.Zero;
        float minWalkY = MathF.Cos(_slopeLimit * MathUtil.Deg2Rad) - 1e-4f;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            // Downward, look a hair further than the move: ground left exactly at the resting gap still counts.
            float reach = pass == Pass.Down ? len + 3f * ContactOffset : len + ContactOffset;
            if (!world.ControllerSweep(this, _passThrough, c, radius, half, dir, reach, out var hit))
            {
                c += remaining;
                break;
            }
            float travel = Math.Clamp(hit.Distance - ContactOffset, 0f, len);
            c += dir * travel;
            var n = hit.Normal;
            bool walkable = Walkable(world, hit, c, half, minWalkY);
            Contact(hit, c, half, walkable);
            remaining = dir * (len - travel);
            if (pass == Pass.Down)
            {
                _groundHit = true;
                _groundWalkable = walkable;
                // Walkable ground stops a downward move: standing still never creeps downhill.
                if (walkable) break;
            }
            else if (!walkable)
            {
                // Walls and steep slopes are walked along, never up.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-6f) n = Vector3.Normalize(flat);
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (plane != Vector3.Zero)
            {
                var crease = Vector3.Cross(plane, n);
                if (crease.LengthSquared() > 1e-6f)
                {
                    crease = Vector3.Normalize(crease);
                    remaining = crease * Vector3.Dot(remaining, crease);
                }
            }
            plane = n;
            if (Vector3.Dot(remaining, first) <= 1e-6f) break;
        }
    }

    /// <summary>
    /// Can the controller stand on what it touched? A floor or gentle slope, yes. An edge met under the
    /// capsule counts by the face beside it, so stepping onto a stair's corner lands instead of sliding
    /// back; that only holds for edges no higher than the step offset above the feet the move started from.
    /// </summary>
    private bool Walkable(PhysicsWorld world, in ControllerContact hit, Vector3 c, float half, float minWalkY)
    {
        if (hit.Normal.Y >= minWalkY) return true;
        if (hit.Point.Y >= c.Y - half - 1e-3f) return false;
        if (hit.Point.Y - _feetAtStart > _stepOffset + 0.01f) return false;
        var away = new Vector3(hit.Point.X - c.X, 0f, hit.Point.Z - c.Z);
        away = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.Zero;
        // Footing means a top at least a hand deep: a thin rail or a ladder's end is no step.
        return FaceAt(world, hit, away * 0.02f, minWalkY) && FaceAt(world, hit, away * LedgeDepth, minWalkY);
    }

    private const float LedgeDepth = 0.12f;

    private static bool FaceAt(PhysicsWorld world, in ControllerContact hit, Vector3 offset, float minWalkY)
        => world.FaceBelow(hit.Collider, hit.Point + offset + new Vector3(0f, 0.05f, 0f), 0.1f, out var face) && face.Y >= minWalkY;

    /// <summary>Pushes the capsule out of what moved into it; what is too deep to leave is passed through when recovery is off.</summary>
    private void Recover(PhysicsWorld world, ref Vector3 c, float radius, float half)
    {
        for (int i = 0; i < MaxRecoveryPushes; i++)
        {
            if (!world.ControllerDeepest(this, _passThrough, c, radius, half, _skinWidth, out var push, out float depth, out var obstacle)) return;
            bool deep = obstacle!.Link is { IsDynamic: true } ? depth > ContactOffset : depth > _skinWidth + ContactOffset;
            if (!_enableOverlapRecovery && deep)
            {
                _passThrough.Add(obstacle!);
                continue;
            }
            c += push * (depth + ContactOffset);
        }
    }

    /// <summary>Records a contact; one under the bottom cap is standing only on <paramref name="footing"/> (else it is a side).</summary>
    private void Contact(in ControllerContact hit, Vector3 c, float half, bool footing)
    {
        float py = hit.Point.Y;
        // Perched on a thin edge or a steep face there is nothing to stand on: that is a side contact, so the
        // capsule falls (and slides off) instead of hovering there with no gravity.
        if (py < c.Y - half - FlagTolerance) _moveFlags |= footing ? CollisionFlags.Below : CollisionFlags.Sides;
        else if (py > c.Y + half + FlagTolerance) _moveFlags |= CollisionFlags.Above;
        else _moveFlags |= CollisionFlags.Sides;

        _hitPool ??= new ControllerColliderHit[HitPoolSize];
        var record = _hitPool[_hitNext] ??= new ControllerColliderHit();
        _hitNext = (_hitNext + 1) % HitPoolSize;
        record.Controller = this;
        record.Collider = hit.Collider;
        record.Point = hit.Point;
        record.Normal = hit.Normal;
        record.MoveDirection = _moveDir;
        record.MoveLength = _moveLength;
        _moveHits.Add(record);
    }

    private void DeliverHits()
    {
        if (_moveHits.Count == 0) return;
        var comps = SceneObject.Components;
        for (int h = 0; h < _moveHits.Count; h++)
        {
            var hit = _moveHits[h];
            int count = comps.Count;
            for (int i = 0; i < count && i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !b.IsAlive || !b.Awoken || !b.Callbacks.OnControllerColliderHit) continue;
                try { b.CallOnControllerColliderHit(hit); }
                catch (Exception ex) { Log.Exception(ex, b); }
            }
        }
    }
}
