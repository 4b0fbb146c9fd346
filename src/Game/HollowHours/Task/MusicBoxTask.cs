using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The music box: while its task is active it plays its song backwards and the player winds its lever by
/// holding the interaction; wound up, it plays its song the right way. Let go of, the lever turns back to
/// its rest angle and stops there.
/// </summary>
public sealed class MusicBoxTask : HoldTask
{
    public float windDuration = 9f;
    public AudioClip? windingSound;
    public AudioClip? invertedSong;
    public AudioClip? regularSong;
    public Transform? leverTransform;
    public Vector3 rotationAxis = new(0f, 0f, 1f);
    /// <summary>Degrees per second of scaled time, winding and unwinding.</summary>
    public float rotationSpeed = 100f;

    private Quaternion _leverRest = Quaternion.Identity;
    private bool _leverRestCaptured;
    private float _leverAngle;

    public bool isWinding => running;
    public float windProgress => progress;
    /// <summary>Degrees the lever stands wound from its rest angle.</summary>
    public float LeverAngle => _leverAngle;

    protected override float Duration => windDuration;
    protected override string LogPrefix => "MusicBox: ";
    protected override string StartedLine => "";
    protected override string CancelledLine => "";

    protected override void OnFirstFrame() => CaptureLeverRest();

    private void CaptureLeverRest()
    {
        if (_leverRestCaptured || leverTransform == null) return;
        _leverRest = leverTransform.LocalRotation;
        _leverRestCaptured = true;
    }

    protected override void StartLoopSound() => PlayLoop(windingSound);

    protected override void OnStarted() => DebugLog("MusicBox: Winding started...");

    protected override void OnCancelled() => DebugLog("MusicBox: Winding cancelled.");

    protected override void BeforeProgress()
    {
        if (!isTaskActive) return;
        float step = rotationSpeed * Time.DeltaTime;
        if (running) TurnLever(_leverAngle + step);
        else
        {
            if (_leverAngle != 0f) TurnLever(MathUtil.MoveTowards(_leverAngle, 0f, MathF.Abs(step)));
            PlayInvertedSong();
        }
    }

    private void TurnLever(float angle)
    {
        _leverAngle = angle;
        if (leverTransform == null) return;
        CaptureLeverRest();
        var axis = rotationAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(rotationAxis) : Vector3.UnitZ;
        leverTransform.LocalRotation = _leverRest * Quaternion.CreateFromAxisAngle(axis, angle * MathUtil.Deg2Rad);
    }

    private void PlayInvertedSong()
    {
        if (audioSource == null || invertedSong is null) return;
        if (ReferenceEquals(audioSource.Clip, invertedSong) && audioSource.IsPlaying) return;
        audioSource.Stop();
        PlayLoop(invertedSong);
    }

    protected override void CompleteAction()
    {
        isTaskActive = false;
        EndAction();
        if (audioSource != null)
        {
            if (audioSource.IsPlaying) audioSource.Stop();
            PlayLoop(regularSong);
        }
        SetLayer(defaultLayer);
        DebugLog("MusicBox: Winding Complete!");
        CompleteEntry();
    }

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        if (isActive)
        {
            ResetHold(true);
        }
        else
        {
            isTaskActive = false;
            if (running) CancelAction();
            if (!PlaysRegularSong) StopSource();
        }
    }

    public override void ResetTaskItem()
    {
        if (running) CancelAction();
        ResetHold(false);
        SetLayer(Layers.Default);
        HideProgress();
        // A box wound up keeps playing its song; the reset that follows its completion leaves it on.
        if (!PlaysRegularSong) StopSource();
    }

    private bool PlaysRegularSong => audioSource != null && regularSong is not null
        && ReferenceEquals(audioSource.Clip, regularSong) && audioSource.IsPlaying;
}
