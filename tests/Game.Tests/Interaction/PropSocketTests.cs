/*
 * Checks how a grabbed prop is taken into a socket, held there, pulled out again or refused.
 * SocketRig builds the scene and records the socket's events by name, so tests can check their
 * order and count as well as the end state. A test usually grabs the prop, aims the hold target at
 * a point, then runs until a flag or journal entry appears. IsFilled turns true when the glide to
 * the anchor begins, while "Fitted" is written when it ends; many tests depend on that gap.
 * Whether the socket has a grab module decides if it ends the grab itself or waits for the player
 * to let go.
 */
using System.Numerics;
using Lantern;
using Vantor.Modules;

namespace HollowHours.Tests.Interaction;

public sealed class PropSocketTests
{
    /// <summary>
    /// Serves as the anchor position in all distance checks, so the socket has to be placed exactly
    /// here.
    /// </summary>
    private static readonly Vector3 SocketAt = AimRig.Ahead(2f, side: 1f);

    /// <summary>The rig with a socket beside the aim line, its events written into a journal, and one prop.</summary>
    private sealed class SocketRig : IDisposable
    {
        public AimRig Rig { get; }
        public PropSocket Socket { get; private set; } = null!;
        public Rigidbody Prop { get; private set; } = null!;
        /// <summary>
        /// Property initialisers run before the constructor body, so the list exists by the time
        /// the listeners can fire.
        /// </summary>
        public List<string> Journal { get; } = new();

        /// <summary>
        /// The configure callback runs last, after the wiring and before the first step, so a test
        /// can set requirements, drag or materials before the scene starts running.
        /// </summary>
        public SocketRig(Action<PropSocket, Rigidbody>? configure = null, bool startFitted = false, bool wireGrab = true)
        {
            // The callback must use its parameter r, because the Rig property is still unset until
            // the AimRig constructor returns.
            Rig = new AimRig(r =>
            {
                // A start prop is placed off the anchor, √(0.3² + 0.2²) ≈ 0.36 m away, so it has a
                // real path to glide along. Otherwise it waits on the aim line.
                Prop = AimRig.Prop("Fuse", startFitted ? SocketAt + new Vector3(0.3f, 0.2f, 0f) : AimRig.Ahead(1.5f));
                var holder = new SceneObject("Fuse Box") { Layer = Layers.NameToLayer("Ignore Raycast") };
                holder.Transform.Position = SocketAt;
                Socket = holder.AddComponent<PropSocket>();
                if (wireGrab) Socket.PlayerGrabModule = r.Grab;
                if (startFitted) Socket.StartFittedObject = Prop;
                Socket.OnObjectFitted.AddListener(() => Journal.Add("Fitted"));
                Socket.OnObjectEnterRange.AddListener(() => Journal.Add("EnterRange"));
                Socket.OnObjectExitRange.AddListener(() => Journal.Add("ExitRange"));
                Socket.OnObjectRemoved.AddListener(() => Journal.Add("Removed"));
                Socket.OnMagneticHoldStarted.AddListener(() => Journal.Add("HoldStarted"));
                Socket.OnMagneticHoldBroken.AddListener(() => Journal.Add("HoldBroken"));
                configure?.Invoke(Socket, Prop);
            });
            // A start prop is taken in during this step, so tests see IsFilled already true when
            // the constructor returns.
            Rig.Step();
        }

        public GrabModule Grab => Rig.Grab;

        /// <summary>Turns the view onto <paramref name="point"/> and holds the prop there.</summary>
        public void AimAt(Vector3 point)
        {
            Rig.Camera.Transform.LookAt(point);
            // The hold target sits along the view at this distance from the eye, so matching the
            // distance puts it on the point and not just in line with it.
            Rig.Target.SetHoldDistance(Vector3.Distance(AimRig.Eye, point));
        }

        /// <summary>
        /// Only grabs and aims; the prop travels during the steps the caller runs afterwards.
        /// </summary>
        public void CarryIn()
        {
            Rig.GrabNow(Prop);
            AimAt(SocketAt);
        }

        public bool RunUntil(Func<bool> condition, float seconds = 3f) => Rig.T.RunUntil(condition, seconds);

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_matching_prop_carried_in_is_let_go_by_itself_and_glides_onto_the_anchor()
    {
        using var s = new SocketRig();
        s.CarryIn();
        Assert.True(s.RunUntil(() => s.Socket.IsFilled));
        // The whole journal is compared at the start of the glide: the prop has entered range, and
        // "Fitted" must not be there yet.
        Assert.Equal(new[] { "EnterRange" }, s.Journal);
        Assert.False(s.Grab.IsGrabbing);
        Assert.True(s.Prop.IsKinematic);
        float releasedAt = s.Rig.T.Time.Time;

        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
        float glide = s.Rig.T.Time.Time - releasedAt;
        // Timed from the release, not from the grab, so the carry does not count towards the
        // duration.
        Assert.True(MathF.Abs(glide - s.Socket.LerpDuration) < 0.05f, $"glide took {glide:0.000} s");
        Assert.Same(s.Socket.Transform, s.Prop.Transform.Parent);
        // Exact zero and identity, so the glide has to end on the anchor's pose itself with the
        // prop as its child.
        Assert.Equal(Vector3.Zero, s.Prop.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, s.Prop.Transform.LocalRotation);
        Assert.False(s.Socket.IsSocketing);
        s.Rig.Step(3);
        Assert.Equal(Vector3.Zero, s.Prop.Velocity);
    }

    [Fact]
    public void The_glide_eases_in_and_out_rather_than_moving_at_one_speed()
    {
        using var s = new SocketRig();
        s.CarryIn();
        Assert.True(s.RunUntil(() => s.Socket.IsFilled && !s.Grab.IsGrabbing));
        var start = s.Prop.Position;
        // The length of the whole path; dividing by it turns the distances below into fractions
        // that do not depend on where the prop was released.
        float total = Vector3.Distance(start, SocketAt);
        s.Rig.Step(3);
        float early = Vector3.Distance(start, s.Prop.Position) / total;
        // Adds to the 3 frames already run, giving 15 in all. The slow start must cover under a
        // tenth of the path, the middle a good part of it.
        s.Rig.Step(12);
        float middle = Vector3.Distance(start, s.Prop.Position) / total;
        Assert.True(early < 0.1f, $"after 3 frames {early:0.00} of the way");
        Assert.True(middle is > 0.4f and < 0.9f, $"after 15 frames {middle:0.00} of the way");
    }

    /// <summary>
    /// A null propId means the prop gets no SocketableItem. Tag and ID must both pass: "Grab" with
    /// "Fuse" fails without the component and fits once its ID is "Fuse". The last row shows that
    /// the ID comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("", "", null, true)]
    [InlineData("Grab", "", null, true)]
    [InlineData("Fuse", "", null, false)]
    [InlineData("", "Fuse", null, false)]
    [InlineData("Grab", "Fuse", null, false)]
    [InlineData("", "Fuse", "Fuse", true)]
    [InlineData("Grab", "Fuse", "Fuse", true)]
    [InlineData("", "Fuse", "fuse", false)]
    public void A_prop_fits_only_with_the_required_tag_and_item_id(string tag, string itemId, string? propId, bool fits)
    {
        using var s = new SocketRig((socket, prop) =>
        {
            socket.RequiredTag = tag;
            socket.RequiredItemID = itemId;
            if (propId is not null) prop.SceneObject.AddComponent<SocketableItem>().ItemID = propId;
        });
        s.CarryIn();
        // A fixed run, because the refused rows have no event to wait for; they need time to show
        // that nothing happens.
        s.Rig.T.Run(1.5f);
        Assert.Equal(fits, s.Socket.IsFilled);
        // A fit ends the grab, while a refused prop has to stay in the player's hand.
        Assert.Equal(!fits, s.Grab.IsGrabbing);
    }

    [Fact]
    public void A_socketed_prop_gets_its_own_drag_interpolation_and_flags_back_so_it_falls_normally_once_cleared()
    {
        using var s = new SocketRig((_, prop) =>
        {
            prop.Drag = 0.5f;
            prop.AngularDrag = 0.2f;
        });
        // Set before the grab, so the value that comes back must be the prop's own and not one
        // used while it was carried.
        s.Prop.UseGravity = true;
        s.CarryIn();
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
        Assert.Equal((0.5f, 0.2f), (s.Prop.Drag, s.Prop.AngularDrag));
        Assert.Equal(RigidbodyInterpolation.None, s.Prop.Interpolation);
        // The prop itself is kinematic while seated, so its own flags are read from the socket,
        // which keeps them for ClearSocket.
        Assert.True(s.Socket.FittedUseGravity);
        Assert.False(s.Socket.FittedIsKinematic);

        s.Socket.ClearSocket();
        Assert.Equal("Removed", s.Journal[^1]);
        Assert.Null(s.Prop.Transform.Parent);
        Assert.False(s.Prop.IsKinematic);
        Assert.True(s.Prop.UseGravity);
        s.Rig.T.Run(0.5f);
        // Half a second of free fall at about 9.8 m/s² gives 4.9 m/s, and the drag of 0.5 cuts
        // that to about 4.3. The bound of 3.5 leaves room but still fails a prop left with a heavy
        // drag.
        Assert.True(s.Prop.Velocity.Y < -3.5f, $"falling at {s.Prop.Velocity.Y:0.00} m/s");
    }

    [Fact]
    public void Letting_go_within_the_magnetic_hold_glides_the_prop_back_with_its_own_settings()
    {
        using var s = new SocketRig((_, prop) => prop.Drag = 0.5f, startFitted: true);
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
        Assert.True(s.Prop.IsKinematic);

        s.Rig.GrabNow(s.Prop);
        // Grabbing a seated prop does not remove it outright: the socket empties and unparents it,
        // but keeps pulling on it until the hold breaks or the grab ends.
        Assert.True(s.Socket.IsInMagneticHold);
        Assert.False(s.Socket.IsFilled);
        Assert.Null(s.Prop.Transform.Parent);
        Assert.Equal("HoldStarted", s.Journal[^1]);
        s.Rig.Step(5);
        // Released within the break distance, so the socket takes the prop back in this same call,
        // before any step.
        s.Grab.ReleaseGrab();
        Assert.False(s.Socket.IsInMagneticHold);
        Assert.True(s.Socket.IsFilled);
        Assert.Equal(0.5f, s.Prop.Drag);
        Assert.Equal(RigidbodyInterpolation.None, s.Prop.Interpolation);
        Assert.False(s.Socket.FittedIsKinematic);
        Assert.False(s.Socket.FittedUseGravity);
        // The first entry came from the start fit, so a second one proves that a new glide ran to
        // its end.
        Assert.True(s.RunUntil(() => s.Journal.Count(e => e == "Fitted") == 2));
        Assert.Same(s.Socket.Transform, s.Prop.Transform.Parent);
    }

    [Fact]
    public void Pulling_a_fitted_prop_past_the_break_distance_breaks_the_hold_and_keeps_the_grab()
    {
        using var s = new SocketRig(startFitted: true);
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
        s.Rig.GrabNow(s.Prop);
        // This point is √(1² + 0.5²) ≈ 1.12 m from the anchor, far enough that the prop passes the
        // break distance on its way.
        s.AimAt(SocketAt + new Vector3(-1f, 0f, -0.5f));
        Assert.True(s.RunUntil(() => s.Journal.Contains("HoldBroken")));
        Assert.True(Vector3.Distance(SocketAt, s.Prop.Position) >= s.Socket.MagneticBreakDistance - 0.05f);
        // Takes the journal from the break onwards: "Removed" has to follow "HoldBroken" directly,
        // with nothing after it.
        Assert.Equal(new[] { "HoldBroken", "Removed" }, s.Journal.Skip(s.Journal.IndexOf("HoldBroken")).ToArray());
        Assert.True(s.Grab.IsGrabbing);
        s.Grab.ReleaseGrab();
        Assert.False(s.Socket.IsFilled);
        Assert.False(s.Prop.IsKinematic);
    }

    [Fact]
    public void The_magnetic_hold_draws_a_loose_prop_back_toward_the_anchor()
    {
        using var s = new SocketRig(startFitted: true);
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
        s.Rig.GrabNow(s.Prop);
        // Let the grab go quietly: the joint gone, the hold alone pulls on the prop.
        EngineObject.Destroy(s.Grab.CurrentJoint);
        // Placed 0.3 m to +x of the anchor, so a pull towards it shows up as negative x in both
        // velocity and position.
        var from = SocketAt + new Vector3(0.3f, 0f, 0f);
        s.Prop.Position = from;
        s.Rig.T.Run(0.1f);
        Assert.True(s.Prop.Velocity.X < -0.05f, $"velocity {s.Prop.Velocity}");
        Assert.True(s.Prop.Position.X < from.X - 0.005f, $"at {s.Prop.Position}");
    }

    [Fact]
    public void After_a_break_inside_the_sphere_the_prop_fits_again_without_leaving_it()
    {
        // The radius is widened to 1.2 m so that a point 0.8 m away lies past the break distance
        // yet inside the sphere.
        using var s = new SocketRig((socket, _) => socket.ActivationRadius = 1.2f, startFitted: true);
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
        s.Rig.GrabNow(s.Prop);
        var outside = SocketAt + new Vector3(-0.8f, 0f, 0f);
        s.AimAt(outside);
        Assert.True(s.RunUntil(() => s.Journal.Contains("HoldBroken")));
        // Held past the break distance but still inside the sphere, it stays the player's.
        s.Rig.T.Run(0.5f);
        Assert.True(s.Grab.IsGrabbing);
        Assert.False(s.Socket.IsSocketing);
        // Proves that the refit below does not come from leaving the sphere and entering it again.
        Assert.DoesNotContain("ExitRange", s.Journal);

        s.AimAt(SocketAt);
        // Bringing the prop back to the anchor is enough to fit it a second time, and this again
        // ends the grab.
        Assert.True(s.RunUntil(() => s.Journal.Count(e => e == "Fitted") == 2));
        Assert.False(s.Grab.IsGrabbing);
    }

    [Fact]
    public void Without_a_grab_reference_the_prop_stays_ghosted_in_socket_mode_until_dropped()
    {
        var ghost = Material.Unlit(new Color(0.5f, 1f, 0.5f, 0.5f));
        Material own = null!;
        MeshRenderer renderer = null!;
        using var s = new SocketRig((socket, prop) =>
        {
            socket.EnableGhosting = true;
            socket.GhostMaterial = ghost;
            own = Material.Lit(Color.Red);
            renderer = prop.SceneObject.AddComponent<MeshRenderer>().Set(Mesh.Box(0.3f), own);
        }, wireGrab: false);
        s.CarryIn();
        Assert.True(s.RunUntil(() => s.Grab.IsInSocketMode));
        // A wired socket would have let the prop go by now; without the reference the grab has to
        // last.
        s.Rig.T.Run(1f);
        Assert.True(s.Grab.IsGrabbing);
        Assert.Same(s.Socket, s.Grab.CurrentSocket);
        Assert.Same(ghost, renderer.SharedMaterial);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.True(block.HasProperty("_BaseColor") && block.HasProperty("_Color"));
        // Socket mode uses its own joint drive, with a spring of 800 against the 1000 the joint
        // has again after leaving range.
        Assert.Equal(800f, s.Grab.CurrentJoint!.XDrive.PositionSpring);
        Assert.Equal(2000f, s.Grab.CurrentJoint.XDrive.MaximumForce);
        // In socket mode the hold target is pinned to the anchor instead of following the view.
        Assert.True(Vector3.Distance(SocketAt, s.Rig.Target.Transform.Position) < 0.01f);

        // The release hands the prop to the socket, which fills at once, puts the prop's own
        // material back and clears the property block.
        s.Grab.ReleaseGrab();
        Assert.True(s.Socket.IsFilled);
        Assert.Same(own, renderer.SharedMaterial);
        Assert.False(renderer.HasPropertyBlock);
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
    }

    [Fact]
    public void A_socket_destroyed_while_engaged_leaves_the_prop_its_own_look_on_release()
    {
        var ghost = Material.Unlit(new Color(0.5f, 1f, 0.5f, 0.5f));
        var own = Material.Lit(Color.Red);
        MeshRenderer renderer = null!;
        using var s = new SocketRig((socket, prop) =>
        {
            socket.EnableGhosting = true;
            socket.GhostMaterial = ghost;
            renderer = prop.SceneObject.AddComponent<MeshRenderer>().Set(Mesh.Box(0.3f), own);
        }, wireGrab: false);
        s.CarryIn();
        Assert.True(s.RunUntil(() => s.Grab.IsInSocketMode));
        EngineObject.Destroy(s.Socket.SceneObject);
        // Lets the destruction take effect, so the release below meets a socket that is gone and
        // must still restore the material and end socket mode.
        s.Rig.Step();
        s.Grab.ReleaseGrab();
        Assert.False(s.Grab.IsInSocketMode);
        Assert.False(s.Grab.IsGrabbing);
        Assert.Same(own, renderer.SharedMaterial);
        Assert.True(s.Prop.UseGravity);
    }

    [Fact]
    public void Carried_through_and_out_again_the_prop_leaves_socket_mode()
    {
        using var s = new SocketRig(wireGrab: false);
        s.CarryIn();
        Assert.True(s.RunUntil(() => s.Grab.IsInSocketMode));
        // Pulled away hard enough to beat the socket's drives.
        s.Rig.Camera.Transform.LookAt(AimRig.Ahead(2f, side: -1.5f));
        // Turning the camera is not enough while the target is pinned to the anchor; this frees it
        // to follow the view and pull the prop out.
        s.Rig.Target.DisengageSocket();
        Assert.True(s.RunUntil(() => s.Journal.Contains("ExitRange")));
        Assert.False(s.Grab.IsInSocketMode);
        Assert.Equal(1000f, s.Grab.CurrentJoint!.XDrive.PositionSpring);
        Assert.False(s.Socket.IsSocketing);
        Assert.False(s.Socket.IsFilled);
    }

    [Fact]
    public void A_start_prop_glides_in_like_any_other_fit()
    {
        using var s = new SocketRig(startFitted: true);
        Assert.True(s.Socket.IsFilled);
        Assert.DoesNotContain("Fitted", s.Journal);
        // Together with the next wait this brackets the glide: unfinished after 0.3 s, done within
        // a further 0.4 s.
        s.Rig.T.Run(0.3f);
        Assert.DoesNotContain("Fitted", s.Journal);
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted"), 0.4f));
    }

    [Fact]
    public void A_start_prop_that_does_not_match_stays_put_with_a_warning()
    {
        // The prop carries no SocketableItem, so it fails the ID check even though its object name
        // is also "Fuse"; the warning quotes that name.
        using var s = new SocketRig((socket, _) => socket.RequiredItemID = "Fuse", startFitted: true);
        Assert.False(s.Socket.IsFilled);
        Assert.Contains("[PropSocket] StartFittedObject 'Fuse' does not match validation requirements (Tag/ID).", s.Rig.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_prop_destroyed_during_the_glide_ends_it_without_an_event()
    {
        using var s = new SocketRig(startFitted: true);
        s.Rig.Step(5);
        // Five frames in, the glide is still under way and loses the object it is moving.
        EngineObject.Destroy(s.Prop.SceneObject);
        // Longer than a whole glide, so a "Fitted" event that was going to fire would have done so
        // by now.
        s.Rig.T.Run(1f);
        Assert.DoesNotContain("Fitted", s.Journal);
    }

    [Fact]
    public void The_glide_follows_an_anchor_that_moves()
    {
        using var s = new SocketRig(startFitted: true);
        // Moved after the glide has begun, so the prop arrives correctly only if the end point is
        // taken from the live anchor and not stored at the start.
        s.Socket.Transform.Position += new Vector3(0f, 0.5f, 0f);
        Assert.True(s.RunUntil(() => s.Journal.Contains("Fitted")));
        Assert.True(Vector3.Distance(SocketAt + new Vector3(0f, 0.5f, 0f), s.Prop.Position) < 1e-3f);
    }
}
