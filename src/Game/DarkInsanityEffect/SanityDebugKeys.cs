using Lantern;

namespace HollowHours;

/// <summary>
/// A developer key that takes sanity from the darkness detector, so the thresholds, the collapse and the
/// hard-mode death can be tried without an enemy.
/// </summary>
public sealed class SanityDebugKeys : Behaviour
{
    /// <summary>Found by type search at start when empty.</summary>
    public PlayerDarknessDetector? darknessDetector;
    public Key damageKey = Key.H;
    /// <summary>Sanity taken per press.</summary>
    public float damageAmount = 10f;

    protected override void Start()
    {
        if (darknessDetector == null) darknessDetector = Engine.Current!.Scenes.FindFirst<PlayerDarknessDetector>();
    }

    protected override void Update()
    {
        if (darknessDetector != null && Input.GetKeyDown(damageKey)) darknessDetector.DamageSanity(damageAmount);
    }
}
