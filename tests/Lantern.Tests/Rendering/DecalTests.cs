/*
 * Places a decal on surfaces facing five directions and checks its offset, its facing and the
 * material settings it is drawn with.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class DecalTests
{
    public static TheoryData<Vector3> Normals => new() { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 1, -1)) };

    [Theory]
    [MemberData(nameof(Normals))]
    public void A_decal_sits_off_its_surface_along_the_normal_facing_out(Vector3 normal)
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Empty", _ => { });
        host.Scenes.Load("Empty");
        var point = new Vector3(1, 2, 3);
        // The normal is passed at three times unit length, so Place must normalise it or the
        // offset would triple. The spin must turn the decal about the normal without tilting it.
        var decal = Decal.Place("Stain", null, point, normal * 3f, new Vector2(0.4f, 0.2f), Decal.LitMaterial("Stain", Texture2D.White), spinDegrees: 30f);

        var offset = decal.Transform.Position - point;
        Assert.Equal(Decal.DefaultOffset, Vector3.Dot(offset, normal), 5);
        // Removing the part along the normal leaves the sideways shift, which must be zero.
        Assert.Equal(0f, (offset - normal * Vector3.Dot(offset, normal)).Length(), 5);
        // The quad faces −z; placed, its front is the surface's outside.
        var front = Vector3.Transform(-Vector3.UnitZ, decal.Transform.Rotation);
        Assert.Equal(1f, Vector3.Dot(front, normal), 4);
        var r = decal.GetComponent<MeshRenderer>()!;
        Assert.Same(Decal.Quad, r.Mesh);
        Assert.True(r.SharedMaterial!.IsTransparent);
        Assert.False(r.SharedMaterial.ZWrite);
    }
}
