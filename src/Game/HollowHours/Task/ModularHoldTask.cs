/*
 * Adds an ambient loop and three event lists to the HoldTask cycle. Activation arms the item and
 * starts the ambient loop; completion, deactivation and reset stop it. An accepted press runs
 * StartAction in the base, which plays the hold sound and raises OnHoldStart; the hold then ends
 * either in CancelAction or, once the bar is full, in CompleteAction.
 */
using Lantern;

namespace HollowHours;

/// <summary>A general hold task for any prop: an ambient loop while it waits, a hold sound while held, and designer events.</summary>
public sealed class ModularHoldTask : HoldTask
{
    public float holdDuration = 5f;
    public AudioClip? holdLoopSound;
    public AudioClip? completeSound;
    public AudioSource? ambientAudioSource;
    public AudioClip? ambientLoopSound;
    public EventList OnHoldStart = new();
    public EventList OnHoldStop = new();
    public EventList OnTaskComplete = new();

    public bool isHolding => running;
    public float holdProgress => progress;

    protected override float Duration => holdDuration;
    protected override string LogPrefix => "ModularHoldTask: ";
    /// <summary>
    /// The base update leaves the layer alone, so activation, completion and deactivation set it
    /// themselves.
    /// </summary>
    protected override bool LayerFollowsActivity => false;

    // It writes no log lines of its own.
    protected override string StartedLine => "";
    protected override string CancelledLine => "";

    protected override void StartLoopSound() => PlayLoop(holdLoopSound);

    protected override void OnStarted() => OnHoldStart.Invoke();

    /// <summary>
    /// Reached through CancelAction, so a second press, a deactivation, a reset or a disable in
    /// mid-hold raises it; a finished hold raises OnTaskComplete instead.
    /// </summary>
    protected override void OnCancelled() => OnHoldStop.Invoke();

    protected override void CompleteAction()
    {
        EndAction();
        PlayCompletion(completeSound);
        StopAmbient();
        isTaskActive = false;
        SetLayer(Layers.NameToLayer("Default"));
        CompleteEntry();
        OnTaskComplete.Invoke();
    }

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        if (isActive)
        {
            ResetHold(true);
            SetLayer(Layers.NameToLayer("Interaction"));
            if (ambientAudioSource != null && ambientLoopSound is not null)
            {
                ambientAudioSource.Clip = ambientLoopSound;
                ambientAudioSource.Loop = true;
                ambientAudioSource.Play();
            }
        }
        else
        {
            isTaskActive = false;
            if (running) CancelAction();
            StopAmbient();
            SetLayer(Layers.NameToLayer("Default"));
        }
    }

    public override void ResetTaskItem()
    {
        // Needs running still true: this gives back the controls and raises OnHoldStop, while
        // ResetHold only clears the state.
        if (running) CancelAction();
        ResetHold(false);
        StopAmbient();
        HideProgress();
    }

    private void StopAmbient()
    {
        if (ambientAudioSource != null && ambientAudioSource.IsPlaying) ambientAudioSource.Stop();
    }
}
