using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house furnished and lit for the night. The hall is the child's bedroom, the kitchen keeps a bathroom
/// corner (its toilet and sink are the tasks'), the living room faces the television, and the stair room is
/// storage. Only a few lamps are on and dim; the rest are switched off, the moon comes in through one window
/// per room, and the corners stay dark: readable with the flashlight, frightening without it.
/// </summary>
public static class HouseAtNight
{
    /// <summary>Very little light reaches where no lamp or window does.</summary>
    public static readonly Color Ambient = new(0.045f, 0.05f, 0.075f);

    /// <summary>Furnishes the house under <paramref name="house"/> and sets the night's lighting.</summary>
    public static void Build(Transform? house)
    {
        RenderSettings.Current.AmbientColor = Ambient;
        RenderSettings.Current.AmbientIntensity = 1f;
        var root = new SceneObject("Furnishings", house).Transform;
        Bedroom(new SceneObject("Bedroom", root).Transform);
        Kitchen(new SceneObject("Kitchen", root).Transform);
        LivingRoom(new SceneObject("Living Room", root).Transform);
        StairRoom(new SceneObject("Storage", root).Transform);
    }

    /// <summary>Where along the living room's north wall its window is (x, metres).</summary>
    public const float LivingRoomWindowX = 2.65f;

    private const float Ceiling = HousePieces.WallHeight;
    private const float Half = HousePieces.WallThickness * 0.5f;

    // The hall (0..5, 0..5): the bed along the west wall, a nightstand with the one lamp on, the wardrobe by the
    // east door, a rug, and the window over the south wall behind where the player wakes.
    private static void Bedroom(Transform room)
    {
        Furniture.Bed("Bed", room, new Vector3(0.62f, 0f, 2.2f), 0f);
        Furniture.Nightstand("Nightstand", room, new Vector3(0.3f, 0f, 3.55f), -90f);
        Furniture.TableLamp("Bedside Lamp", room, new Vector3(0.3f, 0.53f, 3.55f), on: true, intensity: 0.5f, range: 2.6f);
        Furniture.Closet("Wardrobe", room, new Vector3(4.62f, 0f, 4.15f), 90f);
        Furniture.Rug("Rug", room, new Vector3(2.0f, 0f, 2.4f), 0f, new Vector2(1.4f, 2.0f), FurnitureMaterials.Rug);
        Furniture.CeilingLamp("Bedroom Ceiling Lamp", room, new Vector3(2.5f, Ceiling, 2.5f), on: false);
        Furniture.Window("Bedroom Window", room, new Vector3(2.6f, 1.45f, Half), Vector3.UnitZ);
        Furniture.Picture("Bedroom Picture", room, new Vector3(Half, 1.55f, 1.1f), Vector3.UnitX, new Vector2(0.45f, 0.55f), new Color(0.3f, 0.34f, 0.4f));
        Furniture.Stain("Ceiling Stain", room, new Vector3(3.7f, Ceiling, 0.9f), -Vector3.UnitY, 1.1f, 30f);
        Furniture.Stain("Wall Stain", room, new Vector3(5f - Half, 0.5f, 0.7f), -Vector3.UnitX, 0.8f);
    }

    // The kitchen (5..12, 0..5): cupboards and the cooker along the south wall under a small light, a table and
    // chairs in the middle, the window between them and the bathroom corner by the east wall.
    private static void Kitchen(Transform room)
    {
        Furniture.Counter("Counter", room, new Vector3(6.65f, 0f, 0.38f), 180f, 2.4f);
        Furniture.Stove("Cooker", room, new Vector3(8.15f, 0f, 0.38f), 180f);
        Furniture.StripLight("Worktop Light", room, new Vector3(6.65f, 1.5f, 0.45f), 2.2f, on: true, intensity: 0.35f, range: 2.4f);
        Furniture.Table("Kitchen Table", room, new Vector3(9.3f, 0f, 3.3f), 0f, new Vector3(1.2f, 0.76f, 0.8f));
        Furniture.Chair("Chair West", room, new Vector3(8.45f, 0f, 3.3f), -90f);
        Furniture.Chair("Chair East", room, new Vector3(10.15f, 0f, 3.3f), 90f);
        Furniture.Chair("Chair South", room, new Vector3(9.3f, 0f, 2.5f), 194f);
        Furniture.CeilingLamp("Kitchen Ceiling Lamp", room, new Vector3(8.5f, Ceiling, 2.5f), on: false);
        Furniture.Window("Kitchen Window", room, new Vector3(9.9f, 1.5f, Half), Vector3.UnitZ, width: 1.0f, height: 1.0f);
        Furniture.Stain("Floor Stain", room, new Vector3(10.9f, 0f, 3.6f), Vector3.UnitY, 0.9f, 70f);
    }

    // The living room (0..7, 5..10): an armchair facing the television on the north wall, the sofa along the east
    // side, a bookcase on the west wall, the standard lamp on in the far corner, and the moon through the north window.
    private static void LivingRoom(Transform room)
    {
        // The middle of the room stays clear: the box is pushed across it and the way to the stair room crosses it.
        Furniture.Sofa("Sofa", room, new Vector3(5.45f, 0f, 7.8f), 90f);
        Furniture.Sofa("Armchair", room, new Vector3(3.7f, 0f, 8.0f), 180f, seats: 1);
        Furniture.Shelves("Bookcase", room, new Vector3(0.25f, 0f, 6.1f), -90f, width: 1.1f, seed: 3);
        Furniture.FloorLamp("Standard Lamp", room, new Vector3(6.55f, 0f, 5.45f), on: true, intensity: 0.7f, range: 3.6f);
        Furniture.CeilingLamp("Living Room Ceiling Lamp", room, new Vector3(3.5f, Ceiling, 7.5f), on: false);
        Furniture.Window("Living Room Window", room, new Vector3(LivingRoomWindowX, 1.45f, 10f - Half), -Vector3.UnitZ, width: 0.9f);
        Furniture.Picture("Living Room Picture", room, new Vector3(7f - Half, 1.6f, 9.0f), -Vector3.UnitX, new Vector2(0.7f, 0.5f), new Color(0.35f, 0.3f, 0.22f));
        Furniture.Stain("Wall Stain", room, new Vector3(6.0f, 2.0f, 10f - Half), -Vector3.UnitZ, 1.0f, 120f);
    }

    // The stair room (7..12, 5..10): a bare bulb high up, boxes stacked by the west wall and a high window.
    private static void StairRoom(Transform room)
    {
        Furniture.CeilingLamp("Bare Bulb", room, new Vector3(9.6f, GrayboxHouse.StairRoomHeight, 7.6f), on: true, intensity: 0.6f, range: 4.5f);
        Furniture.Boxes("Boxes", room, new Vector3(9.6f, 0f, 9.2f), 0f);
        Furniture.Boxes("More Boxes", room, new Vector3(10.0f, 0f, 8.3f), 75f);
        Furniture.Window("Stair Room Window", room, new Vector3(12f - Half, 2.6f, 8.5f), -Vector3.UnitX, width: 0.8f, height: 0.9f, moonIntensity: 0.9f);
    }
}
