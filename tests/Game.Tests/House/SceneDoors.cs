using Lantern;

namespace HollowHours.Tests.House;

/// <summary>For scene tests that walk the house: every door opened (unlocked first), as a player going through would.</summary>
internal static class SceneDoors
{
    public static void OpenAll(HeadlessHost host)
    {
        foreach (var door in host.Scenes.FindAll<DoorSystemCallback>())
        {
            if (door.locked) door.Unlock();
            if (!door.isOpen) door.OpenDoor();
        }
        host.Run(2.2f);
    }
}
