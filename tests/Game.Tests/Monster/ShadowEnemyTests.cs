/*
 * Exercises the shadow enemy through its whole cycle: fading in, staring at the player, then
 * leaving because the stare ran out, the light drove it off or it caught the player. The Shadow
 * helper wires a ShadowEnemy into an EnemyFixture and lets each test adjust its fields. Tests
 * place the enemy and the player, call Wake, and advance time while reading the state, sanity,
 * vignette and death flag. Placement usually comes before Wake, because a player within reach is
 * caught on the first frames.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class ShadowEnemyTests
{
    /// <summary>
    /// Configure runs last, so a test's values override the ones set here. Debug mode is on because
    /// several tests look for the enemy's log lines.
    /// </summary>
    private static EnemyFixture Shadow(Action<ShadowEnemy>? configure = null, bool withView = true) => new(f =>
    {
        var ai = f.Enemy.AddComponent<ShadowEnemy>();
        ai.visionSensor = f.Sight;
        ai.backSensor = f.BackSight;
        ai.jumpscareCamera = withView ? f.View : null;
        ai.lightBlockingLayers = Layers.GetMask("Default");
        ai.debugMode = true;
        configure?.Invoke(ai);
    });

    private static ShadowEnemy Ai(EnemyFixture f) => f.Enemy.GetComponent<ShadowEnemy>()!;

    [Fact]
    public void It_fades_in_once_stares_at_the_player_for_its_duration_and_switches_itself_off()
    {
        using var f = Shadow(a => a.stareDuration = 2f);
        f.LookAway();
        // Identity faces +z, the opposite of the -z direction checked below, so the dot product
        // starts near -1. It has to exceed 0.9, which is within about 26 degrees of the player,
        // before the 2 s stare ends.
        f.Enemy.Transform.Rotation = Quaternion.Identity;   // placed facing away: it turns to stare
        f.BackSight.Enabled = false;
        var ai = Ai(f);
        Assert.Equal(EnemyDirectorRole.Ambush, ai.DirectorRole);
        f.Wake();
        Assert.Equal(ShadowEnemy.ShadowState.Spawning, ai.CurrentState);
        Assert.True(ai.BlocksOtherSpawns);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == ShadowEnemy.ShadowState.Staring, 1.5f));
        // Single fails on a second matching line too, so this also shows that the activation
        // happened only once.
        Assert.Single(f.T.Lines(LogLevel.Info), l => l.EndsWith("Enemy activated at current position", StringComparison.Ordinal));
        Assert.Equal(EnemyDirectorThreatLevel.Active, ai.DirectorThreatLevel);
        f.T.Run(1.5f);
        Assert.True(Vector3.Dot(f.Enemy.Transform.Forward, -Vector3.UnitZ) > 0.9f);
        // The position is compared exactly: the shadow turns on the spot and does not approach.
        Assert.Equal(EnemyFixture.EnemyStart, f.Enemy.Transform.Position);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == ShadowEnemy.ShadowState.Hidden, 1.5f));
        Assert.False(f.Enemy.ActiveSelf);
        Assert.True(ai.IsReadyForDirectorSpawn);
    }

    [Fact]
    public void Seeing_the_player_it_drains_steadily_with_the_vignette_at_its_sight_level()
    {
        using var f = Shadow(a => a.stareDuration = 10f);
        var ai = Ai(f);
        f.Wake();
        f.T.Run(1f);
        Assert.True(ai.PlayerInVision);
        // The reading is taken after a full second, once the player is in vision, so the next
        // second measures steady draining: 5 points, without the fade-in mixed in.
        float before = f.Detector.currentSanity;
        f.T.Run(1f);
        Assert.Equal(before - 5f, f.Detector.currentSanity, 1);
        Assert.True(f.Vignette.IsForcedActive);
        Assert.Equal(0.3f, f.Vignette.ForcedIntensity, 3);
        // Both sensors go off so that neither can keep the player in vision. The forced vignette
        // must then be released within one step.
        f.Sight.Enabled = false;
        f.BackSight.Enabled = false;
        f.T.Step();
        Assert.False(f.Vignette.IsForcedActive);
    }

    [Fact]
    public void Near_it_drains_by_closeness_without_sight_and_the_vignette_shows_the_stronger_of_sight_and_closeness()
    {
        // The jumpscare distance is cut to 0.5 m so that the shadow can stand 1.5 m away and drain
        // by closeness without catching the player.
        using var f = Shadow(a => { a.stareDuration = 10f; a.jumpscareDistance = 0.5f; });
        var ai = Ai(f);
        f.Sight.Enabled = false;
        f.BackSight.Enabled = false;
        f.Wake();
        f.T.Run(1.2f);
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 1.5f);   // half the 3 m range: closeness 0.5
        f.T.Step();
        float before = f.Detector.currentSanity;
        f.T.Run(1f);
        // At 1.5 m of a 3 m range the closeness is 1 - 1.5/3 = 0.5, and 0.5 times the drain of 5
        // times the multiplier of 5 gives 12.5 points in the second.
        Assert.Equal(before - 0.5f * 5f * 5f, f.Detector.currentSanity, 0);
        Assert.Equal(0.5f, f.Vignette.ForcedIntensity, 2);

        f.Enemy.Transform.Position = new Vector3(0f, 0f, 2.7f);   // closeness 0.1, but seen: 0.3
        f.Sight.Enabled = true;
        f.T.Step();
        // The stronger value wins and the two are not added: closeness 0.1 and sight 0.3 give 0.3,
        // not 0.4.
        Assert.Equal(0.3f, f.Vignette.ForcedIntensity, 2);
    }

    [Fact]
    public void A_hiding_player_is_neither_drained_nor_scared_even_standing_within_reach()
    {
        using var f = Shadow(a => a.stareDuration = 10f);
        var ai = Ai(f);
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 1f);
        // An inactive player object is what counts as hiding here. At 1 m the shadow is nearer
        // than the 1.5 m that sets off the jumpscare in other tests, so distance cannot explain
        // why nothing happens.
        f.Player.SetActive(false);
        f.Wake();
        float before = f.Detector.currentSanity;
        f.T.Run(2f);
        Assert.Equal(ShadowEnemy.ShadowState.Staring, ai.CurrentState);
        Assert.False(ai.JumpscareTriggered);
        Assert.False(ai.PlayerInVision);
        // The earlier reading was taken before any further frames ran, and the comparison is
        // exact, so not even one frame of draining may slip in.
        Assert.Equal(before, f.Detector.currentSanity);
        Assert.False(f.Vignette.IsForcedActive);
    }

    [Fact]
    public void A_player_within_reach_during_the_fade_in_gets_the_jumpscare_and_the_death_screen_and_the_shadow_stays()
    {
        using var f = Shadow();
        var ai = Ai(f);
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 1.5f);
        f.Wake();
        // One step after waking the shadow is still fading in, so the catch does not wait for the
        // staring state. The player is switched off and the jumpscare view on in that same step.
        f.T.Step();
        Assert.True(ai.JumpscareTriggered);
        Assert.False(f.Player.ActiveSelf);
        Assert.True(f.View.ActiveSelf);
        Assert.Equal(ShadowEnemy.ShadowState.Despawning, ai.CurrentState);
        Assert.True(f.T.RunUntil(() => f.Gameplay.IsDead, 2.5f));
        // With a jumpscare view the shadow stays on in its despawning state even after the death
        // call, unlike the run without a view, where it switches itself off.
        Assert.True(f.Enemy.ActiveSelf);
        Assert.Equal(ShadowEnemy.ShadowState.Despawning, ai.CurrentState);
    }

    [Fact]
    public void Without_a_jumpscare_view_it_fades_out_as_usual_and_the_death_call_still_comes_from_its_own_frame()
    {
        using var f = Shadow(withView: false);
        var ai = Ai(f);
        // A fade of 0.5 s is much shorter than the wait for the death call, so the shadow has to
        // outlast its own fade. Switched off too early, it would have no frames left from which to
        // make the call.
        f.Enemy.AddComponent<ShadowDissolveController>().dissolveDuration = 0.5f;
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 1.5f);
        f.Wake();
        f.T.Run(0.2f);
        Assert.True(ai.JumpscareTriggered);
        Assert.Equal(ShadowEnemy.ShadowState.Despawning, ai.CurrentState);
        // Faded out long before the death call: it waits for the call before it switches itself off.
        f.T.Run(1f);
        Assert.True(f.Enemy.ActiveSelf);
        Assert.False(f.Gameplay.IsDead);
        Assert.True(f.T.RunUntil(() => f.Gameplay.IsDead, 1.5f));
        // The death screen holds time; the shadow's last step comes once time runs again.
        f.Gameplay.OnAdWatchComplete();
        Assert.True(f.T.RunUntil(() => !f.Enemy.ActiveSelf, 1f));
        Assert.Equal(ShadowEnemy.ShadowState.Hidden, ai.CurrentState);
    }

    [Fact]
    public void Put_away_between_its_jumpscare_and_the_death_call_it_gives_the_player_back()
    {
        using var f = Shadow();
        var ai = Ai(f);
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 1.5f);
        f.Wake();
        f.T.Run(0.5f);
        Assert.False(f.Player.ActiveSelf);
        // Half a second in, the jumpscare has taken the player away but death has not been called.
        // Deactivating now has to undo the first and cancel the second.
        ai.DeactivateEnemy();
        Assert.True(f.Player.ActiveSelf);
        Assert.False(f.View.ActiveSelf);
        Assert.False(ai.JumpscareTriggered);
        Assert.Equal(ShadowEnemy.ShadowState.Hidden, ai.CurrentState);
        // Three seconds is longer than the 2.5 s within which the death call arrives in the
        // undisturbed run, so a call that was still pending would show up.
        f.T.Run(3f);
        Assert.False(f.Gameplay.IsDead);
    }

    [Fact]
    public void Without_a_jumpscare_the_player_collapses_and_the_shadow_fades_out_normally()
    {
        using var f = Shadow(a => a.hasJumpscare = false);
        var ai = Ai(f);
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 1.5f);
        f.Wake();
        f.T.Step();
        // With the jumpscare off, being caught empties sanity at once rather than by draining, and
        // the player object stays active because no view takes its place.
        Assert.Equal(0f, f.Detector.currentSanity);
        Assert.True(f.Detector.isCollapsed);
        Assert.True(f.Player.ActiveSelf);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == ShadowEnemy.ShadowState.Hidden, 1f));
    }

    [Fact]
    public void Held_in_the_flashlight_beam_it_is_driven_off_before_its_stare_is_over()
    {
        using var f = Shadow(a => a.stareDuration = 10f);
        var ai = Ai(f);
        f.Wake();
        Assert.True(f.T.RunUntil(() => ai.CurrentState == ShadowEnemy.ShadowState.Staring, 1.5f));
        f.Flashlight.SetOn(true, false);
        f.LookAway();                                // the beam points away: nothing happens
        f.T.Run(1f);
        Assert.Equal(ShadowEnemy.ShadowState.Staring, ai.CurrentState);
        f.LookAtEnemy();
        // Half a second in the beam is not yet enough. The shadow is gone within one more second,
        // and at most 4 s have then passed since waking, so the 10 s stare cannot be what ended
        // it.
        f.T.Run(0.5f);
        Assert.Equal(ShadowEnemy.ShadowState.Staring, ai.CurrentState);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == ShadowEnemy.ShadowState.Hidden, 1f));
        Assert.True(f.T.Logged("[ShadowEnemy 'Enemy']: Driven off by the light. Despawning."));
    }

    [Fact]
    public void With_prevent_despawn_the_stare_ends_hidden_with_the_object_on_and_a_zero_stare_ends_on_its_first_frame()
    {
        using var f = Shadow(a => { a.preventDespawn = true; a.stareDuration = 0f; });
        var ai = Ai(f);
        f.Wake();
        // With a zero stare, the staring state may last less than the gap between two checks, so
        // either state is accepted here and the step after it settles on hidden.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == ShadowEnemy.ShadowState.Staring || ai.CurrentState == ShadowEnemy.ShadowState.Hidden, 1.5f));
        f.T.Step();
        Assert.Equal(ShadowEnemy.ShadowState.Hidden, ai.CurrentState);
        Assert.True(f.Enemy.ActiveSelf);
        Assert.True(f.T.Logged("[ShadowEnemy 'Enemy']: preventDespawn is ON. Enemy will NOT disappear."));
    }

    [Fact]
    public void Difficulty_rescales_from_the_bases_without_compounding()
    {
        using var f = Shadow();
        var ai = Ai(f);
        var hard = new GameplayDifficulty.DifficultySnapshot(GameplayDifficulty.DifficultyPreset.Hard, NightSystem.GamePhase.Night, 100, 100, 1f, 1f);
        ai.ApplyDifficulty(hard);
        // The second call must change nothing. The base drain of 5 becomes 10 and the base range
        // of 3 becomes 4.5; scaling the already scaled values would give 20 and 6.75.
        ai.ApplyDifficulty(hard);
        Assert.Equal(10f, ai.sanityDrainPerSecond, 4);
        Assert.Equal(4.5f, ai.proximityDrainRange, 4);
        Assert.Equal(9f, ai.proximitySanityMultiplier, 4);
        Assert.Equal(7f, ai.stareDuration, 4);
        Assert.Equal(2.6f, ai.jumpscareDistance, 4);
    }

    [Fact]
    public void Staring_and_draining_a_near_player_in_the_beam_allocates_nothing()
    {
        // The large limits keep the shadow in one state for the whole measurement: neither the
        // stare nor the light can end it, and at 2.5 m the player is outside the 0.5 m reach.
        // Debug mode is off so that logging does not add allocations.
        using var f = Shadow(a => { a.debugMode = false; a.stareDuration = 1000f; a.jumpscareDistance = 0.5f; a.lightDispelTime = 1000f; });
        var ai = Ai(f);
        // The chain assigns maxSanity first and currentSanity second, so the current value does
        // not exceed the maximum at any point. The pool is large enough that draining cannot bring
        // on a collapse during the run.
        f.Detector.currentSanity = f.Detector.maxSanity = 100000f;
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 2.5f);
        f.Flashlight.SetOn(true, false);
        f.Wake();
        Assert.True(f.T.RunUntil(() => ai.CurrentState == ShadowEnemy.ShadowState.Staring, 1.5f));
        f.T.Run(0.5f);
        // Confirms that sight and the vignette are really active, since a count of zero from an
        // idle shadow would prove nothing.
        Assert.True(ai.PlayerInVision && f.Vignette.IsForcedActive);
        Assert.Equal(0, Allocations.SteadyState(() => f.T.Run(1f)));
    }
}
