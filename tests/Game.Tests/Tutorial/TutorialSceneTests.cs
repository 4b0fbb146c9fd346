/*
 * Plays the first night's lessons (look, walk, closet, toy) in the real scene and checks what the
 * tutorial holds meanwhile: the night timer, the bedroom door, enemy spawns and, at first, the
 * player's feet. LoadAndBegin waits until the night is in progress; the Finish helpers then act
 * out one lesson each and must be called in lesson order, since each waits for the next lesson's
 * prompt. Other tests leave early by a skip, a nightmare or destruction, and check that what was
 * held is given back. A listener on the static release event counts how often enemies were let go.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

/// <summary>The first night's tutorial in the real Gameplay scene, headless.</summary>
public sealed class TutorialSceneTests : IDisposable
{
    private readonly TestHost _t;
    /// <summary>
    /// Tells a missing release (0) and a doubled one (2) apart from the single one expected.
    /// </summary>
    private int _released;
    private readonly Action _onReleased;

    public TutorialSceneTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        // Must be set before the load, or the host destroys the tutorial as the scene comes in.
        _t.KeepTutorial = true;
        // Kept in a field so that Dispose removes the same delegate that Load added.
        _onReleased = () => _released++;
    }

    // The game's statics are cleared as the first scene loads, so the listener goes on after it.
    private void Load()
    {
        _t.Load("Gameplay");
        FirstNightTutorial.TutorialBlockingStateReleased += _onReleased;
    }

    public void Dispose()
    {
        // The event is static and outlives this test, so a listener left on it would go on
        // counting in later ones. Removing one that was not added does nothing.
        FirstNightTutorial.TutorialBlockingStateReleased -= _onReleased;
        _t.Dispose();
    }

    /// <summary>
    /// Becomes null once the tutorial is gone, so tests that run past its end keep its panels and
    /// toy in locals.
    /// </summary>
    private FirstNightTutorial Tutorial => FirstNightTutorial.Instance!;
    private NightSystem Night => NightSystem.Instance!;
    /// <summary>
    /// Inactive objects are included because the player is switched off while hiding in the closet.
    /// </summary>
    private Vantor.Player Player => _t.Find<Vantor.Player>(true)!;
    private DoorSystemCallback BedroomDoor => _t.Host.Scenes.FindAll<DoorSystemCallback>(true).Single(d => d.Name == "Bedroom Door");
    private ClosetInteraction Closet => _t.Find<ClosetInteraction>(true)!;

    private void LoadAndBegin(Action<FirstNightTutorial>? before = null)
    {
        Load();
        // Runs after the scene has loaded but before a frame is stepped, so a changed setting is
        // in place when the lessons begin.
        before?.Invoke(Tutorial);
        Assert.True(_t.RunUntil(() => Night.CurrentState == NightSystem.PhaseState.InProgress, 10f));
        Assert.True(Tutorial.IsActive);
    }

    private void Turn(float degrees)
    {
        // LookAngles has the turn in X and the pitch in Y, with the pitch's sign opposite to the
        // Euler angle's. Negating Y keeps the pitch, so the view turns sideways alone.
        var look = Player.LookAngles;
        Player.SetLookRotation(MathUtil.FromEuler(-look.Y, look.X + degrees, 0f));
    }

    private void FinishLook()
    {
        // Well past the 15 degrees or so that the lesson needs.
        Turn(40f);
        Assert.True(_t.RunUntil(() => Tutorial.part2UI!.ActiveSelf, 3f));
    }

    private void FinishWalk()
    {
        Player.TeleportTo(Player.Transform.Position + new Vector3(0f, 0f, -0.8f), true);
        // The walking prompt going away marks the end of the lesson; the extra half second lets
        // the closet lesson get under way.
        Assert.True(_t.RunUntil(() => !Tutorial.part2UI!.ActiveSelf, 3f));
        _t.Run(0.5f);
    }

    private void FinishCloset()
    {
        Closet.SceneObject.SendMessage("Interaction");
        Assert.True(_t.RunUntil(() => Tutorial.part3Popup2!.SceneObject.ActiveSelf, 3f));
        _t.Run(0.5f);
        Closet.ExitCloset();
        // The long timeout covers the closet's last message, which stays up for 3 s before the
        // toy's prompt appears.
        Assert.True(_t.RunUntil(() => Tutorial.part4Popup1!.SceneObject.ActiveSelf, 8f));
        _t.Run(0.5f);
    }

    [Fact]
    public void A_nightmare_reached_mid_lesson_ends_the_tutorial_and_takes_its_prompts_off_the_screen()
    {
        LoadAndBegin();
        // Taken now, since Instance is null by the time they are checked again.
        var panel = Tutorial.tutorialParentPanel!;
        var checklist = Tutorial.taskPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.False(checklist.ActiveSelf);

        // The night's tasks done while the lessons still ran.
        Night.EndCurrentPhase();
        Assert.True(_t.RunUntil(() => Night.CurrentPhase == NightSystem.GamePhase.Nightmare
            && Night.CurrentState == NightSystem.PhaseState.InProgress, 20f));
        _t.Run(1f);
        Assert.Null(FirstNightTutorial.Instance);
        Assert.False(panel.ActiveSelf);
        Assert.True(checklist.ActiveSelf);
        // The Nightmare's clock runs and the house enemies were not released into it.
        Assert.True(Night.IsTimerRunning);
        // Ending through the nightmare is not a completion, so the release event must stay silent.
        Assert.Equal(0, _released);
        Assert.True(Player.Movement.AllowMovement);
    }

    [Fact]
    public void Escape_in_the_closet_steps_out_instead_of_pausing()
    {
        LoadAndBegin();
        FinishLook();
        FinishWalk();
        Closet.SceneObject.SendMessage("Interaction");
        // Hiding switches the player's object off and holds the cursor; both must be undone on the
        // way out.
        Assert.False(Player.SceneObject.ActiveSelf);
        Assert.True(Input.CursorHolds.IsHeld);

        // The key is down for one frame and up for the next, a single press. It must be used up by
        // the closet and not open the pause menu too.
        _t.Host.Input.SetKey(Key.Escape, true);
        _t.Step();
        _t.Host.Input.SetKey(Key.Escape, false);
        _t.Step();

        Assert.False(Closet.IsPlayerInside);
        Assert.True(Player.SceneObject.ActiveSelf);
        Assert.False(GameplayManager.Instance!.isPaused);
        // A view left counted as open would show that the closet hadn't cleaned up after itself.
        Assert.Equal(0, PlayerViews.OpenCount);
    }

    [Fact]
    public void Night_one_runs_the_four_lessons_in_order_holding_the_timer_and_the_door_until_it_completes()
    {
        LoadAndBegin();
        Assert.False(Night.IsTimerRunning);
        Assert.True(Tutorial.IsBlockingEnemySpawns);
        Assert.True(BedroomDoor.locked);
        Assert.False(Tutorial.taskPanel!.ActiveSelf);
        Assert.True(Tutorial.tutorialParentPanel!.ActiveSelf);

        // Look: the feet are held, the view is free.
        Assert.True(Tutorial.part1UI!.ActiveSelf);
        Assert.False(Player.Movement.AllowMovement);
        // 12 degrees fill about 0.8 of the ring, 12 out of 15. The 4 more below make 16 and
        // complete the lesson.
        Turn(12f);
        _t.Run(0.5f);
        Assert.True(Tutorial.part1UI.ActiveSelf);
        Assert.InRange(Tutorial.part1Overlay!.filledImage!.FillAmount, 0.75f, 0.85f);
        Turn(4f);
        Assert.True(_t.RunUntil(() => Tutorial.part2UI!.ActiveSelf, 2f));
        // The feet are freed as soon as the walking lesson starts, while the timer stays held.
        Assert.True(Player.Movement.AllowMovement);

        // Walk: 0.5 units is not enough, and height counts.
        var at = Player.Transform.Position;
        Player.Transform.Position = at + new Vector3(0.3f, 0f, 0.3f);   // 0.42
        _t.Step();
        Assert.True(Tutorial.part2UI!.ActiveSelf);
        FinishWalk();

        // The closet: in, out, then the last word on closets for 3 s.
        Assert.False(Tutorial.part3Popup2!.SceneObject.ActiveSelf);
        Closet.SceneObject.SendMessage("Interaction");
        Assert.True(Closet.IsPlayerInside);
        // This is why the player and the closet are looked up with inactive objects included.
        Assert.False(Player.SceneObject.ActiveSelf);   // hidden
        Assert.True(_t.RunUntil(() => Tutorial.part3Popup2.SceneObject.ActiveSelf, 3f));
        _t.Run(0.5f);
        Closet.ExitCloset();
        Assert.True(Player.SceneObject.ActiveSelf);
        Assert.True(_t.RunUntil(() => Tutorial.part3Popup3!.SceneObject.ActiveSelf, 3f));
        Assert.True(_t.RunUntil(() => Tutorial.part4Popup1!.SceneObject.ActiveSelf, 5f));
        Assert.False(Night.IsTimerRunning);

        // The toy: it floats until picked up, and falls once dropped.
        var toy = Tutorial.tutorialItem!;
        // The toy is kept in a local because it is checked once more after the tutorial has gone.
        Assert.True(toy.SceneObject.ActiveSelf);
        Assert.True(toy.IsFloating);
        var hand = _t.Find<Vantor.Inventory.InventoryHand>(true)!;
        // Puts the toy straight into the hand, with no reach or aim involved; the lesson notices
        // that it is held.
        hand.Equip(toy.SceneObject.GetComponent<Vantor.Inventory.InventoryItem>());
        Assert.True(_t.RunUntil(() => Tutorial.part4Popup2!.SceneObject.ActiveSelf, 3f));
        Assert.False(toy.IsFloating);
        _t.Run(0.5f);
        hand.Drop();
        Assert.True(_t.RunUntil(() => Tutorial.finalPopup!.SceneObject.ActiveSelf, 3f));
        // A kinematic body ignores gravity, so this must be off for the dropped toy to fall.
        Assert.False(toy.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);

        // The closing words, then "Tutorial Completed" for 3 s, then the night.
        Assert.True(_t.RunUntil(() => Tutorial.completionText!.SceneObject.ActiveSelf, 20f));
        Assert.Equal(FirstNightTutorial.CompletedText, Tutorial.completionText!.Text);
        // The door opens as the completion text appears, 3 s before the timer starts.
        Assert.False(BedroomDoor.locked);
        float shown = _t.Time.Time;
        Assert.True(_t.RunUntil(() => Night.IsTimerRunning, 5f));
        // Precision 1 compares to a tenth of a second, which allows for a 0.05 s frame.
        Assert.Equal(3f, _t.Time.Time - shown, 1);
        Assert.Equal(1, _released);
        Assert.False(Tutorial.IsBlockingEnemySpawns);
        Assert.True(Tutorial.taskPanel!.ActiveSelf);
        Assert.False(Tutorial.tutorialParentPanel!.ActiveSelf);
        // The tutorial removes itself some time after the night is released, so this waits instead
        // of checking at once.
        Assert.True(_t.RunUntil(() => FirstNightTutorial.Instance == null, 5f));
        Assert.False(toy.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_night_two_the_tutorial_is_gone_at_once_and_holds_nothing()
    {
        // Stored before the load so that the scene starts on night 2.
        _t.Settings.SetInt("CurrentNight", 2);
        Load();
        _t.Step(2);
        // Two frames are enough for it to be gone, before it has locked the door or held the
        // timer.
        Assert.Null(FirstNightTutorial.Instance);
        Assert.True(_t.RunUntil(() => Night.IsTimerRunning, 10f));
        Assert.False(BedroomDoor.locked);
        Assert.Equal(0, _released);
    }

    [Fact]
    public void The_skip_pressed_twice_completes_once_and_a_skip_during_completion_is_ignored()
    {
        LoadAndBegin();
        Tutorial.EndTutorialAndShowFinalPopup();
        // The first call has already started the ending; the second must not start another.
        Tutorial.EndTutorialAndShowFinalPopup();
        Assert.True(Player.Movement.AllowMovement);
        Assert.True(_t.RunUntil(() => Tutorial.completionText!.SceneObject.ActiveSelf, 20f));
        // Comes while the completion text is showing, the last moment at which a skip could
        // complete it twice.
        Tutorial.EndTutorialAndShowFinalPopup();
        Assert.True(_t.RunUntil(() => Night.IsTimerRunning, 5f));
        // Leaves time for a second release or a returning popup to show itself before the checks.
        _t.Run(1f);
        Assert.Equal(1, _released);
        Assert.False(Tutorial.finalPopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_completed_tutorial_does_not_begin_again()
    {
        LoadAndBegin();
        Tutorial.EndTutorialAndShowFinalPopup();
        Assert.True(_t.RunUntil(() => Tutorial.IsCompleted, 20f));
        // Calls the night's start handler directly, as if night 1 had begun again. The timer must
        // not be held a second time.
        Tutorial.OnNightStarted(1);
        Assert.False(Tutorial.IsActive);
        Assert.True(Night.IsTimerRunning);
    }

    [Fact]
    public void Destroyed_mid_lesson_it_gives_back_the_timer_the_door_and_the_feet()
    {
        LoadAndBegin();
        Assert.False(Player.Movement.AllowMovement);
        // Destroy takes effect during the next step, so the checks come after one.
        Destroy(Tutorial.SceneObject);
        _t.Step();
        Assert.Null(FirstNightTutorial.Instance);
        Assert.True(Night.IsTimerRunning);
        Assert.False(BedroomDoor.locked);
        Assert.True(Player.Movement.AllowMovement);
    }

    private static void Destroy(SceneObject o) => EngineObject.Destroy(o);

    [Fact]
    public void A_door_locked_before_the_tutorial_stays_locked_after_it()
    {
        Load();
        // Locked after the load but before the tutorial takes its own hold. The tutorial has to
        // give back the state it found, not simply unlock.
        BedroomDoor.Lock();
        Assert.True(_t.RunUntil(() => Tutorial.IsActive, 10f));
        Tutorial.EndTutorialAndShowFinalPopup();
        Assert.True(_t.RunUntil(() => Tutorial.IsCompleted, 20f));
        Assert.True(BedroomDoor.locked);
    }

    [Fact]
    public void Without_a_closet_the_hiding_lesson_is_left_out()
    {
        // With no closet to hide in, walking leads straight to the toy, hence the shorter 3 s
        // wait.
        LoadAndBegin(t => t.closetInteractions = null);
        FinishLook();
        FinishWalk();
        Assert.True(_t.RunUntil(() => Tutorial.part4Popup1!.SceneObject.ActiveSelf, 3f));
        Assert.False(Tutorial.part3Popup2!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_fourth_lesson_it_ends_after_the_closet_without_the_closing_popup()
    {
        // The ending then skips the closing words and goes straight to the completion text, and
        // the toy isn't shown.
        LoadAndBegin(t => t.enablePart4 = false);
        FinishLook();
        FinishWalk();
        Closet.SceneObject.SendMessage("Interaction");
        Assert.True(_t.RunUntil(() => Tutorial.part3Popup2!.SceneObject.ActiveSelf, 3f));
        _t.Run(0.5f);
        Closet.ExitCloset();
        Assert.True(_t.RunUntil(() => Tutorial.completionText!.SceneObject.ActiveSelf, 8f));
        Assert.False(Tutorial.finalPopup!.SceneObject.ActiveSelf);
        Assert.False(Tutorial.tutorialItem!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pause_during_the_tutorial_resumes_into_its_hold_on_the_timer()
    {
        LoadAndBegin();
        var gameplay = GameplayManager.Instance!;
        gameplay.PauseGame();
        _t.Run(0.5f);
        // Resuming sets time running again but must leave the night timer stopped, as the tutorial
        // still holds it.
        gameplay.ResumeGame();
        _t.Run(1f);
        Assert.Equal(1f, _t.Time.TimeScale);
        Assert.False(Night.IsTimerRunning);
        Assert.True(Tutorial.IsActive);
    }

    [Fact]
    public void The_toy_bobs_and_spins_about_the_vertical_while_it_floats()
    {
        LoadAndBegin();
        FinishLook();
        FinishWalk();
        FinishCloset();
        var toy = Tutorial.tutorialItem!;
        float low = float.MaxValue, high = float.MinValue;
        var before = toy.Transform.Rotation;
        // Twenty steps of 1/20 s cover one second, in which the toy must reach both ends of its
        // bob, 0.15 units above and below its start.
        for (int i = 0; i < 20; i++) { _t.Step(); float y = toy.Transform.Position.Y - toy.StartPosition.Y; low = Math.Min(low, y); high = Math.Max(high, y); }
        Assert.Equal(0.15f, high, 2);
        Assert.Equal(-0.15f, low, 2);
        // The spin is 30 degrees a second, compared to the nearest degree.
        Assert.Equal(30f, MathUtil.Angle(before, toy.Transform.Rotation), 0);   // one second
    }
}
