/*
 * Awake stores the anchored position as the circle's centre, and Update advances an angle and
 * places the element from it, overwriting any other change to that position. Without a
 * RectTransform it does nothing.
 */
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>Moves a UI element round its start position on a circle, every frame.</summary>
public sealed class UICircularMotion : Behaviour
{
    public float radius = 50f;
    /// <summary>Radians per second.</summary>
    public float speed = 2f;
    public bool clockwise = true;
    public bool useUnscaledTime = true;

    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Vector2 startPosition;
    [NonSerialized] private float currentAngle;

    public float CurrentAngle => currentAngle;

    protected override void Awake()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        if (_rect != null) startPosition = _rect.AnchoredPosition;
    }

    protected override void Update()
    {
        if (_rect == null) return;
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float step = dt * speed;
        currentAngle += clockwise ? -step : step;
        // Drops a full turn, which leaves the position unchanged but keeps the angle small enough
        // for float precision.
        if (currentAngle > MathF.Tau) currentAngle -= MathF.Tau;
        else if (currentAngle < -MathF.Tau) currentAngle += MathF.Tau;
        // Angle 0 gives the offset (0, radius), so motion starts on the circle, not at its centre.
        _rect.AnchoredPosition = new Vector2(startPosition.X + radius * MathF.Sin(currentAngle), startPosition.Y + radius * MathF.Cos(currentAngle));
    }
}
