using Lantern;

namespace HollowHours;

/// <summary>
/// Until the player's interaction controller arrives: on each press of the interaction button, a ray from the
/// camera finds the task object the player aims at on the "Interaction" layer and sends it "Interaction".
/// It works while the player's controls are off, so a running hold can be cancelled.
/// </summary>
public sealed class TaskInteractionRay : Behaviour
{
    public string interactButton = "Interact";
    /// <summary>How far the player reaches, metres.</summary>
    public float range = 3f;

    private int _mask;

    protected override void Start() => _mask = Layers.GetMask("Interaction");

    protected override void Update()
    {
        if (!Input.GetButtonDown(interactButton)) return;
        var eye = Transform;
        if (!Physics.Raycast(eye.Position, eye.Forward, out var hit, range, _mask, QueryTriggers.Collide)) return;
        var target = hit.SceneObject;
        if (target != null) target.SendMessage("Interaction");
    }
}
