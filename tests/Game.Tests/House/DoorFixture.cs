using System.Numerics;
using HollowHours.Tests.Interaction;
using Lantern;
using Vantor.Inventory;

namespace HollowHours.Tests.House;

/// <summary>
/// A small scene with the player's hand and door leaves made as the house makes them: collider, box obstacle,
/// cursor info and a handle model on the leaf. Each door's events are written into one journal.
/// </summary>
internal sealed class DoorFixture : IDisposable
{
    public readonly TestHost T;
    public InventoryHand Hand = null!;
    public readonly List<string> Journal = new();
    private readonly List<DoorSystemCallback> _doors = new();

    public DoorFixture(Action<DoorFixture> build, float frameTime = 1f / 60f)
    {
        T = TestHost.WithFixture(_ =>
        {
            var eye = new SceneObject("Player Camera");
            eye.Transform.Position = new Vector3(0f, 1.6f, -3f);
            var hold = new SceneObject("Hold Point", eye.Transform);
            Hand = eye.AddComponent<InventoryHand>();
            Hand.HoldPoint = hold.Transform;
            build(this);
        }, frameTime);
        T.Load();
        T.Step();
    }

    /// <summary>A turning leaf (hinge at its origin) or a sliding one, closed as authored.</summary>
    public DoorSystemCallback Door(string name, DoorSystemCallback.DoorType type = DoorSystemCallback.DoorType.Rotation, Transform? parent = null,
        Vector3? at = null, Quaternion? rotation = null)
    {
        var leaf = new SceneObject(name, parent) { Tag = DoorSystemCallback.DoorTag };
        leaf.Transform.LocalPosition = at ?? Vector3.Zero;
        leaf.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        leaf.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 2f, 0.05f);
        leaf.AddComponent<NavigationObstacle>().Size = new Vector3(0.9f, 2f, 0.05f);
        leaf.AddComponent<InteractableCursorInfo>();
        var handle = new SceneObject("Handle", leaf.Transform);
        var door = leaf.AddComponent<DoorSystemCallback>();
        door.doorType = type;
        door.doorHandleObject = handle;
        if (type == DoorSystemCallback.DoorType.Translation) door.translationAxis = Vector3.UnitX;
        Watch(door);
        return door;
    }

    public void Watch(DoorSystemCallback door)
    {
        if (_doors.Contains(door)) return;
        _doors.Add(door);
        string n = door.Name;
        door.onDoorOpen.AddListener(() => Journal.Add(n + ":Open"));
        door.onDoorClose.AddListener(() => Journal.Add(n + ":Close"));
        door.onOpenComplete.AddListener(() => Journal.Add(n + ":OpenComplete"));
        door.onCloseComplete.AddListener(() => Journal.Add(n + ":CloseComplete"));
        door.onDoorLock.AddListener(() => Journal.Add(n + ":Lock"));
        door.onDoorUnlock.AddListener(() => Journal.Add(n + ":Unlock"));
        door.onDoorBroken.AddListener(() => Journal.Add(n + ":Broken"));
        door.onDoorRepaired.AddListener(() => Journal.Add(n + ":Repaired"));
        door.onDoorReset.AddListener(() => Journal.Add(n + ":Reset"));
    }

    /// <summary>Puts a new item with <paramref name="code"/> into the hand (null code: empties the hand).</summary>
    public InventoryItem? Hold(string? code)
    {
        var held = Hand.Release();
        if (held != null) EngineObject.Destroy(held.SceneObject);
        if (code is null) return null;
        var item = AimRig.Item("Held " + code, new Vector3(5f, 1f, 0f));
        item.ItemCode = code;
        Hand.Equip(item);
        return item;
    }

    /// <summary>The events since the last call, space-separated, without door names when only one door is watched.</summary>
    public string Take()
    {
        var s = string.Join(" ", _doors.Count == 1 ? Journal.Select(e => e[(e.IndexOf(':') + 1)..]) : Journal);
        Journal.Clear();
        return s;
    }

    public static float Yaw(DoorSystemCallback door) => MathUtil.Signed(MathUtil.ToEuler(door.Transform.LocalRotation).Y);

    public void Step(int frames = 1) => T.Step(frames);
    public void Run(float seconds) => T.Run(seconds);
    public void Dispose() => T.Dispose();
}
