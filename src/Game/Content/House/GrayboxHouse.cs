using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house as a graybox on one floor, built from <see cref="HousePieces"/>: a wooden hall where the player
/// starts, a tiled kitchen to the east, a carpeted living room to the north with a low crawl nook and a box to
/// push, and a tall concrete stair room in the north-east with a short flight, a ramp and a ladder up to a shelf.
/// Later work furnishes the rooms; the named spots below are where the pieces stand.
/// </summary>
public static class GrayboxHouse
{
    /// <summary>Where the player starts: the hall, looking north toward the living room.</summary>
    public static readonly Vector3 SpawnPoint = new(2.5f, 0f, 1.5f);
    public static readonly Quaternion SpawnRotation = Quaternion.Identity;

    // Room corners (least x and z) and sizes (x, z), metres.
    public static readonly Vector3 HallMin = new(0f, 0f, 0f);
    public static readonly Vector2 HallSize = new(5f, 5f);
    public static readonly Vector3 KitchenMin = new(5f, 0f, 0f);
    public static readonly Vector2 KitchenSize = new(7f, 5f);
    public static readonly Vector3 LivingMin = new(0f, 0f, 5f);
    public static readonly Vector2 LivingSize = new(7f, 5f);
    public static readonly Vector3 StairRoomMin = new(7f, 0f, 5f);
    public static readonly Vector2 StairRoomSize = new(5f, 5f);
    public const float StairRoomHeight = 4.2f;

    /// <summary>Height of the landing the stairs and the ramp reach.</summary>
    public const float LandingHeight = 0.9f;
    /// <summary>Height of the shelf the ladder reaches.</summary>
    public const float ShelfHeight = 2.2f;
    /// <summary>Clear height under the crawl nook's slab: too low to stand, enough to crouch.</summary>
    public const float NookClearance = 1.15f;

    public static readonly Vector3 StairsBottom = new(8f, 0f, 6.2f);
    public static readonly Vector3 RampBottom = new(11.3f, 0f, 9.9f);
    public static readonly Vector3 LadderBase = new(7.6f, 0f, 9.9f);
    public static readonly Vector3 BoxSpot = new(4.5f, 0f, 7f);
    public static readonly Vector3 NookEntrance = new(1f, 0f, 7.3f);

    /// <summary>Builds the whole house under one root object and returns it.</summary>
    public static SceneObject Build()
    {
        var house = new SceneObject("House");
        var root = house.Transform;

        // Walls between rooms are built once, by the room to the west or south of them.
        HousePieces.Room("Hall", root, HallMin, HallSize, HouseMaterials.WoodFloor,
            RoomSides.South | RoomSides.West | RoomSides.East | RoomSides.North,
            east: [Opening.Door(2.5f)], north: [Opening.Door(2.5f)]);
        HousePieces.Room("Kitchen", root, KitchenMin, KitchenSize, HouseMaterials.TileFloor,
            RoomSides.South | RoomSides.East | RoomSides.North,
            north: [Opening.Door(2.7f)]);
        HousePieces.Room("Living Room", root, LivingMin, LivingSize, HouseMaterials.Carpet,
            RoomSides.West | RoomSides.North | RoomSides.East,
            east: [Opening.Door(2.5f)]);
        var stairRoom = HousePieces.Room("Stair Room", root, StairRoomMin, StairRoomSize, HouseMaterials.Concrete,
            RoomSides.North | RoomSides.East, ceilingHeight: StairRoomHeight);
        // The rooms beside it are lower: close the gap above their walls up to this room's ceiling.
        HousePieces.Block("Upper Wall West", stairRoom.Transform, new Vector3(StairRoomMin.X, HousePieces.WallHeight + (StairRoomHeight - HousePieces.WallHeight) * 0.5f, StairRoomMin.Z + StairRoomSize.Y * 0.5f),
            new Vector3(HousePieces.WallThickness, StairRoomHeight - HousePieces.WallHeight, StairRoomSize.Y), HouseMaterials.Wall);
        HousePieces.Block("Upper Wall South", stairRoom.Transform, new Vector3(StairRoomMin.X + StairRoomSize.X * 0.5f, HousePieces.WallHeight + (StairRoomHeight - HousePieces.WallHeight) * 0.5f, StairRoomMin.Z),
            new Vector3(StairRoomSize.X, StairRoomHeight - HousePieces.WallHeight, HousePieces.WallThickness), HouseMaterials.Wall);

        BuildStairRoom(stairRoom.Transform);
        BuildNook(root);
        HousePieces.PushBox("Box", root, BoxSpot, new Vector3(0.6f, 0.6f, 0.6f), 4f);
        return house;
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

    // A crawl nook in the living room's north-west corner: a slab on two side walls, low enough that only a crouch gets under.
    private static void BuildNook(Transform root)
    {
        var nook = new SceneObject("Crawl Nook", root);
        float x0 = LivingMin.X, z0 = NookEntrance.Z, width = 1.6f, depth = LivingMin.Z + LivingSize.Y - z0;
        HousePieces.Block("Nook Slab", nook.Transform, new Vector3(x0 + width * 0.5f, NookClearance + 0.1f, z0 + depth * 0.5f), new Vector3(width, 0.2f, depth), HouseMaterials.Trim);
        HousePieces.Block("Nook Side", nook.Transform, new Vector3(x0 + width + 0.075f, (NookClearance + 0.2f) * 0.5f, z0 + depth * 0.5f), new Vector3(0.15f, NookClearance + 0.2f, depth), HouseMaterials.Trim);
        // Above the slab the nook is a closed cupboard up to the ceiling.
        HousePieces.Block("Nook Cupboard", nook.Transform, new Vector3(x0 + width * 0.5f, NookClearance + 0.2f + (HousePieces.WallHeight - NookClearance - 0.2f) * 0.5f, z0 + depth * 0.5f),
            new Vector3(width + 0.3f, HousePieces.WallHeight - NookClearance - 0.2f, depth), HouseMaterials.Wall);
    }
}
