/*
 * Runs the item through pop, float and drop on scaled time. Both activation methods call Float,
 * which takes the body out of physics and records the current position as the bob's centre;
 * setting _floating then lets Update move the item. While that flag is set, Update overwrites the
 * position every frame, so a drop needs both StopFloating and EnableDropPhysics.
 */
using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The tutorial's item: it pops into view and floats (bobbing and spinning, its body held still) until it is
/// picked up; then it falls like any other prop when dropped.
/// </summary>
public sealed class TutorialItemPickup : Behaviour
{
    /// <summary>World units per axis.</summary>
    public Vector3 bobAmplitude = new(0f, 0.15f, 0f);
    /// <summary>Cycles per second per axis.</summary>
    public Vector3 bobSpeed = new(0f, 1.5f, 0f);
    /// <summary>Degrees per second about the world axes.</summary>
    public Vector3 rotateSpeed = new(0f, 30f, 0f);
    public float popDuration = 0.3f;
    public float popOvershoot = 1.15f;
    public float settleDuration = 0.12f;
    public AudioClip? popSFX;
    public AudioSource? sfxSource;

    [NonSerialized] private Vector3 _startPos;
    [NonSerialized] private Vector3 _originalScale = Vector3.One;
    [NonSerialized] private bool _floating;
    [NonSerialized] private Rigidbody? _rigidbody;
    [NonSerialized] private float _floatTime;

    public bool IsFloating => _floating;
    public Vector3 StartPosition => _startPos;

    protected override void Awake()
    {
        _originalScale = Transform.LocalScale;
        _rigidbody = SceneObject.GetComponentInChildren<Rigidbody>(true);
    }

    public Routine ActivateWithPopup()
    {
        SceneObject.SetActive(true);
        return StartRoutine(PopRoutine());
    }

    public void ActivateImmediate()
    {
        SceneObject.SetActive(true);
        Float();
        // Replaces whatever scale an unfinished pop may have left.
        Transform.LocalScale = _originalScale;
        _floating = true;
    }

    /// <summary>
    /// Stops the motion where it is; the body stays kinematic until EnableDropPhysics.
    /// </summary>
    public void StopFloating() => _floating = false;

    public void Deactivate()
    {
        // PopRoutine does not clear this flag itself, so clearing it here keeps a later pop from
        // bobbing before it ends.
        _floating = false;
        SceneObject.SetActive(false);
    }

    public void EnableDropPhysics()
    {
        if (_rigidbody == null) return;
        _rigidbody.IsKinematic = false;
        _rigidbody.UseGravity = true;
    }

    private void Float()
    {
        if (_rigidbody != null)
        {
            _rigidbody.UseGravity = false;
            _rigidbody.IsKinematic = true;
            // Clears motion left from an earlier drop.
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.AngularVelocity = Vector3.Zero;
        }
        _startPos = Transform.Position;
        // Restarting at 0 makes every sine 0, so the bob begins at _startPos without a jump.
        _floatTime = 0f;
    }

    private IEnumerator PopRoutine()
    {
        Float();
        Transform.LocalScale = Vector3.Zero;
        if (popSFX is not null && sfxSource != null) sfxSource.PlayOneShot(popSFX);
        float elapsed = 0f;
        while (elapsed < popDuration)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / popDuration, 0f, 1f);
            Transform.LocalScale = _originalScale * (popOvershoot * CompletionOverlay.EaseOutBack(t));
            yield return null;
        }
        // The settle lerp starts from this exact peak, even when popDuration is 0 and the loop
        // never ran.
        Transform.LocalScale = _originalScale * popOvershoot;
        elapsed = 0f;
        while (elapsed < settleDuration)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / settleDuration, 0f, 1f);
            Transform.LocalScale = Vector3.Lerp(_originalScale * popOvershoot, _originalScale, t);
            yield return null;
        }
        Transform.LocalScale = _originalScale;
        // Set last, so the item holds its position while it is scaling.
        _floating = true;
    }

    protected override void Update()
    {
        if (!_floating) return;
        _floatTime += Time.DeltaTime;
        float k = MathF.Tau * _floatTime;
        // Computed from the fixed start rather than added up, so it cannot drift. With the
        // defaults, Y peaks at +0.15 after 1/6 second and a cycle takes 2/3 second.
        Transform.Position = _startPos + new Vector3(
            bobAmplitude.X * MathF.Sin(k * bobSpeed.X),
            bobAmplitude.Y * MathF.Sin(k * bobSpeed.Y),
            bobAmplitude.Z * MathF.Sin(k * bobSpeed.Z));
        // Degrees per second become radians for this frame: 30 over 0.02 seconds is 0.6 degrees,
        // about 0.0105.
        var spin = rotateSpeed * (Time.DeltaTime * MathF.PI / 180f);
        // The arguments go in Y, X, Z order. Multiplying on the left applies the spin after the
        // current rotation, hence about world axes; swapping the operands would spin it about its
        // own.
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(spin.Y, spin.X, spin.Z) * Transform.Rotation;
    }
}
