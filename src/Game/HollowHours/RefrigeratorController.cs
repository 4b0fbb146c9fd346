/*
 * Ties the open, close and reset events of each door to the light paired with it. Start subscribes
 * a pair only when both its door and its light are assigned, and remembers that door; OnDestroy
 * takes the same delegates off the remembered doors. The two pairs share no state, so either may
 * be left unassigned.
 */
using Lantern;

namespace HollowHours;

/// <summary>The fridge: each of its two doors switches its own light on as it starts to open and off as it starts to close.</summary>
public sealed class RefrigeratorController : Behaviour
{
    public DoorSystemCallback? TopDoor;
    public Light? TopLight;
    public DoorSystemCallback? BottomDoor;
    public Light? BottomLight;

    /// <summary>
    /// Kept in fields because RemoveListener has to be given the delegates that AddListener got; a
    /// lambda written afresh at removal would not match.
    /// </summary>
    private readonly Action _topOn, _topOff, _topFollow, _bottomOn, _bottomOff, _bottomFollow;
    /// <summary>
    /// The doors subscribed to in Start, null for an incomplete pair. Unsubscribing goes by these,
    /// so a later change of TopDoor or BottomDoor leaves no listener behind.
    /// </summary>
    [NonSerialized] private DoorSystemCallback? _top, _bottom;

    public RefrigeratorController()
    {
        _topOn = () => SetLight(TopLight, true);
        _topOff = () => SetLight(TopLight, false);
        _topFollow = () => { if (_top != null) SetLight(TopLight, _top.isOpen); };
        _bottomOn = () => SetLight(BottomLight, true);
        _bottomOff = () => SetLight(BottomLight, false);
        _bottomFollow = () => { if (_bottom != null) SetLight(BottomLight, _bottom.isOpen); };
    }

    protected override void Start()
    {
        if (TopDoor != null && TopLight != null) _top = Listen(TopDoor, TopLight, _topOn, _topOff, _topFollow);
        if (BottomDoor != null && BottomLight != null) _bottom = Listen(BottomDoor, BottomLight, _bottomOn, _bottomOff, _bottomFollow);
    }

    protected override void OnDestroy()
    {
        if (_top is not null) Unlisten(_top, _topOn, _topOff, _topFollow);
        if (_bottom is not null) Unlisten(_bottom, _bottomOn, _bottomOff, _bottomFollow);
        _top = _bottom = null;
    }

    // A reset raises neither open nor close, so the light also follows the door's reset.
    private static DoorSystemCallback Listen(DoorSystemCallback door, Light light, Action on, Action off, Action follow)
    {
        // The events report only changes, so a door already open at the start needs its light set
        // here.
        light.Enabled = door.isOpen;
        door.onDoorOpen.AddListener(on);
        door.onDoorClose.AddListener(off);
        door.onDoorReset.AddListener(follow);
        return door;
    }

    private static void Unlisten(DoorSystemCallback door, Action on, Action off, Action follow)
    {
        door.onDoorOpen.RemoveListener(on);
        door.onDoorClose.RemoveListener(off);
        door.onDoorReset.RemoveListener(follow);
    }

    private static void SetLight(Light? light, bool on)
    {
        if (light != null) light.Enabled = on;
    }
}
