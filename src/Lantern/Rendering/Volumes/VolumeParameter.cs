using System.Numerics;

namespace Lantern;

/// <summary>A value of a volume component with an override flag: only overridden values take part in blending.</summary>
public abstract class VolumeParameter
{
    public bool OverrideState { get; set; }

    internal abstract void CopyValue(VolumeParameter from);
    /// <summary>Moves this (stack) value toward <paramref name="to"/>'s by <paramref name="t"/> in 0..1.</summary>
    internal abstract void BlendToward(VolumeParameter to, float t);
}

/// <summary>A typed volume value. Values that cannot be interpolated (bools, ints, textures) switch once the factor is above 0.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    private T _value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        _value = value;
        OverrideState = overrideState;
    }

    public virtual T Value { get => _value; set => _value = value; }

    /// <summary>Sets the value and turns the override on.</summary>
    public void Override(T value) { OverrideState = true; Value = value; }

    internal override void CopyValue(VolumeParameter from) => _value = ((VolumeParameter<T>)from)._value;

    internal override void BlendToward(VolumeParameter to, float t) => Value = Interpolate(_value, ((VolumeParameter<T>)to)._value, t);

    protected virtual T Interpolate(T from, T to, float t) => t > 0f ? to : from;

    public static implicit operator T(VolumeParameter<T> p) => p.Value;
    public override string ToString() => $"{Value} (override {OverrideState})";
}

public class FloatParameter : VolumeParameter<float>
{
    public FloatParameter(float value, bool overrideState = false) : base(value, overrideState) { }
    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A float kept within [min, max] whenever it is set.</summary>
public sealed class ClampedFloatParameter : FloatParameter
{
    public float Min { get; }
    public float Max { get; }
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState) { Min = min; Max = max; }
    public override float Value { get => base.Value; set => base.Value = Math.Clamp(value, Min, Max); }
}

/// <summary>A float kept at or above min whenever it is set.</summary>
public sealed class MinFloatParameter : FloatParameter
{
    public float Min { get; }
    public MinFloatParameter(float value, float min, bool overrideState = false) : base(MathF.Max(value, min), overrideState) { Min = min; }
    public override float Value { get => base.Value; set => base.Value = MathF.Max(value, Min); }
}

public sealed class BoolParameter : VolumeParameter<bool>
{
    public BoolParameter(bool value, bool overrideState = false) : base(value, overrideState) { }
}

public sealed class IntParameter : VolumeParameter<int>
{
    public IntParameter(int value, bool overrideState = false) : base(value, overrideState) { }
}

public sealed class ColorParameter : VolumeParameter<Color>
{
    public ColorParameter(Color value, bool overrideState = false) : base(value, overrideState) { }
    protected override Color Interpolate(Color from, Color to, float t) => Color.Lerp(from, to, t);
}

public sealed class Vector2Parameter : VolumeParameter<Vector2>
{
    public Vector2Parameter(Vector2 value, bool overrideState = false) : base(value, overrideState) { }
    protected override Vector2 Interpolate(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);
}

public sealed class Vector4Parameter : VolumeParameter<Vector4>
{
    public Vector4Parameter(Vector4 value, bool overrideState = false) : base(value, overrideState) { }
    protected override Vector4 Interpolate(Vector4 from, Vector4 to, float t) => Vector4.Lerp(from, to, t);
}

public sealed class TextureParameter : VolumeParameter<Texture?>
{
    public TextureParameter(Texture? value, bool overrideState = false) : base(value, overrideState) { }
}
