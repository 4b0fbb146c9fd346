/*
 * Loads the real gameplay scene, waits for the night to be in progress, then drives the detector's
 * sanity down and up again. Both ways it waits on the effects' Strength before checking the screen
 * warp, the panel warp and the text effects.
 */
using Dolmark.UI;
using DolmarkGame.Effects;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

/// <summary>Low sanity reaching the HUD and the pause menu of the real "Gameplay" scene.</summary>
public sealed class GameplayLowSanityUiTests
{
    [Fact]
    public void Low_sanity_warps_the_hud_and_shimmers_its_texts_without_allocating_and_calm_puts_them_back()
    {
        using var t = TestHost.WithGameScenes(frameTime: 1f / 30f);
        t.Load("Gameplay");
        Assert.True(t.RunUntil(() => NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 20f));
        var effects = t.Find<LowSanityUiEffects>()!;
        // The warp object is inactive while sanity is high, so a search limited to active objects
        // would miss it.
        var warp = t.Find<ScreenWarpController>(includeInactive: true)!;
        var detector = effects.detector!;
        Assert.False(warp.SceneObject.ActiveSelf);
        Assert.All(effects.texts, s => Assert.False(s.Enabled));

        // With the drain off, sanity stays where the test puts it.
        detector.sanityDrainDisabled = true;
        detector.SetSanity(8f);
        Assert.True(t.RunUntil(() => effects.Strength > 0.6f, 5f));
        Assert.True(warp.SceneObject.ActiveSelf);
        Assert.True(warp.DistortionStrength > 0f);
        Assert.True(effects.panelWarp!.WarpIntensity > 0.2f);
        Assert.NotEmpty(effects.texts);
        Assert.All(effects.texts, s => Assert.True(s.Enabled));
        // Lets first-use allocations happen before the steady state is measured.
        t.Run(0.5f);
        Assert.Equal(0, Allocations.SteadyState(() => t.Run(0.5f)));

        detector.SetSanity(100f);
        Assert.True(t.RunUntil(() => effects.Strength == 0f, 5f));
        Assert.False(warp.SceneObject.ActiveSelf);
        Assert.All(effects.texts, s => Assert.False(s.Enabled));
    }
}
