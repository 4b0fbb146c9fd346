/*
 * Builds the scene the invader tests share and gives them the means to run it and read back what
 * happened. The constructor hands Build to the test host, loads the scene and runs one frame with
 * the invader still switched off. A test then changes fields, calls Activate and advances time
 * with Run, RunUntil or RunUntilState. States, Trace, Visited and BreakRolls keep no record of
 * their own: they parse the host's info log on every call, so they depend on the AI's debug
 * switches and on the exact wording of its lines.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests.Monster;

/// <summary>
/// A yard and a house on one floor (x -10..20, z -15..15), split by the front wall at z = 3 with a 1.2 m doorway
/// at x 4.4..5.6 holding a hinged door leaf; the invader switched off at its spawn point in the yard, with a door
/// sensor and a legacy door link (wait point outside, search point inside); two patrol points inside; the player
/// far inside; a gameplay manager and a danger vignette. One walkable grid is baked from the "Map" root.
/// </summary>
internal sealed class InvaderFixture : IDisposable
{
    public static readonly Vector3 SpawnSpot = new(5f, 0f, -10f);
    /// <summary>
    /// The wait spot lies 1.4 m in front of the wall at z = 3 and the inside spot 1.5 m behind it,
    /// both on the doorway's middle at x = 5.
    /// </summary>
    public static readonly Vector3 WaitSpot = new(5f, 0f, 1.6f);
    public static readonly Vector3 InsideSpot = new(5f, 0f, 4.5f);
    public static readonly Vector3 PlayerFarInside = new(5f, 0f, 13f);

    public readonly TestHost T;
    public SceneObject Map = null!;
    public DoorSystemCallback? Door;
    public SpawnableEnemyAI AI = null!;
    public SceneObject Invader = null!;
    public SceneObject Player = null!;
    public SceneObject JumpscareView = null!;
    public Transform SpawnPoint = null!, WaitPoint = null!, InsidePoint = null!;
    public DoorChecker Link = null!;
    public DoorCheckerV2 Sensor = null!;
    public LineOfSightSensor? Vision;
    /// <summary>
    /// Filled by Build only when its option is on, like Link and Sensor; with the option off it
    /// stays null although the type doesn't say so.
    /// </summary>
    public GameplayManager Manager = null!;
    public LowHealthVignetteController Vignette = null!;

    public sealed class Options
    {
        public bool WithDoor { get; set; } = true;
        public bool WithLegacyLink { get; set; } = true;
        public bool WithSensor { get; set; } = true;
        public bool WithVision { get; set; }
        public bool WithManager { get; set; } = true;
        public Vector3 PlayerAt { get; set; } = PlayerFarInside;
        public Vector3 WaitAt { get; set; } = WaitSpot;
        public int? Seed { get; set; }
        /// <summary>
        /// Runs near the end of Build, when the AI and its sensors exist but the invader hasn't
        /// been switched off and the navigation surface isn't there yet. It is the place to alter
        /// the scene before it first runs, such as taking the door off the link.
        /// </summary>
        public Action<InvaderFixture>? Extra { get; set; }
    }

    public InvaderFixture(Options? options = null)
    {
        var o = options ?? new Options();
        // The options are captured by the callback, so they must not be changed until the scene is
        // built.
        T = TestHost.WithFixture(_ => Build(o), seed: o.Seed);
        T.Load();
        T.Step();
    }

    private void Build(Options o)
    {
        Map = new SceneObject("Map");
        // Centred at x = 5 with a width of 30, it covers x -10 to 20; at 0.1 thick and 0.05 down,
        // its top lies at y = 0, where the points stand.
        Box("Floor", new Vector3(5f, -0.05f, 0f), new Vector3(30f, 0.1f, 30f));
        // Each wall half is 14.4 wide: -2.8 ± 7.2 ends at x = 4.4 and 12.8 ± 7.2 starts at 5.6,
        // which leaves the 1.2 m doorway.
        Box("Front Wall West", new Vector3(-2.8f, 1.3f, 3f), new Vector3(14.4f, 2.6f, 0.15f));
        Box("Front Wall East", new Vector3(12.8f, 1.3f, 3f), new Vector3(14.4f, 2.6f, 0.15f));
        // Built before the link below, which copies this reference; without a door the link keeps
        // its two points but has a null door.
        if (o.WithDoor) Door = HingedDoor("Front Door", new Vector3(4.4f, 0f, 3f), 1.2f);

        var points = new SceneObject("Points");
        SpawnPoint = Point(points, "Spawn", SpawnSpot);
        WaitPoint = Point(points, "Wait", o.WaitAt);
        InsidePoint = Point(points, "Inside", InsideSpot);
        var patrolA = Point(points, "Patrol A", new Vector3(1f, 0f, 9f));
        var patrolB = Point(points, "Patrol B", new Vector3(10f, 0f, 9f));

        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = o.PlayerAt;
        Player.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        // The player's pivot is at its feet, so the box is raised by half its height of 1.8. The
        // invader's capsule is raised in the same way, 0.95 for 1.9.
        Player.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.9f, 0f);

        if (o.WithManager)
        {
            var gm = new SceneObject("Gameplay Manager");
            Manager = gm.AddComponent<GameplayManager>();
            // Keeps the manager from starting the game cycle on its own, so that the tests decide
            // when things happen.
            Manager.autoStartGameCycle = false;
        }
        Vignette = new SceneObject("Vignette").AddComponent<LowHealthVignetteController>();

        Invader = new SceneObject("Invader") { Layer = Layers.NameToLayer("Enemy") };
        Invader.Transform.Position = SpawnSpot;
        var agent = Invader.AddComponent<NavigationAgent>();
        agent.Speed = 3.5f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 720f;
        var body = Invader.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.9f;
        body.Center = new Vector3(0f, 0.95f, 0f);
        Invader.AddComponent<AudioSource>();
        if (o.WithSensor)
        {
            var s = new SceneObject("Door Sensor", Invader.Transform);
            Sensor = s.AddComponent<DoorCheckerV2>();
        }
        if (o.WithLegacyLink)
        {
            var l = new SceneObject("Door Link", Invader.Transform);
            Link = l.AddComponent<DoorChecker>();
            Link.linkedDoor = Door;
            Link.waitDoorTransform = WaitPoint;
            Link.insideSearchPoint = InsidePoint;
        }
        if (o.WithVision)
        {
            var eye = new SceneObject("Eyes", Invader.Transform);
            eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            Vision = eye.AddComponent<LineOfSightSensor>();
            Vision.ViewAngle = 120f;
            Vision.Range = 12f;
            // The door leaf is on the Interaction layer, outside this mask, so it doesn't block
            // the view even when shut.
            Vision.BlockingLayers = Layers.GetMask("Default");
        }
        JumpscareView = new SceneObject("Jumpscare View", Invader.Transform);
        JumpscareView.AddComponent<Camera>();
        JumpscareView.SetActive(false);

        // Added after the agent, the collider, the audio source and the sensor children, so that
        // they exist by the time it can look for them.
        AI = Invader.AddComponent<SpawnableEnemyAI>();
        AI.patrolPoints = [patrolA, patrolB];
        AI.jumpscareCamera = JumpscareView;
        AI.visionSensor = Vision;
        // These two switches are needed by the readers below: the state lines feed States, the
        // break roll lines feed BreakRolls.
        AI.debugMode = true;
        AI.debugBreakChance = true;
        o.Extra?.Invoke(this);
        // Left off until Activate, so tests can still set fields, lock doors or move the spawn
        // point before it acts.
        Invader.SetActive(false);

        var surface = new SceneObject("Navigation").AddComponent<NavigationSurface>();
        // Only what hangs under Map is baked. Floor, walls and hinged doors are put there; the
        // player, the invader and the points are not.
        surface.Root = Map.Transform;
    }

    private SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var b = new SceneObject(name, Map.Transform);
        b.Transform.Position = center;
        b.AddComponent<BoxCollider>().Size = size;
        return b;
    }

    private static Transform Point(SceneObject parent, string name, Vector3 at)
    {
        var p = new SceneObject(name, parent.Transform);
        p.Transform.Position = at;
        return p.Transform;
    }

    /// <summary>A leaf hinged at <paramref name="hinge"/>, lying along +x, turning into the yard; as the house builds it.</summary>
    public DoorSystemCallback HingedDoor(string name, Vector3 hinge, float width)
    {
        var leaf = new SceneObject(name, Map.Transform) { Tag = DoorSystemCallback.DoorTag, Layer = Layers.NameToLayer("Interaction") };
        // The pivot is the hinge and the boxes are shifted by half the width, so a turn swings the
        // leaf about its edge. For the front door that is 4.4 + 0.6 = 5.0 as the middle, filling
        // 4.4 to 5.6.
        leaf.Transform.Position = hinge;
        var size = new Vector3(width, 2.1f, 0.05f);
        // At 2.1 high and centred at 1.06 the leaf starts 0.01 above the floor, so the two don't
        // touch.
        var centre = new Vector3(width * 0.5f, 1.06f, 0f);
        var box = leaf.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        var obstacle = leaf.AddComponent<NavigationObstacle>();
        obstacle.Size = size;
        obstacle.Center = centre;
        var door = leaf.AddComponent<DoorSystemCallback>();
        door.duration = 1f;
        return door;
    }

    /// <summary>Wakes the invader as the director does: switched on, then activated.</summary>
    public void Activate()
    {
        // The order matters: the object is on and its spawn point known before ActivateEnemy runs.
        // The point is read from the field here, so a test that moves it must do so first.
        Invader.SetActive(true);
        AI.SpawnPointTransform = SpawnPoint;
        AI.ActivateEnemy();
    }

    /// <summary>Runs frames until <paramref name="condition"/> or the timeout (seconds of frames).</summary>
    public bool RunUntil(Func<bool> condition, float timeout) => T.RunUntil(condition, timeout);

    public bool RunUntilState(SpawnableEnemyAI.EnemyState state, float timeout) => RunUntil(() => AI.CurrentState == state, timeout);

    public void Run(float seconds) => T.Run(seconds);

    /// <summary>Every state the invader has entered, in order, read from its debug lines.</summary>
    public List<SpawnableEnemyAI.EnemyState> States
    {
        get
        {
            var states = new List<SpawnableEnemyAI.EnemyState>();
            const string marker = "']: State: ";
            foreach (var line in T.Lines(LogLevel.Info))
            {
                int at = line.IndexOf(marker, StringComparison.Ordinal);
                // Keeps only the AI's own state lines; the log holds lines from other sources too.
                if (at < 0 || !line.StartsWith("[SpawnableEnemyAI '", StringComparison.Ordinal)) continue;
                // The search for the arrow starts at the marker, and 3 skips the arrow and its
                // space. "[SpawnableEnemyAI 'Invader']: State: Hidden -> Spawning" gives
                // "Spawning". The rest of the line must be just the state's name, or Enum.Parse
                // throws.
                var to = line[(line.IndexOf("-> ", at, StringComparison.Ordinal) + 3)..];
                states.Add(Enum.Parse<SpawnableEnemyAI.EnemyState>(to));
            }
            return states;
        }
    }

    public string Trace => string.Join(",", States);

    /// <summary>The states since activation with <paramref name="entered"/> in them, in order.</summary>
    public bool Visited(params SpawnableEnemyAI.EnemyState[] entered)
    {
        // Matches in order but allows gaps: with MovingToDoor, CheckingDoor, EnteringHouse in the
        // log, asking for the first and last succeeds, asking for them reversed fails. A state
        // named twice must have been entered twice. The log isn't cut at an activation, so after a
        // second Activate the earlier states still count.
        int at = 0;
        foreach (var s in States)
            if (at < entered.Length && s == entered[at]) at++;
        return at == entered.Length;
    }

    /// <summary>The break rolls logged: strength, effective chance and roll, in order.</summary>
    public List<(int Strength, float Chance, float Roll)> BreakRolls()
    {
        var rolls = new List<(int, float, float)>();
        foreach (var line in T.Lines(LogLevel.Info))
        {
            int at = line.IndexOf("Break Roll - Strength: ", StringComparison.Ordinal);
            if (at < 0) continue;
            var rest = line[(at + "Break Roll - Strength: ".Length)..];
            // Invariant culture is used for these numbers, so a machine with a decimal comma reads
            // them the same way.
            int s = int.Parse(rest[..rest.IndexOf('%')], System.Globalization.CultureInfo.InvariantCulture);
            float c = ParseAfter(rest, "Effective Chance: ", '%');
            // The zero character stands for "to the end of the line", so the roll has to be the
            // last thing logged.
            float r = ParseAfter(rest, "Roll: ", '\0');
            rolls.Add((s, c, r));
        }
        return rolls;
    }

    private static float ParseAfter(string text, string label, char end)
    {
        // The label must occur in the text, with the end character somewhere after it; neither is
        // checked here.
        int at = text.IndexOf(label, StringComparison.Ordinal) + label.Length;
        int stop = end == '\0' ? text.Length : text.IndexOf(end, at);
        return float.Parse(text[at..stop], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose() => T.Dispose();
}
