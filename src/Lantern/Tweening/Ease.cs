namespace Lantern;

/// <summary>How a tween's progress (0..1 of its time) maps to progress along its way.</summary>
public enum Ease
{
    Linear = 0,
    /// <summary>Slow start and end: 2t² up to half-way, then its mirror.</summary>
    InOutQuad = 1,
    /// <summary>Fast start that overshoots a little past the end and settles back.</summary>
    OutBack = 2,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased value of <paramref name="t"/> (0..1); OutBack goes a little above 1 on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * 0.5f;
            case Ease.OutBack:
                float s = t - 1f;
                return 1f + (BackOvershoot + 1f) * s * s * s + BackOvershoot * s * s;
            default:
                return t;
        }
    }
}
