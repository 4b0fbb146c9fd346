using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The camera holder's procedural bob: layered noise per position and rotation axis, grouped into the
/// profiles "Idle", "Walk", "Sprint" and "Crouch" whose weights follow the player's state, plus a roll
/// when the view turns. It writes the holder's local pose every frame as the rest pose plus the shake.
/// </summary>
public partial class CameraShake : Behaviour
{
    public const string IdleProfile = "Idle", WalkProfile = "Walk", SprintProfile = "Sprint", CrouchProfile = "Crouch";
    private const float MinWeight = 0.01f;

    public bool playOnStart = true;
    /// <summary>Play one fixed profile instead of following the player.</summary>
    public bool useLocalTransformOnly;
    public string localTransformProfile = IdleProfile;
    public Vantor.Player? player;
    public List<ShakeProfile> profiles = new();
    /// <summary>Rate, per second, at which a profile weight rises.</summary>
    public float smoothSpeed = 5f;
    /// <summary>Rate, per second, at which a profile weight falls.</summary>
    public float stopSmoothSpeed = 10f;
    /// <summary>Roll degrees per degree of yaw change in a frame.</summary>
    public float tiltAmount = 2f;
    /// <summary>Roll limit, degrees.</summary>
    public float maxSwayAmount = 6f;
    public float swaySmoothness = 6f;
    // Each channel also runs while the shake is stopped.
    public bool debugPlayXPos = true, debugPlayYPos = true, debugPlayZPos = true;
    public bool debugPlayXRot = true, debugPlayYRot = true, debugPlayZRot = true;

    [NonSerialized] private float currentTime;
    [NonSerialized] private bool isPlaying;
    [NonSerialized] private Vector3 initialPosition;
    [NonSerialized] private Quaternion initialRotation = Quaternion.Identity;
    [NonSerialized] private float idleWeight, walkWeight, sprintWeight, crouchWeight;
    [NonSerialized] private float currentRoll, lastYRotation;
    // The holder's pose has been written since the rest pose was taken, so it is not the rest pose any more.
    [NonSerialized] private bool poseWritten;

    public bool IsPlaying => isPlaying;
    public float CurrentRoll => currentRoll;
    public float IdleWeight => idleWeight;
    public float WalkWeight => walkWeight;
    public float SprintWeight => sprintWeight;
    public float CrouchWeight => crouchWeight;
    /// <summary>The holder's local pose without shake.</summary>
    public Vector3 RestPosition => initialPosition;
    public Quaternion RestRotation => initialRotation;

    private Transform YawSource => Transform.Parent != null ? Transform.Parent! : Transform;

    protected override void OnEnable() => lastYRotation = YawSource.EulerAngles.Y;

    protected override void Start()
    {
        CaptureRestPose();
        if (profiles.Count == 0)
        {
            profiles.Add(new ShakeProfile(IdleProfile));
            profiles.Add(new ShakeProfile(WalkProfile));
            profiles.Add(new ShakeProfile(SprintProfile));
            profiles.Add(new ShakeProfile(CrouchProfile));
        }
        foreach (var p in profiles)
        {
            SeedAll(p.xPosNoise); SeedAll(p.yPosNoise); SeedAll(p.zPosNoise);
            SeedAll(p.xRotNoise); SeedAll(p.yRotNoise); SeedAll(p.zRotNoise);
        }
        if (playOnStart) Play();
    }

    /// <summary>Starts from time 0; the holder's pose without shake becomes the rest pose.</summary>
    public void Play()
    {
        // A pose the shake wrote holds last frame's offset; taking it as the rest would make the offset permanent.
        if (poseWritten) RestoreRestPose();
        CaptureRestPose();
        currentTime = 0f;
        isPlaying = true;
    }

    /// <summary>Stops; the holder goes back to its rest pose.</summary>
    public void Stop()
    {
        isPlaying = false;
        RestoreRestPose();
    }

    private void CaptureRestPose()
    {
        initialPosition = Transform.LocalPosition;
        initialRotation = Transform.LocalRotation;
    }

    private void RestoreRestPose()
    {
        Transform.SetLocalPositionAndRotation(initialPosition, initialRotation);
        poseWritten = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float yaw = YawSource.EulerAngles.Y;
        float yawChange = SignedAngle(lastYRotation, yaw);
        lastYRotation = yaw;

        if (!isPlaying && !debugPlayXPos && !debugPlayYPos && !debugPlayZPos && !debugPlayXRot && !debugPlayYRot && !debugPlayZRot) return;
        currentTime += dt;

        Vector3 pos = Vector3.Zero, rot = Vector3.Zero;
        if (useLocalTransformOnly)
        {
            var fixedProfile = Find(localTransformProfile) ?? Find(IdleProfile) ?? (profiles.Count > 0 ? profiles[0] : null);
            if (fixedProfile is not null) Add(fixedProfile, 1f, ref pos, ref rot);
        }
        else
        {
            UpdateWeights(dt);
            AddWeighted(IdleProfile, idleWeight, ref pos, ref rot);
            AddWeighted(WalkProfile, walkWeight, ref pos, ref rot);
            AddWeighted(SprintProfile, sprintWeight, ref pos, ref rot);
            AddWeighted(CrouchProfile, crouchWeight, ref pos, ref rot);
        }

        float rollTarget = Math.Clamp(-yawChange * tiltAmount, -maxSwayAmount, maxSwayAmount);
        currentRoll += (rollTarget - currentRoll) * MathUtil.Clamp01(dt * swaySmoothness);

        var shake = MathUtil.FromEuler(rot);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, currentRoll * MathUtil.Deg2Rad);
        Transform.SetLocalPositionAndRotation(initialPosition + pos, initialRotation * shake * roll);
        poseWritten = true;
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, degrees in (-180, 180].</summary>
    public static float SignedAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private void UpdateWeights(float dt)
    {
        float idle = 0f, walk = 0f, sprint = 0f, crouch = 0f;
        if (player == null) idle = 1f;
        else if (player.IsCrouching) crouch = 1f;
        else if (player.IsSprinting && player.IsMoving) sprint = 1f;
        else if (player.IsMoving) walk = 1f;
        else idle = 1f;
        idleWeight = Ease(idleWeight, idle, dt);
        walkWeight = Ease(walkWeight, walk, dt);
        sprintWeight = Ease(sprintWeight, sprint, dt);
        crouchWeight = Ease(crouchWeight, crouch, dt);
    }

    private float Ease(float weight, float target, float dt)
        => weight + (target - weight) * MathUtil.Clamp01(dt * (target > weight ? smoothSpeed : stopSmoothSpeed));

    private ShakeProfile? Find(string name)
    {
        for (int i = 0; i < profiles.Count; i++)
            if (profiles[i] is { } p && string.Equals(p.name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    private void AddWeighted(string name, float weight, ref Vector3 pos, ref Vector3 rot)
    {
        if (weight <= MinWeight) return;
        var p = Find(name);
        if (p is not null) Add(p, weight, ref pos, ref rot);
    }

    private void Add(ShakeProfile p, float w, ref Vector3 pos, ref Vector3 rot)
    {
        float t = currentTime;
        pos += new Vector3(
            isPlaying || debugPlayXPos ? NoiseSum(p.xPosNoise, t) : 0f,
            isPlaying || debugPlayYPos ? NoiseSum(p.yPosNoise, t) : 0f,
            isPlaying || debugPlayZPos ? NoiseSum(p.zPosNoise, t) : 0f) * w;
        rot += new Vector3(
            isPlaying || debugPlayXRot ? NoiseSum(p.xRotNoise, t) : 0f,
            isPlaying || debugPlayYRot ? NoiseSum(p.yRotNoise, t) : 0f,
            isPlaying || debugPlayZRot ? NoiseSum(p.zRotNoise, t) : 0f) * w;
    }

    /// <summary>The layers' values at <paramref name="t"/> seconds, each times its amplitude, added up.</summary>
    public static float NoiseSum(List<NoiseSettings>? layers, float t)
    {
        if (layers is null) return 0f;
        float sum = 0f;
        for (int i = 0; i < layers.Count; i++)
        {
            var n = layers[i];
            if (n is null || !n.isEnabled || (!n.loop && t > n.duration)) continue;
            if (n.noiseSeed == 0f) n.noiseSeed = RandomSeed();
            float value;
            if (n.useCustomCurve && n.customCurve is not null)
            {
                float ct = t;
                if (n.loop && n.duration > 0f) ct = Math.Clamp(t - n.duration * MathF.Floor(t / n.duration), 0f, n.duration);
                value = n.customCurve.Evaluate(ct);
            }
            else value = 2f * Noise.Perlin(n.frequency * t + n.noiseSeed, n.noiseSeed) - 1f;
            sum += value * n.amplitude;
        }
        return sum;
    }

    private static void SeedAll(List<NoiseSettings>? layers)
    {
        if (layers is null) return;
        foreach (var n in layers) if (n is not null && n.noiseSeed == 0f) n.noiseSeed = RandomSeed();
    }

    private static float RandomSeed()
    {
        float s;
        do s = Application.Random.NextSingle() * 1000f; while (s == 0f);
        return s;
    }
}
