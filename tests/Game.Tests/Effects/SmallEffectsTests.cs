/*
 * Checks four small scene effects in a headless host: a highlight that follows the player's
 * distance, a glow whose particle budget depends on the camera's distance, a CRT overlay and a
 * billboard. Each test builds its objects in the fixture callback, loads the scene, advances it
 * with Step (frames) or Run (seconds), then reads the component and what it wrote to its material,
 * particle system or transform. The Highlight and Glow helpers return a host that is already
 * running, and the calling test has to dispose it. Their captured locals are null until the
 * fixture callback has run, so they are read only after loading.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class SmallEffectsTests
{
    // ---- proximity highlight ----

    private static (TestHost t, MorvaleHighlightController h, SceneObject player) Highlight(float distance, Action<MorvaleHighlightController>? configure = null)
    {
        MorvaleHighlightController h = null!;
        SceneObject player = null!;
        var t = TestHost.WithFixture(_ =>
        {
            player = new SceneObject("Player") { Tag = "Player" };
            // The toy stays at the origin, so this puts the player exactly the given distance away
            // on the -Z side, where an unrotated player, facing +Z, looks at it.
            player.Transform.Position = new Vector3(0, 0, -distance);
            var item = new SceneObject("Toy");
            item.AddComponent<MeshRenderer>().Set(Mesh.Box(Vector3.One * 0.2f), new Material(HollowHours.Content.GameplayPeripheryRig.HighlightShaderName));
            h = item.AddComponent<MorvaleHighlightController>();
            // Alpha is compared exactly after three steps, so the fade is set up not to lag behind
            // the distance.
            h.smoothFade = false;
            h.fadeSpeed = 100f;
            // Runs after the settings above, so a test can override them before the first step.
            configure?.Invoke(h);
        });
        t.Load();
        t.Step(3);
        return (t, h, player);
    }

    /// <summary>
    /// The expected values fit 1 - distance / 4, held at zero: 2 gives 1 - 0.5 = 0.5, while 5 would
    /// give -0.25 and reads 0.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]      // exactly at the activation distance: nothing
    [InlineData(2f, 0.5f)]    // half way
    [InlineData(5f, 0f)]
    [InlineData(0f, 1f)]
    public void The_highlight_grows_as_the_player_comes_near(float distance, float alpha)
    {
        var (t, h, _) = Highlight(distance);
        using (t)
        {
            Assert.Equal(alpha, h.GetCurrentAlpha(), 3);
            Assert.Equal(alpha > 0.01f, h.IsHighlightVisible());
            // Reading the renderer's material shows that the alpha reaches the shader and is not
            // just kept in the controller.
            Assert.Equal(alpha, h.SceneObject.GetComponent<Renderer>()!.Material!.GetFloat("_HighlightAlpha"), 3);
            Assert.Empty(t.Lines(LogLevel.Warning));   // the highlight shader was found and read
            Assert.Empty(t.Lines(LogLevel.Error));
        }
    }

    [Fact]
    public void A_focus_requirement_and_a_zero_activation_distance_give_no_highlight_and_no_fault()
    {
        var (t, h, player) = Highlight(1f, c => c.requirePlayerFocus = true);
        using (t)
        {
            Assert.True(h.GetCurrentAlpha() > 0.5f);          // the player faces +Z, toward the toy
            // Half a turn about Y makes the player face -Z, away from the toy, while the distance
            // stays 1; only the focus rule can bring the alpha to zero.
            player.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
            t.Step(3);
            Assert.Equal(0f, h.GetCurrentAlpha());
            player.Transform.Rotation = Quaternion.Identity;
            // With the player on the toy and no activation distance, a plain distance / range
            // would be 0 / 0. That is NaN, which would fail the equality with 0 below.
            player.Transform.Position = Vector3.Zero;
            h.activationDistance = 0f;
            t.Step(3);
            Assert.Equal(0f, h.GetCurrentAlpha());
        }
    }

    [Fact]
    public void A_flash_during_a_manual_override_puts_the_override_back()
    {
        // Ten units is out of range, so the automatic alpha is 0 and a reading of 1 can only come
        // from the flash.
        var (t, h, _) = Highlight(10f);
        using (t)
        {
            h.DisableHighlight();
            h.FlashHighlight(2f);
            t.Run(1f);
            Assert.Equal(1f, h.GetCurrentAlpha());
            // Brings the total to 2.2 s, past the 2 s flash. The override that DisableHighlight
            // set must then be back: still manual, still off.
            t.Run(1.2f);
            Assert.True(h.manualOverride);
            Assert.False(h.highlightEnabled);
            Assert.Equal(0f, h.GetCurrentAlpha());
            h.ResetToAutomatic();
            Assert.False(h.manualOverride);
        }
    }

    [Theory]
    [InlineData(false, true, "[MorvaleHighlight] No Renderer found on Toy")]
    [InlineData(true, false, "[MorvaleHighlight] Material on Toy is not using the MorvaleHighlight shader")]
    public void A_highlight_without_its_renderer_or_shader_says_so(bool renderer, bool highlightShader, string warning)
    {
        // The Highlight helper gives its toy a renderer with the right shader each time, so this
        // test builds its own. In the first case there is no renderer, and the shader flag has no
        // effect.
        using var t = TestHost.WithFixture(_ =>
        {
            var item = new SceneObject("Toy");
            if (renderer) item.AddComponent<MeshRenderer>().Set(Mesh.Box(Vector3.One), highlightShader ? new Material(HollowHours.Content.GameplayPeripheryRig.HighlightShaderName) : Material.Lit(Color.White));
            item.AddComponent<MorvaleHighlightController>();
        });
        t.Load();
        t.Step(2);
        Assert.Contains(warning, t.Lines(LogLevel.Warning));
    }

    // ---- item glow ----

    private static (TestHost t, ItemGlowParticles glow, SceneObject camera) Glow(Action<ItemGlowParticles>? configure = null)
    {
        ItemGlowParticles glow = null!;
        SceneObject cam = null!;
        var t = TestHost.WithFixture(_ =>
        {
            cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var item = new SceneObject("Toy");
            // The camera is left at the origin, so a test starts at distance 3 until it moves the
            // camera.
            item.Transform.Position = new Vector3(0, 0, 3);
            glow = item.AddComponent<ItemGlowParticles>();
            configure?.Invoke(glow);
        });
        t.Load();
        t.Step();
        return (t, glow, cam);
    }

    [Theory]
    [InlineData(3f, 8, true)]
    [InlineData(11.5f, 4, true)]
    [InlineData(14.9f, 2, true)]   // never fewer than two
    [InlineData(15f, 8, false)]    // beyond the end: stopped, budget untouched
    public void The_glow_thins_out_with_distance_and_stops_beyond_the_far_end(float distance, int budget, bool emitting)
    {
        var (t, glow, cam) = Glow();
        using (t)
        {
            // Places the camera on the toy's Z line at the wanted distance: 14.9 gives z = -11.9,
            // and the toy is at z = 3. The 15 case jumps there straight from distance 3, which is
            // why its budget still reads 8.
            cam.Transform.Position = new Vector3(0, 0, 3 - distance);
            t.Run(0.35f);
            Assert.Equal(budget, glow.CurrentBudget);
            Assert.Equal(emitting, glow.System!.IsEmitting);
            Assert.Equal(emitting, glow.IsVisible);
        }
    }

    [Fact]
    public void The_glow_checks_the_distance_only_every_interval_and_comes_back_when_near_again()
    {
        var (t, glow, cam) = Glow();
        using (t)
        {
            t.Run(0.35f);   // the first check has run
            // Distance becomes 23, well past the far end at 15. After 0.1 s no check has come
            // round and the glow still emits; by 0.4 s one has, and it stops.
            cam.Transform.Position = new Vector3(0, 0, -20);
            t.Run(0.1f);
            Assert.True(glow.System!.IsEmitting);
            t.Run(0.3f);
            Assert.False(glow.System.IsEmitting);
            cam.Transform.Position = Vector3.Zero;
            t.Run(0.35f);
            Assert.True(glow.System.IsEmitting);
            Assert.True(glow.IsVisible);
        }
    }

    [Fact]
    public void The_glow_floats_motes_in_its_box_fading_in_and_out_and_a_zero_lifetime_is_no_fault()
    {
        var (t, glow, _) = Glow();
        using (t)
        {
            t.Run(3f);
            var ps = glow.System!;
            Assert.InRange(ps.ParticleCount, 1, 8);
            foreach (var p in ps.Particles)
            {
                // Particle positions are in world space: the box is one unit wide around the toy,
                // so X spans -0.5 to 0.5 and Z spans 2.5 to 3.5.
                Assert.InRange(p.Position.X, -0.5f, 0.5f);
                Assert.InRange(p.Position.Z, 2.5f, 3.5f);
                Assert.InRange(p.Color.A, 0f, 1f);
            }
            var material = glow.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Equal("Mobile/Particles/Additive", material.ShaderName);
            Assert.Equal(glow.glowColor.R * 1.2f * 0.5f, material.GetColor("_TintColor").R, 4);
            glow.ClearAndStop();
            // No step lies between the call and this check, so the particles must be gone at once;
            // SetActive(true) below must likewise restart emission at once.
            Assert.Equal(0, ps.ParticleCount);
            Assert.False(glow.IsVisible);
            glow.SetActive(true);
            Assert.True(ps.IsEmitting);

            // A rate worked out as count / lifetime would be infinite here. RefreshSettings
            // applies the changed field, and the rate must stay finite.
            glow.particleLifetime = 0f;
            glow.RefreshSettings();
            t.Run(0.5f);
            Assert.True(float.IsFinite(ps.RateOverTime));
        }
    }

    // ---- CRT overlay ----

    [Theory]
    [InlineData(400f, 200f, 2f)]
    [InlineData(400f, 0f, 1f)]     // no height: aspect 1, not a division by zero
    public void The_crt_overlay_gets_its_aspect_and_real_time(float width, float height, float aspect)
    {
        CRTOverlayAnimator crt = null!;
        Material shared = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            var image = Ui.CreateImage("CRT", canvas.Transform, Color.White);
            image.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
            // Kept in a local so the end of the test can show that this material was never
            // written; other images using it would otherwise change too.
            shared = new Material("UI/CRTOverlay");
            image.Material = shared;
            crt = image.SceneObject.AddComponent<CRTOverlayAnimator>();
        });
        t.Load();
        // Game time stands still from here, so a shader time near 0.5 can only come from the real
        // clock.
        t.Time.TimeScale = 0f;
        t.Run(0.5f);
        var copy = crt.MaterialCopy!;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, crt.SceneObject.GetComponent<Image>()!.Material);
        Assert.Equal(aspect, copy.GetFloat("_AspectRatio"), 3);
        Assert.InRange(copy.GetFloat("_ShaderTime"), 0.4f, 0.6f);
        Assert.Equal(0f, shared.GetFloat("_ShaderTime"));
    }

    // ---- billboard ----

    [Fact]
    public void A_billboard_turns_to_its_camera_and_keeps_its_turn_when_the_camera_is_straight_above()
    {
        BillboardToCamera board = null!;
        SceneObject cam = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(5, 0, 0);
            board = new SceneObject("Sign").AddComponent<BillboardToCamera>();
            board.lockYAxis = true;
        });
        t.Load();
        t.Step();
        // The board is at the origin and the camera on +X, so facing it means forward equals +X;
        // flipFacing reverses that to -X.
        Assert.True(Vector3.Distance(Vector3.UnitX, board.Transform.Forward) < 1e-3f);
        board.flipFacing = true;
        t.Step();
        Assert.True(Vector3.Distance(-Vector3.UnitX, board.Transform.Forward) < 1e-3f);
        var kept = board.Transform.Rotation;
        // With the Y axis locked only the horizontal direction counts, and straight overhead that
        // has zero length. There is nothing to turn toward, so the last rotation has to stay.
        cam.Transform.Position = new Vector3(0, 4, 0);
        t.Step();
        Assert.Equal(kept, board.Transform.Rotation);
        // The camera then moves to +Z, which would turn a board that still followed it. The kept
        // rotation shows that a null target is not replaced by the main camera in the next step.
        board.SetTargetCamera(null);
        cam.Transform.Position = new Vector3(0, 0, 5);
        t.Step();
        Assert.Equal(kept, board.Transform.Rotation);
    }
}
