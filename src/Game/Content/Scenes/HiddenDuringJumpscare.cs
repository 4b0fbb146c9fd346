using Lantern;

namespace HollowHours.Content;

/// <summary>
/// Stops drawing the HUD while any enemy's jumpscare view is on, so the face fills the screen alone, and draws it
/// again once the views are off (the revive puts the enemies away). It switches only the components it was given,
/// and gives each back the state it had before, so a piece that was off stays off.
/// </summary>
public sealed class HiddenDuringJumpscare : Behaviour
{
    /// <summary>Canvases and graphics not drawn during a jumpscare.</summary>
    public readonly List<Behaviour> hidden = new();

    private readonly List<IEnemyActivatable> _enemies = new();
    private bool[] _wasEnabled = Array.Empty<bool>();
    private bool _hiding;

    /// <summary>A jumpscare view is on and the HUD is held back.</summary>
    public bool IsHiding => _hiding;

    protected override void Start()
    {
        // The enemies are placed with the scene, switched off; none is made later.
        Engine.Current?.Scenes.FindAll(_enemies, includeInactive: true);
        _wasEnabled = new bool[hidden.Count];
    }

    protected override void LateUpdate()
    {
        bool scare = AnyJumpscareView();
        if (scare == _hiding) return;
        _hiding = scare;
        for (int i = 0; i < hidden.Count; i++)
        {
            var b = hidden[i];
            if (b == null) continue;
            if (scare)
            {
                _wasEnabled[i] = b.Enabled;
                b.Enabled = false;
            }
            else if (_wasEnabled[i]) b.Enabled = true;
        }
    }

    private bool AnyJumpscareView()
    {
        for (int i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            if (enemy is EngineObject o && !o.IsAlive) continue;
            var view = enemy.JumpscareCamera;
            if (view != null && view.ActiveInHierarchy) return true;
        }
        return false;
    }
}
