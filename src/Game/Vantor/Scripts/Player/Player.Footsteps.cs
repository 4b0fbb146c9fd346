using System.Numerics;
using Lantern;

namespace Vantor;

public partial class Player
{
    /// <summary>The text raised when no footstep set fits the surface and the asset has no default set.</summary>
    public const string FootstepDataMissingMessage =
        "Footstep data was not found, are you sure you have any footsteps in your FootstepAsset or that you provided an existing footstep data name for the default footsteps?";

    /// <summary>Countdown to the next step; falls faster the closer the player moves to full speed.</summary>
    public float FootstepTimer { get; set; }

    /// <summary>The footstep set of the surface under the player: a sphere cast straight down, else the default set.</summary>
    public virtual FootstepAsset.Data? CurrentFootstepData
    {
        get
        {
            var asset = footstepSettings.FootstepAsset;
            if (asset is null) return null;
            float r = Controller!.Radius;
            if (Physics.SphereCast(Transform.Position + Up * r, r, Down, out var hit, float.PositiveInfinity, CollisionLayers, QueryTriggers.Ignore))
                return asset.GetData(hit);
            return asset.DefaultFootsteps;
        }
    }

    /// <summary>The footstep step: timed steps by speed and stance, then the jump and landing sounds.</summary>
    protected void DoFootsteps()
    {
        var asset = footstepSettings.FootstepAsset;
        if (asset is null) return;
        float walkTimer = asset.WalkTimer;

        // A non-positive interval switches the timed steps off rather than stepping every frame.
        if (walkTimer > 0f)
        {
            if (FootstepTimer <= 0f)
            {
                EmitFootstepSound();
                FootstepTimer += walkTimer;
            }
            else if (IsGrounded)
            {
                var m = movementSettings;
                float t, f;
                if (IsCrouching) { t = m.Speed * m.Crouch.SpeedMultiplier; f = asset.CrouchTimerMultiplier; }
                else if (IsSprinting) { t = m.Speed * m.Sprint.SpeedMultiplier; f = asset.SprintTimerMultiplier; }
                else { t = m.Speed; f = 1f; }
                // A zero or negative speed or factor would give no step, a NaN or a step every frame: hold instead.
                if (t > 0f && f > 0f) FootstepTimer -= PlanarVelocity.Length() / t * Time.DeltaTime / f;
            }
        }

        if (JustAired && IsJumping) EmitJumpSound();
        if (JustLanded)
        {
            EmitLandSound(OldVelocity.Length());
            FootstepTimer = walkTimer;
        }
    }

    private FootstepAsset.Data RequireFootstepData()
        => CurrentFootstepData ?? throw new FootstepDataMissingException(FootstepDataMissingMessage);

    /// <summary>Plays one step of the current surface at the stance's volume and raises <see cref="OnFootstep"/>.</summary>
    public void EmitFootstepSound()
    {
        var asset = footstepSettings.FootstepAsset;
        if (footstepSettings.GlobalVolume <= 0f || asset is null) return;
        var data = RequireFootstepData();
        var clip = data.GetRandomFootstep();
        float volume = IsCrouching ? asset.CrouchVolume : IsSprinting ? asset.SprintVolume : asset.WalkVolume;
        if (volume <= 0f) return;
        float pitch = data.GetRandomPitch();
        PlayFootstepAudio(clip, volume * footstepSettings.GlobalVolume, pitch);
        OnFootstep?.Invoke(clip, volume, pitch);
    }

    /// <summary>Plays the current surface's jump sound.</summary>
    public void EmitJumpSound()
    {
        if (footstepSettings.GlobalVolume <= 0f || footstepSettings.FootstepAsset is null) return;
        var data = RequireFootstepData();
        PlayFootstepAudio(data.GetRandomJumping(), footstepSettings.GlobalVolume, data.GetRandomPitch());
    }

    /// <summary>Plays the current surface's landing sound, louder the faster the landing (m/s).</summary>
    public void EmitLandSound(float velocityMagnitude)
    {
        var asset = footstepSettings.FootstepAsset;
        if (footstepSettings.GlobalVolume <= 0f || asset is null) return;
        var data = RequireFootstepData();
        var clip = data.GetRandomLanding();
        float span = asset.LandingMaximumVelocity - asset.LandingMinimumVelocity;
        float k = span == 0f ? 0f : MathUtil.Clamp01((velocityMagnitude - asset.LandingMinimumVelocity) / span);
        float volume = asset.LandingVolumeMultiplier * k;
        if (volume <= 0f) return;
        PlayFootstepAudio(clip, volume * footstepSettings.GlobalVolume, data.GetRandomPitch());
    }

    /// <summary>Plays a footstep clip: through the template source when set, else as a one-shot (2D or at the player).</summary>
    public void PlayFootstepAudio(AudioClip? clip, float volume, float pitch)
    {
        if (clip == null) return;
        var template = footstepSettings.TemplateAudioSource;
        if (template != null)
        {
            template.Pitch = pitch;
            template.PlayOneShot(clip, volume);
        }
        else if (!footstepSettings.Is3D) Audio.Play(clip, volume, pitch);
        else if (footstepSettings.Range <= 0f) Audio.Play3D(clip, Transform, volume, pitch);
        else Audio.Play3D(clip, Transform, volume, pitch, footstepSettings.Range);
    }
}

/// <summary>No footstep set fits the surface and the footstep asset has no default set.</summary>
public sealed class FootstepDataMissingException(string message) : Exception(message);
