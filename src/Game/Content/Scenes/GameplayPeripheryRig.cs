using Dolmark.UI;
using DolmarkGame.Effects;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The small things at the edge of the night: low sanity warping the HUD and the pause menu, the glow on task
/// items, the staged figure at the end of the hall and the debug panel of the insanity system.
/// </summary>
public static class GameplayPeripheryRig
{
    /// <summary>Sorts over the task HUD and under the pause menu, so the warp bends the HUD but not the menu.</summary>
    public const int WarpCanvasOrder = GameplayTaskHud.TaskCanvasOrder + 1;

    public static void Build(GameplayRoots roots, GameplayTaskHud hud)
    {
        var systems = new SceneObject("Periphery");
        var effects = systems.AddComponent<LowSanityUiEffects>();
        effects.detector = roots.Player.GetComponent<PlayerDarknessDetector>();

        var canvas = Ui.CreateCanvas("Sanity Warp", WarpCanvasOrder);
        var warpImage = Ui.CreateImage("Screen Warp", canvas.Transform, Color.White);
        warpImage.RaycastTarget = false;
        var warp = warpImage.SceneObject.AddComponent<ScreenWarpController>();
        // Bent rather than darkened: the house is dark enough.
        warp._brightness = 1f;
        warp._overlayColor = new Color(0.1f, 0.08f, 0.05f, 0.12f);
        effects.screenWarp = warp;
        warpImage.SceneObject.SetActive(false);

        var panel = hud.PauseBox.SceneObject.AddComponent<PanelWarpController>();
        // The box keeps its own colour; the warp only moves, erodes and lights it.
        panel._panelColor = Color.White;
        panel._warpIntensity = 0f;
        panel._edgeErosion = 0f;
        effects.panelWarp = panel;

        AddShimmer(effects, hud.Checklist.SceneObject);
        AddShimmer(effects, hud.PausePanel);
        AddShimmer(effects, hud.DeathPanel);
    }

    /// <summary>
    /// Marks a carried task item: motes float round it, and it glows from the rim as the player comes near
    /// (its material made a highlight material of the same colour and texture).
    /// </summary>
    public static void MarkTaskItem(SceneObject item)
    {
        var glow = new SceneObject("Item Glow", item.Transform);
        glow.AddComponent<ItemGlowParticles>().glowColor = new Color(1f, 0.86f, 0.55f, 1f);

        var renderer = item.GetComponent<MeshRenderer>();
        var shader = Shader.Find(HighlightShaderName);
        if (renderer == null || shader is null || renderer.SharedMaterial is not { } look) return;
        renderer.SharedMaterial = new Material(shader) { Name = look.Name + " (highlight)", Color = look.Color, MainTexture = look.MainTexture };
        var highlight = item.AddComponent<MorvaleHighlightController>();
        highlight.activationDistance = 3f;
    }

    public const string HighlightShaderName = "HollowHours/MorvaleHighlight";

    private static void AddShimmer(LowSanityUiEffects effects, SceneObject root)
    {
        foreach (var text in root.GetComponentsInChildren<TextGraphic>(true))
        {
            var shimmer = text.SceneObject.AddComponent<TextHeatDistortion>();
            shimmer.Enabled = false;
            effects.texts.Add(shimmer);
        }
    }
}
