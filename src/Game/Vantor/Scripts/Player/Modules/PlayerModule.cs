using Lantern;

namespace Vantor;

/// <summary>
/// A plug-in of the player, on the player object. The player calls <see cref="Initialize"/> once at its first
/// frame and the before / after passes every frame, in ascending <see cref="ExecutionOrder"/>, for modules
/// whose own <see cref="Enabled"/> switch is on (the behaviour's engine-level switch is not consulted).
/// </summary>
public abstract class PlayerModule : Behaviour
{
    private bool enabled;
    private int executionOrder;
    [NonSerialized] private Player? player;

    protected PlayerModule()
    {
        enabled = true;
    }

    /// <summary>The module's own switch, read by the player's passes and the module's event handlers.</summary>
    public new bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>Sort key of the player's passes, ascending; equal keys keep the component order.</summary>
    public int ExecutionOrder { get => executionOrder; set => executionOrder = value; }

    /// <summary>The player on this module's object, looked up while unset and then kept.</summary>
    public Player? Player
    {
        get
        {
            if (player == null) player = GetComponent<Player>();
            return player;
        }
    }

    /// <summary>The player's camera.</summary>
    public Camera? Camera { get { var p = Player; return p != null ? p.Main.Camera : null; } }

    /// <summary>Called once by the player at its first frame, enabled or not.</summary>
    public virtual void Initialize() { }
    /// <summary>Called every frame before the player's look step.</summary>
    public virtual void BeforeUpdate() { }
    /// <summary>Called every frame after the player's footstep step.</summary>
    public virtual void AfterUpdate() { }

    // Module reads go through the player, so modules hear the same keys and on-screen controls,
    // and fall idle with it while its controls are off.
    public float GetAxis(string axis) { var p = Player; return p != null ? p.GetAxis(axis) : 0f; }
    public float GetAxisRaw(string axis) { var p = Player; return p != null ? p.GetAxisRaw(axis) : 0f; }
    public float GetCurrentAxis(string axis) { var p = Player; return p != null ? p.GetCurrentAxis(axis) : 0f; }
    public bool GetButton(string button) { var p = Player; return p != null && p.GetButton(button); }
    public bool GetButtonDown(string button) { var p = Player; return p != null && p.GetButtonDown(button); }
    public bool GetButtonUp(string button) { var p = Player; return p != null && p.GetButtonUp(button); }
}
