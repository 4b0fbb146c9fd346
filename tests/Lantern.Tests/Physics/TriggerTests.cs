/*
 * Trigger messages are checked by recording them and reading the record back. Volume builds a
 * static trigger box with a ContactProbe, whose Journal lists entries such as "Enter Ball", "Stay
 * Ball" and "Exit Ball", named after the other collider's object. Tests place something inside or
 * send it through, let time run, then check the counts and the first or last entries. Since static
 * pairs do not report, objects meant to be noticed carry a Rigidbody or are a character
 * controller.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Gives back the trigger collider together with its probe. No Rigidbody is added, so the
    /// volume counts as static and relies on the other side being able to move.
    /// </summary>
    private static (BoxCollider Volume, ContactProbe Probe) Volume(Vector3 center, Vector3 size)
    {
        var v = PhysicsScene.Box("Volume", center, size);
        v.IsTrigger = true;
        return (v, v.SceneObject.AddComponent<ContactProbe>());
    }

    [Fact]
    public void A_falling_body_enters_stays_in_and_exits_a_trigger_and_both_sides_hear_it()
    {
        using var s = new PhysicsScene();
        // The volume covers y from 4.5 to 5.5. The ball starts above it at 7, and with no floor in
        // the scene it falls right through, so one pass yields both an enter and an exit.
        var (_, probe) = Volume(new Vector3(0, 5, 0), new Vector3(2, 1, 2));
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 7, 0), 0.2f);
        PhysicsScene.Body(ball);
        var ballProbe = ball.SceneObject.AddComponent<ContactProbe>();

        s.Seconds(2f);
        Assert.Equal("Enter Ball", probe.Journal[0]);
        Assert.Equal("Exit Ball", probe.Journal[^1]);
        Assert.True(probe.Count("Stay Ball") > 2);
        Assert.Equal(1, probe.Count("Enter Ball"));
        Assert.Equal(1, probe.Count("Exit Ball"));
        // Stay entries are dropped because their number depends on how many steps the ball spends
        // inside. What remains must be one enter followed by one exit.
        Assert.Equal(new[] { "Enter Volume", "Exit Volume" }, ballProbe.Journal.Where(e => !e.StartsWith("Stay")).ToArray());
    }

    [Fact]
    public void Static_colliders_inside_a_static_trigger_never_report()
    {
        using var s = new PhysicsScene();
        var (_, probe) = Volume(Vector3.Zero, new Vector3(4, 4, 4));
        // The table lies wholly inside the volume, but neither has a body, so the overlap alone
        // must not produce a message.
        PhysicsScene.Box("Table", Vector3.Zero, Vector3.One);
        s.Seconds(0.5f);
        Assert.Empty(probe.Journal);
    }

    [Fact]
    public void The_character_controller_is_the_other_collider_when_it_walks_through_a_trigger()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var (_, probe) = Volume(new Vector3(0, 1, 3), new Vector3(2, 2, 1));
        var cc = PhysicsScene.Controller(new Vector3(0, 0.1f, 0));
        var seen = new List<string>();
        // The probe's own list is replaced with the local one right after creation, so the test
        // can read what was logged without keeping the component.
        cc.SceneObject.AddComponent<TagProbe>().Seen = seen;

        for (int i = 0; i < 120; i++)
        {
            // 120 moves of 0.05 cover 6 m in z, past the volume's span of 2.5 to 3.5. The downward
            // part keeps the controller pressed to the floor.
            cc.Move(new Vector3(0, -0.05f, 0.05f));
            s.Frames(1);
        }
        Assert.Equal("Enter Player", probe.Journal[0]);
        Assert.Equal("Exit Player", probe.Journal[^1]);
        Assert.Contains("Player", seen);
    }

    /// <summary>
    /// Logs the tag of its own object, not that of the collider passed in, so finding "Player"
    /// shows that the message reached the controller's side.
    /// </summary>
    private sealed class TagProbe : Behaviour
    {
        public List<string> Seen = new();
        protected override void OnTriggerEnter(Collider other) => Seen.Add(Tag);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("controller off")]
    public void A_collider_that_leaves_the_world_inside_a_trigger_exits_it(string how)
    {
        using var s = new PhysicsScene();
        var (_, probe) = Volume(new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        Collider inside;
        if (how == "controller off") inside = PhysicsScene.Controller(Vector3.Zero);
        else
        {
            inside = PhysicsScene.Box("Crate", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
            // A kinematic body makes the crate able to trigger, which a static one could not, and
            // keeps it from falling out of the volume.
            PhysicsScene.Body(inside).IsKinematic = true;
        }
        s.Seconds(0.2f);
        Assert.Equal(1, probe.Count($"Enter {inside.Name}"));

        switch (how)
        {
            case "deactivate": inside.SceneObject.SetActive(false); break;
            case "disable": inside.Enabled = false; break;
            // Destroy need not act at once, so the exit is looked for only after more time has
            // run. The name is still read from the destroyed collider below.
            case "destroy": EngineObject.Destroy(inside.SceneObject); break;
            case "controller off": inside.Enabled = false; break;
        }
        s.Seconds(0.2f);
        Assert.Equal(1, probe.Count($"Exit {inside.Name}"));
        // Being last in the journal matters too: a Stay logged after the exit would mean the pair
        // was still being tracked.
        Assert.Equal($"Exit {inside.Name}", probe.Journal[^1]);
    }

    [Fact]
    public void Switching_a_collider_back_on_inside_a_trigger_enters_again()
    {
        using var s = new PhysicsScene();
        var (_, probe) = Volume(Vector3.Zero, new Vector3(4, 4, 4));
        var crate = PhysicsScene.Box("Crate", Vector3.Zero, Vector3.One);
        PhysicsScene.Body(crate).IsKinematic = true;
        s.Seconds(0.1f);
        crate.SceneObject.SetActive(false);
        s.Seconds(0.1f);
        crate.SceneObject.SetActive(true);
        s.Seconds(0.1f);
        // Two enters but one exit, because the crate is still inside after it is switched back on.
        Assert.Equal(2, probe.Count("Enter Crate"));
        Assert.Equal(1, probe.Count("Exit Crate"));
    }

    [Fact]
    public void Ignored_layers_do_not_trigger()
    {
        using var s = new PhysicsScene();
        var (volume, probe) = Volume(Vector3.Zero, new Vector3(4, 4, 4));
        volume.SceneObject.Layer = 12;
        var crate = PhysicsScene.Box("Crate", Vector3.Zero, Vector3.One);
        PhysicsScene.Body(crate).IsKinematic = true;
        // The rule is in place before any time runs, so the overlap that already exists must not
        // log even one enter.
        Lantern.Physics.IgnoreLayerCollision(12, 0);
        s.Seconds(0.2f);
        Assert.Empty(probe.Journal);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_rigid_body_reports_to_the_body_object_too()
    {
        using var s = new PhysicsScene();
        var root = new SceneObject("Carrier");
        // The body is on the root and the trigger on its child. Being kinematic, it lets the
        // sensor report a static wall without falling away from it.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var rootProbe = root.AddComponent<ContactProbe>();
        var sensor = new SceneObject("Sensor", root.Transform);
        var sphere = sensor.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        var sensorProbe = sensor.AddComponent<ContactProbe>();
        var wall = PhysicsScene.Box("Wall", Vector3.Zero, Vector3.One);
        s.Seconds(0.1f);
        Assert.Equal(1, sensorProbe.Count("Enter Wall"));
        Assert.Equal(1, rootProbe.Count("Enter Wall"));

        // The exits are checked with no time advanced, so disabling the collider must notify both
        // objects immediately.
        sphere.Enabled = false;
        Assert.Equal(1, sensorProbe.Count("Exit Wall"));
        Assert.Equal(1, rootProbe.Count("Exit Wall"));
        Assert.False(wall.IsTrigger);
    }
}
