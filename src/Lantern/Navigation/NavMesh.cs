using System.Numerics;

namespace Lantern;

/// <summary>Queries over every walkable grid of the running game.</summary>
public static class NavMesh
{
    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> metres of <paramref name="point"/> on any grid.</summary>
    public static bool SampleNearest(Vector3 point, float maxDistance, out Vector3 position)
    {
        position = point;
        return NavigationWorld.TryCurrent is { } w && w.SampleNearest(point, maxDistance, out position) is not null;
    }

    /// <summary>
    /// Plans on the grid under <paramref name="from"/> (see <see cref="NavGrid.CalculatePath"/>): true for a complete or
    /// partial path, false when the start is off every grid.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var w = NavigationWorld.TryCurrent;
        if (w is null) return false;
        var grid = w.SampleNearest(from, 1f, out _);
        return grid is not null && grid.CalculatePath(from, to, path);
    }

    /// <summary>Adds a baked grid to the game's queries (a <see cref="NavigationSurface"/> does this for its own).</summary>
    public static void Add(NavGrid grid) => NavigationWorld.Current.Add(grid);

    /// <summary>Takes a grid out of the game's queries.</summary>
    public static void Remove(NavGrid grid) => NavigationWorld.TryCurrent?.Remove(grid);
}
