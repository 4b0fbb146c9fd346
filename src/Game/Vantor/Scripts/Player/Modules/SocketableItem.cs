using Lantern;

namespace Vantor.Modules;

/// <summary>Gives a grabbable prop the id a <see cref="PropSocket"/> may ask for.</summary>
public sealed class SocketableItem : Behaviour
{
    public string ItemID = "";
}
