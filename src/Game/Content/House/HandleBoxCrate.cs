using System.Numerics;
using Lantern;
using Vantor.Inventory;

namespace HollowHours.Content;

/// <summary>
/// The box of spare door handles: an open wooden crate with five handles lying in it, the handle box that hands
/// them out, and the hidden handle template it clones (a brass lever the hand carries, code "DoorHandle").
/// </summary>
public static class HandleBoxCrate
{
    public static readonly Vector3 CrateSize = new(0.5f, 0.3f, 0.35f);

    /// <summary>Builds the crate standing on the floor at <paramref name="floorCentre"/>, its long side across <paramref name="facing"/>.</summary>
    public static HandleBox Build(Transform parent, Vector3 floorCentre, Vector3 facing)
    {
        var crate = new SceneObject("Handle Box", parent) { Layer = Layers.NameToLayer("Interaction") };
        crate.Transform.Position = floorCentre;
        crate.Transform.Rotation = MathUtil.LookRotation(new Vector3(facing.X, 0f, facing.Z), Vector3.UnitY);
        var size = CrateSize;
        var box = crate.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.Size = size;
        crate.AddComponent<InteractableCursorInfo>();
        crate.AddComponent<Highlight>();
        var t = new SceneObject("Boards", crate.Transform).Transform;
        const float board = 0.02f;
        var parts = PropMeshes.Crate(size);
        HousePieces.Piece("Slats", t, Vector3.Zero, parts[0], HouseMaterials.Crate);
        // Stencilled plate on the front, so the crate reads as the handles' box from across the hall.
        HousePieces.Piece("Label", t, Vector3.Zero, parts[1], LabelPaint);
        MeshMerge.Bake(t.SceneObject);
        t = crate.Transform;
        var handleBox = crate.AddComponent<HandleBox>();
        handleBox.handlesPerNight = 10;
        handleBox.spawnOffset = new Vector3(0f, 0.5f, 0f);
        handleBox.grabSound = DoorSounds.HandleGrab;
        handleBox.emptySound = DoorSounds.BoxEmpty;
        var source = crate.AddComponent<AudioSource>();
        Doors.Spatial(source);
        handleBox.audioSource = source;
        for (int i = 0; i < handleBox.visualHandles.Length; i++)
        {
            var lying = Lever($"Visual Handle {i + 1}", t);
            lying.Transform.LocalPosition = new Vector3(-0.16f + 0.08f * i, board + 0.02f + 0.01f * (i % 2), -0.04f + 0.05f * (i % 3));
            lying.Transform.LocalRotation = MathUtil.FromEuler(0f, 15f * (i - 2), 90f * (i % 2));
            handleBox.visualHandles[i] = lying;
        }
        handleBox.handlePrototype = Template(t);
        return handleBox;
    }

    private static Material LabelPaint => PropMaterials.PaintedWood(new Color(0.85f, 0.82f, 0.7f));

    /// <summary>The handle the box clones: switched off, under the crate, never seen itself.</summary>
    private static SceneObject Template(Transform parent)
    {
        var item = InteractionProps.Item("Door Handle", parent, Vector3.Zero, new Vector3(0.16f, 0.05f, 0.05f), PropMeshes.DoorHandle, PropMaterials.Brass, InteractionProps.DoorHandleCode, new Vector3(0f, 90f, 0f));
        var obj = item.SceneObject;
        item.EquipSound = DoorSounds.HandleGrab;
        item.HandPositionOffset = new Vector3(0f, 0f, 0.05f);
        obj.SetActive(false);
        return obj;
    }

    // A spare handle lying in the crate: the same mesh the hand carries.
    private static SceneObject Lever(string name, Transform parent)
        => HousePieces.Piece(name, parent, Vector3.Zero, PropMeshes.DoorHandle, PropMaterials.Brass);
}
