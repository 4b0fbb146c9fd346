/*
 * Drives FriendAI through its states: spawning, waiting, seeking, following, searching, rushing
 * and the jumpscare. Friend() builds an EnemyFixture with short times, and WakeAndWait carries it
 * through the fade-in to the wait at the spawn point. From there a test steers two separate
 * senses, the player's gaze (LookAway, LookAtEnemy) and the friend's own sight (EnemySees), and
 * raises the rage rate when it wants a rush. Results are read from the state, the log, the player
 * object, the vignette and the death flag. The pure rules for the rush roll, the half-wait time
 * and the search points are tested without a scene.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class FriendAITests
{
    /// <summary>
    /// Both callbacks run while the fixture is being built. `presence` sets up the part that
    /// dissolves under the player's gaze, and `configure` runs last so that it can replace any
    /// default given here.
    /// </summary>
    private static EnemyFixture Friend(Action<FriendAI>? configure = null, Action<MonsterPresence>? presence = null) => new(f =>
    {
        var p = f.Enemy.AddComponent<MonsterPresence>();
        presence?.Invoke(p);
        var ai = f.Enemy.AddComponent<FriendAI>();
        ai.visionSensor = f.Sight;
        ai.backSensor = f.BackSight;
        ai.jumpscareCamera = f.View;
        ai.searchSpawnPoints = f.Points.ToArray();
        // The 4 s wait with its warning at 2 s keeps the tests short. These two and the search
        // idle time are also the bases that the difficulty test multiplies.
        ai.spawnWaitDuration = 4f;
        ai.halfWaitWarningTime = 2f;
        ai.searchIdleTime = 0.5f;
        // Several tests take the friend's log lines as proof of a step that leaves no other trace;
        // the allocation test turns this off.
        ai.debugMode = true;
        configure?.Invoke(ai);
    });

    private static FriendAI Ai(EnemyFixture f) => f.Enemy.GetComponent<FriendAI>()!;

    /// <summary>
    /// Set the gaze and the friend's sight before calling this when they matter: being looked at,
    /// or seeing the player, can end the wait soon after it begins. The 3 s limit has to cover the
    /// whole fade-in.
    /// </summary>
    private static void WakeAndWait(EnemyFixture f)
    {
        f.Wake();
        Assert.True(f.T.RunUntil(() => Ai(f).CurrentState == FriendAI.FriendState.WaitingAtSpawn, 3f));
    }

    [Fact]
    public void Woken_by_the_director_it_activates_once_fades_in_and_waits_then_seeks_when_the_wait_runs_out()
    {
        using var f = Friend();
        // With neither side seeing the other, only the timer can end the wait, which is what this
        // test measures.
        f.LookAway();
        f.EnemySees(false);
        var ai = Ai(f);
        Assert.True(ai.IsReadyForDirectorSpawn);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, ai.DirectorThreatLevel);

        f.Wake();
        Assert.Equal(FriendAI.FriendState.Spawning, ai.CurrentState);
        Assert.Equal(EnemyDirectorThreatLevel.Setup, ai.DirectorThreatLevel);
        Assert.True(ai.BlocksOtherSpawns);
        f.T.Run(0.5f);
        // Its first frame came after the director's activation: no second activation restarts the fade-in.
        Assert.Single(f.T.Lines(LogLevel.Info), l => l.Contains("Friend AI Activated at", StringComparison.Ordinal));
        Assert.Equal(FriendAI.FriendState.Spawning, ai.CurrentState);

        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.WaitingAtSpawn, 1f));
        // The limit is just above the 4 s wait, so a wait that started over would fail here.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.SeekingPlayer, 4.5f));
        Assert.True(f.T.Logged("[FriendAI 'Enemy']: Half-wait warning at 2.0s"));
        Assert.Equal(EnemyDirectorThreatLevel.Active, ai.DirectorThreatLevel);
        Assert.Equal("SeekingPlayer", ai.DirectorStateLabel);
        // Seeking walks toward the player.
        float before = Vector3.Distance(f.Enemy.Transform.Position, f.Player.Transform.Position);
        f.T.Run(0.5f);
        // At the base walking speed of 3.5 m/s half a second covers up to 1.75 m, so half a metre
        // leaves room for turning and starting.
        Assert.True(Vector3.Distance(f.Enemy.Transform.Position, f.Player.Transform.Position) < before - 0.5f);
    }

    [Fact]
    public void Looked_at_during_the_wait_it_follows_at_once_but_while_seeking_only_its_own_sight_ends_the_seek()
    {
        using var f = Friend();
        f.EnemySees(false);
        f.LookAway();
        WakeAndWait(f);
        var ai = Ai(f);
        f.LookAtEnemy();
        // Half a second is far less than the 4 s wait, so the gaze must have ended it and not the
        // timer.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.FollowingPlayer, 0.5f));

        // A second friend with a 0.2 s wait reaches the seek quickly. The same gaze that ended the
        // first one's wait must now change nothing for 0.3 s, until its own sight is switched on.
        using var g = Friend(a => a.spawnWaitDuration = 0.2f);
        g.EnemySees(false);
        g.LookAway();
        WakeAndWait(g);
        var seeker = Ai(g);
        Assert.True(g.T.RunUntil(() => seeker.CurrentState == FriendAI.FriendState.SeekingPlayer, 1f));
        g.LookAtEnemy();
        g.T.Run(0.3f);
        Assert.Equal(FriendAI.FriendState.SeekingPlayer, seeker.CurrentState);
        g.EnemySees(true);
        Assert.True(g.T.RunUntil(() => seeker.CurrentState == FriendAI.FriendState.FollowingPlayer, 0.5f));
    }

    [Fact]
    public void The_back_sensor_alone_lifts_the_rage_to_the_threshold_in_one_frame()
    {
        using var f = Friend(a => a.spawnWaitDuration = 0.1f);
        f.EnemySees(false);
        f.LookAway();
        WakeAndWait(f);
        var ai = Ai(f);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.SeekingPlayer, 1f));
        // Rage is still near zero, so the slow build-up cannot account for reaching the threshold
        // in the single frame below.
        Assert.True(ai.Rage < 5f);
        // The friend turned round: its back now faces the player from within the back sensor's reach.
        f.Enemy.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 2f), Quaternion.Identity);
        f.T.Step();
        Assert.True(ai.Rage >= ai.jumpscareThresholdMin);
        Assert.True(f.T.Logged("[FriendAI 'Enemy']: Back sensor detected player! Rage accelerated to threshold."));
    }

    /// <summary>
    /// The expected chance is dt times the share of the way from the threshold to 100, and the roll
    /// must be below it. For rage 90, threshold 80 and dt 0.1 that is 10 / 20 x 0.1 = 0.05, so
    /// 0.049 rushes and 0.051 does not. NaN and a threshold of 100 or more must give false, not an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(79.9f, 80f, 1f / 60f, 0f, false)]      // below the threshold
    [InlineData(80f, 80f, 1f / 60f, 0f, false)]        // at the threshold the chance is 0: a roll of 0 does not pass
    [InlineData(100f, 80f, 1f / 60f, 0.0166f, true)]   // full rage: a chance of dt
    [InlineData(100f, 80f, 1f / 60f, 0.0167f, false)]
    [InlineData(90f, 80f, 0.1f, 0.049f, true)]         // half way: half of dt
    [InlineData(90f, 80f, 0.1f, 0.051f, false)]
    [InlineData(100f, 100f, 1f, 0f, false)]            // a threshold of 100 never rushes
    [InlineData(100f, 120f, 1f, 0f, false)]            // nor one above it
    [InlineData(100f, 80f, 0f, 0f, false)]             // nor a frame without time
    [InlineData(float.NaN, 80f, 1f, 0f, false)]
    public void The_rush_roll_grows_from_nothing_at_the_threshold_to_a_chance_of_dt_at_full_rage(float rage, float threshold, float dt, float roll, bool rush)
        => Assert.Equal(rush, FriendAI.RushRoll(rage, threshold, dt, roll));

    /// <summary>
    /// The lower bound of one second gives way to the wait itself when the two conflict: 0.2 s in a
    /// wait of 0.5 s becomes 0.5, not 1. A NaN warning time falls back to the full wait.
    /// </summary>
    [Theory]
    [InlineData(15f, 30f, 15f)]
    [InlineData(0.3f, 20f, 1f)]      // never before a second
    [InlineData(40f, 20f, 20f)]      // never after the wait
    [InlineData(0.2f, 0.5f, 0.5f)]   // a wait under a second: the warning at its end
    [InlineData(1f, 0f, 0f)]
    [InlineData(float.NaN, 10f, 10f)]
    public void The_half_wait_warning_is_kept_within_a_second_and_the_wait(float halfWait, float wait, float expected)
        => Assert.Equal(expected, FriendAI.ClampHalfWait(halfWait, wait), 4);

    [Fact]
    public void Difficulty_rescales_from_the_bases_without_compounding_and_clamps_the_threshold()
    {
        using var f = Friend(a => a.jumpscareThresholdMin = 60f);
        var ai = Ai(f);
        var hard = new GameplayDifficulty.DifficultySnapshot(GameplayDifficulty.DifficultyPreset.Hard, NightSystem.GamePhase.Night, 100, 100, 1f, 1f);
        ai.ApplyDifficulty(hard);
        // Applied twice on purpose. Scaling the current value instead of the base would give 4 x
        // 0.45 x 0.45 = 0.81 s, not the 1.8 s expected below.
        ai.ApplyDifficulty(hard);
        Assert.Equal(4f * 0.45f, ai.spawnWaitDuration, 4);
        Assert.Equal(1f, ai.halfWaitWarningTime, 4);             // half of 1.8 s, raised to a second
        Assert.Equal(3.5f * 1.5f, ai.walkSpeed, 4);
        Assert.Equal(50f, ai.jumpscareThresholdMin, 4);          // 60 x 0.65 = 39, clamped
        Assert.Equal(0.5f * 0.55f, ai.searchIdleTime, 4);
        var medium = new GameplayDifficulty.DifficultySnapshot(GameplayDifficulty.DifficultyPreset.Medium, NightSystem.GamePhase.Night, 1, 1, 0f, 0f);
        // Medium brings back the bases, also for the threshold that Hard had clamped to 50, so the
        // clamped value was not kept as a new base.
        ai.ApplyDifficulty(medium);
        Assert.Equal(4f, ai.spawnWaitDuration, 4);
        Assert.Equal(2f, ai.halfWaitWarningTime, 4);
        Assert.Equal(60f, ai.jumpscareThresholdMin, 4);
    }

    [Fact]
    public void A_player_hiding_from_a_follower_below_the_threshold_is_sought_then_searched_for_at_two_points_and_the_friend_goes()
    {
        using var f = Friend(a => a.dissolveController = null);
        f.LookAway();
        WakeAndWait(f);
        var ai = Ai(f);
        // The friend's own sight was left on, so it follows although the player looks away.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.FollowingPlayer, 0.5f));
        // Hiding is played by switching off the player's object. Two frames are enough for two
        // changes of state: following gives way to seeking, and seeking finds no active player and
        // starts the search.
        f.Player.SetActive(false);
        f.T.Step(2);
        Assert.True(f.T.Logged("[FriendAI 'Enemy']: Player hid while following."));
        Assert.True(f.T.Logged("[FriendAI 'Enemy']: Player not active during seek. Starting search."));
        Assert.Equal(FriendAI.FriendState.SearchingForPlayer, ai.CurrentState);
        // The limit covers the walk to both points and the 0.5 s pause set for the search. Three
        // points or more could be configured, but the count below must be exactly two.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.Hidden, 20f));
        Assert.Equal(2, f.T.Lines(LogLevel.Info).Count(l => l.Contains("Arrived at search point", StringComparison.Ordinal)));
        Assert.False(f.Enemy.ActiveSelf);
        Assert.True(ai.IsReadyForDirectorSpawn);
    }

    [Fact]
    public void The_search_points_are_two_of_the_configured_ones_shuffled_and_empty_entries_are_skipped()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;
        var into = new List<Transform>();
        var seen = new HashSet<Transform>();
        // The fixed seed makes the draws repeatable. Forty of them are plenty for each of the
        // three points to turn up at least once.
        var random = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            // The same list goes in each time and must be emptied by the call, otherwise its count
            // would grow past two.
            FriendAI.PickSearchPoints(new Transform?[] { a, b, c }, into, random);
            Assert.Equal(2, into.Count);
            Assert.NotEqual(into[0], into[1]);
            seen.UnionWith(into);
        }
        Assert.Equal(3, seen.Count);
        // With one usable entry the result is one point, neither a null nor the same point twice.
        FriendAI.PickSearchPoints(new Transform?[] { a, null }, into, random);
        Assert.Equal(new[] { a }, into);
        FriendAI.PickSearchPoints(Array.Empty<Transform?>(), into, random);
        Assert.Empty(into);
    }

    [Fact]
    public void At_full_rage_it_rushes_and_its_jumpscare_takes_the_player_and_brings_the_death_screen_after_its_duration()
    {
        // A zero base rate keeps the rage from building while the scene is set up; the test raises
        // it when it wants the rush.
        using var f = Friend(a => a.rageBaseRate = 0f);
        WakeAndWait(f);
        var ai = Ai(f);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.FollowingPlayer, 0.5f));
        // Looked at while it is near: the vignette grows toward contact.
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 1.8f);
        f.T.Step();
        Assert.True(f.Vignette.IsForcedActive);
        f.T.Step();
        float d = Vector3.Distance(f.Enemy.Transform.Position, f.Player.Transform.Position);
        // Intensity runs from 0.3 at the edge of the range to 1 at contact; at half the range it
        // would be 0.3 + 0.7 x 0.5 = 0.65. The distance is read after the frame, as the friend may
        // have moved during it.
        Assert.Equal(0.3f + 0.7f * (1f - d / ai.vignetteProximityRange), f.Vignette.ForcedIntensity, 2);

        f.LookAway();
        f.EnemySees(false);
        f.Enemy.Transform.Position = new Vector3(0f, 0f, 5f);
        ai.rageBaseRate = 200f;
        // The rush is a matter of chance. At full rage the chance per frame is dt, about one
        // success a second on average, so 10 s leaves ample room.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.JumpscareApproach, 10f));
        Assert.Equal(EnemyDirectorThreatLevel.Critical, ai.DirectorThreatLevel);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.Jumpscare, 5f));
        Assert.False(f.Player.ActiveSelf);
        Assert.True(f.View.ActiveSelf);
        Assert.False(f.Vignette.IsForcedActive);
        // Death must come after the jumpscare has played, not with it: none at 1.5 s, but within
        // the following second.
        f.T.Run(1.5f);
        Assert.False(f.Gameplay.IsDead);
        Assert.True(f.T.RunUntil(() => f.Gameplay.IsDead, 1f));
        Assert.Equal(FriendAI.FriendState.Jumpscare, ai.CurrentState);
    }

    [Fact]
    public void A_rush_that_cannot_reach_the_player_gives_up_after_its_time_limit()
    {
        using var f = Friend(a => { a.rageBaseRate = 0f; a.jumpscareApproachTimeout = 1f; });
        f.LookAway();
        WakeAndWait(f);
        var ai = Ai(f);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.FollowingPlayer, 0.5f));
        // A disabled agent cannot close the distance, so the approach can end only through its 1 s
        // limit.
        f.Agent.Enabled = false;   // a door it cannot pass
        f.EnemySees(false);
        ai.rageBaseRate = 200f;
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.JumpscareApproach, 10f));
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.FollowingPlayer, 1.5f));
        Assert.True(f.T.Logged("[FriendAI 'Enemy']: Jumpscare approach timed out. Following again."));
    }

    [Fact]
    public void Put_away_between_its_jumpscare_and_the_death_call_it_gives_the_player_back_and_no_death_follows()
    {
        using var f = Friend(a => a.rageBaseRate = 0f);
        f.LookAway();
        WakeAndWait(f);
        var ai = Ai(f);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.FollowingPlayer, 0.5f));
        f.EnemySees(false);
        ai.rageBaseRate = 200f;
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.Jumpscare, 15f));
        Assert.True(ai.JumpscareTriggered);

        // Called after the jumpscare has taken the player but before the death is due. The
        // assertions that follow run without a frame between, so the clean-up has to be complete
        // when the call returns.
        ai.DeactivateEnemy();
        Assert.True(f.Player.ActiveSelf);
        Assert.False(f.View.ActiveSelf);
        Assert.False(ai.JumpscareTriggered);
        Assert.Equal(FriendAI.FriendState.Hidden, ai.CurrentState);
        Assert.False(f.Enemy.ActiveSelf);
        // Three seconds is longer than the default jumpscare takes to kill, so a death call still
        // pending would show.
        f.T.Run(3f);
        Assert.False(f.Gameplay.IsDead);
    }

    [Fact]
    public void A_jumpscare_that_fires_while_its_presence_dissolves_stops_the_dissolve_and_kills()
    {
        // Half a second of gaze starts a dissolve that lasts 4 s, a window long enough for the
        // rush to fall inside it.
        using var f = Friend(a => a.rageBaseRate = 0f, p => { p.timeToDissolve = 0.5f; p.dissolveDuration = 4f; });
        WakeAndWait(f);
        var ai = Ai(f);
        var presence = f.Enemy.GetComponent<MonsterPresence>()!;
        Assert.True(f.T.RunUntil(() => presence.IsDissolving, 2f));
        ai.rageBaseRate = 1000f;
        f.LookAway();
        f.EnemySees(false);
        // Shorter than the 4 s dissolve, so the jumpscare has to interrupt it and not follow it.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.Jumpscare, 3.5f), "the dissolve ended before the rush");
        Assert.False(presence.IsDissolving);
        Assert.Equal(0f, presence.DissolveProgress);

        Assert.True(f.T.RunUntil(() => f.Gameplay.IsDead, ai.jumpscareDuration + 0.5f));
        // If the dissolve had run on, it would have put the friend away before the kill.
        Assert.False(presence.HasDissolved);
        Assert.True(f.Enemy.ActiveSelf);
        Assert.True(f.View.ActiveSelf);
    }

    [Fact]
    public void Looked_at_until_its_presence_dissolves_it_is_put_away_and_the_next_activation_makes_it_watchable_again()
    {
        using var f = Friend(presence: p => { p.timeToDissolve = 1f; p.dissolveDuration = 0.5f; });
        f.EnemySees(false);
        WakeAndWait(f);
        var ai = Ai(f);
        var presence = f.Enemy.GetComponent<MonsterPresence>()!;
        // The player keeps looking from the start: 1 s of gaze and then 0.5 s of dissolving fit
        // well within the limit.
        Assert.True(f.T.RunUntil(() => presence.HasDissolved, 3f));
        Assert.Equal(FriendAI.FriendState.Hidden, ai.CurrentState);
        Assert.True(ai.IsReadyForDirectorSpawn);
        Assert.False(ai.BlocksOtherSpawns);
        Assert.False(f.Enemy.ActiveSelf);

        // Looking away before waking keeps the gaze from adding to the visibility time, which must
        // read exactly 0 after the activation.
        f.LookAway();
        f.Wake();
        Assert.False(presence.HasDissolved);
        Assert.Equal(0f, presence.VisibilityTime);
        Assert.Equal(FriendAI.FriendState.Spawning, ai.CurrentState);
    }

    [Fact]
    public void With_prevent_despawn_it_ends_its_search_hidden_and_visible_ready_for_the_director()
    {
        using var f = Friend(a => a.preventDespawn = true);
        f.LookAway();
        WakeAndWait(f);
        var ai = Ai(f);
        f.Player.SetActive(false);
        // The player vanishes during the wait, not while being followed, so the limit also has to
        // cover what is left of the 4 s wait.
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.Hidden, 25f));
        // Hidden is here only a state: the object stays switched on, unlike in a normal departure.
        Assert.True(f.Enemy.ActiveSelf);
        Assert.True(f.T.Logged("[FriendAI 'Enemy']: preventDespawn is ON. Enemy will NOT fade out."));
    }

    [Fact]
    public void Following_under_the_players_gaze_with_the_vignette_pulsing_allocates_nothing()
    {
        // Each setting removes something that would disturb the measurement: building log text
        // allocates, rage could lead to a rush, and a long gaze would dissolve the friend.
        using var f = Friend(a => { a.debugMode = false; a.rageBaseRate = a.ragePlayerLookingRate = a.rageProximityRate = 0f; a.followDistance = 3f; },
            p => p.timeToDissolve = 1000f);
        WakeAndWait(f);
        var ai = Ai(f);
        Assert.True(f.T.RunUntil(() => ai.CurrentState == FriendAI.FriendState.FollowingPlayer, 0.5f));
        // A second of running first lets one-time allocations happen before the count begins.
        f.T.Run(1f);
        Assert.True(f.Vignette.IsForcedActive);
        Assert.Equal(0, Allocations.SteadyState(() => f.T.Run(1f)));
        Assert.Equal(FriendAI.FriendState.FollowingPlayer, ai.CurrentState);
    }

    [Fact]
    public void Its_fade_in_starts_from_nothing_though_the_presence_takes_the_materials_on_its_first_frame()
    {
        Material? skin = null;
        using var f = Friend(a =>
        {
            var body = new SceneObject("Body", a.Transform);
            skin = new Material(HollowHours.Content.EnemyMaterials.DissolveShaderName);
            body.AddComponent<MeshRenderer>().Set(Mesh.Box(1f), skin);
            var fade = a.SceneObject.AddComponent<ShadowDissolveController>();
            fade.targetRenderer = body.GetComponent<MeshRenderer>();
            a.dissolveController = fade;
        });
        f.LookAway();
        var renderer = f.Enemy.GetComponentInChildren<MeshRenderer>(true)!;
        f.Wake();
        for (int i = 0; i < 3; i++)
        {
            f.T.Step();
            // An amount of 1 means fully dissolved and 0 solid. It is read through the renderer
            // and not from `skin`, so the check follows whichever material is in use, and it is
            // repeated over three frames because the presence takes the materials during the
            // first.
            Assert.True(renderer.Materials[0]!.GetFloat("_DissolveAmount") > 0.9f, "frame " + i);
        }
        Assert.True(f.T.RunUntil(() => Ai(f).CurrentState == FriendAI.FriendState.WaitingAtSpawn, 3f));
        Assert.Equal(0f, renderer.Materials[0]!.GetFloat("_DissolveAmount"), 3);
    }
}
