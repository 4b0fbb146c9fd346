/*
 * Drives the real player through the loaded Gameplay scene with simulated input, and throws a toy
 * at each window, to show that the house can be walked and that its bounds hold. The constructor
 * prepares the scene for each test: it waits for the night to be in progress, pauses its timer and
 * opens the doors. Routes come from HousePlan doorways through Through and are walked by
 * WalkThrough.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Content;

/// <summary>The player walking the real house and yard headless, steered from point to point as a player would.</summary>
public sealed class HouseWalkTests : IDisposable
{
    private readonly TestHost _t;
    private readonly Vantor.Player _player;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts in a freshly loaded scene.
    /// NightSystem must be in progress before its timer is paused.
    /// </summary>
    public HouseWalkTests()
    {
        _t = TestHost.WithGameScenes();
        _t.Load("Gameplay");
        Assert.True(_t.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == NightSystem.PhaseState.InProgress, 15f));
        NightSystem.Instance!.PauseTimer(this);
        _player = _t.Find<Vantor.Player>()!;
        HollowHours.Tests.House.SceneDoors.OpenAll(_t.Host);
    }

    public void Dispose() => _t.Dispose();

    private Vector3 Feet => _player.Transform.Position;

    // Walks toward each point in turn, turning to face it every frame; false if a point is not reached in time.
    private bool WalkThrough(params Vector3[] points)
    {
        foreach (var point in points)
        {
            bool reached = _t.RunUntil(() =>
            {
                var to = point - Feet;
                to.Y = 0f;
                if (to.Length() < 0.35f) return true;
                // Yaw 0 looks along +Z, hence X before Z in Atan2: a target due +X gives 90
                // degrees.
                _player.SetLookRotation(MathUtil.FromEuler(0f, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg, 0f));
                _t.Host.Input.SetAxis("Vertical", 1f);
                return false;
            }, 12f);
            if (!reached) { _t.Host.Input.SetAxis("Vertical", 0f); return false; }
        }
        _t.Host.Input.SetAxis("Vertical", 0f);
        return true;
    }

    /// <summary>
    /// A point on the doorway's axis, in front of it for a positive offset and behind it for a
    /// negative one. A pair of opposite signs walks straight through the opening.
    /// </summary>
    private static Vector3 Through(string doorway, float offset)
    {
        var d = HousePlan.Doorway(doorway);
        return d.Centre + d.Facing * offset;
    }

    [Fact]
    public void The_player_walks_from_the_bedroom_out_of_the_front_door_and_down_the_path_to_the_gate_and_no_further()
    {
        Assert.True(HousePlan.Room(HousePlan.Bedroom).Contains(Feet), $"starts at {Feet}");
        var gate = HouseYard.GateCentre;
        bool walked = WalkThrough(
            Through("Bedroom Door", 0.6f), Through("Bedroom Door", -0.6f),
            Through("Hallway Door", -0.6f), Through("Hallway Door", 0.6f),
            Through("Front Door", -0.6f), Through("Front Door", 1.2f),
            new Vector3(gate.X, 0f, gate.Z + 0.8f));
        Assert.True(walked, $"stuck at {Feet}");
        Assert.True(_player.IsGrounded);
        Assert.InRange(Feet.Y, HouseYard.GroundLevel - 0.02f, HouseYard.GroundLevel + 0.1f);

        // The gate is shut and the fence is too high to jump: the player stays in the yard.
        _player.SetLookRotation(MathUtil.FromEuler(0f, 180f, 0f));
        _t.Host.Input.SetAxis("Vertical", 1f);
        // Six jumps over three seconds, with forward held, against the gate.
        for (int i = 0; i < 6; i++)
        {
            _t.Host.Input.Press("Jump");
            _t.Run(0.5f);
        }
        _t.Host.Input.SetAxis("Vertical", 0f);
        // Min is a flat vector, so its Y is the yard's lowest world Z.
        Assert.True(Feet.Z > HouseYard.Min.Y, $"left the yard at {Feet}");
        Assert.DoesNotContain(_t.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<string> Windows()
    {
        var rows = new TheoryData<string>();
        foreach (var w in HousePlan.Windows) rows.Add(w.Name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_thrown_toy_bounces_off_the_glass_of_a_window_and_stays_in_the_room(string window)
    {
        var w = HousePlan.Window(window);
        var toy = _t.Host.Scenes.Find("Toy Block")!.GetComponent<Rigidbody>()!;
        // A kinematic body would ignore the velocity given below.
        toy.IsKinematic = false;
        // At 6 m/s the toy covers the 0.6 m to the window in about 0.1 s, leaving most of the 1.5
        // s for the rebound.
        toy.Position = w.Centre - w.Facing * 0.6f;
        toy.Velocity = w.Facing * 6f;
        _t.Run(1.5f);
        var room = HousePlan.Room(w.Room);
        Assert.True(room.Contains(toy.Position), $"the toy went through {window} to {toy.Position}");
    }
}
