using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// A prop that speaks when used (the phone): its sound plays at most once per clip length, and its looping
/// warning (the ring) plays until the first use and never again.
/// </summary>
public sealed class InteractableAudio : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? warningAudioClip;
    public AudioSource? warningAudioSource;
    public bool canPlayAudio = true;
    public bool hasInteracted;

    protected override void Start()
    {
        if (audioSource == null) Log.Error("[InteractableAudio] '" + SceneObject.Name + "': audio source is not assigned.", this);
        else
        {
            audioSource.PlayOnAwake = false;
            audioSource.Stop();
        }
        if (warningAudioClip == null || hasInteracted) return;
        if (warningAudioSource == null)
        {
            var obj = new SceneObject("WarningAudioSource", SceneObject.Transform);
            obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            warningAudioSource = obj.AddComponent<AudioSource>();
            if (audioSource != null)
            {
                warningAudioSource.SpatialBlend = audioSource.SpatialBlend;
                warningAudioSource.MaxDistance = audioSource.MaxDistance;
                warningAudioSource.OutputGroup = audioSource.OutputGroup;
            }
        }
        warningAudioSource.Clip = warningAudioClip;
        warningAudioSource.Loop = true;
        warningAudioSource.PlayOnAwake = false;
        warningAudioSource.Play();
    }

    public void Interaction()
    {
        if (warningAudioSource != null && warningAudioSource.IsPlaying) warningAudioSource.Stop();
        if (audioSource != null && canPlayAudio) PlayAudio();
    }

    private void PlayAudio()
    {
        var clip = audioSource!.Clip;
        // Without a clip there is nothing to wait out: say so once per use and stay usable.
        if (clip == null)
        {
            hasInteracted = true;
            Log.Warning("[InteractableAudio] '" + SceneObject.Name + "': its audio source has no clip.", this);
            return;
        }
        hasInteracted = true;
        audioSource.Play();
        canPlayAudio = false;
        StartRoutine(AllowAgain(clip.Length));
    }

    private IEnumerator AllowAgain(float seconds)
    {
        yield return Wait.Seconds(seconds);
        canPlayAudio = true;
    }
}
