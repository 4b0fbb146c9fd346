using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house's rooms and openings for the renderer, from <see cref="HousePlan"/>: a box per room from under its floor
/// to its ceiling slab, a portal per doorway (shut while its leaves stand closed; the patio door is glass, so never)
/// and per window. What is drawn from a room is then what its doorways and windows show; the yard is outside.
/// </summary>
public static class HouseRooms
{
    /// <summary>Adds the rooms to <paramref name="house"/>'s root; <paramref name="doors"/> are the leaves hung in the doorways.</summary>
    public static PortalRooms Build(SceneObject house, IReadOnlyList<DoorSystemCallback> doors)
    {
        var rooms = house.AddComponent<PortalRooms>();
        var index = new Dictionary<string, int>();
        foreach (var r in HousePlan.Rooms)
        {
            var min = new Vector3(r.Min.X, r.Min.Y - HousePieces.FloorThickness - 0.05f, r.Min.Z);
            var max = new Vector3(r.Max.X, r.Min.Y + r.CeilingHeight + HousePieces.FloorThickness * 0.5f, r.Max.Z);
            index[r.Name] = rooms.AddRoom(Bounds.FromMinMax(min, max));
        }
        int RoomOf(string name) => name == HousePlan.Outside ? PortalRooms.Outside : index[name];

        foreach (var d in HousePlan.Doorways)
        {
            var centre = d.Centre + new Vector3(0f, d.Height * 0.5f, 0f);
            rooms.AddPortal(RoomOf(d.RoomA), RoomOf(d.RoomB), centre, new Vector2(d.Width, d.Height), d.Facing, LeavesOf(d, doors));
        }
        foreach (var w in HousePlan.Windows)
            rooms.AddPortal(RoomOf(w.Room), PortalRooms.Outside, w.Centre, new Vector2(w.Width, w.Height), w.Facing);
        return rooms;
    }

    // The leaves that close a doorway, or none when it is seen through closed (glass) or has no door.
    private static Transform[] LeavesOf(PlanDoorway d, IReadOnlyList<DoorSystemCallback> doors)
    {
        if (d.Kind == DoorwayKind.Patio) return [];
        var leaves = new List<Transform>();
        foreach (var door in doors)
        {
            var name = door.SceneObject.Name;
            if (name == d.Name || name == d.Name + " Left" || name == d.Name + " Right") leaves.Add(door.Transform);
        }
        return leaves.ToArray();
    }
}
