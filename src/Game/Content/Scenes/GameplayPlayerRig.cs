using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>The Gameplay scene's house and player: the graybox house and the player rig at the spawn point (the night's lighting is the camera rig's).</summary>
public static class GameplayPlayerRig
{
    /// <summary>Builds the house and places the player in the hall.</summary>
    public static Vantor.Player Build(Scene scene)
    {
        GrayboxHouse.Build();
        return PlayerRig.Build(GrayboxHouse.SpawnPoint, GrayboxHouse.SpawnRotation);
    }
}
