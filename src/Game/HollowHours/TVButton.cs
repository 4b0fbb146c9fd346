/*
 * Turns an Interaction message into a press sound and one call on the assigned television
 * controller. Choosing a clip also starts it, since those actions pass true for autoPlay, and the
 * controller itself decides whether it may play.
 */
using Lantern;

namespace HollowHours;

/// <summary>A button of the remote or of the set: one press performs its one action on the television.</summary>
public sealed class TVButton : Behaviour
{
    public TVVideoController? tvController;
    public TVButtonAction buttonAction = TVButtonAction.PlayRandom;
    /// <summary>The clip <see cref="TVButtonAction.PlayAtIndex"/> plays.</summary>
    public int videoIndex;
    public AudioSource? audioSource;
    public AudioClip? buttonPressSound;

    /// <summary>The "Interaction" message.</summary>
    public void Interaction()
    {
        if (tvController == null)
        {
            Log.Warning("TVButton: No TV Controller assigned!", this);
            return;
        }
        // The sound comes before the action and does not depend on its outcome, so a broken set
        // still clicks. Without an audio source it plays at the button's position.
        if (buttonPressSound is not null)
        {
            if (audioSource != null) audioSource.PlayOneShot(buttonPressSound);
            else AudioSource.PlayClipAtPoint(buttonPressSound, Transform.Position);
        }
        switch (buttonAction)
        {
            case TVButtonAction.PlayRandom: tvController.PlayRandomVideo(true); break;
            case TVButtonAction.PlayNext: tvController.PlayNextVideo(true); break;
            case TVButtonAction.PlayPrevious: tvController.PlayPreviousVideo(true); break;
            // The controller clamps the index: 9 with four clips plays clip 3.
            case TVButtonAction.PlayAtIndex: tvController.PlayVideoAtIndex(videoIndex, true); break;
            case TVButtonAction.TogglePlayPause: tvController.TogglePlayPause(); break;
            case TVButtonAction.Stop: tvController.Stop(); break;
        }
    }
}
