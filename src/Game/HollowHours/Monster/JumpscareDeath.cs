using Lantern;

namespace HollowHours;

/// <summary>
/// The death that follows an enemy's jumpscare: the player's object is switched off and its controls held under
/// the jumpscares' owner, and once the wait of scaled time is over the gameplay manager's death sequence runs. The
/// enemy ticks it every frame, so the death call comes from the enemy's own frame rather than from a routine
/// that would end with the enemy's object. Put away before it is due, it gives the player back instead.
/// </summary>
internal sealed class JumpscareDeath
{
    private SceneObject? _player;
    private float _due;
    private bool _controlsHeld;

    /// <summary>A jumpscare has fired and its death call has not been made yet.</summary>
    public bool IsPending { get; private set; }

    /// <summary>Takes the player away and schedules the death call <paramref name="delay"/> seconds of scaled time from now.</summary>
    public void Begin(SceneObject? player, float delay)
    {
        _player = player;
        if (player != null) player.SetActive(false);
        var level = LevelManager.Instance;
        if (level != null)
        {
            level.SetPlayerControls(EnemyControllerSystem.JumpscareControlsOwner, false);
            _controlsHeld = true;
        }
        _due = Time.Now + MathF.Max(0f, delay);
        IsPending = true;
    }

    /// <summary>Makes the death call once it is due.</summary>
    public void Tick()
    {
        if (!IsPending || Time.Now < _due) return;
        IsPending = false;
        var gameplay = GameplayManager.Instance;
        if (gameplay == null) gameplay = Engine.Current?.Scenes.FindFirst<GameplayManager>();
        if (gameplay != null) gameplay.TriggerDeathSequence();
    }

    /// <summary>
    /// The enemy is put away: a death call not made yet is dropped and the player's object switched on again, and
    /// the controls the jumpscare took are given back (the death screen holds its own while it stands).
    /// </summary>
    public void PutAway()
    {
        if (IsPending)
        {
            IsPending = false;
            if (_player != null && _player.IsAlive) _player.SetActive(true);
        }
        _player = null;
        if (!_controlsHeld) return;
        _controlsHeld = false;
        var level = LevelManager.Instance;
        if (level != null) level.SetPlayerControls(EnemyControllerSystem.JumpscareControlsOwner, true);
    }
}
