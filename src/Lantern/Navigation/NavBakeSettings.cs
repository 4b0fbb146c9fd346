namespace Lantern;

/// <summary>The agent a walkable grid is baked for, and the grid's cell size. Lengths in metres.</summary>
public struct NavBakeSettings
{
    /// <summary>Cells nearer than this to a wall or a drop are not walkable.</summary>
    public float AgentRadius;
    /// <summary>Free height a cell needs above its floor.</summary>
    public float AgentHeight;
    /// <summary>Largest height difference between neighbouring cells the agent steps over.</summary>
    public float StepHeight;
    /// <summary>Steepest floor the agent walks on, degrees.</summary>
    public float MaxSlope;
    /// <summary>Side of one grid cell.</summary>
    public float CellSize;

    /// <summary>A humanoid: 0.35 m radius, 1.8 m tall, 0.4 m steps, 45° slopes, 0.2 m cells.</summary>
    public static NavBakeSettings Humanoid => new() { AgentRadius = 0.35f, AgentHeight = 1.8f, StepHeight = 0.4f, MaxSlope = 45f, CellSize = 0.2f };
}
