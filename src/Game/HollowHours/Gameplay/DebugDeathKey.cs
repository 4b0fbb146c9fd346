using Lantern;

namespace HollowHours;

/// <summary>A desktop key that calls the gameplay manager's death sequence, so death and revive can be tried before enemies exist.</summary>
public sealed class DebugDeathKey : Behaviour
{
    public Key key = Key.K;

    protected override void Update()
    {
        if (key == Key.None || !Input.GetKeyDown(key)) return;
        var gameplay = GameplayManager.Instance;
        if (gameplay != null) gameplay.TriggerDeathSequence();
    }
}
