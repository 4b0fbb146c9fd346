using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The shadow in the house, switched off until the director wakes it in a Night phase at one of the stare spots
/// (the corridor's ends, a doorway across the hall, behind the windows): the dark figure with forward and back
/// sight, a drain drone on its own voice, the head turned by a look-at and its jumpscare view. The flashlight's
/// beam drives it off.
/// </summary>
public static class GameplayShadowRig
{
    public const string ShadowName = "Shadow";
    /// <summary>The director's key for it.</summary>
    public const string SpawnKey = "Shadow";

    public static ShadowEnemy Build(GameplayRoots roots, GameplayDirectorRig.Made enemies)
    {
        var spots = HouseEnemyPoints.Placed(roots.HouseRoot, EnemyPointKind.Stare);
        var body = ShadowBody.Build(ShadowName);
        var first = spots.Length > 0 ? spots[0] : null;
        var obj = EnemyRigParts.Prepare(body, first != null ? first.Position : GameplayDirectorRig.DirectorSpot,
            first != null ? first.Rotation : System.Numerics.Quaternion.Identity);
        EnemyRigParts.Body(obj, body, radius: 0.3f, speed: 0f, stoppingDistance: 0f);
        EnemyRigParts.LookAtPlayer(body, roots);

        var ai = obj.AddComponent<ShadowEnemy>();
        ai.player = roots.Player.Transform;
        ai.darknessDetector = roots.Player.GetComponent<PlayerDarknessDetector>();
        ai.audioSource = body.AudioSource;
        ai.animator = body.Animator;
        ai.visionSensor = EnemyRigParts.Sensor(obj, body, "Shadow Eyes", 0f, range: 16f, viewAngle: 120f);
        ai.backSensor = EnemyRigParts.Sensor(obj, body, "Shadow Back Sense", 180f, range: 2f, viewAngle: 140f);
        ai.lookAnimator = body.LookAt;
        ai.jumpscareCamera = body.JumpscareCamera;
        ai.sanityDrainSound = body.Sounds.Breath;
        ai.lightBlockingLayers = GameplaySanityRig.LightOcclusionMask;

        var spawnPoints = new Transform?[spots.Length];
        for (int i = 0; i < spots.Length; i++) spawnPoints[i] = spots[i];
        enemies.Director.houseEnemies.Add(new EnemyControllerSystem.EnemySpawnConfig
        {
            enemyObject = obj,
            enemyName = SpawnKey,
            spawnChance = 60f,
            minNight = 1,
            spawnPoints = spawnPoints,
        });
        return ai;
    }
}
