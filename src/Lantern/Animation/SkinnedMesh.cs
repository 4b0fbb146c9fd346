using System.Numerics;

namespace Lantern;

/// <summary>
/// A figure's one mesh posed by its rig: every frame, after the clips and constraints, each vertex (its blend
/// shapes added) is moved by its bone on the CPU into a mesh of its own, drawn by the <see cref="MeshRenderer"/>
/// on this object with that renderer's materials. The vertex buffer is written in place; nothing is allocated.
/// </summary>
public sealed class SkinnedMesh : Behaviour
{
    private SkinnedMeshData? _data;
    private Rig? _rig;
    private Mesh? _mesh;
    private float[] _weights = Array.Empty<float>();
    private int[] _boneOfSlot = Array.Empty<int>();
    private Matrix4x4[] _bindInverse = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private Vector3[] _bindPos = Array.Empty<Vector3>(), _bindNormal = Array.Empty<Vector3>(), _shaped = Array.Empty<Vector3>();
    private int _boundRigVersion = -1;
    private bool _shapesDirty = true;
    private bool _skinned;

    /// <summary>The bind-pose mesh; setting it rebuilds the drawn mesh.</summary>
    public SkinnedMeshData? Data
    {
        get => _data;
        set { _data = value; Build(); }
    }

    /// <summary>The skeleton that poses the mesh; its root's space is the data's space.</summary>
    public Rig? Rig
    {
        get => _rig;
        set { _rig = value; _boundRigVersion = -1; }
    }

    /// <summary>The mesh as drawn (posed), owned by this component.</summary>
    public Mesh? Mesh => _mesh;

    public int BlendShapeCount => _data?.BlendShapeCount ?? 0;

    /// <summary>A blend shape's weight, 0..100.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a blend shape's weight on a 0..100 scale (100: the full offsets); takes effect at the next skinning.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Length || !float.IsFinite(weight) || _weights[index] == weight) return;
        _weights[index] = weight;
        _shapesDirty = true;
    }

    protected override void OnEnable() => AnimationSystem.Current.Add(this);
    protected override void OnDisable() => AnimationSystem.TryCurrent?.Remove(this);

    private void Build()
    {
        var d = _data;
        if (d is null) { _mesh = null; return; }
        _bindPos = d.Positions.ToArray();
        _bindNormal = d.Normals.ToArray();
        _shaped = (Vector3[])_bindPos.Clone();
        _weights = new float[d.BlendShapeCount];
        _shapesDirty = true;
        _skinned = false;
        _mesh ??= new Mesh(d.Name);
        _mesh.Clear();
        _mesh.Vertices = (Vector3[])_bindPos.Clone();
        _mesh.Normals = (Vector3[])_bindNormal.Clone();
        _mesh.Uv = d.Uvs.ToArray();
        _mesh.Colors = d.Colors.ToArray();
        for (int s = 0; s < d.SubMeshes.Count; s++) _mesh.SetTriangles(d.SubMeshes[s].ToArray(), s);
        _mesh.RecalculateBounds();
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = _mesh;
        _boundRigVersion = -1;
        _boneOfSlot = new int[d.BoneNames.Count];
        _bindInverse = new Matrix4x4[d.BoneNames.Count];
        _skin = new Matrix4x4[d.BoneNames.Count];
    }

    /// <summary>Finds the data's bones in the rig and takes their inverse rest matrices.</summary>
    private void Bind()
    {
        var rig = _rig!;
        var names = _data!.BoneNames;
        for (int i = 0; i < names.Count; i++)
        {
            int b = rig.IndexOf(names[i]);
            _boneOfSlot[i] = b;
            _bindInverse[i] = Matrix4x4.Identity;
            if (b < 0) continue;
            // The bone's rest matrix in the rig root's space: its rest pose and its parents' up to the root.
            var m = Matrix4x4.Identity;
            for (var t = rig.Bone(b); t is not null && !ReferenceEquals(t, rig.Root); t = t.Parent)
            {
                int k = rig.IndexOf(t.SceneObject.Name);
                var pos = k >= 0 ? rig.RestPosition(k) : t.LocalPosition;
                var rot = k >= 0 ? rig.RestRotation(k) : t.LocalRotation;
                m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            }
            Matrix4x4.Invert(m, out _bindInverse[i]);
        }
        _boundRigVersion = rig.Version;
    }

    /// <summary>Poses the drawn mesh from the rig's bones as they are now.</summary>
    internal void Skin()
    {
        if (_data is null || _mesh is null || _rig is null) return;
        bool moved = _boundRigVersion != _rig.Version || _shapesDirty || !_skinned;
        if (_boundRigVersion != _rig.Version) Bind();
        if (_shapesDirty) ApplyShapes();
        var toLocal = Transform.WorldToLocalMatrix;
        var rootWorld = _rig.Root.LocalToWorldMatrix;
        for (int i = 0; i < _skin.Length; i++)
        {
            int b = _boneOfSlot[i];
            // Unknown bones leave their vertices where the rig root puts them.
            var bone = b >= 0 ? _rig.Bone(b).LocalToWorldMatrix : rootWorld;
            var m = _bindInverse[i] * bone * toLocal;
            if (m != _skin[i]) { _skin[i] = m; moved = true; }
        }
        // A figure holding still (a staged pose, a paused game) keeps last pass's vertices.
        if (!moved) return;
        _skinned = true;
        var pos = _mesh.Vertices;
        var nor = _mesh.Normals;
        var vb = _data.VertexBone;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int v = 0; v < pos.Length; v++)
        {
            ref readonly var m = ref _skin[vb[v]];
            var p = Vector3.Transform(_shaped[v], m);
            pos[v] = p;
            nor[v] = Vector3.TransformNormal(_bindNormal[v], m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (pos.Length > 0) _mesh.Bounds = Bounds.FromMinMax(min, max);
        _mesh.MarkVerticesChanged();
    }

    private void ApplyShapes()
    {
        _shapesDirty = false;
        Array.Copy(_bindPos, _shaped, _bindPos.Length);
        var deltas = _data!.ShapeDeltas;
        for (int s = 0; s < _weights.Length; s++)
        {
            float w = _weights[s] / 100f;
            if (w == 0f) continue;
            var d = deltas[s];
            for (int v = 0; v < _shaped.Length && v < d.Length; v++) _shaped[v] += d[v] * w;
        }
    }
}
