/*
 * Runs a shaking camera holder, a flashlight and a looping camera path together in one rig, lets
 * them warm up, and then checks that 300 further frames allocate no managed memory on the test's
 * thread.
 */
using Lantern;

namespace HollowHours.Tests;

public class CameraFramePathTests
{
    [Fact]
    public void A_shaking_holder_a_following_flashlight_and_a_looping_path_allocate_nothing_per_frame()
    {
        CameraShake shake = null!;
        CameraAnimationImporter importer = null!;
        using var f = new CameraRigFixture(r =>
        {
            shake = r.Holder.SceneObject.AddComponent<CameraShake>();
            shake.player = r.Player;
            var idle = new CameraShake.ShakeProfile("Idle");
            idle.xRotNoise.Add(new CameraShake.NoiseSettings { noiseSeed = 3f, amplitude = 0.5f });
            idle.yPosNoise.Add(new CameraShake.NoiseSettings { noiseSeed = 9f, amplitude = 0.01f, useCustomCurve = true, customCurve = AnimationCurve.EaseInOut(0, 0, 1, 1) });
            shake.profiles.Add(idle);

            var torch = new SceneObject("Flashlight");
            new SceneObject("Beam", torch.Transform).AddComponent<Light>().Type = LightType.Spot;
            var flashlight = r.Camera.SceneObject.AddComponent<FlashlightController>();
            flashlight.cameraTransform = r.Camera.Transform;
            flashlight.flashlight = torch;
            flashlight.startOn = true;

            importer = new SceneObject("Path").AddComponent<CameraAnimationImporter>();
            importer.loop = true;
            importer.animationFile = new TextAsset("path", CameraAnimationImporterTests.PathJson((0, 0), (0.5f, 1), (1, 3)));
        });
        // One second standing still and one second walking and turning let first-use work happen
        // before the count begins.
        f.T.Run(1f);
        f.Input.SetAxis("Vertical", 1f);
        f.Input.SetAxis("Mouse X", 2f);   // turning, so the roll works too
        f.T.Run(1f);
        // The counter covers the calling thread alone, and it is read again before the asserts so
        // that their own allocations stay out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) f.T.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // This and the roll check guard against a false pass: a path or shake that had stopped
        // would allocate nothing either.
        Assert.True(importer.IsPlaying);
        Assert.NotEqual(0f, shake.CurrentRoll);
        Assert.Equal(0, allocated);
    }
}
