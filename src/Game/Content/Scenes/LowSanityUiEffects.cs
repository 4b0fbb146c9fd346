using Dolmark.UI;
using DolmarkGame.Effects;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// Lets low sanity reach the HUD and the pause menu: past <see cref="startInsanity"/> the screen warp over the
/// HUD fades in, the pause box warps and burns at its edges, and the texts shimmer, all growing with the
/// insanity level. Calm again, the texts are laid out afresh so no shimmer stays behind.
/// </summary>
public sealed class LowSanityUiEffects : Behaviour
{
    public PlayerDarknessDetector? detector;
    public ScreenWarpController? screenWarp;
    public PanelWarpController? panelWarp;
    public List<TextHeatDistortion> texts = new();
    /// <summary>Insanity level (0..1) where the UI starts to warp.</summary>
    public float startInsanity = 0.45f;

    [NonSerialized] private float _strength = -1f;

    /// <summary>0 while calm, rising to 1 at full insanity.</summary>
    public float Strength => Math.Max(0f, _strength);

    protected override void Update()
    {
        float level = detector != null ? detector.currentInsanityLevel : 0f;
        float k = startInsanity < 1f ? Math.Clamp((level - startInsanity) / (1f - startInsanity), 0f, 1f) : 0f;
        k = k * k * (3f - 2f * k);
        bool on = k > 0.001f, wasOn = _strength > 0.001f;
        // Small changes wait, but calm is always reached exactly.
        if (on == wasOn && MathF.Abs(k - _strength) < 0.002f && (k > 0f || _strength <= 0f)) return;
        _strength = k;

        if (screenWarp != null)
        {
            if (screenWarp.SceneObject.ActiveSelf != on) screenWarp.SceneObject.SetActive(on);
            if (on)
            {
                screenWarp.TintColor = new Color(1f, 1f, 1f, 0.35f + 0.6f * k);
                screenWarp.DistortionStrength = 0.05f * k;
                screenWarp.WarpIntensity = 0.2f * k;
                screenWarp.EdgeErosion = 0.02f + 0.1f * k;
            }
        }
        if (panelWarp != null)
        {
            panelWarp.WarpIntensity = 0.5f * k;
            panelWarp.EdgeErosion = 0.12f * k;
        }
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t == null) continue;
            t.DistortionStrength = 9f * k;
            t.WaveAmount = 3f * k;
            if (t.Enabled == on) continue;
            t.Enabled = on;
            // Put the glyphs back where the layout wants them.
            if (!on && t.SceneObject.GetComponent<TextGraphic>() is { } text) text.ForceMeshUpdate();
        }
    }
}
