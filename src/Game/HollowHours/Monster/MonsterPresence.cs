/*
 * Runs one cycle from visible through dissolving and dissolved to, optionally, respawning, kept in
 * a few flags and progress counters that the vision callbacks and the frame update share. The
 * callbacks only record how long the player has looked and start the dissolve; Update then
 * advances the fade each frame and hands over to a completion method that flips the flags and
 * raises the event. Materials are gathered once at start, or on demand if a dissolve begins with
 * none tracked, and every fade writes through that list. Respawning can begin only from the fully
 * dissolved state, while ResetToVisible returns to the beginning from any state.
 */
using Lantern;

namespace HollowHours;

/// <summary>
/// Makes a monster vanish once the player has looked at it for <see cref="timeToDissolve"/> seconds without
/// a break: its materials fade out over <see cref="dissolveDuration"/> (through "_DissolveAmount" on a
/// dissolve shader, else through the alpha of a transparent lit material), a sound plays and the object is
/// switched off. The player's vision module reports the looking.
/// </summary>
public sealed class MonsterPresence : Behaviour
{
    public enum MaterialType { Dissolve = 0, Transparent = 1 }

    /// <summary>
    /// One material this object fades: the type selects how the amount is applied, and the colour
    /// is the one recorded at caching time, so each fade step works from that rather than from the
    /// previous step's result.
    /// </summary>
    public struct TrackedMaterial
    {
        public Material material;
        public MaterialType type;
        public Color originalColor;
    }

    public float timeToDissolve = 5f;
    public float dissolveDuration = 2f;
    /// <summary>
    /// Has no effect while debugAutoRespawn is on, because the object must then stay active for its
    /// own Update to count the respawn delay.
    /// </summary>
    public bool deactivateOnDissolve = true;
    public bool resetOnHidden = true;
    public AudioSource? dissolveAudioSource;
    public AudioClip? dissolveSound;
    public EventList onStartedDissolving = new();
    public EventList onFullyDissolved = new();
    public EventList onBecameVisible = new();
    public EventList onBecameHidden = new();
    public EventList onRespawned = new();
    public bool debugMode;
    public bool debugAutoRespawn;
    public float debugRespawnDelay = 5f;
    public float debugRespawnFadeDuration = 2f;

    [NonSerialized] private float _visibilityTime, _respawnTimer, _fadeInProgress, _dissolveProgress;
    /// <summary>
    /// During the fade back in, _hasFullyDissolved stays true alongside _isRespawning; both are
    /// cleared together when it ends, which keeps looks and new dissolves out until the monster is
    /// whole again.
    /// </summary>
    [NonSerialized] private bool _isVisible, _isDissolving, _hasFullyDissolved, _isRespawning;
    [NonSerialized] private readonly List<TrackedMaterial> _trackedMaterials = new();
    [NonSerialized] private readonly List<Renderer> _renderers = new();

    public float DissolveProgress => _dissolveProgress;
    public bool HasDissolved => _hasFullyDissolved;
    public bool IsDissolving => _isDissolving;
    public bool IsRespawning => _isRespawning;
    public bool IsVisible => _isVisible;
    public float VisibilityTime => _visibilityTime;
    public int MaterialCount => _trackedMaterials.Count;

    protected override void Start() => CacheMaterials();

    /// <summary>Takes per-object copies of every renderer's materials that can fade and remembers their colours.</summary>
    public void CacheMaterials()
    {
        // Both lists are rebuilt from nothing, so calling this again does not track a material
        // twice.
        _trackedMaterials.Clear();
        _renderers.Clear();
        // Inactive children are included, so a part switched off now still fades correctly if it
        // is switched on later.
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        DebugLog($"MonsterPresence '{SceneObject.Name}': Found {_renderers.Count} renderers in children");
        int dissolve = 0, transparent = 0;
        for (int r = 0; r < _renderers.Count; r++)
        {
            var renderer = _renderers[r];
            var materials = renderer.Materials;
            for (int i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                if (m is null) continue;
                // A material that is neither kind is not tracked, so it keeps its look throughout
                // the fade.
                if (!DissolveMaterials.TryClassify(m, out bool isDissolve, out var color)) continue;
                if (isDissolve)
                {
                    m.SetFloat(DissolveMaterials.DissolveAmountId, 0f);
                    _trackedMaterials.Add(new TrackedMaterial { material = m, type = MaterialType.Dissolve, originalColor = Color.White });
                    dissolve++;
                    DebugLog("MonsterPresence '" + SceneObject.Name + "': Found DISSOLVE material '" + m.Name + "' on '" + renderer.SceneObject.Name + "'");
                }
                else
                {
                    _trackedMaterials.Add(new TrackedMaterial { material = m, type = MaterialType.Transparent, originalColor = color });
                    transparent++;
                    DebugLog("MonsterPresence '" + SceneObject.Name + "': Found TRANSPARENT material '" + m.Name + "' on '" + renderer.SceneObject.Name + "'");
                }
            }
            renderer.Materials = materials;
        }
        if (_trackedMaterials.Count == 0)
            Log.Warning("MonsterPresence on '" + SceneObject.Name + "': No dissolve or transparent materials found in children!", this);
        else DebugLog($"MonsterPresence '{SceneObject.Name}': Cached {_trackedMaterials.Count} materials ({dissolve} dissolve, {transparent} transparent)");
    }

    /// <summary>
    /// Sets every tracked material to the same amount, where 0 is whole and 1 is fully faded.
    /// </summary>
    private void ApplyToAllMaterials(float amount)
    {
        for (int i = 0; i < _trackedMaterials.Count; i++)
        {
            var t = _trackedMaterials[i];
            DissolveMaterials.Apply(t.material, t.type == MaterialType.Dissolve, t.originalColor, amount);
        }
    }

    // ---- told by the vision module ----

    public void OnBecameVisibleToPlayer()
    {
        // Looks are ignored from full dissolve until the respawn has finished, but not during the
        // dissolve itself.
        if (_hasFullyDissolved || _isRespawning) return;
        _isVisible = true;
        onBecameVisible.Invoke();
        DebugLog("MonsterPresence '" + SceneObject.Name + "': Player started looking");
    }

    public void OnVisibleUpdate(float totalVisibleTime)
    {
        if (_hasFullyDissolved || _isRespawning) return;
        // The total comes from the caller and replaces the stored time, so the count of unbroken
        // looking is kept by the caller, not added up here.
        _visibilityTime = totalVisibleTime;
        // Logs once per whole second: with a 0.02 s frame, going from 2.99 to 3.01 changes the
        // floor from 2 to 3 and prints, while 3.01 to 3.03 does not.
        if (debugMode && MathF.Floor(totalVisibleTime) != MathF.Floor(totalVisibleTime - Time.DeltaTime))
            DebugLog($"MonsterPresence '{SceneObject.Name}': Visible for {(int)MathF.Floor(totalVisibleTime)}s / {timeToDissolve}s");
        if (!_isDissolving && _visibilityTime >= timeToDissolve) StartDissolving();
    }

    public void OnBecameHiddenFromPlayer()
    {
        // Unlike the other two callbacks this has no state check, so onBecameHidden is also raised
        // while dissolved or respawning.
        _isVisible = false;
        onBecameHidden.Invoke();
        if (debugMode) DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "MonsterPresence '{0}': Player stopped looking (visible time was {1:F1}s)", SceneObject.Name, _visibilityTime));
        // Once the dissolve has begun, looking away neither stops it nor clears the time that set
        // it off.
        if (resetOnHidden && !_isDissolving) _visibilityTime = 0f;
    }

    // ---- dissolving ----

    public void StartDissolving()
    {
        if (_isDissolving || _hasFullyDissolved) return;
        // Covers a call made before Start has filled the list.
        if (_trackedMaterials.Count == 0) CacheMaterials();
        _isDissolving = true;
        _dissolveProgress = 0f;
        // Prefers the assigned source; without one the clip plays at the monster's position, and
        // without a clip there is no sound.
        if (dissolveAudioSource != null && dissolveSound is not null) dissolveAudioSource.PlayOneShot(dissolveSound);
        else if (dissolveSound is not null) AudioSource.PlayClipAtPoint(dissolveSound, Transform.Position);
        // Listeners run before the zero-length check below, which tests _isDissolving again
        // because a listener may have called ResetToVisible or DissolveInstant.
        onStartedDissolving.Invoke();
        DebugLog($"MonsterPresence '{SceneObject.Name}': STARTED DISSOLVING! ({_trackedMaterials.Count} materials)");
        // A fade of no length is over as soon as it starts.
        if (!(dissolveDuration > 0f) && _isDissolving)
        {
            _dissolveProgress = 1f;
            ApplyToAllMaterials(1f);
            OnDissolveComplete();
        }
    }

    /// <summary>
    /// Skips the sound and onStartedDissolving, but still ends in OnDissolveComplete, so
    /// onFullyDissolved and the switch-off follow as usual.
    /// </summary>
    public void DissolveInstant()
    {
        if (_trackedMaterials.Count == 0) CacheMaterials();
        _isDissolving = true;
        _dissolveProgress = 1f;
        ApplyToAllMaterials(1f);
        OnDissolveComplete();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_isDissolving && !_hasFullyDissolved)
        {
            // With a duration of 2 s, a 0.02 s frame adds 0.01. The sum is not clamped, so the
            // last step can pass 1, and completion is therefore tested with >=.
            _dissolveProgress = dissolveDuration > 0f ? _dissolveProgress + dt / dissolveDuration : 1f;
            ApplyToAllMaterials(Smooth(_dissolveProgress));
            if (_dissolveProgress >= 1f) OnDissolveComplete();
        }
        // This check comes after the dissolve step, so the frame that completes the dissolve
        // already counts towards the delay.
        if (debugAutoRespawn && _hasFullyDissolved && !_isRespawning)
        {
            float before = _respawnTimer;
            _respawnTimer += dt;
            if (debugMode && MathF.Floor(before) != MathF.Floor(_respawnTimer))
                DebugLog($"MonsterPresence '{SceneObject.Name}': Respawning in {(int)MathF.Ceiling(debugRespawnDelay - _respawnTimer)}s...");
            if (_respawnTimer >= debugRespawnDelay) StartRespawn();
        }
        if (_isRespawning)
        {
            _fadeInProgress = debugRespawnFadeDuration > 0f ? _fadeInProgress + dt / debugRespawnFadeDuration : 1f;
            float s = Smooth(_fadeInProgress);
            // The fade runs backwards here: as progress rises, the amount applied falls from 1
            // towards 0.
            ApplyToAllMaterials(1f - s);
            if (debugMode && _fadeInProgress < 1f) DebugLog($"MonsterPresence '{SceneObject.Name}': Fading in... {s * 100f:F0}%");
            if (_fadeInProgress >= 1f) OnRespawnComplete();
        }
    }

    private static float Smooth(float p) => DissolveMaterials.Smooth(p);

    private void OnDissolveComplete()
    {
        // Timer and flags are settled before the event, so listeners already see HasDissolved as
        // true; switching the object off comes last.
        _respawnTimer = 0f;
        _isDissolving = false;
        _hasFullyDissolved = true;
        onFullyDissolved.Invoke();
        DebugLog("MonsterPresence '" + SceneObject.Name + "': FULLY DISSOLVED!");
        if (deactivateOnDissolve && !debugAutoRespawn) SceneObject.SetActive(false);
    }

    public void StartRespawn()
    {
        if (!_hasFullyDissolved || _isRespawning) return;
        _isRespawning = true;
        _fadeInProgress = 0f;
        // The object may have been switched off when it dissolved, and Update must run again to
        // drive the fade. The full amount is applied next so it starts from invisible.
        SceneObject.SetActive(true);
        ApplyToAllMaterials(1f);
        DebugLog("MonsterPresence '" + SceneObject.Name + "': Starting respawn fade-in...");
        if (!(debugRespawnFadeDuration > 0f))
        {
            ApplyToAllMaterials(0f);
            OnRespawnComplete();
        }
    }

    private void OnRespawnComplete()
    {
        // Clearing the looked-at time as well means the player must look for the full
        // timeToDissolve again.
        _dissolveProgress = _visibilityTime = _respawnTimer = _fadeInProgress = 0f;
        _hasFullyDissolved = _isRespawning = false;
        onRespawned.Invoke();
        DebugLog("MonsterPresence '" + SceneObject.Name + "': RESPAWNED! Ready to be detected again.");
    }

    /// <summary>
    /// Cancels a dissolve or respawn at any point, without raising onRespawned.
    /// </summary>
    public void ResetToVisible()
    {
        _dissolveProgress = _visibilityTime = _respawnTimer = _fadeInProgress = 0f;
        _isDissolving = _hasFullyDissolved = _isRespawning = false;
        for (int i = 0; i < _trackedMaterials.Count; i++)
        {
            var t = _trackedMaterials[i];
            if (t.material is null || t.material.IsDestroyed) continue;
            DissolveMaterials.Apply(t.material, t.type == MaterialType.Dissolve, t.originalColor, 0f);
        }
        SceneObject.SetActive(true);
        DebugLog("MonsterPresence '" + SceneObject.Name + "': Reset to visible");
    }

    protected override void OnDestroy()
    {
        if (!Application.IsPlaying) return;
        // The tracked materials are this object's own copies, so they are destroyed with it,
        // skipping those already gone.
        for (int i = 0; i < _trackedMaterials.Count; i++)
            if (_trackedMaterials[i].material is { IsDestroyed: false } m) EngineObject.Destroy(m);
        _trackedMaterials.Clear();
    }

    private void DebugLog(string line)
    {
        if (debugMode) Log.Info(line, this);
    }
}
