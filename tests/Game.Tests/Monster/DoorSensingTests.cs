/*
 * Checks that a door sensor picks the nearest real door, acts on it, and drops it when it is out
 * of reach, destroyed or the sensor is switched off. Build lays out the same doors and sensor for
 * each test, which then moves transforms and runs the clock so that the sensor searches again. The
 * search result is held between polls, so a test that moves something must run some time before
 * asking again. The last test covers the simpler link, which is given its door by hand and needs
 * no search.
 */
using System.Numerics;
using HollowHours.Tests.House;
using Lantern;

namespace HollowHours.Tests;

/// <summary>An enemy's door sensor and the fixed door link, on door leaves made as the house makes them.</summary>
public sealed class DoorSensingTests
{
    /// <summary>
    /// Filled by Build while the fixture is being constructed, so a test may use them only after
    /// calling Fixture().
    /// </summary>
    private DoorSystemCallback _near = null!, _far = null!, _framed = null!;
    private DoorCheckerV2 _sensor = null!;

    // A sensor at the origin; a door 1.5 m off, one 2.5 m off, one 5 m off whose tagged collider is a child
    // frame, and a tagged collider with no door above it, the nearest of all.
    private DoorFixture Build(DoorFixture f)
    {
        // Seen from the origin, the stray collider lies about 0.71 m away, nearer than the door at
        // 1.5 m. A sensor that took the nearest tagged collider without looking for a door on it
        // or above it would therefore fail.
        _near = f.Door("Near Door", at: new Vector3(1.5f, 0f, 0f));
        _far = f.Door("Far Door", at: new Vector3(0f, 0f, 2.5f));
        var framedLeaf = new SceneObject("Framed Door");
        framedLeaf.Transform.Position = new Vector3(-5f, 0f, 0f);
        _framed = framedLeaf.AddComponent<DoorSystemCallback>();
        // The tag and collider sit on the child while the door component sits on the parent, so
        // the sensor has to climb from the collider to find the door. The frame's world position
        // is (-4.5, 0, 0), half a metre from the leaf's.
        var frame = new SceneObject("Frame", framedLeaf.Transform) { Tag = DoorSystemCallback.DoorTag };
        frame.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 0.2f);
        var stray = new SceneObject("Stray Door Tag") { Tag = DoorSystemCallback.DoorTag };
        stray.Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        stray.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        _sensor = new SceneObject("Sensor").AddComponent<DoorCheckerV2>();
        _sensor.debugMode = true;
        return f;
    }

    /// <summary>
    /// At 20 frames a second, the 0.4 s that tests run after a move is 8 frames, enough for a new
    /// poll.
    /// </summary>
    private DoorFixture Fixture() => new(f => Build(f), frameTime: 1f / 20f);

    [Fact]
    public void The_sensor_keeps_the_nearest_door_and_finds_one_through_its_child_collider()
    {
        using var f = Fixture();
        Assert.Same(_near, _sensor.GetNearestDoor());
        Assert.Equal(1.5f, _sensor.GetNearestDoorDistance(), 3);
        Assert.Contains("[DoorCheckerV2 'Sensor']: Nearest door: 'Near Door' at 1.5m — State: Closed", f.T.Lines(LogLevel.Info));

        // Both other doors go far away and the sensor moves to x = -3. The frame at -4.5 is then
        // 1.5 m off and its leaf at -5 is 2 m off, so the expected 1.5 shows which of the two is
        // measured.
        _near.Transform.Position = new Vector3(9f, 0f, 0f);
        _far.Transform.Position = new Vector3(9f, 0f, 2f);
        _sensor.Transform.Position = new Vector3(-3f, 0f, 0f);
        f.T.Run(0.4f);
        Assert.Same(_framed, _sensor.GetNearestDoor());
        Assert.Equal(1.5f, _sensor.GetNearestDoorDistance(), 3);   // to the frame's own position

        // Twenty metres up, no door is in range. The distance then reads as float.MaxValue, so a
        // caller's "closer than" check fails without a special case.
        _sensor.Transform.Position = new Vector3(0f, 20f, 0f);
        f.T.Run(0.4f);
        Assert.False(_sensor.HasDoorInRange());
        Assert.Equal(DoorChecker.NoDoor, _sensor.GetNearestDoorState());
        Assert.Equal(float.MaxValue, _sensor.GetNearestDoorDistance());
    }

    /// <summary>
    /// A lock outranks an open leaf: the last row is both open and locked, yet reads Locked and is
    /// refused. An already open door counts as success, though nothing is opened.
    /// </summary>
    [Theory]
    [InlineData(false, false, DoorChecker.Closed, true, "Opening door 'Near Door'.")]
    [InlineData(false, true, DoorChecker.Open, true, "Door 'Near Door' is already open.")]
    [InlineData(true, false, DoorChecker.Locked, false, "Cannot open door 'Near Door' — it is locked.")]
    [InlineData(true, true, DoorChecker.Locked, false, "Cannot open door 'Near Door' — it is locked.")]
    public void The_sensor_opens_an_unlocked_door_and_refuses_a_locked_one_open_or_not(bool locked, bool open, int state, bool opens, string line)
    {
        using var f = Fixture();
        // Opening comes before locking so that the last row gets a door in both states.
        if (open) _near.OpenDoor();
        if (locked) _near.Lock();
        // Counted after the setup, so that the setup's own opening is not taken for the sensor's.
        int opened = f.Journal.Count(j => j == "Near Door:Open");
        // No frame has run since the door changed, so the state must come from the door itself at
        // the time of the call, not from the last poll.
        Assert.Equal(state, _sensor.GetNearestDoorState());
        Assert.Equal(DoorChecker.StateName(state), state switch { 0 => "Closed", 1 => "Open", _ => "Locked" });
        Assert.Equal(opens, _sensor.TryOpenNearestDoor());
        Assert.Contains("[DoorCheckerV2 'Sensor']: " + line, f.T.Lines(LogLevel.Info));
        // Only a closed, unlocked door adds an Open entry; the already open one returns true with
        // the count unchanged.
        Assert.Equal(!open && opens ? opened + 1 : opened, f.Journal.Count(j => j == "Near Door:Open"));
        Assert.Equal(open || opens, _near.isOpen);
    }

    [Fact]
    public void Without_a_door_nothing_opens_or_breaks_and_with_one_the_sensor_breaks_it()
    {
        using var f = Fixture();
        Assert.True(_sensor.TryBreakNearestDoor());
        Assert.True(_near.isBroken);
        Assert.Contains("[DoorCheckerV2 'Sensor']: Breaking door 'Near Door'!", f.T.Lines(LogLevel.Info));

        _sensor.Transform.Position = new Vector3(0f, 20f, 0f);
        f.T.Run(0.4f);
        Assert.False(_sensor.TryOpenNearestDoor());
        Assert.False(_sensor.TryBreakNearestDoor());
        Assert.Contains("[DoorCheckerV2 'Sensor']: TryOpenNearestDoor: No door found.", f.T.Lines(LogLevel.Info));
        Assert.Contains("[DoorCheckerV2 'Sensor']: TryBreakNearestDoor: No door found.", f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void While_time_stands_still_the_answer_is_not_refreshed_and_a_destroyed_door_reads_as_none()
    {
        using var f = Fixture();
        // Polling follows scaled time: a second of frames at scale 0 leaves the old answer,
        // although the near door is now 9 m away.
        f.T.Time.TimeScale = 0f;
        _near.Transform.Position = new Vector3(9f, 0f, 0f);
        f.T.Run(1f);
        Assert.Same(_near, _sensor.GetNearestDoor());
        f.T.Time.TimeScale = 1f;
        f.T.Run(0.4f);
        Assert.Same(_far, _sensor.GetNearestDoor());

        // Nothing runs between the destruction and the checks, so the getters themselves must
        // notice that the held door is gone.
        EngineObject.DestroyImmediate(_far.SceneObject);
        Assert.False(_sensor.HasDoorInRange());
        Assert.Null(_sensor.GetNearestDoor());
        Assert.Equal(DoorChecker.NoDoor, _sensor.GetNearestDoorState());
    }

    [Fact]
    public void A_sensor_switched_off_forgets_its_door_and_polls_again_as_soon_as_it_is_back()
    {
        using var f = Fixture();
        var enemy = new SceneObject("Enemy");
        _sensor.Transform.Parent = enemy.Transform;
        Assert.Same(_near, _sensor.GetNearestDoor());

        // Switching off the parent must clear the held door at once, or the enemy could wake still
        // holding a door from its old place.
        enemy.SetActive(false);   // the director puts the enemy away
        Assert.False(_sensor.HasDoorInRange());
        // From here the far door is 0.3 m away and the near one about 2.7 m. A single step after
        // waking must find it, without waiting out a poll interval.
        _sensor.Transform.Position = new Vector3(0f, 0f, 2.2f);
        enemy.SetActive(true);    // and wakes it by another door
        f.T.Step();
        Assert.Same(_far, _sensor.GetNearestDoor());

        _sensor.Transform.Position = Vector3.Zero;
        f.T.Run(0.4f);
        Assert.Same(_near, _sensor.GetNearestDoor());   // still polling

        _sensor.Enabled = false;
        Assert.False(_sensor.HasDoorInRange());
        _sensor.Transform.Position = new Vector3(0f, 0f, 2.2f);
        f.T.Run(1f);
        Assert.False(_sensor.HasDoorInRange());          // a disabled sensor does not search
        _sensor.Enabled = true;
        f.T.Step();
        Assert.Same(_far, _sensor.GetNearestDoor());
    }

    [Fact]
    public void Polling_allocates_nothing()
    {
        using var f = Fixture();
        // Debug lines are built as strings, which would count as allocations; the second of
        // running beforehand lets first-time work finish before measuring.
        _sensor.debugMode = false;
        f.T.Run(1f);
        Assert.Equal(0, Allocations.SteadyState(() => f.T.Run(2f)));
    }

    [Fact]
    public void The_fixed_link_reports_its_door_state_and_an_error_without_a_door()
    {
        using var f = Fixture();
        var link = new SceneObject("Link").AddComponent<DoorChecker>();
        Assert.Equal(DoorChecker.NoDoor, link.CheckDoorState());
        Assert.Contains("DoorChecker: No linked DoorSystemCallback!", f.T.Lines(LogLevel.Error));
        // The door is linked after a failed check and the next call already uses it, so the link
        // keeps no earlier result.
        link.linkedDoor = _near;
        Assert.Equal(DoorChecker.Closed, link.CheckDoorState());
        _near.OpenDoor();
        Assert.Equal(DoorChecker.Open, link.CheckDoorState());
        _near.Lock();
        Assert.Equal(DoorChecker.Locked, link.CheckDoorState());
    }
}
