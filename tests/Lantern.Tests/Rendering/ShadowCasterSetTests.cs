/*
 * Checks the rules by which a shadow map is kept or drawn again. The casters' side records the
 * renderers in a ShadowCasterSet and compares a set taken before a change with one taken after it.
 * The light's side compares the matrix a map was drawn with against a slightly drifted one,
 * through CloseEnough and the more lenient KeepsMap. The theories take their cases from static
 * tables whose first column is a label, used as the failure message.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public class ShadowCasterSetTests
{
    /// <summary>
    /// Takes a snapshot: for each renderer its identity, its world matrix and its mesh version at
    /// the moment of the call. Later changes show only in a new snapshot, so the tests call this
    /// once before and once after.
    /// </summary>
    private static ShadowCasterSet Seen(params MeshRenderer[] casters)
    {
        var set = new ShadowCasterSet();
        foreach (var r in casters) set.Add(r, r.Transform.LocalToWorldMatrix, r.Mesh!.Version);
        return set;
    }

    private static MeshRenderer Caster(string name, Vector3 at)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>().Set(Mesh.Box(), Material.Lit(Color.White));
        r.Transform.Position = at;
        return r;
    }

    [Fact]
    public void A_kept_map_sees_the_same_casters_standing_still_as_unchanged()
    {
        using var host = TestScenes.HostWith(_ => { });
        var door = Caster("Door", new Vector3(1, 0, 2));
        var chair = Caster("Chair", new Vector3(-1, 0, 3));
        // Two separately filled sets must be equal by content; comparing references would make a
        // still scene look changed.
        Assert.Equal(Seen(door, chair), Seen(door, chair));
    }

    /// <summary>
    /// The reshaping case assigns the mesh its own vertices back, so only the mesh version can
    /// tell. Trading places leaves the same two matrices in play, so it is noticed only if a matrix
    /// is compared together with its renderer.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer, MeshRenderer>, bool> Changes => new()
    {
        // what, the change, whether the chair is left out of the second look
        { "the door swings", (door, _) => door.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0), false },
        { "the door slides a centimetre", (door, _) => door.Transform.Position += new Vector3(0.01f, 0, 0), false },
        { "the chair is reshaped", (_, chair) => chair.Mesh!.Vertices = chair.Mesh.Vertices, false },
        { "the chair is switched off", (_, _) => { }, true },
        { "the two trade places", (door, chair) => { var p = door.Transform.Position; door.Transform.Position = chair.Transform.Position; chair.Transform.Position = p; }, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_map_is_drawn_again_when_a_caster_moves_changes_or_goes(string what, Action<MeshRenderer, MeshRenderer> change, bool chairGone)
    {
        using var host = TestScenes.HostWith(_ => { });
        var door = Caster("Door", new Vector3(1, 0, 2));
        var chair = Caster("Chair", new Vector3(-1, 0, 3));
        var before = Seen(door, chair);
        change(door, chair);
        var after = chairGone ? Seen(door) : Seen(door, chair);
        Assert.True(before != after, what);
    }

    /// <summary>
    /// Lengths are in metres. The cases bracket the limits without fixing them: 0.1 mm and 0.01
    /// degrees still count as the same place, 2 mm and 0.1 degrees do not.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Drifts => new()
    {
        { "still", Matrix4x4.Identity, true },
        { "a tenth of a millimetre", Matrix4x4.CreateTranslation(0.0001f, 0, 0), true },
        { "a hundredth of a degree", Matrix4x4.CreateRotationY(0.01f * MathUtil.Deg2Rad), true },
        { "two millimetres", Matrix4x4.CreateTranslation(0, 0.002f, 0), false },
        { "a tenth of a degree", Matrix4x4.CreateRotationX(0.1f * MathUtil.Deg2Rad), false },
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void A_light_keeps_its_map_only_while_it_drifts_under_a_hair(string what, Matrix4x4 drift, bool kept)
    {
        var drawn = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1.5f, -2);
        // With System.Numerics' row vectors the left matrix acts first, so the drift happens in
        // the light's own axes before it is turned and placed. The order matters for the spot
        // cases below, where a turn about Z must be a roll about the beam.
        Assert.True(ShadowCasterSet.CloseEnough(drawn, drift * drawn) == kept, what);
    }

    /// <summary>
    /// Half a degree is five times the turn CloseEnough already refuses, yet a spot keeps its map
    /// through it; the directional light, given the same turn, does not.
    /// </summary>
    public static TheoryData<string, LightType, Matrix4x4, bool> HeldDrifts => new()
    {
        // A spot's shadows come from where it stands; its aim only moves the map's edge, drawn wider than the cone.
        { "a spot held still", LightType.Spot, Matrix4x4.Identity, true },
        { "a spot breathing a millimetre", LightType.Spot, Matrix4x4.CreateTranslation(0.001f, 0, 0), true },
        { "a spot turned half a degree", LightType.Spot, Matrix4x4.CreateRotationX(0.5f * MathUtil.Deg2Rad), true },
        { "a spot rolled about its beam", LightType.Spot, Matrix4x4.CreateRotationZ(20f * MathUtil.Deg2Rad), true },
        { "a spot carried three millimetres", LightType.Spot, Matrix4x4.CreateTranslation(0, 0, 0.003f), false },
        { "a spot turned two degrees", LightType.Spot, Matrix4x4.CreateRotationY(2f * MathUtil.Deg2Rad), false },
        { "the moon turned half a degree", LightType.Directional, Matrix4x4.CreateRotationX(0.5f * MathUtil.Deg2Rad), false },
        { "the moon still", LightType.Directional, Matrix4x4.Identity, true },
    };

    [Theory]
    [MemberData(nameof(HeldDrifts))]
    public void A_spot_keeps_its_map_while_it_stands_within_a_few_millimetres_and_a_degree(string what, LightType type, Matrix4x4 drift, bool kept)
    {
        var drawn = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1.5f, -2);
        Assert.True(ShadowCasterSet.KeepsMap(type, drawn, drift * drawn) == kept, what);
    }
}
