/*
 * Tests the controller that fades a figure in and out through its materials, and the dissolve
 * shader it drives. DissolveFixture builds one figure from the given materials and records the
 * completion events in order. Tests start a fade or set an amount, run simulated time, then
 * compare the stored amount, the renderer's material copies and the recorded events. The fades
 * last two seconds, which is 20 of the fixture's frames.
 */
using Lantern;

namespace HollowHours.Tests;

/// <summary>One figure whose renderer has the given materials and a dissolve controller, at 0.1 s frames.</summary>
internal sealed class DissolveFixture : IDisposable
{
    public readonly TestHost T;
    public ShadowDissolveController Dissolve = null!;
    public MeshRenderer Renderer = null!;
    public readonly List<string> Events = new();

    /// <summary>
    /// Each material takes the slot of its position in the arguments, which is the index AmountOn
    /// expects. The scene is loaded but not stepped, so a test's fade begins with the first frame
    /// it runs.
    /// </summary>
    public DissolveFixture(params Material[] materials)
    {
        T = TestHost.WithFixture(_ =>
        {
            var figure = new SceneObject("Shadow");
            Renderer = figure.AddComponent<MeshRenderer>();
            Renderer.Mesh = Mesh.Box(1f);
            Renderer.SharedMaterials = materials;
            Dissolve = figure.AddComponent<ShadowDissolveController>();
            Dissolve.onDissolveComplete.AddListener(() => Events.Add("dissolved"));
            Dissolve.onAppearComplete.AddListener(() => Events.Add("appeared"));
        }, 0.1f);
        T.Load();
    }

    public static Material DissolveSkin() => new(Shader.DissolveName);

    /// <summary>
    /// Setting _Surface to 1 is what makes the lit material count as transparent; an alpha below 1
    /// alone does not.
    /// </summary>
    public static Material TransparentLit(float alpha)
    {
        var m = Material.Lit(new Color(0.2f, 0.3f, 0.4f, alpha));
        m.SetFloat("_Surface", 1f);
        return m;
    }

    /// <summary>
    /// Reads the renderer's own copies, because those are what the controller writes. The shared
    /// materials would not show the fade.
    /// </summary>
    public float AmountOn(int slot) => Renderer.Materials[slot].GetFloat("_DissolveAmount");

    public void Dispose() => T.Dispose();
}

public sealed class ShadowDissolveTests
{
    [Fact]
    public void A_dissolve_eases_over_its_duration_in_scaled_time_and_raises_its_event_once_at_the_end()
    {
        using var f = new DissolveFixture(DissolveFixture.DissolveSkin());
        f.Dissolve.StartDissolve();
        // Rows: seconds in, then smoothstep(t / 2).
        float[] at = { 0.5f, 1f, 1.5f };
        // Smoothstep is 3x² - 2x³ with x as time over two seconds. At 0.5 s x is 0.25, so 0.1875 -
        // 0.03125 = 0.15625.
        float[] expected = { 0.15625f, 0.5f, 0.84375f };
        float elapsed = 0f;
        for (int i = 0; i < at.Length; i++)
        {
            // The table holds times since the start, so only the difference from the previous row
            // is run.
            f.T.Run(at[i] - elapsed);
            elapsed = at[i];
            Assert.Equal(expected[i], f.Dissolve.dissolveAmount, 3);
            Assert.Equal(expected[i], f.AmountOn(0), 3);
            Assert.Empty(f.Events);
        }
        f.T.Run(0.6f);
        Assert.Equal(1f, f.AmountOn(0));
        Assert.Equal(new[] { "dissolved" }, f.Events);
        // A further second with the fade finished would expose an event raised on every later
        // frame.
        f.T.Run(1f);
        Assert.Single(f.Events);
        Assert.False(f.Dissolve.IsAnimating);

        f.Dissolve.StartAppear();
        f.T.Run(2.1f);
        Assert.Equal(0f, f.AmountOn(0));
        Assert.Equal(new[] { "dissolved", "appeared" }, f.Events);
    }

    [Fact]
    public void While_time_stands_still_the_fade_stands_still_and_raises_nothing()
    {
        using var f = new DissolveFixture(DissolveFixture.DissolveSkin());
        f.Dissolve.StartDissolve();
        f.T.Run(1f);
        float reached = f.Dissolve.dissolveAmount;
        f.T.Time.TimeScale = 0f;
        // These five seconds would finish the fade twice over if it ran on unscaled time.
        f.T.Run(5f);
        Assert.Equal(reached, f.Dissolve.dissolveAmount);
        Assert.Empty(f.Events);
        f.T.Time.TimeScale = 1f;
        f.T.Run(1.1f);
        Assert.Equal(new[] { "dissolved" }, f.Events);
    }

    [Fact]
    public void Dissolving_what_is_already_gone_still_takes_the_whole_duration()
    {
        using var f = new DissolveFixture(DissolveFixture.DissolveSkin());
        f.Dissolve.SetDissolveInstant(1f);
        f.Dissolve.StartDissolve();
        // The amount is already 1, yet the event waits for the full two seconds, so whatever
        // listens for it gets the same timing from any starting amount.
        f.T.Run(1.9f);
        Assert.Empty(f.Events);
        f.T.Run(0.2f);
        Assert.Equal(new[] { "dissolved" }, f.Events);
    }

    [Fact]
    public void A_new_fade_starts_from_the_amount_reached()
    {
        using var f = new DissolveFixture(DissolveFixture.DissolveSkin());
        f.Dissolve.StartDissolve();
        f.T.Run(1f);
        f.Dissolve.StartAppear();
        f.T.Step();
        // Half is reached after one second. One 0.1 s step back gives 0.5 × (1 - smoothstep(0.05))
        // = 0.496, whereas a fade restarted from 1 would still be near 0.99.
        Assert.InRange(f.Dissolve.dissolveAmount, 0.49f, 0.5f);
        f.T.Run(2f);
        // The interrupted dissolve must not report completion; only the fade that reached its end
        // does.
        Assert.Equal(new[] { "appeared" }, f.Events);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void An_instant_amount_is_clamped_applied_at_once_and_cancels_a_fade_without_an_event(float asked, float stored)
    {
        using var f = new DissolveFixture(DissolveFixture.DissolveSkin());
        f.Dissolve.StartDissolve();
        f.T.Run(0.5f);
        f.Dissolve.SetDissolveInstant(asked);
        Assert.Equal(stored, f.Dissolve.dissolveAmount);
        Assert.Equal(stored, f.AmountOn(0));
        // Longer than the rest of the cancelled fade, so a fade still running would change the
        // amount or raise its event here.
        f.T.Run(3f);
        Assert.Equal(stored, f.Dissolve.dissolveAmount);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void Dissolve_shaders_take_the_amount_transparent_lit_fades_alpha_and_the_rest_is_left_alone()
    {
        // This one and the next each miss one condition for being tracked: the first is lit but
        // not marked transparent, the second is marked transparent but not lit.
        var opaque = Material.Lit(new Color(1f, 1f, 1f, 0.5f));
        var unlit = Material.Unlit(new Color(1f, 1f, 1f, 0.8f));
        unlit.SetFloat("_Surface", 1f);
        using var f = new DissolveFixture(DissolveFixture.DissolveSkin(), DissolveFixture.TransparentLit(0.5f), opaque, unlit);
        var tracked = f.Dissolve.TrackedMaterials;
        Assert.Equal(2, tracked.Count);
        Assert.Equal(ShadowDissolveController.MaterialType.Dissolve, tracked[0].type);
        Assert.Equal(Color.White, tracked[0].originalColor);
        Assert.Equal(ShadowDissolveController.MaterialType.Transparent, tracked[1].type);
        Assert.Equal(0.5f, tracked[1].originalColor.A);

        f.Dissolve.SetDissolveInstant(0.5f);
        var mats = f.Renderer.Materials;
        Assert.Equal(0.5f, mats[0].GetFloat("_DissolveAmount"));
        // Alpha is the original times one minus the amount: 0.5 × (1 - 0.5) = 0.25. The other
        // channels keep their values.
        Assert.Equal(0.25f, mats[1].Color.A, 5);
        Assert.Equal(0.3f, mats[1].Color.G, 5);
        Assert.Equal(0.5f, mats[2].Color.A);   // opaque lit: untouched
        Assert.Equal(0.8f, mats[3].Color.A);   // not a lit shader: untouched
        // The fade drives the renderer's own copies, never the shared materials.
        Assert.Same(tracked[0].material, mats[0]);
        Assert.NotSame(mats[2], opaque);
    }

    [Fact]
    public void A_figure_with_only_opaque_materials_cannot_fade_but_still_stores_an_instant_amount()
    {
        using var f = new DissolveFixture(Material.Lit(Color.White));
        Assert.Empty(f.Dissolve.TrackedMaterials);
        // With nothing to fade, the call starts no animation and raises no completion event, so a
        // caller cannot count on onDissolveComplete for such a figure.
        f.Dissolve.StartDissolve();
        Assert.False(f.Dissolve.IsAnimating);
        f.T.Run(3f);
        Assert.Empty(f.Events);
        f.Dissolve.SetDissolveInstant(2f);
        Assert.Equal(1f, f.Dissolve.dissolveAmount);
    }

    [Fact]
    public void The_watched_presence_and_the_dissolve_drive_the_same_material_copies()
    {
        using var f = new DissolveFixture(DissolveFixture.DissolveSkin(), DissolveFixture.TransparentLit(0.6f));
        var presence = f.Renderer.SceneObject.AddComponent<MonsterPresence>();
        f.T.Step();
        Assert.Equal(2, presence.MaterialCount);
        f.Dissolve.SetDissolveInstant(0.5f);
        // The checks run in both directions: the presence's write is read through the renderer
        // here, and its next write through the controller's tracked material. Separate copies
        // would fail one of them.
        presence.ResetToVisible();   // the presence writes the same copies back to whole
        Assert.Equal(0f, f.AmountOn(0));
        Assert.Equal(0.6f, f.Renderer.Materials[1].Color.A, 5);
        presence.DissolveInstant();
        Assert.Equal(1f, f.Dissolve.TrackedMaterials[0].material.GetFloat("_DissolveAmount"));
    }

    [Fact]
    public void The_dissolve_shader_is_built_in_with_its_amount_edge_and_noise()
    {
        var shader = Shader.Find(Shader.DissolveName);
        Assert.NotNull(shader);
        Assert.False(shader!.IsMissing);
        // These properties are set and read by name elsewhere in the tests and the shader's users,
        // so a renamed one must show up here, with its name as the failure message.
        foreach (var p in new[] { "_DissolveAmount", "_EdgeColor", "_EdgeWidth", "_NoiseScale", "_BaseColor", "_Surface" })
            Assert.True(shader.HasProperty(Shader.PropertyToID(p)), p);
        var m = new Material(shader);
        Assert.Equal(0f, m.GetFloat("_DissolveAmount"));
        Assert.False(m.IsTransparent);
    }
}
