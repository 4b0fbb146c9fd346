/*
 * Builds the scene that the TaskManager tests share and offers shortcuts for reading and
 * completing its tasks. MakeTask wires each task and puts the same instance in both the manager's
 * list and House or Nightmare, so tests can also reach tasks that the manager did not choose.
 * Completion runs through the items into the manager, while FakeTaskItem and FakeJester record the
 * calls that come back. The constructor steps no frame itself, so a test can still change settings
 * before it calls T.Step().
 */
using Lantern;

namespace HollowHours.Tests;

/// <summary>
/// A night system with short phases and a task manager whose tasks each have a checklist row (toggle and
/// label), and per entry an object, a screen marker and a counting item.
/// </summary>
internal sealed class TaskFixture : IDisposable
{
    public readonly NightFixture Night;
    public TaskManager Manager = null!;
    public readonly List<TaskManager.Task> House = new();
    public readonly List<TaskManager.Task> Nightmare = new();
    /// <summary>
    /// Stays null unless the constructor was asked for a jester, as does Background without its own
    /// flag.
    /// </summary>
    public FakeJester? Jester;
    public SceneObject? Background;

    /// <param name="house">Entries per house task (0 makes a task without usable entries).</param>
    /// <param name="nightmare">Entries per nightmare task.</param>
    public TaskFixture(int[] house, int[] nightmare, Action<TaskManager>? configure = null, bool withGroup = false,
        bool withJester = false, bool withBackground = false, Action<NightSystem>? night = null)
    {
        Night = new NightFixture(night, _ =>
        {
            var canvas = Ui.CreateCanvas("HUD");
            var panel = Ui.CreateRect("Checklist", canvas.Transform);
            panel.SceneObject.AddComponent<VerticalLayoutGroup>();
            var markers = Ui.CreateRect("Markers", canvas.Transform);
            new SceneObject("Main Camera").AddComponent<Camera>();

            var manager = new SceneObject("Task Manager").AddComponent<TaskManager>();
            manager.debugMode = true;
            // Only here does the manager get a ToggleGroup, so tests can compare its behaviour
            // with and without one.
            if (withGroup) manager.taskToggleGroup = panel.SceneObject.AddComponent<ToggleGroup>();
            // Names count from 1 while the arrays count from 0: house[1] gives the number of
            // entries of "House 2".
            for (int i = 0; i < house.Length; i++) manager.houseTasks.Add(MakeTask("House " + (i + 1), house[i], panel.Transform, markers.Transform, House));
            for (int i = 0; i < nightmare.Length; i++) manager.nightmareTasks.Add(MakeTask("Nightmare " + (i + 1), nightmare[i], panel.Transform, markers.Transform, Nightmare));
            if (withJester)
            {
                Jester = new SceneObject("Jester").AddComponent<FakeJester>();
                manager.jesterEnemy = Jester;
            }
            if (withBackground)
            {
                Background = new SceneObject("Nightmare Background");
                // The alpha of 0.8 is the value that the fade tests expect at the end.
                var material = Material.Unlit(new Color(0.2f, 0f, 0f, 0.8f));
                Background.AddComponent<MeshRenderer>().Set(Mesh.Quad(), material);
                manager.nightmareBackground = Background;
            }
            // Called once tasks, jester and background are in place, so a test can change single
            // tasks such as houseTasks[0] as well as the manager's own settings.
            configure?.Invoke(manager);
            Manager = manager;
        });
    }

    private static TaskManager.Task MakeTask(string name, int entries, Transform panel, Transform markers, List<TaskManager.Task> into)
    {
        var row = Ui.CreateRect(name + " Row", panel);
        row.SceneObject.AddComponent<Image>();   // the box the toggle tints
        var toggle = row.SceneObject.AddComponent<Toggle>();
        // The tests compare the label with this grey after a completed line is opened again, so
        // the two must be changed together.
        var label = Ui.CreateText("Label", row.Transform, "", 24f, TextAnchor.MiddleLeft, new Color(0.9f, 0.9f, 0.9f));
        var task = new TaskManager.Task { taskName = name, taskText = label, taskToggle = toggle };
        // With zero entries the loop does not run, and the task keeps its row but has nothing that
        // could be completed.
        for (int k = 0; k < entries; k++)
        {
            var obj = new SceneObject(name + " Object " + (k + 1));
            var marker = Ui.CreateImage(name + " Marker " + (k + 1), markers, Color.Yellow).SceneObject.AddComponent<ScreenMarker>();
            marker.Follow(obj.Transform);
            var item = obj.AddComponent<FakeTaskItem>();
            task.taskEntries.Add(new TaskManager.TaskEntry { objectToActivate = obj, hudMarker = marker, taskItem = item });
        }
        into.Add(task);
        return task;
    }

    public TestHost T => Night.T;
    public NightSystem System => Night.Night;

    /// <summary>
    /// The cast holds because MakeTask gives each entry a FakeTaskItem. A task made with zero
    /// entries has no item to return, so asking for one throws.
    /// </summary>
    public static FakeTaskItem Item(TaskManager.Task task, int entry = 0) => (FakeTaskItem)task.taskEntries[entry].taskItem!;

    /// <summary>Completes every entry of the task through its items, as the player would.</summary>
    public static void Complete(TaskManager.Task task)
    {
        foreach (var e in task.taskEntries) ((FakeTaskItem)e.taskItem!).CompleteEntry();
    }

    /// <summary>
    /// In the order of the manager's active list, so comparing this array checks the order as well
    /// as the choice.
    /// </summary>
    public string[] ActiveNames => Manager.activeTasks.Select(t => t.taskName).ToArray();

    public string[] Lines => Manager.activeTasks.Select(t => t.taskText!.Text).ToArray();

    /// <summary>The names of the tasks whose markers show.</summary>
    public string[] Marked => House.Concat(Nightmare).Where(t => t.taskEntries.Any(e => e.hudMarker!.Enabled)).Select(t => t.taskName).ToArray();

    public void Dispose() => Night.Dispose();
}

/// <summary>A task item that counts what the manager tells it.</summary>
internal sealed class FakeTaskItem : TaskBehaviour
{
    public int Resets, Activations, Deactivations;
    /// <summary>
    /// Null until the first notice arrives, which keeps "never told" apart from "told to switch
    /// off".
    /// </summary>
    public bool? LastActivation;

    public override void ResetTaskItem() => Resets++;

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        LastActivation = isActive;
        if (isActive) Activations++; else Deactivations++;
    }
}

internal sealed class FakeJester : Behaviour, INightmareJester
{
    public int Requests;
    public bool Throw;

    public void RequestSpawn()
    {
        // Counted before the throw, so a request that fails still shows up in Requests.
        Requests++;
        if (Throw) throw new InvalidOperationException("jester stuck");
    }
}
