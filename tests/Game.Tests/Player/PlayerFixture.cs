using System.Numerics;
using HollowHours.Content;
using Lantern;
using Vantor;

namespace HollowHours.Tests.Player;

/// <summary>
/// A small world for one player: a floor, whatever the test adds, and the player rig's body (controller,
/// player, camera) without the house. Input goes through the host like a key or an on-screen control.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Vantor.Player Player { get; private set; } = null!;
    public CharacterController Controller { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    private PlayerFixture(HeadlessHost host) { Host = host; }

    /// <param name="world">Builds the level around the player (the floor is already there when <paramref name="floor"/>).</param>
    /// <param name="setup">Adds modules or changes settings before the player's first frame.</param>
    public static PlayerFixture Create(Action<Transform>? world = null, Action<Vantor.Player>? setup = null, Vector3? spawn = null,
        bool floor = true, FootstepAsset? footsteps = null, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = frameTime, RandomSeed = 7 });
        HollowHours.Content.GameSetup.Apply(host.Engine);
        var fixture = new PlayerFixture(host);
        host.Scenes.Register("Player Test", _ =>
        {
            var level = new SceneObject("Level");
            if (floor) HousePieces.Block("Floor", level.Transform, new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), HouseMaterials.Concrete);
            world?.Invoke(level.Transform);
            fixture.BuildPlayer(spawn ?? Vector3.Zero, footsteps);
            setup?.Invoke(fixture.Player);
        });
        host.Scenes.Load("Player Test");
        return fixture;
    }

    private void BuildPlayer(Vector3 spawn, FootstepAsset? footsteps)
    {
        var obj = new SceneObject(PlayerRig.PlayerName) { Tag = PlayerRig.PlayerTag, Layer = Layers.NameToLayer("Player") };
        obj.Transform.Position = spawn;
        Controller = obj.AddComponent<CharacterController>();
        Controller.Radius = 0.35f;
        Controller.Height = 1.7f;
        Controller.Center = new Vector3(0f, 0.85f, 0f);
        Controller.SkinWidth = 0.05f;
        Controller.StepOffset = 0.3f;
        Controller.SlopeLimit = 45f;
        Controller.MinMoveDistance = 0.001f;
        var cam = new SceneObject(PlayerRig.CameraName, obj.Transform);
        cam.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Camera = cam.AddComponent<Camera>();
        Player = obj.AddComponent<Vantor.Player>();
        Player.Main.Camera = Camera;
        Player.Footstep.FootstepAsset = footsteps;
    }

    public Vector3 Position => Player.Transform.Position;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>Lets the player fall onto the floor and come to rest.</summary>
    public PlayerFixture Settle(float seconds = 0.5f)
    {
        Host.Run(seconds);
        return this;
    }

    public void Walk(float forward, float right = 0f)
    {
        Host.Input.SetAxis("Vertical", forward);
        Host.Input.SetAxis("Horizontal", right);
    }

    public void Stop() => Walk(0f);

    /// <summary>Runs until <paramref name="condition"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    public void Dispose() => Host.Dispose();
}

/// <summary>Footstep assets for tests: clips that are silent but named, so a test can tell the sets apart.</summary>
internal static class TestFootsteps
{
    public static AudioClip Clip(string name, float seconds = 0.2f)
        => AudioClip.Create(name, new float[(int)(seconds * 44100)], 1, 44100);

    public static FootstepAsset.Data Set(string name, params Material[] materials)
    {
        var data = new FootstepAsset.Data { Name = name };
        data.FootstepClips.Add(Clip(name + " Step"));
        data.JumpingClips.Add(Clip(name + " Jump"));
        data.LandingClips.Add(Clip(name + " Land"));
        data.LinkedMaterials.AddRange(materials);
        return data;
    }

    /// <summary>An asset whose default set is "Default", plus the sets given.</summary>
    public static FootstepAsset WithDefault(params FootstepAsset.Data[] more)
    {
        var asset = new FootstepAsset { DefaultFootstepsName = "Default" };
        asset.Footsteps.Add(Set("Default"));
        asset.Footsteps.AddRange(more);
        return asset;
    }
}
