/*
 * Checks the tasks that complete once enough props tagged "Grab" lie inside a trigger box. Zone
 * builds the box and three toys, Carry teleports a toy, and running the clock lets the task notice
 * the move, count it and validate after a delay. Props can reach containedObjects through the
 * trigger or through PerformOverlapCheck, so several tests separate the two routes or check that
 * they agree. Positions matter: the unscaled box covers only 0.5 m to either side of the origin.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class ZoneTaskTests
{
    // A toy box zone at the origin (1 x 0.6 x 1 m) and three toys tagged "Grab" waiting 3 m away.
    private static ItemTaskFixture Zone(out List<SceneObject> toys, Vector3? zoneScale = null, bool putObjects = false)
    {
        var made = new List<SceneObject>();
        var f = new ItemTaskFixture(_ =>
        {
            var zone = new SceneObject("Toy Zone");
            zone.Transform.LocalScale = zoneScale ?? Vector3.One;
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.6f, 1f);
            box.IsTrigger = true;
            // Both task types share the ObjectZoneTask base and are held to the same behaviour;
            // only the log prefix differs between them.
            ObjectZoneTask item = putObjects ? zone.AddComponent<PutObjectPlaces>() : zone.AddComponent<PlaceToysTask>();
            item.debugMode = true;
            for (int i = 0; i < 3; i++) made.Add(Toy("Toy " + (i + 1), new Vector3(3f + i, 0.3f, 0f)));
            return new TaskBehaviour[] { item };
        });
        toys = made;
        return f;
    }

    private static SceneObject Toy(string name, Vector3 at)
    {
        var toy = new SceneObject(name) { Tag = "Grab" };
        toy.Transform.Position = at;
        toy.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = toy.AddComponent<Rigidbody>();
        // Kinematic, so a toy placed at a height of 0.2 stays there instead of falling out of the
        // zone.
        body.IsKinematic = true;
        return toy;
    }

    /// <summary>
    /// Only the position changes here. The task learns of it when time runs or a query is made, so
    /// a run or step has to follow before any check.
    /// </summary>
    private static void Carry(SceneObject toy, Vector3 to) => toy.Transform.Position = to;

    [Theory]
    [InlineData(false, "PlaceToysTask: ")]
    [InlineData(true, "PutObjectPlaces: ")]
    public void Three_props_carried_in_complete_the_task_after_the_validation(bool putObjects, string prefix)
    {
        using var f = Zone(out var toys, putObjects: putObjects);
        Carry(toys[0], new Vector3(0.2f, 0.2f, 0f));
        Carry(toys[1], new Vector3(-0.2f, 0.2f, 0f));
        f.T.Run(0.5f);
        Assert.Equal(2, f.Item<ObjectZoneTask>().containedObjects.Count);
        Assert.False(f.Done());

        Carry(toys[2], new Vector3(0f, 0.2f, 0.2f));
        // Long enough for the third toy to be counted, but shorter than the validation delay. The
        // further 0.5 s carries the task past it, so completion falls between 0.15 s and 0.65 s
        // after the toy arrives.
        f.T.Run(0.15f);
        Assert.True(f.T.Logged(prefix + "Added 'Toy 3'. Count: 3/3"));
        Assert.False(f.Done());
        f.T.Run(0.5f);
        Assert.True(f.Done());
        Assert.True(f.T.Logged(prefix + "Validation successful! Task Complete."));
        // The reset after completion clears the zone.
        Assert.All(toys, t => Assert.False(t.ActiveSelf));
    }

    [Fact]
    public void A_prop_taken_out_during_the_validation_fails_it_and_the_task_waits()
    {
        using var f = Zone(out var toys);
        // Puts the toys at x = -0.3, 0 and 0.3. Being 0.2 wide, they fit in the 1 m box with gaps
        // of 0.1 between them.
        for (int i = 0; i < 3; i++) Carry(toys[i], new Vector3(-0.3f + 0.3f * i, 0.2f, 0f));
        f.T.Run(0.15f);
        Carry(toys[0], new Vector3(3f, 0.3f, 0f));
        f.T.Run(0.6f);
        Assert.True(f.T.Logged("PlaceToysTask: Validation failed. Objects removed during delay."));
        Assert.False(f.Done());
        // Bringing the count back to three must start a fresh validation; a failed one may not
        // block the task for good.
        Carry(toys[0], new Vector3(0f, 0.2f, -0.3f));
        f.T.Run(1f);
        Assert.True(f.Done());
    }

    [Fact]
    public void Props_lying_in_the_zone_when_its_task_starts_are_cleared_and_one_placed_later_is_counted_by_the_query()
    {
        SceneObject? early = null;
        using var f = new ItemTaskFixture(_ =>
        {
            early = Toy("Early Toy", new Vector3(0f, 0.2f, 0f));
            var zone = new SceneObject("Toy Zone");
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.6f, 1f);
            box.IsTrigger = true;
            return new TaskBehaviour[] { zone.AddComponent<PlaceToysTask>() };
        });
        Assert.False(early!.ActiveSelf);   // the reset before the activation switched it off

        var item = f.Item<PlaceToysTask>();
        item.targetCount = 1;
        var late = Toy("Late Toy", new Vector3(0f, 0.2f, 0f));
        // Drops whatever has been recorded so far, so the late toy has to be picked up anew during
        // the run. With targetCount at 1 it is enough to finish alone.
        item.containedObjects.Clear();
        f.T.Run(1f);
        Assert.True(f.Done());
        Assert.False(late.ActiveSelf);
    }

    [Fact]
    public void The_query_of_a_scaled_zone_covers_its_scaled_volume()
    {
        // A scale of 4 widens the box to 2 m either side of the origin. The toy at 1.6 is then
        // inside, while the one at 2.6 has its near edge at 2.5 and stays out.
        using var f = Zone(out var toys, zoneScale: new Vector3(4f, 1f, 1f));
        var item = f.Item<PlaceToysTask>();
        item.OnTaskEntryActivationChanged(false);   // no trigger or timed check in the way
        Carry(toys[0], new Vector3(1.6f, 0.2f, 0f));   // inside 4 m of width, outside 1 m
        Carry(toys[1], new Vector3(2.6f, 0.2f, 0f));   // outside both
        f.T.Step();
        item.PerformOverlapCheck();
        Assert.Equal(new[] { toys[0] }, item.containedObjects);
    }

    [Fact]
    public void A_prop_with_several_colliders_counts_once_by_its_body()
    {
        using var f = Zone(out var toys);
        var item = f.Item<PlaceToysTask>();
        // The wheel has the same tag and its own collider but no body, so it belongs to the toy's
        // body. Counting by collider would list two entries for one prop.
        var wheel = new SceneObject("Wheel", toys[0].Transform) { Tag = "Grab" };
        wheel.Transform.LocalPosition = new Vector3(0.1f, 0f, 0f);
        wheel.AddComponent<SphereCollider>().Radius = 0.08f;
        Carry(toys[0], new Vector3(0f, 0.2f, 0f));
        f.T.Run(0.5f);
        Assert.Equal(new[] { toys[0] }, item.containedObjects);
        // The toy is already listed from the run before, so the query must not add it a second
        // time.
        item.PerformOverlapCheck();
        Assert.Equal(new[] { toys[0] }, item.containedObjects);
    }

    [Fact]
    public void An_inactive_zone_ignores_props()
    {
        using var f = Zone(out var toys);
        var item = f.Item<PlaceToysTask>();
        item.OnTaskEntryActivationChanged(false);
        for (int i = 0; i < 3; i++) Carry(toys[i], new Vector3(-0.3f + 0.3f * i, 0.2f, 0f));
        // Well beyond the 0.65 s within which an active zone finishes, so an empty list here is
        // not just a matter of waiting too briefly.
        f.T.Run(1f);
        Assert.Empty(item.containedObjects);
        Assert.False(f.Done());
    }
}
