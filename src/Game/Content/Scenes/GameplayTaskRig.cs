/*
 * Assembles the object graph behind the chores: components are added to scene objects here, and
 * their fields are pointed at the HUD, the maps and one another. Build is the entry point and
 * makes the HUD first, because the pause buttons, checklist rows, markers and hold progress
 * widgets are taken from it. The level manager comes next, since the hold tasks keep a reference
 * to it, and then the two checklists are filled. A chore takes the same path in both lists: Task
 * makes its row, Hold wires a press-and-hold item, Entry ties the item to the row with a marker,
 * and the result is added to the task manager.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The tasks of the house and the nightmare and the managers around them: the level manager that swaps the
/// two maps, the gameplay manager with its pause and death screens, the task manager with both checklists,
/// the spawners that scatter the toys, and the debug key that kills the player until enemies can.
/// </summary>
public static class GameplayTaskRig
{
    /// <summary>Kills the player at once (until enemies can).</summary>
    public const Key DebugDeathKey = Key.K;

    /// <summary>Builds the managers and tasks; returns the HUD for the rigs that show on it.</summary>
    public static GameplayTaskHud Build(GameplayRoots roots)
    {
        var house = roots.House;
        var nightmare = roots.Nightmare;
        var hud = GameplayTaskHud.Build();
        var systems = new SceneObject("Task Systems");

        var level = systems.AddComponent<LevelManager>();
        level.player = roots.Player;
        // The spawn point is a child of the house, so it belongs to that map's hierarchy; the
        // nightmare brings its own spawn point ready made.
        var houseSpawn = new SceneObject("House Kid Spawn Point", house.Transform);
        houseSpawn.Transform.SetPositionAndRotation(GrayboxHouse.SpawnPoint, GrayboxHouse.SpawnRotation);
        level.spawnPointHouseKid = houseSpawn.Transform;
        level.spawnPointNightmare = nightmare.SpawnPoint;
        // The house is one group holding its root object, while the nightmare is split into four
        // named groups, so its rooms can be told apart by roomName.
        level.houseRooms = new[] { new RoomObjectGroup { roomName = "House", objects = new SceneObject?[] { house } } };
        level.nightmareRooms = new[]
        {
            new RoomObjectGroup { roomName = "NightmareHall", objects = new SceneObject?[] { nightmare.Hall } },
            new RoomObjectGroup { roomName = "BabyRoom", objects = new SceneObject?[] { nightmare.BabyRoom } },
            new RoomObjectGroup { roomName = "ExitRoom", objects = new SceneObject?[] { nightmare.ExitRoom } },
            new RoomObjectGroup { roomName = "PlayerRoom", objects = new SceneObject?[] { nightmare.PlayerRoom } },
        };

        Gameplay(systems, hud);

        // The same task manager is kept on the HUD as well, so code that holds only the returned
        // HUD can reach the checklists through hud.Tasks.
        var tasks = hud.Tasks = systems.AddComponent<TaskManager>();
        // HouseTasks adds seven chores to the pool that these three come from, so a new house
        // chore widens the choice without making the night longer.
        tasks.tasksPerNight = 3;
        tasks.nightmareBackground = nightmare.Background;
        var vision = roots.Player.GetComponent<PlayerVisionModule>();
        // A player without a vision module yields a null sensor, which is passed on as it is to
        // the task of watching the television.
        HouseTasks(tasks, hud, house.Transform, level, vision != null ? vision.sightSensor : null);
        NightmareTasks(tasks, hud, nightmare, level);
        // This has to follow NightmareTasks, because it takes the length of the list just filled.
        // With the three chores added there it becomes 3, and it grows by itself when another is
        // added.
        tasks.tasksPerNightmare = tasks.nightmareTasks.Count;

        // This spawner handles the nightmare's toys only; the house's toys get a second spawner in
        // HouseTasks, set to the Night phase.
        var toys = systems.AddComponent<RandomObjectSpawner>();
        toys.spawnPhase = RandomObjectSpawner.SpawnPhase.Nightmare;
        toys.randomObjects.AddRange(nightmare.Toys);
        toys.spawnPoints.AddRange(nightmare.ToySpawnPoints);

        // The same name means two things here: as a type argument it is the component class, and
        // on the right it is this class's key constant.
        systems.AddComponent<DebugDeathKey>().key = DebugDeathKey;
        return hud;
    }

    private static void Gameplay(SceneObject systems, GameplayTaskHud hud)
    {
        // The manager must exist before the listeners are added, since they are bound to this
        // instance. RestartNight and ReturnToMenu are each bound twice, once for the pause panel's
        // button and once for the death panel's.
        var gameplay = systems.AddComponent<GameplayManager>();
        gameplay.configPanel = hud.PausePanel;
        gameplay.deathScreenPanel = hud.DeathPanel;
        gameplay.sensitivitySlider = hud.Sensitivity;
        hud.PauseButton.OnClick.AddPersistentListener(gameplay.TogglePause);
        hud.Resume.OnClick.AddPersistentListener(gameplay.ResumeGame);
        hud.Restart.OnClick.AddPersistentListener(gameplay.RestartNight);
        hud.Menu.OnClick.AddPersistentListener(gameplay.ReturnToMenu);
        hud.ResetSensitivity.OnClick.AddPersistentListener(gameplay.ResetSensitivity);
        hud.Revive.OnClick.AddPersistentListener(gameplay.RevivePlayer);
        hud.DeathRestart.OnClick.AddPersistentListener(gameplay.RestartNight);
        hud.DeathMenu.OnClick.AddPersistentListener(gameplay.ReturnToMenu);
    }

    // ---- the house's checklist: three of these each Night ----

    private static void HouseTasks(TaskManager tasks, GameplayTaskHud hud, Transform house, LevelManager level, LineOfSightSensor? vision)
    {
        // The chore props hang under the house, so they are inactive in the hierarchy whenever the
        // house object is switched off.
        var props = new SceneObject("House Task Props", house).Transform;

        // One checklist row with three entries, one for each stain. These entries leave keep at
        // its default of false, unlike the other chores, whose objects are furniture or zones that
        // stay in place once the chore is done.
        var ink = Task(hud, "Clean the ink stains", "Task/CleanInk");
        Entry(ink, hud, Hold(TaskProps.InkStain("Ink Stain Hall", props, new Vector3(6.0f, 0f, 3.6f), 0.32f), hud, level), 0.3f);
        Entry(ink, hud, Hold(TaskProps.InkStain("Ink Stain Kitchen", props, new Vector3(3.3f, 0f, 7.6f), 0.28f), hud, level), 0.3f);
        Entry(ink, hud, Hold(TaskProps.InkStain("Ink Stain Living Room", props, new Vector3(2.6f, 0f, 1.6f), 0.36f), hud, level), 0.3f);
        tasks.houseTasks.Add(ink);

        // In the bathroom: the toilet against the back wall under the window, the basin on the east wall.
        var toilet = Task(hud, "Clean the toilet", "Task/CleanToilet");
        Entry(toilet, hud, Hold(TaskProps.Toilet(props, new Vector3(9.3f, 0f, 11.5f), 0f), hud, level), 1.1f, keep: true);
        tasks.houseTasks.Add(toilet);
        var sink = TaskProps.Sink(props, new Vector3(9.7f, 0f, 9.3f), 90f);
        var teeth = Task(hud, "Brush your teeth", "Task/BrushTeeth");
        Entry(teeth, hud, Brushing(sink, hud, level), 0.4f, keep: true);
        tasks.houseTasks.Add(teeth);

        // One television set serves two chores: its Repair item is the one for fixing it, and its
        // stand, controller and screen are used by the one for watching it.
        var set = TelevisionSet.Build(props, new Vector3(1.4f, 0f, 5.6f), 0f);
        var tv = Task(hud, "Fix the TV", "Task/FixTV");
        Entry(tv, hud, Hold(set.Repair, hud, level), 0.5f, keep: true);
        tasks.houseTasks.Add(tv);

        var watching = Task(hud, "Watch the TV", "Task/WatchTV");
        // The watching task gets an object of its own under the stand, because Entry registers the
        // item's own object as the one to activate. Put directly on the stand, it would make the
        // whole stand that object.
        var watch = new SceneObject("Watch Television", set.Stand.Transform).AddComponent<WatchTelevisionTask>();
        watch.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        watch.tvController = set.Controller;
        watch.tvDetectionTarget = set.Screen;
        watch.playerSensor = vision;
        Entry(watching, hud, watch, 0.9f, keep: true);
        tasks.houseTasks.Add(watching);

        // The table is 0.7 high and centred at 0.35, so it reaches from the floor to 0.7, the
        // height at which the music box is placed below. Change the two together.
        var table = new SceneObject("Side Table", props);
        table.Transform.LocalPosition = new Vector3(8.45f, 0.35f, 0.45f);
        table.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(0.6f, 0.7f, 0.6f)), HouseMaterials.Trim);
        table.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.7f, 0.6f);
        var music = Task(hud, "Wind the music box", "Task/WindMusicBox");
        Entry(music, hud, Hold(TaskProps.MusicBox(props, new Vector3(8.45f, 0.7f, 0.45f), 90f), hud, level), 0.5f, keep: true);
        tasks.houseTasks.Add(music);

        // The toys and their box stand ready in the kid's room for the put-away task; scattered anew every Night.
        var toyBox = TaskProps.ToyBoxWithToys(props, new Vector3(12.4f, 0f, 3.4f), 90f,
            new[] { new Vector3(13.2f, 0.3f, 4.2f), new Vector3(6.9f, 0.3f, 1.2f), new Vector3(10.4f, 0.3f, 2.0f), new Vector3(3.2f, 0.3f, 2.4f), new Vector3(8.0f, 0.3f, 6.0f), new Vector3(3.6f, 0.3f, 10.6f) });
        // The spawner sits on the props root itself, which is a child of the house, and not on the
        // Task Systems object with the nightmare's spawner.
        var scatter = props.SceneObject.AddComponent<RandomObjectSpawner>();
        scatter.spawnPhase = RandomObjectSpawner.SpawnPhase.Night;
        scatter.randomObjects.AddRange(toyBox.Toys);
        foreach (var toy in toyBox.Toys) GameplayPeripheryRig.MarkTaskItem(toy);
        foreach (var toy in toyBox.Toys) toy.AddComponent<FallenToyReturn>();
        scatter.spawnPoints.AddRange(toyBox.SpawnPoints);
        var putAway = Task(hud, "Put the toys in the box", "Task/PlaceToys");
        var toyZone = toyBox.Zone.SceneObject.AddComponent<PlaceToysTask>();
        // The target follows the number of toys, so adding or removing a toy position needs no
        // second change here.
        toyZone.targetCount = toyBox.Toys.Count;
        Entry(putAway, hud, toyZone, 0.3f, keep: true);
        tasks.houseTasks.Add(putAway);
    }

    // The sink's basin takes the press; brushing darkens the view and shows its line over it.
    private static TeethTask Brushing(SceneObject sink, GameplayTaskHud hud, LevelManager level)
    {
        // The basin is found by its object name and assumed to exist; renaming that child in the
        // sink prop makes this line throw.
        var basin = sink.Transform.Find("Sink Basin")!.SceneObject;
        var teeth = basin.AddComponent<TeethTask>();
        // This task does not go through Hold, so the level manager is assigned here and the shared
        // progress widgets are not.
        teeth.levelManager = level;
        var source = basin.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MaxDistance = 8f;
        teeth.audioSource = source;
        teeth.brushingClip = TaskSounds.Brushing;
        // One step above the task canvas, so the fade also covers the checklist and the markers'
        // canvas order.
        var canvas = Ui.CreateCanvas("Brushing Screen", GameplayTaskHud.TaskCanvasOrder + 1);
        var dark = Ui.CreateImage("Brushing Fade", canvas.Transform, new Color(0f, 0f, 0f, 0.92f));
        dark.RectTransform!.SetAnchors(Vector2.Zero, Vector2.One);
        // The line of text is made a child of the fade image, so the group on that image spans
        // both; the text is also handed over separately as the subtitle object.
        teeth.screenFadeCanvasGroup = dark.SceneObject.AddComponent<CanvasGroup>();
        var line = Ui.CreateText("Brushing Line", dark.Transform, "Brushing your teeth...", 34f, TextAnchor.MiddleCenter, GameplayTaskHud.Pale);
        line.RectTransform!.SetAnchors(new Vector2(0.2f, 0.42f), new Vector2(0.8f, 0.58f));
        teeth.subtitleObject = line.SceneObject;
        return teeth;
    }

    // ---- the nightmare's checklist, in order ----

    private static void NightmareTasks(TaskManager tasks, GameplayTaskHud hud, NightmareMap map, LevelManager level)
    {
        var toysBack = Task(hud, "Put the toys back", "Task/PutToysBack");
        var zone = map.ToyZone.SceneObject.AddComponent<PutObjectPlaces>();
        // Counted from the map's toys, so the zone asks for as many as the map holds.
        zone.targetCount = map.Toys.Count;
        foreach (var toy in map.Toys) GameplayPeripheryRig.MarkTaskItem(toy);
        foreach (var toy in map.Toys) toy.AddComponent<FallenToyReturn>();
        Entry(toysBack, hud, zone, 0.3f, keep: true);
        tasks.nightmareTasks.Add(toysBack);

        var cradle = Task(hud, "Rock the cradle", "Task/RockCradle");
        var rocking = map.Cradle.AddComponent<ModularHoldTask>();
        rocking.holdDuration = 6f;
        // The cradle carries two audio sources, so the uneasy hum and the winding loop can sound
        // at the same time without one replacing the other.
        rocking.audioSource = map.Cradle.AddComponent<AudioSource>();
        rocking.holdLoopSound = TaskSounds.WindingLoop;
        rocking.completeSound = TaskSounds.ChoreDone;
        rocking.ambientAudioSource = map.Cradle.AddComponent<AudioSource>();
        rocking.ambientLoopSound = TaskSounds.UneasyHum;
        Entry(cradle, hud, Hold(rocking, hud, level), 1.9f, keep: true);
        tasks.nightmareTasks.Add(cradle);

        // Last: out through the exit room's door, closed and locked behind the player, once the rest is done.
        var leave = Task(hud, "Get out of the nightmare", "Task/ExitNightmare");
        var exit = map.ExitZone.SceneObject.AddComponent<ExitNightmareTask>();
        // The exit depends on the task components themselves and not on their checklist rows, so
        // both have to be created above. A new nightmare chore must be added here too if the exit
        // is to wait for it.
        exit.dependencyTasks.Add(zone);
        exit.dependencyTasks.Add(rocking);
        // The door component is searched for from the exit door upwards through its parents, so it
        // may sit on a parent of the object the map exposes.
        exit.targetDoor = map.ExitDoor.GetComponentInParent<DoorSystemCallback>(true);
        exit.requireLocked = true;
        Entry(leave, hud, exit, 1.2f, keep: true);
        tasks.nightmareTasks.Add(leave);
    }

    // ---- pieces ----

    private static TaskManager.Task Task(GameplayTaskHud hud, string name, string term)
    {
        // The name is used as the row's text and later as the prefix of the marker names, while
        // the term is the separate key for localization.
        var (toggle, label) = hud.ChecklistRow(name);
        return new TaskManager.Task { taskName = name, localizationTerm = term, taskText = label, taskToggle = toggle };
    }

    private static void Entry(TaskManager.Task task, GameplayTaskHud hud, TaskBehaviour item, float markerHeight, bool keep = false)
    {
        // The marker number is read before the new entry is added, so the first is 1: the second
        // ink stain gets "Clean the ink stains Marker 2".
        task.taskEntries.Add(new TaskManager.TaskEntry
        {
            objectToActivate = item.SceneObject,
            hudMarker = hud.Marker(task.taskName + " Marker " + (task.taskEntries.Count + 1), item.Transform, markerHeight),
            taskItem = item,
            keepObjectActiveAfterCompletion = keep,
        });
    }

    /// <summary>
    /// Returning the item with its concrete type lets a call be nested inside Entry. The items
    /// wired here share one progress fill and root on the HUD rather than having their own.
    /// </summary>
    private static T Hold<T>(T item, GameplayTaskHud hud, LevelManager level) where T : HoldTask
    {
        item.loadingImage = hud.ProgressFill;
        item.loadingUIRoot = hud.ProgressRoot;
        item.levelManager = level;
        return item;
    }
}
