/*
 * Checks that a tap of B breaks the door-tagged leaf in front of the camera and spares an untagged
 * one. Both leaves come from the same helper, so the second half shows that carrying the door
 * component is not enough.
 */
using System.Numerics;
using HollowHours.Tests.Interaction;
using Lantern;

namespace HollowHours.Tests.House;

public sealed class DebugBreakDoorKeyTests
{
    [Fact]
    public void B_breaks_the_house_door_the_player_aims_at_and_nothing_else()
    {
        DoorSystemCallback door = null!, fridge = null!;
        using var rig = new AimRig(_ =>
        {
            door = Leaf("Kitchen Door", AimRig.Ahead(1.5f), DoorSystemCallback.DoorTag);
            fridge = Leaf("Fridge Top", AimRig.Ahead(1.5f, side: 4f), "Untagged");
            new SceneObject("Debug Keys").AddComponent<DebugBreakDoorKey>();
        });
        rig.Step();
        rig.Tap(Key.B);
        Assert.True(door.isBroken);
        Assert.True(door.isOpen);

        // The fridge leaf stands 4 to the side, so the camera must turn first.
        rig.Camera.Transform.LookAt(fridge.Transform.Position);
        rig.Step();
        rig.Tap(Key.B);
        Assert.False(fridge.isBroken);
    }

    private static DoorSystemCallback Leaf(string name, Vector3 at, string tag)
    {
        var leaf = AimRig.Box(name, at, 0.8f).SceneObject;
        leaf.Tag = tag;
        leaf.AddComponent<InteractableCursorInfo>();
        return leaf.AddComponent<DoorSystemCallback>();
    }
}
