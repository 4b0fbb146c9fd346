/*
 * Checks the warp controllers that drive a UI image's material and the heat distortion that moves
 * a text's vertices. Warp builds a canvas with one image and the requested controller; Heat builds
 * one label with the distortion on it. Both load the scene, run one step and hand over the running
 * host, which the test disposes. Warp tests compare the controller's property with its material
 * instance, while text tests compare the live vertices with those of a freshly laid out twin.
 */
using System.Numerics;
using Dolmark.UI;
using DolmarkGame.Effects;
using Lantern;

namespace HollowHours.Tests;

public sealed class UiWarpTests
{
    private static (TestHost t, T warp) Warp<T>(Action<T>? configure = null) where T : Behaviour, new()
    {
        T warp = null!;
        var t = TestHost.WithFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            var image = Ui.CreateImage("Panel", canvas.Transform, Color.White);
            warp = image.SceneObject.AddComponent<T>();
            configure?.Invoke(warp);
        });
        t.Load();
        t.Step();
        return (t, warp);
    }

    /// <summary>
    /// Looks for the id in the material's own property list, so the answer is whether a value was
    /// stored there at all, not what the value is.
    /// </summary>
    private static bool HasOwnValue(Material m, string property)
    {
        int id = Shader.PropertyToID(property);
        for (int i = 0; i < m.PropertyCount; i++) if (m.GetPropertyAt(i).Id == id) return true;
        return false;
    }

    [Fact]
    public void A_setter_clamps_but_an_animation_reaches_its_target_unclamped_and_the_material_follows()
    {
        var (t, panel) = Warp<PanelWarpController>();
        using (t)
        {
            panel.WarpIntensity = 0.9f;
            Assert.Equal(0.5f, panel.WarpIntensity);
            Assert.Equal(0.5f, panel.MaterialInstance!.GetFloat("_WarpIntensity"));
            // Starts from the clamped 0.5 and heads for 0.9, above the setter's limit. Halfway
            // through, a symmetric ease would be near 0.7; at 0.65 s the animation is over and
            // must sit exactly on its target.
            panel.AnimateWarpIntensity(0.9f, 0.5f);
            t.Run(0.25f);
            Assert.InRange(panel.WarpIntensity, 0.55f, 0.85f);   // on its way, eased
            t.Run(0.4f);
            Assert.Equal(0.9f, panel.WarpIntensity);
            Assert.Equal(0.9f, panel.MaterialInstance.GetFloat("_WarpIntensity"));
            Assert.Same(panel.MaterialInstance, panel.SceneObject.GetComponent<Image>()!.Material);
            Assert.Equal("PanelBlurWarp_Instance", panel.MaterialInstance.Name);
        }
    }

    [Fact]
    public void Animations_run_on_real_time_so_a_paused_menu_still_warps()
    {
        var (t, screen) = Warp<ScreenWarpController>();
        using (t)
        {
            t.Time.TimeScale = 0f;
            screen.AnimateDistortion(0.08f, 0.5f);
            // The value is asserted before any step runs, so a zero duration has to be applied
            // inside the call itself.
            screen.AnimateEdgeErosion(0.3f, 0f);   // no duration: at once
            Assert.Equal(0.3f, screen.EdgeErosion);
            t.Run(0.6f);
            Assert.Equal(0.08f, screen.DistortionStrength);
        }
    }

    [Fact]
    public void A_new_animation_of_a_value_replaces_the_running_one()
    {
        var (t, screen) = Warp<ScreenWarpController>();
        using (t)
        {
            // Would run until 2.0 s. The replacement starts at 0.5 s and ends at 1.0 s, so the
            // checks fall at 1.5 s, while the first would still be running, and at 2.5 s, after
            // any late final write of 5.
            screen.AnimateWarpScaleMultiplier(5f, 2f);
            t.Run(0.5f);
            screen.AnimateWarpScaleMultiplier(0.5f, 0.5f);
            t.Run(1f);
            // The first, had it kept running, would still pull toward 5 until its two seconds are up.
            Assert.Equal(0.5f, screen.WarpScaleMultiplier);
            t.Run(1f);
            Assert.Equal(0.5f, screen.WarpScaleMultiplier);
        }
    }

    [Fact]
    public void A_screen_warp_made_a_panel_warp_stops_writing_the_screen_only_values()
    {
        var (t, screen) = Warp<ScreenWarpController>();
        using (t)
        {
            var first = screen.MaterialInstance!;
            Assert.Equal("ScreenWarp_ScreenWarp_Instance", first.Name);
            // Shows that HasOwnValue does find a screen-only value on the first material, which
            // gives the later False results their meaning.
            Assert.True(HasOwnValue(first, "_DistortionStrength"));
            screen._shaderType = ScreenWarpController.ShaderType.PanelBlurWarp;
            // The type was changed through its field, so OnValidate is called by hand to have the
            // material rebuilt for the other shader.
            screen.OnValidate();
            var second = screen.MaterialInstance!;
            Assert.NotSame(first, second);
            Assert.Equal(PanelWarpController.ShaderName, second.ShaderName);
            screen.DistortionStrength = 0.05f;
            screen.Desaturation = 1f;
            Assert.False(HasOwnValue(second, "_DistortionStrength"));
            Assert.False(HasOwnValue(second, "_Desaturation"));
            // The edge erosion value is present on the new material, so the controller does write
            // to it and leaves out just the screen-only values.
            Assert.True(HasOwnValue(second, "_EdgeErosion"));
        }
    }

    [Fact]
    public void Disabling_and_enabling_a_warp_replaces_its_material()
    {
        var (t, panel) = Warp<PanelWarpController>();
        using (t)
        {
            var first = panel.MaterialInstance!;
            // No step runs between the two switches: the old material must be destroyed and the
            // image given the new one right away, or it would go on drawing with a destroyed
            // material.
            panel.Enabled = false;
            panel.Enabled = true;
            Assert.NotSame(first, panel.MaterialInstance);
            Assert.True(first.IsDestroyed);
            Assert.Same(panel.MaterialInstance, panel.SceneObject.GetComponent<Image>()!.Material);
        }
    }

    // ---- text heat distortion ----

    private static (TestHost t, TextGraphic text, TextHeatDistortion heat) Heat(string content)
    {
        TextGraphic text = null!;
        TextHeatDistortion heat = null!;
        var t = TestHost.WithFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            text = Ui.CreateText("Label", canvas.Transform, content, 32f, TextAnchor.MiddleCenter, Color.White);
            heat = text.SceneObject.AddComponent<TextHeatDistortion>();
        });
        t.Load();
        t.Step();
        return (t, text, heat);
    }

    /// <summary>
    /// A range on an array makes a new array, so a result kept by a test does not change when the
    /// mesh is later rewritten. The cut at VertexCount drops unused space at the buffer's end.
    /// </summary>
    private static Vector3[] Vertices(TextGraphic text) => text.TextInfo.MeshInfo[0].Vertices[..text.TextInfo.MeshInfo[0].VertexCount];

    /// <summary>The layout's own places for the glyphs, from a twin text that nothing distorts.</summary>
    private static Vector3[] Undistorted(TextGraphic text)
    {
        var twin = Ui.CreateText("Twin", text.SceneObject.Transform.Parent!, text.Text, text.FontSize, text.Alignment, Color.White);
        // Lays the twin out at once, without a step that would also move the live text. The twin
        // is destroyed immediately after reading so it does not stay in the canvas.
        twin.ForceMeshUpdate();
        var v = Vertices(twin);
        EngineObject.DestroyImmediate(twin.SceneObject);
        return v;
    }

    private static void AssertWithinReach(TextGraphic text, TextHeatDistortion heat)
    {
        var live = Vertices(text);
        var rest = Undistorted(text);
        Assert.Equal(rest.Length, live.Length);
        // Sideways the wave and half the distortion add up; vertically there is only half the
        // distortion. A wave of 2 and a distortion of 1 allow 2.5 across and 0.5 up or down, plus
        // a little for rounding.
        float reachX = heat.WaveAmount + heat.DistortionStrength * 0.5f + 1e-3f, reachY = heat.DistortionStrength * 0.5f + 1e-3f;
        for (int i = 0; i < live.Length; i++)
        {
            Assert.InRange(live[i].X - rest[i].X, -reachX, reachX);
            Assert.InRange(live[i].Y - rest[i].Y, -reachY, reachY);
        }
    }

    [Fact]
    public void The_shimmer_moves_glyphs_within_its_reach_never_accumulating_and_follows_a_changed_text()
    {
        var (t, text, heat) = Heat("Night 1");
        using (t)
        {
            var before = Vertices(text);
            t.Run(1f);
            // Without this the reach check would also pass for a text that never moved. Offsets
            // added to already moved vertices would drift out of reach over the longer runs below.
            Assert.NotEqual(before, Vertices(text));
            AssertWithinReach(text, heat);
            // Has more glyphs than the first text, so the length check in AssertWithinReach would
            // catch vertices left over from the old one.
            text.Text = "Nightmare";
            t.Step(3);
            AssertWithinReach(text, heat);
            t.Run(2f);
            AssertWithinReach(text, heat);
        }
    }

    [Fact]
    public void The_shimmer_runs_on_real_time_and_leaves_an_empty_text_alone()
    {
        var (t, text, _) = Heat("Paused");
        using (t)
        {
            t.Time.TimeScale = 0f;
            var a = Vertices(text);
            t.Step(5);
            Assert.NotEqual(a, Vertices(text));
            text.Text = "";
            t.Step(3);
            Assert.Equal(0, text.TextInfo.CharacterCount);
        }
    }
}
