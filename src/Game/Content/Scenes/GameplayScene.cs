using Lantern;

namespace HollowHours.Content;

public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        // The order is decided here. First the house: its shell from the plan, the yard round it, the furniture
        // and lights of the night, and the enemies' points; then the nightmare map far off; then the player in the
        // bedroom. The rigs come after, each handed the same roots: the props under the house need the player's
        // grab, the sanity rig bakes its probes from the lights already placed, and the task rig's level manager
        // swaps the two maps.
        var house = GrayboxHouse.Build();
        HouseYard.Build(house.Transform);
        HouseAtNight.Build(house.Transform);
        HouseEnemyPoints.Build(house.Transform);
        var nightmare = NightmareMap.Build();
        var player = PlayerRig.Build(GrayboxHouse.SpawnPoint, GrayboxHouse.SpawnRotation);
        var roots = new GameplayRoots(house, nightmare, player);

        GameplayInteractionRig.Build(roots);
        var doors = GameplayDoorRig.Build(roots);
        // What is drawn: the rooms seen through the doorways and windows in view (doors hung, so shut ones hide).
        HouseRooms.Build(house, doors.Doors);
        nightmare.AddRooms(doors.PlayerRoomDoor.Transform, doors.ExitDoor.Transform);
        var enemies = GameplayDirectorRig.Build(roots);
        GameplayInvaderRig.Build(roots, enemies, doors);
        GameplaySanityRig.Build(scene, roots);
        var night = GameplayNightRig.Build();
        var hud = GameplayTaskRig.Build(roots);
        var tutorial = GameplayTutorialRig.Build(roots, hud, doors);
        GameplayJesterRig.Build(roots, enemies, hud);
        GameplayCameraRig.Build(roots);
        GameplayAmbienceRig.Build(roots);
        GameplayPropsRig.Build(roots, hud);
        GameplayEffectsRig.Build();
        GameplayVignetteRig.Build();
        GameplayPeripheryRig.Build(roots, hud);
        GameplayFriendRig.Build(roots, enemies);
        GameplayShadowRig.Build(roots, enemies);
        GameplayJumpscareHudRig.Build(roots, hud, night, tutorial);
        // Lamps are stopped by the house, not by the player or the monster walking past them.
        RenderSettings.Current.LightBlockingLayers = GameplaySanityRig.LightOcclusionMask;
    }
}
