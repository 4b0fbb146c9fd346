using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>A humanoid's proportions in metres: where its joints sit when it stands at rest.</summary>
internal readonly record struct Proportions(
    float HipHeight, float Spine, float Chest, float Neck, float Shoulder, float UpperArm, float Forearm, float HipWidth, float Thigh, float Shin);

/// <summary>
/// The bones of a figure before they exist: names, parents and rest offsets, with the rest position of every
/// joint in the figure's space, so the mesh can be shaped around the joints and a pose's head found.
/// </summary>
internal sealed class Skeleton
{
    private readonly List<(string Name, string? Parent, Vector3 Local)> _bones = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    /// <summary>The seventeen bones every figure has, placed by <paramref name="p"/>.</summary>
    public Skeleton(Proportions p)
    {
        Add(EnemyBody.HipsBone, null, new(0f, p.HipHeight, 0f));
        Add(EnemyBody.SpineBone, EnemyBody.HipsBone, new(0f, 0.08f, 0f));
        Add(EnemyBody.ChestBone, EnemyBody.SpineBone, new(0f, p.Spine, 0f));
        Add(EnemyBody.NeckBone, EnemyBody.ChestBone, new(0f, p.Chest, 0f));
        Add(EnemyBody.HeadBone, EnemyBody.NeckBone, new(0f, p.Neck, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            string arm = side < 0 ? EnemyBody.LeftArmBone : EnemyBody.RightArmBone;
            string fore = side < 0 ? EnemyBody.LeftForearmBone : EnemyBody.RightForearmBone;
            string hand = side < 0 ? EnemyBody.LeftHandBone : EnemyBody.RightHandBone;
            string leg = side < 0 ? EnemyBody.LeftLegBone : EnemyBody.RightLegBone;
            string shin = side < 0 ? EnemyBody.LeftShinBone : EnemyBody.RightShinBone;
            string foot = side < 0 ? EnemyBody.LeftFootBone : EnemyBody.RightFootBone;
            Add(arm, EnemyBody.ChestBone, new(side * p.Shoulder, p.Chest * 0.88f, 0f));
            Add(fore, arm, new(0f, -p.UpperArm, 0f));
            Add(hand, fore, new(0f, -p.Forearm, 0f));
            Add(leg, EnemyBody.HipsBone, new(side * p.HipWidth, -0.04f, 0f));
            Add(shin, leg, new(0f, -p.Thigh, 0f));
            Add(foot, shin, new(0f, -p.Shin, 0f));
        }
    }

    public int Count => _bones.Count;

    public void Add(string name, string? parent, Vector3 local)
    {
        _index[name] = _bones.Count;
        _bones.Add((name, parent, local));
    }

    /// <summary>A joint's position at rest, in the figure's space.</summary>
    public Vector3 At(string bone) => WorldPosition(bone, null);

    /// <summary>A joint's position in the figure's space with a pose applied (rest where the pose says nothing).</summary>
    public Vector3 WorldPosition(string bone, Pose? pose)
    {
        var chain = new List<int>();
        for (int i = _index[bone]; i >= 0; i = _bones[i].Parent is { } p ? _index[p] : -1) chain.Add(i);
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        for (int c = chain.Count - 1; c >= 0; c--)
        {
            var (name, _, local) = _bones[chain[c]];
            var at = local;
            if (pose is not null && name == EnemyBody.HipsBone) at += pose.HipsOffset;
            pos += Vector3.Transform(at, rot);
            if (pose is not null && pose.Rotations.TryGetValue(name, out var e)) rot *= MathUtil.FromEuler(e);
            // rot is parent-first: a child's rotation turns within its parent's.
        }
        return pos;
    }

    /// <summary>Makes the bones under <paramref name="root"/>.</summary>
    public Rig BuildRig(Transform root)
    {
        var rig = new Rig(root);
        foreach (var (name, parent, local) in _bones) rig.AddBone(name, parent, local);
        return rig;
    }
}

/// <summary>Bones' local rotations (Euler degrees) and an offset of the hips from rest: one moment of a clip.</summary>
internal sealed class Pose
{
    public readonly Dictionary<string, Vector3> Rotations = new(StringComparer.Ordinal);
    public Vector3 HipsOffset;

    public Pose Turn(string bone, float x, float y = 0f, float z = 0f)
    {
        Rotations[bone] = Rotations.TryGetValue(bone, out var e) ? e + new Vector3(x, y, z) : new Vector3(x, y, z);
        return this;
    }

    /// <summary>The same turn on a left bone and mirrored (y and z negated) on its right twin.</summary>
    public Pose Both(string left, string right, float x, float y = 0f, float z = 0f) => Turn(left, x, y, z).Turn(right, x, -y, -z);

    public Pose Shift(float x, float y, float z) { HipsOffset += new Vector3(x, y, z); return this; }
}

/// <summary>
/// The mesh of a figure made as one piece with the mesh tools, each stretch of shapes given to a bone (or cut
/// between bones by position), then weighted, sub-mesh by sub-mesh, into a skinned mesh's data.
/// </summary>
internal sealed class FigureMesh
{
    private readonly List<(int From, Func<Vector3, string> Bone)> _parts = new();

    public FigureMesh(Skeleton skeleton) { Skeleton = skeleton; }

    public readonly MeshBuilder Shapes = new();
    public Skeleton Skeleton { get; }

    /// <summary>The shapes added from now on go to <paramref name="bone"/>.</summary>
    public MeshBuilder On(string bone) { _parts.Add((Shapes.VertexCount, _ => bone)); return Shapes; }

    /// <summary>The shapes added from now on go to whichever bone <paramref name="boneOf"/> names for each vertex's position.</summary>
    public MeshBuilder Cut(Func<Vector3, string> boneOf) { _parts.Add((Shapes.VertexCount, boneOf)); return Shapes; }

    public SkinnedMeshData Build(string name, float occlusion = 0.5f, float reach = 0.18f)
    {
        Shapes.BakeOcclusion(occlusion, reach);
        var mesh = Shapes.Build(name);
        var data = new SkinnedMeshData(name);
        int part = 0;
        data.AddMesh(mesh, (i, p) =>
        {
            while (part + 1 < _parts.Count && _parts[part + 1].From <= i) part++;
            return _parts[part].Bone(p);
        });
        return data;
    }
}
