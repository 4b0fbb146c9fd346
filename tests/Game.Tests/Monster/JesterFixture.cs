/*
 * Builds the small scene in which the jester tests run and gives them helpers to wait for a state,
 * switch off sight and look up log lines. The constructor creates map, player, managers and jester
 * in a callback, applies the caller's changes, adds navigation last, then loads the scene and
 * steps twice. The public fields are filled in that callback and are ready once the constructor
 * returns. Each fixture owns its TestHost, so a test has to dispose it.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

/// <summary>
/// A corridor (x −2..2, z 0..24) with a room off its start behind a door (x 2..7, z 2..7, doorway at z 4..5),
/// baked for navigation; the player in the corridor's middle; the jester built switched off at the corridor's far
/// end with its sensors, door sensor, sounds and jumpscare view, a short spawn fade, a door target in front of
/// the room's door and two patrol points. A level manager, a gameplay manager and the vignette stand beside.
/// </summary>
internal sealed class JesterFixture : IDisposable
{
    /// <summary>
    /// The tests' timeouts and distances rest on these points. The spawn is 10 units from the
    /// corridor position, and the door target is 0.9 in front of the door at x 2.1. The room
    /// position can be reached only through that door.
    /// </summary>
    public static readonly Vector3 SpawnAt = new(0f, 0f, 22f);
    public static readonly Vector3 InCorridor = new(0f, 0f, 12f);
    public static readonly Vector3 InRoom = new(5.5f, 0f, 5f);
    public static readonly Vector3 DoorTargetAt = new(1.2f, 0f, 4.5f);

    public readonly TestHost T;
    /// <summary>
    /// This and the fields below are assigned while the scene is built, hence the null-forgiving
    /// initial values.
    /// </summary>
    public JesterEnemyAI Jester = null!;
    public SceneObject Player = null!;
    public DoorSystemCallback Door = null!;
    public GameplayManager Gameplay = null!;
    public LowHealthVignetteController Vignette = null!;
    public SceneObject JumpscareView = null!;
    public AudioSource Sfx = null!, Banging = null!, Ambient = null!;
    public SceneObject Map = null!;

    /// <param name="configure">Scene values of the jester, set before its creation.</param>
    /// <param name="extra">More objects for the scene.</param>
    public JesterFixture(Action<JesterFixture>? configure = null, Action<JesterFixture>? extra = null, Vector3? playerAt = null)
    {
        // Steps are a thirtieth of a second, so timings in the tests are exact only to about 0.03
        // seconds.
        T = TestHost.WithFixture(_ =>
        {
            Map = new SceneObject("Map");
            // The box is centred at y -0.1 and 0.2 thick, which puts the walking surface at y 0.
            // It spans x -2 to 7, under corridor and room alike.
            Box("Floor", new Vector3(2.5f, -0.1f, 12f), new Vector3(9f, 0.2f, 24f));
            // The two wall pieces cover z 0 to 4 and z 5 to 24. The gap of 1 between them is the
            // doorway, filled by the hinged door of width 1 at z 4.5; changing one of these means
            // changing the others.
            Box("Room Wall South", new Vector3(2.1f, 1.3f, 2f), new Vector3(0.2f, 2.6f, 4f));
            Box("Room Wall North", new Vector3(2.1f, 1.3f, 14.5f), new Vector3(0.2f, 2.6f, 19f));
            Box("Room Back", new Vector3(4.5f, 1.3f, 7.1f), new Vector3(5f, 2.6f, 0.2f));
            Box("Room Front", new Vector3(4.5f, 1.3f, 1.9f), new Vector3(5f, 2.6f, 0.2f));
            Box("Room East", new Vector3(7.1f, 1.3f, 4.5f), new Vector3(0.2f, 2.6f, 5.4f));
            Door = Doors.Hinged("Room Door", Map.Transform, new Vector3(2.1f, 0f, 4.5f), 1f, 2.1f, Vector3.UnitX);

            Player = new SceneObject("Player") { Tag = "Player", Layer = Layers.NameToLayer("Player") };
            Player.Transform.Position = playerAt ?? InCorridor;
            // The capsule's centre is at half its height, so the player's position is at its feet
            // on the floor.
            var controller = Player.AddComponent<CharacterController>();
            controller.Height = 1.8f;
            controller.Radius = 0.3f;
            controller.Center = new Vector3(0f, 0.9f, 0f);
            var vantor = Player.AddComponent<Vantor.Player>();
            new SceneObject("Level Manager").AddComponent<LevelManager>().player = vantor;
            Gameplay = new SceneObject("Gameplay Manager").AddComponent<GameplayManager>();
            Gameplay.autoStartGameCycle = false;
            Vignette = new SceneObject("Vignette").AddComponent<LowHealthVignetteController>();

            // The jester is complete before configure runs, so a test can replace or clear any of
            // its references. Extra comes after that and may use everything built so far.
            BuildJester();
            configure?.Invoke(this);
            extra?.Invoke(this);
            // Added last, so that map objects made by extra, such as a second door, already hang
            // under the root.
            new SceneObject("Navigation").AddComponent<NavigationSurface>().Root = Map.Transform;
        }, 1f / 30f);
        T.Load();
        T.Step(2);
    }

    private void BuildJester()
    {
        var o = new SceneObject("Jester") { Tag = "Monster" };
        o.Transform.Position = SpawnAt;
        // Turned to face down the corridor, towards the player and the room.
        o.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        o.AddComponent<NavigationAgent>();
        var body = o.AddComponent<CapsuleCollider>();
        body.Height = 2f;
        body.Radius = 0.35f;
        body.Center = new Vector3(0f, 1f, 0f);
        o.AddComponent<EnemyAnimationController>();
        o.AddComponent<ShadowDissolveController>();
        Jester = o.AddComponent<JesterEnemyAI>();
        // The short fade lets tests expect the state after Spawning within 2 seconds. The banging
        // time is also the base value of the difficulty scaling test.
        Jester.spawnDissolveDuration = 0.5f;
        Jester.patrolIdleTime = 0.3f;
        Jester.doorBangDuration = 3f;
        Jester.doorShakeInterval = 1f;
        Jester.debugMode = true;

        Jester.visionSensor = Sensor("Eye", o.Transform, 0f);
        Jester.backSensor = Sensor("Back Eye", o.Transform, 180f);
        // Replaces the 30 that Sensor sets, so the sensor facing backwards notices the player only
        // close by.
        Jester.backSensor.Range = 3f;
        var checker = new SceneObject("Door Sensor", o.Transform);
        Jester.doorCheckerV2 = checker.AddComponent<DoorCheckerV2>();

        Sfx = new SceneObject("Jester Voice", o.Transform).AddComponent<AudioSource>();
        Banging = new SceneObject("Jester Banging", o.Transform).AddComponent<AudioSource>();
        Ambient = new SceneObject("Jester Ambient", o.Transform).AddComponent<AudioSource>();
        Jester.audioSourceSFX = Sfx;
        Jester.audioSourceBanging = Banging;
        Jester.ambientAudioSource = Ambient;
        Jester.cryingClips = new AudioClip?[] { Tone("Cry A"), Tone("Cry B") };
        Jester.doorBangClips = new AudioClip?[] { Tone("Bang") };
        Jester.footstepSounds = new AudioClip?[] { Tone("Step") };
        Jester.jumpscareSound = Tone("Scream");

        JumpscareView = new SceneObject("Jester Jumpscare View", o.Transform);
        JumpscareView.SetActive(false);
        Jester.jumpscareObject = JumpscareView;

        var target = new SceneObject("Door Target", Map.Transform);
        target.Transform.Position = DoorTargetAt;
        Jester.doorTarget = target.Transform;
        // Both points lie between the default player position at z 12 and the spawn at z 22, so a
        // patrol stays in the corridor and away from the room's door.
        Jester.patrolPoints = new Transform?[] { Point("Patrol 1", new Vector3(0f, 0f, 16f)), Point("Patrol 2", new Vector3(0f, 0f, 19f)) };
        // Same place and heading as the jester itself, so moving it to its spawn point changes
        // nothing at first.
        var spawn = Point("Spawn", SpawnAt);
        spawn.EulerAngles = new Vector3(0f, 180f, 0f);
        Jester.spawnPointTransform = spawn;
        // Every test starts with the jester switched off; waking it has to switch it on.
        o.SetActive(false);
    }

    private static LineOfSightSensor Sensor(string name, Transform parent, float yaw)
    {
        var eye = new SceneObject(name, parent);
        // Placed at eye height in the jester's own space, so the sensor moves and turns with it;
        // yaw sets where it looks relative to the body.
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        eye.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var sensor = eye.AddComponent<LineOfSightSensor>();
        sensor.ViewAngle = 100f;
        sensor.Range = 30f;
        sensor.BlockingLayers = Doors.SightBlockingLayers;
        sensor.PulseEveryFrame = false;
        return sensor;
    }

    private Transform Point(string name, Vector3 at)
    {
        var p = new SceneObject(name, Map.Transform);
        p.Transform.Position = at;
        return p.Transform;
    }

    /// <summary>
    /// The size is the full extent, so a wall reaches half of it to either side of the centre.
    /// Being a child of Map is what makes the box part of the navigation root.
    /// </summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name, Map.Transform);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static AudioClip Tone(string name)
    {
        // 4410 samples at 44100 per second make a clip of 0.1 seconds. A source that is found
        // playing long after its start must therefore be looping or have been started again.
        var samples = new float[4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.2f;
        return AudioClip.Create(name, samples, 1, 44100);
    }

    public JesterEnemyAI.JesterState State => Jester.CurrentState;

    /// <summary>Runs until the jester is in <paramref name="state"/>; fails after <paramref name="timeout"/> seconds.</summary>
    public void RunTo(JesterEnemyAI.JesterState state, float timeout = 20f)
        => Assert.True(T.RunUntil(() => Jester.CurrentState == state, timeout), $"the jester never reached {state} (it is {Jester.CurrentState})");

    /// <summary>Hides the player from the jester's sight by switching its sensors off.</summary>
    public void Blind()
    {
        // Both sensors have to go off, as either can see the player. They stay off until a test
        // turns them on again.
        Jester.visionSensor!.Enabled = false;
        Jester.backSensor!.Enabled = false;
    }

    /// <summary>
    /// The prefix holds the object's name, so it must match the name given in BuildJester.
    /// </summary>
    public bool Logged(string message) => T.Logged("[JesterEnemyAI 'Jester']: " + message);

    public void Dispose() => T.Dispose();
}
