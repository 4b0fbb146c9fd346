using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house furnished and lit for the night, room by room on <see cref="HousePlan"/>'s rooms. Only a few lamps are
/// on and dim (the bedside lamp, the kitchen worktop, the living room's standard lamp, the kid's night light and the
/// bare bulb in the storage room); the rest are off, the moon comes in through every window, and the corners stay
/// dark: readable with the flashlight, frightening without it.
/// </summary>
public static class HouseAtNight
{
    /// <summary>Very little light reaches where no lamp or window does.</summary>
    public static readonly Color Ambient = new(0.045f, 0.05f, 0.075f);
    public const string FurnishingsName = "Furnishings";

    /// <summary>The bedroom's wardrobe against the west wall, its doors facing east into the room.</summary>
    public static readonly Vector3 WardrobeSpot = new(8f + Half + 0.3f, 0f, 1.5f);

    /// <summary>Where along the living room's front wall its window is (x, metres).</summary>
    public static float LivingRoomWindowX => HousePlan.Window("Living Room Window").Centre.X;

    /// <summary>Furnishes the house under <paramref name="house"/> and sets the night's lighting.</summary>
    public static void Build(Transform? house)
    {
        RenderSettings.Current.AmbientColor = Ambient;
        RenderSettings.Current.AmbientIntensity = 1f;
        var root = new SceneObject(FurnishingsName, house).Transform;
        Transform Room(string name) => new SceneObject(name, root).Transform;
        Bedroom(Room(HousePlan.Bedroom));
        KidsRoom(Room(HousePlan.KidsRoom));
        Hall(Room(HousePlan.Hall));
        Corridor(Room(HousePlan.Corridor));
        LivingRoom(Room(HousePlan.LivingRoom));
        Kitchen(Room(HousePlan.Kitchen));
        Bathroom(Room(HousePlan.Bathroom));
        Storage(Room(HousePlan.Storage));
        foreach (var w in HousePlan.Windows)
            Furniture.Window(w.Name, root.Find(w.Room), w.Centre, w.Facing, w.Width, w.Height, moonIntensity: w.Room == HousePlan.Storage ? 0.9f : 1.1f);
        // Each piece draws as one mesh per material.
        for (int r = 0; r < root.ChildCount; r++)
        {
            var room = root.GetChild(r);
            for (int i = 0; i < room.ChildCount; i++) MeshMerge.Bake(room.GetChild(i).SceneObject);
        }
    }

    private const float Ceiling = HousePieces.WallHeight;
    private const float Half = HousePieces.WallThickness * 0.5f;

    // The player's bedroom (8..12, 0..5), one door in the north wall: the bed's head against the outside wall with
    // the lamp on beside it (its light reaches no other room but a corner of the kid's, which has its own), the
    // wardrobe to hide in on the west wall, a desk under the window.
    private static void Bedroom(Transform room)
    {
        Furniture.Bed("Bed", room, new Vector3(11.0f, 0f, 1.1f), 180f);
        Furniture.Nightstand("Nightstand", room, new Vector3(11.72f, 0f, 0.3f), 180f);
        Furniture.TableLamp("Bedside Lamp", room, new Vector3(11.72f, 0.53f, 0.3f), on: true, intensity: 0.5f, range: 2.6f);
        Furniture.Closet("Wardrobe", room, WardrobeSpot, -90f);
        Furniture.Table("Desk", room, new Vector3(9.7f, 0f, 0.4f), 0f, new Vector3(1.1f, 0.74f, 0.55f), FurnitureMaterials.DarkWood);
        Furniture.Chair("Desk Chair", room, new Vector3(9.7f, 0f, 1.0f), 0f);
        Furniture.Rug("Rug", room, new Vector3(9.9f, 0f, 3.0f), 0f, new Vector2(1.4f, 2.0f), FurnitureMaterials.Rug);
        Furniture.CeilingLamp("Bedroom Ceiling Lamp", room, new Vector3(10f, Ceiling, 2.5f), on: false);
        Furniture.Picture("Bedroom Picture", room, new Vector3(8f + Half, 1.55f, 3.4f), Vector3.UnitX, new Vector2(0.45f, 0.55f), new Color(0.3f, 0.34f, 0.4f));
        Furniture.Stain("Ceiling Stain", room, new Vector3(11.0f, Ceiling, 0.9f), -Vector3.UnitY, 1.1f, 30f);
        Furniture.Stain("Wall Stain", room, new Vector3(12f - Half, 0.5f, 3.2f), -Vector3.UnitX, 0.8f);
    }

    // The kid's room (12..15, 0..5): the cabin bed over the crawl nook in the south-east corner, a shelf of toys and
    // a night light, and a rug; the toy box is the task's.
    private static void KidsRoom(Transform room)
    {
        Furniture.Shelves("Toy Shelf", room, new Vector3(12f + Half + 0.17f, 0f, 1.0f), -90f, width: 0.9f, height: 1.2f, shelves: 3, seed: 7);
        Furniture.TableLamp("Night Light", room, new Vector3(12.25f, 1.2f, 1.0f), on: true, intensity: 0.3f, range: 2.2f);
        Furniture.Toys("Toys", room, new Vector3(13.2f, 0f, 2.9f), 20f);
        Furniture.Rug("Kid's Rug", room, new Vector3(13.3f, 0f, 3.6f), 0f, new Vector2(1.2f, 1.0f), FurnitureMaterials.Rug);
        Furniture.CeilingLamp("Kid's Room Ceiling Lamp", room, new Vector3(13.5f, Ceiling, 2.5f), on: false);
        Furniture.Picture("Kid's Drawing", room, new Vector3(13.2f, 1.4f, 5f - Half), -Vector3.UnitZ, new Vector2(0.4f, 0.3f), new Color(0.6f, 0.55f, 0.3f));
    }

    // The hall (5..8, 0..5): a runner from the front door; the table with the small things is the interaction props'.
    private static void Hall(Transform room)
    {
        Furniture.Rug("Hall Runner", room, new Vector3(6.5f, 0f, 2.4f), 0f, new Vector2(0.9f, 3.2f), FurnitureMaterials.Rug);
        Furniture.CeilingLamp("Hall Ceiling Lamp", room, new Vector3(6.5f, Ceiling, 2.5f), on: false);
        Furniture.Picture("Hall Mirror", room, new Vector3(5f + Half, 1.5f, 4.2f), Vector3.UnitX, new Vector2(0.4f, 0.7f), new Color(0.45f, 0.5f, 0.55f));
    }

    // The corridor (5..15, 5..7): bare but for a runner and two pictures; its far end is where a figure stands.
    private static void Corridor(Transform room)
    {
        Furniture.Rug("Corridor Runner", room, new Vector3(10f, 0f, 6f), 90f, new Vector2(0.8f, 8f), FurnitureMaterials.Rug);
        Furniture.CeilingLamp("Corridor Ceiling Lamp", room, new Vector3(9f, Ceiling, 6f), on: false);
        Furniture.Picture("Corridor Picture", room, new Vector3(15f - Half, 1.55f, 6f), -Vector3.UnitX, new Vector2(0.5f, 0.7f), new Color(0.25f, 0.22f, 0.2f));
        Furniture.Picture("Family Photo", room, new Vector3(9.2f, 1.5f, 7f - Half), -Vector3.UnitZ, new Vector2(0.5f, 0.4f), new Color(0.4f, 0.36f, 0.3f));
    }

    // The living room (0..5, 0..6): the sofa faces the television on the north wall, a bookcase by the front
    // window, the standard lamp on in the corner between the two outside walls, where its light reaches no other
    // room. The middle stays clear for the box.
    private static void LivingRoom(Transform room)
    {
        Furniture.Sofa("Sofa", room, new Vector3(1.4f, 0f, 3.4f), 180f);
        Furniture.Table("Coffee Table", room, new Vector3(1.4f, 0f, 4.55f), 0f, new Vector3(0.9f, 0.42f, 0.45f), FurnitureMaterials.DarkWood);
        Furniture.Shelves("Bookcase", room, new Vector3(Half + 0.17f, 0f, 1.2f), -90f, width: 1.1f, seed: 3);
        Furniture.FloorLamp("Standard Lamp", room, new Vector3(0.45f, 0f, 0.4f), on: true, intensity: 0.7f, range: 3.6f);
        Furniture.CeilingLamp("Living Room Ceiling Lamp", room, new Vector3(2.5f, Ceiling, 3f), on: false);
        Furniture.Picture("Living Room Picture", room, new Vector3(5f - Half, 1.6f, 4.6f), -Vector3.UnitX, new Vector2(0.7f, 0.5f), new Color(0.35f, 0.3f, 0.22f));
        Furniture.Stain("Wall Stain", room, new Vector3(2.6f, 2.0f, 6f - Half), -Vector3.UnitZ, 1.0f, 120f);
    }

    /// <summary>Where the fridge stands (the door rig builds it): the kitchen's north-east corner, its doors toward the west.</summary>
    public static readonly Vector3 FridgeSpot = new(5f - Half - 0.33f, 0f, 11.45f);

    // The kitchen (0..5, 6..12): cupboards, the sink under the window and the cooker along the west wall under a
    // small light, the fridge's place in the north-east corner, a table and chairs, the patio door to the garden.
    private static void Kitchen(Transform room)
    {
        const float wall = Half + 0.3f;
        Furniture.Counter("Counter", room, new Vector3(wall, 0f, 7.4f), -90f, 2.0f);
        Furniture.KitchenSink("Kitchen Sink", room, new Vector3(wall, 0f, 9.2f), -90f);
        Furniture.Stove("Cooker", room, new Vector3(wall, 0f, 10.1f), -90f);
        Furniture.Counter("Counter North", room, new Vector3(wall, 0f, 11.0f), -90f, 1.2f);
        var strip = Furniture.StripLight("Worktop Light", room, new Vector3(0.45f, 1.5f, 7.4f), 1.8f, on: true, intensity: 0.35f, range: 2.4f);
        strip.Transform.Parent!.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Furniture.Table("Kitchen Table", room, new Vector3(2.0f, 0f, 8.2f), 0f, new Vector3(1.2f, 0.76f, 0.8f));
        Furniture.Chair("Chair West", room, new Vector3(1.15f, 0f, 8.2f), -90f);
        Furniture.Chair("Chair East", room, new Vector3(2.85f, 0f, 8.2f), 90f);
        Furniture.Chair("Chair North", room, new Vector3(2.0f, 0f, 9.0f), 14f);
        Furniture.CeilingLamp("Kitchen Ceiling Lamp", room, new Vector3(2.5f, Ceiling, 9f), on: false);
        Furniture.Stain("Floor Stain", room, new Vector3(3.6f, 0f, 10.8f), Vector3.UnitY, 0.9f, 70f);
    }

    // The bathroom (5..10, 7..12): the bath along the west wall, the toilet and the sink are the tasks'; a small
    // high window over the toilet.
    private static void Bathroom(Transform room)
    {
        Furniture.Bath("Bath", room, new Vector3(5f + Half + 0.38f, 0f, 10.3f), -90f);
        Furniture.Rug("Bath Mat", room, new Vector3(6.3f, 0f, 10.3f), 0f, new Vector2(0.5f, 0.8f), FurnitureMaterials.Bedding);
        Furniture.CeilingLamp("Bathroom Ceiling Lamp", room, new Vector3(7.5f, Ceiling, 9.5f), on: false);
        Furniture.Stain("Wall Stain", room, new Vector3(10f - Half, 1.2f, 8.0f), -Vector3.UnitX, 0.7f, 200f);
    }

    // The storage room (10..15, 7..12), kept locked: a bare bulb high up, boxes stacked by the north wall.
    private static void Storage(Transform room)
    {
        Furniture.CeilingLamp("Bare Bulb", room, new Vector3(12.6f, GrayboxHouse.StairRoomHeight, 9.6f), on: true, intensity: 0.6f, range: 4.5f);
        Furniture.Boxes("Boxes", room, new Vector3(12.6f, 0f, 11.2f), 0f);
        Furniture.Boxes("More Boxes", room, new Vector3(13.0f, 0f, 10.3f), 75f);
    }
}
