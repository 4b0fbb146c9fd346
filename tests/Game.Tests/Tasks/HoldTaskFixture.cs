/*
 * Builds the small scene the hold task tests run in: one task item per hold kind, each registered
 * with the task manager as a task of its own, and all of them sharing one progress bar. The
 * constructor does its work inside the night fixture's setup callback, then steps one frame so
 * that a test starts with the items live. Tests press items through the fixture and read the
 * result from the items, the tasks, the bar and the player's controls. Disposing it disposes the
 * night fixture.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

/// <summary>
/// A night system, a level manager with a player, a progress display, and a task manager with one house
/// task per hold item, all chosen every Night.
/// </summary>
public enum HoldKind { Toilet, Ink, Television, Modular, MusicBox }

internal sealed class HoldTaskFixture : IDisposable
{

    public readonly NightFixture Night;
    public TaskManager Manager = null!;
    public LevelManager Level = null!;
    public Vantor.Player Player = null!;
    /// <summary>
    /// Shared by the five items, so a reading of it is only clear while a single hold is running.
    /// </summary>
    public Image Bar = null!;
    public SceneObject BarRoot = null!;
    public FakeTelevision Television = null!;
    public Transform Lever = null!;
    public readonly Dictionary<HoldKind, HoldTask> Items = new();
    public readonly Dictionary<HoldKind, TaskManager.Task> Tasks = new();

    public HoldTaskFixture(bool withTelevision = true, Action<HoldTaskFixture>? configure = null)
    {
        Night = new NightFixture(extra: _ =>
        {
            var playerObject = new SceneObject("Player") { Tag = "Player" };
            Player = playerObject.AddComponent<Vantor.Player>();
            Level = new SceneObject("Level Manager").AddComponent<LevelManager>();
            Level.player = Player;

            var canvas = Ui.CreateCanvas("HUD");
            BarRoot = Ui.CreateRect("Hold Progress", canvas.Transform).SceneObject;
            Bar = Ui.CreateImage("Bar", BarRoot.Transform, Color.White);
            Bar.Type = ImageType.Filled;

            Manager = new SceneObject("Task Manager").AddComponent<TaskManager>();
            Manager.useFixedHouseTasks = true;
            Television = new SceneObject("Television").AddComponent<FakeTelevision>();

            Add<CleanToiletTask>(HoldKind.Toilet, "Toilet", t => t.SceneObject.AddComponent<MeshRenderer>().Set(Mesh.Box(1f), Material.Lit(Color.White)));
            Add<CleanInkTask>(HoldKind.Ink, "Ink Stain", null);
            // With withTelevision false the fake still exists in the scene, but the task's
            // tvController is left unset.
            Add<FixTelevisionTask>(HoldKind.Television, "TV Stand", t => { if (withTelevision) t.tvController = Television; });
            Add<ModularHoldTask>(HoldKind.Modular, "Candle", null);
            Add<MusicBoxTask>(HoldKind.MusicBox, "Music Box", t =>
            {
                Lever = new SceneObject("Lever", t.Transform).Transform;
                // The 10 degree tilt makes the rest pose differ from zero rotation, so a lever
                // that returned to zero instead would be noticed.
                Lever.LocalEulerAngles = new Vector3(10, 0, 0);
                t.leverTransform = Lever;
            });
            // Runs last, when Items and Tasks are filled, so a test can look items up and override
            // what Add set, such as tasksPerNight.
            configure?.Invoke(this);
        });
        Night.T.Step();
    }

    private void Add<T>(HoldKind kind, string name, Action<T>? setup) where T : HoldTask, new()
    {
        var obj = new SceneObject(name);
        var item = obj.AddComponent<T>();
        item.loadingImage = Bar;
        item.loadingUIRoot = BarRoot;
        item.debugMode = true;
        setup?.Invoke(item);
        var task = new TaskManager.Task { taskName = kind.ToString(), taskEntries = { new TaskManager.TaskEntry { objectToActivate = obj, taskItem = item, keepObjectActiveAfterCompletion = kind != HoldKind.Ink } } };
        Manager.houseTasks.Add(task);
        // Raised with each call, so it ends at 5 and no house task is left out of the Night.
        Manager.tasksPerNight = Manager.houseTasks.Count;
        Items[kind] = item;
        Tasks[kind] = task;
    }

    public TestHost T => Night.T;
    public T Item<T>(HoldKind kind) where T : HoldTask => (T)Items[kind];
    public void Press(HoldKind kind) => Items[kind].SceneObject.SendMessage("Interaction");
    public bool ControlsOn => Player.Controls.ControlsEnabled;
    public bool BarShown => BarRoot.ActiveSelf;

    /// <summary>
    /// Each task class has its own flag for a running hold; a new class needs an arm here and in
    /// Duration, or both throw.
    /// </summary>
    public static bool IsRunning(HoldTask item) => item switch
    {
        CleanToiletTask t => t.isCleaning,
        CleanInkTask t => t.isCleaning,
        FixTelevisionTask t => t.isRepairing,
        ModularHoldTask t => t.isHolding,
        MusicBoxTask t => t.isWinding,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    public static float Duration(HoldTask item) => item switch
    {
        CleanToiletTask t => t.cleanDuration,
        CleanInkTask t => t.cleanDuration,
        FixTelevisionTask t => t.repairDuration,
        ModularHoldTask t => t.holdDuration,
        MusicBoxTask t => t.windDuration,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    public void Dispose() => Night.Dispose();
}

/// <summary>A television that remembers its calls.</summary>
internal sealed class FakeTelevision : Behaviour, IRepairableTelevision
{
    public bool IsBroken { get; private set; }
    public int Breaks, Repairs, Plays;

    public void SetBroken(bool broken)
    {
        // Counts calls, not changes: SetBroken(false) on a working television still adds to
        // Repairs.
        if (broken) Breaks++; else Repairs++;
        IsBroken = broken;
    }

    public void PlayRandomVideo(bool force) => Plays++;
}
