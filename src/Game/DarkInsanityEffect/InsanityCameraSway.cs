using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// Makes the view float at high insanity: the rotation lags toward the mean of the last rotations, a slow drift
/// and a faster wobble turn it, and an irregular bob moves it. It sits on its own pivot between the camera holder
/// and the camera, so the pose it writes is absolute from the pivot's start pose and never fights the crouch,
/// the shake or the collapse fall, which move the holder and the camera.
/// </summary>
public sealed class InsanityCameraSway : Behaviour
{
    public const int MaxSavedPositions = 30;

    public InsanityController? insanityController;
    public float swayStartInsanity = 0.4f;
    public float swayMaxInsanity = 0.8f;
    public int savedPositionsCount = 15;
    public float floatBlendStrength = 0.6f;
    public float floatBlendSpeed = 2f;
    public float driftAmplitude = 2f;
    public float driftSpeed = 0.5f;
    public float wobbleAmplitude = 0.5f;
    public float wobbleSpeed = 2f;
    public bool enableHeadBob = true;
    public float headBobAmplitude = 0.02f;
    public float headBobSpeed = 1.5f;

    [NonSerialized] public float currentSwayAlpha;
    [NonSerialized] public float currentInsanity;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] public float driftTime, wobbleTime, headBobTime;
    [NonSerialized] public float noiseOffsetX, noiseOffsetY, noiseOffsetZ;

    // World rotations, oldest first; sized once so the frame path never allocates.
    private readonly Quaternion[] _history = new Quaternion[MaxSavedPositions];
    private int _count;
    private Vector3 _startLocalPosition;
    private Quaternion _startLocalRotation = Quaternion.Identity;
    private bool _started;

    public float GetSwayAlpha() => currentSwayAlpha;

    /// <summary>Rotations the average is taken over now.</summary>
    public int HistoryCount => _count;

    private int Kept => Math.Clamp(savedPositionsCount, 5, MaxSavedPositions);

    protected override void Start()
    {
        insanityController ??= Engine.Current?.Scenes.FindFirst<InsanityController>();
        if (insanityController != null) insanityController.cameraSway ??= this;
        _startLocalPosition = Transform.LocalPosition;
        _startLocalRotation = Transform.LocalRotation;
        _started = true;
        var rotation = Transform.Rotation;
        Refill(rotation);
        noiseOffsetX = Application.Random.NextSingle() * 1000f;
        noiseOffsetY = Application.Random.NextSingle() * 1000f;
        noiseOffsetZ = Application.Random.NextSingle() * 1000f;
        targetRotation = rotation;
    }

    protected override void OnDisable()
    {
        if (_started) Transform.SetLocalPositionAndRotation(_startLocalPosition, _startLocalRotation);
    }

    /// <summary>The sway's strength for an insanity level: 0 up to the start level, full at the max level.</summary>
    public static float TargetStrength(float level, float start, float max)
    {
        if (!(level > start) || start == max) return 0f;
        return MathUtil.Clamp01((level - start) / (max - start));
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        float level = insanityController != null ? insanityController.insanityLevel : 0f;
        currentInsanity = level;
        float s = TargetStrength(level, swayStartInsanity, swayMaxInsanity);
        currentSwayAlpha += (s - currentSwayAlpha) * MathUtil.Clamp01(2f * dt);

        // The pivot carries nothing of its own between frames: each frame starts from its start pose under
        // whatever the holder and the player did this frame.
        Transform.SetLocalPositionAndRotation(_startLocalPosition, _startLocalRotation);
        var current = Transform.Rotation;
        if (currentSwayAlpha < 0.001f)
        {
            Refill(current);
            return;
        }

        driftTime += dt * driftSpeed;
        wobbleTime += dt * wobbleSpeed;
        headBobTime += dt * headBobSpeed;
        float a = currentSwayAlpha;

        Push(current);
        targetRotation = Quaternion.Slerp(current, Average(_history.AsSpan(0, _count)), MathUtil.Clamp01(floatBlendStrength * a));
        var rotation = Quaternion.Slerp(current, targetRotation, MathUtil.Clamp01(dt * floatBlendSpeed));

        float d = driftTime, w = wobbleTime, x = noiseOffsetX, y = noiseOffsetY, z = noiseOffsetZ;
        float pitch = a * ((Noise.Perlin(d + x, 0f) - 0.5f) * 2f * driftAmplitude
            + wobbleAmplitude * (0.5f * MathF.Sin(w + x) + 0.3f * MathF.Sin(2.3f * w + y) + 0.2f * MathF.Sin(3.7f * w + z)));
        float yaw = a * ((Noise.Perlin(0f, d + y) - 0.5f) * 2f * driftAmplitude
            + wobbleAmplitude * (0.5f * MathF.Sin(0.8f * w + y) + 0.3f * MathF.Sin(1.9f * w + z) + 0.2f * MathF.Sin(3.1f * w + x)));
        rotation = Quaternion.Normalize(rotation * MathUtil.FromEuler(pitch, yaw, 0.3f * pitch));

        var local = _startLocalPosition;
        if (enableHeadBob)
        {
            float t = headBobTime, h = headBobAmplitude * a;
            local += new Vector3(
                h * (0.3f * MathF.Sin(1.2f * t) + 0.2f * MathF.Sin(2.7f * t)),
                h * (0.5f * MathF.Sin(0.9f * t) + 0.3f * MathF.Sin(2.1f * t)),
                h * 0.2f * MathF.Sin(1.5f * t));
        }
        var parent = Transform.Parent;
        var localRotation = parent != null ? Quaternion.Inverse(parent.Rotation) * rotation : rotation;
        Transform.SetLocalPositionAndRotation(local, localRotation);
    }

    private void Refill(Quaternion rotation)
    {
        int n = Kept;
        for (int i = 0; i < n; i++) _history[i] = rotation;
        _count = n;
    }

    private void Push(Quaternion rotation)
    {
        int n = Kept;
        // Oldest first; a smaller count set while swaying drops the oldest entries.
        int drop = _count - n + 1;
        if (drop > 0)
        {
            Array.Copy(_history, drop, _history, 0, _count - drop);
            _count -= drop;
        }
        _history[_count++] = rotation;
    }

    /// <summary>
    /// The mean of <paramref name="rotations"/> as quaternions, each turned into the first one's hemisphere:
    /// averaging Euler angles would throw the view round when it looks across the 180-degree yaw seam.
    /// </summary>
    public static Quaternion Average(ReadOnlySpan<Quaternion> rotations)
    {
        if (rotations.Length == 0) return Quaternion.Identity;
        var first = rotations[0];
        var sum = Vector4.Zero;
        foreach (var q in rotations)
        {
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            sum += Quaternion.Dot(q, first) < 0f ? -v : v;
        }
        float len = sum.Length();
        if (!(len > 1e-6f)) return first;
        sum /= len;
        return new Quaternion(sum.X, sum.Y, sum.Z, sum.W);
    }
}
