using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class DoorSystemCallback
{
    /// <summary>Seconds of scaled time after a move starts before its carving change.</summary>
    public const float CarveDelay = 1.5f;

    private readonly Action _onOpenTweenEnd, _onCloseTweenEnd;
    // Moves under way on the leaf: the collider comes back only when the last one ends.
    [NonSerialized] private int _movesRunning;
    // Bumped by Lock, Unlock, BreakDoor and ResetDoor, so a carve routine started before them does nothing.
    [NonSerialized] private int _carveGeneration;

    /// <summary>Local rotation of the open pose: the closed rotation turned by rotationAxis × rotationAngle degrees.</summary>
    public Quaternion OpenRotation => closedRotation * MathUtil.FromEuler(rotationAxis * rotationAngle);

    /// <summary>Local position of the open pose: the closed position moved translationDistance along the slide.</summary>
    public Vector3 OpenPosition
    {
        get
        {
            var axis = translationAxis.Length() > 0.00001f ? Vector3.Normalize(translationAxis) : Vector3.Zero;
            return closedPosition + axis * translationDistance;
        }
    }

    /// <summary>Starts the open move; a locked door shakes instead. The twin leaf follows unless it is open already.</summary>
    public void OpenDoor()
    {
        if (locked)
        {
            PlaySound(lockedSound);
            ShakeDoor();
            Log.Info("Locked", this);
            return;
        }
        SetUp();
        if (doorType == DoorType.Translation)
        {
            Transform.LocalPosition = closedPosition;
            ColliderOffForMove();
            Tween.LocalMove(Transform, OpenPosition, duration, Ease.InOutQuad, _onOpenTweenEnd);
        }
        else
        {
            ColliderOffForMove();
            Tween.LocalRotate(Transform, OpenRotation, duration, Ease.InOutQuad, _onOpenTweenEnd);
        }
        isOpen = true;
        PlaySound(openSound);
        StartCarve(on: true);
        onDoorOpen.Invoke();
        if (hasTwinDoor && twinDoor != null && !twinDoor.isOpen) twinDoor.OpenDoor();
    }

    /// <summary>Starts the close move (also on a locked door). The twin leaf follows when it is open.</summary>
    public void CloseDoor()
    {
        SetUp();
        if (doorType == DoorType.Translation)
        {
            Transform.LocalPosition = OpenPosition;
            ColliderOffForMove();
            Tween.LocalMove(Transform, closedPosition, duration, Ease.InOutQuad, _onCloseTweenEnd);
        }
        else
        {
            ColliderOffForMove();
            Tween.LocalRotate(Transform, closedRotation, duration, Ease.InOutQuad, _onCloseTweenEnd);
        }
        isOpen = false;
        PlaySound(closeSound);
        StartCarve(on: false);
        onDoorClose.Invoke();
        if (hasTwinDoor && twinDoor != null && twinDoor.isOpen) twinDoor.CloseDoor();
    }

    /// <summary>The locked rattle: any move under way jumps to its end first, then the leaf punches and returns.</summary>
    public void ShakeDoor()
    {
        Tween.Kill(Transform, complete: true);
        if (doorType == DoorType.Translation)
            Tween.PunchLocalPosition(Transform, translationAxis * lockedTranslationShake, lockedShakeDuration, lockedShakeVibrato, 1f);
        else
            Tween.PunchLocalRotation(Transform, rotationAxis * lockedRotationShake, lockedShakeDuration, lockedShakeVibrato, 1f);
    }

    private void ColliderOffForMove()
    {
        _movesRunning++;
        if (!colliderAlwaysOn && doorCollider != null) doorCollider.Enabled = false;
    }

    private void MoveEnded()
    {
        if (_movesRunning > 0) _movesRunning--;
        if (_movesRunning == 0 && doorCollider != null) doorCollider.Enabled = true;
    }

    private void OnOpenTweenEnd()
    {
        MoveEnded();
        onOpenComplete.Invoke();
    }

    private void OnCloseTweenEnd()
    {
        MoveEnded();
        onCloseComplete.Invoke();
    }

    // ---- carving ----

    private void StartCarve(bool on)
    {
        if (!hasCarve || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(CarveAfterDelay(on, _carveGeneration));
    }

    private IEnumerator CarveAfterDelay(bool on, int generation)
    {
        yield return Wait.Seconds(CarveDelay);
        if (generation != _carveGeneration || locked || navObs == null) yield break;
        navObs.Carving = on;
    }

    private void CancelCarveRoutines() => _carveGeneration++;

    private void PlaySound(AudioClip? clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }
}
