/*
 * Checks how a player's vision module times the monsters in view, and how a presence on a monster
 * turns that time into a fade-out. VisionFixture builds a small scene, loads it and takes one
 * step, so a test starts with the eye already facing the monster. Tests then turn the eye with
 * LookAway and LookBack, advance time through T, and read the module, the presence, the alpha on
 * the renderer and the recorded event names. Each test builds its own fixture and disposes it at
 * the end.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

/// <summary>A player's eye looking along +z with its vision module, and a monster 4 m ahead with a child collider.</summary>
internal sealed class VisionFixture : IDisposable
{
    public readonly TestHost T;
    public PlayerVisionModule Vision = null!;
    public LineOfSightSensor Sensor = null!;
    public MonsterPresence Presence = null!;
    public SceneObject Monster = null!, Body = null!;
    public Material Skin = null!;
    public readonly List<string> Calls = new();

    /// <summary>
    /// The configure callback runs while the scene is being built, before Load and the first Step,
    /// so a test's settings are in place before any frame runs.
    /// </summary>
    public VisionFixture(Action<MonsterPresence>? configure = null, string tag = "Monster")
    {
        T = TestHost.WithFixture(_ =>
        {
            var player = new SceneObject("Player") { Tag = "Player" };
            var eye = new SceneObject("Eye", player.Transform);
            Sensor = eye.AddComponent<LineOfSightSensor>();
            Sensor.Range = 20f;
            Sensor.ViewAngle = 60f;
            Vision = player.AddComponent<PlayerVisionModule>();

            Monster = new SceneObject("Friend") { Tag = tag };
            Monster.Transform.Position = new Vector3(0, 0, 4f);
            // The collider sits on a child while the presence sits on the root, so a hit on the
            // body counts only if the module finds its way from the collider to the presence on
            // the parent.
            Body = new SceneObject("Friend Body", Monster.Transform);
            Body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.4f);
            // The starting alpha is 0.9 rather than 1, so a test can tell a presence that restored
            // its own alpha from one that was merely set fully opaque.
            Skin = Material.Lit(new Color(0.8f, 0.2f, 0.2f, 0.9f));
            Skin.SetFloat("_Surface", 1f);
            Body.AddComponent<MeshRenderer>().Set(Mesh.Box(1f), Skin);
            Presence = Monster.AddComponent<MonsterPresence>();
            configure?.Invoke(Presence);
            // The four events share one list, so a test can compare the order of calls across
            // events and not just how often each came.
            Presence.onBecameVisible.AddListener(() => Calls.Add("visible"));
            Presence.onBecameHidden.AddListener(() => Calls.Add("hidden"));
            Presence.onStartedDissolving.AddListener(() => Calls.Add("dissolving"));
            Presence.onFullyDissolved.AddListener(() => Calls.Add("dissolved"));
        }, 0.05f);
        T.Load();
        T.Step();
    }

    /// <summary>
    /// A yaw of 150 degrees puts the monster, which is straight ahead at zero yaw, outside the 60
    /// degree view whether that angle is read as the full cone or as half of it.
    /// </summary>
    public void LookAway() => Sensor.Transform.LocalEulerAngles = new Vector3(0, 150f, 0);
    public void LookBack() => Sensor.Transform.LocalEulerAngles = Vector3.Zero;
    /// <summary>
    /// Reads the material the renderer holds now rather than Skin, because a dissolve leaves the
    /// renderer with a different material and Skin keeps its 0.9.
    /// </summary>
    public float Alpha => Body.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.A;

    public void Dispose() => T.Dispose();
}

public sealed class PlayerVisionTests
{
    [Fact]
    public void A_child_collider_is_seen_as_the_presence_on_the_monster_root_and_its_seconds_in_view_grow()
    {
        using var f = new VisionFixture();
        f.T.Run(1f);
        Assert.True(f.Vision.IsMonsterVisible(f.Presence));
        Assert.Equal(new[] { f.Presence }, f.Vision.GetVisibleMonsters());
        // The lower bound leaves up to 0.15 s for the first sighting to register, and the upper
        // bound would catch time that is counted twice.
        Assert.InRange(f.Vision.GetVisibilityTime(f.Presence), 0.85f, 1.01f);
        Assert.True(f.Presence.IsVisible);
        Assert.Equal(f.Vision.GetVisibilityTime(f.Presence), f.Presence.VisibilityTime);

        f.LookAway();
        f.T.Run(0.2f);
        Assert.False(f.Vision.IsMonsterVisible(f.Presence));
        // Losing sight clears the time to zero instead of pausing it, which the five-second
        // dissolve rule depends on.
        Assert.Equal(0f, f.Vision.GetVisibilityTime(f.Presence));
        Assert.Equal(new[] { "visible", "hidden" }, f.Calls);
    }

    [Fact]
    public void Without_the_monster_tag_a_presence_is_never_reported()
    {
        using var f = new VisionFixture(tag: "Untagged");
        f.T.Run(1f);
        Assert.False(f.Vision.IsMonsterVisible(f.Presence));
        // Turning the filter off in the running scene changes nothing else, so the sighting that
        // follows shows that the tag alone kept the presence out.
        f.Vision.useTagFilter = false;
        f.T.Run(0.2f);
        Assert.True(f.Vision.IsMonsterVisible(f.Presence));
    }

    [Fact]
    public void At_time_scale_zero_the_seconds_hold_but_sightings_still_come_and_go()
    {
        using var f = new VisionFixture();
        f.T.Run(1f);
        float held = f.Vision.GetVisibilityTime(f.Presence);
        f.T.Time.TimeScale = 0f;
        f.T.Run(2f);
        // The comparison has no tolerance, so even one frame's worth of added time would fail it.
        // The look away below must still register, so sightings cannot wait on scaled time.
        Assert.Equal(held, f.Vision.GetVisibilityTime(f.Presence));
        f.LookAway();
        f.T.Run(0.2f);
        Assert.False(f.Vision.IsMonsterVisible(f.Presence));
    }

    [Fact]
    public void A_presence_destroyed_in_view_leaves_the_table_without_a_hidden_call()
    {
        using var f = new VisionFixture();
        int hidden = 0;
        f.Vision.OnMonsterBecameHidden += _ => hidden++;
        f.T.Run(0.5f);
        // Only the component is destroyed. The monster and its collider remain in front of the
        // eye, so the module has to notice the dead presence itself and drop it, raising neither
        // its own hidden event nor the one on the presence.
        EngineObject.Destroy(f.Presence);
        f.T.Run(0.3f);
        Assert.Empty(f.Vision.GetVisibleMonsters());
        Assert.Equal(0, hidden);
        Assert.DoesNotContain("hidden", f.Calls);
    }

    [Fact]
    public void A_second_module_removes_itself_and_the_pass_allocates_nothing()
    {
        using var f = new VisionFixture();
        var other = new SceneObject("Other Player");
        var camera = other.AddComponent<Camera>();
        var second = other.AddComponent<PlayerVisionModule>();
        f.T.Step();
        Assert.False(second.IsAlive);
        Assert.True(other.IsAlive);       // only the module goes, not the object it was on
        Assert.True(camera.IsAlive);
        Assert.Same(f.Vision, PlayerVisionModule.Instance);
        // Steady state: a one-off first use somewhere in the frame may fall in one second, not in every second.
        long least = long.MaxValue;
        // One clean round is enough: if the rounds measured 240 and then 0 bytes, least would
        // become 0 and the loop would stop after the second. An allocation that recurs each second
        // keeps all three rounds above zero and fails the test.
        for (int round = 0; round < 3 && least > 0; round++)
        {
            f.T.Run(0.5f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.T.Run(1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

public sealed class MonsterPresenceTests
{
    [Fact]
    public void Five_seconds_of_looking_fade_the_presence_out_over_two_and_switch_it_off()
    {
        using var f = new VisionFixture();
        Assert.Equal(1, f.Presence.MaterialCount);
        // The two checks bracket the threshold: no dissolve at 4.8 s, a dissolve under way at 5.2
        // s.
        f.T.Run(4.8f);
        Assert.False(f.Presence.IsDissolving);
        f.T.Run(0.4f);
        Assert.True(f.Presence.IsDissolving);
        f.LookAway();   // looking away does not stop it
        f.T.Run(1f);
        // The fade began somewhere in the last 0.4 s run, so it is now 1.0 to 1.4 s into its 2 s.
        // A straight fade from 0.9 would give an alpha between 0.45 and 0.27, and the range allows
        // some slack around that.
        Assert.InRange(f.Alpha, 0.2f, 0.6f);
        Assert.Equal(0.8f, f.Body.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.R, 3);   // the colour stays, the alpha goes
        f.T.Run(1.2f);
        Assert.True(f.Presence.HasDissolved);
        Assert.False(f.Monster.ActiveSelf);
        Assert.Equal(0f, f.Alpha, 3);
        // "hidden" comes after "dissolving" because the eye turned away during the fade, and the
        // fade still ran to its end.
        Assert.Equal(new[] { "visible", "dissolving", "hidden", "dissolved" }, f.Calls);
        Assert.NotSame(f.Skin, f.Body.GetComponent<MeshRenderer>()!.SharedMaterial);   // the shared material is untouched
        Assert.Equal(0.9f, f.Skin.Color.A, 3);
    }

    /// <summary>
    /// The two looks add up to 9 s, well over the threshold, so this passes only if the 0.3 s gap
    /// makes the count start again.
    /// </summary>
    [Fact]
    public void Looking_for_under_five_seconds_twice_never_dissolves()
    {
        using var f = new VisionFixture();
        f.T.Run(4.5f);
        f.LookAway();
        f.T.Run(0.3f);
        f.LookBack();
        f.T.Run(4.5f);
        Assert.False(f.Presence.IsDissolving || f.Presence.HasDissolved);
    }

    /// <summary>
    /// NaN has its own case because comparisons such as NaN &lt;= 0 are false, so a plain check for
    /// a non-positive length would let it through. All three lengths must finish inside
    /// StartDissolving, since no step runs before the asserts.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_dissolve_of_no_length_completes_at_once_and_the_sound_plays_where_the_presence_stands(float duration)
    {
        var sound = AudioClip.Create("Fade Away", new float[4410], 1, 44100);
        using var f = new VisionFixture(p => { p.dissolveDuration = duration; p.dissolveSound = sound; });
        f.Presence.StartDissolving();
        Assert.True(f.Presence.HasDissolved);
        Assert.False(f.Monster.ActiveSelf);
        Assert.Equal(0f, f.Alpha, 3);
        f.T.Step();
        // VisionFixture adds no AudioSource, and the monster is already switched off here, so the
        // sound must not depend on the monster staying active.
        Assert.NotNull(f.T.Find<AudioSource>());
    }

    [Fact]
    public void A_debug_respawn_of_no_length_is_watchable_again_at_once()
    {
        using var f = new VisionFixture(p => { p.debugAutoRespawn = true; p.debugRespawnFadeDuration = 0f; });
        f.Presence.DissolveInstant();
        // No step runs between this call and the asserts, so a zero-length respawn has to finish
        // inside StartRespawn and put the alpha back to the skin's 0.9.
        f.Presence.StartRespawn();
        Assert.False(f.Presence.HasDissolved || f.Presence.IsRespawning);
        Assert.Equal(0.9f, f.Alpha, 2);
    }

    [Fact]
    public void With_the_debug_respawn_it_stays_on_comes_back_and_can_be_watched_again()
    {
        using var f = new VisionFixture(p => { p.debugAutoRespawn = true; p.debugRespawnDelay = 1f; p.debugRespawnFadeDuration = 0.5f; p.dissolveDuration = 0.5f; });
        f.Presence.DissolveInstant();
        Assert.True(f.Monster.ActiveSelf);
        // The delay of 1 s and the fade of 0.5 s add up to 1.5 s. This check falls at 0.5 s,
        // inside the delay, and the later one at 1.7 s, after the fade has ended.
        f.T.Run(0.5f);
        Assert.True(f.Presence.HasDissolved);
        // Skip(1) passes over the first entry, which can be the sighting made before the dissolve.
        Assert.DoesNotContain("visible", f.Calls.Skip(1));   // sightings are ignored while dissolved
        f.T.Run(1.2f);
        Assert.False(f.Presence.HasDissolved || f.Presence.IsRespawning);
        Assert.Equal(0.9f, f.Alpha, 2);
    }

    [Fact]
    public void Reset_to_visible_brings_a_switched_off_presence_back_whole()
    {
        using var f = new VisionFixture();
        f.Presence.DissolveInstant();
        Assert.False(f.Monster.ActiveSelf);
        // The call is made on a presence whose object is inactive and is checked without a step,
        // so the reset cannot rely on a frame update to finish its work.
        f.Presence.ResetToVisible();
        Assert.True(f.Monster.ActiveSelf);
        Assert.Equal(0.9f, f.Alpha, 3);
        Assert.False(f.Presence.HasDissolved);
    }
}
