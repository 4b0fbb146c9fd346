using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house's shell, built from <see cref="HousePlan"/> with <see cref="HousePieces"/>: each room's floor and
/// ceiling, every wall with its doorways and windows cut out, a flat roof, and the storage room's stairs, landing,
/// ramp and ladder up to a shelf. The kid's room has a low crawl nook under a cabin bed; a box to push stands in the
/// living room. Every doorway keeps an empty object of its own name under "Doorways", where a door can be mounted.
/// </summary>
public static class GrayboxHouse
{
    public const string RootName = "House";
    public const string DoorwaysName = "Doorways";

    /// <summary>
    /// Where the player starts: the bedroom, at the foot of the bed, looking into the room toward its moonlit window
    /// (the closed door behind would fill the first view with a dark leaf).
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(11.0f, 0f, 3.5f);
    public static readonly Quaternion SpawnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 200f * MathF.PI / 180f);

    public static readonly Vector3 LivingMin = HousePlan.Room(HousePlan.LivingRoom).Min;
    public static readonly Vector2 LivingSize = HousePlan.Room(HousePlan.LivingRoom).Size;
    public static readonly Vector3 StairRoomMin = HousePlan.Room(HousePlan.Storage).Min;
    public static readonly Vector2 StairRoomSize = HousePlan.Room(HousePlan.Storage).Size;
    public const float StairRoomHeight = HousePlan.StorageHeight;

    /// <summary>Height of the landing the stairs and the ramp reach.</summary>
    public const float LandingHeight = 0.9f;
    /// <summary>Height of the shelf the ladder reaches.</summary>
    public const float ShelfHeight = 2.2f;
    /// <summary>Clear height under the crawl nook's slab: too low to stand, enough to crouch.</summary>
    public const float NookClearance = 1.15f;

    public static readonly Vector3 StairsBottom = StairRoomMin + new Vector3(1f, 0f, 1.2f);
    public static readonly Vector3 RampBottom = StairRoomMin + new Vector3(4.3f, 0f, 4.9f);
    public static readonly Vector3 LadderBase = StairRoomMin + new Vector3(0.6f, 0f, 4.9f);
    public static readonly Vector3 BoxSpot = new(3.6f, 0f, 3.6f);
    /// <summary>The nook's open north side, in the kid's room's south-east corner; it runs south to the wall.</summary>
    public static readonly Vector3 NookEntrance = new(14.2f, 0f, 2.3f);
    public const float NookWidth = 1.6f;

    /// <summary>Builds the whole shell under one root object and returns it.</summary>
    public static SceneObject Build()
    {
        var house = new SceneObject(RootName);
        var root = house.Transform;

        foreach (var room in HousePlan.Rooms)
        {
            var o = new SceneObject(room.Name, root);
            HousePieces.Floor("Floor", o.Transform, room.Min, room.Size, FloorOf(room.Name));
            HousePieces.Ceiling("Ceiling", o.Transform, room.Min, room.Size, room.CeilingHeight);
        }
        var walls = new SceneObject("Walls", root).Transform;
        foreach (var wall in HousePlan.Walls)
        {
            var openings = HousePlan.OpeningsOn(wall);
            HousePieces.Wall(wall.Name, walls, wall.Start, wall.End, wall.Height, null, openings);
            if (HousePlan.OutwardOf(wall) is Vector3 outward) Skin(walls, wall, outward, openings);
        }
        Foundation(root);
        Roof(root);
        Doorways(root);

        BuildStairRoom(root.Find(HousePlan.Storage)!);
        BuildNook(root.Find(HousePlan.KidsRoom)!);
        HousePieces.PushBox("Box", root.Find(HousePlan.LivingRoom), BoxSpot, new Vector3(0.6f, 0.6f, 0.6f), 4f);
        return house;
    }

    /// <summary>The thickness of the render on the outer walls.</summary>
    public const float SkinThickness = 0.03f;

    // The outside face of an outer wall: a thin skin of render with the same openings, so the wallpaper stays indoors.
    private static void Skin(Transform parent, PlanWall wall, Vector3 outward, Opening[] openings)
    {
        var dir = Vector3.Normalize(wall.End - wall.Start);
        // The south and north walls already run past the corners; the skins of all four meet at the outer corner.
        float extend = SkinThickness + (MathF.Abs(dir.Z) > 0.5f ? HousePieces.WallThickness * 0.5f : 0f);
        var offset = outward * (HousePieces.WallThickness * 0.5f + SkinThickness * 0.5f);
        var shifted = new Opening[openings.Length];
        for (int i = 0; i < openings.Length; i++) shifted[i] = openings[i] with { At = openings[i].At + extend };
        HousePieces.Wall(wall.Name + " Outside", parent, wall.Start - dir * extend + offset, wall.End + dir * extend + offset, wall.Height,
            HouseMaterials.Render, SkinThickness, shifted);
    }

    /// <summary>The floor each room is laid with; the footsteps follow it.</summary>
    public static Material FloorOf(string room) => room switch
    {
        HousePlan.Kitchen or HousePlan.Bathroom => HouseMaterials.TileFloor,
        HousePlan.LivingRoom or HousePlan.Bedroom or HousePlan.KidsRoom => HouseMaterials.Carpet,
        HousePlan.Storage => HouseMaterials.Concrete,
        _ => HouseMaterials.WoodFloor,
    };

    // An empty object per doorway at the middle of its threshold, its local +z pointing from room a to room b.
    private static void Doorways(Transform root)
    {
        var group = new SceneObject(DoorwaysName, root).Transform;
        foreach (var d in HousePlan.Doorways)
        {
            var o = new SceneObject(d.Name, group);
            o.Transform.SetPositionAndRotation(d.Centre, MathUtil.LookRotation(d.Facing, Vector3.UnitY));
        }
    }

    // A plinth under the outer walls, down to the yard's ground, so no gap shows between the yard and the walls.
    private static void Foundation(Transform root)
    {
        var f = new SceneObject("Foundation", root).Transform;
        float h = HouseYard.GroundLevel, t = HousePieces.WallThickness * 0.5f + SkinThickness;
        float y = h * 0.5f, height = -h;
        HousePieces.Block("Plinth South", f, new Vector3(HousePlan.Width * 0.5f, y, -t * 0.5f), new Vector3(HousePlan.Width + 2 * t, height, t), HouseMaterials.Concrete);
        HousePieces.Block("Plinth North", f, new Vector3(HousePlan.Width * 0.5f, y, HousePlan.Depth + t * 0.5f), new Vector3(HousePlan.Width + 2 * t, height, t), HouseMaterials.Concrete);
        HousePieces.Block("Plinth West", f, new Vector3(-t * 0.5f, y, HousePlan.Depth * 0.5f), new Vector3(t, height, HousePlan.Depth), HouseMaterials.Concrete);
        HousePieces.Block("Plinth East", f, new Vector3(HousePlan.Width + t * 0.5f, y, HousePlan.Depth * 0.5f), new Vector3(t, height, HousePlan.Depth), HouseMaterials.Concrete);
    }

    // A flat roof with eaves over the low rooms, and a higher one over the storage room.
    private static void Roof(Transform root)
    {
        var r = new SceneObject("Roof", root).Transform;
        const float eave = 0.4f, thick = 0.18f, low = HousePieces.WallHeight + HousePieces.FloorThickness;
        float seam = StairRoomMin.Z - HousePieces.WallThickness * 0.5f;
        HousePieces.Block("Front Roof", r, new Vector3(HousePlan.Width * 0.5f, low + thick * 0.5f, (seam - eave) * 0.5f),
            new Vector3(HousePlan.Width + 2 * eave, thick, seam + eave), HouseMaterials.Roof);
        float backWest = StairRoomMin.X - HousePieces.WallThickness * 0.5f;
        HousePieces.Block("Back Roof", r, new Vector3((backWest - eave) * 0.5f, low + thick * 0.5f, (seam + HousePlan.Depth + eave) * 0.5f),
            new Vector3(backWest + eave, thick, HousePlan.Depth + eave - seam), HouseMaterials.Roof);
        float high = StairRoomHeight + HousePieces.FloorThickness;
        HousePieces.Block("Storage Roof", r, new Vector3((StairRoomMin.X + HousePlan.Width + eave) * 0.5f - 0.05f, high + thick * 0.5f, (StairRoomMin.Z + HousePlan.Depth + eave) * 0.5f - 0.05f),
            new Vector3(HousePlan.Width + eave - StairRoomMin.X + 0.1f, thick, HousePlan.Depth + eave - StairRoomMin.Z + 0.1f), HouseMaterials.Roof);
    }

    // A five-step flight up to a landing along the east wall, a ramp back down, and a ladder to a shelf.
    private static void BuildStairRoom(Transform room)
    {
        const int steps = 5;
        const float run = 0.3f;
        HousePieces.Stairs("Stairs", room, StairsBottom, Vector3.UnitX, steps, LandingHeight / steps, run, 1.0f, HouseMaterials.WoodFloor);
        // The landing fills the south-east corner from the top step to the east wall.
        float landingX0 = StairsBottom.X + steps * run;
        var landingMin = new Vector3(landingX0, 0f, StairRoomMin.Z);
        var landingSize = new Vector3(StairRoomMin.X + StairRoomSize.X - landingX0, LandingHeight, 2.3f);
        HousePieces.Block("Landing", room, landingMin + landingSize * 0.5f, landingSize, HouseMaterials.Concrete);
        // The ramp comes down northward from the landing's north edge.
        float rampStartZ = landingMin.Z + landingSize.Z;
        HousePieces.Ramp("Ramp", room, new Vector3(RampBottom.X, 0f, RampBottom.Z), -Vector3.UnitZ, RampBottom.Z - rampStartZ, LandingHeight, 1.2f, HouseMaterials.WoodFloor);

        // The ladder stands against the shelf's front, climbing face south.
        var shelfSize = new Vector3(1.6f, 0.15f, 1.2f);
        var shelfCentre = new Vector3(LadderBase.X + 0.5f, ShelfHeight - shelfSize.Y * 0.5f, StairRoomMin.Z + StairRoomSize.Y - shelfSize.Z * 0.5f);
        HousePieces.Block("Shelf", room, shelfCentre, shelfSize, HouseMaterials.WoodFloor);
        var ladder = HousePieces.Ladder("Ladder", room, new Vector3(LadderBase.X + 0.5f, 0f, shelfCentre.Z - shelfSize.Z * 0.5f - 0.05f), -Vector3.UnitZ, ShelfHeight);
        ladder.AddComponent<Vantor.FootstepOverride>().FootstepOverrideName = GameFootsteps.Ladder;
    }

    // A crawl nook under the kid's cabin bed against the east wall: a slab on a side wall, low enough that only a
    // crouch gets under, with the mattress on top and a closed cupboard above up to the ceiling.
    private static void BuildNook(Transform room)
    {
        var nook = new SceneObject("Crawl Nook", room);
        float x1 = HousePlan.Width, x0 = x1 - NookWidth, z0 = 0f, z1 = NookEntrance.Z, depth = z1 - z0;
        float cz = (z0 + z1) * 0.5f;
        HousePieces.Block("Nook Slab", nook.Transform, new Vector3(x0 + NookWidth * 0.5f, NookClearance + 0.1f, cz), new Vector3(NookWidth, 0.2f, depth), HouseMaterials.Trim);
        HousePieces.Block("Nook Side", nook.Transform, new Vector3(x0 - 0.075f, (NookClearance + 0.2f) * 0.5f, cz), new Vector3(0.15f, NookClearance + 0.2f, depth), HouseMaterials.Trim);
        HousePieces.Block("Cabin Bed Mattress", nook.Transform, new Vector3(x0 + NookWidth * 0.5f, NookClearance + 0.3f, cz), new Vector3(NookWidth - 0.1f, 0.2f, depth - 0.1f), FurnitureMaterials.Bedding);
        HousePieces.Block("Cabin Bed Rail", nook.Transform, new Vector3(x0 - 0.05f, NookClearance + 0.45f, cz), new Vector3(0.05f, 0.3f, depth), HouseMaterials.Trim);
    }
}
