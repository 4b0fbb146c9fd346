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
        var root = EnemyRigParts.Prepare(body, spawns[0].Position, spawns[0].Rotation);
        EnemyRigParts.Body(root, body, radius: 0.3f, speed: 3.5f, stoppingDistance: 0.2f);
        var animation = root.GetComponent<EnemyAnimationController>()!;
        var dissolve = root.GetComponent<ShadowDissolveController>()!;

        var sensor = new SceneObject("Door Sensor", root.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        sensor.AddComponent<DoorCheckerV2>();
        // The front door is its door; the patio door, met on the way from the back garden, has its own points.
        Link(root, front, points, "Front Door");
        Link(root, doors.Doors.Find(d => d.Name == PatioDoorName)!, points, "Patio Door");

        var eyes = EnemyRigParts.Sensor(root, body, "Eyes", 0f, SightRange, SightAngle);
        var back = EnemyRigParts.Sensor(root, body, "Back Sense", 180f, BackRange, BackAngle);
        EnemyRigParts.LookAtPlayer(body, roots);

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
}
