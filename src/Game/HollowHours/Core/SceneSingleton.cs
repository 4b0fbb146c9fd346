using Lantern;

namespace HollowHours;

/// <summary>
/// Base of a scene's one-of-a-kind managers (night system, level and gameplay managers): the first
/// instance registers in its Awake, a second destroys its own object, and <see cref="Instance"/> yields
/// null once the application is quitting. <typeparamref name="T"/> is the derived manager itself.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static T? _instance;
    private static bool _appQuitting;
    private bool _destroyed;

    /// <summary>The scene's manager; null when there is none or the application is quitting.</summary>
    public static T? Instance => _appQuitting || _instance == null ? null : _instance;

    /// <summary>Not destroyed, the application not quitting, and the object alive.</summary>
    public new bool IsAlive => !_destroyed && !_appQuitting && base.IsAlive && SceneObject.IsAlive;

    protected static bool AppQuitting => _appQuitting;
    protected bool IsDestroyed => _destroyed;

    /// <summary>
    /// Clears the registration and the quitting flag. Each manager calls it from its own statics reset, so
    /// nothing here needs a static constructor (which could run, and allocate, in the middle of a frame).
    /// </summary>
    public static void ResetInstance()
    {
        _instance = null;
        _appQuitting = false;
    }

    /// <summary>Registers this instance; false (its object destroyed) when another is already registered.</summary>
    protected bool RegisterInstance()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return false;
        }
        _instance = (T)this;
        return true;
    }

    /// <summary>Marks this instance destroyed (its clean-up may still run).</summary>
    protected void MarkDestroyed() => _destroyed = true;

    /// <summary>Marks this instance destroyed and drops its registration.</summary>
    protected void UnregisterInstance()
    {
        _destroyed = true;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit() => _appQuitting = true;
}
