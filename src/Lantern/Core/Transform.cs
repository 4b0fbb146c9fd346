/*
 * Stores a local position, rotation and scale, and derives world values on demand by walking the
 * parent links; no world value is cached. World setters convert back through the parent and write
 * the local fields. SetParent changes the links: it keeps the parent field, the child lists and
 * the scene's root list in step, then refreshes activity. Pose writes take a fresh number from the
 * shared PoseWrites counter, so a reader that compares ChainStamp with an earlier result learns
 * whether this transform or an ancestor changed.
 */
using System.Numerics;

namespace Lantern;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent.
/// +X right, +Y up, +Z forward; Euler angles are degrees applied Z, then X, then Y.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    /// <summary>Bumped by every pose write anywhere; lets systems that mirror poses (physics) skip unchanged frames.</summary>
    internal static long PoseWrites;
    /// <summary>The value of <see cref="PoseWrites"/> at this transform's last local pose write or reparent.</summary>
    internal long PoseStamp;

    private void Touch() => PoseStamp = ++PoseWrites;

    /// <summary>The newest pose stamp from this transform up to, but not including, <paramref name="stopAt"/>.</summary>
    internal long ChainStamp(Transform? stopAt = null)
    {
        // An ancestor's move changes this world pose without touching this stamp, hence the
        // maximum over the chain: stamps 5, 9 and 3 give 9.
        long s = 0;
        for (var t = this; t is not null && !ReferenceEquals(t, stopAt); t = t._parent)
            if (t.PoseStamp > s) s = t.PoseStamp;
        return s;
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>Finds a direct child by name, or a descendant by a path such as "a/b".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each part selects the first child of that name in sibling order, with no backtracking:
        // if two children are called "a", then "a/b" looks under the first alone.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList) if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int SiblingIndex
    {
        get => _parent is null ? (SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0) : _parent.ChildList.IndexOf(this);
        set
        {
            if (_parent is null) { SceneObject.Scene?.SetRootIndex(SceneObject, value); return; }
            var list = _parent.ChildList;
            list.Remove(this);
            // Clamped after the removal, so int.MaxValue appends: among three siblings, the moved
            // one lands at index 2.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// True for the transform itself too, which is how SetParent also refuses a transform as its
    /// own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("Cannot parent a transform under its own child.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read through the old parent, so this must happen before _parent changes.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var engine = Engine.Current;
        if (_parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        else _parent.ChildList.Remove(this);
        _parent = parent;
        // Stamped even when the local pose stays as it is, because a new parent can change the
        // world pose.
        Touch();
        if (parent is null)
        {
            var scene = SceneObject.Scene;
            scene?.AddRoot(SceneObject);
        }
        else
        {
            parent.ChildList.Add(this);
            if (!ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene) && parent.SceneObject.Scene is not null)
                engine?.MoveToScene(SceneObject, parent.SceneObject.Scene);
        }
        if (worldPositionStays)
        {
            // These setters convert through the new parent, turning the saved world pose into
            // local values.
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides axis by axis, as LossyScale multiplies: world scale 2 under a parent scale
            // of 4 gives 0.5. The field is written directly, since the setters above have already
            // stamped this change.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (engine is not null) engine.RefreshActivity(SceneObject);
        else SceneObject.RecomputeActiveCached();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept instead.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    // ---- local pose ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Local Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set { _localRotation = MathUtil.FromEuler(value); Touch(); }
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // System.Numerics treats vectors as rows, so the factors apply left to right: scale,
            // rotate, translate, then the parent's matrix.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A zero scale on an axis, here or in an ancestor, leaves no inverse; the identity is returned
    /// then.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // Solves parent * local = world for the local rotation; normalising keeps rounding errors
        // from building up.
        set { _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value); Touch(); }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// Product of the scales per axis, ignoring rotations between levels: X scales of 2 and 3 give
    /// 6 even if the child is turned.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    /// <summary>
    /// Writes the position field directly so that the LocalRotation setter stamps both changes
    /// once.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; LocalRotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Ignores translation but applies scale, unlike TransformDirection: under a uniform scale of
    /// 2, a unit vector comes out with length 2.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool world = false)
    {
        if (world) Position += delta; else Position += TransformDirection(delta);
    }

    /// <summary>Rotates by Euler degrees, in local space unless <paramref name="world"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // The right-hand factor acts first, so q on the left turns about the world axes and q on
        // the right about the transform's own axes.
        if (world) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Closer than 1e-6 units there is no usable direction, and the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);
}
