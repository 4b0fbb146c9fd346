using System.Numerics;

namespace Lantern;

/// <summary>
/// Sees objects within a view cone. A target is judged by rays from the eye to <see cref="RaysPerTarget"/>
/// points spread over its bounds (its centre first): a ray reaches the point when the point lies within
/// <see cref="Range"/> metres and half of <see cref="ViewAngle"/> of the sensor's forward axis and no collider
/// on <see cref="BlockingLayers"/> other than the target's own lies between. The fraction of rays that reach
/// it is its visibility; it is seen when at least one ray reaches it and the visibility is at least
/// <see cref="VisibilityThreshold"/>. At each pulse (every frame, or every <see cref="PulseInterval"/> seconds
/// of real time) the sensor lists the objects with colliders on <see cref="DetectionLayers"/> (and, when
/// <see cref="DetectionTags"/> is not empty, carrying one of those tags on themselves or a parent) that it
/// sees; <see cref="IsDetected"/> and <see cref="GetVisibility"/> ask about any one object at once.
/// </summary>
public sealed class LineOfSightSensor : Behaviour
{
    private const int MaxCandidates = 64;
    /// <summary>Most rays one target gets.</summary>
    public const int MaxRaysPerTarget = 15;

    // Sample points in units of the bounds' half extents: the centre, the six faces, then the corners.
    private static readonly Vector3[] SampleOffsets =
    {
        Vector3.Zero,
        new(0, 0.8f, 0), new(0, -0.8f, 0), new(0.8f, 0, 0), new(-0.8f, 0, 0), new(0, 0, 0.8f), new(0, 0, -0.8f),
        new(0.7f, 0.7f, 0.7f), new(-0.7f, 0.7f, 0.7f), new(0.7f, 0.7f, -0.7f), new(-0.7f, 0.7f, -0.7f),
        new(0.7f, -0.7f, 0.7f), new(-0.7f, -0.7f, 0.7f), new(0.7f, -0.7f, -0.7f), new(-0.7f, -0.7f, -0.7f),
    };

    [NonSerialized] private readonly Collider[] _overlaps = new Collider[MaxCandidates];
    [NonSerialized] private readonly List<SceneObject> _detected = new();
    [NonSerialized] private readonly List<Renderer> _renderers = new(4);
    [NonSerialized] private readonly List<Collider> _colliders = new(4);
    private float _viewAngle = 90f, _range = 10f, _threshold, _interval, _sincePulse;
    private int _rays = 1;

    /// <summary>Full opening angle of the view cone, degrees (0..360).</summary>
    public float ViewAngle { get => _viewAngle; set => _viewAngle = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 360f); }
    /// <summary>How far the sensor sees, metres.</summary>
    public float Range { get => _range; set => _range = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Layers whose colliders hide what lies behind them.</summary>
    public int BlockingLayers { get; set; } = Layers.GetMask("Default");
    /// <summary>Layers whose objects the sensor lists.</summary>
    public int DetectionLayers { get; set; } = Physics.AllLayers;
    /// <summary>Tags of the objects listed (on the collider's object or a parent); empty lists every tag.</summary>
    public List<string> DetectionTags { get; } = new();
    /// <summary>Rays cast to each target, 1..<see cref="MaxRaysPerTarget"/>; 1 looks at its centre alone.</summary>
    public int RaysPerTarget { get => _rays; set => _rays = Math.Clamp(value, 1, MaxRaysPerTarget); }
    /// <summary>Fraction of a target's rays (0..1) that must reach it for it to be seen; any ray at all when 0.</summary>
    public float VisibilityThreshold { get => _threshold; set => _threshold = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Where the sensor looks from and along; its own transform when unset.</summary>
    public Transform? Eye { get; set; }
    /// <summary>Pulses on its own; off, only <see cref="Pulse"/> and the direct queries look.</summary>
    public bool PulseEveryFrame { get; set; } = true;
    /// <summary>Seconds of real time between its own pulses; 0 pulses every frame.</summary>
    public float PulseInterval { get => _interval; set => _interval = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>What the sensor saw at its last pulse (the object of each seen collider, once).</summary>
    public IReadOnlyList<SceneObject> Detected => _detected;

    /// <summary>Copies the current detections into <paramref name="into"/> (emptied first).</summary>
    public void GetDetections(List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < _detected.Count; i++)
            if (_detected[i].IsAlive) into.Add(_detected[i]);
    }

    /// <summary>Whether the sensor sees <paramref name="target"/> now.</summary>
    public bool IsDetected(SceneObject? target)
    {
        float v = GetVisibility(target);
        return v > 0f && v >= _threshold;
    }

    /// <summary>The fraction of rays (0..1) that reach <paramref name="target"/> now; 0 for a hidden or missing one.</summary>
    public float GetVisibility(SceneObject? target)
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy || !IsActiveAndEnabled) return 0f;
        return TargetBounds(target, out var bounds) ? Visibility(target, bounds) : Visibility(target, new Bounds(target.Transform.Position, Vector3.Zero));
    }

    /// <summary>True when <paramref name="target"/> was among the detections of the last pulse.</summary>
    public bool WasDetected(SceneObject? target)
    {
        if (target is null) return false;
        for (int i = 0; i < _detected.Count; i++) if (ReferenceEquals(_detected[i], target)) return true;
        return false;
    }

    protected override void OnDisable() => _detected.Clear();

    protected override void LateUpdate()
    {
        if (!PulseEveryFrame) return;
        if (_interval > 0f)
        {
            _sincePulse += Time.UnscaledDeltaTime;
            if (_sincePulse < _interval) return;
            _sincePulse = 0f;
        }
        Pulse();
    }

    /// <summary>Looks now and refreshes <see cref="Detected"/>.</summary>
    public void Pulse()
    {
        _detected.Clear();
        if (!IsActiveAndEnabled || _range <= 0f) return;
        var origin = EyeTransform.Position;
        int n = Physics.OverlapSphereNonAlloc(origin, _range, _overlaps, DetectionLayers, QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            _overlaps[i] = null!;
            if (c is null || !c.IsAlive) continue;
            var o = c.SceneObject;
            if (IsOwnBody(o) || WasDetected(o) || !HasDetectionTag(o)) continue;
            float v = Visibility(o, c.Bounds);
            if (v > 0f && v >= _threshold) _detected.Add(o);
        }
    }

    private Transform EyeTransform => Eye is not null && Eye.IsAlive ? Eye : Transform;

    // The sensor's own body (the player carrying it) never hides or counts.
    private bool IsOwnBody(SceneObject o) => EyeTransform.IsChildOf(o.Transform);

    private bool HasDetectionTag(SceneObject o)
    {
        if (DetectionTags.Count == 0) return true;
        for (var t = o.Transform; t is not null; t = t.Parent)
            for (int i = 0; i < DetectionTags.Count; i++)
                if (t.SceneObject.CompareTag(DetectionTags[i])) return true;
        return false;
    }

    private bool TargetBounds(SceneObject target, out Bounds bounds)
    {
        _colliders.Clear();
        target.GetComponents(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Enabled) { bounds = _colliders[i].Bounds; return true; }
        _renderers.Clear();
        target.GetComponents(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Enabled) { bounds = _renderers[i].Bounds; return true; }
        bounds = default;
        return false;
    }

    private float Visibility(SceneObject target, Bounds bounds)
    {
        // A point target has one place to look at.
        int rays = bounds.Extents == Vector3.Zero ? 1 : _rays;
        int reached = 0;
        for (int i = 0; i < rays; i++)
            if (Reaches(target, bounds.Center + SampleOffsets[i] * bounds.Extents)) reached++;
        return (float)reached / rays;
    }

    private bool Reaches(SceneObject target, Vector3 point)
    {
        var eye = EyeTransform;
        var origin = eye.Position;
        var to = point - origin;
        float dist = to.Length();
        if (dist > _range) return false;
        if (dist > 1e-4f && _viewAngle < 360f)
        {
            float cos = Vector3.Dot(eye.Forward, to / dist);
            if (cos < MathF.Cos(_viewAngle * 0.5f * MathUtil.Deg2Rad)) return false;
        }
        if (dist <= 1e-4f || BlockingLayers == 0) return true;
        if (!Physics.Linecast(origin, point, out var hit, BlockingLayers, QueryTriggers.Ignore)) return true;
        var hitObject = hit.SceneObject;
        if (hitObject is null) return true;
        // Its own collider (or a part of it) is not in the way; the sensor's own body is skipped likewise.
        return hitObject.Transform.IsChildOf(target.Transform) || IsOwnBody(hitObject);
    }
}
