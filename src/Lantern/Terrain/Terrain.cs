using System.Numerics;

namespace Lantern;

/// <summary>A terrain in the scene: its data placed at the object's position (not rotated or scaled).</summary>
public sealed class Terrain : Behaviour
{
    public TerrainData? TerrainData { get; set; }

    /// <summary>World height of the ground under a world point; the object's height where there is no data.</summary>
    public float SampleHeight(Vector3 world)
    {
        var origin = Transform.Position;
        var data = TerrainData;
        if (data is null) return origin.Y;
        var size = data.Size;
        return origin.Y + data.GetInterpolatedHeight((world.X - origin.X) / size.X, (world.Z - origin.Z) / size.Z);
    }
}
