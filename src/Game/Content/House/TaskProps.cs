using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house's task objects, each a few lines: ink stains, the toilet, the music
/// box, the toy box with its toys and the sink. An object that a task item lives on carries one collider that
/// covers the prop, so the interaction ray lands on the item itself.
/// </summary>
public static class TaskProps
{

    /// <summary>A dark puddle of ink on the floor, on the layer the interaction ray finds.</summary>
    public static CleanInkTask InkStain(string name, Transform parent, Vector3 at, float radius = 0.3f)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Interaction") };
        o.Transform.LocalPosition = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(radius * 2f, 0.08f, radius * 2f);
        box.IsTrigger = true;   // stepped through, still hit by the interaction ray
        // Irregular splashes laid on the floor, turned by the name so no two stains look alike.
        float spin = HouseTextures.Hash(name.Length * 31 + name[^1], 3) * 360f;
        var floor = o.Transform.Position;
        Decal.Place("Ink", o.Transform, floor, Vector3.UnitY, new Vector2(radius * 2.4f, radius * 2.4f), PropMaterials.Ink, spin);
        Decal.Place("Ink Splash", o.Transform, floor + new Vector3(radius * 0.9f, 0f, radius * 0.6f), Vector3.UnitY, new Vector2(radius * 0.8f, radius * 0.8f), PropMaterials.Ink, spin + 140f);
        var ink = o.AddComponent<CleanInkTask>();
        ink.audioSource = Source(o);
        ink.cleanLoopSound = TaskSounds.ScrubLoop;
        ink.cleanCompleteSound = TaskSounds.ChoreDone;
        return ink;
    }

    /// <summary>The toilet: a pan whose bowl is tinted by its task, the seat with its lid raised, and the cistern behind.</summary>
    public static CleanToiletTask Toilet(Transform parent, Vector3 at, float yaw)
    {
        var o = Prop("Toilet", parent, at, yaw, new Vector3(0.5f, 0.85f, 0.75f), new Vector3(0, 0.42f, 0.05f));
        var bowl = HousePieces.Piece("Toilet Bowl", o.Transform, new Vector3(0, 0f, -0.05f), PropMeshes.ToiletBowl, PropMaterials.Porcelain);
        HousePieces.Piece("Toilet Seat", o.Transform, new Vector3(0, 0.4f, -0.05f), PropMeshes.ToiletSeat, PropMaterials.Plastic);
        HousePieces.Piece("Cistern", o.Transform, Vector3.Zero, PropMeshes.Cistern, PropMaterials.Porcelain);
        var toilet = o.AddComponent<CleanToiletTask>();
        // Grimy while the task waits, clean white after: tints of the porcelain, not a colour of their own.
        toilet.dirtyColor = new Color(0.62f, 0.55f, 0.3f);
        toilet.cleanColor = new Color(0.8f, 0.8f, 0.78f);
        toilet.targetRenderer = bowl.GetComponent<MeshRenderer>();
        toilet.audioSource = Source(o);
        toilet.cleanLoopSound = TaskSounds.ScrubLoop;
        toilet.cleanCompleteSound = TaskSounds.ChoreDone;
        return toilet;
    }

    /// <summary>A music box with a winding key on its side, set on something at <paramref name="at"/>.</summary>
    public static MusicBoxTask MusicBox(string name, SceneObject box, Transform lever)
    {
        var task = box.AddComponent<MusicBoxTask>();
        task.leverTransform = lever;
        task.rotationAxis = Vector3.UnitX;
        task.audioSource = Source(box);
        task.windingSound = TaskSounds.WindingLoop;
        task.invertedSong = TaskSounds.MusicBoxSongBackwards;
        task.regularSong = TaskSounds.MusicBoxSong;
        box.Name = name;
        return task;
    }

    /// <summary>The house's music box: a lacquered box with its lid open on a little dancer, and a crank on its side that turns about its local x axis.</summary>
    public static MusicBoxTask MusicBox(Transform parent, Vector3 at, float yaw)
    {
        var o = Prop("Music Box", parent, at, yaw, new Vector3(0.34f, 0.26f, 0.26f), new Vector3(0, 0.13f, 0));
        MusicBoxPieces(o.Transform);
        var key = new SceneObject("Winding Key", o.Transform);
        key.Transform.LocalPosition = new Vector3(0.16f, 0.11f, 0);
        HousePieces.Piece("Crank", key.Transform, Vector3.Zero, PropMeshes.MusicBoxCrank, PropMaterials.Brass);
        return MusicBox("Music Box", o, key.Transform);
    }

    /// <summary>A music box's body, open lid and dancer under <paramref name="box"/>, which stands on the box's base.</summary>
    public static void MusicBoxPieces(Transform box)
    {
        HousePieces.Piece("Music Box Body", box, Vector3.Zero, PropMeshes.MusicBoxBody, PropMaterials.Lacquer);
        HousePieces.Piece("Music Box Lid", box, new Vector3(0, 0.2f, 0.12f), PropMeshes.MusicBoxLid, PropMaterials.Lacquer);
        HousePieces.Piece("Music Box Dancer", box, new Vector3(-0.05f, 0.095f, 0f), PropMeshes.MusicBoxDancer, PropMaterials.ToyPlastic);
    }

    /// <summary>A toy box with its zone (a trigger), three toys to carry and the points the toys are scattered to.</summary>
    public sealed class ToyBox
    {
        public SceneObject Box = null!;
        public BoxCollider Zone = null!;
        public readonly List<SceneObject> Toys = new();
        public readonly List<Transform> SpawnPoints = new();
    }

    private static void Wall(string name, Transform parent, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    public static ToyBox ToyBoxWithToys(Transform parent, Vector3 at, float yaw, IReadOnlyList<Vector3> spawnPoints)
    {
        var result = new ToyBox();
        var box = new SceneObject("Toy Box", parent);
        box.Transform.LocalPosition = at;
        box.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var parts = PropMeshes.ToyBox;
        HousePieces.Piece("Toy Box Body", box.Transform, Vector3.Zero, parts[0], PropMaterials.PaintedWood(new Color(0.2f, 0.35f, 0.55f)));
        HousePieces.Piece("Toy Box Trim", box.Transform, Vector3.Zero, parts[1], PropMaterials.PaintedWood(new Color(0.85f, 0.78f, 0.6f)));
        // The boards the toys land against: colliders only, the shape above draws them.
        Wall("Toy Box Bottom", box.Transform, new Vector3(0, 0.03f, 0), new Vector3(0.8f, 0.06f, 0.5f));
        Wall("Toy Box Left", box.Transform, new Vector3(-0.38f, 0.2f, 0), new Vector3(0.04f, 0.34f, 0.5f));
        Wall("Toy Box Right", box.Transform, new Vector3(0.38f, 0.2f, 0), new Vector3(0.04f, 0.34f, 0.5f));
        Wall("Toy Box Back", box.Transform, new Vector3(0, 0.2f, 0.23f), new Vector3(0.8f, 0.34f, 0.04f));
        Wall("Toy Box Front", box.Transform, new Vector3(0, 0.2f, -0.23f), new Vector3(0.8f, 0.34f, 0.04f));
        var zone = new SceneObject("Toy Box Zone", box.Transform) { Layer = Layers.NameToLayer("Trigger") };
        zone.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        result.Zone = zone.AddComponent<BoxCollider>();
        result.Zone.Size = new Vector3(0.72f, 0.4f, 0.42f);
        result.Zone.IsTrigger = true;
        result.Box = box;

        string[] names = { "Toy Car", "Toy Ball", "Toy Bear" };
        for (int i = 0; i < names.Length; i++)
        {
            var toy = new SceneObject(names[i], parent) { Tag = "Grab", Layer = Layers.NameToLayer("Grab") };
            toy.Transform.LocalPosition = at + new Vector3(1f + i * 0.4f, 0.2f, 0);
            if (i == 1)
            {
                toy.AddComponent<MeshRenderer>().Set(PropMeshes.Ball(0.12f), PropMaterials.ToyPlastic);
                toy.AddComponent<SphereCollider>().Radius = 0.12f;
            }
            else
            {
                var size = i == 0 ? new Vector3(0.28f, 0.14f, 0.16f) : new Vector3(0.2f, 0.3f, 0.16f);
                var look = i == 0
                    ? (PropMeshes.ToyCar(size), PropMaterials.PaintedWood(new Color(0.8f, 0.18f, 0.14f)))
                    : (PropMeshes.Teddy, PropMaterials.Plush);
                toy.AddComponent<MeshRenderer>().Set(look.Item1, look.Item2);
                toy.AddComponent<BoxCollider>().Size = size;
            }
            toy.AddComponent<Rigidbody>().Mass = 0.4f;
            result.Toys.Add(toy);
        }
        for (int i = 0; i < spawnPoints.Count; i++)
        {
            var p = new SceneObject("Toy Spawn " + (i + 1), parent);
            p.Transform.LocalPosition = spawnPoints[i];
            result.SpawnPoints.Add(p.Transform);
        }
        return result;
    }

    /// <summary>A washbasin on its pedestal, with a mirror above it.</summary>
    public static SceneObject Sink(Transform parent, Vector3 at, float yaw)
    {
        var sink = new SceneObject("Sink", parent);
        sink.Transform.LocalPosition = at;
        sink.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Solid("Sink Pedestal", sink.Transform, new Vector3(0, 0.4f, 0.05f), new Vector3(0.2f, 0.8f, 0.2f), PropMeshes.SinkPedestal, PropMaterials.Porcelain);
        Solid("Sink Basin", sink.Transform, new Vector3(0, 0.85f, 0), new Vector3(0.55f, 0.16f, 0.42f), PropMeshes.SinkBasin, PropMaterials.Porcelain);
        HousePieces.Piece("Tap", sink.Transform, new Vector3(0, 0.93f, 0.15f), PropMeshes.Tap, PropMaterials.Chrome);
        Mirror(sink.Transform, new Vector3(0, 1.5f, 0.2f), new Vector2(0.5f, 0.6f));
        return sink;
    }

    /// <summary>A framed mirror whose back is at <paramref name="at"/>, facing −z: dim glass that catches the torch as a glint.</summary>
    public static SceneObject Mirror(Transform parent, Vector3 at, Vector2 size)
    {
        var mirror = HousePieces.Piece("Mirror", parent, at + new Vector3(0, 0, -0.012f), Decal.Quad, PropMaterials.MirrorGlass);
        mirror.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        var frame = new SceneObject("Mirror Frame", parent);
        frame.Transform.LocalPosition = at;
        frame.AddComponent<MeshRenderer>().Set(PropMeshes.MirrorFrame(size.X, size.Y), FurnitureMaterials.DarkWood);
        return mirror;
    }

    // Something seen and stood against: a shaped mesh with a box collider of the given size.
    private static SceneObject Solid(string name, Transform parent, Vector3 at, Vector3 size, Mesh mesh, Material material)
    {
        var o = HousePieces.Piece(name, parent, at, mesh, material);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A task object: one collider covering the prop, at its pose.</summary>
    private static SceneObject Prop(string name, Transform parent, Vector3 at, float yaw, Vector3 size, Vector3 center)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        return o;
    }

    private static AudioSource Source(SceneObject o)
    {
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.MaxDistance = 12f;
        return s;
    }
}
