/*
 * Checks the nightmare map inside the running Gameplay scene. The constructor ends the first phase
 * and waits for the Nightmare to be in progress, so each test begins there with the timer paused
 * and the doors open. Some tests use physics: room triggers, points standing on floors and the toy
 * box. The others ask the portal and light code which rooms a mesh lies in and which rooms a lamp
 * reaches, so they depend on the doors' state.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests.Content;

/// <summary>The nightmare map's rooms for the jester, in the real Gameplay scene once the Nightmare has begun.</summary>
public sealed class NightmareMapTests : IDisposable
{
    private readonly TestHost _t;
    private readonly Vantor.Player _player;

    /// <summary>
    /// The order matters: the first phase must be in progress before it is ended, and the second
    /// wait checks phase and state together so that it does not return during the change. Doors are
    /// opened last, in the scene as the Nightmare leaves it.
    /// </summary>
    public NightmareMapTests()
    {
        _t = TestHost.WithGameScenes();
        _t.Load("Gameplay");
        Assert.True(_t.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == State.InProgress, 15f));
        NightSystem.Instance!.EndCurrentPhase();
        Assert.True(_t.RunUntil(() => NightSystem.Instance.CurrentPhase == Phase.Nightmare && NightSystem.Instance.CurrentState == State.InProgress, 15f));
        NightSystem.Instance.PauseTimer(this);
        _player = _t.Find<Vantor.Player>()!;
        HollowHours.Tests.House.SceneDoors.OpenAll(_t.Host);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A missing object gives null and an exception here, so a renamed object fails the test that
    /// asks for it.
    /// </summary>
    private Transform Named(string name) => _t.Host.Scenes.Find(name)!.Transform;

    /// <summary>
    /// Keeps the colliders in the order they entered, so a test can tell who came first.
    /// </summary>
    private sealed class EnterProbe : Behaviour
    {
        public readonly List<Collider> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other);
    }

    public static TheoryData<string, string, float, float, float, float> Rooms() => new()
    {
        // volume, its doorway, and the room's corners (x, z) from the nightmare's origin
        { NightmareMap.PlayerRoomVolumeName, "Player Room Doorway", NightmareMap.PlayerRoomMin.X, NightmareMap.PlayerRoomMin.Y, NightmareMap.PlayerRoomMax.X, NightmareMap.PlayerRoomMax.Y },
        { NightmareMap.BabyRoomVolumeName, "Baby Room Doorway", NightmareMap.BabyRoomMin.X, NightmareMap.BabyRoomMin.Y, NightmareMap.BabyRoomMax.X, NightmareMap.BabyRoomMax.Y },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_jester_room_has_a_trigger_over_it_that_hears_the_player_walk_in_through_its_doorway(string volume, string doorway, float x0, float z0, float x1, float z1)
    {
        var box = Named(volume).SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.True(box.SceneObject.ActiveInHierarchy);
        var o = NightmareMap.Origin;
        var bounds = box.Bounds;
        // Bounds are axis-aligned, so holding two opposite corners means holding the whole
        // rectangle between them at that height. The corners are drawn in by 0.1 m to allow for a
        // slightly smaller box.
        Assert.True(bounds.Contains(o + new Vector3(x0 + 0.1f, 1f, z0 + 0.1f)) && bounds.Contains(o + new Vector3(x1 - 0.1f, 1f, z1 - 0.1f)), $"{volume} does not cover its room");
        var probe = box.SceneObject.AddComponent<EnterProbe>();

        // From the corridor, straight through the doorway and into the room.
        var door = Named(doorway);
        // The doorway's forward points into the room, so one metre back along it is in the
        // corridor.
        _player.TeleportTo(door.Position - door.Forward * 1.0f, true);
        _player.SetLookRotation(MathUtil.LookRotation(door.Forward, Vector3.UnitY));
        _t.Step(2);
        // Nothing may have entered while the player stands outside. Otherwise the entry waited for
        // below would not prove that walking in caused it.
        Assert.Empty(probe.Entered);
        _t.Host.Input.SetAxis("Vertical", 1f);
        Assert.True(_t.RunUntil(() => probe.Entered.Count > 0, 3f), $"never entered {volume}, at {_player.Transform.Position}");
        _t.Host.Input.SetAxis("Vertical", 0f);
        Assert.Same(_player.SceneObject, probe.Entered[0].SceneObject);
    }

    /// <summary>
    /// Finds the jester's points by name and checks that they belong to the hall. The door target
    /// must be within 3 m of the doorway and on its corridor side, and the patrol points and target
    /// must stand within 2 cm of a floor.
    /// </summary>
    [Fact]
    public void The_corridor_has_patrol_points_a_spawn_and_a_spot_by_the_player_s_door_in_reach_of_it()
    {
        var hall = Named("NightmareHall");
        var patrol = Enumerable.Range(1, 5).Select(i => _t.Host.Scenes.Find("Jester Patrol " + i)).ToList();
        Assert.All(patrol, p => Assert.True(p != null && p.Transform.IsChildOf(hall)));
        Assert.True(Named("Jester Spawn Point").IsChildOf(hall));
        var target = Named("Player Room Door Target").Position;
        var door = Named("Player Room Doorway");
        Assert.True(Vector3.Distance(target, door.Position) < 3f);
        // The doorway faces into the room, so a negative dot product puts the target behind it, in
        // the corridor.
        Assert.True(Vector3.Dot(target - door.Position, door.Forward) < 0f, "the target is not on the corridor side");
        Assert.True(Named("Exit Room Doorway").IsChildOf(Named("ExitRoom")));
        // Every point stands on a floor.
        foreach (var p in patrol.Select(p => p!.Transform.Position).Append(target))
            Assert.True(Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 1.2f, Physics.DefaultRaycastLayers, QueryTriggers.Ignore) && MathF.Abs(hit.Point.Y - p.Y) < 0.02f, $"{p} floats");
    }

    /// <summary>
    /// One case for each side of the box, with the ball sent straight at it from the middle.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void A_toy_rolled_inside_the_toy_box_stays_in_it(float dx, float dz)
    {
        var zone = Named("Toy Box Zone").SceneObject.GetComponent<BoxCollider>()!;
        var ball = _t.Host.Scenes.Find("Nightmare Toy Ball")!;
        var body = ball.GetComponent<Rigidbody>()!;
        var centre = zone.Bounds.Center;
        body.MovePosition(new Vector3(centre.X, centre.Y, centre.Z));
        // The direction has length 1, so the ball starts at 2.5 m/s towards the chosen side.
        body.Velocity = new Vector3(dx, 0f, dz) * 2.5f;
        _t.Step(60);

        Assert.True(zone.Bounds.Contains(ball.Transform.Position), $"the ball rolled out to {ball.Transform.Position}");
    }

    /// <summary>
    /// Single throws unless the scene has exactly one set of portal rooms.
    /// </summary>
    private PortalRooms Portals => _t.Host.Engine.Service<RenderWorld>().PortalRooms.Single();

    /// <summary>
    /// Works out the lamp's rooms at the time of the call. The result does not follow a door that
    /// moves later, so call it again after opening or closing one.
    /// </summary>
    private LightCandidate Lit(string light)
    {
        var c = LightCandidate.From(Named(light).SceneObject.GetComponent<Light>()!);
        c.Rooms = PortalVisibility.LitRooms(Portals, c);
        return c;
    }

    [Fact]
    public void Everything_drawn_in_the_nightmare_lies_in_one_of_its_rooms()
    {
        // What lies in no room is drawn only from outside them, so in the Nightmare never.
        var renderers = Named("Nightmare Map").SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            // Mesh bounds are local, so they are moved into world space before being matched with
            // the rooms.
            var bounds = r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            // Rooms are bits in a mask. Clearing the outside bit leaves zero for a mesh that lies
            // only outside, and that fails.
            Assert.True((PortalVisibility.RoomsOf(Portals, bounds) & ~PortalVisibility.OutsideBit) != 0, $"{r.SceneObject.Name} is in no room");
        }
    }

    [Theory]
    [InlineData("Player Room Glow", "Player Room Door")]
    [InlineData("Exit Light", "Exit Door")]
    public void A_room_s_lamp_reaches_the_hall_through_its_open_door_and_not_through_the_shut_one(string lamp, string door)
    {
        // Taken a metre above the spawn point, to ask about the space over the floor and not its
        // surface.
        var hall = PortalVisibility.BitOf(Portals.RoomAt(Named("Nightmare Spawn Point").Position + Vector3.UnitY));
        // Relies on the constructor having opened the doors. Without this check, a lamp that never
        // reached the hall would pass the closed-door check below.
        Assert.NotEqual(0UL, Lit(lamp).Rooms & hall);
        var leaf = Named(door).SceneObject.GetComponent<DoorSystemCallback>()!;
        leaf.CloseDoor();
        // Gives the leaf time to swing shut before the lamp's rooms are worked out again.
        _t.Run(2.2f);
        Assert.False(leaf.isOpen);
        Assert.Equal(0UL, Lit(lamp).Rooms & hall);
    }

    [Fact]
    public void No_surface_of_the_hall_is_lit_by_more_than_three_of_its_lamps()
    {
        // A floor or wall the length of the hall would take every lamp, and each lamp costs every pixel of it.
        var lamps = Enumerable.Range(1, 4).Select(i => Lit("Hall Lamp " + i)).ToArray();
        // Scratch buffers reused for each mesh. They have room for all four lamps, so their length
        // does not hold the count to three.
        var into = new int[lamps.Length];
        var scores = new float[lamps.Length];
        foreach (var r in Named("NightmareHall").SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled))
        {
            var bounds = r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            int n = LightSelection.Select(lamps, bounds, r.SceneObject.Layer, into, scores, PortalVisibility.RoomsOf(Portals, bounds));
            Assert.True(n <= 3, $"{r.SceneObject.Name} is lit by {n} lamps");
        }
    }
}
