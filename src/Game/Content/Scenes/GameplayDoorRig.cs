using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The doors of the house, each mounted on its doorway by the doorway's kind: the front door turning inward with
/// its handle, peephole and handle socket; the patio door sliding, with its socket; twin leaves in the double
/// doorway; and inner doors swinging into the room they lead to, the storage door locked until its key is held.
/// Beside them the box of spare handles in the hall, the kitchen fridge, and the B key that breaks the aimed door.
/// </summary>
public static class GameplayDoorRig
{
    /// <summary>Item code of the key that opens the storage room.</summary>
    public const string StorageKeyCode = "StorageKey";
    /// <summary>Breaks the aimed door at once (until enemies can).</summary>
    public const Key DebugBreakKey = Key.B;

    /// <summary>What the rig made, for the scene's other rigs and for tests.</summary>
    public sealed class Made
    {
        public readonly List<DoorSystemCallback> Doors = new();
        public readonly List<HandleSocketPoint> Sockets = new();
        public HandleBox HandleBox = null!;
        public RefrigeratorController Fridge = null!;
    }

    // The graybox's four doorways until the rebuilt house brings its own table.
    private static readonly DoorwaySpot[] GrayboxDoorways =
    [
        new("Kitchen Door", new(5f, 0f, 2.5f), HousePieces.DoorWidth, HousePieces.DoorHeight, Vector3.UnitX, DoorwayKind.Inner),
        new("Living Room Door", new(2.5f, 0f, 5f), HousePieces.DoorWidth, HousePieces.DoorHeight, Vector3.UnitZ, DoorwayKind.Double),
        new("Storage Door", new(7.7f, 0f, 5f), HousePieces.DoorWidth, HousePieces.DoorHeight, Vector3.UnitZ, DoorwayKind.Inner, Locked: true),
        new("Patio Door", new(7f, 0f, 7.5f), HousePieces.DoorWidth, HousePieces.DoorHeight, Vector3.UnitX, DoorwayKind.Patio),
    ];

    private static readonly HouseSpots GrayboxSpots = new(
        HandleBox: new(1.0f, 0f, 0.45f), HandleBoxFacing: Vector3.UnitZ,
        Fridge: new(11.55f, 0f, 1.4f), FridgeFacing: -Vector3.UnitX,
        StorageKey: InteractionProps.HallTable + new Vector3(-0.2f, InteractionProps.TableHeight + 0.015f, 0.05f));

    /// <summary>Mounts the doors on the house built in <paramref name="scene"/>.</summary>
    public static Made Build(Scene scene)
    {
        var house = Engine.Current!.Scenes.Find("House");
        return Build(house != null ? house.Transform : new SceneObject("House").Transform, GrayboxDoorways, GrayboxSpots);
    }

    public static Made Build(Transform house, IReadOnlyList<DoorwaySpot> doorways, HouseSpots spots)
    {
        var made = new Made();
        var root = new SceneObject("Doors", house).Transform;
        foreach (var d in doorways) Mount(root, d, made);
        made.HandleBox = HandleBoxCrate.Build(house, spots.HandleBox, spots.HandleBoxFacing);
        made.Fridge = Fridge.Build(house, spots.Fridge, spots.FridgeFacing);
        InteractionProps.Item("Storage Key", house, spots.StorageKey, new Vector3(0.09f, 0.02f, 0.03f), Doors.Brass, StorageKeyCode, new Vector3(0f, 90f, 0f));
        new SceneObject("Door Debug Key", house).AddComponent<DebugBreakDoorKey>().key = DebugBreakKey;
        return made;
    }

    /// <summary>Puts the door of <paramref name="d"/>'s kind into its doorway.</summary>
    public static void Mount(Transform root, DoorwaySpot d, Made made)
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
                var (left, right) = Doors.Double(d.Name, root, d.Centre, d.Width, d.Height, d.Facing, Swing.Forward);
                made.Doors.Add(left);
                made.Doors.Add(right);
                break;
            }
            default:
            {
                bool storage = d.Locked;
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
}

/// <summary>What fills a doorway: a single inner leaf, the front door, the sliding patio door, or twin leaves.</summary>
public enum DoorwayKind { Inner, Front, Patio, Double }

/// <summary>A doorway to put a door in: its centre on the wall's centre line at floor level, its size, the way it faces, its kind.</summary>
public readonly record struct DoorwaySpot(string Name, Vector3 Centre, float Width, float Height, Vector3 Facing, DoorwayKind Kind, bool Locked = false);

/// <summary>Where the handle box, the fridge and the storage key stand.</summary>
public readonly record struct HouseSpots(Vector3 HandleBox, Vector3 HandleBoxFacing, Vector3 Fridge, Vector3 FridgeFacing, Vector3 StorageKey);
