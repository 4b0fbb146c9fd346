namespace Lantern;

/// <summary>Where a command draws or reads: the camera's own colour image, or a render texture.</summary>
public readonly struct RenderTargetId : IEquatable<RenderTargetId>
{
    /// <summary>The colour image of the camera being drawn.</summary>
    public static readonly RenderTargetId CameraTarget = default;

    public RenderTexture? Texture { get; }
    public bool IsCameraTarget => Texture is null;

    public RenderTargetId(RenderTexture texture) { Texture = texture ?? throw new ArgumentNullException(nameof(texture)); }

    public static implicit operator RenderTargetId(RenderTexture texture) => new(texture);
    public bool Equals(RenderTargetId o) => ReferenceEquals(Texture, o.Texture);
    public override bool Equals(object? obj) => obj is RenderTargetId o && Equals(o);
    public override int GetHashCode() => Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture);
    public static bool operator ==(RenderTargetId a, RenderTargetId b) => a.Equals(b);
    public static bool operator !=(RenderTargetId a, RenderTargetId b) => !a.Equals(b);
}
