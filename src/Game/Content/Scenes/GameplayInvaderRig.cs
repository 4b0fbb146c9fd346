using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The invader of the Gameplay scene: its body at the back of the garden, switched off, with its agent, collider,
/// door sensor, a door link to the front door (its wait point outside and search point inside), eyes ahead and
/// behind, its voice and its jumpscare view; and its spawn config in the director's house list, drawing from the
/// yard's spawn points.
/// </summary>
public static class GameplayInvaderRig
{
    public const string InvaderName = "Invader";
    public const string FrontDoorName = "Front Door", PatioDoorName = "Patio Door";
    /// <summary>How far it sees ahead (metres) and over what angle (degrees); its back sensor is short and wide.</summary>
    public const float SightRange = 14f, SightAngle = 110f, BackRange = 3.5f, BackAngle = 140f;

    /// <summary>What the rig made, for tests.</summary>
    public sealed class Made
    {
        public SpawnableEnemyAI AI = null!;
        public EnemyBody Body = null!;
        public EnemyControllerSystem.EnemySpawnConfig Config = null!;
        public DoorSystemCallback FrontDoor = null!;
    }

    public static Made Build(GameplayRoots roots, GameplayDirectorRig.Made director, GameplayDoorRig.Made doors)
    {
        var points = roots.HouseRoot.Find(HouseEnemyPoints.GroupName)!;
        var spawns = new List<Transform>();
        var patrols = new List<Transform>();
        foreach (var p in HouseEnemyPoints.Points)
        {
            var t = points.Find(p.Name)!;
            if (p.Kind == EnemyPointKind.Spawn) spawns.Add(t);
            else if (p.Kind == EnemyPointKind.Patrol) patrols.Add(t);
        }
        var front = doors.Doors.Find(d => d.Name == FrontDoorName)!;

        // At the scene's root, never under the house: the house's walkable grid must not bake its body.
        var body = InvaderBody.Build(InvaderName);
        var root = body.Root;
        root.Tag = "Monster";
        root.Layer = Layers.NameToLayer("Enemy");
        root.Transform.SetPositionAndRotation(spawns[0].Position, spawns[0].Rotation);

        var agent = root.AddComponent<NavigationAgent>();
        agent.Speed = 3.5f;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 300f;
        agent.StoppingDistance = 0.2f;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = 0.3f;
        collider.Height = body.Height;
        collider.Center = new Vector3(0f, body.Height * 0.5f, 0f);

        var animation = root.AddComponent<EnemyAnimationController>();
        animation.animator = body.Animator;
        animation.playbackComponent = body.Player;
        animation.idleClip = body.IdleClip;
        animation.walkClip = body.WalkClip;
        animation.jumpscareClip = body.JumpscareClip;
        var dissolve = root.AddComponent<ShadowDissolveController>();
        dissolve.targetRenderer = body.Renderer;
        dissolve.dissolveDuration = 1.5f;

        var sensor = new SceneObject("Door Sensor", root.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        sensor.AddComponent<DoorCheckerV2>();
        // The front door is its door; the patio door, met on the way from the back garden, has its own points.
        Link(root, front, points, "Front Door");
        Link(root, doors.Doors.Find(d => d.Name == PatioDoorName)!, points, "Patio Door");

        var eyes = Eyes("Eyes", body, SightRange, SightAngle, 0f);
        var back = Eyes("Back Sense", body, BackRange, BackAngle, 180f);

        var playerCamera = roots.Player.GetComponentInChildren<Camera>(includeInactive: true);
        body.LookAt.Target = playerCamera != null ? playerCamera.Transform : roots.Player.Transform;

        var sounds = body.Sounds;
        var ai = root.AddComponent<SpawnableEnemyAI>();
        ai.player = roots.Player.Transform;
        ai.visionSensor = eyes;
        ai.backSensor = back;
        ai.lookAnimator = body.LookAt;
        ai.audioSource = body.AudioSource;
        ai.animator = body.Animator;
        ai.enemyAnimation = animation;
        ai.dissolveController = dissolve;
        ai.patrolPoints = patrols.ToArray();
        ai.footstepSounds = [.. sounds.Footsteps];
        ai.footstepVolume = 0.7f;
        ai.playerDetectedClip = sounds.Detected;
        ai.lockedDoorSounds = [DoorSounds.Locked];
        ai.breakDoorSounds = [sounds.Breath];
        ai.jumpscareCamera = body.JumpscareCamera;
        ai.jumpscareSound = sounds.Jumpscare;
        ai.jumpscareAudioSource = body.JumpscareCamera.AddComponent<AudioSource>();
        // The player's flashlight goes out with the player: a dim, cold light on the face keeps it readable.
        var glow = new SceneObject("Jumpscare Light", body.JumpscareCamera.Transform).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(0.75f, 0.8f, 0.9f);
        glow.Intensity = 1.4f;
        glow.Range = 2.5f;
        root.SetActive(false);

        var config = new EnemyControllerSystem.EnemySpawnConfig
        {
            enemyObject = root,
            enemyName = InvaderName,
            spawnChance = 100f,
            minNight = 1,
            spawnPoints = [.. spawns],
        };
        director.Director.houseEnemies.Add(config);
        return new Made { AI = ai, Body = body, Config = config, FrontDoor = front };
    }

    private static void Link(SceneObject root, DoorSystemCallback door, Transform points, string doorway)
    {
        var link = new SceneObject(doorway + " Link", root.Transform).AddComponent<DoorChecker>();
        link.linkedDoor = door;
        link.waitDoorTransform = points.Find("Wait " + doorway);
        link.insideSearchPoint = points.Find("Search " + doorway);
    }

    // A sight sensor at the head's height, looking along the body (or back from it), stopped by walls and doors.
    private static LineOfSightSensor Eyes(string name, EnemyBody body, float range, float angle, float yaw)
    {
        var eye = new SceneObject(name, body.Root.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, body.Height * 0.92f, 0f);
        eye.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
        var sensor = eye.AddComponent<LineOfSightSensor>();
        sensor.Range = range;
        sensor.ViewAngle = angle;
        sensor.RaysPerTarget = 3;
        sensor.BlockingLayers = Doors.SightBlockingLayers;
        sensor.DetectionLayers = Layers.GetMask("Player");
        // Asked about the player alone, never listing what it sees.
        sensor.PulseEveryFrame = false;
        return sensor;
    }
}
