using System.Numerics;

namespace Lantern;

/// <summary>
/// Sees objects within a view cone: an object is detected when its centre lies within <see cref="Range"/>
/// metres and half of <see cref="ViewAngle"/> of the sensor's forward axis, and no collider on
/// <see cref="BlockingLayers"/> other than its own lies between. Every frame the sensor lists the
/// objects with colliders on <see cref="DetectionLayers"/> that it sees; <see cref="IsDetected"/> asks
/// about any one object at once.
/// </summary>
public sealed class LineOfSightSensor : Behaviour
{
    private const int MaxCandidates = 64;

    [NonSerialized] private readonly Collider[] _overlaps = new Collider[MaxCandidates];
    [NonSerialized] private readonly List<SceneObject> _detected = new();
    [NonSerialized] private readonly List<Renderer> _renderers = new(4);
    [NonSerialized] private readonly List<Collider> _colliders = new(4);
    private float _viewAngle = 90f, _range = 10f;

    /// <summary>Full opening angle of the view cone, degrees (0..360).</summary>
    public float ViewAngle { get => _viewAngle; set => _viewAngle = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 360f); }
    /// <summary>How far the sensor sees, metres.</summary>
    public float Range { get => _range; set => _range = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Layers whose colliders hide what lies behind them.</summary>
    public int BlockingLayers { get; set; } = Layers.GetMask("Default");
    /// <summary>Layers whose objects the sensor lists.</summary>
    public int DetectionLayers { get; set; } = Physics.AllLayers;
    /// <summary>Where the sensor looks from and along; its own transform when unset.</summary>
    public Transform? Eye { get; set; }
    /// <summary>Lists detections every frame; off, only <see cref="Pulse"/> and <see cref="IsDetected"/> look.</summary>
    public bool PulseEveryFrame { get; set; } = true;

    /// <summary>What the sensor saw at its last look (the object of each seen collider, once).</summary>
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
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy || !IsActiveAndEnabled) return false;
        return Sees(target, TargetPoint(target));
    }

    /// <summary>True when <paramref name="target"/> was among the detections of the last look.</summary>
    public bool WasDetected(SceneObject? target)
    {
        if (target is null) return false;
        for (int i = 0; i < _detected.Count; i++) if (ReferenceEquals(_detected[i], target)) return true;
        return false;
    }

    protected override void OnDisable() => _detected.Clear();

    protected override void LateUpdate()
    {
        if (PulseEveryFrame) Pulse();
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
            if (IsOwnBody(o)) continue;
            if (WasDetected(o)) continue;
            if (Sees(o, c.Bounds.Center)) _detected.Add(o);
        }
    }

    private Transform EyeTransform => Eye is not null && Eye.IsAlive ? Eye : Transform;

    // The sensor's own body (the player carrying it) never hides or counts.
    private bool IsOwnBody(SceneObject o) => EyeTransform.IsChildOf(o.Transform);

    private Vector3 TargetPoint(SceneObject target)
    {
        _colliders.Clear();
        target.GetComponents(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Enabled) return _colliders[i].Bounds.Center;
        _renderers.Clear();
        target.GetComponents(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Enabled) return _renderers[i].Bounds.Center;
        return target.Transform.Position;
    }

    private bool Sees(SceneObject target, Vector3 point)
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
