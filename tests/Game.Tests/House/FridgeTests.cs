/*
 * Checks that each fridge light follows its own door and leaves the other light alone. The
 * DoorFixture callback builds two doors and a RefrigeratorController that pairs each with a light.
 * The assertions straight after Interaction and ResetDoor run no frame in between, so the light
 * has to change within the call itself.
 */
using Lantern;

namespace HollowHours.Tests.House;

public sealed class FridgeTests
{
    [Fact]
    public void Each_fridge_light_follows_the_start_of_its_doors_moves_and_its_reset()
    {
        DoorSystemCallback top = null!, bottom = null!;
        Light topLight = null!, bottomLight = null!;
        using var f = new DoorFixture(x =>
        {
            top = x.Door("Fridge Top");
            bottom = x.Door("Fridge Bottom");
            // At 0.8 s a move fits inside the 1 s run below, which therefore ends at the full 90
            // degrees, while the 0.3 s run stops partway.
            top.duration = bottom.duration = 0.8f;
            top.SceneObject.Tag = bottom.SceneObject.Tag = "Untagged";
            var fridge = new SceneObject("Fridge");
            topLight = new SceneObject("Top Light", fridge.Transform).AddComponent<Light>();
            bottomLight = new SceneObject("Bottom Light", fridge.Transform).AddComponent<Light>();
            var controller = fridge.AddComponent<RefrigeratorController>();
            controller.TopDoor = top;
            controller.TopLight = topLight;
            controller.BottomDoor = bottom;
            controller.BottomLight = bottomLight;
        });
        Assert.False(topLight.Enabled);
        Assert.False(bottomLight.Enabled);

        top.Interaction();
        Assert.True(topLight.Enabled);
        Assert.False(bottomLight.Enabled);
        f.Run(1f);
        Assert.Equal(90f, DoorFixture.Yaw(top), 1);
        top.Interaction();
        Assert.False(topLight.Enabled);

        bottom.OpenDoor();
        f.Run(0.3f);
        Assert.True(bottomLight.Enabled);
        // The reset comes about 0.3 s into the 0.8 s opening, so the light must go out even when
        // the move was cut short.
        bottom.ResetDoor();
        Assert.False(bottomLight.Enabled);
    }
}
