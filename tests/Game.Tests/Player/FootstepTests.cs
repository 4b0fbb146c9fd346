/*
 * Checks when footsteps sound, how loud they are and which set of clips the ground selects. Timing
 * tests walk the player in the fixture and collect the step events, while surface tests build
 * floors from materials, textures, sub-meshes or terrain layers and read the set currently chosen.
 * Selection runs from a named override through the surface's material or texture to the default
 * set. Other tests call the sound methods directly or look at the audio sources in the scene,
 * covering landings, missing data and a template source.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Vantor;

namespace HollowHours.Tests.Player;

public class FootstepTests
{
    /// <summary>Steps heard while walking straight ahead for a while, with their times and volumes.</summary>
    private static List<(float Time, float Volume, string Clip)> Listen(PlayerFixture f, float seconds)
    {
        var steps = new List<(float, float, string)>();
        // The handler is added here, so earlier steps are not in the list. It is not removed
        // afterwards, so the returned list would keep growing if the host ran on. A null clip is
        // recorded as an empty name.
        f.Player.OnFootstep += (clip, volume, _) => steps.Add((f.Host.Time.Time, volume, clip == null ? "" : clip.Name));
        f.Run(seconds);
        return steps;
    }

    /// <summary>
    /// Rows give speed, seconds between steps and volume. Sprint doubles the walking speed of 3.5,
    /// and crouch takes three quarters of it, 2.625.
    /// </summary>
    [Theory]
    [InlineData(null, 3.5f, 0.5f, 0.5f)]
    [InlineData("Sprint", 7f, 0.3f, 1f)]
    [InlineData("Crouch", 2.625f, 0.7f, 0.25f)]
    public void Steps_fall_at_the_stance_interval_and_volume_at_full_speed(string? button, float speed, float interval, float volume)
    {
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault()).Settle();
        if (button is not null) f.Host.Input.Hold(button);
        f.Walk(1f);
        // Two seconds let the speed and stance settle, so steps made while accelerating do not
        // enter the average.
        f.Run(2f);
        Assert.Equal(speed, f.Player.PlanarVelocity.Length(), 1);
        var steps = Listen(f, 4f);
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b.Time - a.Time).ToList();
        // The slowest case, 0.7 s, still yields at least five steps in 4 s and so four gaps.
        Assert.True(gaps.Count >= 4);
        // The step frame itself does not count down, so a step comes at most one frame late.
        Assert.InRange(gaps.Average(), interval - 0.002f, interval + 1f / 60f + 0.002f);
        Assert.All(steps, s => Assert.Equal(volume, s.Volume));
    }

    [Fact]
    public void Standing_still_holds_the_timer_and_the_next_step_comes_when_it_runs_out()
    {
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault()).Settle();
        f.Walk(1f);
        f.Run(0.8f);
        f.Stop();
        // The body needs time to come to rest, since the timer may still count while it slows
        // down.
        f.Run(1.5f);
        float held = f.Player.FootstepTimer;
        var quiet = Listen(f, 2f);
        Assert.Empty(quiet);
        // Exact equality is intended: a held timer is not touched, so not even rounding may change
        // it over two seconds.
        Assert.Equal(held, f.Player.FootstepTimer);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_zero_negative_or_missing_interval_switches_the_timed_steps_off(float walkTimer)
    {
        var asset = TestFootsteps.WithDefault();
        asset.WalkTimer = walkTimer;
        using var f = PlayerFixture.Create(footsteps: asset).Settle();
        f.Walk(1f);
        var steps = Listen(f, 2f);
        Assert.Empty(steps);
        // A NaN timer is accepted only when the interval itself was NaN. With 0 or -0.5 the timer
        // must stay a number.
        Assert.False(float.IsNaN(f.Player.FootstepTimer) && !float.IsNaN(walkTimer));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_or_negative_stance_factor_holds_the_timer_instead_of_stepping_every_frame(float factor)
    {
        var asset = TestFootsteps.WithDefault();
        asset.SprintTimerMultiplier = factor;
        using var f = PlayerFixture.Create(footsteps: asset).Settle();
        f.Host.Input.Hold("Sprint");
        f.Walk(1f);
        var steps = Listen(f, 2f);
        // One step is tolerated. Stepping every frame would give about 120 in 2 s at 60 frames a
        // second.
        Assert.True(steps.Count <= 1, $"{steps.Count} steps");
        Assert.True(float.IsFinite(f.Player.FootstepTimer));
    }

    [Fact]
    public void Steps_follow_the_floor_material_or_its_texture_and_fall_back_to_the_default_set()
    {
        var woodFloor = Material.Lit(Color.White);
        var tileFloor = Material.Lit(Color.White);
        var tileTexture = new Texture2D(1, 1);
        tileFloor.MainTexture = tileTexture;
        var wood = TestFootsteps.Set("Wood", woodFloor);
        // The tile set gets no material, so it can be found only through the texture it shares
        // with the tile floor.
        var tile = TestFootsteps.Set("Tile");
        tile.LinkedTextures.Add(tileTexture);
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault(wood, tile), floor: false, world: level =>
        {
            // Three 4 m strips lie end to end along z, from -2 to 2, 2 to 6 and 6 to 10. The spawn
            // point and the teleports to z 4 and z 8 therefore stand in the middle of a strip. The
            // concrete's material belongs to no set, which forces the default.
            HousePieces.Floor("Concrete", level, new Vector3(-2f, 0f, -2f), new Vector2(4f, 4f), Material.Lit(Color.White));
            HousePieces.Floor("Wood", level, new Vector3(-2f, 0f, 2f), new Vector2(4f, 4f), woodFloor);
            HousePieces.Floor("Tile", level, new Vector3(-2f, 0f, 6f), new Vector2(4f, 4f), tileFloor);
        });
        f.Settle();
        Assert.Equal("Default", f.Player.CurrentFootstepData!.Name);
        f.Player.TeleportTo(new Vector3(0f, 0f, 4f), true);
        // Gives the player time to stand on the new strip before the set is read.
        f.Run(0.3f);
        Assert.Equal("Wood", f.Player.CurrentFootstepData!.Name);
        f.Player.TeleportTo(new Vector3(0f, 0f, 8f), true);
        f.Run(0.3f);
        Assert.Equal("Tile", f.Player.CurrentFootstepData!.Name);
    }

    /// <summary>
    /// The plate's material belongs to the wood set, so "Metal" can come only from the override,
    /// and "Wood" shows that a failed name lookup goes on to the material instead of straight to
    /// the default.
    /// </summary>
    [Fact]
    public void An_override_names_the_set_and_an_unknown_name_falls_through_to_the_material()
    {
        var woodFloor = Material.Lit(Color.White);
        var wood = TestFootsteps.Set("Wood", woodFloor);
        var metal = TestFootsteps.Set("Metal");
        SceneObject plate = null!;
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault(wood, metal), floor: false, world: level =>
            plate = HousePieces.Floor("Plate", level, new Vector3(-2f, 0f, -2f), new Vector2(4f, 4f), woodFloor));
        var over = plate.AddComponent<FootstepOverride>();
        Assert.Equal("Default", over.FootstepOverrideName);
        over.FootstepOverrideName = "Metal";
        f.Settle();
        Assert.Equal("Metal", f.Player.CurrentFootstepData!.Name);
        // No frame runs between this change and the check, so the set has to be looked up afresh
        // when the property is read.
        over.FootstepOverrideName = "No Such Set";
        Assert.Equal("Wood", f.Player.CurrentFootstepData!.Name);
    }

    [Theory]
    [InlineData(-1f, "Left")]
    [InlineData(1f, "Right")]
    public void On_a_mesh_floor_the_sub_mesh_under_the_player_picks_the_set(float x, string expected)
    {
        var left = Material.Lit(Color.White);
        var right = Material.Lit(Color.White);
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault(TestFootsteps.Set("Left", left), TestFootsteps.Set("Right", right)),
            floor: false, spawn: new Vector3(x, 0f, 0f), world: level =>
            {
                // Two quads side by side, each its own sub-mesh with its own material.
                var v = new Vector3[]
                {
                    new(-2, 0, -2), new(-2, 0, 2), new(0, 0, -2), new(0, 0, 2), new(2, 0, -2), new(2, 0, 2),
                };
                // The quads share vertices 2 and 3 on the line x = 0, so spawning at x -1 or 1
                // lands in the middle of one. The index order gives upward normals by the cross
                // product: for 0, 1, 2 it is (0, 8, 0).
                int[] leftTris = [0, 1, 2, 2, 1, 3], rightTris = [2, 3, 4, 4, 3, 5];
                var mesh = new Mesh("Split Floor") { Vertices = v };
                mesh.SetTriangles(leftTris, 0);
                mesh.SetTriangles(rightTris, 1);
                var floor = new SceneObject("Split Floor", level);
                var renderer = floor.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterials = [left, right];
                // The collider takes both index lists in sub-mesh order: triangles 0 and 1 are the
                // left quad, 2 and 3 the right. Swapping the lists would break the match between a
                // triangle hit and its material.
                floor.AddComponent<MeshCollider>().SetMesh(v, [.. leftTris, .. rightTris]);
            });
        f.Settle();
        Assert.True(f.Player.IsGrounded);
        Assert.Equal(expected, f.Player.CurrentFootstepData!.Name);
    }

    /// <summary>
    /// Weights are in the order dirt, grass, rock. Grass wins with 0.7, dirt wins a 0.5 to 0.5 tie
    /// because it comes first, and three thirds leave no layer at a half, so the default set is
    /// used.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.7f, 0.1f }, "Grass")]
    [InlineData(new[] { 0.5f, 0.5f, 0f }, "Dirt")]
    [InlineData(new[] { 1f / 3f, 1f / 3f, 1f / 3f }, "Default")]
    public void On_terrain_the_first_layer_weighing_a_half_picks_the_set(float[] weights, string expected)
    {
        var dirtTex = new Texture2D(1, 1) { Name = "Dirt" };
        var grassTex = new Texture2D(1, 1) { Name = "Grass" };
        var rockTex = new Texture2D(1, 1) { Name = "Rock" };
        var dirt = TestFootsteps.Set("Dirt"); dirt.LinkedTextures.Add(dirtTex);
        var grass = TestFootsteps.Set("Grass"); grass.LinkedTextures.Add(grassTex);
        var rock = TestFootsteps.Set("Rock"); rock.LinkedTextures.Add(rockTex);
        // Declared outside the world builder so that the weights can be painted after the fixture
        // has been built.
        TerrainData data = null!;
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault(dirt, grass, rock), floor: false, world: level =>
        {
            // The ground's material and texture match no set, so the terrain decides.
            var ground = HousePieces.Block("Ground", level, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), HouseMaterials.Concrete);
            var terrain = ground.AddComponent<Terrain>();
            data = new TerrainData { Size = new Vector3(20f, 1f, 20f), Layers = [new("Dirt", dirtTex), new("Grass", grassTex), new("Rock", rockTex)] };
            data.ResizeAlphamap(4, 4);
            terrain.TerrainData = data;
        });
        f.Settle();
        // All 16 cells get the same weights, so the result does not depend on where the player
        // stands.
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                data.SetAlphamapWeights(x, y, weights);
        Assert.Equal(expected, f.Player.CurrentFootstepData!.Name);
    }

    [Fact]
    public void Landing_volume_grows_with_the_landing_speed()
    {
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault()).Settle();
        // The figures fit a line from 0 at speed 1 to 1 at speed 10: (5.5 - 1) / 9 = 0.5. Speed 10
        // at a global volume of 0.5 gives 0.5 again, and 0.8 lies below the line's start and makes
        // no source.
        f.Player.EmitLandSound(5.5f);
        var source = f.Host.Scenes.FindAll<AudioSource>().Single(s => s.Name == "AudioClip: Default Land");
        Assert.Equal(0.5f, source.Volume, 4);
        f.Player.Footstep.GlobalVolume = 0.5f;
        f.Player.EmitLandSound(10f);
        // The first source also has volume 0.5 and may still be alive, so it is excluded to prove
        // that a second one was made.
        Assert.Contains(f.Host.Scenes.FindAll<AudioSource>(), s => s.Name == "AudioClip: Default Land" && MathF.Abs(s.Volume - 0.5f) < 1e-4f && s != source);
        // No frame runs between the two counts, so no source can expire and hide a newly made one.
        int before = f.Host.Scenes.FindAll<AudioSource>().Length;
        f.Player.EmitLandSound(0.8f);
        Assert.Equal(before, f.Host.Scenes.FindAll<AudioSource>().Length);
    }

    [Fact]
    public void A_soft_landing_is_silent_but_resets_the_step_timer()
    {
        using var f = PlayerFixture.Create(spawn: new Vector3(0f, 0.08f, 0f), footsteps: TestFootsteps.WithDefault());
        f.Step();
        // A value other than the walking interval of 0.5 makes the reset on landing visible.
        f.Player.FootstepTimer = 0.1f;
        f.RunUntil(() => f.Player.JustLanded, 1f);
        Assert.Equal(0.5f, f.Player.FootstepTimer);
        Assert.DoesNotContain(f.Host.Scenes.FindAll<AudioSource>(), s => s.Name.EndsWith("Land"));
    }

    [Fact]
    public void Missing_footstep_data_raises_the_error_text()
    {
        // The asset contains no sets, so its default name cannot be resolved. That is different
        // from having no asset at all, which stays quiet.
        var asset = new FootstepAsset { DefaultFootstepsName = "Nothing" };
        using var f = PlayerFixture.Create(footsteps: asset).Settle();
        f.Player.FootstepTimer = 0f;
        f.Step();
        Assert.Contains(f.Host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains(Vantor.Player.FootstepDataMissingMessage));
        Assert.StartsWith("Footstep data was not found, are you sure", Vantor.Player.FootstepDataMissingMessage);
    }

    [Fact]
    public void A_set_without_clips_plays_nothing_but_still_announces_the_step()
    {
        var asset = new FootstepAsset { DefaultFootstepsName = "Silent" };
        asset.Footsteps.Add(new FootstepAsset.Data { Name = "Silent" });
        using var f = PlayerFixture.Create(footsteps: asset).Settle();
        // Starts as a real clip, so the null check at the end proves that the event passed null
        // and not merely that it never ran.
        AudioClip? heard = TestFootsteps.Clip("placeholder");
        int count = 0;
        f.Player.OnFootstep += (clip, _, _) => { heard = clip; count++; };
        f.Player.EmitFootstepSound();
        Assert.Equal(1, count);
        Assert.Null(heard);
    }

    [Fact]
    public void No_footstep_asset_means_no_sounds_and_no_errors()
    {
        using var f = PlayerFixture.Create().Settle();
        // Two seconds of walking would hold several steps, and the jump adds a landing, so both
        // kinds of sound have their chance to appear.
        f.Walk(1f);
        f.Run(2f);
        f.Host.Input.Press("Jump");
        f.Run(1f);
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Empty(f.Host.Scenes.FindAll<AudioSource>());
    }

    [Fact]
    public void A_template_source_plays_the_steps_and_keeps_the_pitch()
    {
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault()).Settle();
        var template = new SceneObject("Template").AddComponent<AudioSource>();
        f.Player.Footstep.TemplateAudioSource = template;
        var clip = TestFootsteps.Clip("Step");
        f.Player.PlayFootstepAudio(clip, 0.5f, 1.2f);
        Assert.Equal(1.2f, template.Pitch);
        // Sources made by the one-shot helper carry this name prefix. Finding none shows that the
        // clip went through the template.
        Assert.DoesNotContain(f.Host.Scenes.FindAll<AudioSource>(), s => s.Name.StartsWith("AudioClip:"));
    }

    [Fact]
    public void The_default_set_follows_a_changed_default_name()
    {
        var asset = TestFootsteps.WithDefault(TestFootsteps.Set("Wood"));
        Assert.Equal("Default", asset.DefaultFootsteps!.Name);
        // The default set is resolved from the name at each read, so a changed name takes effect
        // at once and an unknown one gives null, not the previous set.
        asset.DefaultFootstepsName = "Wood";
        Assert.Equal("Wood", asset.DefaultFootsteps!.Name);
        asset.DefaultFootstepsName = "Missing";
        Assert.Null(asset.DefaultFootsteps);
    }
}
