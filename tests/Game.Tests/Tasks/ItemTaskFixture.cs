using Lantern;

namespace HollowHours.Tests;

/// <summary>
/// A night system, a level manager with a player, and a task manager whose house tasks are the given
/// items, one task each, all chosen every Night (so every item is active from the first frame).
/// </summary>
internal sealed class ItemTaskFixture : IDisposable
{
    public readonly NightFixture Night;
    public TaskManager Manager = null!;
    public LevelManager Level = null!;
    public Vantor.Player Player = null!;
    public readonly List<TaskBehaviour> Items = new();
    public readonly List<TaskManager.Task> Tasks = new();

    public ItemTaskFixture(Func<ItemTaskFixture, IEnumerable<TaskBehaviour>> items, float frameTime = 1f / 20f)
    {
        Night = new NightFixture(extra: _ =>
        {
            Player = new SceneObject("Player") { Tag = "Player" }.AddComponent<Vantor.Player>();
            Level = new SceneObject("Level Manager").AddComponent<LevelManager>();
            Level.player = Player;
            Manager = new SceneObject("Task Manager").AddComponent<TaskManager>();
            Manager.useFixedHouseTasks = true;
            foreach (var item in items(this))
            {
                var task = new TaskManager.Task
                {
                    taskName = item.SceneObject.Name,
                    taskEntries = { new TaskManager.TaskEntry { objectToActivate = item.SceneObject, taskItem = item, keepObjectActiveAfterCompletion = true } },
                };
                Manager.houseTasks.Add(task);
                Items.Add(item);
                Tasks.Add(task);
            }
            Manager.tasksPerNight = Manager.houseTasks.Count;
        }, frameTime: frameTime);
        Night.T.Step();
    }

    public TestHost T => Night.T;
    public T Item<T>(int index = 0) where T : TaskBehaviour => (T)Items[index];
    public bool Done(int index = 0) => Tasks[index].isCompleted;
    public bool ControlsOn => Player.Controls.ControlsEnabled;

    public void Dispose() => Night.Dispose();
}
