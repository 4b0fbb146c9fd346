/*
 * Runs the friend and the shadow in the real Gameplay scene, with its own rooms, spawn points and
 * managers. House() loads the scene with a fixed seed and returns once the night is in progress.
 * One test then leaves the waking to the director; the others call Wake, which repeats the
 * director's steps at a chosen point. Times such as stareDuration are stretched or cut so that
 * only the cause under test can end a state within the limits. The managers are reached through
 * their static instances, so House() must have run first.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

/// <summary>The stalking friend and the shadow on the real "Gameplay" scene.</summary>
public sealed class GameplayFriendShadowTests
{
    // Seeded: the rolls (the director's, the friend's rush) come out the same on every run.
    private static TestHost House(Action<TestHost>? beforeNight = null)
    {
        // At 20 frames a second one simulated second costs 20 steps, which keeps the long waits
        // for the director affordable.
        var t = TestHost.WithGameScenes(frameTime: 1f / 20f, seed: 23);
        t.Load("Gameplay");
        // Runs after the scene is loaded but before the night is in progress, the time to change
        // spawn chances that must already hold when the night begins.
        beforeNight?.Invoke(t);
        Assert.True(t.RunUntil(() => NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 20f));
        return t;
    }

    /// <summary>
    /// Throws if the name is missing or appears twice, so a renamed entry in the scene fails here
    /// and not later as a null.
    /// </summary>
    private static EnemyControllerSystem.EnemySpawnConfig Config(TestHost t, string key)
        => t.Find<EnemyControllerSystem>()!.houseEnemies.Single(c => c.enemyName == key);

    // As the director does: placed, switched on, told its point, activated.
    private static void Wake(SceneObject enemy, Transform point)
    {
        // No frame runs between these calls, so the enemy's first frame already finds it placed,
        // told its point and activated.
        enemy.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        enemy.SetActive(true);
        var activatable = enemy.GetComponent<IEnemyActivatable>()!;
        activatable.SpawnPointTransform = point;
        activatable.ActivateEnemy();
    }

    [Fact]
    public void The_director_wakes_the_shadow_at_a_stare_spot_and_after_it_the_friend_in_a_room_away_from_the_bedroom()
    {
        // Both qualify for the night; the shadow's window opens first.
        using var t = House(h => Config(h, "Shadow").spawnChance = Config(h, "Friend").spawnChance = 100f);
        var shadowConfig = Config(t, "Shadow");
        var friendConfig = Config(t, "Friend");
        var shadow = shadowConfig.enemyObject!.GetComponent<ShadowEnemy>()!;
        var friend = friendConfig.enemyObject!.GetComponent<FriendAI>()!;
        // Both must be off once the night begins; otherwise the waits below could be met by an
        // enemy the director never woke.
        Assert.False(shadowConfig.enemyObject.ActiveSelf);
        Assert.False(friendConfig.enemyObject.ActiveSelf);
        Assert.Equal(7, shadowConfig.spawnPoints.Length);
        Assert.DoesNotContain(friendConfig.spawnPoints, p => p!.Name == "Patrol Bedroom");
        // The friend's presence is on its own object, where the player's eye looks for monsters.
        Assert.NotNull(friendConfig.enemyObject.GetComponent<MonsterPresence>());
        Assert.True(friendConfig.enemyObject.CompareTag("Monster"));

        Assert.True(t.RunUntil(() => shadow.CurrentState != ShadowEnemy.ShadowState.Hidden, 60f));
        // Compared within 1.2 m and not exactly, which leaves room for a small shift away from the
        // marked point on waking.
        Assert.Contains(shadowConfig.spawnPoints, p => Vector3.Distance(p!.Position, shadow.Transform.Position) < 1.2f);
        // Put away by hand, so that the friend's turn does not depend on how long the shadow would
        // have stayed.
        shadow.DeactivateEnemy();

        Assert.True(t.RunUntil(() => friend.CurrentState != FriendAI.FriendState.Hidden, 90f));
        Assert.Contains(friendConfig.spawnPoints, p => Vector3.Distance(p!.Position, friend.Transform.Position) < 1.2f);
        Assert.True(friend.GetComponent<NavigationAgent>()!.IsOnNavMesh);
        // The shadow must not have come back by the time the friend is awake.
        Assert.Equal(ShadowEnemy.ShadowState.Hidden, shadow.CurrentState);
        Assert.Empty(t.Lines(LogLevel.Error));
        // Both figures come with their clips and fading materials.
        Assert.DoesNotContain(t.Lines(LogLevel.Warning), l => l.StartsWith("[FriendAI]", StringComparison.Ordinal)
            || l.StartsWith("[ShadowEnemy]", StringComparison.Ordinal) || l.StartsWith("[EnemyAnimationController]", StringComparison.Ordinal)
            || l.StartsWith("MonsterPresence on", StringComparison.Ordinal));
    }

    [Fact]
    public void Woken_in_the_kitchen_the_friend_finds_its_way_through_the_house_to_the_player_in_the_bedroom()
    {
        using var t = House();
        var config = Config(t, "Friend");
        var friend = config.enemyObject!.GetComponent<FriendAI>()!;
        // A short wait gets it moving soon, and with no base rage a rush is kept from cutting the
        // walk short.
        friend.spawnWaitDuration = 0.5f;
        friend.rageBaseRate = 0f;
        var kitchen = config.spawnPoints.First(p => p!.Name == "Patrol Kitchen")!;
        Wake(config.enemyObject, kitchen);
        var player = LevelManager.Instance!.Player!.Transform;
        // Either state will do: it seeks when the wait runs out, but follows directly if it sees
        // the player first.
        Assert.True(t.RunUntil(() => friend.CurrentState is FriendAI.FriendState.SeekingPlayer or FriendAI.FriendState.FollowingPlayer, 5f));
        // Coming within 3 m proves the route through the house. On failure the message gives the
        // friend's position, which shows where the path broke off.
        Assert.True(t.RunUntil(() => Vector3.Distance(friend.Transform.Position, player.Position) < 3f, 30f),
            "the friend stopped at " + friend.Transform.Position);
    }

    [Fact]
    public void The_shadow_at_the_corridors_end_drains_the_player_who_looks_at_it_and_the_flashlight_drives_it_off()
    {
        using var t = House();
        var config = Config(t, "Shadow");
        var shadow = config.enemyObject!.GetComponent<ShadowEnemy>()!;
        // Longer than all the waits of this test together, so the shadow cannot leave because its
        // time is up.
        shadow.stareDuration = 30f;
        var player = LevelManager.Instance!.Player!;
        player.TeleportTo(new Vector3(10.5f, 0.05f, 6f), true);
        t.Step();
        var spot = config.spawnPoints.First(p => p!.Name == "Stare Corridor East End")!;
        Wake(config.enemyObject, spot);
        // The view direction is the target minus the camera's position, aimed 1.2 m above the spot
        // so that the player looks at the body and not at the floor.
        player.SetLookRotation(MathUtil.LookRotation(spot.Position + new Vector3(0f, 1.2f, 0f) - player.Main.Camera!.Transform.Position, Vector3.UnitY));
        Assert.True(t.RunUntil(() => shadow.CurrentState == ShadowEnemy.ShadowState.Staring, 5f));
        var detector = player.GetComponent<PlayerDarknessDetector>()!;
        float before = detector.currentSanity;
        t.Run(1f);
        Assert.True(shadow.PlayerInVision);
        // More than 3 points of sanity lost in one second, a margin that sets the drain apart from
        // a slight drift.
        Assert.True(detector.currentSanity < before - 3f);
        Assert.True(LowHealthVignetteController.Instance!.IsForcedActive);

        player.Main.Camera.SceneObject.GetComponent<FlashlightController>()!.SetOn(true, false);
        // The light must act within 2 s, long before the 30 s stare could end by itself.
        Assert.True(t.RunUntil(() => shadow.CurrentState == ShadowEnemy.ShadowState.Despawning, 2f));
        Assert.True(t.RunUntil(() => !config.enemyObject.ActiveSelf, 3f));
        // The forced vignette has to be released when the shadow goes, or the screen would stay
        // darkened with nothing there.
        Assert.False(LowHealthVignetteController.Instance.IsForcedActive);
    }

    [Fact]
    public void The_friends_jumpscare_kills_and_the_revive_puts_it_away_and_gives_the_player_back()
    {
        using var t = House();
        var config = Config(t, "Friend");
        var friend = config.enemyObject!.GetComponent<FriendAI>()!;
        friend.spawnWaitDuration = 0.2f;
        // Both rates are far above normal need, so rage reaches its top almost at once whether or
        // not the player is looking. What remains is the chance roll, which the 15 s limit allows
        // for.
        friend.rageBaseRate = friend.ragePlayerLookingRate = 400f;
        // The player faces it from the start: a gaze of 5 s would dissolve it before a late rush, and this is about the rush.
        friend.GetComponent<MonsterPresence>()!.timeToDissolve = 1000f;
        var player = LevelManager.Instance!.Player!;
        var point = new SceneObject("Beside The Bed");
        // Offsets of 1.2 and 1.6 m put the friend exactly 2 m from the player, so the rush has
        // hardly any way to go.
        point.Transform.SetPositionAndRotation(player.Transform.Position + new Vector3(-1.2f, 0f, -1.6f), Quaternion.Identity);
        Wake(config.enemyObject, point.Transform);
        Assert.True(t.RunUntil(() => GameplayManager.Instance!.IsDead, 15f));
        Assert.True(friend.JumpscareTriggered);
        Assert.False(player.SceneObject.ActiveSelf);
        Assert.True(friend.JumpscareCamera!.ActiveSelf);

        // The revive enters through the call made when an ad has been watched. No frame follows
        // before the assertions, so the friend, the camera, the player and the control holds must
        // all be restored within that call.
        GameplayManager.Instance!.OnAdWatchComplete();
        Assert.Equal(FriendAI.FriendState.Hidden, friend.CurrentState);
        Assert.False(config.enemyObject.ActiveSelf);
        Assert.False(friend.JumpscareCamera.ActiveSelf);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.False(player.Controls.Holds.IsHeld);
        // The friend can be picked again later in the same night; a jumpscare does not use it up.
        Assert.True(friend.IsReadyForDirectorSpawn);
    }

    [Fact]
    public void The_end_of_the_night_phase_puts_a_staring_shadow_away()
    {
        using var t = House();
        var config = Config(t, "Shadow");
        var shadow = config.enemyObject!.GetComponent<ShadowEnemy>()!;
        // Five times the 20 s limit below, so only the change of phase can explain the shadow's
        // going.
        shadow.stareDuration = 100f;
        Wake(config.enemyObject, config.spawnPoints.First(p => p!.Name == "Stare Kitchen Window")!);
        Assert.True(t.RunUntil(() => shadow.CurrentState == ShadowEnemy.ShadowState.Staring, 5f));
        NightSystem.Instance!.DebugSkipToNightmare();
        // Waits for the object to go off and not only for the phase to change, since putting the
        // shadow away may take some frames.
        Assert.True(t.RunUntil(() => !config.enemyObject.ActiveSelf, 20f));
        Assert.True(NightSystem.Instance.IsNightmarePhase);
        Assert.Equal(ShadowEnemy.ShadowState.Hidden, shadow.CurrentState);
    }

    [Fact]
    public void Behind_the_bedroom_window_the_shadow_sees_the_player_through_the_glass_and_drains_from_afar()
    {
        using var t = House();
        var config = Config(t, "Shadow");
        var shadow = config.enemyObject!.GetComponent<ShadowEnemy>()!;
        shadow.stareDuration = 30f;
        var player = LevelManager.Instance!.Player!;
        // This spot faces the window from inside the bedroom; the step after it lets the move take
        // effect before the look direction is worked out from the camera's position.
        player.TeleportTo(new Vector3(9.7f, 0.05f, 3.2f), true);
        t.Step();
        var spot = config.spawnPoints.First(p => p!.Name == "Stare Bedroom Window")!;
        Wake(config.enemyObject, spot);
        player.SetLookRotation(MathUtil.LookRotation(spot.Position + new Vector3(0f, 1.5f, 0f) - player.Main.Camera!.Transform.Position, Vector3.UnitY));
        Assert.True(t.RunUntil(() => shadow.CurrentState == ShadowEnemy.ShadowState.Staring, 5f));
        // Beyond the proximity range, nearness cannot be the cause, so the loss measured below has
        // to come from looking.
        Assert.True(Vector3.Distance(shadow.Transform.Position, player.Transform.Position) > shadow.proximityDrainRange);
        var detector = player.GetComponent<PlayerDarknessDetector>()!;
        float before = detector.currentSanity;
        t.Run(1f);
        // Being in vision at this point shows that the glass between them does not block the line
        // of sight.
        Assert.True(shadow.PlayerInVision);
        Assert.True(detector.currentSanity < before - 3f);
    }
}
