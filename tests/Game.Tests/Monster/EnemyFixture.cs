using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

/// <summary>
/// A walkable floor (x -10..10, z -5..15) and a "Player" at the origin looking along +z through its eye's sight
/// sensor and vision module, with its darkness detector (no darkness drain, no regeneration), the danger
/// vignette, a gameplay manager and a flashlight beam on the eye (off). The enemy under test stands 6 m ahead,
/// switched off, facing the player, with a collider, an agent, an animator, an audio source, forward and back
/// sight sensors and a jumpscare view; <see cref="Wake"/> switches it on and activates it as the director does.
/// </summary>
internal sealed class EnemyFixture : IDisposable
{
    public readonly TestHost T;
    public SceneObject Player = null!, Eye = null!, Enemy = null!, View = null!;
    public LineOfSightSensor PlayerSight = null!, Sight = null!, BackSight = null!;
    public PlayerVisionModule Vision = null!;
    public PlayerDarknessDetector Detector = null!;
    public LowHealthVignetteController Vignette = null!;
    public GameplayManager Gameplay = null!;
    public FlashlightController Flashlight = null!;
    public NavigationAgent Agent = null!;
    public readonly List<Transform> Points = new();

    public static readonly Vector3 EnemyStart = new(0f, 0f, 6f);

    public EnemyFixture(Action<EnemyFixture> addEnemy, float frameTime = 1f / 30f)
    {
        T = TestHost.WithFixture(_ =>
        {
            var map = new SceneObject("Map");
            var floor = new SceneObject("Floor", map.Transform);
            floor.Transform.Position = new Vector3(0f, -0.05f, 5f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.1f, 20f);
            new SceneObject("Navigation").AddComponent<NavigationSurface>().Root = map.Transform;

            Player = new SceneObject("Player") { Tag = "Player", Layer = Layers.NameToLayer("Player") };
            var body = Player.AddComponent<BoxCollider>();
            body.Size = new Vector3(0.6f, 1.7f, 0.6f);
            body.Center = new Vector3(0f, 0.85f, 0f);
            Eye = new SceneObject("Eye", Player.Transform);
            Eye.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            PlayerSight = Eye.AddComponent<LineOfSightSensor>();
            PlayerSight.Range = 20f;
            PlayerSight.ViewAngle = 50f;
            PlayerSight.RaysPerTarget = 5;
            PlayerSight.DetectionLayers = Layers.GetMask("Enemy");
            PlayerSight.DetectionTags.Add("Monster");
            Vision = Player.AddComponent<PlayerVisionModule>();
            Vision.sightSensor = PlayerSight;
            Detector = Player.AddComponent<PlayerDarknessDetector>();
            Detector.detectionMethod = PlayerDarknessDetector.DetectionMethod.ManualLightDistance;
            Detector.sanityDrainDisabled = true;
            Detector.sanityRegainSpeed = 0f;

            var torch = new SceneObject("Flashlight", Eye.Transform);
            var beam = new SceneObject("Beam", torch.Transform).AddComponent<Light>();
            beam.Type = LightType.Spot;
            beam.Range = 14f;
            beam.SpotAngle = 56f;
            Flashlight = Eye.AddComponent<FlashlightController>();
            Flashlight.flashlight = torch;
            Flashlight.toggleKey = Key.None;

            Vignette = new SceneObject("Vignette").AddComponent<LowHealthVignetteController>();
            Gameplay = new SceneObject("Gameplay Manager").AddComponent<GameplayManager>();
            Gameplay.autoStartGameCycle = false;

            for (int i = 0; i < 3; i++)
            {
                var p = new SceneObject("Search " + i);
                p.Transform.Position = new Vector3(-6f + 6f * i, 0f, 12f);
                Points.Add(p.Transform);
            }

            Enemy = new SceneObject("Enemy") { Tag = "Monster", Layer = Layers.NameToLayer("Enemy") };
            Enemy.Transform.SetPositionAndRotation(EnemyStart, MathUtil.FromEuler(0f, 180f, 0f));
            var collider = Enemy.AddComponent<BoxCollider>();
            collider.Size = new Vector3(0.5f, 1.2f, 0.4f);
            collider.Center = new Vector3(0f, 0.6f, 0f);
            Agent = Enemy.AddComponent<NavigationAgent>();
            Enemy.AddComponent<Animator>();
            Enemy.AddComponent<AudioSource>().PlayOnAwake = false;
            Sight = Sensor("Eyes", 0f, 15f);
            BackSight = Sensor("Back Eyes", 180f, 3f);
            View = new SceneObject("Jumpscare View", Enemy.Transform);
            View.SetActive(false);
            addEnemy(this);
            Enemy.SetActive(false);
        }, frameTime);
        T.Load();
        T.Step();
    }

    private LineOfSightSensor Sensor(string name, float yaw, float range)
    {
        var o = new SceneObject(name, Enemy.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var s = o.AddComponent<LineOfSightSensor>();
        s.Range = range;
        s.ViewAngle = 100f;
        s.PulseEveryFrame = false;
        return s;
    }

    /// <summary>Switches the enemy on and activates it in the same frame, as the director does.</summary>
    public void Wake()
    {
        Enemy.SetActive(true);
        Enemy.GetComponent<IEnemyActivatable>()!.ActivateEnemy();
    }

    public void LookAtEnemy() => Eye.Transform.LocalEulerAngles = Vector3.Zero;
    public void LookAway() => Eye.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
    /// <summary>Where the enemy's forward sensor can see the player (on) or not (off).</summary>
    public void EnemySees(bool on) => Sight.Enabled = on;

    public void Dispose() => T.Dispose();
}
