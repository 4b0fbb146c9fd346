using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>Which way a hinged leaf swings: into the room its doorway faces, or back into the room it comes from.</summary>
public enum Swing { Forward, Back }

/// <summary>
/// Door leaves for doorways, each a few lines: a turning leaf hinged at one jamb, a sliding leaf, twin leaves,
/// and the handle socket on a door's frame. A doorway is given by its centre on the wall's centre line at floor
/// level, its clear width and height, and the way it faces (from the room it leads out of to the one it leads into).
/// Leaves carry the "Door" tag (unless told not to), their collider and navigation obstacle on the leaf, a crosshair
/// style, a 3D sound source and the door sounds; they are authored closed.
/// </summary>
public static class Doors
{
    public const float LeafThickness = 0.05f;
    /// <summary>Height of the handle and of a socket, metres above the floor.</summary>
    public const float HandleHeight = 1.0f;
    /// <summary>Height of a peephole: a grown-up's eye.</summary>
    public const float PeepholeHeight = 1.6f;
    /// <summary>
    /// Layers that hide what lies behind them from a line-of-sight sensor in the house: walls and furniture, and the door
    /// leaves, which sit on the interaction layer so the aim can reach them.
    /// </summary>
    public static int SightBlockingLayers => Layers.GetMask("Default", "Interaction");
    /// <summary>Gap left around a leaf in its opening, metres.</summary>
    private const float Gap = 0.01f;

    private static Material? _inner, _front, _storage, _glass, _frame, _broken, _lockable, _plate;

    [ResetStatics]
    private static void ResetStatics() => _inner = _front = _storage = _glass = _frame = _broken = _lockable = _plate = null;

    /// <summary>Painted panel doors inside the house.</summary>
    public static Material InnerLeaf => _inner ??= Wood("Inner Door", new Color(0.78f, 0.74f, 0.66f), 21);
    /// <summary>The front door's dark stained oak.</summary>
    public static Material FrontLeaf => _front ??= Wood("Front Door", new Color(0.42f, 0.2f, 0.14f), 22);
    /// <summary>A scuffed grey-green door for the storage room and the nightmare.</summary>
    public static Material PlainLeaf => _storage ??= Wood("Plain Door", new Color(0.42f, 0.46f, 0.4f), 23);
    private static Material Brass => PropMaterials.Brass;
    private static Material Frame => _frame ??= Wood("Door Frame", new Color(0.85f, 0.85f, 0.82f), 24);
    private static Material Plate => _plate ??= Material.Lit(new Color(0.3f, 0.3f, 0.32f));

    private static Material Glass => _glass ??= InteractionProps.Translucent("Door Glass", new Color(0.7f, 0.8f, 0.85f, 0.25f));
    private static Material BrokenGlow => _broken ??= Glow("Broken Indicator", new Color(0.9f, 0.1f, 0.08f));
    private static Material LockableGlow => _lockable ??= Glow("Lock Indicator", new Color(0.2f, 0.85f, 0.3f));

    /// <summary>
    /// A turning leaf filling the doorway, hinged at its left jamb (seen along <paramref name="facing"/>) or its right,
    /// swinging 90° forward or back, with a handle on both faces that a break takes away.
    /// </summary>
    public static DoorSystemCallback Hinged(string name, Transform parent, Vector3 centre, float width, float height, Vector3 facing,
        Swing swing = Swing.Forward, bool hingeOnRight = false, Material? material = null, bool houseDoor = true)
    {
        facing = Flat(facing);
        var right = Vector3.Cross(Vector3.UnitY, facing);
        // A right-hinged leaf is a left-hinged one seen from the other side.
        var look = hingeOnRight ? -facing : facing;
        // The hinge sits one gap in from the jamb, so the leaf keeps a gap at both of its edges.
        var hinge = centre + (hingeOnRight ? right : -right) * (width * 0.5f - Gap);
        float w = width - 2f * Gap, h = height - Gap;
        var door = Leaf(name, parent, hinge, MathUtil.LookRotation(look, Vector3.UnitY), w, h, houseDoor);
        var panel = door.Transform;
        var body = new SceneObject("Body", panel).Transform;
        HousePieces.Piece("Panel", body, new Vector3(w * 0.5f, h * 0.5f + Gap, 0f), Mesh.Box(new Vector3(w, h, LeafThickness)), material ?? InnerLeaf);
        // Raised mouldings on each face, so the leaf reads as a panel door and its turn is seen.
        for (int face = -1; face <= 1; face += 2)
        {
            HousePieces.Piece("Moulding Top", body, new Vector3(w * 0.5f, h * 0.72f, face * (LeafThickness * 0.5f + 0.005f)), Mesh.Box(new Vector3(w * 0.7f, h * 0.38f, 0.01f)), Frame);
            HousePieces.Piece("Moulding Bottom", body, new Vector3(w * 0.5f, h * 0.25f, face * (LeafThickness * 0.5f + 0.005f)), Mesh.Box(new Vector3(w * 0.7f, h * 0.3f, 0.01f)), Frame);
        }
        // One draw per material; the handle stays apart, since a break hides it.
        MeshMerge.Bake(body.SceneObject);
        door.doorHandleObject = Handle(panel, new Vector3(w - 0.08f, HandleHeight, 0f));
        // A positive turn about the leaf's up axis sends its free edge backward (toward its own -z).
        bool forwardIsNegative = !hingeOnRight;
        door.rotationAxis = (swing == Swing.Forward) == forwardIsNegative ? -Vector3.UnitY : Vector3.UnitY;
        door.rotationAngle = 90f;
        door.openSound = DoorSounds.Open;
        door.closeSound = DoorSounds.Close;
        return door;
    }

    /// <summary>Two leaves meeting in the middle, each hinged at its own jamb and swinging the same way, each following the other.</summary>
    public static (DoorSystemCallback Left, DoorSystemCallback Right) Double(string name, Transform parent, Vector3 centre, float width, float height,
        Vector3 facing, Swing swing = Swing.Forward, Material? material = null)
    {
        facing = Flat(facing);
        var right = Vector3.Cross(Vector3.UnitY, facing);
        // Each leaf keeps its gap at its jamb but meets the other in the middle, so no seam lets the aim slip through.
        float span = width * 0.5f + Gap, offset = (width * 0.5f - Gap) * 0.5f;
        var left = Hinged(name + " Left", parent, centre - right * offset, span, height, facing, swing, hingeOnRight: false, material);
        var rightLeaf = Hinged(name + " Right", parent, centre + right * offset, span, height, facing, swing, hingeOnRight: true, material);
        left.hasTwinDoor = rightLeaf.hasTwinDoor = true;
        left.twinDoor = rightLeaf;
        rightLeaf.twinDoor = left;
        return (left, rightLeaf);
    }

    /// <summary>
    /// A glazed leaf that slides sideways into the wall's thickness, toward the left jamb (seen along <paramref name="facing"/>)
    /// or the right, by most of its width.
    /// </summary>
    public static DoorSystemCallback Sliding(string name, Transform parent, Vector3 centre, float width, float height, Vector3 facing, bool towardRight = false)
    {
        facing = Flat(facing);
        var right = Vector3.Cross(Vector3.UnitY, facing);
        float w = width - 2f * Gap, h = height - Gap;
        // The leaf's origin is its left edge; its local +x runs along the wall to the right.
        var door = Leaf(name, parent, centre - right * (w * 0.5f), MathUtil.LookRotation(facing, Vector3.UnitY), w, h, houseDoor: true);
        var panel = door.Transform;
        var body = new SceneObject("Body", panel).Transform;
        const float rail = 0.07f;
        HousePieces.Piece("Top Rail", body, new Vector3(w * 0.5f, h - rail * 0.5f + Gap, 0f), Mesh.Box(new Vector3(w, rail, LeafThickness)), Frame);
        HousePieces.Piece("Bottom Rail", body, new Vector3(w * 0.5f, rail + Gap, 0f), Mesh.Box(new Vector3(w, rail * 2f, LeafThickness)), Frame);
        HousePieces.Piece("Left Stile", body, new Vector3(rail * 0.5f, h * 0.5f + Gap, 0f), Mesh.Box(new Vector3(rail, h, LeafThickness)), Frame);
        HousePieces.Piece("Right Stile", body, new Vector3(w - rail * 0.5f, h * 0.5f + Gap, 0f), Mesh.Box(new Vector3(rail, h, LeafThickness)), Frame);
        HousePieces.Piece("Glass", body, new Vector3(w * 0.5f, h * 0.5f + Gap + rail * 0.5f, 0f), Mesh.Box(new Vector3(w - 2f * rail, h - 3f * rail, 0.01f)), Glass);
        MeshMerge.Bake(body.SceneObject);
        float latchX = towardRight ? rail * 0.5f + 0.03f : w - rail * 0.5f - 0.03f;
        door.doorHandleObject = Handle(panel, new Vector3(latchX, HandleHeight, 0f), pull: true);
        door.doorType = DoorSystemCallback.DoorType.Translation;
        door.translationAxis = towardRight ? Vector3.UnitX : -Vector3.UnitX;
        door.translationDistance = w * 0.9f;
        door.openSound = DoorSounds.SlideOpen;
        door.closeSound = DoorSounds.SlideClose;
        return door;
    }

    /// <summary>A peephole in the leaf at eye height, in the middle of its width: the object a peephole view attaches to.</summary>
    public static SceneObject Peephole(DoorSystemCallback door, float leafWidth)
    {
        var hole = new SceneObject("Peephole", door.Transform);
        hole.Transform.LocalPosition = new Vector3(leafWidth * 0.5f, PeepholeHeight, 0f);
        var lens = HousePieces.Piece("Lens", hole.Transform, Vector3.Zero, Mesh.Cylinder(0.012f, LeafThickness + 0.02f, 12), Brass);
        lens.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        return hole;
    }

    /// <summary>
    /// The handle socket on a door's frame: a plate on the wall beside the latch jamb, on the side <paramref name="side"/>
    /// faces into, at handle height, with a red ring lit while the door is broken and a green padlock lit while it can be locked.
    /// </summary>
    public static HandleSocketPoint Socket(string name, Transform parent, DoorSystemCallback door, Vector3 centre, float width, Vector3 facing,
        bool latchOnRight = true, float wallThickness = HousePieces.WallThickness, Swing side = Swing.Back)
    {
        facing = Flat(facing);
        var right = Vector3.Cross(Vector3.UnitY, facing);
        var outward = side == Swing.Back ? -facing : facing;
        var at = centre + (latchOnRight ? right : -right) * (width * 0.5f + 0.14f) + outward * (wallThickness * 0.5f + 0.012f) + Vector3.UnitY * HandleHeight;
        var obj = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Interaction") };
        obj.Transform.Position = at;
        obj.Transform.Rotation = MathUtil.LookRotation(outward, Vector3.UnitY);
        var size = new Vector3(0.12f, 0.2f, 0.024f);
        obj.AddComponent<MeshRenderer>().Set(Mesh.Box(size), Plate);
        obj.AddComponent<BoxCollider>().Size = size + new Vector3(0.04f, 0.04f, 0.02f);
        obj.AddComponent<InteractableCursorInfo>();
        var source = obj.AddComponent<AudioSource>();
        Spatial(source);

        var broken = new SceneObject("Broken Indicator", obj.Transform);
        broken.Transform.LocalPosition = new Vector3(0f, -0.04f, 0.016f);
        var ring = HousePieces.Piece("Ring", broken.Transform, Vector3.Zero, Mesh.Cylinder(0.035f, 0.008f, 20), BrokenGlow);
        ring.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        var lockable = new SceneObject("Lock Indicator", obj.Transform);
        lockable.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.016f);
        HousePieces.Piece("Padlock Body", lockable.Transform, Vector3.Zero, Mesh.Box(new Vector3(0.045f, 0.035f, 0.006f)), LockableGlow);
        HousePieces.Piece("Padlock Shackle", lockable.Transform, new Vector3(0f, 0.028f, 0f), Mesh.Box(new Vector3(0.03f, 0.022f, 0.004f)), LockableGlow);

        var socket = obj.AddComponent<HandleSocketPoint>();
        socket.linkedDoor = door;
        socket.handleItemCode = InteractionProps.DoorHandleCode;
        socket.brokenIndicator = broken;
        socket.lockIndicator = lockable;
        socket.audioSource = source;
        socket.repairSound = DoorSounds.SocketRepair;
        socket.lockSound = DoorSounds.SocketLock;
        socket.errorSound = DoorSounds.SocketError;
        return socket;
    }

    // The leaf object itself: origin on the hinge line at floor level, local +x along the leaf, +z its facing.
    private static DoorSystemCallback Leaf(string name, Transform parent, Vector3 origin, Quaternion rotation, float w, float h, bool houseDoor)
    {
        var leaf = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Interaction") };
        if (houseDoor) leaf.Tag = DoorSystemCallback.DoorTag;
        leaf.Transform.Position = origin;
        leaf.Transform.Rotation = rotation;
        var box = leaf.AddComponent<BoxCollider>();
        box.Center = new Vector3(w * 0.5f, h * 0.5f + Gap, 0f);
        box.Size = new Vector3(w, h, LeafThickness);
        if (houseDoor)
        {
            var obstacle = leaf.AddComponent<NavigationObstacle>();
            obstacle.Center = box.Center;
            obstacle.Size = box.Size;
        }
        leaf.AddComponent<InteractableCursorInfo>();
        Spatial(leaf.AddComponent<AudioSource>());
        var door = leaf.AddComponent<DoorSystemCallback>();
        door.lockedSound = DoorSounds.Locked;
        door.breakSound = DoorSounds.Break;
        return door;
    }

    // A lever handle with its rose on both faces (or a recessed pull for a sliding leaf), under one object a break hides.
    private static SceneObject Handle(Transform leaf, Vector3 at, bool pull = false)
    {
        var handle = new SceneObject("Handle", leaf);
        handle.Transform.LocalPosition = at;
        for (int face = -1; face <= 1; face += 2)
        {
            float z = face * (LeafThickness * 0.5f + 0.005f);
            if (pull)
            {
                HousePieces.Piece("Pull", handle.Transform, new Vector3(0f, 0f, z), Mesh.Box(new Vector3(0.03f, 0.22f, 0.012f)), Brass);
                continue;
            }
            // The handle mesh has its rose's back at +0.02 z and its lever along +x: turned so the back lies on this
            // face and the lever points to the hinge.
            var lever = HousePieces.Piece(face < 0 ? "Lever Back" : "Lever Front", handle.Transform,
                new Vector3(-0.055f, 0f, face * (LeafThickness * 0.5f + 0.02f)), PropMeshes.DoorHandle, Brass);
            lever.Transform.LocalRotation = face < 0 ? MathUtil.FromEuler(0f, 0f, 180f) : MathUtil.FromEuler(0f, 180f, 0f);
        }
        MeshMerge.Bake(handle);
        return handle;
    }

    /// <summary>A door's sound source: fully 3D, heard across a few rooms.</summary>
    public static void Spatial(AudioSource source)
    {
        source.SpatialBlend = 1f;
        source.MinDistance = 1.5f;
        source.MaxDistance = 18f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // Wood mapped by the leaf's own UVs, so the grain moves with a turning door.
    private static Material Wood(string name, Color tint, int seed)
    {
        var texture = HouseTextures.Wood(64, 1, seed);
        texture.Name = name;
        var m = Material.Lit(tint);
        m.Name = name;
        m.MainTexture = texture;
        return m;
    }

    private static Material Glow(string name, Color color)
    {
        var m = Material.Lit(color);
        m.Name = name;
        m.SetColor("_EmissionColor", color * 1.6f);
        return m;
    }
}
