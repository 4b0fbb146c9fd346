/*
 * Pins down how DoorSystemCallback behaves: its events, flags, pose, cursor, obstacle carving and
 * collider, for single, twin and sliding doors. Apart from the night test at the end, the tests
 * build doors through DoorFixture, call the door directly and let frames run before checking.
 * Where events are compared, Take is called first to drop those of the set-up. Times are chosen
 * around two lengths: a move takes about two seconds, and the carving change that follows it comes
 * after one and a half.
 */
using System.Numerics;
using Lantern;
using static HollowHours.DoorSystemCallback;

namespace HollowHours.Tests.House;

public sealed class DoorTests
{
    /// <summary>
    /// The key code of the test door except in keyless rows; an item coded "Spare" must not match
    /// it.
    /// </summary>
    private const string Key = "StorageKey";

    // Start state, action, held item code (null: empty hand), the door events raised, the state after the
    // moves have settled (tokens present are true), the crosshair style, and a line the door logs.
    public static TheoryData<string, string, string?, string, string, string, string?> StateTable => new()
    {
        { "closed", "open", null, "Open OpenComplete", "open carve", "DoorOpen", null },
        { "open", "close", null, "Close CloseComplete", "", "DoorClose", null },
        { "closed", "lock", null, "Lock", "locked carve", "DoorLocked", null },
        { "locked", "unlock", null, "Unlock", "", "DoorClose", null },
        { "locked", "open", null, "", "locked carve", "DoorLocked", "Locked" },
        { "locked", "close", null, "Close CloseComplete", "locked carve", "DoorLocked", null },
        { "closed", "break", null, "Broken Open OpenComplete", "open broken carve", "Broken", "[DoorSystemCallback 'Door']: DOOR BROKEN!" },
        { "locked", "break", null, "Broken Open OpenComplete", "open broken carve", "Broken", null },
        { "broken", "break", null, "", "open broken carve", "Broken", "[DoorSystemCallback 'Door']: Door is already broken." },
        { "broken", "lock", null, "Lock", "open locked broken carve", "Broken", null },
        { "broken", "close", null, "Close CloseComplete", "broken", "Broken", null },
        { "broken", "repair", null, "Repaired", "open carve", "DoorOpen", "[DoorSystemCallback 'Door']: Door repaired!" },
        { "closed", "repair", null, "", "", "DoorClose", "[DoorSystemCallback 'Door']: Door is not broken." },
        { "closed", "shake", null, "", "", "DoorClose", null },
        { "broken", "reset", null, "Reset", "", "DoorClose", null },
        { "open", "reset", null, "Reset", "", "DoorClose", null },
        { "locked open", "reset", null, "Reset", "locked carve", "DoorLocked", null },
        { "closed", "interact", null, "Open OpenComplete", "open carve", "DoorOpen", null },
        { "open", "interact", null, "Close CloseComplete", "", "DoorClose", null },
        { "locked", "interact", Key, "Unlock Open OpenComplete", "open carve", "DoorOpen", null },
        { "locked", "interact", "Spare", "", "locked carve", "DoorLocked", "Locked" },
        { "locked", "interact", null, "", "locked carve", "DoorLocked", "Locked" },
        // A door without a key is never unlocked, not even by an item whose code is empty too.
        { "locked keyless", "interact", "", "", "locked carve", "DoorLocked", "Locked" },
        // Only a locked door is unlocked: an unlocked one is not sent a second, spurious unlock.
        { "open", "interact", Key, "Close CloseComplete", "", "DoorClose", null },
    };

    /// <summary>
    /// Example: "locked", "interact" with the matching key. The set-up's Lock event is dropped, the
    /// interaction raises Unlock and Open at once and OpenComplete when the move ends, and the door
    /// must then stand at 90 degrees, unlocked and carving, with the DoorOpen cursor.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateTable))]
    public void The_door_state_table(string start, string action, string? held, string events, string state, string style, string? logged)
    {
        DoorSystemCallback door = null!;
        using var f = new DoorFixture(x => door = x.Door("Door"));
        // "keyless" modifies a start state and is not one itself: it is read here and stripped for
        // the switch, so "locked keyless" takes the "locked" case.
        door.keyCode = start.Contains("keyless") ? "" : Key;
        // "closed" has no case because the fixture builds doors closed. A misspelt state would
        // also fall through and silently test a closed door.
        switch (start.Replace(" keyless", ""))
        {
            case "open": door.OpenDoor(); break;
            case "locked": door.Lock(); break;
            // The open move finishes before the lock, so the row starts from a door at rest that
            // is both open and locked. Resetting it closes the leaf but keeps the lock.
            case "locked open": door.OpenDoor(); f.Run(2.5f); door.Lock(); break;
            case "broken": door.BreakDoor(); break;
        }
        // Long enough for both the move and the delayed carving to finish. Take comes last, so the
        // journal holds only what the action raises.
        f.Run(2.5f);
        f.Hold(held);
        f.Take();

        switch (action)
        {
            case "open": door.OpenDoor(); break;
            case "close": door.CloseDoor(); break;
            case "lock": door.Lock(); break;
            case "unlock": door.Unlock(); break;
            case "break": door.BreakDoor(); break;
            case "repair": door.RepairDoor(); break;
            case "shake": door.ShakeDoor(); break;
            case "reset": door.ResetDoor(); break;
            // Calls the method by its name in a string, so renaming it would fail here at run time
            // and not at compile time.
            case "interact": door.SceneObject.SendMessage("Interaction"); break;
        }
        f.Run(2.5f);

        var tokens = state.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Compares the whole sequence, so an extra, missing or reordered event fails the row.
        Assert.Equal(events, f.Take());
        // A flag whose token is absent must be false, so each row also checks what the action must
        // leave alone.
        Assert.Equal(tokens.Contains("open"), door.isOpen);
        Assert.Equal(tokens.Contains("locked"), door.locked);
        Assert.Equal(tokens.Contains("broken"), door.isBroken);
        // In the settled rows the obstacle carves exactly when the door is open or locked. A
        // broken door that has been closed does not carve.
        Assert.Equal(tokens.Contains("carve"), door.navObs!.Carving);
        // Broken outranks the other styles: a door that is open, locked and broken still shows
        // "Broken".
        Assert.Equal(style, door.GetComponent<InteractableCursorInfo>()!.CursorTypeName);
        Assert.Equal(!door.isBroken, door.doorHandleObject!.ActiveSelf);
        // Also catches a refused open that leaves the leaf displaced: a locked door must be back
        // at 0 once its shake is over.
        Assert.Equal(door.isOpen ? 90f : 0f, DoorFixture.Yaw(door), 1);
        Assert.True(door.doorCollider!.Enabled);
        if (logged is not null) Assert.True(f.T.Logged(logged), $"'{logged}' was not logged");
    }

    public static TheoryData<bool, bool> TwinCases => new()
    {
        // which leaf is used, whether the other is locked
        { true, false }, { false, false }, { true, true },
    };

    [Theory]
    [MemberData(nameof(TwinCases))]
    public void Either_leaf_of_a_double_door_opens_and_closes_both_and_a_locked_twin_shakes_instead(bool useLeft, bool otherLocked)
    {
        DoorSystemCallback left = null!, right = null!;
        using var f = new DoorFixture(x =>
        {
            left = x.Door("Left");
            right = x.Door("Right", at: new Vector3(1.8f, 0f, 0f));
            right.rotationAxis = -Vector3.UnitY;
            left.hasTwinDoor = right.hasTwinDoor = true;
            // The leaves point at each other. The journal check below, with one Open per leaf,
            // shows that the call does not bounce back and forth.
            left.twinDoor = right;
            right.twinDoor = left;
        });
        var used = useLeft ? left : right;
        var other = useLeft ? right : left;
        if (otherLocked) other.Lock();
        f.Take();

        used.OpenDoor();
        f.Run(2.5f);
        Assert.True(used.isOpen);
        Assert.Equal(!otherLocked, other.isOpen);
        // The right leaf turns about -Y: the other way.
        Assert.Equal(useLeft ? 90f : -90f, DoorFixture.Yaw(used), 1);
        // The sign depends on which leaf the other one is: with the left used, the right ends at
        // -90. A locked twin stays at 0.
        Assert.Equal(other.isOpen ? (useLeft ? -90f : 90f) : 0f, DoorFixture.Yaw(other), 1);
        // The twin never opened, so the event order and the joint close do not apply.
        if (otherLocked)
        {
            Assert.True(f.T.Logged("Locked"));
            return;
        }
        string u = used.Name, o = other.Name;
        // With two doors watched, Take keeps the names. The leaf that was used comes first in both
        // pairs.
        Assert.Equal($"{u}:Open {o}:Open {u}:OpenComplete {o}:OpenComplete", f.Take());

        // Closes through the leaf that was not used to open, which tests the link in the other
        // direction.
        other.CloseDoor();
        f.Run(2.5f);
        Assert.False(left.isOpen);
        Assert.False(right.isOpen);
        Assert.Equal(0f, DoorFixture.Yaw(left), 1);
        Assert.Equal(0f, DoorFixture.Yaw(right), 1);
    }

    [Fact]
    public void A_sliding_door_slides_along_its_normalised_axis_and_an_open_again_snaps_shut_and_slides_anew()
    {
        DoorSystemCallback door = null!;
        using var f = new DoorFixture(x =>
        {
            door = x.Door("Patio", DoorType.Translation, at: new Vector3(2f, 0f, 1f));
            // Length 3 on purpose: the leaf must travel 0.95 and stop at X 2.95, where an axis
            // used as given would take it to 4.85.
            door.translationAxis = new Vector3(3f, 0f, 0f);
            door.translationDistance = 0.95f;
        });
        door.OpenDoor();
        f.Run(1f);
        // Halfway in time is halfway in distance: 2 + 0.475.
        Assert.Equal(2f + 0.95f * 0.5f, door.Transform.LocalPosition.X, 2);
        f.Run(1.2f);
        Assert.Equal(new Vector3(2.95f, 0f, 1f), door.Transform.LocalPosition);

        door.OpenDoor();
        // No frame has run since the call, so the jump back to the closed position happens inside
        // OpenDoor.
        Assert.Equal(new Vector3(2f, 0f, 1f), door.Transform.LocalPosition);
        f.Run(2.2f);
        Assert.Equal(2.95f, door.Transform.LocalPosition.X, 4);
        door.CloseDoor();
        f.Run(2.2f);
        Assert.Equal(new Vector3(2f, 0f, 1f), door.Transform.LocalPosition);
    }

    /// <summary>
    /// The punch is 5 degrees for a turning leaf and 0.05 units for a sliding one.
    /// </summary>
    public static TheoryData<DoorType, float> ShakeSizes => new() { { DoorType.Rotation, 5f }, { DoorType.Translation, 0.05f } };

    [Theory]
    [MemberData(nameof(ShakeSizes))]
    public void A_locked_door_shakes_by_its_punch_for_half_a_second_after_a_running_move_jumps_to_its_end(DoorType type, float size)
    {
        DoorSystemCallback door = null!;
        using var f = new DoorFixture(x => door = x.Door("Door", type));
        door.OpenDoor();
        f.Run(0.5f);
        // Set directly, since Lock() would raise its own event and turn carving on as well.
        door.locked = true;
        f.Take();
        door.OpenDoor();
        // The open move ended at once, with its end step.
        Assert.Equal("OpenComplete", f.Take());
        // Read before a frame runs, so this is the end pose of the finished move, about which the
        // shake swings.
        float rest = type == DoorType.Rotation ? DoorFixture.Yaw(door) : door.Transform.LocalPosition.X;
        float most = 0f;
        // Thirty frames at the fixture's default 1/60 s make the half second.
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            float now = type == DoorType.Rotation ? DoorFixture.Yaw(door) : door.Transform.LocalPosition.X;
            most = MathF.Max(most, MathF.Abs(now - rest));
        }
        // For a turning leaf the peak must lie between 2.5 and 5.05 degrees: a visible shake that
        // does not overshoot its punch.
        Assert.InRange(most, size * 0.5f, size * 1.01f);
        Assert.Equal(0, Tween.CountOf(door.Transform));
        Assert.Equal(rest, type == DoorType.Rotation ? DoorFixture.Yaw(door) : door.Transform.LocalPosition.X, 3);
    }

    // An open at 0 s, then a second call; the carving at each probe time (seconds since the open).
    public static TheoryData<string, float, string> CarveTimings => new()
    {
        { "close", 1.0f, "1.4:off 1.6:on 2.4:on 2.6:off" },
        // The pending carve of the open is cancelled by each of these: it must not act at 1.5 s.
        { "reset", 0.5f, "1.6:off 3.0:off" },
        { "unlock", 0.5f, "1.6:off 3.0:off" },
        { "break", 1.0f, "1.6:off 2.4:off 2.6:on" },
        { "lock", 0.5f, "0.6:on 1.6:on" },
    };

    /// <summary>
    /// In the "close" row the carve of the open still acts at 1.5 s, and the close, called at 1.0
    /// s, ends it at 2.5 s. A break at 1.0 s instead cancels the first carve and sets its own for
    /// 2.5 s. A lock carves at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarveTimings))]
    public void Carving_follows_each_move_after_one_and_a_half_seconds_and_stale_carves_are_cancelled(string second, float at, string probes)
    {
        DoorSystemCallback door = null!;
        // Steps of 0.01 s keep probes that lie 0.1 s from a switch about ten frames clear of it.
        using var f = new DoorFixture(x => door = x.Door("Door"), frameTime: 1f / 100f);
        var obstacle = door.navObs!;
        door.OpenDoor();
        float t = 0f;
        bool done = false;
        foreach (var probe in probes.Split(' '))
        {
            float when = float.Parse(probe[..probe.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            // The second call is made once, before the first probe later than its time. For
            // "close" that means running 1.0 s, closing, then running the remaining 0.4 s to the
            // probe at 1.4.
            if (!done && when > at)
            {
                f.Run(at - t);
                t = at;
                done = true;
                switch (second)
                {
                    case "close": door.CloseDoor(); break;
                    case "reset": door.ResetDoor(); break;
                    case "unlock": door.Unlock(); break;
                    case "break": door.BreakDoor(); break;
                    case "lock": door.Lock(); break;
                }
            }
            // Probe times count from the open, so only the difference is run. They must be listed
            // in rising order.
            f.Run(when - t);
            t = when;
            Assert.True(probe.EndsWith(":on") == obstacle.Carving, $"carving at {probe}");
        }
    }

    [Fact]
    public void The_collider_comes_back_only_when_the_last_move_on_the_leaf_has_ended()
    {
        DoorSystemCallback door = null!, always = null!;
        using var f = new DoorFixture(x =>
        {
            door = x.Door("Door");
            always = x.Door("Always", at: new Vector3(3f, 0f, 0f));
            always.colliderAlwaysOn = true;
        });
        var collider = door.GetComponent<Collider>()!;
        Assert.Equal(DoorTag, collider.SceneObject.Tag);
        door.OpenDoor();
        always.OpenDoor();
        // The collider goes off within the call, before a frame has run.
        Assert.False(collider.Enabled);
        Assert.True(always.doorCollider!.Enabled);
        f.Run(1f);
        // The open ends near 2 s and the close near 3 s. At 2.1 s the end of the first move must
        // not switch the collider on under the second.
        door.CloseDoor();
        f.Run(1.1f);   // the open move has ended, the close has not
        Assert.False(collider.Enabled);
        f.Run(1f);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void A_door_reset_before_its_object_was_ever_active_keeps_its_authored_closed_pose()
    {
        DoorSystemCallback turning = null!, sliding = null!;
        SceneObject wing = null!;
        // A turned and offset closed pose, so a reset to a pose that was never recorded would
        // show.
        var authored = MathUtil.FromEuler(0f, 30f, 0f);
        using var f = new DoorFixture(x =>
        {
            wing = new SceneObject("Nightmare Wing");
            // Switched off before the doors are made, so their components are added under an
            // inactive parent.
            wing.SetActive(false);
            turning = x.Door("Turning", parent: wing.Transform, at: new Vector3(1f, 0f, 2f), rotation: authored);
            sliding = x.Door("Sliding", DoorType.Translation, parent: wing.Transform, at: new Vector3(4f, 0f, 2f));
        });
        turning.ResetDoor();
        sliding.ResetDoor();
        Assert.True(MathUtil.Angle(authored, turning.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(4f, 0f, 2f), sliding.Transform.LocalPosition);
        Assert.True(turning.doorCollider!.Enabled);

        wing.SetActive(true);
        f.Step();
        turning.OpenDoor();
        sliding.OpenDoor();
        f.Run(1f);
        turning.ResetDoor();
        sliding.ResetDoor();
        // Runs past the time at which the open moves would have ended, so a move that survived the
        // reset would shift a leaf or log its completion.
        f.Run(2f);
        Assert.True(MathUtil.Angle(authored, turning.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(4f, 0f, 2f), sliding.Transform.LocalPosition);
        Assert.Equal("DoorClose", turning.GetComponent<InteractableCursorInfo>()!.CursorTypeName);
        // The stopped moves never end: no completion events after a reset.
        Assert.DoesNotContain("Turning:OpenComplete", f.Journal);
    }

    [Fact]
    public void A_paused_game_freezes_a_moving_door()
    {
        DoorSystemCallback door = null!;
        using var f = new DoorFixture(x => door = x.Door("Door"));
        door.OpenDoor();
        f.Run(1f);
        float yaw = DoorFixture.Yaw(door);
        // The leaf is in mid-move and its carve is still due at 1.5 s. Three more seconds must
        // advance neither, so both have to follow scaled time.
        f.T.Time.TimeScale = 0f;
        f.Run(3f);
        Assert.Equal(yaw, DoorFixture.Yaw(door));
        Assert.False(door.navObs!.Carving);
    }

    [Fact]
    public void Doors_get_their_own_audio_source_and_the_night_system_resets_them_all_at_the_phase_end()
    {
        DoorSystemCallback door = null!;
        using var night = new NightFixture(extra: _ =>
        {
            // Built without an audio source, handle or obstacle: the door has to supply the first
            // itself and break and reset without the other two.
            var leaf = new SceneObject("Front Door") { Tag = DoorTag };
            leaf.AddComponent<BoxCollider>();
            leaf.AddComponent<InteractableCursorInfo>();
            door = leaf.AddComponent<DoorSystemCallback>();
        });
        night.StartAndRunToGameplay();
        Assert.NotNull(door.audioSource);
        Assert.Same(door.GetComponent<AudioSource>(), door.audioSource);
        door.BreakDoor();
        night.T.Run(2.5f);
        Assert.True(door.isOpen);
        night.Night.EndCurrentPhase();
        // The reset may come some frames after the phase is ended, so the test waits up to ten
        // seconds for it.
        Assert.True(night.T.RunUntil(() => !door.isOpen, 10f));
        Assert.False(door.isBroken);
        Assert.Equal("DoorClose", door.GetComponent<InteractableCursorInfo>()!.CursorTypeName);
    }
}
