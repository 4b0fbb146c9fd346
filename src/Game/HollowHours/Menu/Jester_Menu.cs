/*
 * Alternates between hidden and visible, each phase lasting a random wait plus the fade that ends
 * it. Update counts the wait and then asks the dissolve controller for a fade; the controller's
 * completion events flip the state and draw the next wait. Start has to find a controller before
 * any of this can run, and otherwise switches the component off.
 */
using Lantern;

namespace HollowHours;

/// <summary>
/// The menu's decorative jester: it fades out and back in on random timers of game time through its dissolve
/// controller. Visibility changes only when the controller reports a fade complete.
/// </summary>
public sealed class Jester_Menu : Behaviour
{
    /// <summary>The fade; the one on this object when unset.</summary>
    public ShadowDissolveController? dissolveController;
    /// <summary>
    /// The four limits are in seconds of game time, with each minimum meant to be no larger than
    /// its maximum.
    /// </summary>
    public float minVisibleTime = 3f;
    public float maxVisibleTime = 8f;
    public float minHiddenTime = 2f;
    public float maxHiddenTime = 6f;
    public bool startHidden = true;
    public bool debugMode;

    /// <summary>
    /// The last completed state: it keeps its old value while a fade is running.
    /// </summary>
    private bool _isVisible;
    private float _timer;
    private float _waitDuration;

    public bool IsVisible => _isVisible;
    public float WaitDuration => _waitDuration;

    protected override void Start()
    {
        if (dissolveController == null) dissolveController = GetComponent<ShadowDissolveController>();
        if (dissolveController == null)
        {
            Log.Error("Jester_Menu '" + Name + "': No ShadowDissolveController found!");
            // Disabled before any listener is added, so Update does not run without a controller.
            Enabled = false;
            return;
        }
        if (startHidden)
        {
            // Amount 1 is fully dissolved and 0 fully shown, set at once without a fade.
            SetDissolveInstant(1f);
            _isVisible = false;
            _waitDuration = RandomBetween(minHiddenTime, maxHiddenTime);
        }
        else
        {
            SetDissolveInstant(0f);
            _isVisible = true;
            _waitDuration = RandomBetween(minVisibleTime, maxVisibleTime);
        }
        _timer = 0f;
        dissolveController.onDissolveComplete.AddListener(OnDissolveComplete);
        dissolveController.onAppearComplete.AddListener(OnAppearComplete);
        if (debugMode) Log.Info(Log.Format($"Jester_Menu '{Name}': Started {(_isVisible ? "visible" : "hidden")}, waiting {_waitDuration:F1}s"));
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < _waitDuration) return;
        // The count restarts as the fade is requested. If no completion event arrives within
        // another full wait, the same fade is requested again.
        _timer = 0f;
        if (_isVisible)
        {
            if (debugMode) Log.Info("Jester_Menu '" + Name + "': Starting dissolve (disappear)");
            StartDissolve();
        }
        else
        {
            if (debugMode) Log.Info("Jester_Menu '" + Name + "': Starting appear");
            StartAppear();
        }
    }

    /// <summary>The dissolve controller finished fading the jester out.</summary>
    public void OnDissolveComplete()
    {
        _isVisible = false;
        _waitDuration = RandomBetween(minHiddenTime, maxHiddenTime);
        // Restarted here too, so the hidden time counts from the end of the fade, not from its
        // start.
        _timer = 0f;
        if (debugMode) Log.Info(Log.Format($"Jester_Menu '{Name}': Now hidden, waiting {_waitDuration:F1}s before appearing"));
    }

    /// <summary>The dissolve controller finished fading the jester in.</summary>
    public void OnAppearComplete()
    {
        _isVisible = true;
        _waitDuration = RandomBetween(minVisibleTime, maxVisibleTime);
        _timer = 0f;
        if (debugMode) Log.Info(Log.Format($"Jester_Menu '{Name}': Now visible, waiting {_waitDuration:F1}s before dissolving"));
    }

    /// <summary>
    /// Forcing skips the rest of the wait, but the state and the next wait still change only on
    /// completion.
    /// </summary>
    public void ForceAppear() { _timer = 0f; StartAppear(); }
    public void ForceDisappear() { _timer = 0f; StartDissolve(); }
    /// <summary>
    /// The timer keeps its value while disabled, so resuming continues the same wait. The listeners
    /// stay attached, and a fade that completes meanwhile still updates the state.
    /// </summary>
    public void PauseCycle() => Enabled = false;
    public void ResumeCycle() => Enabled = true;

    protected override void OnDestroy()
    {
        // Without a controller Start added no listeners, so there is nothing to remove.
        if (dissolveController == null) return;
        dissolveController.onDissolveComplete.RemoveListener(OnDissolveComplete);
        dissolveController.onAppearComplete.RemoveListener(OnAppearComplete);
    }

    private void StartDissolve() { if (dissolveController != null) dissolveController.StartDissolve(); }
    private void StartAppear() { if (dissolveController != null) dissolveController.StartAppear(); }
    private void SetDissolveInstant(float amount) { if (dissolveController != null) dissolveController.SetDissolveInstant(amount); }

    /// <summary>
    /// The random factor runs from 0 up to but not including 1: for 2 and 6, a factor of 0.5 gives
    /// 2 + 4 * 0.5 = 4 seconds.
    /// </summary>
    private static float RandomBetween(float a, float b) => a + (b - a) * Application.Random.NextSingle();
}
