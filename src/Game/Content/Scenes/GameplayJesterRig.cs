using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The nightmare's jester, built switched off at the far end of the hall: its body, agent, sight forward and back,
/// door sensor, voices and jumpscare view, its patrol points down the hall and its target in front of the player's
/// door. The baby room's and the player's room's volumes get their triggers, the task manager calls it after enough
/// nightmare tasks, and the director holds it among the Nightmare's enemies.
/// </summary>
public static class GameplayJesterRig
{
    public const string JesterName = "Jester";
    /// <summary>Eye height of the jester's sight, metres above its soles.</summary>
    private const float EyeHeight = 1.85f;

    /// <summary>What the rig made, for tests.</summary>
    public sealed class Made
    {
        public JesterEnemyAI Jester = null!;
        public EnemyBody Body = null!;
        public JesterBabyRoomTrigger BabyRoom = null!;
        public JesterPlayerRoomTrigger PlayerRoom = null!;
        public EnemyControllerSystem.EnemySpawnConfig Config = null!;
    }

    public static Made Build(GameplayRoots roots, GameplayDirectorRig.Made director, GameplayTaskHud hud)
    {
        var nightmare = roots.Nightmare;
        var made = new Made();
        var body = made.Body = JesterBody.Build(JesterName, nightmare.Hall.Transform);
        var o = body.Root;
        o.Tag = "Monster";
        o.Transform.SetPositionAndRotation(nightmare.JesterSpawnPoint.Position, nightmare.JesterSpawnPoint.Rotation);

        var agent = o.AddComponent<NavigationAgent>();
        agent.Acceleration = 14f;
        agent.AngularSpeed = 420f;
        agent.StoppingDistance = 0.3f;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Height = 2f;
        capsule.Radius = 0.35f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        // Off until it is woken, so the hall's walkable grid is baked without it.
        capsule.Enabled = false;

        var animation = o.AddComponent<EnemyAnimationController>();
        animation.animator = body.Animator;
        animation.playbackComponent = body.Player;
        animation.idleClip = body.IdleClip;
        animation.walkClip = body.WalkClip;
        animation.jumpscareClip = body.JumpscareClip;
        var dissolve = body.Dissolve;

        var jester = made.Jester = o.AddComponent<JesterEnemyAI>();
        jester.player = roots.Player.Transform;
        jester.animator = body.Animator;
        jester.enemyAnimation = animation;
        jester.dissolveController = dissolve;
        jester.visionSensor = Sight("Sight", o.Transform, 0f, 110f, 14f);
        jester.backSensor = Sight("Back Sight", o.Transform, 180f, 120f, 4f);
        var camera = roots.Player.GetComponentInChildren<Camera>(includeInactive: true);
        body.LookAt.Target = camera != null ? camera.Transform : roots.Player.Transform;
        body.LookAt.Enabled = false;
        jester.lookAnimator = body.LookAt;

        var sensor = new SceneObject("Door Sensor", o.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, 1f, 0.3f);
        var doors = jester.doorCheckerV2 = sensor.AddComponent<DoorCheckerV2>();
        doors.checkRadius = 2.2f;
        jester.doorTarget = nightmare.PlayerRoomDoorTarget;
        jester.patrolPoints = nightmare.PatrolPoints.ToArray();
        jester.spawnPointTransform = nightmare.JesterSpawnPoint;

        jester.audioSourceSFX = body.AudioSource;
        jester.audioSourceBanging = Voice("Banging", o.Transform, 1f, 1.5f, 25f);
        jester.ambientAudioSource = Voice("Ambient Cries", o.Transform, EyeHeight, 3f, 35f);
        jester.cryingClips = [.. body.Sounds.Cries];
        jester.footstepSounds = [.. body.Sounds.Footsteps];
        jester.doorBangClips = [.. EnemySounds.JesterBangs];
        jester.jumpscareSound = body.Sounds.Jumpscare;
        jester.jumpscareObject = body.JumpscareCamera;
        o.SetActive(false);

        made.BabyRoom = nightmare.BabyRoomVolume.SceneObject.AddComponent<JesterBabyRoomTrigger>();
        made.BabyRoom.jester = jester;
        made.PlayerRoom = nightmare.PlayerRoomVolume.SceneObject.AddComponent<JesterPlayerRoomTrigger>();
        made.PlayerRoom.jester = jester;
        hud.Tasks.jesterEnemy = jester;

        made.Config = new EnemyControllerSystem.EnemySpawnConfig
        {
            enemyObject = o,
            enemyName = JesterName,
            spawnChance = 100f,
            spawnPoints = new Transform?[] { nightmare.JesterSpawnPoint },
        };
        director.Director.nightmareEnemies.Add(made.Config);
        return made;
    }

    private static LineOfSightSensor Sight(string name, Transform parent, float yaw, float angle, float range)
    {
        var eye = new SceneObject(name, parent);
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        eye.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var sight = eye.AddComponent<LineOfSightSensor>();
        sight.ViewAngle = angle;
        sight.Range = range;
        sight.BlockingLayers = Doors.SightBlockingLayers;
        sight.RaysPerTarget = 3;
        // The jester asks about the player alone, when it needs to.
        sight.PulseEveryFrame = false;
        return sight;
    }

    private static AudioSource Voice(string name, Transform parent, float height, float near, float far)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = near;
        source.MaxDistance = far;
        source.PlayOnAwake = false;
        return source;
    }
}
