using System.Numerics;
using Lantern;

namespace Lantern.Tests.Navigation;

/// <summary>
/// Two rooms side by side on one floor (x 0..10, z 0..6), split by a wall at x = 5 with a 1 m doorway at z 2.5..3.5
/// holding a door leaf with a box obstacle; a pillar in the west room; a third room beyond the east wall whose
/// object is switched off. One grid is baked from the "Map" root.
/// </summary>
internal sealed class NavFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public SceneObject Map = null!;
    public NavigationObstacle Door = null!;
    public SceneObject OffRoom = null!;
    public NavigationSurface Surface = null!;
    public NavGrid Grid => Surface.Grid!;

    public static readonly Vector3 West = new(1.5f, 0f, 3f);
    public static readonly Vector3 East = new(8.5f, 0f, 3f);
    public static readonly Vector3 Beyond = new(12.5f, 0f, 3f);

    public NavFixture(Action<NavFixture>? extra = null)
    {
        Host.Scenes.Register("Nav", _ =>
        {
            Map = new SceneObject("Map");
            Box("Floor", new Vector3(5f, -0.05f, 3f), new Vector3(10f, 0.1f, 6f));
            Box("North Wall", new Vector3(5f, 1.3f, 6.05f), new Vector3(10.2f, 2.6f, 0.1f));
            Box("South Wall", new Vector3(5f, 1.3f, -0.05f), new Vector3(10.2f, 2.6f, 0.1f));
            Box("West Wall", new Vector3(-0.05f, 1.3f, 3f), new Vector3(0.1f, 2.6f, 6f));
            Box("Middle Wall South", new Vector3(5f, 1.3f, 1.25f), new Vector3(0.15f, 2.6f, 2.5f));
            Box("Middle Wall North", new Vector3(5f, 1.3f, 4.75f), new Vector3(0.15f, 2.6f, 2.5f));
            Box("Pillar", new Vector3(3f, 1.3f, 3f), new Vector3(0.6f, 2.6f, 0.6f));
            // The east wall has a doorway too, into a room that is switched off.
            Box("East Wall South", new Vector3(10.05f, 1.3f, 1.25f), new Vector3(0.1f, 2.6f, 2.5f));
            Box("East Wall North", new Vector3(10.05f, 1.3f, 4.75f), new Vector3(0.1f, 2.6f, 2.5f));
            OffRoom = new SceneObject("Off Room", Map.Transform);
            Box("Off Floor", new Vector3(12.5f, -0.05f, 3f), new Vector3(5f, 0.1f, 6f), OffRoom.Transform);
            Box("Off Far Wall", new Vector3(15.05f, 1.3f, 3f), new Vector3(0.1f, 2.6f, 6f), OffRoom.Transform);
            OffRoom.SetActive(false);

            var leaf = new SceneObject("Door", Map.Transform);
            leaf.Transform.Position = new Vector3(5f, 1f, 3f);
            leaf.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 2f, 0.9f);
            Door = leaf.AddComponent<NavigationObstacle>();
            Door.Size = new Vector3(0.05f, 2f, 0.9f);
            extra?.Invoke(this);
            Surface = new SceneObject("Navigation").AddComponent<NavigationSurface>();
            Surface.Root = Map.Transform;
        });
        Host.Scenes.Load("Nav");
        Host.Step();
    }

    public SceneObject Box(string name, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? Map.Transform);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public NavigationAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var o = new SceneObject("Agent");
        o.Transform.Position = at;
        var a = o.AddComponent<NavigationAgent>();
        a.Speed = speed;
        return a;
    }

    /// <summary>Every point along the path, every 2 cm, stands on an open cell.</summary>
    public void AssertPathOnGrid(NavigationPath path)
    {
        var c = path.Corners;
        for (int i = 1; i < c.Count; i++)
        {
            int steps = (int)(Vector3.Distance(c[i - 1], c[i]) / 0.02f) + 1;
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], s / (float)steps);
                p.Y = 0f;
                Assert.True(Grid.IsOnGrid(p), $"segment {i} leaves the grid at {p}");
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
