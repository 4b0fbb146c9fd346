/*
 * Counts the fisheye passes the render pipeline queues for one camera, which pins down when the
 * lens draws without inspecting an image. PassesFor builds the scene, steps it once and asks the
 * pipeline for its passes directly; the test varies the camera's tag and the overridden setting.
 */
using Lantern;

namespace HollowHours.Tests;

public sealed class FisheyeTests
{
    /// <summary>
    /// A null lens means no volume exists at all, so only the effect's defaults apply. The host is
    /// disposed on return, so no scene carries over into the next call.
    /// </summary>
    private static int PassesFor(Action<UltimateFisheyeEffect>? lens, string cameraTag)
    {
        Camera cam = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            cam = new SceneObject("View") { Tag = cameraTag }.AddComponent<Camera>();
            if (lens is not null)
            {
                var v = new SceneObject("Lens").AddComponent<Volume>();
                v.SharedProfile = new VolumeProfile();
                lens(v.SharedProfile.Add<UltimateFisheyeEffect>());
            }
        });
        t.Load();
        t.Step();
        var queue = t.Host.Engine.Service<RenderPipeline>().PreparePasses(cam, t.Host.Engine.Service<RenderWorld>().Volumes);
        int n = 0;
        for (int i = 0; i < queue.Count; i++) if (queue[i] is FisheyeRenderPass) n++;
        return n;
    }

    [Fact]
    public void The_lens_draws_only_on_the_peephole_camera_and_only_where_a_volume_sets_it()
    {
        string peephole = HollowHours.Content.GameSetup.PeepholeCameraTag;
        Assert.Equal(0, PassesFor(null, peephole));                              // defaults alone (vignette 1.2): nothing
        Assert.Equal(1, PassesFor(l => l.intensity.Override(1.4f), peephole));
        // Same override as the row above, so the tag alone makes the difference.
        Assert.Equal(0, PassesFor(l => l.intensity.Override(1.4f), "MainCamera"));
        Assert.Equal(0, PassesFor(l => l.vignetteSize.Override(1.6f), peephole)); // a wide vignette, no bend, no zoom
        Assert.Equal(1, PassesFor(l => l.scale.Override(1.2f), peephole));
    }
}
