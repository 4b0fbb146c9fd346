/*
 * Checks the shared prop meshes by name. The theory takes a name from Names, has Make fetch the
 * mesh, and then tests its vertices, normals, texture coordinates, colours and size. Only the data
 * is examined, and no scene is loaded.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

public class PropMeshesTests
{
    /// <summary>
    /// A new prop must be added here and in Make: a name only here throws, and one only in Make is
    /// never tested.
    /// </summary>
    public static TheoryData<string> Names => new()
    {
        "Toilet Bowl", "Toilet Seat", "Cistern", "Sink Pedestal", "Sink Basin", "Tap", "Mirror Frame",
        "Music Box Body", "Music Box Lid", "Music Box Crank", "Music Box Dancer", "Teddy", "Ball", "Block", "Toy Car",
        "Door Handle", "Key", "Desk Bell", "Rocking Horse", "Doll",
    };

    /// <summary>
    /// Props that take a size get a fixed one, so asking twice by the same name repeats the same
    /// arguments.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Toilet Bowl" => PropMeshes.ToiletBowl, "Toilet Seat" => PropMeshes.ToiletSeat, "Cistern" => PropMeshes.Cistern,
        "Sink Pedestal" => PropMeshes.SinkPedestal, "Sink Basin" => PropMeshes.SinkBasin, "Tap" => PropMeshes.Tap,
        "Mirror Frame" => PropMeshes.MirrorFrame(0.5f, 0.6f),
        "Music Box Body" => PropMeshes.MusicBoxBody, "Music Box Lid" => PropMeshes.MusicBoxLid, "Music Box Crank" => PropMeshes.MusicBoxCrank,
        "Music Box Dancer" => PropMeshes.MusicBoxDancer, "Teddy" => PropMeshes.Teddy, "Ball" => PropMeshes.Ball(0.12f),
        "Block" => PropMeshes.Block(0.1f), "Toy Car" => PropMeshes.ToyCar(new Vector3(0.28f, 0.14f, 0.16f)),
        "Door Handle" => PropMeshes.DoorHandle, "Key" => PropMeshes.Key, "Desk Bell" => PropMeshes.DeskBell,
        "Rocking Horse" => PropMeshes.RockingHorse, "Doll" => PropMeshes.Doll,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_prop_mesh_is_finite_shaded_and_shared(string name)
    {
        var m = Make(name);
        // This holds for the sized props too: equal arguments must return the same mesh object.
        Assert.Same(m, Make(name));
        Assert.InRange(m.VertexCount, 8, ushort.MaxValue);
        Assert.All(m.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{name}: {v}"));
        // Normals must have length 1 to two decimals, so a zero normal fails.
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 2));
        Assert.All(m.Uv, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
        Assert.All(m.Colors!, c => Assert.True(c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f, $"{name}: colour {c}"));
        // Occlusion darkens creases but never blackens the prop.
        float mean = 0f;
        foreach (var c in m.Colors!) mean += (c.R + c.G + c.B) / 3f;
        // The mean brightness over the vertices, from one colour each. A uniform grey of 0.04
        // would fail, while a few black creases on a lighter prop pass.
        Assert.True(mean / m.VertexCount > 0.05f, $"{name} is almost black");
        // Each side of the bounds must be under 2 m, which catches a prop built at the wrong
        // scale.
        Assert.True(m.Bounds.Size.X < 2f && m.Bounds.Size.Y < 2f && m.Bounds.Size.Z < 2f, $"{name} is {m.Bounds.Size} across");
    }
}
