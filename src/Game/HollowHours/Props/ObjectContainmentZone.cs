/*
 * A collider entering the trigger is resolved to the object that owns its body, and that object's
 * layer decides whether Respawn runs. RespawnObjectManual reaches Respawn without the layer test.
 * All zones share one map from object to body, emptied by a single handler that Awake attaches to
 * the scene manager.
 */
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The net under the floor and round the walls: a prop that falls out of the house lands in it and is put
/// back at the respawn point in the living room.
/// </summary>
public sealed class ObjectContainmentZone : Behaviour
{
    /// <summary>
    /// A bit mask with bit n for layer n: layers 8 and 10 give 256 + 1024 = 1280, and 0 contains
    /// nothing.
    /// </summary>
    public int containedLayers;
    public Transform? respawnPoint;
    public bool resetVelocity = true;
    public bool resetRotation;
    /// <summary>
    /// Degrees about each axis, used only when resetRotation is set.
    /// </summary>
    public Vector3 respawnRotation;
    public AudioClip? respawnSound;
    public float soundVolume = 1f;
    public EventList<SceneObject> onObjectContained = new();
    public bool debugMode;

    // Shared by every zone. The bodies belong to the scene, so the map goes when the scene does.
    private static readonly Dictionary<SceneObject, Rigidbody?> rigidbodyCache = new();
    private static SceneManager? _watched;
    /// <summary>
    /// Kept in a field so that the unsubscribing passes the very delegate that was subscribed.
    /// </summary>
    private static readonly Action<Scene> _clearOnUnload = _ => rigidbodyCache.Clear();

    internal static int CachedBodies => rigidbodyCache.Count;

    private string Prefix => "[ObjectContainmentZone '" + SceneObject.Name + "']: ";

    protected override void Awake()
    {
        var scenes = Engine.Current?.Scenes;
        // Later zones find the manager already watched and add no second handler.
        if (scenes != null && !ReferenceEquals(scenes, _watched))
        {
            if (_watched != null) _watched.SceneUnloaded -= _clearOnUnload;
            _watched = scenes;
            scenes.SceneUnloaded += _clearOnUnload;
        }
    }

    /// <summary>
    /// The range test matters because C# shifts an int by the low five bits of the count: layer 32
    /// would otherwise test bit 0.
    /// </summary>
    internal static bool IsInLayerMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    protected override void OnTriggerEnter(Collider other)
    {
        // A collider on a child part leads to the body's object, so the whole prop moves.
        var body = other.AttachedRigidbody;
        var obj = body != null ? body.SceneObject : other.SceneObject;
        if (IsInLayerMask(obj.Layer, containedLayers))
        {
            if (respawnPoint == null) { Log.Error(Prefix + "Respawn point is not assigned!", this); return; }
            Respawn(obj);
        }
        else if (debugMode) Log.Info(Prefix + "Object '" + obj.Name + "' is not in contained layers. Ignoring.", this);
    }

    public void RespawnObjectManual(SceneObject? obj)
    {
        if (obj == null || respawnPoint == null) return;
        Respawn(obj);
    }

    /// <summary>
    /// Callers must have checked respawnPoint first.
    /// </summary>
    private void Respawn(SceneObject obj)
    {
        var point = respawnPoint!;
        if (debugMode) Log.Info(Prefix + "Respawning '" + obj.Name + "' to '" + point.SceneObject.Name + "'.", this);
        // A stored null means "no body" and is kept; only a missing entry, or a reference that
        // compares equal to null, is looked up again.
        if (!rigidbodyCache.TryGetValue(obj, out var body) || (body is not null && body == null))
        {
            body = obj.GetComponent<Rigidbody>();
            rigidbodyCache[obj] = body;
        }
        // Otherwise the prop would keep its falling speed at the respawn point.
        if (body != null && resetVelocity)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        obj.Transform.Position = point.Position;
        if (resetRotation)
        {
            const float d = MathF.PI / 180f;
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(respawnRotation.Y * d, respawnRotation.X * d, respawnRotation.Z * d);
        }
        if (respawnSound != null) AudioSource.PlayClipAtPoint(respawnSound, point.Position, soundVolume);
        onObjectContained.Invoke(obj);
        if (debugMode) Log.Info(Prefix + "'" + obj.Name + "' respawned successfully at " + point.Position + ".", this);
    }

    [ResetStatics]
    private static void ResetStatics()
    {
        rigidbodyCache.Clear();
        if (_watched != null) _watched.SceneUnloaded -= _clearOnUnload;
        _watched = null;
    }
}
