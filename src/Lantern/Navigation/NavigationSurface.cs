namespace Lantern;

/// <summary>
/// Bakes the walkable grid of a map (the colliders under <see cref="Root"/>, switched-off rooms included) when the
/// game starts, and offers it to the agents and queries while it exists.
/// </summary>
public sealed class NavigationSurface : Behaviour
{
    /// <summary>The map's root; this object's transform when unset.</summary>
    public Transform? Root;
    /// <summary>The agent the grid is made for, and the cell size.</summary>
    public NavBakeSettings Settings = NavBakeSettings.Humanoid;
    /// <summary>When set, only this ground plan (x and z, world space) is baked; what lies outside it is never read.</summary>
    public Bounds? Limit;

    /// <summary>The baked grid, or null before <see cref="Bake"/>.</summary>
    public NavGrid? Grid { get; private set; }

    protected override void Start()
    {
        if (Grid is null) Bake();
    }

    /// <summary>Bakes (again) from the colliders as they are now and puts the grid in place of the old one.</summary>
    public NavGrid Bake()
    {
        var grid = NavGrid.Bake(Root ?? Transform, Settings, Limit);
        if (Grid is not null) NavMesh.Remove(Grid);
        Grid = grid;
        NavMesh.Add(grid);
        Log.Info($"Navigation grid '{Name}' baked: {grid.Width}x{grid.Depth} cells, {grid.WalkableCount} walkable.", this);
        return grid;
    }

    protected override void OnDestroy()
    {
        if (Grid is not null) NavMesh.Remove(Grid);
    }
}
