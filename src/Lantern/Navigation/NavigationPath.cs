using System.Numerics;

namespace Lantern;

/// <summary>A calculated path: its corners from the start to its end, and how far it gets. Reused between queries.</summary>
public sealed class NavigationPath
{
    internal readonly List<Vector3> CornerList = new(32);

    /// <summary>Whether the path reaches its destination, stops short of it, or does not exist.</summary>
    public NavigationPathStatus Status { get; internal set; } = NavigationPathStatus.Invalid;

    /// <summary>World-space corners: the start first, the end last. Empty for an invalid path.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>The grid the path was planned on.</summary>
    internal NavGrid? Grid;

    /// <summary>Length along the corners, metres.</summary>
    public float Length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < CornerList.Count; i++) d += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return d;
        }
    }

    /// <summary>Empties the path (status invalid).</summary>
    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavigationPathStatus.Invalid;
        Grid = null;
    }

    internal void CopyFrom(NavigationPath other)
    {
        if (ReferenceEquals(other, this)) return;
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        Status = other.Status;
        Grid = other.Grid;
    }
}
