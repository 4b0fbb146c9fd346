using Lantern;

namespace HollowHours;

/// <summary>
/// The fixed link of one enemy to one door: the door and the two places by it that the invader reads when its
/// door sensor has nothing. Also home of the door state codes both door checkers report.
/// </summary>
public sealed class DoorChecker : Behaviour
{
    /// <summary>No door.</summary>
    public const int NoDoor = -1;
    public const int Closed = 0;
    public const int Open = 1;
    /// <summary>Locked, whether it stands open or not.</summary>
    public const int Locked = 2;

    /// <summary>The door this enemy uses.</summary>
    public DoorSystemCallback? linkedDoor;
    /// <summary>Reach of the link in metres: the invader counts the door as at hand within this plus 1.5 m.</summary>
    public float checkRange = 2f;
    /// <summary>A point inside the house behind the door.</summary>
    public Transform? insideSearchPoint;
    /// <summary>Where to wait in front of the door.</summary>
    public Transform? waitDoorTransform;

    /// <summary>The state code of <see cref="linkedDoor"/>, or -1 (with an error line) without one.</summary>
    public int CheckDoorState()
    {
        if (linkedDoor == null)
        {
            Log.Error("DoorChecker: No linked DoorSystemCallback!", this);
            return NoDoor;
        }
        return StateOf(linkedDoor);
    }

    /// <summary>-1 for no door, else 2 when locked, 1 when open, 0 when closed.</summary>
    public static int StateOf(DoorSystemCallback? door)
    {
        if (door == null) return NoDoor;
        if (door.locked) return Locked;
        return door.isOpen ? Open : Closed;
    }

    /// <summary>"Closed", "Open", "Locked", and "None" for any other code.</summary>
    public static string StateName(int state) => state switch
    {
        Closed => "Closed",
        Open => "Open",
        Locked => "Locked",
        _ => "None",
    };
}
