/*
 * Plays the loaded Gameplay scene through a scripted host, to check that aiming, taking, throwing,
 * grabbing, fitting a socket and opening doors work together in the real house layout. The
 * constructor loads the scene, waits until a phase is in progress and puts the player at a known
 * spot. Tests then turn the view with LookAt, press keys with Tap or drive the walking axis, and
 * read the result from the controller, the hand, the grabber, the cursor and the objects
 * themselves. Game time moves when the host is stepped or run, so an input must be followed by a
 * step before its effect is checked.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Vantor.Inventory;
using Vantor.Modules;
using Vantor.UI;

namespace HollowHours.Tests.Interaction;

/// <summary>The interaction pieces as the Gameplay scene wires them, played through with scripted looks, keys and walking.</summary>
public sealed class GameplayInteractionTests : IDisposable
{
    private readonly TestHost _t;
    private readonly Vantor.Player _player;
    private readonly InteractionController _controller;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one loads its own scene and no held item
    /// or opened door carries over to the next.
    /// </summary>
    public GameplayInteractionTests()
    {
        _t = TestHost.WithGameScenes();
        _t.Load("Gameplay");
        // Past the phase start, whose swap drops what is held and places the player.
        Assert.True(_t.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == NightSystem.PhaseState.InProgress, 15f));
        _player = _t.Find<Vantor.Player>()!;
        _controller = _t.Find<InteractionController>()!;
        _player.TeleportTo(HallSpot, true);
        // The identity rotation looks along +Z, which the throwing test relies on when it expects
        // the speed on that axis.
        _player.SetLookRotation(Quaternion.Identity);
        _t.Step(2);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>In the hall, between the front door and the table, facing north.</summary>
    private static readonly Vector3 HallSpot = new(6.5f, 0f, 2.2f);

    private InventoryHand Hand => _controller.Hand!;
    private GrabModule Grab => _controller.Grabber!;
    private CursorController Cursor => _controller.Cursor!;
    /// <summary>
    /// Read live from the camera, so it follows the player; a direction worked out from it is stale
    /// once the player has moved.
    /// </summary>
    private Vector3 Eye => _player.Main.Camera!.Transform.Position;

    /// <summary>
    /// Fails with a null reference if the object or its component is missing. It suits names that
    /// belong to one object; the door test searches by component instead because its names are
    /// shared.
    /// </summary>
    private T Named<T>(string name) where T : Component => _t.Host.Scenes.Find(name)!.GetComponent<T>()!;

    /// <summary>
    /// Aims from the eye as it is now, then steps once so the controller can find its target from
    /// the new view. Call it again after the player moves.
    /// </summary>
    private void LookAt(Vector3 point)
    {
        _player.SetLookRotation(MathUtil.LookRotation(point - Eye, Vector3.UnitY));
        _t.Step();
    }

    /// <summary>
    /// Holds the key down for one frame and up for the next, so a second Tap of the same key counts
    /// as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        _t.Host.Input.SetKey(key, true);
        _t.Step();
        _t.Host.Input.SetKey(key, false);
        _t.Step();
    }

    [Fact]
    public void The_player_rig_carries_the_aim_the_hand_the_grab_and_the_crosshair_with_every_style()
    {
        Assert.Same(_player.Main.Camera, _controller.PlayerCamera);
        Assert.NotNull(_controller.Hand!.HoldPoint);
        Assert.Same(_player.GetComponent<GrabModule>(), _controller.Grabber);
        Assert.NotNull(Grab.TargetSphere);
        Assert.Same(_player.Main.Camera, Grab.TargetSphere!.TargetCamera);
        // A style passes when its name is among the cursor types and has a sprite; a type without
        // a sprite would leave the crosshair blank.
        foreach (var name in AimRig.StyleNames) Assert.Contains(Cursor.CursorTypes, c => c.TypeName == name && c.CursorSprite != null);
        foreach (var socket in _t.Host.Scenes.FindAll<PropSocket>()) Assert.Same(Grab, socket.PlayerGrabModule);
        Assert.Contains(_t.Host.Scenes.FindAll<InventoryItem>(), i => i.ItemCode == "Toy");
    }

    [Fact]
    public void An_item_on_the_hall_table_is_aimed_at_taken_and_thrown()
    {
        var toy = Named<InventoryItem>("Toy Block");
        var room = toy.Transform.Parent;
        LookAt(toy.Transform.Position);
        Assert.Same(toy, _controller.CurrentTarget);
        Assert.Equal("Pickup", Cursor.GetCurrentCursorTypeName());
        Assert.True(toy.GetComponent<Highlight>()!.IsOn);

        Tap(Key.E);
        Assert.Same(toy, Hand.CurrentItem);
        // Gives the item time to finish moving into the hand, so the throw starts from a settled
        // hold.
        _t.Run(1.5f);
        Assert.False(toy.IsTransitioning);

        // Thrown north toward the corridor: 5 N·s forward on a kilogram.
        _player.SetLookRotation(Quaternion.Identity);
        Tap(Key.F);
        Assert.Null(Hand.CurrentItem);
        Assert.Same(room, toy.Transform.Parent);   // back in the house it came from
        Assert.True(toy.GetComponent<Collider>()!.Enabled);
        var v = toy.GetComponent<Rigidbody>()!.Velocity;
        // The impulse gives 5 / 1 = 5 m/s along +Z. Y is left out of the check because gravity
        // already acts during the two frames of the tap.
        Assert.True(MathF.Abs(v.Z - 5f) < 0.2f && MathF.Abs(v.X) < 0.2f, $"thrown at {v}");
        // It lands in the house rather than slipping through the thin floor.
        _t.Run(3f);
        Assert.True(toy.Transform.Position.Y > -0.05f, $"fell to {toy.Transform.Position}");
    }

    [Fact]
    public void An_item_held_when_the_nightmare_begins_stays_with_the_house_instead_of_falling_away()
    {
        var handle = Named<InventoryItem>("Toy Block");
        LookAt(handle.Transform.Position);
        Tap(Key.E);
        Assert.Same(handle, Hand.CurrentItem);
        _t.Run(1f);
        NightSystem.Instance!.EndCurrentPhase();
        // Both conditions are needed: the phase value alone could match before the swap has
        // finished.
        Assert.True(_t.RunUntil(() => NightSystem.Instance.CurrentPhase == NightSystem.GamePhase.Nightmare
            && NightSystem.Instance.CurrentState == NightSystem.PhaseState.InProgress, 15f));
        Assert.Null(Hand.CurrentItem);
        Assert.False(handle.SceneObject.ActiveInHierarchy);   // switched off with the house
        float heightAtSwap = handle.Transform.Position.Y;
        _t.Run(2f);
        // A body still falling would drop many metres in two seconds, so equality to three
        // decimals shows that the item is at rest.
        Assert.Equal(heightAtSwap, handle.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_wall_stops_the_aim_without_being_a_target()
    {
        LookAt(new Vector3(8f, 1.5f, 0.8f));
        Assert.False(_controller.CanInteract);
        Assert.False(_controller.CanCatchItem);
        Assert.False(Cursor.IsInteractable);
        Assert.Null(Cursor.GetCurrentCursorTypeName());
    }

    [Fact]
    public void The_desk_bell_hears_E_even_while_the_player_is_frozen()
    {
        var bell = Named<InteractionBell>("Desk Bell");
        // Freezes the player's own controls; LookAt still works because it sets the look rotation
        // directly.
        _player.Controls.ControlsEnabled = false;
        LookAt(bell.Transform.Position);
        Assert.Equal("Interact", Cursor.GetCurrentCursorTypeName());
        Tap(Key.E);
        Assert.Equal(1, bell.rings);
        Assert.Contains("[InteractionBell] 'Desk Bell' received Interaction (1).", _t.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_vase_is_carried_through_the_door_into_its_socket_and_pulled_out_again()
    {
        var vase = Named<Rigidbody>("Vase");
        var socket = Named<PropSocket>("Vase Socket");
        LookAt(vase.Position);
        Assert.Same(vase, _controller.CurrentPhysicsTarget);
        Tap(Key.E);
        Assert.True(Grab.IsGrabbing);

        // Walk west through the open twin doors into the living room, the vase held ahead, toward the pedestal.
        HollowHours.Tests.House.SceneDoors.OpenAll(_t.Host);
        var anchor = socket.Transform.Position;
        // Lies 1.5 m west of the doorway's centre and 1.2 m up, so the player walks through the
        // opening and not just up to it.
        var throughDoor = HousePlan.Doorway("Living Room Door").Centre + new Vector3(-1.5f, 1.2f, 0f);
        _t.Host.Input.SetAxis("Vertical", 1f);
        // The aim is renewed on each poll because the eye moves while walking. LookAt steps a
        // frame itself, so evaluating this condition also advances the game.
        bool fitted = _t.RunUntil(() =>
        {
            // The player starts at x 6.5 and walks toward smaller x: at 5 the view is still on the
            // doorway, at 4.5 it has switched to the pedestal.
            LookAt(_player.Transform.Position.X > 4.6f ? throughDoor : anchor);
            return socket.IsFilled;
        }, 12f);
        _t.Host.Input.SetAxis("Vertical", 0f);
        Assert.True(fitted, $"vase at {vase.Position}, player at {_player.Transform.Position}");
        Assert.False(Grab.IsGrabbing);
        // The socket reports itself filled before the vase has been parented and seated, hence the
        // extra wait before the position is compared.
        Assert.True(_t.RunUntil(() => vase.Transform.Parent == socket.Transform, 2f));
        Assert.True(Vector3.Distance(anchor, vase.Position) < 1e-3f);

        // Pulled out: the hold breaks once the vase is dragged half a metre off the anchor.
        LookAt(vase.Position);
        Assert.Equal("Pickup", Cursor.GetCurrentCursorTypeName());
        Tap(Key.E);
        Assert.True(socket.IsInMagneticHold);
        // Walks backwards while still facing the pedestal, which drags the held vase away from the
        // anchor.
        _t.Host.Input.SetAxis("Vertical", -1f);
        Assert.True(_t.RunUntil(() => !socket.IsInMagneticHold, 4f));
        _t.Host.Input.SetAxis("Vertical", 0f);
        // Breaking the hold empties the socket but leaves the vase in the player's grab, so a
        // further E is needed to let go.
        Assert.True(Grab.IsGrabbing);
        Assert.False(socket.IsFilled);
        Tap(Key.E);
        Assert.False(Grab.IsGrabbing);
        Assert.False(vase.IsKinematic);
        Assert.True(vase.UseGravity);
    }

    // Standing in the corridor before each door off it: what is walked through there (a sound zone's edge, a
    // camera trigger) must not stop the aim before the leaf.
    [Theory]
    [InlineData("Hallway Door", 6.5f, 6.1f, 5.0f)]
    [InlineData("Bathroom Door", 6.5f, 5.9f, 7.0f)]
    [InlineData("Bedroom Door", 11.0f, 6.1f, 5.0f)]
    [InlineData("Kid's Room Door", 13.5f, 6.1f, 5.0f)]
    public void Each_door_off_the_corridor_opens_from_the_corridor(string name, float x, float z, float doorZ)
    {
        // The doorway's empty mount has the same name as its door.
        var door = _t.Host.Scenes.FindAll<DoorSystemCallback>().Single(d => d.SceneObject.Name == name);
        _player.TeleportTo(new Vector3(x, 0f, z), true);
        _t.Step(2);
        // Keeps the player's x, so the view runs straight across the corridor: from z 6.1 to 5.0
        // for three doors, and from 5.9 to 7.0 for the bathroom.
        LookAt(new Vector3(x, 1.0f, doorZ));
        Assert.Same(door.SceneObject, _controller.CurrentInteractable);
        Tap(Key.E);
        Assert.True(door.isOpen);
    }
}
