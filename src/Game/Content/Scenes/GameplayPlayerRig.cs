using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>The Gameplay scene's house and player: the graybox house, its lights and the player rig at the spawn point.</summary>
public static class GameplayPlayerRig
{
    /// <summary>Builds the house, lights it dimly room by room, and places the player in the hall.</summary>
    public static Vantor.Player Build(Scene scene)
    {
        var house = GrayboxHouse.Build();
        Lights(house.Transform);
        return PlayerRig.Build(GrayboxHouse.SpawnPoint, GrayboxHouse.SpawnRotation);
    }

    // One warm bulb per room under its ceiling, and faint moonlight and ambient so nothing is pitch black.
    private static void Lights(Transform house)
    {
        RenderSettings.Current.AmbientColor = new Color(0.1f, 0.1f, 0.12f);
        Bulb(house, "Hall Light", new Vector3(2.5f, 2.3f, 2.5f), 1.2f);
        Bulb(house, "Kitchen Light", new Vector3(8.5f, 2.3f, 2.5f), 1.0f);
        Bulb(house, "Living Room Light", new Vector3(3.5f, 2.3f, 7.5f), 0.9f);
        Bulb(house, "Stair Room Light", new Vector3(9.5f, 3.9f, 7.5f), 1.3f);

        var moon = new SceneObject("Moonlight", house);
        moon.Transform.Rotation = MathUtil.FromEuler(50f, 30f, 0f);
        var light = moon.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(0.35f, 0.4f, 0.6f);
        light.Intensity = 0.15f;
    }

    private static void Bulb(Transform house, string name, Vector3 at, float intensity)
    {
        var obj = new SceneObject(name, house);
        obj.Transform.Position = at;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.85f, 0.65f);
        light.Intensity = intensity;
        light.Range = 7f;
    }
}
