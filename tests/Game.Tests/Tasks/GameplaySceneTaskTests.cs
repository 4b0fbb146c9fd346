/*
 * Plays nights on the full gameplay scene and checks the tasks, phases, screens and next night
 * that come out of it. RunTo waits for a phase to be in progress, and Do then completes one task
 * by its kind, through an interaction message or by moving the player or the toys. Two further
 * classes look at single points: aiming and pressing E like a player, and memory use while a hold
 * runs. Each test loads the scene afresh, and a test that changes the choice of tasks does so
 * before running a frame, because the list is filled when the Night starts.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

/// <summary>Nights played on the real "Gameplay" scene, headless: the player's presses are "Interaction" messages.</summary>
public sealed class GameplaySceneTaskTests : IDisposable
{
    private readonly TestHost _t;

    public GameplaySceneTaskTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        _t.Load("Gameplay");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up on every use and not kept, because a restart replaces the scene's objects and a
    /// stored reference would point at the old ones.
    /// </summary>
    private NightSystem Night => NightSystem.Instance!;
    private TaskManager Tasks => _t.Find<TaskManager>()!;
    private GameplayManager Gameplay => GameplayManager.Instance!;
    private Vantor.Player Player => LevelManager.Instance!.Player!;

    /// <summary>
    /// Phase and state are checked together: a phase is already current while its title still
    /// shows, and its tasks are not to be played until InProgress.
    /// </summary>
    private void RunTo(Phase phase, float timeout = 20f)
        => Assert.True(_t.RunUntil(() => Night.CurrentPhase == phase && Night.CurrentState == State.InProgress, timeout), $"{phase} never began");

    /// <summary>Does every entry of the task as the player would: holds, presses, carries, watches or walks out.</summary>
    private void Do(TaskManager.Task task)
    {
        foreach (var entry in task.taskEntries)
        {
            switch (entry.taskItem)
            {
                // The kinds that need the player or the toys in a certain place get their own
                // routine. The rest react to a plain interaction message sent to the entry's own
                // object.
                case WatchTelevisionTask watch: Watch(watch); break;
                case ObjectZoneTask zone: CarryToys(zone); break;
                case ExitNightmareTask exit: WalkOut(exit); break;
                default: entry.objectToActivate!.SendMessage("Interaction"); break;
            }
            // Either flag ends the wait, so a task that completes as a whole does not hang on an
            // entry that stays open.
            Assert.True(_t.RunUntil(() => entry.isCompleted || task.isCompleted, 20f), $"'{task.taskName}' entry never completed");
        }
        Assert.True(task.isCompleted);
    }

    // Mends the set first when the repair task broke it, switches it on and stands in front of its screen.
    private void Watch(WatchTelevisionTask watch)
    {
        var tv = watch.tvController!;
        if (tv.IsBroken)
        {
            var repair = _t.Find<FixTelevisionTask>()!;
            repair.SceneObject.SendMessage("Interaction");
            Assert.True(_t.RunUntil(() => !tv.IsBroken, 15f), "the set was never repaired");
        }
        if (!tv.IsPlaying) tv.Play();
        var screen = watch.tvDetectionTarget!.Transform;
        // Beside the coffee table, a step to the screen's right (the screen faces its own -z).
        var front = screen.Position - screen.Forward * 1.3f + screen.Right * 1.2f;
        // The offsets of 1.3 and 1.2 put the player about 1.77 from the screen; the height is
        // replaced by 0.05 so that the feet start just above the floor.
        LookFrom(new Vector3(front.X, 0.05f, front.Z), screen.Position);
    }

    /// <summary>
    /// The step between teleport and aim is needed: the camera takes up its new place during a
    /// frame, and an eye read before it would give the direction from the old place.
    /// </summary>
    private void LookFrom(Vector3 feet, Vector3 target)
    {
        Player.TeleportTo(feet, true);
        _t.Step();
        var eye = Player.Main.Camera!.Transform.Position;
        Player.SetLookRotation(MathUtil.LookRotation(target - eye, Vector3.UnitY));
    }

    // Drops every toy of the zone's map into the zone, one above the other.
    private void CarryToys(ObjectZoneTask zone)
    {
        var box = zone.triggerCollider!.Bounds;
        int n = 0;
        foreach (var spawner in _t.Host.Scenes.FindAll<RandomObjectSpawner>())
            foreach (var toy in spawner.randomObjects)
            {
                if (toy == null || !toy.ActiveInHierarchy) continue;
                if (Vector3.Distance(toy.Transform.Position, box.Center) > 30f) continue;   // the other map's toys
                var body = toy.GetComponent<Rigidbody>()!;
                body.Velocity = Vector3.Zero;
                // The counter rises with each toy, so they hang at 0.05, 0.30, 0.55 and so on
                // above the centre and do not all start at one spot.
                toy.Transform.Position = box.Center + new Vector3(0f, 0.05f + 0.25f * n++, 0f);
            }
        // Too few toys would only show later as a task that times out; this names the cause.
        Assert.True(n >= zone.targetCount, $"only {n} toys to carry");
    }

    // Walks through the exit door, closes and locks it behind, and stands in the zone.
    private void WalkOut(ExitNightmareTask exit)
    {
        var door = exit.targetDoor!;
        var zone = exit.GetComponent<Collider>()!.Bounds.Center;
        // The player goes through first and the door is closed afterwards, so that it ends up
        // behind the player.
        Player.TeleportTo(new Vector3(zone.X, 0.05f, zone.Z), true);
        if (door.isOpen) door.CloseDoor();
        Assert.True(_t.RunUntil(() => !door.isOpen, 5f));
        _t.Run(door.duration + 0.2f);
        // Locked from inside at its socket, as the player does.
        var socket = _t.Host.Scenes.FindAll<HandleSocketPoint>().First(p => p.linkedDoor == door);
        socket.SceneObject.SendMessage("Interaction");
        Assert.True(door.locked);
    }

    private static bool Shown(SceneObject o) => o.ActiveInHierarchy;

    [Fact]
    public void A_whole_night_is_played_through_its_checklists_and_the_next_night_begins()
    {
        RunTo(Phase.Night);
        // A copy, because activeTasks gets the nightmare's tasks later and the house lines are
        // checked again after that.
        var house = Tasks.activeTasks.ToArray();
        Assert.Equal(3, house.Length);
        Assert.All(house, t => Assert.True(Shown(t.taskToggle!.SceneObject)));
        Assert.Equal(house.Select((t, i) => $"{i + 1}# {t.taskName}"), house.Select(t => t.taskText!.Text));
        Assert.Equal(0f, Night.transitionOverlay!.Alpha);

        foreach (var task in house)
        {
            Do(task);
            Assert.Equal(TaskManager.CompletedColor, task.taskText!.Color);
            Assert.True(Player.Controls.ControlsEnabled);
        }

        // The list is done: the Night ends long before its clock, and the nightmare map takes the house's place.
        RunTo(Phase.Nightmare);
        Assert.True(Night.TimerProgress < 0.5f);
        var level = LevelManager.Instance!;
        Assert.All(level.nightmareRooms, r => Assert.True(r.objects[0]!.ActiveSelf));
        Assert.All(level.houseRooms, r => Assert.False(r.objects[0]!.ActiveSelf));
        Assert.True(Vector3.Distance(level.spawnPointNightmare!.Position, Player.Transform.Position) < 0.5f);

        var nightmare = Tasks.activeTasks.ToArray();
        // The nightmare uses its complete list in authored order, unlike this Night, which shows
        // three tasks.
        Assert.Equal(Tasks.nightmareTasks.Select(t => t.taskName), nightmare.Select(t => t.taskName));
        Assert.All(house, t => Assert.False(Shown(t.taskToggle!.SceneObject)));
        foreach (var task in nightmare) Do(task);

        RunTo(Phase.Night);
        Assert.Equal(2, Night.CurrentNight);
        Assert.Equal(2, _t.Settings.GetInt("CurrentNight"));
        Assert.Equal(3, Tasks.activeTasks.Count);
        Assert.All(level.houseRooms, r => Assert.True(r.objects[0]!.ActiveSelf));
        Assert.True(Vector3.Distance(level.spawnPointHouseKid!.Position, Player.Transform.Position) < 0.5f);
    }

    [Fact]
    public void The_checklist_waits_under_the_overlay_until_the_title_has_gone()
    {
        Assert.True(_t.RunUntil(() => Night.CurrentState == State.Starting, 5f));
        Assert.Equal(3, Tasks.activeTasks.Count);
        Assert.Equal(1f, Night.transitionOverlay!.Alpha);
        // The overlay covers the list because its root canvas sorts higher; an opacity of 1 alone
        // would not hide lines drawn on top of it.
        var taskCanvas = Tasks.activeTasks[0].taskToggle!.GetComponentInParent<Canvas>()!.RootCanvas;
        Assert.True(taskCanvas.SortingOrder < Night.transitionOverlay.GetComponentInParent<Canvas>()!.RootCanvas.SortingOrder);
    }

    [Fact]
    public void Every_house_task_can_be_done_when_it_is_chosen()
    {
        // All of them in one Night, in their authored order: every kind of task on the real house.
        Tasks.useFixedHouseTasks = true;
        Tasks.tasksPerNight = Tasks.houseTasks.Count;
        RunTo(Phase.Night);
        Assert.Equal(Tasks.houseTasks.Select(t => t.taskName), Tasks.activeTasks.Select(t => t.taskName));
        // Iterates over a copy, as finishing the last task moves the game on to a phase that
        // refills activeTasks.
        foreach (var task in Tasks.activeTasks.ToArray()) Do(task);
        RunTo(Phase.Nightmare);
        foreach (var task in Tasks.activeTasks.ToArray()) Do(task);
        RunTo(Phase.Night);
        Assert.Equal(2, Night.CurrentNight);
    }

    [Fact]
    public void A_hold_can_be_cancelled_and_started_again_on_the_real_scene()
    {
        RunTo(Phase.Night);
        var task = Tasks.activeTasks.FirstOrDefault(t => t.taskEntries[0].taskItem is HoldTask);
        if (task is null)
        {
            // No hold in tonight's draw: the nightmare's cradle is one.
            foreach (var t in Tasks.activeTasks.ToArray()) Do(t);
            RunTo(Phase.Nightmare);
            task = Tasks.activeTasks.First(t => t.taskEntries[0].taskItem is HoldTask);
        }
        var item = (HoldTask)task.taskEntries[0].taskItem!;
        item.SceneObject.SendMessage("Interaction");
        Assert.False(Player.Controls.ControlsEnabled);
        _t.Run(1f);
        item.SceneObject.SendMessage("Interaction");
        Assert.True(Player.Controls.ControlsEnabled);
        // Ten more seconds must not finish the entry, which shows that the cancelled hold has
        // really stopped; Do then completes it from a new start.
        _t.Run(10f);
        Assert.False(task.taskEntries[0].isCompleted);
        Do(task);
    }

    [Fact]
    public void The_death_key_the_revive_the_pause_key_and_the_menu_work_on_the_real_scene()
    {
        RunTo(Phase.Night);
        var input = _t.Host.Input;
        input.SetKey(GameplayTaskRig.DebugDeathKey, true);
        _t.Step();
        input.SetKey(GameplayTaskRig.DebugDeathKey, false);
        Assert.True(Gameplay.isDead);
        Assert.True(Gameplay.deathScreenPanel!.ActiveSelf);
        Assert.Equal(0f, _t.Time.TimeScale);

        input.SetKey(Key.Escape, true);   // ignored while dead
        _t.Step();
        input.SetKey(Key.Escape, false);
        _t.Step();
        Assert.False(Gameplay.isPaused);

        // Goes through the button and not RevivePlayer, so the wiring in the scene is tested as
        // well.
        Gameplay.deathScreenPanel.GetComponentsInChildren<Button>().First(b => b.Name == "Revive Button").OnClick.Invoke();
        _t.Run(0.5f);
        Assert.False(Gameplay.isDead);
        Assert.Equal(1f, _t.Time.TimeScale);
        Assert.True(Player.Controls.ControlsEnabled);

        input.SetKey(Key.Escape, true);
        _t.Step();
        input.SetKey(Key.Escape, false);
        Assert.True(Gameplay.isPaused);
        Assert.True(Gameplay.configPanel!.ActiveSelf);
        Gameplay.configPanel.GetComponentsInChildren<Button>().First(b => b.Name == "Menu Button").OnClick.Invoke();
        Assert.Equal(GameScenes.Menu, _t.Host.Scenes.ActiveSceneName);
        Assert.Equal(1f, _t.Time.TimeScale);
    }

    [Fact]
    public void The_focused_line_does_not_look_ticked_and_no_marker_shows_while_paused()
    {
        RunTo(Phase.Night);
        _t.Run(0.5f);
        // A toggle that is on marks the task in focus, not a finished one. The line shows the bar
        // for focus and keeps the tick for completion, and doing the task swaps the two.
        var task = Tasks.activeTasks.First(t => t.taskToggle!.IsOn);
        var look = task.taskToggle!.SceneObject.GetComponent<ChecklistLineLook>()!;
        Assert.True(look.focusBar!.Enabled);
        Assert.False(look.tick!.Enabled);
        var marker = task.taskEntries[0].hudMarker!;
        Assert.True(marker.Enabled && marker.SceneObject.ActiveInHierarchy);

        Gameplay.PauseGame();
        _t.Step();
        Assert.False(marker.SceneObject.ActiveInHierarchy);
        Gameplay.ResumeGame();
        _t.Step();
        Assert.True(marker.SceneObject.ActiveInHierarchy);

        Do(task);
        _t.Step();
        Assert.True(look.tick.Enabled);
        Assert.False(look.focusBar.Enabled);
    }

    [Fact]
    public void Restart_from_the_death_screen_begins_the_same_night_again()
    {
        RunTo(Phase.Night);
        Gameplay.TriggerDeathSequence();
        Gameplay.deathScreenPanel!.GetComponentsInChildren<Button>().First(b => b.Name == "Restart Button").OnClick.Invoke();
        Assert.Equal(GameScenes.Gameplay, _t.Host.Scenes.ActiveSceneName);
        // RunTo reads the new scene's NightSystem through Instance, so this waits for the second
        // start and not the old night.
        RunTo(Phase.Night);
        Assert.Equal(1, Night.CurrentNight);
        Assert.False(Gameplay.isDead);
    }
}

/// <summary>The interaction button on the real scene: the player aims at a task object and presses E.</summary>
public sealed class GameplaySceneInteractionTests : IDisposable
{
    private readonly TestHost _t;

    public GameplaySceneInteractionTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        _t.Load("Gameplay");
    }

    public void Dispose() => _t.Dispose();

    // Stands the player a step away from the target with the camera on it, from a side where nothing is in between.
    private void AimAt(SceneObject target)
    {
        var player = LevelManager.Instance!.Player!;
        var point = target.GetComponent<Collider>()!.Bounds.Center;
        // Tries eight places around the target, 45 degrees apart and 1.3 away: i = 0 stands on its
        // +z side, i = 2 on its +x side. The first with a clear view is taken, and the test fails
        // if none has one.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var feet = new Vector3(point.X + MathF.Sin(a) * 1.3f, 0.02f, point.Z + MathF.Cos(a) * 1.3f);
            var eye = feet + new Vector3(0f, 1.5f, 0f);
            var along = point - eye;
            // A hit on the target or on nothing passes. The ray goes 0.1 past the centre and
            // includes triggers, so a trigger in the way also rules the place out.
            if (Physics.Raycast(eye, along, out var hit, along.Length() + 0.1f, Physics.DefaultRaycastLayers, QueryTriggers.Collide)
                && !hit.SceneObject!.Transform.IsChildOf(target.Transform)) continue;
            // A ray that starts inside furniture does not see it: look back from the target too, so the player is
            // never stood inside a wardrobe.
            if (Physics.Raycast(point, -along, out hit, along.Length(), Physics.DefaultRaycastLayers, QueryTriggers.Ignore)
                && !hit.SceneObject!.Transform.IsChildOf(target.Transform) && hit.SceneObject.Tag != "Player") continue;
            player.TeleportTo(feet, true);
            // Yaw 0 looks along +z and a positive pitch looks down. For a target 1 below the eye
            // and 1.3 away, pitch is atan2(1, 1.3), about 0.66 rad or 38 degrees.
            float yaw = MathF.Atan2(along.X, along.Z);
            float pitch = MathF.Atan2(-along.Y, new Vector2(along.X, along.Z).Length());
            player.SetLookRotation(Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f));
            _t.Step();
            return;
        }
        Assert.Fail("no clear view of " + target.Name);
    }

    /// <summary>
    /// The release is only seen in the next frame, so a caller has to run at least one before
    /// tapping again.
    /// </summary>
    private void TapE()
    {
        _t.Host.Input.SetKey(Key.E, true);
        _t.Step();
        _t.Host.Input.SetKey(Key.E, false);
    }

    [Fact]
    public void Pressing_the_interaction_button_at_a_task_object_starts_its_hold_and_a_second_press_stops_it()
    {
        _t.Find<TaskManager>()!.useFixedHouseTasks = true;   // every task tonight, so a hold is among them
        Assert.True(_t.RunUntil(() => NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 10f));
        var task = _t.Find<TaskManager>()!.activeTasks.First(t => t.taskEntries[0].taskItem is HoldTask);
        var item = (HoldTask)task.taskEntries[0].taskItem!;
        AimAt(item.SceneObject);
        var player = LevelManager.Instance!.Player!;

        TapE();
        Assert.False(player.Controls.ControlsEnabled);
        _t.Run(0.5f);
        TapE();
        Assert.True(player.Controls.ControlsEnabled);
        Assert.False(task.taskEntries[0].isCompleted);
    }
}

public sealed class GameplaySceneAllocationTests
{
    [Fact]
    public void A_running_Night_with_a_hold_under_way_allocates_nothing_per_frame()
    {
        using var t = TestHost.WithGameScenes(frameTime: 1f / 60f);
        t.Load("Gameplay");
        t.Find<TaskManager>()!.useFixedHouseTasks = true;   // every task tonight, so a hold is among them
        Assert.True(t.RunUntil(() => NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 10f));
        var task = t.Find<TaskManager>()!.activeTasks.First(x => x.taskEntries[0].taskItem is HoldTask);
        task.taskEntries[0].objectToActivate!.SendMessage("Interaction");
        // Two seconds of warm-up keep first-use allocations out of the count. The 3 s measured
        // after it are about 180 frames.
        t.Run(2f);
        // The counter covers the calling thread alone, so work on other threads would not show in
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Run(3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Controls still off after five seconds mean that the hold lasted through the measurement;
        // a finished one would make the zero say little.
        Assert.False(LevelManager.Instance!.Player!.Controls.ControlsEnabled);   // the hold runs
        Assert.Equal(0, allocated);
    }
}
