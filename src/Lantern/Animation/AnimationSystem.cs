namespace Lantern;

/// <summary>
/// Poses every figure once a frame after LateUpdate, in order: state machines, then playback components, then
/// chain IK constraints, then look-at constraints, then skinning. Time is the scaled frame time.
/// </summary>
internal sealed class AnimationSystem : IEngineService
{
    private Engine _engine = null!;
    private readonly List<Animator> _animators = new();
    private readonly List<AnimationPlayer> _players = new();
    private readonly List<LookAtConstraint> _lookAts = new();
    private readonly List<ChainIKConstraint> _chains = new();
    private readonly List<SkinnedMesh> _skins = new();

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.LateFrameSystems += Step;
    }

    internal static AnimationSystem Current => Engine.Require().Service<AnimationSystem>();
    internal static AnimationSystem? TryCurrent => Engine.Current?.TryService<AnimationSystem>();

    public void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    public void Remove(Animator a) => _animators.Remove(a);
    public void Add(AnimationPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    public void Remove(AnimationPlayer p) => _players.Remove(p);
    public void Add(LookAtConstraint c) { if (!_lookAts.Contains(c)) _lookAts.Add(c); }
    public void Remove(LookAtConstraint c) => _lookAts.Remove(c);
    public void Add(ChainIKConstraint c) { if (!_chains.Contains(c)) _chains.Add(c); }
    public void Remove(ChainIKConstraint c) => _chains.Remove(c);
    public void Add(SkinnedMesh s) { if (!_skins.Contains(s)) _skins.Add(s); }
    public void Remove(SkinnedMesh s) => _skins.Remove(s);

    /// <summary>One pass; tests call it through a frame.</summary>
    internal void Step()
    {
        float dt = _engine.Clock.DeltaTime;
        for (int i = 0; i < _animators.Count; i++) _animators[i].Step(dt);
        for (int i = 0; i < _players.Count; i++) _players[i].Step(dt);
        for (int i = 0; i < _chains.Count; i++) _chains[i].Apply();
        for (int i = 0; i < _lookAts.Count; i++) _lookAts[i].Apply(dt);
        for (int i = 0; i < _skins.Count; i++) _skins[i].Skin();
    }
}
