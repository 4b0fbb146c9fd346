using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The stalking friend in the house, switched off until the director wakes it in a Night phase: the figure with
/// its watched presence on its own object (tagged "Monster", so the player's gaze holds it off and dissolves it),
/// forward and back sight, a door sensor, the head turned by a look-at, its jumpscare view and its voice. It
/// appears in the rooms away from the bedroom and searches the house's patrol points for a hidden player.
/// </summary>
public static class GameplayFriendRig
{
    public const string FriendName = "Friend";
    /// <summary>The director's key for it.</summary>
    public const string SpawnKey = "Friend";

    /// <summary>Rooms it appears in: none of them the bedroom the player starts in.</summary>
    public static readonly string[] SpawnPointNames =
        { "Patrol Kitchen", "Patrol Living Room", "Patrol Bathroom", "Patrol Storage", "Patrol Kid's Room" };

    public static FriendAI Build(GameplayRoots roots, GameplayDirectorRig.Made enemies)
    {
        var spawns = Named(HouseEnemyPoints.Placed(roots.HouseRoot, EnemyPointKind.Patrol), SpawnPointNames);
        var body = FriendBody.Build(FriendName);
        var first = spawns.Length > 0 ? spawns[0] : null;
        var obj = EnemyRigParts.Prepare(body, first != null ? first.Position : GameplayDirectorRig.DirectorSpot,
            first != null ? first.Rotation : Quaternion.Identity);
        EnemyRigParts.Body(obj, body, radius: 0.25f, speed: 3.5f, stoppingDistance: 0.6f);
        EnemyRigParts.LookAtPlayer(body, roots);

        // Five seconds of the player's gaze and it is gone for the night's turn.
        var presence = obj.AddComponent<MonsterPresence>();
        presence.dissolveAudioSource = body.AudioSource;
        presence.dissolveSound = body.Sounds.Whisper;

        var doorSensor = new SceneObject("Door Sensor", obj.Transform) { Layer = obj.Layer };
        doorSensor.Transform.LocalPosition = new Vector3(0f, 0.8f, 0.3f);
        var doors = doorSensor.AddComponent<DoorCheckerV2>();
        doors.checkRadius = 1.6f;

        var ai = obj.AddComponent<FriendAI>();
        ai.player = roots.Player.Transform;
        ai.playerVisionModule = roots.Player.GetComponent<PlayerVisionModule>();
        ai.darknessDetector = roots.Player.GetComponent<PlayerDarknessDetector>();
        ai.audioSource = body.AudioSource;
        ai.animator = body.Animator;
        ai.visionSensor = EnemyRigParts.Sensor(obj, body, "Friend Eyes", 0f, range: 14f, viewAngle: 110f);
        ai.backSensor = EnemyRigParts.Sensor(obj, body, "Friend Back Sense", 180f, range: 2.2f, viewAngle: 140f);
        ai.doorCheckerV2 = doors;
        ai.lookAnimator = body.LookAt;
        ai.jumpscareCamera = body.JumpscareCamera;
        ai.jumpscareSound = body.Sounds.Jumpscare;
        ai.halfWaitAudioClip = body.Sounds.Giggle;
        ai.playerSpottedClip = body.Sounds.Detected;
        ai.searchingAudioClip = body.Sounds.Whisper;
        ai.footstepSounds = ToArray(body.Sounds.Footsteps);
        ai.searchSpawnPoints = HouseEnemyPoints.Placed(roots.HouseRoot, EnemyPointKind.Patrol);

        enemies.Director.houseEnemies.Add(new EnemyControllerSystem.EnemySpawnConfig
        {
            enemyObject = obj,
            enemyName = SpawnKey,
            spawnChance = 55f,
            minNight = 1,
            spawnPoints = spawns,
        });
        return ai;
    }

    internal static Transform?[] Named(Transform[] points, string[] names)
    {
        var found = new List<Transform?>();
        foreach (var p in points)
            if (Array.IndexOf(names, p.SceneObject.Name) >= 0) found.Add(p);
        return found.ToArray();
    }

    internal static AudioClip?[] ToArray(IReadOnlyList<AudioClip> clips)
    {
        var a = new AudioClip?[clips.Count];
        for (int i = 0; i < a.Length; i++) a[i] = clips[i];
        return a;
    }
}
