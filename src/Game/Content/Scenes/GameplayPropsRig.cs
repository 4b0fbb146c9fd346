using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>The house's small props that the player uses: the peephole in the front door, the bed, the phone, and the net for lost props.</summary>
public static class GameplayPropsRig
{
    /// <summary>On the living room's coffee table, where a phone would be.</summary>
    public static readonly Vector3 PhoneSpot = new(1.15f, 0.42f, 4.55f);
    /// <summary>Where a prop that fell out of the house comes back: the living room's middle, a little above the carpet.</summary>
    public static readonly Vector3 RespawnSpot = new(2.5f, 0.6f, 2.5f);
    public static readonly Vector3 BedMattress = new(11.0f, 0.3f, 1.1f);

    public static void Build(GameplayRoots roots, GameplayTaskHud hud)
    {
        var house = roots.HouseRoot;
        var peephole = FindNamed(house, "Peephole");
        if (peephole != null) SmallProps.PeepholeView(peephole.SceneObject, [hud.TaskCanvas]);
        SmallProps.BedView(house, BedMattress, roots.Player.SceneObject);
        SmallProps.Phone(house, PhoneSpot, 20f);
        SmallProps.Containment(house, RespawnSpot,
            new Vector3(HouseYard.Min.X, -1.5f, HouseYard.Min.Y), new Vector3(HouseYard.Max.X, 8f, HouseYard.Max.Y));
    }

    // The front door's rig makes the peephole; it is looked up once, while the scene is built.
    private static Transform? FindNamed(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindNamed(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
