using System.Numerics;

namespace Lantern;

public enum CameraClearFlags
{
    /// <summary>Clears colour to <see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor,
    /// <summary>Clears depth only: draws over the cameras before it.</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the world. Enabled cameras draw in order of <see cref="Depth"/> (lowest first), into
/// <see cref="TargetTexture"/> when set, else onto the screen.
/// Screen points are pixels from the top-left corner (as <see cref="InputState.MousePosition"/>), y down;
/// viewport points are the same divided by the size (0..1, top-left origin). A point's z is its distance
/// in front of the camera along its forward.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f, _near = 0.1f, _far = 500f;
    [NonSerialized] private VolumeStack? _volumeStack;

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }
    /// <summary>Distance of the near clipping plane in metres (above 0).</summary>
    public float NearClip { get => _near; set => _near = MathF.Max(1e-4f, value); }
    /// <summary>Distance of the far clipping plane in metres.</summary>
    public float FarClip { get => _far; set => _far = MathF.Max(_near + 1e-3f, value); }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.06f);
    /// <summary>Draw order among cameras: lower first, so a higher one draws over it.</summary>
    public float Depth { get; set; }
    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Layers it draws.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Whether volumes and render features apply to it.</summary>
    public bool RenderPostProcessing { get; set; } = true;
    /// <summary>Layers of the volumes that affect it.</summary>
    public int VolumeLayerMask { get; set; } = ~0;

    /// <summary>The volume values blended for this camera, refreshed before it draws.</summary>
    public VolumeStack VolumeStack => _volumeStack ??= new VolumeStack();

    // ---- which camera ----

    /// <summary>
    /// The enabled camera on an active object tagged "MainCamera" (the earliest made when several), else
    /// the earliest made enabled camera; null without one.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var world = RenderWorld.Of(Engine.Current);
            if (world is null) return null;
            var cams = world.Cameras;
            Camera? tagged = null, first = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.IsActiveAndEnabled) continue;
                int order = c.SceneObject.CreationOrder;
                if (first is null || order < first.SceneObject.CreationOrder) first = c;
                if (c.SceneObject.CompareTag(MainCameraTag) && (tagged is null || order < tagged.SceneObject.CreationOrder)) tagged = c;
            }
            return tagged ?? first;
        }
    }

    /// <summary>Enabled cameras on active objects of the current engine.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Of(Engine.Current)?.Cameras ?? Array.Empty<Camera>();

    // ---- size ----

    /// <summary>Width in pixels of what it draws into.</summary>
    public int PixelWidth => TargetTexture is not null ? TargetTexture.Width : Math.Max(1, (int)ScreenSize.X);
    public int PixelHeight => TargetTexture is not null ? TargetTexture.Height : Math.Max(1, (int)ScreenSize.Y);
    /// <summary>Width over height.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    private static Vector2 ScreenSize => Engine.Current is { } e ? e.Input.ScreenSize : new Vector2(1920, 1080);

    // ---- matrices (engine axes: camera looks along +Z, +X right, +Y up) ----

    /// <summary>World to camera space, in the engine's row-vector convention; scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    // ---- conversions ----

    /// <summary>Camera-space direction (z = 1) through a viewport point.</summary>
    private Vector3 ViewportDirection(float vx, float vy)
    {
        float tan = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3((vx * 2f - 1f) * tan * Aspect, (1f - vy * 2f) * tan, 1f);
    }

    /// <summary>A world point as (x, y) in the viewport and z its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float z = MathF.Abs(p.Z) < 1e-6f ? (p.Z < 0 ? -1e-6f : 1e-6f) : p.Z;
        float tan = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = p.X / (z * tan * Aspect), ny = p.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, p.Z);
    }

    /// <summary>A world point as pixels (top-left origin) and z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y), <paramref name="viewport"/>.Z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
        => Transform.Position + Vector3.Transform(ViewportDirection(viewport.X, viewport.Y) * viewport.Z, Transform.Rotation);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var dirCam = ViewportDirection(viewport.X, viewport.Y);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dirCam * _near, rot);
        return new Ray(origin, Vector3.Transform(dirCam, rot));
    }

    /// <summary>The ray from the near plane through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / PixelWidth, s.Y / PixelHeight, s.Z);

    protected override void OnEnable() => RenderWorld.Of(Engine.Current)?.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine.Current)?.Remove(this);
}
