using Lantern;

namespace HollowHours.Content;

/// <summary>
/// What the Gameplay scene's builder makes once and hands to every rig: the house (its shell, yard, furnishings
/// and enemy points under one root), the nightmare map and the player. A rig builds on these and finds nothing.
/// </summary>
public sealed record GameplayRoots(SceneObject House, NightmareMap Nightmare, Vantor.Player Player)
{
    public Transform HouseRoot => House.Transform;
}
