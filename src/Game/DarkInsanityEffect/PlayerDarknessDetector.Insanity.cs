/*
 * Hands the detector's insanity level and loss flag to the scene's InsanityController, looked up
 * once from Start; while none is linked, the writes and the reset do nothing.
 */
using Lantern;

namespace HollowHours;

public sealed partial class PlayerDarknessDetector
{
    private InsanityController? insanityController;

    partial void LinkInsanityController(ref bool found)
    {
        insanityController = Engine.Current?.Scenes.FindFirst<InsanityController>();
        found = insanityController != null;
    }

    partial void WriteInsanityController(float insanityLevel, bool simulateSanityLoss)
    {
        if (insanityController == null) return;
        insanityController.insanityLevel = insanityLevel;
        insanityController.simulateSanityLoss = simulateSanityLoss;
    }

    /// <summary>
    /// DamageSanity raises the flag at once through this; the next Update outside a collapse
    /// overwrites it with whether the drain ramp exceeds 0.1.
    /// </summary>
    partial void SetControllerSanityLoss(bool simulateSanityLoss)
    {
        if (insanityController != null) insanityController.simulateSanityLoss = simulateSanityLoss;
    }

    partial void ResetInsanityController()
    {
        if (insanityController != null) insanityController.Reset();
    }
}
