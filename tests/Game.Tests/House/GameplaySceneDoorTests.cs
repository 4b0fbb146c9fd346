/*
 * Checks how the real "Gameplay" scene wires its doors, and plays the storage key, the handle box
 * and the phase reset through it. xUnit makes a new instance for each test, so the constructor
 * loads a fresh scene each time and Dispose ends it. Every test therefore starts with a phase
 * already in progress and with no changes from the others. The helper properties search the live
 * scene at each use, so they reflect its current state.
 */
using HollowHours.Content;
using Lantern;
using Vantor.Inventory;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests.House;

/// <summary>The doors, sockets, handle box and fridge of the real "Gameplay" scene, headless.</summary>
public sealed class GameplaySceneDoorTests : IDisposable
{
    private readonly TestHost _t;

    public GameplaySceneDoorTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 30f);
        _t.Load("Gameplay");
        // Polls for up to 15 s of run time; the null check covers frames in which no NightSystem
        // instance exists yet.
        Assert.True(_t.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == State.InProgress, 15f));
    }

    public void Dispose() => _t.Dispose();

    private DoorSystemCallback[] Doors => _t.Host.Scenes.FindAll<DoorSystemCallback>(includeInactive: true);
    private DoorSystemCallback Door(string name) => Doors.First(d => d.Name == name);
    private InventoryHand Hand => _t.Find<InventoryHand>()!;

    [Fact]
    public void House_doors_are_tagged_and_sounded_and_the_fridge_doors_are_not_house_doors()
    {
        var fridge = _t.Find<RefrigeratorController>()!;
        foreach (var door in Doors)
        {
            // Compared by reference with the controller's two doors, so renaming a fridge door
            // does not change which rules apply to it.
            bool ofFridge = ReferenceEquals(door, fridge.TopDoor) || ReferenceEquals(door, fridge.BottomDoor);
            Assert.Equal(ofFridge ? "Untagged" : DoorSystemCallback.DoorTag, door.SceneObject.Tag);
            Assert.Equal(!ofFridge, door.GetComponent<NavigationObstacle>() != null);
            Assert.NotNull(door.openSound);
            Assert.NotNull(door.closeSound);
            Assert.NotNull(door.lockedSound);
            Assert.NotNull(door.breakSound);
            Assert.Equal(1f, door.GetComponent<AudioSource>()!.SpatialBlend);
            Assert.NotNull(door.GetComponent<Collider>());
            Assert.NotNull(door.GetComponent<InteractableCursorInfo>());
        }
        var sockets = _t.Host.Scenes.FindAll<HandleSocketPoint>(includeInactive: true);
        foreach (var socket in sockets) Assert.Contains(socket.linkedDoor, Doors);
        // The doors that can be locked from the player's side: the two ways into the house and the nightmare's two rooms.
        Assert.Equal(new[] { "Exit Door", "Front Door", "Patio Door", "Player Room Door" }, sockets.Select(s => s.linkedDoor!.Name).Order());
        // A double doorway counts as two doors, and four doors come on top of the plan's doorways.
        // With eight single doorways and one double, for example, the scene would need 8 + 2 + 4 =
        // 14.
        Assert.Equal(HousePlan.Doorways.Sum(d => d.Kind == DoorwayKind.Double ? 2 : 1) + 4, Doors.Length);
        Assert.DoesNotContain(_t.Host.Scenes.FindAll<InventoryItem>(), i => i.ItemCode == InteractionProps.DoorHandleCode);
    }

    [Fact]
    public void The_storage_door_opens_only_with_its_key_which_lies_in_the_house()
    {
        // Single also asserts that exactly one door starts locked; locking a second door in the
        // scene makes this throw.
        var storage = Doors.Single(d => d.locked);
        Assert.Equal(GameplayDoorRig.StorageKeyCode, storage.keyCode);
        // This first use is made without the key. Both uses get the same 2.5 s, so the key in the
        // hand is what separates the refusal from the opening.
        storage.Interaction();
        _t.Run(2.5f);
        Assert.False(storage.isOpen);

        var key = _t.Host.Scenes.FindAll<InventoryItem>().Single(i => i.ItemCode == GameplayDoorRig.StorageKeyCode);
        Hand.Equip(key);
        storage.Interaction();
        _t.Run(2.5f);
        Assert.True(storage.isOpen);
        Assert.False(storage.locked);
    }

    [Fact]
    public void A_broken_door_is_repaired_with_a_handle_from_the_box_and_a_phase_end_resets_every_door()
    {
        // Whichever socket comes first will do, since the steps below use only its own linked
        // door.
        var socket = _t.Host.Scenes.FindAll<HandleSocketPoint>()[0];
        var door = socket.linkedDoor!;
        door.BreakDoor();
        _t.Run(2.5f);
        Assert.Equal("Broken", socket.GetComponent<InteractableCursorInfo>()!.CursorTypeName);

        var box = _t.Find<HandleBox>()!;
        Assert.Equal(10, box.RemainingHandles);
        box.Interaction();
        Assert.Equal(InteractionProps.DoorHandleCode, Hand.CurrentItem!.ItemCode);
        socket.Interaction();
        Assert.Null(Hand.CurrentItem);
        Assert.False(door.isBroken);
        // Taking the handle lowers the stock from 10 to 9, and fitting it to the door does not
        // give it back.
        Assert.Equal(9, box.RemainingHandles);

        // Skips the locked storage door and inactive doors. The fridge doors are among those
        // opened, which is why its top light must be on next.
        foreach (var d in Doors) if (!d.locked && d.SceneObject.ActiveInHierarchy) d.OpenDoor();
        var fridge = _t.Find<RefrigeratorController>()!;
        Assert.True(fridge.TopLight!.Enabled);
        // One door is broken again so that the reset has to clear both open and broken doors.
        Door(door.Name).BreakDoor();
        _t.Run(2.5f);
        NightSystem.Instance!.EndCurrentPhase();
        // Ending the phase does not have to reach Nightmare at once, so the test runs frames until
        // it does, for at most 20 s.
        Assert.True(_t.RunUntil(() => NightSystem.Instance!.CurrentPhase == NightSystem.GamePhase.Nightmare, 20f));
        Assert.All(Doors, d => Assert.False(d.isOpen || d.isBroken, d.Name));
        Assert.False(fridge.TopLight.Enabled);
    }
}
