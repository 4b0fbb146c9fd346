using Lantern;

namespace HollowHours;

/// <summary>
/// Base of the shell's services that live once, on their own root object named "[Type]", across scene
/// changes: the first instance registers, a duplicate destroys its own object at once, and the accessor
/// yields null once the application is quitting. <typeparamref name="T"/> is the derived service itself.
/// </summary>
public abstract class PersistentService<T> : Behaviour where T : PersistentService<T>, new()
{
    private static T? _instance;
    private static bool _appQuitting;

    /// <summary>The object name the service creates for itself, as "[MemoryCleanupService]".</summary>
    public static string ObjectName => "[" + typeof(T).Name + "]";

    /// <summary>The registered service, without creating one; null once quitting.</summary>
    protected static T? Registered => _appQuitting || Application.IsQuitting ? null : _instance;

    /// <summary>The registered service, else a new one on its own persistent object; null once quitting.</summary>
    protected static T? GetOrCreate()
    {
        if (_appQuitting || Application.IsQuitting) return null;
        if (_instance == null) new SceneObject(ObjectName).AddComponent<T>();
        return _instance;
    }

    /// <summary>Adopts an instance found in the loaded scenes as the registered one.</summary>
    protected static void Adopt(T existing) => _instance = existing;

    /// <summary>Clears the registration and the quitting flag; each service calls it from its own statics reset.</summary>
    public static void ResetStatics()
    {
        _instance = null;
        _appQuitting = false;
    }

    protected sealed override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        _instance = (T)this;
        SceneObject.KeepAcrossScenes();
        OnServiceAwake();
    }

    protected sealed override void OnDestroy()
    {
        OnServiceDestroy();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit() => _appQuitting = true;

    /// <summary>Set-up of the one live instance (a duplicate never gets here).</summary>
    protected virtual void OnServiceAwake() { }
    /// <summary>Clean-up when the object goes, before the registration is dropped.</summary>
    protected virtual void OnServiceDestroy() { }

    /// <summary>True while quitting, for services that must not start work then.</summary>
    protected static bool AppQuitting => _appQuitting;
}
