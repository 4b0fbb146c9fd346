using Lantern;

namespace Game.Managers;

/// <summary>Reserved for a tracking-consent request; the desktop game asks for nothing.</summary>
public sealed class AppTrackingManager : Behaviour
{
}
