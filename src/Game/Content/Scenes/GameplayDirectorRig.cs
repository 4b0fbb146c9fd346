using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The encounter director of the Gameplay scene and the ground its enemies walk on: one walkable grid over the
/// house and its yard, one over the nightmare map (switched off at load, baked all the same). The enemy rigs add
/// their spawn configs to the director this returns.
/// </summary>
public static class GameplayDirectorRig
{
    /// <summary>
    /// The director's own place, which is also where an enemy without spawn points appears: the back of the garden,
    /// on the grid and out of sight of the house's front windows.
    /// </summary>
    public static readonly Vector3 DirectorSpot = new(7.5f, HouseYard.GroundLevel, 22.5f);

    /// <summary>
    /// The ground plan the house's grid is baked over: the yard inside its fence and a metre beyond. The street, the
    /// verge and the ground out to the sky are left out; nothing that walks the house goes there.
    /// </summary>
    public static Bounds HouseNavigationLimit => Bounds.FromMinMax(
        new Vector3(HouseYard.Min.X - 1f, -10f, HouseYard.Min.Y - 1f), new Vector3(HouseYard.Max.X + 1f, 10f, HouseYard.Max.Y + 1f));

    /// <summary>What the rig made, for the enemy rigs and for tests.</summary>
    public sealed class Made
    {
        public EnemyControllerSystem Director = null!;
        public NavigationSurface HouseNavigation = null!, NightmareNavigation = null!;
    }

    public static Made Build(GameplayRoots roots)
    {
        var made = new Made();
        var obj = new SceneObject("Encounter Director");
        obj.Transform.Position = DirectorSpot;
        made.Director = obj.AddComponent<EnemyControllerSystem>();

        // At the scene's root, so each bakes on the first frame even while its map is switched off.
        made.HouseNavigation = Surface("House Navigation", roots.HouseRoot);
        made.HouseNavigation.Limit = HouseNavigationLimit;
        made.NightmareNavigation = Surface("Nightmare Navigation", roots.Nightmare.Root.Transform);
        return made;
    }

    private static NavigationSurface Surface(string name, Transform root)
    {
        var surface = new SceneObject(name).AddComponent<NavigationSurface>();
        surface.Root = root;
        return surface;
    }
}
