/*
 * Checks what a LineOfSightSensor reports in a small physics scene. The constructor builds a
 * player with the sensor on an eye above its centre; the tests place objects with Thing, step the
 * host and ask the sensor. Two kinds of answer are compared: Detected, the list made at a pulse
 * and filtered by tags, and IsDetected, which judges one object when asked. The cases cover range,
 * cone, blocking walls, layers, tags, partial cover, pulse timing and allocation.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Sensors;

/// <summary>
/// xUnit makes a new instance for each test case, so each case gets its own host, scene and sensor,
/// and Dispose ends the host afterwards.
/// </summary>
public sealed class LineOfSightSensorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Filled in by the scene's builder, not by the constructor itself, so it is null until the
    /// scene has been loaded.
    /// </summary>
    private LineOfSightSensor _sensor = null!;

    public LineOfSightSensorTests()
    {
        _host.Scenes.Register("Sight", _ =>
        {
            var player = new SceneObject("Player");
            var body = player.AddComponent<CapsuleCollider>();
            body.Height = 1.8f;
            body.Radius = 0.4f;
            var eye = new SceneObject("Eye", player.Transform);
            // The eye sits at a height of 0.6, which is why the tests place their objects at y =
            // 0.6: they are level with it, and only distance and sideways angle count.
            eye.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            _sensor = eye.AddComponent<LineOfSightSensor>();
            _sensor.ViewAngle = 90f;
            _sensor.Range = 10f;
        });
        _host.Scenes.Load("Sight");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a cube with the given edge length and a collider. The tests step the host after
    /// placing one, before they read the sensor.
    /// </summary>
    private static SceneObject Thing(string name, Vector3 at, int layer = 0, float size = 0.5f)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        return o;
    }

    /// <summary>
    /// The sensor looks along +Z with 45 degrees to either side. At (6, 5) the centre is 7.8 away,
    /// well within the range, so only the angle rules it out; even the cube's nearest corner, at
    /// (5.75, 5.25), lies about 48 degrees aside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 5f, true)]      // straight ahead
    [InlineData(0f, 0.6f, 9.5f, true)]    // near the end of the range
    [InlineData(0f, 0.6f, 11f, false)]    // beyond it
    [InlineData(4f, 0.6f, 5f, true)]      // 39 degrees aside: inside the 45-degree half angle
    [InlineData(6f, 0.6f, 5f, false)]     // 50 degrees aside
    [InlineData(0f, 0.6f, -3f, false)]    // behind
    public void An_object_is_seen_within_the_range_and_the_view_cone(float x, float y, float z, bool seen)
    {
        var target = Thing("Target", new Vector3(x, y, z));
        _host.Step();
        Assert.Equal(seen, _sensor.IsDetected(target));
        Assert.Equal(seen, _sensor.Detected.Contains(target));
    }

    [Fact]
    public void A_wall_on_a_blocking_layer_hides_what_lies_behind_it_and_other_layers_do_not()
    {
        var target = Thing("Target", new Vector3(0, 0.6f, 6f));
        // The wall's near face is at z = 2 and reaches 1 unit to each side, far more than is
        // needed to cover the half-unit target behind it.
        var wall = Thing("Wall", new Vector3(0, 0.6f, 3f), size: 2f);
        _host.Step();
        Assert.False(_sensor.IsDetected(target));
        Assert.True(_sensor.IsDetected(wall));

        wall.Layer = Layers.NameToLayer("Ignore Raycast");
        _host.Step();
        Assert.True(_sensor.IsDetected(target));
    }

    [Fact]
    public void The_list_holds_only_objects_on_the_detection_layers_and_never_the_sensor_own_body()
    {
        int water = Layers.NameToLayer("Water");
        // DetectionLayers is a bit mask, so the layer number has to be shifted into place; the
        // bare number would select other layers.
        _sensor.DetectionLayers = 1 << water;
        var figure = Thing("Figure", new Vector3(0, 0.6f, 4f), water);
        Thing("Crate", new Vector3(1f, 0.6f, 4f));
        _host.Step();
        Assert.Equal(new[] { figure }, _sensor.Detected);

        _sensor.DetectionLayers = Lantern.Physics.AllLayers;
        // A full circle takes the cone out of the question, so the player's own capsule around the
        // eye is missing from the list because it is left out, not because of the angle. The two
        // that remain are the figure and the crate.
        _sensor.ViewAngle = 360f;
        _host.Step();
        Assert.DoesNotContain(_sensor.Detected, o => o.Name == "Player");
        Assert.Equal(2, _sensor.Detected.Count);
    }

    [Fact]
    public void An_object_without_a_collider_is_judged_at_its_position_and_a_hidden_one_is_never_seen()
    {
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(0, 0.6f, 2f);
        _host.Step();
        Assert.True(_sensor.IsDetected(marker));
        // No step follows: IsDetected looks at the object's present state, so hiding it takes
        // effect at once.
        marker.SetActive(false);
        Assert.False(_sensor.IsDetected(marker));
        Assert.False(_sensor.IsDetected(null));
    }

    [Fact]
    public void A_switched_off_sensor_sees_nothing()
    {
        var target = Thing("Target", new Vector3(0, 0.6f, 4f));
        _host.Step();
        // Shows that the sensor did see the target first; otherwise the empty list below would
        // prove nothing about the switch.
        Assert.True(_sensor.WasDetected(target));
        _sensor.Enabled = false;
        _host.Step();
        Assert.Empty(_sensor.Detected);
        Assert.False(_sensor.IsDetected(target));
    }

    [Theory]
    [InlineData(0f, true)]      // any ray at all
    [InlineData(0.3f, true)]
    [InlineData(0.9f, false)]   // most of it hides behind the post
    public void A_half_hidden_target_is_seen_by_the_share_of_its_rays_that_reach_it(float threshold, bool seen)
    {
        _sensor.RaysPerTarget = 15;
        _sensor.VisibilityThreshold = threshold;
        var target = Thing("Target", new Vector3(0, 0.6f, 6f), size: 1f);
        var post = new SceneObject("Post");
        // The post spans x = -0.6 to -0.1 at z = 3. Seen from the eye, its right edge falls at
        // about x = -0.18 on the target's near face at z = 5.5, so the left part of the target is
        // covered and the rest stays open.
        post.Transform.Position = new Vector3(-0.35f, 0.6f, 3f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 0.2f);
        _host.Step();
        float v = _sensor.GetVisibility(target);
        // The share must be truly partial, or the thresholds would be compared with a plain 0 or 1
        // and the middle row would test nothing.
        Assert.InRange(v, 0.2f, 0.8f);
        Assert.Equal(seen, _sensor.IsDetected(target));
        Assert.Equal(seen, _sensor.Detected.Contains(target));

        _sensor.RaysPerTarget = 1;   // one ray: all or nothing
        float one = _sensor.GetVisibility(target);
        Assert.True(one == 0f || one == 1f);
    }

    [Fact]
    public void Only_objects_tagged_for_detection_are_listed_a_child_counting_by_its_parent_tag()
    {
        _sensor.DetectionTags.Add("Monster");
        var monster = new SceneObject("Monster") { Tag = "Monster" };
        monster.Transform.Position = new Vector3(0, 0.6f, 4f);
        var arm = Thing("Arm", new Vector3(0.3f, 0.6f, 4f));
        // The arm has no Monster tag of its own and qualifies through its parent. The parent has
        // the tag but no collider, and only the arm is listed.
        arm.Transform.SetParent(monster.Transform);
        var crate = Thing("Crate", new Vector3(-1f, 0.6f, 4f));
        _host.Step();
        Assert.Equal(new[] { arm }, _sensor.Detected);
        Assert.True(_sensor.IsDetected(crate));   // asked about directly, tags do not matter
    }

    [Fact]
    public void With_a_pulse_interval_the_list_changes_only_at_each_pulse()
    {
        _sensor.PulseInterval = 0.5f;
        // Lets a pulse go by while the scene is still empty. The target then appears between two
        // pulses, and the single step after it is too short to reach the next one.
        _host.Run(0.6f);
        var target = Thing("Target", new Vector3(0, 0.6f, 4f));
        _host.Step();
        Assert.Empty(_sensor.Detected);
        Assert.True(_sensor.IsDetected(target));
        // A run as long as the interval contains a pulse wherever the last one fell.
        _host.Run(0.5f);
        Assert.Contains(target, _sensor.Detected);
    }

    [Fact]
    public void A_pulse_over_several_targets_with_many_rays_allocates_nothing()
    {
        _sensor.RaysPerTarget = 9;
        // The cubes keep their default tag, so this entry lets them through while still putting
        // the tag check into the measured work.
        _sensor.DetectionTags.Add("Untagged");
        for (int i = 0; i < 5; i++) Thing("Target " + i, new Vector3(i - 2f, 0.6f, 5f));
        var into = new List<SceneObject>();
        // A warm-up: the sensor's pulses and the first filling of the list happen before the count
        // starts, so one-time allocations are not charged to the loop.
        _host.Run(0.2f);
        _sensor.GetDetections(into);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { _sensor.Pulse(); _sensor.GetDetections(into); }
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still 5 after 21 fillings, so GetDetections replaces the list's contents and does not
        // append to them.
        Assert.Equal(5, into.Count);
    }
}
