using System.Numerics;
using Dolmark.UI;
using DolmarkGame.Effects;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// A developer room for the screen and small effects, reached with --scene EffectsTest: the insanity demo panel
/// (its keys drive the insanity effect), the lens test (J, K, L), the invader pacing through a doorway and
/// stooping under its header, a glowing, highlighted toy, a sign that turns to the camera, a warped panel with
/// shimmering text and the CRT overlay over it all.
/// </summary>
public static class EffectsTestScene
{
    public static void Build(Scene scene)
    {
        RenderSettings.Current.AmbientColor = new Color(0.16f, 0.15f, 0.18f);
        var room = new SceneObject("Effects Room").Transform;
        HousePieces.Floor("Floor", room, new Vector3(-4f, 0f, -5f), new Vector2(8f, 10f), HouseMaterials.WoodFloor);
        // A wall across the room with one inner door in its middle.
        HousePieces.Wall("Door Wall", room, new Vector3(-4f, 0f, 0f), new Vector3(4f, 0f, 0f), HousePieces.WallHeight, HouseMaterials.Wall, Opening.Door(4f));

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = new Color(0.02f, 0.02f, 0.03f);
        cameraObject.Transform.Position = new Vector3(1.6f, 1.45f, -3.0f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.45f, 0.1f));

        Lamp("Near Lamp", new Vector3(1.5f, 2.3f, -1.8f), 2.4f);
        Lamp("Far Lamp", new Vector3(-0.5f, 2.3f, 2.2f), 2.0f);

        // The insanity effect and its demo panel (no darkness detector here: the demo simulates sanity).
        var fx = new SceneObject("Insanity Effects");
        var volume = fx.AddComponent<Volume>();
        volume.Priority = 100f;
        volume.SharedProfile = new VolumeProfile { Name = "Insanity Profile" };
        var controller = fx.AddComponent<InsanityController>();
        controller.targetVolume = volume;
        controller.enableImageTrail = true;
        fx.AddComponent<InsanityEffectDemo>().insanityController = controller;

        var lens = new SceneObject("Lens Test");
        var lensVolume = lens.AddComponent<Volume>();
        lensVolume.Priority = 10f;
        lensVolume.SharedProfile = new VolumeProfile { Name = "Lens Profile" };
        lensVolume.SharedProfile.Add<LensDistortion>(overrides: true);
        lensVolume.SharedProfile.Add<ColorAdjustments>(overrides: true);
        var test = lens.AddComponent<LensTest>();
        test.volume = lensVolume;
        test.playerSanity = 85f;   // a gentle bend; lower it to see more

        var invader = InvaderBody.Build("Invader", room);
        invader.Player.Play(invader.WalkClip, 0.2f);
        var pacer = invader.Root.AddComponent<DoorwayPacer>();
        pacer.from = new Vector3(0f, 0f, 3.2f);
        pacer.to = new Vector3(0f, 0f, -1.8f);
        pacer.speed = 0.7f;

        var table = HousePieces.Block("Toy Table", room, new Vector3(1.25f, 0.35f, -1.35f), new Vector3(0.6f, 0.7f, 0.6f), HouseMaterials.Trim);
        var toy = new SceneObject("Toy Bear", room);
        toy.Transform.Position = table.Transform.Position + new Vector3(0f, 0.5f, 0f);
        toy.AddComponent<MeshRenderer>().Set(PropMeshes.Teddy, PropMaterials.Plush);
        GameplayPeripheryRig.MarkTaskItem(toy);
        if (toy.GetComponent<MorvaleHighlightController>() is { } highlight) highlight.EnableHighlight();

        var sign = new SceneObject("Sign", room);
        sign.Transform.Position = new Vector3(-2.2f, 1.6f, -1f);
        sign.AddComponent<MeshRenderer>().Set(Mesh.Quad(0.8f, 0.5f), Material.Unlit(new Color(0.7f, 0.15f, 0.1f)));
        sign.AddComponent<BillboardToCamera>().flipFacing = true;

        var canvas = Ui.CreateCanvas("Effects UI", 10);
        var panel = Ui.CreateImage("Warped Panel", canvas.Transform, Color.White);
        panel.RaycastTarget = false;
        panel.RectTransform!.SetAnchors(new Vector2(0.62f, 0.74f), new Vector2(0.97f, 0.95f));
        var warp = panel.SceneObject.AddComponent<PanelWarpController>();
        warp._warpIntensity = 0.35f;
        warp._edgeErosion = 0.12f;
        var title = Ui.CreateText("Shimmering Title", panel.Transform, "HOLLOW HOURS", 44f, TextAnchor.MiddleCenter, new Color(0.95f, 0.85f, 0.7f));
        title.RectTransform!.SetAnchors(Vector2.Zero, Vector2.One);
        var heat = title.SceneObject.AddComponent<TextHeatDistortion>();
        heat.DistortionStrength = 7f;
        heat.WaveAmount = 2f;

        var crtCanvas = Ui.CreateCanvas("CRT", 20);
        var crt = Ui.CreateImage("CRT Overlay", crtCanvas.Transform, new Color(1f, 1f, 1f, 0.6f));
        crt.RaycastTarget = false;
        crt.Material = new Material("UI/CRTOverlay");
        crt.SceneObject.AddComponent<CRTOverlayAnimator>();
    }

    private static void Lamp(string name, Vector3 at, float intensity)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.6f);
        light.Intensity = intensity;
        light.Range = 8f;
    }
}
