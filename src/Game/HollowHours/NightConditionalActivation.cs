using Lantern;

namespace HollowHours;

/// <summary>Shows its own object only on certain nights, and follows every night change of the scene.</summary>
public sealed class NightConditionalActivation : Behaviour
{
    public enum ActivationMode
    {
        ExactNight = 0,
        Range = 1,
        AtLeast = 2,
        Before = 3,
    }

    public ActivationMode mode = ActivationMode.Range;
    public int exactNight = 1;
    public int minNight = 1;
    /// <summary>Last night of a range; with <see cref="ActivationMode.Before"/>, the first night it no longer shows.</summary>
    public int maxNight = 5;
    public bool invertCondition;

    private NightSystem? _nightSystem;
    private Action<int>? _listener;

    protected override void Awake()
    {
        // Join before hiding: a hidden object gets no first frame, and it must still come back on a later night.
        ListenTo(NightSystem.Instance);
        Evaluate(CurrentNight());
    }

    protected override void Start() => ListenTo(NightSystem.Instance);

    protected override void OnDestroy()
    {
        if (_nightSystem != null) NullSafeEvents.SafeUnsubscribe(_nightSystem.onNightChanged, _listener);
        _nightSystem = null;
    }

    /// <summary>Listener of the night system's night changes.</summary>
    public void OnNightChanged(int night) => Evaluate(night);

    /// <summary>Evaluates again with the current night.</summary>
    public void EditorForceUpdate() => Evaluate(CurrentNight());

    internal void ListenTo(NightSystem? nightSystem)
    {
        if (nightSystem == null || !IsAlive) return;
        if (_nightSystem != null && !ReferenceEquals(_nightSystem, nightSystem))
            NullSafeEvents.SafeUnsubscribe(_nightSystem.onNightChanged, _listener);
        _listener ??= OnNightChanged;
        _nightSystem = nightSystem;
        NullSafeEvents.SafeSubscribe(nightSystem.onNightChanged, _listener);
    }

    private static int CurrentNight()
    {
        var night = NightSystem.Instance;
        return night != null ? night.CurrentNight : Settings.GetInt(NightSystem.NIGHT_PREF_KEY, 1);
    }

    private void Evaluate(int night)
    {
        bool condition = mode switch
        {
            ActivationMode.ExactNight => night == exactNight,
            ActivationMode.Range => night >= minNight && night <= maxNight,
            ActivationMode.AtLeast => night >= minNight,
            ActivationMode.Before => night < maxNight,
            _ => false,
        };
        SceneObject.SetActive(condition != invertCondition);
    }
}
