using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// Gives a tall figure its duck: an IK target in front of the head that a chain IK (spine to head) follows, the
/// ducker that lowers the target and blends the "duck" shape while a door frame or a low ceiling is near, and
/// the link that lets the bend count only as far as the duck goes (standing, the clips pose the figure alone).
/// </summary>
public static class EnemyDuckRig
{
    /// <summary>Where the head goes at full duck, from its rest place: down and forward, metres in the figure's space.</summary>
    public static readonly Vector3 DuckOffset = new(0f, -0.32f, 0.26f);
    /// <summary>
    /// Height of the rays' origin above the feet: the headroom the tall figures keep, so an inner door (2.1 m)
    /// makes them stoop and a room's ceiling (2.6 m) does not. It stays put while the head stoops, so the duck holds.
    /// </summary>
    public const float ProbeHeight = HousePieces.DoorHeight + 0.1f;

    public static EnemyIKDucker Attach(EnemyBody body)
    {
        var root = body.Root.Transform;
        var head = body.Head;
        var restHead = root.InverseTransformPoint(head.Position);

        var target = new SceneObject("Duck IK Target", root);
        target.Transform.LocalPosition = restHead;
        var ik = body.Root.AddComponent<ChainIKConstraint>();
        ik.Root = body.Rig.Find(EnemyBody.SpineBone);
        ik.Tip = head;
        ik.Target = target.Transform;
        ik.MaxDegreesPerBone = 35f;
        ik.Weight = 0f;

        var probe = new SceneObject("Duck Probe", root);
        probe.Transform.LocalPosition = new Vector3(0f, ProbeHeight, 0f);

        var ducker = body.Root.AddComponent<EnemyIKDucker>();
        ducker.headTransform = probe.Transform;
        ducker.ceilingCheckDistance = 0.3f;    // under a low ceiling, not a room's own
        ducker.doorCheckDistance = 0.9f;
        ducker.obstacleLayer = Layers.GetMask("Default");
        ducker.ikConstraints = new List<EnemyIKDucker.IKConstraintData>
        {
            new() { name = "Head", target = target.Transform, duckedLocalPosition = restHead + DuckOffset },
        };
        ducker.enemyMesh = body.Skin;
        ducker.blendShapeIndex = body.DuckBlendShape;
        ducker.targetBlendShapeWeight = 100f;

        var link = body.Root.AddComponent<DuckBendWeight>();
        link.ducker = ducker;
        link.constraint = ik;
        return ducker;
    }
}
