namespace Lantern;

/// <summary>
/// A thing that several owners may stop at once (the time scale, a timer, the player's controls, the cursor):
/// it runs only while no one holds it. Each owner holds at most once and lets go only of its own hold, so
/// releasing never undoes another owner's. Owners are compared by reference.
/// </summary>
public sealed class Holds
{
    private readonly List<object> _owners = new(4);

    /// <summary>Someone holds it.</summary>
    public bool IsHeld => _owners.Count > 0;

    /// <summary>How many owners hold it.</summary>
    public int Count => _owners.Count;

    public bool IsHeldBy(object owner) => IndexOf(owner) >= 0;

    /// <summary>Takes <paramref name="owner"/>'s hold; false when it held already (a hold is not counted twice).</summary>
    public bool Hold(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (IndexOf(owner) >= 0) return false;
        _owners.Add(owner);
        return true;
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; false when it held nothing. Other owners keep theirs.</summary>
    public bool Release(object owner)
    {
        int i = owner is null ? -1 : IndexOf(owner);
        if (i < 0) return false;
        _owners.RemoveAt(i);
        return true;
    }

    /// <summary>Holds when <paramref name="held"/>, else releases: for callers that switch a thing off and on.</summary>
    public void Set(object owner, bool held)
    {
        if (held) Hold(owner); else Release(owner);
    }

    private int IndexOf(object owner)
    {
        for (int i = 0; i < _owners.Count; i++)
            if (ReferenceEquals(_owners[i], owner)) return i;
        return -1;
    }
}
