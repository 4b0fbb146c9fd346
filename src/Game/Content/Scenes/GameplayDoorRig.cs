using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The doors of the house, each mounted on its doorway of the house plan by the doorway's kind: the front door
/// turning inward with its handle, peephole and handle socket; the patio door sliding, with its socket; twin
/// leaves in the double doorway; inner doors swinging into the room they lead to, the storage door locked until
/// its key is held. Beside them the box of spare handles in the hall, the kitchen fridge with its lit doors, the
/// storage key on the kitchen table, the nightmare's exit and player's-room doors with their sockets, and the B key that breaks the
/// aimed door.
/// </summary>
public static class GameplayDoorRig
{
    /// <summary>Item code of the key that opens the storage room.</summary>
    public const string StorageKeyCode = "StorageKey";
    /// <summary>Breaks the aimed door at once (until enemies can).</summary>
    public const Key DebugBreakKey = Key.B;

    /// <summary>The handle box: against the hall's west wall by the front door, its open side to the hall.</summary>
    public static readonly Vector3 HandleBoxSpot = new(5.35f, 0f, 0.9f);
    /// <summary>The storage key: on the kitchen table.</summary>
    public static readonly Vector3 StorageKeySpot = new(2.25f, 0.775f, 8.1f);

    /// <summary>What the rig made, for the scene's other rigs and for tests.</summary>
    public sealed class Made
    {
        public readonly List<DoorSystemCallback> Doors = new();
        public readonly List<HandleSocketPoint> Sockets = new();
        public HandleBox HandleBox = null!;
        public RefrigeratorController Fridge = null!;
        public DoorSystemCallback ExitDoor = null!;
        public DoorSystemCallback PlayerRoomDoor = null!;
    }

    public static Made Build(GameplayRoots roots)
    {
        var house = roots.HouseRoot;
        var made = new Made();
        var doors = new SceneObject("Doors", house).Transform;
        foreach (var d in HousePlan.Doorways) Mount(doors, d, made);
        made.HandleBox = HandleBoxCrate.Build(house, HandleBoxSpot, Vector3.UnitX);
        made.Fridge = Fridge.Build(house, HouseAtNight.FridgeSpot, -Vector3.UnitX);
        InteractionProps.Item("Storage Key", house, StorageKeySpot, new Vector3(0.09f, 0.02f, 0.03f), PropMeshes.Key, PropMaterials.Brass, StorageKeyCode, new Vector3(0f, 90f, 0f));
        NightmareDoors(roots.Nightmare, made);
        // At the scene's root: the house is switched off in the Nightmare, whose doors break too.
        new SceneObject("Door Debug Key").AddComponent<DebugBreakDoorKey>().key = DebugBreakKey;
        return made;
    }

    /// <summary>Puts the door of <paramref name="d"/>'s kind into its doorway.</summary>
    public static void Mount(Transform root, PlanDoorway d, Made made)
    {
        switch (d.Kind)
        {
            case DoorwayKind.Front:
            {
                // Opens into the house, as a front door does; the socket is on the inside, by the latch.
                var door = Doors.Hinged(d.Name, root, d.Centre, d.Width, d.Height, d.Facing, Swing.Back, material: Doors.FrontLeaf);
                Doors.Peephole(door, d.Width);
                made.Doors.Add(door);
                made.Sockets.Add(Doors.Socket(d.Name + " Socket", root, door, d.Centre, d.Width, d.Facing, latchOnRight: true, side: Swing.Back));
                break;
            }
            case DoorwayKind.Patio:
            {
                var door = Doors.Sliding(d.Name, root, d.Centre, d.Width, d.Height, d.Facing);
                made.Doors.Add(door);
                made.Sockets.Add(Doors.Socket(d.Name + " Socket", root, door, d.Centre, d.Width, d.Facing, latchOnRight: true, side: Swing.Back));
                break;
            }
            case DoorwayKind.Double:
            {
                // Into the room it comes from, so the open leaves stand clear of the pedestal beside the far side.
                var (left, right) = Doors.Double(d.Name, root, d.Centre, d.Width, d.Height, d.Facing, Swing.Back);
                made.Doors.Add(left);
                made.Doors.Add(right);
                break;
            }
            default:
            {
                bool storage = d.RoomB == HousePlan.Storage;
                var door = Doors.Hinged(d.Name, root, d.Centre, d.Width, d.Height, d.Facing, Swing.Forward, material: storage ? Doors.PlainLeaf : null);
                if (storage)
                {
                    door.locked = true;
                    door.keyCode = StorageKeyCode;
                }
                made.Doors.Add(door);
                break;
            }
        }
    }

    // The nightmare's two doors open into their rooms, each with its socket inside, so the player can lock
    // themselves in: the player's room against the jester, the exit room to get out.
    private static void NightmareDoors(NightmareMap nightmare, Made made)
    {
        made.PlayerRoomDoor = RoomDoor("Player Room Door", nightmare.PlayerRoomDoorway, NightmareMap.DoorWidth, made);
        made.ExitDoor = RoomDoor("Exit Door", nightmare.ExitRoomDoorway, NightmareMap.ExitDoorWidth, made);
        nightmare.ExitDoor = made.ExitDoor.SceneObject;
    }

    private static DoorSystemCallback RoomDoor(string name, Transform doorway, float width, Made made)
    {
        var room = doorway.Parent!;
        var door = Doors.Hinged(name, room, doorway.Position, width, HousePieces.DoorHeight, doorway.Forward, Swing.Forward, material: Doors.PlainLeaf);
        made.Doors.Add(door);
        made.Sockets.Add(Doors.Socket(name + " Socket", room, door, doorway.Position, width, doorway.Forward, latchOnRight: true, wallThickness: 0.2f, side: Swing.Forward));
        return door;
    }
}
