using System.Numerics;
using Lantern;

namespace Vantor;

/// <summary>A sample moving platform: swings its kinematic body to and fro and spins it, every physics step.</summary>
public class Platform : Behaviour
{
    /// <summary>Peak swing velocity direction and size.</summary>
    public Vector3 Movement;
    public float Frequency = 1f;
    /// <summary>Spin, degrees per second about each axis.</summary>
    public Vector3 Rotation;

    [NonSerialized] private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body == null) return;
        float step = Time.DeltaTime;
        float s = MathF.Sin(Time.FixedTime * Frequency * MathF.PI);
        body.MovePosition(body.Position + Movement * s * step * Frequency * MathF.Sqrt(2f));
        body.MoveRotation(MathUtil.FromEuler(MathUtil.ToEuler(body.Rotation) + Rotation * step));
    }
}
