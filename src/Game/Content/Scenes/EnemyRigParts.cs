using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// What the house's stalking friend and shadow share on their figures: the "Monster" tag and the enemies' layer, a
/// standing capsule, the agent, the animation controller fed with the figure's clips, the dissolve fade on its
/// renderer, and the sight sensors that look for the player through the house's walls and doors.
/// </summary>
internal static class EnemyRigParts
{
    /// <summary>Walls, doors and the storage ladder hide the player from an enemy.</summary>
    public static int SightBlockingLayers => Layers.GetMask("Default", "Interaction", "Ladder");

    /// <summary>Switches the figure off, so its behaviours are created when the director first wakes it, and tags it a monster.</summary>
    public static SceneObject Prepare(EnemyBody body, Vector3 position, Quaternion rotation)
    {
        var obj = body.Root;
        obj.SetActive(false);
        obj.Tag = "Monster";
        SetLayer(obj.Transform, Layers.NameToLayer("Enemy"));
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>A capsule the player's eye can find, an agent, the animation controller and the dissolve fade.</summary>
    public static void Body(SceneObject obj, EnemyBody body, float radius, float speed, float stoppingDistance)
    {
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = body.Height;
        capsule.Center = new Vector3(0f, body.Height * 0.5f, 0f);

        var agent = obj.AddComponent<NavigationAgent>();
        agent.Speed = speed;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 300f;
        agent.StoppingDistance = stoppingDistance;

        var animation = obj.AddComponent<EnemyAnimationController>();
        animation.animator = body.Animator;
        animation.playbackComponent = body.Player;
        animation.idleClip = body.IdleClip;
        animation.walkClip = body.WalkClip;
        animation.jumpscareClip = body.JumpscareClip;

        // The figure brings its fade; a second one on the object would drive the same materials.
        body.Dissolve.dissolveDuration = 1.5f;
    }

    /// <summary>A sensor at eye height looking along the figure's +z turned by <paramref name="yaw"/>, asked directly each frame.</summary>
    public static LineOfSightSensor Sensor(SceneObject obj, EnemyBody body, string name, float yaw, float range, float viewAngle)
    {
        var eye = new SceneObject(name, obj.Transform) { Layer = obj.Layer };
        eye.Transform.LocalPosition = new Vector3(0f, body.Height * 0.9f, 0f);
        eye.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var sensor = eye.AddComponent<LineOfSightSensor>();
        sensor.Range = range;
        sensor.ViewAngle = viewAngle;
        sensor.RaysPerTarget = 3;
        sensor.BlockingLayers = SightBlockingLayers;
        sensor.DetectionLayers = Layers.GetMask("Player");
        sensor.PulseEveryFrame = false;
        return sensor;
    }

    /// <summary>The head turns toward the player's eyes while the enemy wants it to.</summary>
    public static void LookAtPlayer(EnemyBody body, GameplayRoots roots)
    {
        var camera = roots.Player.Main.Camera;
        body.LookAt.Target = camera != null ? camera.Transform : roots.Player.Transform;
    }
}
