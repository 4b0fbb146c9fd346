namespace Lantern;

public enum LightType { Spot, Directional, Point, Area }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A real-time light. It shines while enabled on an active object. Points and spots fade to nothing at
/// <see cref="Range"/>; a spot's cone is <see cref="SpotAngle"/> degrees across, full strength inside
/// <see cref="InnerSpotAngle"/>. A directional light shines along its object's forward.
/// </summary>
public sealed class Light : Behaviour
{
    private float _range = 10f, _spotAngle = 30f, _innerSpotAngle = 21.8f, _intensity = 1f;
    [NonSerialized] internal int WorldSlot = -1;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    /// <summary>Brightness multiplier, 0 or more.</summary>
    public float Intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }
    /// <summary>Metres a point or spot light reaches.</summary>
    public float Range { get => _range; set => _range = MathF.Max(0.001f, value); }
    /// <summary>Full cone angle of a spot light in degrees, 1..179.</summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = Math.Clamp(value, 1f, 179f); }
    /// <summary>Full angle of the spot's bright core in degrees, 0..<see cref="SpotAngle"/>.</summary>
    public float InnerSpotAngle { get => MathF.Min(_innerSpotAngle, _spotAngle); set => _innerSpotAngle = Math.Clamp(value, 0f, 179f); }
    /// <summary>
    /// Whether it casts shadows: spots and directional lights through a shadow map (filtered when soft, and when
    /// the light moves, as the flashlight does); for points (lamps) the colliders between the lamp and a renderer
    /// keep its light off it. The quality level sets the maps' size.
    /// </summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;
    /// <summary>A spot's beam pattern over its cone (centre of the texture on the axis); needs <see cref="Shadows"/>.</summary>
    public Texture? Cookie { get; set; }
    public float ShadowStrength { get; set; } = 1f;
    /// <summary>Layers it lights.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Enabled lights on active objects of the current engine.</summary>
    public static IReadOnlyList<Light> Active => RenderWorld.Of(Engine.Current)?.Lights ?? Array.Empty<Light>();

    protected override void OnEnable() => RenderWorld.Of(Engine.Current)?.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine.Current)?.Remove(this);
}
