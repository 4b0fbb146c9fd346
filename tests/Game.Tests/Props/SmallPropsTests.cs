/*
 * Tests props of the house: a peephole, a note, a phone that rings and speaks, a bed, and a zone
 * that returns objects that fall out of the level. The scenes are built inside a TestHost callback
 * and loaded, and the props are then driven by calling Interaction or by stepping frames.
 * Peephole, note and bed all open views that the static PlayerViews closes, newest first, and they
 * share the static cursor state in Input. A host handed out by a Make helper belongs to the test,
 * which disposes it through a using variable.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class PeepholeAndNoteTests
{
    private sealed class Views
    {
        public Vantor.Player Player = null!;
        public FisheyeInteractable Peephole = null!;
        public PaperInteraction Note = null!;
        public SceneObject Hud = null!, Panel = null!;
        public Camera Camera = null!;
    }

    /// <summary>
    /// Loads the scene and runs one frame, so the props have started before a test touches them. By
    /// then the peephole has switched its own camera off, which nothing in the scene callback does.
    /// </summary>
    private static (TestHost, Views) Make()
    {
        var v = new Views();
        var t = TestHost.WithFixture(_ =>
        {
            v.Player = HollowHours.Content.PlayerRig.Build(Vector3.Zero, Quaternion.Identity);
            v.Hud = new SceneObject("HUD");
            var hole = new SceneObject("Peephole");
            v.Camera = new SceneObject("Peephole Camera", hole.Transform).AddComponent<Camera>();
            v.Peephole = hole.AddComponent<FisheyeInteractable>();
            v.Peephole.FisheyeCamera = v.Camera;
            v.Peephole.FisheyeUI = new SceneObject("Peephole UI");
            v.Peephole.ObjectsToDisable.Add(v.Hud);
            v.Panel = new SceneObject("Note Panel");
            v.Note = new SceneObject("Note").AddComponent<PaperInteraction>();
            v.Note.panel = v.Panel;
            v.Note.openPanelSound = AmbienceFixture.Clip("Rustle");
        });
        t.Load();
        t.Step();
        return (t, v);
    }

    /// <summary>
    /// Runs from both cursor states, since ending the view must restore what was there and not
    /// simply lock the cursor. With lockedBefore false the cursor ends free and visible, with true
    /// locked and hidden.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_peephole_takes_the_view_and_gives_back_the_cursor_as_it_was(bool lockedBefore)
    {
        var (t, v) = Make();
        using var _ = t;
        Input.CursorLocked = lockedBefore;
        Input.CursorVisible = !lockedBefore;
        Assert.False(v.Camera.SceneObject.ActiveSelf);

        v.Peephole.Interaction();
        Assert.True(v.Peephole.IsViewing);
        Assert.True(v.Camera.SceneObject.ActiveSelf);
        Assert.False(v.Hud.ActiveSelf);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        Assert.False(v.Player.Controls.ControlsEnabled);
        Assert.Equal(lockedBefore, v.Peephole.wasMouseLocked);

        v.Peephole.ReturnToPlayer();
        Assert.False(v.Camera.SceneObject.ActiveSelf);
        Assert.True(v.Hud.ActiveSelf);
        Assert.Equal(lockedBefore, Input.CursorLocked);
        Assert.Equal(!lockedBefore, Input.CursorVisible);
        Assert.True(v.Player.Controls.ControlsEnabled);
    }

    /// <summary>
    /// ReturnToPlayer may switch the listed objects back on only when a view is open, so a HUD
    /// hidden for another reason stays hidden.
    /// </summary>
    [Fact]
    public void Handing_back_a_view_that_is_not_open_changes_nothing()
    {
        var (t, v) = Make();
        using var _ = t;
        v.Hud.SetActive(false);   // hidden by something else, a note or a cut-scene
        v.Peephole.ReturnToPlayer();
        Assert.False(v.Hud.ActiveSelf);
        Assert.True(v.Player.Controls.ControlsEnabled);
    }

    /// <summary>
    /// Holds are kept per owner: the pause takes and releases its own key, and the peephole's hold
    /// remains. With one shared flag, the pause's release would lock the cursor and enable the
    /// controls behind the open view.
    /// </summary>
    [Fact]
    public void A_pause_taken_and_given_back_while_viewing_leaves_the_view_holding()
    {
        var (t, v) = Make();
        using var _ = t;
        Input.CursorLocked = true;
        v.Peephole.Interaction();
        var pause = new object();
        Input.CursorHolds.Hold(pause);
        v.Player.Controls.Holds.Hold(pause);
        Input.CursorHolds.Release(pause);
        v.Player.Controls.Holds.Release(pause);
        Assert.False(Input.CursorLocked);
        Assert.False(v.Player.Controls.ControlsEnabled);
        v.Peephole.ReturnToPlayer();
        Assert.True(Input.CursorLocked);
        Assert.True(v.Player.Controls.ControlsEnabled);
    }

    /// <summary>
    /// CloseNewest shuts one view per call and returns whether it found one: first the note, then
    /// the peephole, then false. The controls are back once both have let go.
    /// </summary>
    [Fact]
    public void Escape_closes_the_newest_view_first_and_then_the_older_one()
    {
        var (t, v) = Make();
        using var _ = t;
        v.Peephole.Interaction();
        v.Note.Interaction();
        Assert.True(v.Panel.ActiveSelf);
        Assert.True(PlayerViews.CloseNewest());
        Assert.False(v.Panel.ActiveSelf);
        Assert.True(v.Peephole.IsViewing);
        Assert.True(PlayerViews.CloseNewest());
        Assert.False(v.Peephole.IsViewing);
        Assert.False(PlayerViews.CloseNewest());
        Assert.True(v.Player.Controls.ControlsEnabled);
    }

    [Fact]
    public void A_note_frees_the_cursor_while_open_and_warns_about_what_it_lacks()
    {
        var (t, v) = Make();
        using var _ = t;
        Input.CursorLocked = true;
        v.Note.Interaction();
        Assert.True(v.Panel.ActiveSelf);
        Assert.False(Input.CursorLocked);
        v.Note.ClosePanel();
        Assert.False(v.Panel.ActiveSelf);
        Assert.True(Input.CursorLocked);
        Assert.True(t.Logged("Close button not assigned."));

        // Without a panel there is nothing to close later, so the call must warn and leave the
        // cursor locked instead of taking a hold that would never be released.
        v.Note.panel = null;
        v.Note.Interaction();
        Assert.True(t.Logged("Panel not assigned for Note"));
        Assert.True(Input.CursorLocked);
    }
}

public sealed class InteractableAudioTests
{
    private static (TestHost, InteractableAudio) Make(float clipSeconds = 1f, bool clip = true, bool source = true)
    {
        InteractableAudio phone = null!;
        var t = TestHost.WithFixture(_ =>
        {
            var obj = new SceneObject("Phone");
            // Kept inactive until the source and the ring clip are set, so the prop starts up
            // complete and not half built.
            obj.SetActive(false);
            phone = obj.AddComponent<InteractableAudio>();
            if (source)
            {
                var s = obj.AddComponent<AudioSource>();
                if (clip) s.Clip = AudioClip.Create("Voice", new float[(int)(clipSeconds * 44100)], 1, 44100);
                phone.audioSource = s;
            }
            phone.warningAudioClip = AmbienceFixture.Clip("Ring");
            obj.SetActive(true);
        }, 0.1f);
        t.Load();
        t.Step();
        return (t, phone);
    }

    /// <summary>
    /// Frames last 0.1 seconds. After 3 of them the 1 second voice is still running, and a second
    /// use must not rewind it; 10 more make 1.3 seconds, past its end, and the prop can speak
    /// again. The ring stays off after the first use, later uses included.
    /// </summary>
    [Fact]
    public void The_ring_loops_until_the_first_use_and_the_voice_plays_once_per_clip_length()
    {
        var (t, phone) = Make(clipSeconds: 1f);
        using var _ = t;
        var ring = phone.warningAudioSource!;
        Assert.Equal("WarningAudioSource", ring.SceneObject.Name);
        Assert.True(ring.IsPlaying && ring.Loop);

        phone.Interaction();
        Assert.False(ring.IsPlaying);
        Assert.True(phone.hasInteracted);
        Assert.False(phone.canPlayAudio);
        t.Step(3);
        float into = phone.audioSource!.Time;
        phone.Interaction();   // still playing: not started over
        Assert.True(phone.audioSource.Time >= into);
        t.Step(10);
        Assert.True(phone.canPlayAudio);
        phone.Interaction();
        Assert.False(ring.IsPlaying);
    }

    /// <summary>
    /// canPlayAudio goes false while a voice plays. With no clip there is no end to wait for, so it
    /// must stay true or the prop would be stuck.
    /// </summary>
    [Fact]
    public void A_voice_without_a_clip_is_reported_and_the_prop_stays_usable()
    {
        var (t, phone) = Make(clip: false);
        using var _ = t;
        phone.Interaction();
        Assert.True(phone.canPlayAudio);
        Assert.True(t.LoggedStartingWith(LogLevel.Warning, "[InteractableAudio] 'Phone': its audio source has no clip."));
    }

    /// <summary>
    /// The error is logged at startup, before any use. A use still silences the ring but ends
    /// without setting hasInteracted.
    /// </summary>
    [Fact]
    public void A_prop_without_a_source_is_an_error_and_only_stops_its_ring()
    {
        var (t, phone) = Make(source: false);
        using var _ = t;
        Assert.True(t.LoggedStartingWith(LogLevel.Error, "[InteractableAudio] 'Phone': audio source is not assigned."));
        phone.Interaction();
        Assert.False(phone.warningAudioSource!.IsPlaying);
        Assert.False(phone.hasInteracted);
    }
}

public sealed class WakeupManagerTests
{
    /// <summary>
    /// Each way has a fade to black and a fade back, 10 frames of 0.1 seconds apiece. Player,
    /// camera, button and panel are swapped at full black, which is why the player is still active
    /// at alpha 0.5.
    /// </summary>
    [Fact]
    public void Lying_down_and_waking_up_each_take_two_fades_of_a_second()
    {
        WakeupManager bed = null!;
        SceneObject player = null!, button = null!, panel = null!;
        Camera cam = null!;
        CanvasGroup fade = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            player = new SceneObject("Player");
            cam = new SceneObject("Bed Camera").AddComponent<Camera>();
            button = new SceneObject("Wake Button");
            panel = new SceneObject("Wake Panel");
            fade = new SceneObject("Fade").AddComponent<CanvasGroup>();
            bed = new SceneObject("Bed").AddComponent<WakeupManager>();
            bed.bedCamera = cam; bed.playerObject = player; bed.wakeUpButton = button; bed.wakeupPanel = panel; bed.fadeCanvasGroup = fade;
        }, 0.1f);
        t.Load();
        t.Step();
        Assert.False(cam.SceneObject.ActiveSelf);
        Assert.Equal(0f, fade.Alpha);

        bed.Interaction();
        t.Step(5);
        Assert.Equal(0.5f, fade.Alpha, 3);
        Assert.True(player.ActiveSelf);
        t.Step(5);
        Assert.False(player.ActiveSelf);
        Assert.True(cam.SceneObject.ActiveSelf && button.ActiveSelf && panel.ActiveSelf);
        bed.Interaction();   // a second use mid-fade is ignored
        t.Step(10);
        Assert.Equal(0f, fade.Alpha);
        Assert.True(bed.IsInBed);
        Assert.False(Input.CursorLocked);

        // The bed counts as an open view too, so CloseNewest starts the wake-up, which then needs
        // its own two fades.
        Assert.True(PlayerViews.CloseNewest());   // Escape
        t.Step(10);
        Assert.True(player.ActiveSelf);
        Assert.False(cam.SceneObject.ActiveSelf || button.ActiveSelf || panel.ActiveSelf);
        t.Step(10);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(bed.IsInBed);
    }
}

public sealed class ObjectContainmentZoneTests
{
    private sealed class Zone
    {
        public ObjectContainmentZone Net = null!;
        public Rigidbody Prop = null!, Stranger = null!;
        public Transform Respawn = null!;
        public readonly List<string> Contained = new();
    }

    /// <summary>
    /// setup runs after the defaults, so a test can override them, and before the net is activated.
    /// The net is 2 high around y -5 and so covers y -6 to -4; both bodies start above it at y -2,
    /// and the respawn point is far up at y 20.
    /// </summary>
    private static (TestHost, Zone) Make(Action<ObjectContainmentZone>? setup = null)
    {
        var z = new Zone();
        var t = TestHost.WithFixture(_ =>
        {
            z.Respawn = new SceneObject("Living Room Spot").Transform;
            z.Respawn.Position = new Vector3(0f, 20f, 0f);
            var net = new SceneObject("Net");
            net.SetActive(false);
            net.Transform.Position = new Vector3(0f, -5f, 0f);
            var box = net.AddComponent<BoxCollider>();
            box.Size = new Vector3(20f, 2f, 20f);
            box.IsTrigger = true;
            z.Net = net.AddComponent<ObjectContainmentZone>();
            // A mask with one bit per layer: the toy's layer is in it, the leaf's layer 0 is not.
            z.Net.containedLayers = 1 << Layers.NameToLayer("Grab");
            z.Net.respawnPoint = z.Respawn;
            z.Net.onObjectContained.AddListener(o => z.Contained.Add(o.Name));
            setup?.Invoke(z.Net);
            net.SetActive(true);
            z.Prop = Body("Toy", Layers.NameToLayer("Grab"), new Vector3(0f, -2f, 0f));
            z.Stranger = Body("Leaf", 0, new Vector3(3f, -2f, 0f));
        }, 0.02f);
        t.Load();
        return (t, z);
    }

    /// <summary>
    /// Bodies start turned by 0.5 radians about Y and already falling, which gives the tests a turn
    /// and a speed to find kept or cleared. That yaw makes the quaternion's Y sin(0.25), about
    /// 0.25.
    /// </summary>
    private static Rigidbody Body(string name, int layer, Vector3 at)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = obj.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(1f, -3f, 0f);
        return body;
    }

    /// <summary>
    /// The toy starts at a speed of about 3.2, so a length under 1 means it was reset, with room
    /// for a little gravity since. A height above 15 places it near the respawn point at 20, far
    /// from where it fell.
    /// </summary>
    [Fact]
    public void A_prop_that_falls_out_comes_back_still_and_turned_as_it_was_and_a_stranger_is_left_alone()
    {
        var (t, z) = Make();
        using var _ = t;
        t.RunUntil(() => z.Contained.Count > 0, 3f);
        Assert.Equal(["Toy"], z.Contained);
        Assert.True(z.Prop.SceneObject.Transform.Position.Y > 15f);
        Assert.True(MathF.Abs(z.Prop.SceneObject.Transform.Rotation.Y) > 0.1f);   // rotation kept
        Assert.True(z.Prop.Velocity.Length() < 1f);
        t.Run(1f);
        Assert.True(z.Stranger.SceneObject.Transform.Position.Y < -5f);
    }

    /// <summary>
    /// A fall that is not reset is faster than the 3 it began with, as gravity only adds to it. The
    /// starting yaw has a dot product with identity of cos(0.25), about 0.97, so 0.999 is passed
    /// only once the turn is cleared.
    /// </summary>
    [Fact]
    public void With_the_resets_turned_round_the_prop_keeps_its_fall_and_loses_its_turn()
    {
        var (t, z) = Make(n => { n.resetVelocity = false; n.resetRotation = true; });
        using var _ = t;
        t.RunUntil(() => z.Contained.Count > 0, 3f);
        Assert.True(z.Prop.Velocity.Y < -3f);
        Assert.True(Quaternion.Dot(z.Prop.SceneObject.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    /// <summary>
    /// The body count is static and would not go away with the scene's objects by itself, so
    /// loading another scene has to bring it to 0.
    /// </summary>
    [Fact]
    public void Without_a_respawn_point_the_zone_says_so_and_the_body_cache_goes_with_the_scene()
    {
        var (t, z) = Make();
        using var _ = t;
        t.RunUntil(() => z.Contained.Count > 0, 3f);
        Assert.True(ObjectContainmentZone.CachedBodies > 0);
        t.Load("Elsewhere");
        Assert.Equal(0, ObjectContainmentZone.CachedBodies);

        var (t2, z2) = Make(n => n.respawnPoint = null);
        using var __ = t2;
        t2.Run(1f);
        Assert.True(t2.Logged("[ObjectContainmentZone 'Net']: Respawn point is not assigned!"));
        Assert.Empty(z2.Contained);
    }
}
