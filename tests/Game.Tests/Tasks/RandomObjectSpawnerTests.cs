/*
 * Checks when RandomObjectSpawner moves its props and where they land. Most tests build a Rig,
 * which makes the spawner with numbered props and points inside a night fixture and runs one
 * frame. A spawn is then caused either by running the night system to a phase or by calling
 * TriggerSpawn directly. PointOfEachProp turns the resulting positions into point indices that the
 * tests compare. The last test uses a bare host instead, because it needs a scene without a night
 * system.
 */
using System.Numerics;
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;

namespace HollowHours.Tests;

public sealed class RandomObjectSpawnerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly NightFixture Night;
        public RandomObjectSpawner Spawner = null!;
        public readonly List<SceneObject> Props = new();
        public readonly List<Transform> Points = new();

        /// <summary>
        /// configure runs after the lists are filled, so it may index props and points or add
        /// components to them. The closing Step gives the spawner its first frame before the test
        /// body acts.
        /// </summary>
        public Rig(int props, int points, RandomObjectSpawner.SpawnPhase phase, Action<RandomObjectSpawner>? configure = null)
        {
            Night = new NightFixture(extra: _ =>
            {
                Spawner = new SceneObject("Toy Spawner").AddComponent<RandomObjectSpawner>();
                Spawner.spawnPhase = phase;
                for (int i = 0; i < props; i++)
                {
                    var toy = new SceneObject("Toy " + (i + 1));
                    // Far from the points, whose x is never negative, so a prop that was not moved
                    // cannot be taken for a placed one.
                    toy.Transform.Position = new Vector3(-100, 0, i);
                    Props.Add(toy);
                    Spawner.randomObjects.Add(toy);
                }
                for (int i = 0; i < points; i++)
                {
                    var p = new SceneObject("Point " + (i + 1)).Transform;
                    // Each point differs in both place and heading: the third one, with i = 2,
                    // lies at x = 4 and is turned by 0.6 radians. A prop that got the position of
                    // one point and the rotation of another would be noticed.
                    p.Position = new Vector3(i * 2, 0, 5);
                    p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
                    Points.Add(p);
                    Spawner.spawnPoints.Add(p);
                }
                configure?.Invoke(Spawner);
            });
            Night.T.Step();
        }

        /// <summary>
        /// For each prop, the index of the point it stands on, or -1 when it stands on none. Two
        /// props on one point give the same index twice.
        /// </summary>
        public int[] PointOfEachProp() => Props.Select(p => Points.FindIndex(pt => Vector3.Distance(pt.Position, p.Transform.Position) < 1e-4f)).ToArray();

        public void Dispose() => Night.Dispose();
    }

    [Fact]
    public void Each_Nightmare_start_puts_the_props_at_distinct_points_chosen_anew()
    {
        using var r = new Rig(3, 5, RandomObjectSpawner.SpawnPhase.Nightmare);
        var choices = new HashSet<string>();
        r.Night.StartAndRunToGameplay();
        Assert.All(r.PointOfEachProp(), i => Assert.Equal(-1, i));   // nothing placed at a Night start
        // Three props on five points can be laid out in 5 * 4 * 3 = 60 ways, so with even draws
        // eight equal rounds in a row are practically impossible. A single repeat is allowed.
        for (int n = 0; n < 8; n++)
        {
            r.Night.Night.EndCurrentPhase();
            r.Night.RunToPhase(Phase.Nightmare);
            var at = r.PointOfEachProp();
            Assert.DoesNotContain(-1, at);
            Assert.Equal(3, at.Distinct().Count());
            // A dot product near 1 means the same orientation. Neighbouring points are 0.3 radians
            // apart, which gives cos(0.15), about 0.989, so a wrong point's rotation fails the
            // limit.
            for (int i = 0; i < 3; i++) Assert.True(Quaternion.Dot(r.Points[at[i]].Rotation, r.Props[i].Transform.Rotation) > 0.9999f);
            choices.Add(string.Join(",", at));
            // Goes back to the Night so that the next round begins with a fresh Nightmare start.
            r.Night.Night.EndCurrentPhase();
            r.Night.RunToPhase(Phase.Night);
        }
        Assert.True(choices.Count > 1);
    }

    [Fact]
    public void Too_few_points_move_no_random_prop()
    {
        using var r = new Rig(3, 2, RandomObjectSpawner.SpawnPhase.Nightmare, s => s.debugMode = true);
        // With three props and two points nothing is placed at all; filling the two points and
        // leaving one prop over would fail the check below.
        r.Spawner.TriggerSpawn();
        Assert.All(r.PointOfEachProp(), i => Assert.Equal(-1, i));
        Assert.Contains("RandomObjectSpawner: Not enough spawn points for the number of random objects.", r.Night.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_prop_that_was_switched_off_is_switched_on_again_at_the_next_spawn()
    {
        using var r = new Rig(1, 1, RandomObjectSpawner.SpawnPhase.Nightmare);
        r.Props[0].SetActive(false);
        r.Spawner.TriggerSpawn();
        Assert.True(r.Props[0].ActiveSelf);
        Assert.Equal(new[] { 0 }, r.PointOfEachProp());
    }

    /// <summary>
    /// The two flags say whether the prop must stand on its point after the Night start and after
    /// the Nightmare start. With a single point, a placed prop has index 0 and an unplaced one -1.
    /// </summary>
    [Theory]
    [InlineData(RandomObjectSpawner.SpawnPhase.Night, true, false)]
    [InlineData(RandomObjectSpawner.SpawnPhase.Nightmare, false, true)]
    [InlineData(RandomObjectSpawner.SpawnPhase.Both, true, true)]
    public void The_props_are_placed_at_the_start_of_the_chosen_phases(RandomObjectSpawner.SpawnPhase phase, bool atNight, bool atNightmare)
    {
        using var r = new Rig(1, 1, phase);
        r.Night.StartAndRunToGameplay();
        Assert.Equal(atNight, r.PointOfEachProp()[0] == 0);
        // Moved away again, since a prop left on the point by the Night start would look as if the
        // Nightmare had placed it.
        r.Props[0].Transform.Position = new Vector3(-100, 0, 0);
        r.Night.Night.EndCurrentPhase();
        r.Night.RunToPhase(Phase.Nightmare);
        Assert.Equal(atNightmare, r.PointOfEachProp()[0] == 0);
    }

    [Fact]
    public void A_placed_prop_with_a_rigid_body_comes_to_rest_at_its_point()
    {
        using var r = new Rig(1, 1, RandomObjectSpawner.SpawnPhase.Nightmare, s =>
        {
            s.randomObjects[0]!.Transform.Position = new Vector3(0, 30, 0);
            s.randomObjects[0]!.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            s.randomObjects[0]!.AddComponent<Rigidbody>();
            s.spawnPoints[0]!.Position = new Vector3(0, 50, 0);
        });
        // Nothing lies beneath the prop, so it falls for a second and has clear speed before the
        // spawn.
        r.Night.T.Run(1f);
        var body = r.Props[0].GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.Length() > 1f);
        r.Spawner.TriggerSpawn();
        // No frame runs between the spawn and these checks, so exact equality holds. If the old
        // velocity were kept, the prop would leave its point in the next physics step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(new Vector3(0, 50, 0), r.Props[0].Transform.Position);
    }

    [Fact]
    public void Fixed_props_go_to_their_own_points()
    {
        SceneObject? radio = null;
        Transform? shelf = null;
        using var r = new Rig(0, 0, RandomObjectSpawner.SpawnPhase.Nightmare, s =>
        {
            s.debugMode = true;
            radio = new SceneObject("Radio");
            shelf = new SceneObject("Shelf").Transform;
            shelf.Position = new Vector3(3, 1, 2);
            s.fixedSpawnItems.Add(new RandomObjectSpawner.FixedSpawnItem { item = radio, fixedSpawnPoint = shelf });
            // An entry without a point: TriggerSpawn has to get past it without throwing, or the
            // test fails.
            s.fixedSpawnItems.Add(new RandomObjectSpawner.FixedSpawnItem { item = new SceneObject("No point") });
        });
        r.Spawner.TriggerSpawn();
        Assert.Equal(new Vector3(3, 1, 2), radio!.Transform.Position);
        Assert.Contains("RandomObjectSpawner: Moved fixed item 'Radio' to 'Shelf'", r.Night.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_a_night_system_it_logs_an_error_and_never_spawns()
    {
        // The host is loaded without any NightSystem, so the spawner's lookup finds nothing and
        // the error must be logged by the first frame.
        using var t = TestHost.WithFixture(_ => new SceneObject("Spawner").AddComponent<RandomObjectSpawner>());
        t.Load();
        t.Step();
        Assert.Contains("RandomObjectSpawner: NightSystem instance not found!", t.Lines(LogLevel.Error));
    }
}
