namespace Lantern;

/// <summary>
/// Plays clips directly on an animator's rig, with timed cross-fades, per-clip speed and time. While it plays it
/// drives the pose (after the animator's own state machine, so it wins). Clips advance in scaled time after every
/// LateUpdate, before constraints and skinning.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly ClipMixer _mixer = new();

    /// <summary>The animator whose rig is played; this object's when unset.</summary>
    public Animator? Animator { get; private set; }

    /// <summary>Whether the player has been bound and has played (its playback graph exists).</summary>
    public bool IsGraphCreated { get; private set; }

    /// <summary>The clips playing now, with their weights.</summary>
    public IReadOnlyList<ClipState> Playing => _mixer.Playing;

    /// <summary>Binds the player to an animator's rig.</summary>
    public void Bind(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        Animator = animator;
        IsGraphCreated = true;
    }

    /// <summary>Cross-fades to <paramref name="clip"/> over <paramref name="fadeDuration"/> seconds (at once when 0 or less).</summary>
    public ClipState Play(AnimationClip clip, float fadeDuration = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Animator is null && GetComponent<Animator>() is { } own) Bind(own);
        IsGraphCreated = true;
        return _mixer.Play(clip, fadeDuration);
    }

    /// <summary>The state of a clip (playing or not).</summary>
    public ClipState StateOf(AnimationClip clip) => _mixer.StateOf(clip);

    /// <summary>Stops every clip; the pose stays as it was last written.</summary>
    public void Stop() => _mixer.Stop();

    protected override void OnEnable() => AnimationSystem.Current.Add(this);
    protected override void OnDisable() => AnimationSystem.TryCurrent?.Remove(this);

    internal void Step(float dt)
    {
        if (!_mixer.IsPlaying) return;
        _mixer.Advance(dt);
        var rig = Animator?.Rig;
        if (rig is not null) _mixer.Apply(rig);
    }
}
