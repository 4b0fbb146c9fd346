namespace Lantern;

/// <summary>A small state machine: states with clips, parameters with defaults, and transitions on conditions or exit time.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public string Name { get; }
    public AnimatorController(string name = "Controller") { Name = name; }

    /// <summary>The state entered first (the first one added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyDictionary<string, float> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>A parameter with its starting value (bools as 0 or 1).</summary>
    public void AddParameter(string name, float defaultValue = 0f) => _parameters[name] = defaultValue;

    /// <summary>A transition from <paramref name="from"/> (any state when null) to <paramref name="to"/>, cross-fading over <paramref name="duration"/> seconds.</summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, float duration = 0.1f)
    {
        var t = new AnimatorTransition(from, to, duration);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The first transition out of <paramref name="current"/> (its own before any-state ones) whose conditions all hold.</summary>
    internal AnimatorTransition? Pick(AnimatorState current, Animator animator)
    {
        for (int pass = 0; pass < 2; pass++)
            foreach (var t in _transitions)
            {
                if (pass == 0 ? !ReferenceEquals(t.From, current) : t.From is not null) continue;
                if (pass == 1 && ReferenceEquals(t.To, current)) continue;
                if (t.HasExitTime && animator.StateTime < t.ExitTime) continue;
                if (t.Conditions.Count == 0 && !t.HasExitTime) continue;
                bool ok = true;
                foreach (var c in t.Conditions) if (!animator.Holds(c)) { ok = false; break; }
                if (ok) return t;
            }
        return null;
    }
}

/// <summary>A state of the machine: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; }
}

/// <summary>How a condition reads its parameter.</summary>
public enum ConditionMode
{
    /// <summary>The trigger is set (and is used up by the transition).</summary>
    Trigger,
    /// <summary>The bool is true.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(ConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>A way from one state to another: all conditions hold, and with exit time the state has played that far.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float duration) { From = from; To = to; Duration = duration; }
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Cross-fade seconds.</summary>
    public float Duration { get; set; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the state from which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorTransition When(ConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}
