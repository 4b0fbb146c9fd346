using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// Makes a tall enemy duck under low ceilings and through doorways: two short rays from the head, one up and one
/// forward; while either hits, a duck factor moves toward 1 (else toward 0) at <see cref="duckSpeed"/> a second.
/// The factor moves the rig's IK targets between their rest and ducked places and blends one blend shape.
/// </summary>
public sealed class EnemyIKDucker : Behaviour
{
    /// <summary>One IK target the duck moves.</summary>
    [Serializable]
    public sealed class IKConstraintData
    {
        public string name = "";
        public Transform? target;
        /// <summary>The target's local position at full duck.</summary>
        public Vector3 duckedLocalPosition;
        /// <summary>The target's local position at rest, taken on the first frame.</summary>
        public Vector3 initialLocalPosition;
    }

    /// <summary>Origin of both rays; when unset, the direct child named "Head", else this object.</summary>
    public Transform? headTransform;
    public float ceilingCheckDistance = 1f;
    public float doorCheckDistance = 1f;
    public int obstacleLayer;
    public List<IKConstraintData>? ikConstraints = new();
    public SkinnedMesh? enemyMesh;
    public int blendShapeIndex;
    public float targetBlendShapeWeight = 100f;
    /// <summary>Change of the duck factor per second of game time.</summary>
    public float duckSpeed = 5f;
    public bool visualizeRaycasts = true;

    [NonSerialized] private float initialBlendShapeWeight;
    [NonSerialized] private float currentDuckFactor;
    [NonSerialized] private bool _started;

    /// <summary>0 standing, 1 fully ducked.</summary>
    public float CurrentDuckFactor => currentDuckFactor;

    protected override void Start()
    {
        _started = true;
        if (ikConstraints is null || ikConstraints.Count == 0)
        {
            Log.Error("EnemyIKDucker: No IK Constraints assigned!", this);
            Enabled = false;
            return;
        }
        foreach (var c in ikConstraints)
        {
            if (c?.target == null) continue;
            c.initialLocalPosition = c.target.LocalPosition;
            if (string.IsNullOrEmpty(c.name)) c.name = c.target.SceneObject.Name;
        }
        if (headTransform == null)
        {
            var head = Transform.Find("Head");
            headTransform = head != null ? head : Transform;
            Log.Warning("EnemyIKDucker: Head Transform not assigned, using " + headTransform.SceneObject.Name, this);
        }
        if (enemyMesh != null)
        {
            if (ValidShape()) initialBlendShapeWeight = enemyMesh.GetBlendShapeWeight(blendShapeIndex);
            else Log.Warning($"EnemyIKDucker: Invalid BlendShape Index {blendShapeIndex}", this);
        }
    }

    private bool ValidShape() => enemyMesh != null && blendShapeIndex >= 0 && blendShapeIndex < enemyMesh.BlendShapeCount;

    /// <summary>True while the ceiling ray (which wins) or the forward ray hits an obstacle.</summary>
    public bool CheckForObstacle()
    {
        if (headTransform == null) return false;
        var origin = headTransform.Position;
        if (Physics.Raycast(origin, Vector3.UnitY, ceilingCheckDistance, obstacleLayer, QueryTriggers.Ignore)) return true;
        return Physics.Raycast(origin, Transform.Forward, doorCheckDistance, obstacleLayer, QueryTriggers.Ignore);
    }

    protected override void Update()
    {
        if (!_started) return;
        float target = CheckForObstacle() ? 1f : 0f;
        currentDuckFactor = MathUtil.MoveTowards(currentDuckFactor, target, duckSpeed * Time.DeltaTime);
        ApplyDuck();
    }

    private void ApplyDuck()
    {
        float k = Math.Clamp(currentDuckFactor, 0f, 1f);
        if (ikConstraints is not null)
            foreach (var c in ikConstraints)
                if (c?.target != null) c.target.LocalPosition = c.initialLocalPosition + (c.duckedLocalPosition - c.initialLocalPosition) * k;
        if (ValidShape())
            enemyMesh!.SetBlendShapeWeight(blendShapeIndex, initialBlendShapeWeight + (targetBlendShapeWeight - initialBlendShapeWeight) * k);
    }

    /// <summary>For authoring: the targets' current local positions become their ducked positions.</summary>
    public void CaptureCurrentPosAsDucked()
    {
        if (ikConstraints is null) return;
        foreach (var c in ikConstraints)
        {
            if (c?.target == null) continue;
            c.duckedLocalPosition = c.target.LocalPosition;
            Log.Info($"captured {c.target.SceneObject.Name} pos: {c.duckedLocalPosition}", this);
        }
    }
}
