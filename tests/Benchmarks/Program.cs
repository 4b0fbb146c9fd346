/*
 * Times frames and path searches without a window and prints one line per measurement. Main picks
 * a group by the second argument, or runs all but the separate enemies group. Small built scenes
 * go through Measure, the real game scene through MeasureGameplay, and path searches, which step
 * no frames, through MeasurePath. All three follow one order: set up, run unmeasured rounds, read
 * the thread's allocation counter, time the loop, read the counter again. Each frame measurement
 * has a host of its own, disposed at its end, so no scene carries over into the next.
 */
using System.Diagnostics;
using HollowHours;
using Lantern;

namespace HollowHours.Benchmarks;

/// <summary>
/// Steps scenes headless and prints the mean frame time and the bytes allocated per frame.
/// Run: dotnet run -c Release --project tests/Benchmarks [-- frames [nav]]; "nav" measures only the navigation paths, "skin" only the skinned figures.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A missing or unreadable count gives 2000. The mode is read only from the second place,
        // so "500 skin" measures the figures over 500 frames, while "skin" alone runs the full set
        // over 2000.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 2000;
        if (args.Length > 1 && args[1] == "nav") { NavigationPaths(); return 0; }
        if (args.Length > 1 && args[1] == "skin") { MeasureFigures(frames); return 0; }
        if (args.Length > 1 && args[1] == "enemies") { MeasureEnemies(frames); return 0; }
        Measure("1000 empty behaviours", frames, scene =>
        {
            for (int i = 0; i < 1000; i++) new SceneObject("Empty " + i).AddComponent<EmptyBehaviour>();
        });
        Measure("1000 objects with an Update", frames, scene =>
        {
            for (int i = 0; i < 1000; i++) new SceneObject("Ticking " + i).AddComponent<TickingBehaviour>();
        });
        Measure("The player walking in circles on the house floor, with footsteps", frames, scene =>
        {
            HollowHours.Content.HousePieces.Block("Floor", null, new System.Numerics.Vector3(0f, -0.5f, 0f),
                new System.Numerics.Vector3(100f, 1f, 100f), HollowHours.Content.HouseMaterials.WoodFloor);
            HollowHours.Content.PlayerRig.Build(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }, host =>
        {
            // Both axes are set once, after the scene has loaded and before the warm-up; a steady
            // push forward with a steady turn makes the circle.
            host.Input.SetAxis("Vertical", 1f);
            host.Input.SetAxis("Mouse X", 1.5f);
        });
        foreach (var clip in HollowHours.Content.TelevisionClips.All)
        {
            MeasureVideo(clip, 1280, 720, frames);
            MeasureVideo(clip, HollowHours.Content.TelevisionSet.ScreenWidth, HollowHours.Content.TelevisionSet.ScreenHeight, frames);
        }
        // The same scene is measured twice with only the doors differing, so the gap between the
        // two lines is what the swinging doors cost.
        MeasureGameplay("The Gameplay scene at night", frames, swingDoors: false);
        MeasureGameplay("The Gameplay scene at night, every door swinging open and shut", frames, swingDoors: true);
        MeasureFigures(frames);
        NavigationPaths();
        return 0;
    }

    private static void MeasureFigures(int frames)
    {
        Measure("Four skinned figures walking, heads turning toward a target", frames, scene =>
        {
            var target = new SceneObject("Target").Transform;
            target.Position = new System.Numerics.Vector3(0f, 1.6f, 4f);
            // Places the figures at x = -3, -1, 1 and 3, centred in front of the target.
            for (int i = 0; i < 4; i++) BenchFigure.Build(new System.Numerics.Vector3(i * 2f - 3f, 0f, 0f), target);
        });
        // Filled by the build callback while the scene loads, so it holds the total only once
        // Measure has returned.
        int vertices = 0;
        Measure("The four enemy bodies walking, heads turning toward a target", frames, scene =>
        {
            var target = new SceneObject("Target").Transform;
            target.Position = new System.Numerics.Vector3(0f, 1.6f, 4f);
            var bodies = new[] { HollowHours.Content.InvaderBody.Build(), HollowHours.Content.FriendBody.Build(), HollowHours.Content.ShadowBody.Build(), HollowHours.Content.JesterBody.Build() };
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                b.Root.Transform.Position = new System.Numerics.Vector3(i * 2f - 3f, 0f, 0f);
                b.Player.Play(b.WalkClip, 0.2f);
                b.LookAt.Target = target;
                b.LookAt.Enabled = true;
                vertices += b.Skin.Data!.VertexCount;
            }
        });
        Console.WriteLine($"  ({vertices} vertices skinned a frame across the four bodies)");
    }

    /// <summary>The Gameplay scene's walkable grids baked again, and paths on the house's, doors closed and not carving.</summary>
    private static void NavigationPaths()
    {
        using var host = new HeadlessHost();
        HollowHours.Content.GameScenes.Register(host.Scenes);
        host.Scenes.Load(HollowHours.Content.GameScenes.Gameplay);
        host.Step();
        NavGrid? grid = null;
        // Each surface is baked once, so its time is a single sample and not a mean.
        foreach (var surface in host.Scenes.FindAll<NavigationSurface>())
        {
            var bake = Stopwatch.StartNew();
            var baked = surface.Bake();
            bake.Stop();
            Console.WriteLine($"Navigation grid '{surface.Name}': {baked.Width}x{baked.Depth} cells, {baked.WalkableCount} walkable, baked in {bake.Elapsed.TotalMilliseconds:F0} ms");
            // The path measurements need the house's grid; it is recognised by name alone, and
            // without it the method reports that and returns.
            if (surface.Name == "House Navigation") grid = baked;
        }
        if (grid is null) { Console.WriteLine("Navigation: no house grid in the Gameplay scene"); return; }
        var yard = HollowHours.Content.HouseYard.Min;
        var yardMax = HollowHours.Content.HouseYard.Max;
        MeasurePath("A path across the house (kid's room to kitchen)", grid, new System.Numerics.Vector3(13.5f, 0f, 2.5f), new System.Numerics.Vector3(2.5f, 0f, 9f));
        // The yard's bounds are two-dimensional, so their Y serves as the world's Z. The start
        // lies one unit inside the corner on both axes.
        MeasurePath("A path from the yard's far corner into the kitchen", grid, new System.Numerics.Vector3(yardMax.X - 1f, -0.15f, yard.Y + 1f), new System.Numerics.Vector3(2.5f, 0f, 9f));
    }

    private static void MeasurePath(string label, NavGrid grid, System.Numerics.Vector3 from, System.Numerics.Vector3 to, int runs = 2000)
    {
        var path = new NavigationPath();
        // Fifty unmeasured searches come first. The same path object takes every result, so the
        // bytes per path include no new path object.
        for (int i = 0; i < 50; i++) grid.CalculatePath(from, to, path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) grid.CalculatePath(from, to, path);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over the runs gives microseconds: 40 ms for 2000 runs prints
        // 20.0. Status, length, corners and expanded cells come from the last search, which asked
        // the same as the others.
        Console.WriteLine($"{label}: {watch.Elapsed.TotalMilliseconds * 1000 / runs:F1} us/path, {(double)bytes / runs:F1} bytes allocated/path, "
            + $"{path.Status}, {path.Length:F1} m, {path.Corners.Count} corners, {grid.LastExpanded} cells expanded");
    }

    // The real scene from its night start; with swingDoors, every door is sent "Interaction" every 2.5 s.
    private static void MeasureGameplay(string label, int frames, bool swingDoors, Action<HeadlessHost>? wake = null)
    {
        using var host = new HeadlessHost();
        HollowHours.Content.GameScenes.Register(host.Scenes);
        host.Scenes.Load("Gameplay");
        host.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == NightSystem.PhaseState.InProgress, 15f);
        // Runs once the wait for the night is over and before the warm-up, so the cost of waking
        // an enemy stays out of the measured frames.
        wake?.Invoke(host);
        // Looked up once here, so the search through the scene is not charged to the frames.
        var doors = host.Scenes.FindAll<DoorSystemCallback>();
        int frame = 0;
        void Step()
        {
            // The count runs on from the warm-up into the measured loop and moves only when doors
            // swing. The warm-up sends at steps 0 and 150, the measured loop at 300, 450 and so
            // on: 14 times in 2000 frames.
            if (swingDoors && frame++ % 150 == 0)
                foreach (var d in doors) d.SceneObject.SendMessage("Interaction");
            host.Step();
        }
        for (int i = 0; i < 300; i++) Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Step();
        watch.Stop();
        // The counter covers this thread only; what other threads allocate does not show in the
        // figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{label}: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F2} us/frame, {(double)bytes / frames:F1} bytes allocated/frame over {frames} frames");
    }

    // The house at night as it is, then with the friend hunting the player from the kitchen, then with the shadow staring
    // down the corridor; neither is let kill or dissolve during the run.
    private static void MeasureEnemies(int frames)
    {
        MeasureGameplay("The Gameplay scene at night, no enemy awake", frames, swingDoors: false);
        MeasureGameplay("The Gameplay scene at night, the friend hunting the player", frames, swingDoors: false, host =>
        {
            var friend = Wake(host, HollowHours.Content.GameplayFriendRig.SpawnKey, "Patrol Kitchen").GetComponent<FriendAI>()!;
            friend.spawnWaitDuration = 0f;
            // With all three rates at zero, rage gains nothing from them, so the friend stays in
            // the hunt however many frames are asked for.
            friend.rageBaseRate = friend.ragePlayerLookingRate = friend.rageProximityRate = 0f;
            friend.GetComponent<MonsterPresence>()!.timeToDissolve = float.PositiveInfinity;
        });
        MeasureGameplay("The Gameplay scene at night, the shadow staring down the corridor", frames, swingDoors: false, host =>
        {
            var shadow = Wake(host, HollowHours.Content.GameplayShadowRig.SpawnKey, "Stare Corridor West End").GetComponent<ShadowEnemy>()!;
            // No number of frames outlasts an infinite duration, so a long run measures the same
            // stare as a short one.
            shadow.stareDuration = float.PositiveInfinity;
        });
        // Again, warm: the first scene of a run pays for compiling the game's frame path.
        MeasureGameplay("The Gameplay scene at night, no enemy awake (again)", frames, swingDoors: false);
    }

    // As the director wakes an enemy: placed at the named point, switched on, told its point and activated.
    private static SceneObject Wake(HeadlessHost host, string key, string point)
    {
        // The null-forgiving marks are deliberate here: a key or point that matches nothing throws
        // at its first use, so the run stops instead of timing a scene without its enemy.
        var config = host.Scenes.FindFirst<EnemyControllerSystem>()!.houseEnemies.Find(c => c.enemyName == key)!;
        var enemy = config.enemyObject!;
        Transform? at = null;
        // The loop does not stop at a match, so of several points with the same name the last is
        // taken.
        foreach (var p in config.spawnPoints) if (p != null && p.SceneObject.Name == point) at = p;
        enemy.Transform.SetPositionAndRotation(at!.Position, at.Rotation);
        enemy.SetActive(true);
        var activatable = enemy.GetComponent<IEnemyActivatable>()!;
        // The point must be set before the activation call, which takes no argument and so cannot
        // be given it.
        activatable.SpawnPointTransform = at;
        activatable.ActivateEnemy();
        return enemy;
    }

    // Every step seeks to the clip's next frame, so every step draws and hands over a whole frame.
    private static void MeasureVideo(VideoClip clip, int width, int height, int frames)
    {
        // Four bytes a pixel: 1280 x 720 comes to 3,686,400 bytes a frame.
        Measure($"Video frame upload, {clip.Name} at {width}x{height} ({width * height * 4} bytes handed over per frame)", frames, scene =>
        {
            var screen = new SceneObject("Screen");
            // Added ahead of the player, which therefore does not exist yet; that is why the
            // stepper looks it up in its first Update.
            screen.AddComponent<FrameStepper>();
            var player = screen.AddComponent<VideoPlayer>();
            // The player's own clock stays still, so only the stepper moves the time.
            player.PlayOnAwake = false;
            player.Clip = clip;
            player.TargetTexture = new RenderTexture(width, height, 0);
        });
    }

    /// <summary>
    /// Drives a player that is not playing: setting Time marks a draw as pending, and the player
    /// then draws in its Update even though its clock is stopped.
    /// </summary>
    private sealed class FrameStepper : Behaviour
    {
        private VideoPlayer? _player;
        protected override void Update()
        {
            _player ??= GetComponent<VideoPlayer>();
            var clip = _player!.Clip!;
            double next = _player.Time + 1.0 / clip.FrameRate;
            // Wraps before the end is reached. A clip of 1 s at 4 frames a second goes 0, 0.25,
            // 0.5, 0.75 and back to 0, so the clamped end position is never set.
            _player.Time = next >= clip.Length ? 0 : next;
        }
    }

    /// <summary>
    /// The build callback fills the scene when it is loaded, after the game's setup has been
    /// applied to the engine; the drive callback then acts on the loaded scene, ahead of the
    /// warm-up.
    /// </summary>
    private static void Measure(string label, int frames, Action<Scene> build, Action<HeadlessHost>? drive = null)
    {
        using var host = new HeadlessHost();
        HollowHours.Content.GameSetup.Apply(host.Engine);
        host.Scenes.Register("Bench", build);
        host.Scenes.Load("Bench");
        drive?.Invoke(host);
        for (int i = 0; i < 300; i++) host.Step();   // warm up: JIT, first frames, list growth
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Step();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{label}: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F2} us/frame, {(double)bytes / frames:F1} bytes allocated/frame over {frames} frames");
    }

    private sealed class EmptyBehaviour : Behaviour { }

    /// <summary>
    /// Differs from the empty behaviour by its Update alone, so the gap between their two lines is
    /// the price of 1000 calls with one addition each.
    /// </summary>
    private sealed class TickingBehaviour : Behaviour
    {
        public float accumulated;
        protected override void Update() => accumulated += Time.DeltaTime;
    }
}
