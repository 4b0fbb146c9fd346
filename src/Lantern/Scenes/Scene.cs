/*
 * Keeps a scene's roots in order; the internal methods edit one list, which RootObjects exposes
 * live, so changing roots while enumerating it throws.
 */
namespace Lantern;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    internal bool IsPersistentScene { get; }

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name; BuildIndex = buildIndex; IsPersistentScene = persistent;
    }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>
    /// Adding an object already listed keeps its position.
    /// </summary>
    internal void AddRoot(SceneObject o) { if (!Roots.Contains(o)) Roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => Roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        Roots.Remove(o);
        // Count is read after the removal: with three roots, index 9 clamps to 2, the end. An
        // unlisted object gets inserted too.
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), o);
    }

    public override string ToString() => Name;
}
