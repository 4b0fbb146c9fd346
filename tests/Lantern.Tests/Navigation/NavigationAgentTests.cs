/*
 * Drives a navigation agent through the fixture's house and checks what it reports and where it
 * ends up. The usual order is to create the agent, step the host once so that it binds to the
 * grid, set a destination and then run frames, which do the walking. Door carving, stopping,
 * warping and switching objects off are applied between frames to see which effects come at once
 * and which need a step.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Navigation;

public sealed class NavigationAgentTests : IDisposable
{
    private readonly NavFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Measures on the ground plane only, so a height difference between agent and target does not
    /// count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void An_agent_walks_to_its_destination_and_stops_within_its_stopping_distance()
    {
        var agent = _f.Agent(NavFixture.West);
        agent.StoppingDistance = 0.5f;
        _f.Host.Step();
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(NavFixture.East));
        Assert.False(agent.PathPending);
        // Read before another step, so the distance must come from a path planned inside
        // SetDestination.
        Assert.InRange(agent.RemainingDistance, 7f, 8.5f);   // correct in the same frame

        float topSpeed = 0f;
        for (int i = 0; i < 300; i++)
        {
            _f.Host.Step();
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
            Assert.True(_f.Grid.IsOnGrid(agent.Transform.Position), $"off the grid at {agent.Transform.Position}");
        }
        Assert.InRange(topSpeed, 3f, 3.51f);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance <= 0.5f + 0.01f);
        // The lower bound matters too: an agent that ignored its stopping distance and walked
        // right up to the target would fail here.
        Assert.InRange(Flat(agent.Transform.Position, NavFixture.East), 0.3f, 0.55f);
        Assert.Equal(0f, agent.Velocity.Length(), 3);
        // A dot product above 0.7 allows about 45 degrees either side of +X.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.7f, "it faces where it went");
    }

    [Fact]
    public void An_agent_walks_up_to_a_locked_door_and_re_plans_when_carving_changes()
    {
        var agent = _f.Agent(NavFixture.West);
        _f.Host.Step();
        agent.SetDestination(NavFixture.East);
        // The door closes after the destination was set and SetDestination is not called again, so
        // the agent itself has to notice the change, here and when the door reopens.
        _f.Door.Carving = true;
        _f.Host.Run(5f);
        Assert.Equal(NavigationPathStatus.Partial, agent.PathStatus);
        Assert.InRange(agent.Transform.Position.X, 4f, 5f);
        Assert.InRange(agent.Transform.Position.Z, 2.3f, 3.7f);

        _f.Door.Carving = false;
        _f.Host.Run(4f);
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        Assert.True(Flat(agent.Transform.Position, NavFixture.East) < 0.1f);
    }

    [Fact]
    public void A_stopped_agent_stays_put_and_resumes_its_path()
    {
        var agent = _f.Agent(NavFixture.West);
        _f.Host.Step();
        agent.SetDestination(NavFixture.East);
        _f.Host.Run(0.5f);
        agent.IsStopped = true;
        var at = agent.Transform.Position;
        _f.Host.Run(1f);
        // Exact equality is meant: a stopped agent may not even coast to a halt, since the
        // position was read straight after the flag was set.
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        _f.Host.Run(5f);
        Assert.True(Flat(agent.Transform.Position, NavFixture.East) < 0.1f);
    }

    [Fact]
    public void Acceleration_limits_how_fast_an_agent_gets_going()
    {
        var agent = _f.Agent(NavFixture.West);
        agent.Acceleration = 2f;
        _f.Host.Step();
        agent.SetDestination(NavFixture.East);
        _f.Host.Run(0.5f);
        // Half a second at 2 m/s² gives 1 m/s; the range leaves room for a frame more or less.
        Assert.InRange(agent.Velocity.Length(), 0.8f, 1.1f);
    }

    [Fact]
    public void Warp_places_the_agent_on_the_grid_and_refuses_points_far_from_it()
    {
        var agent = _f.Agent(NavFixture.West);
        _f.Host.Step();
        agent.SetDestination(NavFixture.East);
        // The point is half a metre above the floor, and the next line expects the agent at y = 0.
        // Warping also drops the path set just before.
        Assert.True(agent.Warp(new Vector3(8f, 0.5f, 1f)));
        Assert.Equal(new Vector3(8f, 0f, 1f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        // A refused warp has to leave the agent where it was, not move it part of the way.
        Assert.False(agent.Warp(new Vector3(30f, 0f, 30f)));
        Assert.Equal(new Vector3(8f, 0f, 1f), agent.Transform.Position);
    }

    [Fact]
    public void An_agent_on_a_switched_off_object_is_off_the_mesh_until_its_object_comes_on()
    {
        var agent = _f.Agent(new Vector3(2f, 0.3f, 2f));
        agent.SceneObject.SetActive(false);
        _f.Host.Step();
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(NavFixture.East));
        agent.SceneObject.SetActive(true);
        // No step comes between switching on and this check, so binding happens during activation
        // itself.
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);   // bound to the floor below it
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void An_agent_placed_far_from_every_grid_binds_once_it_is_moved_onto_one()
    {
        var agent = _f.Agent(new Vector3(40f, 0f, 40f));
        _f.Host.Step();
        Assert.False(agent.IsOnNavMesh);
        // Only the transform is written, with no Warp; the next step has to find the grid under
        // the new place.
        agent.Transform.Position = new Vector3(8f, 0f, 2f);
        _f.Host.Step();
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.CalculatePath(NavFixture.West, new NavigationPath()));
    }
}
