using System.Numerics;

namespace Vantor.Utils;

/// <summary>A per-component PID controller on vectors, for tuning scripts.</summary>
public sealed class PidControllerVector3
{
    public float pFactor, iFactor, dFactor;
    private Vector3 _integral;
    private Vector3 _lastError;

    public PidControllerVector3(float p, float i, float d)
    {
        pFactor = p;
        iFactor = i;
        dFactor = d;
    }

    /// <summary>The correction for <paramref name="currentError"/>; <paramref name="timeStep"/> must be positive.</summary>
    public Vector3 Update(Vector3 currentError, float timeStep)
    {
        _integral += currentError * timeStep;
        var derivative = (currentError - _lastError) / timeStep;
        _lastError = currentError;
        return currentError * pFactor + _integral * iFactor + derivative * dFactor;
    }

    public void Reset()
    {
        _integral = Vector3.Zero;
        _lastError = Vector3.Zero;
    }
}
