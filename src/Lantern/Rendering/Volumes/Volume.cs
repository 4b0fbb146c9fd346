using System.Numerics;

namespace Lantern;

/// <summary>
/// Applies a profile's overridden values to cameras: everywhere when global, else inside its box
/// (<see cref="LocalBounds"/>, in the object's space) fading out over <see cref="BlendDistance"/>.
/// Higher <see cref="Priority"/> is applied later and so wins.
/// </summary>
public sealed class Volume : Behaviour
{
    private VolumeProfile? _shared;
    [NonSerialized] private bool _ownsProfile;
    [NonSerialized] internal int EnableOrder;
    private static int _enableCounter;

    public bool IsGlobal { get; set; } = true;
    public float Priority { get; set; }
    /// <summary>Strength, 0..1.</summary>
    public float Weight { get; set; } = 1f;
    /// <summary>Metres outside a local volume over which it fades to nothing.</summary>
    public float BlendDistance { get; set; }
    /// <summary>The box of a local volume, in the object's space.</summary>
    public Bounds LocalBounds { get; set; } = new(Vector3.Zero, Vector3.One);

    /// <summary>The profile, possibly shared with other volumes.</summary>
    public VolumeProfile? SharedProfile
    {
        get => _shared;
        set { _shared = value; _ownsProfile = false; }
    }

    /// <summary>This volume's own profile: a copy of the shared one made on first access (a new one when there is none).</summary>
    public VolumeProfile Profile
    {
        get
        {
            if (_shared is null) { _shared = new VolumeProfile { Name = Name + " Profile" }; _ownsProfile = true; }
            else if (!_ownsProfile) { _shared = _shared.Clone(); _ownsProfile = true; }
            return _shared;
        }
        set { _shared = value; _ownsProfile = value is not null; }
    }

    internal bool HasProfile => _shared is not null;
    internal VolumeProfile? ProfileForBlending => _shared;

    /// <summary>How much it applies at <paramref name="point"/>, 0..1.</summary>
    public float FactorAt(Vector3 point)
    {
        float w = Math.Clamp(Weight, 0f, 1f);
        if (IsGlobal || w <= 0f) return w;
        var local = Transform.InverseTransformPoint(point);
        var scale = Transform.LossyScale;
        var closest = LocalBounds.ClosestPoint(local);
        float dist = ((closest - local) * scale).Length();
        if (dist <= 0f) return w;
        if (BlendDistance <= 0f) return 0f;
        return w * (1f - Math.Clamp(dist / BlendDistance, 0f, 1f));
    }

    protected override void OnEnable()
    {
        EnableOrder = ++_enableCounter;
        RenderWorld.Of(Engine.Current)?.Add(this);
    }

    protected override void OnDisable() => RenderWorld.Of(Engine.Current)?.Remove(this);
}
