/*
 * Covers TaskManager from picking tasks for a phase to reporting that all are done. Each test but
 * the last two builds a TaskFixture and steps one frame, which lets the manager initialise and
 * choose its first tasks. From there the tests complete entries through the fake items, and change
 * phase either by running the night system or by calling OnPhaseChanged directly, which needs no
 * timers. They read the outcome from the active list, the rows, the markers and the log. The last
 * two use a bare host to show what happens when the night system or the manager is absent.
 */
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

public sealed class TaskManagerTests
{
    /// <summary>
    /// Two more than the three that a Night shows, so a random choice leaves tasks over for tests
    /// that need one that was not picked.
    /// </summary>
    private static readonly int[] FiveHouse = { 1, 1, 1, 1, 1 };

    [Fact]
    public void Each_Night_shows_three_of_five_house_tasks_numbered_in_their_shown_order()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1 });
        f.T.Step();
        Assert.True(f.Manager.IsInitialized);
        Assert.Equal(3, f.Manager.activeTasks.Count);
        Assert.Equal(3, f.ActiveNames.Distinct().Count());
        // The expected text is built from the active order: if "House 4" was drawn first, its line
        // reads "1# House 4".
        Assert.Equal(f.ActiveNames.Select((n, i) => $"{i + 1}# {n}"), f.Lines);
        // The chosen rows must also come first in the panel, because the layout places rows by
        // sibling order and the numbers would otherwise appear jumbled.
        Assert.Equal(new[] { 0, 1, 2 }, f.Manager.activeTasks.Select(t => t.taskToggle!.Transform.SiblingIndex));
        // Only the chosen rows show.
        Assert.Equal(3, f.House.Count(t => t.taskToggle!.SceneObject.ActiveSelf));
        Assert.All(f.House.Where(t => !f.Manager.activeTasks.Contains(t)), t => Assert.False(t.taskEntries[0].objectToActivate!.ActiveSelf));
    }

    [Fact]
    public void A_new_Night_draws_a_new_random_choice()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1 });
        f.T.Step();
        // The key joins the names in order, so the same three tasks in another order count as a
        // different draw. With 5 * 4 * 3 = 60 possible results, nine equal draws in a row would be
        // next to impossible.
        var seen = new HashSet<string> { string.Join(",", f.ActiveNames) };
        for (int i = 0; i < 8; i++)
        {
            // Passing through the Nightmare makes the following call a real change of phase; its
            // single task also shows that the Night's list was replaced and not added to.
            f.Manager.OnPhaseChanged(Phase.Nightmare);
            Assert.Equal(new[] { "Nightmare 1" }, f.ActiveNames);
            f.Manager.OnPhaseChanged(Phase.Night);
            Assert.Equal(3, f.ActiveNames.Distinct().Count());
            seen.Add(string.Join(",", f.ActiveNames));
        }
        Assert.True(seen.Count > 1, "every Night showed the same tasks in the same order");
    }

    [Fact]
    public void Fixed_house_tasks_are_all_shown_in_authored_order()
    {
        // The fixed option lifts the limit of three as well as the shuffle: all five tasks appear,
        // the last one numbered 5.
        using var f = new TaskFixture(FiveHouse, new[] { 1 }, m => m.useFixedHouseTasks = true);
        f.T.Step();
        Assert.Equal(new[] { "House 1", "House 2", "House 3", "House 4", "House 5" }, f.ActiveNames);
        Assert.Equal("5# House 5", f.Lines[4]);
    }

    [Fact]
    public void The_nightmare_list_is_taken_in_authored_order_and_caps_the_jester_threshold()
    {
        // A threshold of 5 could never be reached with two tasks, so it has to be brought down to
        // the size of the list. The check accepts 1 or 2, as it pins only the limits and not the
        // exact value.
        using var f = new TaskFixture(FiveHouse, new[] { 1, 1 }, m => m.jesterSpawnAfterTaskIndex = 5);
        f.T.Step();
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        Assert.Equal(new[] { "Nightmare 1", "Nightmare 2" }, f.ActiveNames);
        Assert.Equal(new[] { "1# Nightmare 1", "2# Nightmare 2" }, f.Lines);
        Assert.InRange(f.Manager.CurrentJesterSpawnThreshold, 1, 2);
        Assert.All(f.House, t => Assert.False(t.taskToggle!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_task_without_usable_entries_is_left_out_with_a_warning()
    {
        // The middle task has no entries, so it could never be completed and would keep the phase
        // from finishing by tasks. The fixed option makes the remaining list predictable.
        using var f = new TaskFixture(new[] { 1, 0, 1 }, new[] { 1 }, m => m.useFixedHouseTasks = true);
        f.T.Step();
        Assert.Equal(new[] { "House 1", "House 3" }, f.ActiveNames);
        Assert.Contains("Task 'House 2' has no valid entries and will be excluded from Night selection.", f.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_first_Night_of_a_scene_keeps_the_tasks_picked_at_start_up()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1 });
        f.T.Step();
        var picked = f.ActiveNames;
        // The reset counts are taken next to the names, because a second draw could by chance give
        // the same tasks. Unchanged counts prove that the items were not set up again either.
        var resets = f.House.Select(t => TaskFixture.Item(t).Resets).ToArray();
        f.Night.StartAndRunToGameplay();
        Assert.Equal(picked, f.ActiveNames);
        Assert.Equal(resets, f.House.Select(t => TaskFixture.Item(t).Resets));
    }

    [Fact]
    public void Completing_every_chosen_task_turns_the_lines_green_and_ends_the_phase()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1 });
        f.T.Step();
        f.Night.StartAndRunToGameplay();
        // Copied, because the active list belongs to the manager and may be refilled once the
        // phase moves on.
        var tasks = f.Manager.activeTasks.ToArray();
        var seenAtEnd = new List<(Color Text, ColorBlock Colors, bool On, bool Interactable, bool Shown)>();
        // The state is recorded inside the event, at the moment the Night completes, since a later
        // phase change resets the rows. The assertions on it follow further down.
        f.System.onNightCompleted.AddListener(_ =>
        {
            foreach (var t in tasks)
                seenAtEnd.Add((t.taskText!.Color, t.taskToggle!.Colors, t.taskToggle.IsOn, t.taskToggle.Interactable, t.taskEntries[0].objectToActivate!.ActiveSelf));
            Assert.Equal(3, f.Manager.completedTasks);
        });
        TaskFixture.Complete(tasks[0]);
        TaskFixture.Complete(tasks[1]);
        // Two of three tasks are done and the phase must still run. The third ends it within the
        // call itself, as no frame is stepped before the event is checked.
        Assert.Equal(State.InProgress, f.Night.State);
        TaskFixture.Complete(tasks[2]);
        Assert.Contains("NightCompleted(1)", f.Night.Events);

        // Three records for three tasks show that the listener ran exactly once.
        Assert.Equal(3, seenAtEnd.Count);
        foreach (var (text, colors, on, interactable, shown) in seenAtEnd)
        {
            Assert.Equal(TaskManager.CompletedColor, text);
            // The five state colours collapse to one entry under Distinct only if they are all
            // equal, so the line stays green whether it is hovered, pressed or disabled.
            Assert.Equal(new[] { TaskManager.CompletedColor }, new[] { colors.NormalColor, colors.HighlightedColor, colors.PressedColor, colors.SelectedColor, colors.DisabledColor }.Distinct());
            Assert.True(on);
            Assert.False(interactable);
            Assert.False(shown);
        }
        Assert.Contains("TaskManager: All Night tasks completed. Notifying NightSystem.", f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_task_needs_every_entry_and_a_second_report_of_one_counts_once()
    {
        using var f = new TaskFixture(new[] { 3 }, new[] { 1 });
        f.T.Step();
        var task = f.House[0];
        var first = TaskFixture.Item(task, 0);
        // The same entry is reported twice. One of three entries is then done, the task is still
        // open, and the item has been disabled and told that it is inactive.
        first.CompleteEntry();
        first.CompleteEntry();
        Assert.False(task.isCompleted);
        Assert.True(task.taskEntries[0].isCompleted);
        Assert.False(first.Enabled);
        Assert.Equal(false, first.LastActivation);
        TaskFixture.Item(task, 1).CompleteEntry();
        TaskFixture.Item(task, 2).CompleteEntry();
        Assert.True(task.isCompleted);
        // Counts tasks and not entries: four reports on three entries add up to one completed
        // task.
        Assert.Equal(1, f.Manager.completedTasks);
    }

    [Fact]
    public void Entries_kept_after_completion_leave_their_objects_visible()
    {
        // By default a completed entry hides its object. The flag belongs to the entry, so it is
        // set on both.
        using var f = new TaskFixture(new[] { 2 }, new[] { 1 }, m => m.houseTasks[0].taskEntries.ForEach(e => e.keepObjectActiveAfterCompletion = true));
        f.T.Step();
        TaskFixture.Complete(f.House[0]);
        Assert.True(f.House[0].isCompleted);
        Assert.All(f.House[0].taskEntries, e => Assert.True(e.objectToActivate!.ActiveSelf));
    }

    [Fact]
    public void Items_of_a_task_that_was_not_chosen_cannot_complete_it_and_it_does_not_count_as_done()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1 });
        f.T.Step();
        // Three of the five are active, so there are two to pick from and First cannot fail.
        var left = f.House.First(t => !f.Manager.activeTasks.Contains(t));
        var item = TaskFixture.Item(left);
        Assert.False(item.IsEntryActive());
        // Ignored, because the entry's task is not active. Were it counted, the player could
        // finish a Night with tasks that the list does not show.
        item.CompleteEntry();
        Assert.False(left.isCompleted);
        Assert.False(item.IsTaskComplete);
        Assert.Equal(0, f.Manager.completedTasks);
    }

    [Fact]
    public void A_task_done_in_the_Night_is_not_done_in_the_Nightmare()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1 });
        f.T.Step();
        var done = f.Manager.activeTasks[0];
        TaskFixture.Complete(done);
        // True while the task's own Night runs. After the phase change the same item must answer
        // false, as its task no longer belongs to the current list.
        Assert.True(TaskFixture.Item(done).IsTaskComplete);
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        Assert.False(TaskFixture.Item(done).IsTaskComplete);
        Assert.False(done.taskToggle!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_line_done_in_one_Night_is_open_again_with_its_own_colours_the_next_Night()
    {
        // The fixed option guarantees that the completed task is chosen again in the next Night,
        // and the group lets the test check that the toggle belongs to it afterwards.
        using var f = new TaskFixture(new[] { 1, 1 }, new[] { 1 }, m => m.useFixedHouseTasks = true, withGroup: true);
        f.T.Step();
        var done = f.House[0];
        TaskFixture.Complete(done);
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        f.Manager.OnPhaseChanged(Phase.Night);

        Assert.False(done.isCompleted);
        // The colours of label and toggle were overwritten with the completed colour, so the
        // manager must have kept the earlier ones to bring them back. Without that the line would
        // look done in the new Night.
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), done.taskText!.Color);
        Assert.True(done.taskToggle!.Interactable);
        Assert.Equal(new Color(1f, 1f, 1f), done.taskToggle.Colors.NormalColor);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), done.taskToggle.Colors.DisabledColor);
        Assert.Same(f.Manager.taskToggleGroup, done.taskToggle.Group);
        Assert.True(done.taskToggle.IsOn);   // focused again, as the first line
        Assert.True(TaskFixture.Item(done).Enabled);
        Assert.True(TaskFixture.Item(done).IsEntryActive());
    }

    /// <summary>
    /// Run with and without a ToggleGroup, since a group by itself tends to keep a single toggle
    /// on. The manager has to give the same result in both cases: one focused open line plus a
    /// checkmark on each finished one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Completed_lines_keep_their_checkmark_while_the_focus_moves_on(bool withGroup)
    {
        using var f = new TaskFixture(new[] { 1, 1, 1 }, new[] { 1 }, m => m.useFixedHouseTasks = true, withGroup: withGroup);
        f.T.Step();
        var tasks = f.Manager.activeTasks.ToArray();
        Assert.Equal(new[] { true, false, false }, tasks.Select(t => t.taskToggle!.IsOn));

        TaskFixture.Complete(tasks[0]);
        // Completing the first line keeps it checked and moves the focus to the second, so two
        // toggles are on.
        Assert.Equal(new[] { true, true, false }, tasks.Select(t => t.taskToggle!.IsOn));
        // Gives the toggle's colour transition time to finish before the drawn colour of its box
        // is compared.
        f.T.Run(0.5f);
        Assert.Equal(TaskManager.CompletedColor, tasks[0].taskToggle!.GetComponent<Image>()!.RendererColor);

        // The player taps the last line: the focus moves there, the done line stays checked.
        tasks[2].taskToggle!.IsOn = true;
        Assert.Equal(new[] { true, false, true }, tasks.Select(t => t.taskToggle!.IsOn));

        // The first and last lines are done, so the focus falls back to the second, the only open
        // one. All three toggles are then on, but only the second task shows a marker.
        TaskFixture.Complete(tasks[2]);
        Assert.Equal(new[] { true, true, true }, tasks.Select(t => t.taskToggle!.IsOn));
        Assert.Equal(new[] { "House 2" }, f.Marked);
    }

    [Fact]
    public void Only_the_focused_task_shows_the_markers_of_its_open_entries()
    {
        using var f = new TaskFixture(new[] { 2, 1 }, new[] { 1 }, m => m.useFixedHouseTasks = true);
        f.T.Step();
        var (first, second) = (f.House[0], f.House[1]);
        Assert.Equal(new[] { "House 1" }, f.Marked);
        Assert.True(first.taskEntries.All(e => e.hudMarker!.Enabled));

        TaskFixture.Item(first, 0).CompleteEntry();
        // The finished entry loses its marker while the other entry of the same task keeps its
        // own, so the player is led only to what is left.
        Assert.Equal(new[] { false, true }, first.taskEntries.Select(e => e.hudMarker!.Enabled));

        // Switching a toggle on moves the focus. The first task is still open, so its toggle goes
        // off, unlike that of a completed line.
        second.taskToggle!.IsOn = true;
        Assert.Equal(new[] { "House 2" }, f.Marked);
        Assert.False(first.taskToggle!.IsOn);
    }

    [Fact]
    public void A_line_reads_the_translation_of_its_term_and_falls_back_to_the_name()
    {
        using var f = new TaskFixture(new[] { 1, 1 }, new[] { 1 }, m =>
        {
            m.useFixedHouseTasks = true;
            m.houseTasks[0].localizationTerm = "Task/Ink";
            m.houseTasks[1].localizationTerm = "Task/Missing";
        });
        // The table is filled and the language chosen before the first frame, because the manager
        // writes its lines then. The table holds only the first term, so the second line has to
        // fall back to the task's name.
        Localization.Current!.SetTable("Testish", new Dictionary<string, string> { ["Task/Ink"] = "Limpia la tinta" });
        Localization.Current.CurrentLanguage = "Testish";
        f.T.Step();
        Assert.Equal(new[] { "1# Limpia la tinta", "2# House 2" }, f.Lines);
    }

    [Fact]
    public void The_jester_is_called_once_at_the_threshold_and_the_background_fades_in_over_two_seconds()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1, 1, 1 }, withJester: true, withBackground: true);
        // Stored before the first frame so that the manager finds it when the threshold is worked
        // out; with Medium and three tasks the threshold comes to 2.
        f.T.Settings.SetInt("GameplayDifficulty", (int)GameplayDifficulty.DifficultyPreset.Medium);
        f.T.Step();
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        Assert.Equal(2, f.Manager.CurrentJesterSpawnThreshold);
        Assert.False(f.Background!.ActiveSelf);

        TaskFixture.Complete(f.Nightmare[0]);
        // One task is done, which is below the threshold of 2, so no request has been made. The
        // second completion reaches it, and the request and the background follow within the same
        // call.
        Assert.Equal(0, f.Jester!.Requests);
        TaskFixture.Complete(f.Nightmare[1]);
        Assert.Equal(1, f.Jester.Requests);
        Assert.True(f.Background.ActiveSelf);
        Assert.Contains("TaskManager: 2 nightmare tasks done — spawning Jester!", f.T.Lines(LogLevel.Info));

        var material = f.Background.GetComponent<MeshRenderer>()!.Material!;
        // An alpha below 1 shows only if the material blends, so the manager has to switch it to
        // transparent drawing before the fade has any visible effect.
        Assert.True(material.IsTransparent);
        Assert.Equal(3000, material.RenderQueue);
        Assert.True(material.IsKeywordEnabled("_SURFACE_TYPE_TRANSPARENT"));
        f.T.Run(1f);
        // Halfway through the two seconds an even fade to 0.8 stands near 0.4, the middle of this
        // range. After 2.2 seconds in all it is over and must rest at 0.8.
        Assert.InRange(material.Color.A, 0.3f, 0.5f);
        f.T.Run(1.2f);
        Assert.Equal(0.8f, material.Color.A, 3);

        TaskFixture.Complete(f.Nightmare[2]);
        // The third completion lies past the threshold and must not call the jester again.
        Assert.Equal(1, f.Jester.Requests);
    }

    [Fact]
    public void A_failing_jester_is_a_warning_and_the_completion_still_counts()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1, 1 }, m => m.jesterSpawnAfterTaskIndex = 1, withJester: true);
        f.T.Step();
        // Set before the phase begins, so the first completion, which reaches the threshold of 1,
        // makes the request that throws. The exception ends up as a warning and the task is
        // counted all the same.
        f.Jester!.Throw = true;
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        TaskFixture.Complete(f.Nightmare[0]);
        Assert.Contains("[TaskManager] Jester spawn error: jester stuck", f.T.Lines(LogLevel.Warning));
        Assert.Equal(1, f.Manager.completedTasks);
    }

    [Fact]
    public void The_background_is_hidden_when_the_next_phase_begins_and_always_fades_to_its_own_alpha()
    {
        using var f = new TaskFixture(FiveHouse, new[] { 1, 1 }, m => m.jesterSpawnAfterTaskIndex = 1, withJester: true, withBackground: true);
        f.T.Step();
        var material = f.Background!.GetComponent<MeshRenderer>()!.Material!;

        f.Manager.OnPhaseChanged(Phase.Nightmare);
        TaskFixture.Complete(f.Nightmare[0]);
        // A quarter of the two-second fade, so the alpha is still well short of 0.8 when the Night
        // hides the background.
        f.T.Run(0.5f);   // cut short by the next Night
        f.Manager.OnPhaseChanged(Phase.Night);
        Assert.False(f.Background.ActiveSelf);

        f.Manager.OnPhaseChanged(Phase.Nightmare);
        Assert.False(f.Background.ActiveSelf);
        TaskFixture.Complete(f.Nightmare[0]);
        // If the second fade took the alpha left by the broken-off one as its goal, it would end
        // too low. Reaching 0.8 shows that the goal is the material's own first alpha.
        f.T.Run(2.5f);
        Assert.Equal(0.8f, material.Color.A, 3);
    }

    [Fact]
    public void A_phase_without_any_task_asks_the_night_system_to_end()
    {
        // The only house task has no entries, so the Night's list is empty and counts as finished
        // at once. That is why the message is logged in the first frame.
        using var f = new TaskFixture(new[] { 0 }, new[] { 1 });
        f.T.Step();
        Assert.Empty(f.Manager.activeTasks);
        Assert.Contains("TaskManager: All Night tasks completed. Notifying NightSystem.", f.T.Lines(LogLevel.Info));
        // Refused while the phase is not InProgress: it runs to its timer.
        f.Night.StartAndRunToGameplay();
        Assert.Equal(State.InProgress, f.Night.State);
    }

    [Fact]
    public void Without_a_night_system_the_manager_gives_up_after_five_seconds()
    {
        using var t = TestHost.WithFixture(_ =>
        {
            var m = new SceneObject("Task Manager").AddComponent<TaskManager>();
            // The task has a usable entry, so the absent night system is the only reason why the
            // manager does not start.
            m.houseTasks.Add(new TaskManager.Task { taskName = "Lonely", taskEntries = { new TaskManager.TaskEntry { objectToActivate = new SceneObject("Thing") } } });
        });
        t.Load();
        // Just short of the five-second limit the error must not be there yet. Another 0.3 seconds
        // brings the total to 5.2, past the limit.
        t.Run(4.9f);
        Assert.DoesNotContain("TaskManager: NightSystem not found after waiting! Tasks will not auto-start.", t.Lines(LogLevel.Error));
        t.Run(0.3f);
        Assert.Contains("TaskManager: NightSystem not found after waiting! Tasks will not auto-start.", t.Lines(LogLevel.Error));
        Assert.False(t.Find<TaskManager>()!.IsInitialized);
    }

    [Fact]
    public void An_item_without_a_manager_warns_when_it_completes()
    {
        // The item stands alone in the scene with no TaskManager. The warning begins with the name
        // of the concrete class, which is why the expected text says FakeTaskItem and not
        // TaskBehaviour.
        using var t = TestHost.WithFixture(_ => new SceneObject("Stray").AddComponent<FakeTaskItem>());
        t.Load();
        t.Step();
        t.Find<FakeTaskItem>()!.CompleteEntry();
        Assert.Contains("FakeTaskItem: Attempted to complete task without TaskManager reference.", t.Lines(LogLevel.Warning));
    }
}
