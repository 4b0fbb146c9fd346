using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lantern;

public sealed partial class PhysicsWorld
{
    /// <summary>A mover that jumps farther than this in one step is teleported, not swept along.</summary>
    internal const float TeleportDistance = 1.5f;
    /// <summary>A mover that turns more than this in one step (radians) is teleported.</summary>
    internal const float TeleportAngle = 1.2f;

    private long _syncedWrites = -1;
    private float _stepDt;
    private bool _stepping;

    internal bool IsDisposed => _disposed;

    /// <summary>
    /// One fixed step of <paramref name="dt"/> seconds of scaled time: bodies take their transforms' poses,
    /// movers sweep to their targets, the simulation runs, transforms read the bodies back and triggers report.
    /// </summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        _stepping = true;
        try
        {
            _stepDt = dt;
            EnsureSynced();
            PrepareBodies(dt);
            World.Step(dt, false);
            FinishBodies();
            ProjectJoints();
        }
        finally { _stepping = false; }
        StepCount++;
        UpdateTriggers();
    }

    /// <summary>Brings every body to its transform's pose. Cheap when nothing was written since the last call.</summary>
    internal void EnsureSynced()
    {
        long writes = Transform.PoseWrites;
        if (writes == _syncedWrites) return;
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            long stamp = link.Transform.ChainStamp();
            if (stamp != link.SyncedStamp)
            {
                link.SyncedStamp = stamp;
                TransformMoved(link);
            }
            if (link.Kind == LinkKind.Rigidbody && link.Colliders.Count > 0) CheckChildColliders(link);
        }
        _syncedWrites = Transform.PoseWrites;
    }

    private void TransformMoved(BodyLink link)
    {
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            if (c.BuiltScale != c.Transform.LossyScale) Rebuild(c);
        }
        link.ReadTransform(out var p, out var q);
        if (!PhysicsMath.Finite(p) || !PhysicsMath.Finite(q)) return;
        if (link.IsDynamic)
        {
            link.SetBodyPose(p, q);
            link.MoveRequested = false;
            link.Body.SetActivationState(true);
            return;
        }
        // Static colliders, kinematic bodies and controllers are there at once for queries,
        // and sweep from their last stepped pose during the next step.
        link.TargetPosition = p;
        link.TargetRotation = q;
        link.MoveRequested = false;
        link.PendingMove = true;
        link.SetBodyPose(p, q);
    }

    private void CheckChildColliders(BodyLink link)
    {
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            if (ReferenceEquals(c.Transform, link.Transform)) continue;
            if (c.Transform.ChainStamp(link.Transform) != c.BuiltStamp) Rebuild(c);
        }
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (link.Kind == LinkKind.Rigidbody)
            {
                var rb = link.Rigidbody!;
                if (!rb.IsKinematic)
                {
                    rb.UpdateDamping(dt);
                    if (link.MoveRequested)
                    {
                        link.SetBodyPose(link.TargetPosition, link.TargetRotation);
                        link.Body.SetActivationState(true);
                        link.MoveRequested = link.PendingMove = false;
                    }
                    rb.ApplyForces(dt);
                    continue;
                }
            }
            PrepareMover(link, dt);
        }
    }

    private static void PrepareMover(BodyLink link, float dt)
    {
        var body = link.Body;
        if (!link.PendingMove)
        {
            if (body.MotionType == MotionType.Kinematic && (body.Velocity.LengthSquared() > 0 || body.AngularVelocity.LengthSquared() > 0))
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        var delta = link.TargetPosition - link.StepPosition;
        var turn = PhysicsMath.RotationBetween(link.StepRotation, link.TargetRotation);
        if (!link.Stepped || delta.Length() > TeleportDistance || turn.Length() > TeleportAngle)
        {
            link.SetBodyPose(link.TargetPosition, link.TargetRotation);
            if (body.MotionType == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            link.StepPosition = link.TargetPosition;
            link.StepRotation = link.TargetRotation;
            link.PendingMove = false;
            if (link.MoveRequested) { link.MoveRequested = false; WriteTransform(link); }
            return;
        }
        // A static collider that moves becomes kinematic, so what it pushes is pushed with its real velocity.
        if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic;
        link.SetBodyPose(link.StepPosition, link.StepRotation);
        body.Velocity = PhysicsMath.J(delta / dt);
        body.AngularVelocity = PhysicsMath.J(turn / dt);
        body.SetActivationState(true);
        link.Moving = true;
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            link.Stepped = true;
            if (link.Moving)
            {
                link.Moving = false;
                link.PendingMove = false;
                // The library integrates the velocity; snap away the rounding so movers never drift.
                link.SetBodyPose(link.TargetPosition, link.TargetRotation);
                link.StepPosition = link.TargetPosition;
                link.StepRotation = link.TargetRotation;
                if (link.MoveRequested) { link.MoveRequested = false; WriteTransform(link); }
                continue;
            }
            if (!link.IsDynamic || !link.Body.IsActive) continue;
            var p = PhysicsMath.V(link.Body.Position);
            var q = PhysicsMath.Q(link.Body.Orientation);
            if (!PhysicsMath.Finite(p) || !PhysicsMath.Finite(q))
            {
                // Never let a broken body spread: put it back where its transform is and stop it.
                Log.Error($"Physics: body of '{link.Transform.Name}' went non-finite; reset.", link.Transform);
                link.ReadTransform(out var tp, out var tq);
                link.SetBodyPose(tp, tq);
                link.Body.Velocity = JVector.Zero;
                link.Body.AngularVelocity = JVector.Zero;
                continue;
            }
            link.Transform.SetPositionAndRotation(p, q);
            link.SyncedStamp = link.Transform.ChainStamp();
        }
    }

    private static void WriteTransform(BodyLink link)
    {
        if (link.Kind == LinkKind.Controller) return;
        link.Transform.SetPositionAndRotation(link.TargetPosition, link.TargetRotation);
        link.SyncedStamp = link.Transform.ChainStamp();
    }

    private void OnPreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        for (int i = 0; i < _joints.Count; i++) _joints[i].ApplyDrives(h);
        for (int i = 0; i < _links.Count; i++) _links[i].Rigidbody?.LimitSpeed();
    }

    private void ProjectJoints()
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].Project(this);
    }
}
