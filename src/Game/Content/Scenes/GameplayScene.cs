using System.Numerics;
using Lantern;

namespace HollowHours.Content;

public static class GameplayScene
{
    // For now a lit grey room to look at the renderer; the house replaces it.
    public static void Build(Scene scene)
    {
        RenderSettings.Current.AmbientColor = new Color(0.1f, 0.1f, 0.12f);
        var wall = Material.Lit(new Color(0.62f, 0.62f, 0.6f));
        var floor = Material.Lit(new Color(0.42f, 0.4f, 0.38f));

        Piece("Floor", Mesh.Box(new Vector3(10, 0.2f, 10)), floor, new Vector3(0, -0.1f, 0));
        Piece("Wall North", Mesh.Box(new Vector3(10, 3, 0.2f)), wall, new Vector3(0, 1.5f, 5));
        Piece("Wall South", Mesh.Box(new Vector3(10, 3, 0.2f)), wall, new Vector3(0, 1.5f, -5));
        Piece("Wall East", Mesh.Box(new Vector3(0.2f, 3, 10)), wall, new Vector3(5, 1.5f, 0));
        Piece("Wall West", Mesh.Box(new Vector3(0.2f, 3, 10)), wall, new Vector3(-5, 1.5f, 0));
        Piece("Crate", Mesh.Box(1f), Material.Lit(new Color(0.55f, 0.4f, 0.25f)), new Vector3(-1.5f, 0.5f, 2f)).Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        Piece("Tall Crate", Mesh.Box(new Vector3(0.8f, 1.8f, 0.8f)), wall, new Vector3(2.2f, 0.9f, 3f));
        Piece("Ball", Mesh.Sphere(0.4f), Material.Lit(new Color(0.7f, 0.2f, 0.2f)), new Vector3(0.6f, 0.4f, 1f));
        Piece("Pillar", Mesh.Cylinder(0.3f, 3f), wall, new Vector3(-3.5f, 1.5f, -1f));

        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 2.6f, 1.5f);
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point; point.Color = new Color(1f, 0.85f, 0.6f); point.Intensity = 1.6f; point.Range = 7f;

        var moon = new SceneObject("Moonlight");
        moon.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        var sun = moon.AddComponent<Light>();
        sun.Type = LightType.Directional; sun.Color = new Color(0.6f, 0.7f, 1f); sun.Intensity = 0.35f;

        var torch = new SceneObject("Torch");
        torch.Transform.Position = new Vector3(3.5f, 2.5f, -1f);
        torch.Transform.LookAt(new Vector3(2.2f, 0, 3f));
        var spot = torch.AddComponent<Light>();
        spot.Type = LightType.Spot; spot.SpotAngle = 40; spot.InnerSpotAngle = 25; spot.Intensity = 2f; spot.Range = 8f;

        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 1.6f, -4f);
        eye.Transform.LookAt(new Vector3(0, 0.9f, 2f));
        eye.AddComponent<Camera>().FieldOfView = 60;

        GameplayNightRig.Build(scene);
    }

    private static SceneObject Piece(string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }
}
