/*
 * Checks HandleSocketPoint, which repairs a broken door with a held handle and locks a closed one.
 * Rig builds a door with its socket and two indicators and collects the socket's events by name.
 * The theory puts the door into a state, uses the socket once and compares events, door, style,
 * hand and indicators with one table row. The other tests follow the socket through door changes
 * made directly on the door, and use it with no door linked.
 */
using Lantern;

namespace HollowHours.Tests.House;

public sealed class HandleSocketTests
{
    /// <summary>
    /// Owns the DoorFixture and disposes it. Event names are collected in the order raised, so a
    /// row can compare them as one joined string.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public DoorFixture F = null!;
        public DoorSystemCallback Door = null!;
        public HandleSocketPoint Socket = null!;
        public SceneObject Broken = null!, Lockable = null!;
        public readonly List<string> Events = new();

        public Rig()
        {
            // The callback runs while DoorFixture is being constructed, before F is assigned, so
            // it has to build through its parameter x. Door and Socket are set by the time the
            // listeners are added below.
            F = new DoorFixture(x =>
            {
                Door = x.Door("Front Door");
                var frame = new SceneObject("Front Door Socket");
                frame.AddComponent<BoxCollider>();
                frame.AddComponent<InteractableCursorInfo>();
                Broken = new SceneObject("Broken Indicator", frame.Transform);
                Lockable = new SceneObject("Lock Indicator", frame.Transform);
                Socket = frame.AddComponent<HandleSocketPoint>();
                Socket.linkedDoor = Door;
                Socket.brokenIndicator = Broken;
                Socket.lockIndicator = Lockable;
            });
            Socket.onHandlePlaced.AddListener(() => Events.Add("HandlePlaced"));
            Socket.onDoorLocked.AddListener(() => Events.Add("DoorLocked"));
            Socket.onRepairFailed.AddListener(() => Events.Add("RepairFailed"));
        }

        public string Style => Socket.GetComponent<InteractableCursorInfo>()!.CursorTypeName;
        public void Dispose() => F.Dispose();
    }

    // Door state, held item (null: empty hand); then what the use does: the socket's events, the door's
    // state after it (tokens present are true), the socket's style, and whether the hand is left empty.
    public static TheoryData<string, string?, string, string, string, bool> Uses => new()
    {
        { "broken", "DoorHandle", "HandlePlaced", "open", "Interact", true },
        { "broken", "StorageKey", "RepairFailed", "open broken", "Broken", false },
        { "broken", null, "RepairFailed", "open broken", "Broken", true },
        { "closed", null, "DoorLocked", "locked", "Locked", true },
        { "closed", "DoorHandle", "DoorLocked", "locked", "Locked", false },
        { "open", null, "", "open", "Interact", true },
        { "locked", null, "", "locked", "Locked", true },
    };

    /// <summary>
    /// For example, the row "broken" with "StorageKey" breaks the door, uses the socket and expects
    /// only RepairFailed: the door stays open and broken, and the key stays in the hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uses))]
    public void Using_the_socket_repairs_a_broken_door_with_a_handle_and_locks_a_closed_one(string door, string? held, string events, string state, string style, bool handEmpty)
    {
        using var rig = new Rig();
        // "closed" has no case because a newly built door is already closed.
        switch (door)
        {
            case "broken": rig.Door.BreakDoor(); break;
            case "open": rig.Door.OpenDoor(); break;
            case "locked": rig.Door.Lock(); break;
        }
        // Lets the movement begun by the setup come to rest before the socket is used.
        rig.F.Run(2.5f);
        var item = rig.F.Hold(held);
        // Read after the setup, since breaking, opening or locking the door may itself have
        // changed the carving.
        bool carvingBefore = rig.Door.navObs!.Carving;
        // Discards what the setup left recorded, so that the later Take returns only what the
        // socket's use caused.
        rig.F.Take();

        // Sent by name rather than called directly, so renaming or hiding the Interaction method
        // fails here.
        rig.Socket.SceneObject.SendMessage("Interaction");
        rig.F.Step();

        var tokens = state.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(events, string.Join(" ", rig.Events));
        Assert.Equal(tokens.Contains("open"), rig.Door.isOpen);
        Assert.Equal(tokens.Contains("broken"), rig.Door.isBroken);
        Assert.Equal(tokens.Contains("locked"), rig.Door.locked);
        Assert.Equal(style, rig.Style);
        Assert.Equal(handEmpty, rig.F.Hand.CurrentItem == null);
        Assert.Equal(rig.Door.isBroken, rig.Broken.ActiveSelf);
        // Each row ends with the door open, broken or locked, so the lock indicator is expected
        // off in all of them. Its lit state is covered by the next test.
        Assert.Equal(!rig.Door.isBroken && !rig.Door.locked && !rig.Door.isOpen, rig.Lockable.ActiveSelf);
        // The socket's lock leaves the carving alone; the door's own lock would switch it on.
        Assert.Equal(carvingBefore, rig.Door.navObs.Carving);
        if (events == "HandlePlaced")
        {
            // The local variable still holds its reference, so this can be true only through the
            // engine's own == for destroyed objects. Assert.Null would look at the bare reference
            // and fail.
            Assert.True(item == null, "the used handle is destroyed");
            Assert.True(rig.Door.doorHandleObject!.ActiveSelf);
            Assert.Equal("Repaired", rig.F.Take());
        }
        if (events == "DoorLocked") Assert.Equal("Lock", rig.F.Take());
    }

    /// <summary>
    /// The style and indicators are read straight after each door call with no frame run, so the
    /// socket must update within the call. The runs in between only let one move finish before the
    /// next starts.
    /// </summary>
    [Fact]
    public void The_indicators_and_style_follow_the_door_through_its_life_and_its_reset()
    {
        using var rig = new Rig();
        Assert.Equal("Unlock", rig.Style);
        Assert.True(rig.Lockable.ActiveSelf);
        Assert.False(rig.Broken.ActiveSelf);

        rig.Door.OpenDoor();
        Assert.Equal("Interact", rig.Style);
        Assert.False(rig.Lockable.ActiveSelf);
        rig.F.Run(2.5f);
        rig.Door.CloseDoor();
        Assert.Equal("Unlock", rig.Style);
        Assert.True(rig.Lockable.ActiveSelf);
        rig.F.Run(2.5f);

        rig.Door.BreakDoor();
        Assert.Equal("Broken", rig.Style);
        Assert.True(rig.Broken.ActiveSelf);
        rig.F.Run(2.5f);
        // The night reset raises none of the door's state events; the socket still follows it.
        rig.Door.ResetDoor();
        Assert.Equal("Unlock", rig.Style);
        Assert.False(rig.Broken.ActiveSelf);
        Assert.True(rig.Lockable.ActiveSelf);
    }

    [Fact]
    public void A_socket_without_a_door_logs_an_error_and_does_nothing()
    {
        using var rig = new Rig();
        // Unlinked after the rig is built, so the socket has already been set up with a door and
        // must check for null at each use.
        rig.Socket.linkedDoor = null;
        rig.Socket.Interaction();
        Assert.True(rig.F.T.Logged("[HandleSocketPoint 'Front Door Socket']: linkedDoor is not assigned!"));
        Assert.False(rig.Socket.TryRepairDoor());
        Assert.False(rig.Socket.TryLockDoor());
    }
}
