using System.Numerics;

namespace Lantern;

/// <summary>
/// A skeleton made in code: named bone transforms under a root, each with its rest pose (local position and
/// rotation as built). Clips address bones by name; skinned meshes by index.
/// </summary>
public sealed class Rig
{
    private readonly List<Transform> _bones = new();
    private readonly List<Vector3> _restPosition = new();
    private readonly List<Quaternion> _restRotation = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    /// <summary>Bumped when a bone is added; bindings made against an older rig are made again.</summary>
    internal int Version;

    public Rig(Transform root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    /// <summary>The transform the bones hang under.</summary>
    public Transform Root { get; }

    public int BoneCount => _bones.Count;
    public Transform Bone(int index) => _bones[index];
    public Vector3 RestPosition(int index) => _restPosition[index];
    public Quaternion RestRotation(int index) => _restRotation[index];

    /// <summary>The index of the bone named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => _index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The bone named <paramref name="name"/>, or null.</summary>
    public Transform? Find(string name) => _index.TryGetValue(name, out int i) ? _bones[i] : null;

    /// <summary>
    /// Adds a bone: a new object named <paramref name="name"/> under <paramref name="parent"/> (the root when null) at a
    /// local position and rotation, which become its rest pose.
    /// </summary>
    public Transform AddBone(string name, string? parent, Vector3 localPosition, Quaternion? localRotation = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_index.ContainsKey(name)) throw new ArgumentException($"The rig already has a bone named '{name}'.", nameof(name));
        var parentTransform = parent is null ? Root : Find(parent) ?? throw new ArgumentException($"No bone named '{parent}'.", nameof(parent));
        var bone = new SceneObject(name, parentTransform).Transform;
        bone.LocalPosition = localPosition;
        bone.LocalRotation = localRotation ?? Quaternion.Identity;
        _index[name] = _bones.Count;
        _bones.Add(bone);
        _restPosition.Add(bone.LocalPosition);
        _restRotation.Add(bone.LocalRotation);
        Version++;
        return bone;
    }

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void ResetPose()
    {
        for (int i = 0; i < _bones.Count; i++) _bones[i].SetLocalPositionAndRotation(_restPosition[i], _restRotation[i]);
    }
}
