/*
 * Checks that a toy lying far below its home is put back there, loose or held, and that a small
 * drop is left alone. The tests move the toy down by hand and then step the host, so the return
 * has to come from the component during those steps. Home is the place where the toy was last put:
 * its starting position, or the spawner's point once that has placed it.
 */
using System.Numerics;
using HollowHours.Tests.Interaction;
using Lantern;

namespace HollowHours.Tests;

public sealed class FallenToyReturnTests
{
    private static readonly Vector3 Start = new(0f, 0.3f, 1f);
    private static readonly Vector3 SpawnPoint = new(2f, 0.3f, -1f);

    private static Rigidbody Toy(Vector3 at)
    {
        var toy = new SceneObject("Toy Block") { Tag = "Grab" };
        toy.Transform.Position = at;
        toy.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = toy.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        toy.AddComponent<FallenToyReturn>();
        return body;
    }

    /// <summary>
    /// With home at y = 0.3, 30 below is -29.7 and must return, while 2 below is -1.7 and must stay
    /// down.
    /// </summary>
    [Theory]
    [InlineData(30f, false, true)]
    [InlineData(30f, true, true)]
    [InlineData(2f, false, false)]
    public void A_toy_far_below_its_home_comes_back_to_where_it_was_placed(float below, bool placedBySpawner, bool returns)
    {
        Rigidbody toy = null!;
        RandomObjectSpawner spawner = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            AimRig.Box("Floor", new Vector3(0f, -0.5f, 0f), 1f).Transform.LocalScale = new Vector3(20f, 1f, 20f);
            toy = Toy(Start);
            spawner = new SceneObject("Spawner").AddComponent<RandomObjectSpawner>();
            spawner.randomObjects.Add(toy.SceneObject);
            spawner.spawnPoints.Add(new SceneObject("Toy Spawn 1") { Transform = { Position = SpawnPoint } }.Transform);
        });
        t.Load();
        t.Step();
        // The single spawn point makes the spawner's random choice certain. It lies about 2.8 from
        // Start, so the 0.05 tolerance below tells the two homes apart.
        if (placedBySpawner) spawner.TriggerSpawn();
        t.Run(0.5f);
        var home = placedBySpawner ? SpawnPoint : Start;
        var lost = home - Vector3.UnitY * below;
        toy.Transform.Position = lost;
        toy.Velocity = new Vector3(0f, -20f, 0f);
        // Two frames hold at least one physics step.
        t.Step(2);
        if (returns)
        {
            Assert.True(Vector3.Distance(toy.Position, home) < 0.05f, $"toy at {toy.Position}, home {home}");
            Assert.True(toy.Velocity.Length() < 1f);
            Assert.Contains("FallenToyReturn: 'Toy Block' fell off the map and is back at its spawn point.", t.Lines(LogLevel.Info));
        }
        else Assert.True(toy.Position.Y < home.Y - below + 0.1f, $"toy at {toy.Position}");
    }

    [Fact]
    public void A_held_toy_that_falls_off_the_map_is_let_go_and_comes_back()
    {
        Rigidbody toy = null!;
        using var rig = new AimRig(_ => toy = Toy(AimRig.Ahead(1.5f)));
        rig.Step();
        // Home is read before the grab, since a held toy may move away from it.
        var home = toy.Position;
        rig.GrabNow(toy);
        rig.Step(5);
        toy.Transform.Position = new Vector3(0f, -40f, 3f);
        rig.Step(2);
        Assert.False(rig.Grab.IsGrabbing);
        Assert.True(Vector3.Distance(toy.Position, home) < 0.05f, $"toy at {toy.Position}, home {home}");
    }
}
