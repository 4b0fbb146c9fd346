using Lantern;

namespace HollowHours.Content;

/// <summary>A desk bell that only answers "Interaction": it writes a line to the log, so the message can be seen arriving.</summary>
public sealed class InteractionBell : Behaviour
{
    /// <summary>How many times it was rung.</summary>
    public int rings;

    public void Interaction()
    {
        rings++;
        Log.Info("[InteractionBell] '" + Name + "' received Interaction (" + rings + ").", this);
    }
}
