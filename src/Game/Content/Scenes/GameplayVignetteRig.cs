using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The danger vignette over the gameplay view: one full-screen raw image, under the task HUD, drawn with the
/// vignette shader at its base values, and the night system's phase resets reaching it.
/// </summary>
public static class GameplayVignetteRig
{
    public const string ShaderName = "HollowHours/DangerVignette";
    /// <summary>Under the task HUD (5), so the checklist and clock stay readable through it.</summary>
    public const int CanvasOrder = 4;
    /// <summary>The vignette's colour: a dark, blood red.</summary>
    public static readonly Color Tint = new(0.45f, 0.02f, 0.03f, 1f);

    public static LowHealthVignetteController Build()
    {
        var canvas = Ui.CreateCanvas("Danger Vignette HUD", CanvasOrder);
        var rect = Ui.CreateRect("Danger Vignette", canvas.Transform);
        var image = rect.SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        image.Color = Tint;
        image.Material = new Material(ShaderName) { Name = "Danger Vignette" };
        var vignette = rect.SceneObject.AddComponent<LowHealthVignetteController>();
        vignette.vignetteImage = image;
        NightSystem.ResetDangerVignette = ResetVignette;
        return vignette;
    }

    private static void ResetVignette()
    {
        var v = LowHealthVignetteController.Instance;
        if (v != null) v.ResetVignette();
    }
}
