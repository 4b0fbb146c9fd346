using System.Numerics;
using Lantern;
using Vantor.Modules;

namespace HollowHours.Tests;

/// <summary>
/// A dark room with a floor: the darkness detector on a "Player" object at the origin (measuring at 0.5 m),
/// and, when asked, the first-person player rig with the sanity module, and a gameplay manager whose death
/// screen lies on a low canvas. Ambient light is black and there are no lights unless the scene adds some.
/// </summary>
internal sealed class SanityFixture : IDisposable
{
    public readonly TestHost T;
    public PlayerDarknessDetector Detector = null!;
    public Vantor.Player? Player;
    public InsanitySanityModule? Module;
    public GameplayManager? Gameplay;
    public SceneObject? DeathPanel;
    public Canvas? DeathCanvas;

    /// <summary>Events raised by the detector, in order, by name.</summary>
    public readonly List<string> Events = new();

    public SanityFixture(Action<PlayerDarknessDetector>? setup = null, bool withPlayer = false, bool withGameplay = false,
        Action<Scene>? lights = null, float frameTime = 1f / 60f, Action<InsanitySanityModule>? module = null)
    {
        T = TestHost.WithFixture(scene =>
        {
            RenderSettings.Current.AmbientColor = Color.Black;
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

            SceneObject body;
            if (withPlayer)
            {
                Player = HollowHours.Content.PlayerRig.Build(Vector3.Zero, Quaternion.Identity);
                body = Player.SceneObject;
            }
            else body = new SceneObject("Player") { Tag = "Player" };

            Detector = body.AddComponent<PlayerDarknessDetector>();
            Detector.detectionMethod = PlayerDarknessDetector.DetectionMethod.ManualLightDistance;
            setup?.Invoke(Detector);

            if (withPlayer)
            {
                Module = body.AddComponent<InsanitySanityModule>();
                Module.ExecutionOrder = 50;
                Module.lowSanitySound = HollowHours.Content.GameSounds.Panting;
                Module.heartbeatSound = HollowHours.Content.GameSounds.Heartbeat;
                Module.collapseSound = HollowHours.Content.SanitySounds.Collapse;
                module?.Invoke(Module);
            }

            if (withGameplay)
            {
                var canvas = Ui.CreateCanvas("HUD", sortingOrder: 10);
                DeathCanvas = canvas;
                DeathPanel = Ui.CreateRect("Death Screen", canvas.Transform).SceneObject;
                Gameplay = new SceneObject("Gameplay Manager").AddComponent<GameplayManager>();
                Gameplay.deathScreenPanel = DeathPanel;
                Gameplay.autoStartGameCycle = false;
            }
            lights?.Invoke(scene);
        }, frameTime);
        T.Load();
        Detector.OnSanityVeryLow += () => Events.Add("VeryLow");
        Detector.OnSanityCritical += () => Events.Add("Critical");
        Detector.OnCollapse += () => Events.Add("Collapse");
        Detector.OnRecovery += () => Events.Add("Recovery");
        Detector.OnDeath += () => Events.Add("Death");
        T.Step();
    }

    public float Sanity => Detector.currentSanity;

    /// <summary>A point light at <paramref name="at"/>.</summary>
    public static Light PointLight(Vector3 at, float intensity = 1f, float range = 10f, Transform? parent = null, string name = "Lamp")
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = at;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    /// <summary>A static box collider (a wall or a lamp shade).</summary>
    public static BoxCollider Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key)
    {
        T.Host.Input.SetKey(key, true);
        T.Step();
        T.Host.Input.SetKey(key, false);
        T.Step();
    }

    public void Dispose() => T.Dispose();
}
