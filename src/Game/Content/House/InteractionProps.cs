using System.Numerics;
using Lantern;
using Vantor.Inventory;
using Vantor.Modules;

namespace HollowHours.Content;

/// <summary>
/// Things in the house to act on: a hall table with a small carryable item and a
/// desk bell, loose props of different weights to grab, and two sockets: a pedestal in the living room beside its
/// doorway that takes only the vase, and a kitchen counter spot that takes any grabbable prop.
/// </summary>
public static class InteractionProps
{
    public const string DoorHandleCode = "DoorHandle";
    public const string VaseId = "Vase";

    // Where the pieces stand (floor level unless said otherwise), clear of the ways between the doors.
    /// <summary>The hall table stands along the hall's east wall, its length along z.</summary>
    public static readonly Vector3 HallTable = new(7.55f, 0f, 2.5f);
    public static readonly Vector3 PedestalSpot = new(4.3f, 0f, 1.0f);
    /// <summary>The counter along the kitchen's east wall, its length along z.</summary>
    public static readonly Vector3 CounterSpot = new(4.6f, 0f, 8.6f);
    public const float TableHeight = 0.75f;
    public const float PedestalHeight = 0.9f;
    public const float CounterHeight = 0.9f;

    private static Material? _ghost, _marker, _toy, _ceramic, _metal, _paint;

    [ResetStatics]
    private static void ResetStatics() => _ghost = _marker = _toy = _ceramic = _metal = _paint = null;

    /// <summary>The see-through look of a prop about to drop into a socket.</summary>
    public static Material Ghost => _ghost ??= Translucent("Socket Ghost", new Color(0.5f, 1f, 0.5f, 0.5f));
    private static Material Marker => _marker ??= Translucent("Socket Marker", new Color(0.55f, 0.9f, 0.6f, 0.35f));
    private static Material Toy => _toy ??= PropMaterials.PaintedWood(new Color(0.25f, 0.45f, 0.85f));
    private static Material Ceramic => _ceramic ??= Material.Lit(new Color(0.82f, 0.8f, 0.74f));
    private static Material Metal => _metal ??= Material.Lit(new Color(0.45f, 0.47f, 0.5f));
    private static Material Paint => _paint ??= Material.Lit(new Color(0.7f, 0.2f, 0.15f));

    /// <summary>Builds everything under one root (below <paramref name="parent"/>); the sockets let go of <paramref name="grab"/> by themselves.</summary>
    public static SceneObject Build(GrabModule? grab, Transform? parent = null)
    {
        var root = new SceneObject("Interaction Props", parent);
        var r = root.Transform;

        Table("Hall Table", r, HallTable, new Vector2(0.6f, 1.1f), TableHeight);
        float top = TableHeight;
        Item("Toy Block", r, HallTable + new Vector3(-0.05f, top + 0.05f, 0.2f), new Vector3(0.1f, 0.1f, 0.1f), PropMeshes.Block(0.1f), Toy, "Toy", Vector3.Zero);
        Bell("Desk Bell", r, HallTable + new Vector3(0.1f, top + 0.04f, 0.42f));

        var vase = Prop("Vase", r, new Vector3(6.0f, 0.15f, 3.9f), new Vector3(0.2f, 0.3f, 0.2f), Ceramic, 0.6f, cylinder: true);
        vase.AddComponent<SocketableItem>().ItemID = VaseId;
        Prop("Bucket", r, new Vector3(5.45f, 0.14f, 4.5f), new Vector3(0.3f, 0.28f, 0.3f), Metal, 2f, cylinder: true);
        Prop("Paint Can", r, new Vector3(12.0f, 0.11f, 9.6f), new Vector3(0.2f, 0.22f, 0.2f), Paint, 4f, cylinder: true);
        Prop("Crate", r, new Vector3(10.5f, 0.22f, 11.5f), new Vector3(0.45f, 0.45f, 0.45f), HouseMaterials.Crate, 9f);

        HousePieces.Block("Pedestal", r, PedestalSpot + Vector3.UnitY * (PedestalHeight * 0.5f), new Vector3(0.45f, PedestalHeight, 0.45f), HouseMaterials.Trim);
        var pedestal = Socket("Vase Socket", r, PedestalSpot + Vector3.UnitY * PedestalHeight, 0.15f, grab);
        pedestal.RequiredItemID = VaseId;

        HousePieces.Block("Counter", r, CounterSpot + Vector3.UnitY * (CounterHeight * 0.5f), new Vector3(0.6f, CounterHeight, 1.6f), HouseMaterials.Trim);
        var counter = Socket("Counter Socket", r, CounterSpot + Vector3.UnitY * CounterHeight, 0.2f, grab);
        counter.RequiredTag = InteractionController.GrabTag;
        return root;
    }

    private static void Table(string name, Transform parent, Vector3 floorCentre, Vector2 size, float height)
    {
        var table = new SceneObject(name, parent);
        HousePieces.Block("Top", table.Transform, floorCentre + Vector3.UnitY * (height - 0.025f), new Vector3(size.X, 0.05f, size.Y), HouseMaterials.WoodFloor);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (size.X * 0.5f - 0.05f), z = (i < 2 ? -1 : 1) * (size.Y * 0.5f - 0.05f);
            HousePieces.Block($"Leg {i + 1}", table.Transform, floorCentre + new Vector3(x, (height - 0.05f) * 0.5f, z), new Vector3(0.05f, height - 0.05f, 0.05f), HouseMaterials.Trim);
        }
    }

    /// <summary>A small thing for the hand: a body, its collider, the item with its code, and a glow when aimed at.</summary>
    public static InventoryItem Item(string name, Transform parent, Vector3 at, Vector3 size, Mesh mesh, Material material, string code, Vector3 handEuler)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Interaction") };
        obj.Transform.Position = at;
        obj.AddComponent<MeshRenderer>().Set(mesh, material);
        obj.AddComponent<BoxCollider>().Size = size;
        // A kilogram: the hand's throw (5 forward, 2 up, in N·s) then leaves at a sensible 5 m/s.
        obj.AddComponent<Rigidbody>().Mass = 1f;
        obj.AddComponent<Highlight>();
        var item = obj.AddComponent<InventoryItem>();
        item.ItemCode = code;
        item.HandRotationOffset = handEuler;
        return item;
    }

    // A loose prop for the physics grab, tagged and layered "Grab".
    private static SceneObject Prop(string name, Transform parent, Vector3 at, Vector3 size, Material material, float mass, bool cylinder = false)
    {
        var obj = new SceneObject(name, parent) { Tag = InteractionController.GrabTag, Layer = Layers.NameToLayer("Grab") };
        obj.Transform.Position = at;
        var mesh = cylinder ? Mesh.Cylinder(size.X * 0.5f, size.Y) : Mesh.Box(size);
        obj.AddComponent<MeshRenderer>().Set(mesh, material);
        obj.AddComponent<BoxCollider>().Size = size;
        obj.AddComponent<Rigidbody>().Mass = mass;
        obj.AddComponent<Highlight>();
        return obj;
    }

    private static void Bell(string name, Transform parent, Vector3 at)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Interaction") };
        obj.Transform.Position = at;
        var size = new Vector3(0.1f, 0.08f, 0.1f);
        obj.AddComponent<MeshRenderer>().Set(PropMeshes.DeskBell, PropMaterials.Brass);
        obj.AddComponent<BoxCollider>().Size = size;
        obj.AddComponent<Highlight>();
        obj.AddComponent<InteractableCursorInfo>();
        obj.AddComponent<InteractionBell>();
    }

    // A socket whose anchor is lift metres above a surface point, its sphere on a layer the aim ray
    // neither targets nor stops at (so the prop sitting inside stays aimable), and a faint disc marking the spot.
    private static PropSocket Socket(string name, Transform parent, Vector3 surface, float lift, GrabModule? grab)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Ignore Raycast") };
        obj.Transform.Position = surface + Vector3.UnitY * lift;
        var socket = obj.AddComponent<PropSocket>();
        socket.PlayerGrabModule = grab;
        socket.EnableGhosting = true;
        socket.GhostMaterial = Ghost;
        var marker = new SceneObject("Marker", obj.Transform) { Layer = obj.Layer };
        marker.Transform.LocalPosition = new Vector3(0f, 0.006f - lift, 0f);
        marker.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(0.16f, 0.01f), Marker);
        return socket;
    }

    /// <summary>An unlit see-through material.</summary>
    public static Material Translucent(string name, Color color)
    {
        var m = Material.Unlit(color);
        m.Name = name;
        m.SetFloat("_Surface", 1f);
        return m;
    }
}
