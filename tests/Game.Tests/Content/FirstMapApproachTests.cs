/*
 * Walks the player through the real FirstMap scene to check that the path leads to the front door
 * and that the woods hold the player in. WalkTo does the steering through look rotation and the
 * forward axis, so the game's own movement and colliders decide whether a point is reached. The
 * last test reads the terrain's paint weights and heights directly instead.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Content;

/// <summary>The first map's approach on the real "FirstMap" scene: terrain under foot, the path through the gate to the door.</summary>
public sealed class FirstMapApproachTests : IDisposable
{
    private readonly TestHost _t = TestHost.WithGameScenes();
    private readonly Vantor.Player _player;

    public FirstMapApproachTests()
    {
        _t.Load(GameScenes.FirstMap);
        _t.Run(0.5f);
        _player = _t.Find<Vantor.Player>()!;
    }

    public void Dispose() => _t.Dispose();

    private Vector3 Feet => _player.Transform.Position;

    /// <summary>
    /// Steers toward the point anew each frame until the feet are within 0.4 m of it, and returns
    /// false when the time runs out. Height is ignored, so the point may be given at Y 0 on uneven
    /// ground.
    /// </summary>
    private bool WalkTo(Vector3 point, float seconds)
    {
        bool reached = _t.RunUntil(() =>
        {
            var to = point - Feet;
            to.Y = 0f;
            if (to.Length() < 0.4f) return true;
            // Atan2 takes X before Z because yaw is measured from +Z: an offset of (3, 0, 3) gives
            // 45 degrees, and (1, 0, 0) gives 90.
            _player.SetLookRotation(MathUtil.FromEuler(0f, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg, 0f));
            _t.Host.Input.SetAxis("Vertical", 1f);
            return false;
        }, seconds);
        // Cleared on failure as well, so a walk that timed out does not go on into the next step.
        _t.Host.Input.SetAxis("Vertical", 0f);
        return reached;
    }

    [Fact]
    public void The_player_follows_the_path_on_the_terrain_through_the_open_gate_to_the_front_door()
    {
        var terrain = _t.Find<Terrain>()!;
        // Starts 1 m above the feet so that the ray doesn't begin inside the ground, and reaches 2
        // m below them.
        Assert.True(Lantern.Physics.Raycast(Feet + Vector3.UnitY, -Vector3.UnitY, out var under, 3f));
        Assert.Same(terrain.GetComponent<MeshCollider>(), under.Collider);

        // Along the path's bend, then through the gate, to the step before the door.
        for (float z = FirstMapManagerRig.PlayerStart.Z + 3f; z < FirstMapApproach.FenceZ; z += 3f)
            Assert.True(WalkTo(new Vector3(FirstMapApproach.PathX(z), 0f, z), 8f), $"stuck at {Feet} on the way to z {z}");
        Assert.True(WalkTo(new Vector3(0f, 0f, FirstMapApproach.FenceZ + 1.5f), 8f), $"the gate stopped the player at {Feet}");
        Assert.True(WalkTo(FirstMapChapterRig.DoorSpot - new Vector3(0f, 0f, 1.2f), 10f), $"stopped at {Feet} short of the door");
        Assert.InRange(Feet.Y, -0.05f, 0.2f);
    }

    [Fact]
    public void The_woods_beside_the_path_keep_the_player_in()
    {
        // Failing to arrive is not enough by itself, so the next line also checks that the player
        // is still inside the walkable strip.
        Assert.False(WalkTo(new Vector3(-20f, 0f, -6f), 6f));
        Assert.True(Feet.X > -FirstMapApproach.WalkHalfWidth, $"out at {Feet}");
    }

    [Fact]
    public void The_path_is_painted_along_its_line_and_the_woods_floor_beside_it()
    {
        var data = _t.Find<Terrain>()!.TerrainData!;
        float Weight(float x, float z, int layer)
        {
            // Turns a world position into a paint cell: the share of the terrain's width times the
            // cell count, cut to a whole number. At 8 m from the origin on a 32 m side with 64
            // cells, that is cell 16.
            int ax = (int)((x - FirstMapApproach.TerrainOrigin.X) / data.Size.X * data.AlphamapWidth);
            int az = (int)((z - FirstMapApproach.TerrainOrigin.Z) / data.Size.Z * data.AlphamapHeight);
            return data.GetAlphamapWeight(ax, az, layer);
        }
        foreach (float z in new[] { -10f, -3f, 2f, 10f })
        {
            Assert.True(Weight(FirstMapApproach.PathX(z), z, FirstMapApproach.PathLayer) > 0.9f, $"path at z {z}");
            Assert.True(Weight(FirstMapApproach.PathX(z) + 14f, z, FirstMapApproach.PathLayer) < 0.01f);
            Assert.Equal(0f, FirstMapApproach.GroundHeight(FirstMapApproach.PathX(z), z), 3);
        }
        Assert.True(Weight(-20f, -6f, FirstMapApproach.LitterLayer) > 0.5f);
        Assert.True(FirstMapApproach.GroundHeight(-20f, -6f) > 1f);
    }
}
