/*
 * Checks the enemy director, the navigation grids and the ways an enemy is put away, all on the
 * loaded Gameplay scene at 20 steps a second. Tests about exact timing or clean-up swap the house
 * list for one FakeEnemy, which counts its activations and deactivations; the others use the
 * scene's own enemies. The usual order is to load, call AddEnemy, which needs the loaded director
 * and spawn point, and then call RunToNight so that the night starts with the new list. Jumpscare
 * sets up by hand the state that a revive or a phase end must undo.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Config = HollowHours.EnemyControllerSystem.EnemySpawnConfig;

namespace HollowHours.Tests;

/// <summary>The director, its grids and the revive's despawn in the real Gameplay scene, headless.</summary>
public sealed class GameplaySceneDirectorTests : IDisposable
{
    /// <summary>
    /// Only the host is made here; each test loads the scene itself, since the tutorial test has to
    /// set KeepTutorial before the load.
    /// </summary>
    private readonly TestHost _t = TestHost.WithGameScenes(frameTime: 1f / 20f);

    public void Dispose() => _t.Dispose();

    private EnemyControllerSystem Director => _t.Find<EnemyControllerSystem>(true)!;
    private NightSystem Night => NightSystem.Instance!;
    private Vantor.Player Player => _t.Find<Vantor.Player>(true)!;
    /// <summary>
    /// Inactive objects are included because the nightmare's points are switched off at load.
    /// Single throws on a missing or repeated name, so a renamed point fails here and not in a
    /// later distance check.
    /// </summary>
    private Transform Point(string name) => _t.Host.Scenes.FindAll<Transform>(true).Single(t => t.Name == name);

    private void RunToNight() => Assert.True(_t.RunUntil(() => Night.CurrentState == NightSystem.PhaseState.InProgress, 20f));

    // A stand-in enemy, alone in the house's list, switched off, with an agent, appearing from the garden.
    private FakeEnemy AddEnemy(float windowStart, float windowEnd = 6f)
    {
        // With the scene's own entries gone, no other house enemy can take the director's turn,
        // and an activation count of 1 can be expected exactly.
        Director.houseEnemies.Clear();
        var obj = new SceneObject("Stand-in Enemy");
        var enemy = obj.AddComponent<FakeEnemy>();
        enemy.WindowStart = windowStart;
        enemy.WindowEnd = windowEnd;
        obj.AddComponent<NavigationAgent>();
        var view = new SceneObject("Stand-in Jumpscare View", obj.Transform);
        // The view is switched off on its own account, so that waking its parent does not show it.
        view.SetActive(false);
        enemy.View = view;
        obj.SetActive(false);
        // A chance of 100 and a single spawn point leave nothing to luck: the hour window alone
        // decides when it comes, and the place is known.
        Director.houseEnemies.Add(new Config { enemyObject = obj, enemyName = "Stand-in", spawnChance = 100f, spawnPoints = [Point("Spawn Garden Back")] });
        return enemy;
    }

    // The shared jumpscare's start: the player off, the controls held under the jumpscares' owner, the view on.
    private void Jumpscare(FakeEnemy enemy)
    {
        Player.SceneObject.SetActive(false);
        // The hold is taken under the director's own owner key, the one the phase-end test later
        // checks for release.
        LevelManager.Instance!.SetPlayerControls(EnemyControllerSystem.JumpscareControlsOwner, false);
        enemy.View!.SetActive(true);
    }

    [Fact]
    public void The_scene_bakes_the_house_with_its_yard_and_the_switched_off_nightmare_and_its_paths_reach_the_front_door()
    {
        _t.Load("Gameplay");
        _t.Step();
        var surfaces = _t.Host.Scenes.FindAll<NavigationSurface>(true);
        var house = surfaces.Single(s => s.Name == "House Navigation").Grid!;
        var nightmare = surfaces.Single(s => s.Name == "Nightmare Navigation").Grid!;

        foreach (var p in HouseEnemyPoints.Points)
            Assert.True(NavMesh.SampleNearest(p.Position, 1f, out _), p.Name + " is off the grid");
        // The yard is measured in plan, so its Y is compared with the world's Z. The grid may
        // reach at most 1.1 m past the yard's edge.
        Assert.InRange(house.Bounds.Min.Z, HouseYard.Min.Y - 1.1f, HouseYard.Min.Y);   // the street is left out

        var path = new NavigationPath();
        // A true result is not enough, since a path that stops short also returns true, as the
        // locked-door test shows; the status tells whether it arrives.
        Assert.True(house.CalculatePath(Point("Spawn Garden West").Position, Point("Wait Front Door").Position, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);

        // Switched off at load, and walkable from the jester's spawn down the hall to the player's door.
        Assert.False(Point("Jester Spawn Point").SceneObject.ActiveInHierarchy);
        // The nightmare's own grid is asked directly, because its objects are switched off at this
        // point. The path object is reused and now holds this second result.
        Assert.True(nightmare.CalculatePath(Point("Jester Spawn Point").Position, Point("Player Room Door Target").Position, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.True(nightmare.IsOnGrid(Point("Jester Patrol 1").Position));
    }

    [Fact]
    public void With_the_front_and_patio_doors_locked_a_path_from_the_garden_into_the_house_stops_outside_a_door()
    {
        _t.Load("Gameplay");
        _t.Step();
        var doors = _t.Host.Scenes.FindAll<DoorSystemCallback>(true);
        var path = new NavigationPath();
        var from = Point("Spawn Garden West").Position;
        var inside = Point("Search Front Door").Position;
        // The same route is first shown to be complete with the doors unlocked, so the partial
        // result further down can only come from the locks.
        Assert.True(NavMesh.CalculatePath(from, inside, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);   // a closed door that is not locked is walked through

        foreach (var name in new[] { "Front Door", "Patio Door" }) doors.Single(d => d.Name == name).Lock();
        Assert.True(NavMesh.CalculatePath(from, inside, path));
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // Either door may be where the path gives up, so the nearer of the two waiting points
        // counts. Ending 6 m from one and 1 m from the other gives 1 and passes.
        var nearestWait = MathF.Min(Vector3.Distance(end, Point("Wait Front Door").Position), Vector3.Distance(end, Point("Wait Patio Door").Position));
        Assert.True(nearestWait < 2f, $"the path ends at {end}, away from both doors");
    }

    [Fact]
    public void Every_enemy_of_the_scene_put_away_after_waking_is_Hidden_ready_and_switched_off_with_its_view()
    {
        _t.Load("Gameplay");
        RunToNight();
        foreach (var enemy in _t.Host.Scenes.FindAll<IEnemyActivatable>(true))
        {
            var obj = ((Component)enemy).SceneObject;
            // The cast throws for an enemy that can be activated but does not report to the
            // director, so this loop also requires both interfaces of each enemy.
            var aware = (IEnemyDirectorAware)enemy;
            // The object is switched on before ActivateEnemy, so the enemy is active when that
            // call reaches it.
            obj.SetActive(true);
            enemy.ActivateEnemy();
            _t.Run(1f);
            // Proves that the enemy really woke during that second; without it the Hidden check
            // after DeactivateEnemy could pass on an enemy that had done nothing.
            Assert.NotEqual(EnemyDirectorThreatLevel.Hidden, aware.DirectorThreatLevel);
            enemy.DeactivateEnemy();
            Assert.Equal(EnemyDirectorThreatLevel.Hidden, aware.DirectorThreatLevel);
            Assert.True(aware.IsReadyForDirectorSpawn, obj.Name + " is not ready after being put away");
            Assert.False(aware.BlocksOtherSpawns);
            // ActiveSelf is the strict test here: under a switched-off parent, as with the
            // jester's hall, ActiveInHierarchy would be false even if the enemy itself had been
            // left on.
            Assert.False(obj.ActiveSelf);
            if (enemy.JumpscareCamera != null) Assert.False(enemy.JumpscareCamera.ActiveInHierarchy);
        }
    }

    [Theory]
    // The walk clips cover 3.5 m/s at speed 1: at 6 m/s every walking profile plays them faster rather than skating.
    [InlineData("Invader", new[] { EnemyAnimationController.MovementSyncProfile.Default, EnemyAnimationController.MovementSyncProfile.Chase })]
    [InlineData("Friend", new[] { EnemyAnimationController.MovementSyncProfile.Default })]
    [InlineData("Jester", new[] { EnemyAnimationController.MovementSyncProfile.Patrol, EnemyAnimationController.MovementSyncProfile.Chase, EnemyAnimationController.MovementSyncProfile.Approach })]
    public void A_walking_enemys_profiles_keep_its_feet_planted_at_any_speed(string name, EnemyAnimationController.MovementSyncProfile[] profiles)
    {
        _t.Load("Gameplay");
        var obj = _t.Host.Scenes.FindAll<IEnemyActivatable>(true).Select(e => ((Component)e).SceneObject).Single(o => o.Name == name);
        // Its behaviours configure their profiles as they wake (the jester's hall is the switched-off nightmare's).
        for (var t = obj.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
        var animation = obj.GetComponent<EnemyAnimationController>()!;
        // Pins the clip's ground speed, on which the expected ratio below rests.
        Assert.Equal(3.5f, animation.walkClip!.GroundSpeed);
        // Moving at 6 m/s with a clip made for 3.5 m/s needs a playback speed of 6 / 3.5, about
        // 1.714, compared to three decimals. A profile with a fixed or capped speed below that
        // would fail.
        foreach (var profile in profiles)
            Assert.Equal(6f / 3.5f, animation.GetSynchronizedAnimationSpeed(profile, 6f), 3);
    }

    [Fact]
    public void On_a_night_the_director_wakes_a_configured_enemy_at_its_hour_on_the_grid_at_its_spawn_point()
    {
        _t.Load("Gameplay");
        var enemy = AddEnemy(windowStart: 1f);
        // Switched on for the director's "Director spawned" line, which the last assertion looks
        // for in the log.
        Director.debugMode = true;
        RunToNight();
        // Stops just short of hour 1 to show that nothing has woken early. The wake must then fall
        // between 0.99 and 1.1, which allows for the clock moving in steps.
        Assert.True(_t.RunUntil(() => Night.CurrentGameHour >= 0.98f, 120f));
        Assert.Equal(0, enemy.Activations);
        Assert.True(_t.RunUntil(() => enemy.Activations == 1, 20f));
        Assert.InRange(Night.CurrentGameHour, 0.99f, 1.1f);
        var agent = enemy.GetComponent<NavigationAgent>()!;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(Vector3.Distance(Point("Spawn Garden Back").Position, enemy.Transform.Position) < 0.3f);
        // Only the start of the line is compared, so further digits after "1.0" do not matter.
        Assert.Contains(_t.Lines(LogLevel.Info), l => l.StartsWith("[EnemyControllerSystem] Director spawned Stand-in at 1.0", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_night_the_director_wakes_one_of_the_scenes_house_enemies_within_its_window()
    {
        _t.Load("Gameplay");
        Director.random = new ScriptedRandom();   // every roll 0: all of them qualify
        // The list is built before the night starts, so the wait below looks at the same enemies
        // at every step.
        var enemies = Director.houseEnemies.Select(c => c.enemyObject!.GetComponent<IEnemyDirectorAware>()!).ToList();
        Assert.NotEmpty(enemies);
        RunToNight();
        IEnemyDirectorAware? woken = null;
        // The condition also stores what it finds: the wait ends on the first step with an enemy
        // that is not Hidden, and woken keeps that enemy for the checks after it.
        Assert.True(_t.RunUntil(() => (woken = enemies.FirstOrDefault(e => e.DirectorThreatLevel != EnemyDirectorThreatLevel.Hidden)) != null, 200f),
            "no house enemy woke during the night");
        Assert.InRange(Night.CurrentGameHour, woken!.DirectorPreferredSpawnWindowStart - 0.01f, 6f);
        // Counted on the very step the wait ended, so two enemies waking together would fail.
        Assert.Equal(1, enemies.Count(e => e.DirectorThreatLevel != EnemyDirectorThreatLevel.Hidden));
        Assert.True(((Component)woken).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_revive_puts_every_enemy_away_with_its_jumpscare_view_and_gives_the_player_back()
    {
        _t.Load("Gameplay");
        var enemy = AddEnemy(windowStart: 0f);
        RunToNight();
        // The window opens at hour 0, so the wake is due as soon as the night runs and 5 seconds
        // are enough.
        Assert.True(_t.RunUntil(() => enemy.Activations == 1, 5f));
        var vignette = LowHealthVignetteController.Instance!;
        // The warning is forced with the enemy as its source, which gives the revive one more
        // thing to clear.
        vignette.ForceShow(enemy, 0.5f);
        Jumpscare(enemy);   // then the death call
        var manager = GameplayManager.Instance!;
        manager.TriggerDeathSequence();
        _t.Step();

        // No step is run after this call, so putting the enemy away and giving the player back
        // must both happen inside it. The count of exactly 1 also rules out a second deactivation.
        manager.OnAdWatchComplete();
        Assert.Equal(1, enemy.Deactivations);
        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.False(enemy.View!.ActiveSelf);
        Assert.False(vignette.IsForcedActive);
        Assert.True(Player.SceneObject.ActiveSelf);
        Assert.False(Player.Controls.Holds.IsHeld);
    }

    [Fact]
    public void A_phase_that_ends_during_a_jumpscare_before_its_death_call_leaves_the_player_on_and_in_control()
    {
        _t.Load("Gameplay");
        var enemy = AddEnemy(windowStart: 0f);
        RunToNight();
        Assert.True(_t.RunUntil(() => enemy.Activations == 1, 5f));
        Jumpscare(enemy);   // and no death call before the phase ends

        // The phase ends while the player is off and the controls are held, with no death or
        // revive to undo that; the change of phase has to do it.
        Night.EndCurrentPhase();
        Assert.True(_t.RunUntil(() => Night.CurrentPhase == NightSystem.GamePhase.Nightmare, 10f));
        Assert.Equal(1, enemy.Deactivations);
        Assert.False(enemy.View!.ActiveSelf);
        Assert.True(Player.SceneObject.ActiveSelf);
        // Only the jumpscare's own hold is checked, so a hold by some other owner as the Nightmare
        // begins does not fail the test.
        Assert.False(Player.Controls.Holds.IsHeldBy(EnemyControllerSystem.JumpscareControlsOwner));
    }

    [Fact]
    public void On_the_first_night_the_house_enemies_wait_for_the_tutorial_and_come_once_it_is_done()
    {
        // Has to be set before the load, as the tutorial belongs to the scene's start.
        _t.KeepTutorial = true;
        _t.Load("Gameplay");
        var enemy = AddEnemy(windowStart: 0f);
        Director.debugMode = true;
        RunToNight();
        // These 3 seconds are 60 steps with the enemy's window already open from hour 0, so the
        // unfinished tutorial is what keeps it away.
        _t.Run(3f);
        Assert.True(Director.IsDeferringHouseEnemies);
        Assert.Equal(0, enemy.Activations);

        FirstNightTutorial.Instance!.EndTutorialAndShowFinalPopup();
        Assert.True(_t.RunUntil(() => enemy.Activations == 1, 60f));
        // This overload looks for a whole log line, so the text must match exactly, not just in
        // part.
        Assert.Contains("[EnemyControllerSystem] Tutorial completion event received. Applying deferred house enemy setup.", _t.Lines(LogLevel.Info));
    }
}
