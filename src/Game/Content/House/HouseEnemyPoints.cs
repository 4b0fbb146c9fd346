using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>What an enemy point is for.</summary>
public enum EnemyPointKind { Spawn, Wait, Search, Patrol, Stare }

/// <summary>One named point, on the floor or the yard's ground, and the way a figure standing there faces.</summary>
public readonly record struct EnemyPoint(string Name, EnemyPointKind Kind, Vector3 Position, float Yaw);

/// <summary>
/// The points the house's enemies will use, as named empty objects under one "EnemyPoints" group in the house:
/// where they appear in the yard, where they wait at and search inside each exterior door, where they patrol
/// room by room, and where a figure stands to be stared at from across a room or through a window.
/// </summary>
public static class HouseEnemyPoints
{
    public const string GroupName = "EnemyPoints";
    private const float Ground = HouseYard.GroundLevel;

    public static readonly EnemyPoint[] Points =
    [
        // Appearing in the yard: behind or beside the house, never in sight of the front windows, 10 m or more off its walls.
        new("Spawn Garden West", EnemyPointKind.Spawn, new(-8.5f, Ground, 21.5f), 135f),
        new("Spawn Garden East", EnemyPointKind.Spawn, new(22.5f, Ground, 21.5f), 225f),
        new("Spawn Garden Back", EnemyPointKind.Spawn, new(7.5f, Ground, 23f), 180f),
        new("Spawn West Side", EnemyPointKind.Spawn, new(-9.5f, Ground, 16f), 120f),
        // Waiting a step and a half outside an exterior door, facing it, before trying it.
        new("Wait Front Door", EnemyPointKind.Wait, new(6.5f, 0f, -1.5f), 0f),
        new("Wait Patio Door", EnemyPointKind.Wait, new(2.5f, 0f, 13.5f), 180f),
        // Searching just inside an exterior door once it gives.
        new("Search Front Door", EnemyPointKind.Search, new(6.5f, 0f, 0.9f), 0f),
        new("Search Patio Door", EnemyPointKind.Search, new(2.5f, 0f, 11.1f), 180f),
        // Walking the house room by room, in the open part of each room.
        new("Patrol Hall", EnemyPointKind.Patrol, new(6.3f, 0f, 3.0f), 0f),
        new("Patrol Living Room", EnemyPointKind.Patrol, new(2.6f, 0f, 1.9f), 270f),
        new("Patrol Kitchen", EnemyPointKind.Patrol, new(3.4f, 0f, 9.5f), 0f),
        new("Patrol Corridor", EnemyPointKind.Patrol, new(10f, 0f, 6f), 90f),
        new("Patrol Bedroom", EnemyPointKind.Patrol, new(9.8f, 0f, 2.6f), 180f),
        new("Patrol Kid's Room", EnemyPointKind.Patrol, new(13.0f, 0f, 3.8f), 180f),
        new("Patrol Bathroom", EnemyPointKind.Patrol, new(7.8f, 0f, 9.2f), 0f),
        new("Patrol Storage", EnemyPointKind.Patrol, new(10.7f, 0f, 9.8f), 90f),
        // Stared at from more than 3 m: the corridor's far ends, a doorway across the hall, and behind the windows.
        new("Stare Corridor East End", EnemyPointKind.Stare, new(14.4f, 0f, 6f), 270f),
        new("Stare Corridor West End", EnemyPointKind.Stare, new(5.6f, 0f, 6f), 90f),
        new("Stare Living Room Doorway", EnemyPointKind.Stare, new(4.4f, 0f, 2.5f), 90f),
        new("Stare Living Room Window", EnemyPointKind.Stare, new(2.2f, Ground, -2.2f), 0f),
        new("Stare Bedroom Window", EnemyPointKind.Stare, new(9.7f, Ground, -2.4f), 0f),
        new("Stare Kitchen Window", EnemyPointKind.Stare, new(-2.2f, Ground, 9.2f), 90f),
        new("Stare Kid's Room Window", EnemyPointKind.Stare, new(17.3f, Ground, 3.7f), 270f),
    ];

    /// <summary>The placed points of one kind under <paramref name="house"/>'s group, in table order; empty without the group.</summary>
    public static Transform[] Placed(Transform house, EnemyPointKind kind)
    {
        var group = house.Find(GroupName);
        if (group is null) return Array.Empty<Transform>();
        var found = new List<Transform>();
        foreach (var p in Points)
        {
            if (p.Kind != kind) continue;
            var t = group.Find(p.Name);
            if (t is not null) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>Builds the group under <paramref name="parent"/>, one empty object per point.</summary>
    public static SceneObject Build(Transform? parent)
    {
        var group = new SceneObject(GroupName, parent);
        foreach (var p in Points)
            new SceneObject(p.Name, group.Transform).Transform.SetPositionAndRotation(p.Position, MathUtil.FromEuler(0f, p.Yaw, 0f));
        return group;
    }
}
