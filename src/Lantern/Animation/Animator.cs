namespace Lantern;

/// <summary>
/// The rig binding on a figure's root: its <see cref="Rig"/>, a root-motion switch and an optional state machine
/// (<see cref="Controller"/>) driven by parameters and triggers. States advance in scaled time after every LateUpdate.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly ClipMixer _mixer = new();
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private ClipState? _stateClip;

    /// <summary>The skeleton the animator poses.</summary>
    public Rig? Rig { get; set; }

    /// <summary>Whether clips move the object itself; figures here leave it off.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The state machine, or null; assigning one starts it in its default state, null clears it.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _mixer.Stop();
            _state = null;
            _stateClip = null;
            _values.Clear();
            _triggers.Clear();
            if (value is null) return;
            foreach (var (name, v) in value.Parameters) _values[name] = v;
            if (value.DefaultState is { } s) Enter(s, 0f);
        }
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public void SetBool(string name, bool value) => _values[name] = value ? 1f : 0f;
    public bool GetBool(string name) => _values.TryGetValue(name, out float v) && v != 0f;
    public void SetFloat(string name, float value) => _values[name] = value;
    public float GetFloat(string name) => _values.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>The current state of the (only) layer; an empty info without a state machine.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
        => _state is null || _stateClip is null ? default : new AnimatorStateInfo(_state.Name, _stateClip.NormalizedTime, _state.Clip.Length, _state.Clip.Loop);

    /// <summary>Cross-fades straight to the named state.</summary>
    public void CrossFade(string state, float duration)
    {
        var s = _controller?.Find(state) ?? throw new ArgumentException($"No state named '{state}'.", nameof(state));
        Enter(s, duration);
    }

    protected override void OnEnable() => AnimationSystem.Current.Add(this);
    protected override void OnDisable() => AnimationSystem.TryCurrent?.Remove(this);

    private void Enter(AnimatorState state, float fade)
    {
        _state = state;
        _stateClip = _mixer.Play(state.Clip, fade);
        _stateClip.Time = 0f;
        _stateClip.Speed = state.Speed;
    }

    internal void Step(float dt)
    {
        if (_controller is null || _state is null) return;
        var t = _controller.Pick(_state, this);
        if (t is not null)
        {
            foreach (var c in t.Conditions) if (c.Mode == ConditionMode.Trigger) _triggers.Remove(c.Parameter);
            Enter(t.To, t.Duration);
        }
        _mixer.Advance(dt);
        if (Rig is not null) _mixer.Apply(Rig);
    }

    internal bool Holds(in AnimatorCondition c) => c.Mode switch
    {
        ConditionMode.Trigger => _triggers.Contains(c.Parameter),
        ConditionMode.If => GetBool(c.Parameter),
        ConditionMode.IfNot => !GetBool(c.Parameter),
        ConditionMode.Greater => GetFloat(c.Parameter) > c.Threshold,
        ConditionMode.Less => GetFloat(c.Parameter) < c.Threshold,
        _ => false,
    };

    internal float StateTime => _stateClip?.NormalizedTime ?? 0f;
}

/// <summary>The state a layer is in: its name and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        IsLooping = loop;
    }

    public string? Name { get; }
    /// <summary>Cycles played; past 1 once a clamped state has played through.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }
    public bool IsLooping { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
