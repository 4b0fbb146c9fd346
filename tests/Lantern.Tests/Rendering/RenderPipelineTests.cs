/*
 * Checks how render features feed passes into the pipeline and how a command buffer records blits.
 * The Feature helper creates named passes once and hands the same ones over for each camera;
 * PreparePasses collects them in a queue, which Order turns into a string of names to compare. The
 * tests cover sorting, a feature that throws, disposal with the engine and the refusal of a blit
 * from a texture into itself.
 */
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public class RenderPipelineTests
{
    private sealed class NamedPass(string name) : RenderPass
    {
        /// <summary>
        /// Left empty since the tests only look at the queue and run no pass.
        /// </summary>
        public override void Execute(CommandBuffer commands, in RenderingContext context) { }
        public override string ToString() => name;
    }

    private sealed class Feature(params (string Name, RenderPassEvent When)[] passes) : RenderFeature
    {
        public int CreateCalls, Disposed;
        public bool Throw;
        private readonly List<RenderPass> _passes = new();
        public override void Create()
        {
            CreateCalls++;
            // The passes are appended, so a second Create would queue each of them twice.
            foreach (var (n, w) in passes) _passes.Add(new NamedPass(n) { Event = w });
        }
        public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
        {
            // Thrown before anything is queued, so a failing feature adds no pass of its own.
            if (Throw) throw new InvalidOperationException("feature failed");
            foreach (var p in _passes) queue.Enqueue(p);
        }
        public override void Dispose() => Disposed++;
    }

    private static string Order(RenderPassQueue q)
    {
        var names = new List<string>();
        for (int i = 0; i < q.Count; i++) names.Add(q[i].ToString()!);
        return string.Join(" ", names);
    }

    [Fact]
    public void Passes_run_by_event_then_by_the_features_place_in_the_list()
    {
        using var host = TestScenes.HostWith(_ => { });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var pipeline = host.Engine.Service<RenderPipeline>();
        var insanity = new Feature(("insanity", RenderPassEvent.AfterRenderingPostProcessing));
        var trail = new Feature(("trail", RenderPassEvent.AfterRenderingPostProcessing));
        var fisheye = new Feature(("fisheye", RenderPassEvent.BeforeRenderingPostProcessing));
        pipeline.AddFeature(insanity);
        pipeline.AddFeature(trail);
        pipeline.AddFeature(fisheye);

        var world = host.Engine.Service<RenderWorld>();
        // Fisheye was added last but has the earlier event; the other two share an event and keep
        // the order in which they were added.
        Assert.Equal("fisheye insanity trail", Order(pipeline.PreparePasses(cam, world.Volumes)));
        // A second call must start from an empty queue and not create the features again.
        Assert.Equal("fisheye insanity trail", Order(pipeline.PreparePasses(cam, world.Volumes)));
        Assert.Equal(1, insanity.CreateCalls);

        cam.RenderPostProcessing = false;
        // The features stay registered; the camera's switch alone keeps these passes out.
        Assert.Equal(0, pipeline.PreparePasses(cam, world.Volumes).Count);
    }

    [Fact]
    public void A_failing_feature_is_logged_and_the_others_still_queue_and_all_are_disposed_with_the_engine()
    {
        // Not a using declaration, because the test disposes the host itself and then reads the
        // counters.
        var host = TestScenes.HostWith(_ => { });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var pipeline = RenderPipeline.Current;
        var bad = new Feature(("bad", RenderPassEvent.AfterRendering)) { Throw = true };
        var good = new Feature(("good", RenderPassEvent.AfterRendering));
        // The failing feature goes first, so an exception that escaped would keep the good one
        // from being queued.
        pipeline.AddFeature(bad);
        pipeline.AddFeature(good);

        Assert.Equal("good", Order(pipeline.PreparePasses(cam, host.Engine.Service<RenderWorld>().Volumes)));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("feature failed"));
        host.Dispose();
        Assert.Equal(1, bad.Disposed);
        Assert.Equal(1, good.Disposed);
    }

    [Fact]
    public void Blits_are_recorded_in_order_and_reading_and_writing_one_texture_is_refused()
    {
        var rt = new RenderTexture(8, 8);
        var other = new RenderTexture(8, 8);
        var cmd = new CommandBuffer();
        cmd.BeginSample("Trail");
        cmd.BlitCameraTo(rt);
        cmd.Blit(rt, RenderTargetId.CameraTarget, null, 1);
        cmd.EndSample("Trail");
        Assert.Equal(4, cmd.Count);
        // A null source stands for the camera's picture. Index 0 is the start of the sample, so
        // the blits are at 1 and 2.
        Assert.Null(cmd[1].Source);
        Assert.Same(rt, cmd[1].Destination.Texture);
        Assert.True(cmd[2].Destination.IsCameraTarget);
        Assert.Equal(1, cmd[2].Pass);
        Assert.Throws<ArgumentException>(() => cmd.Blit(rt, rt));
        // Same source and same size as the refused blit: only the identity of the two textures
        // matters.
        cmd.Blit(rt, other);
    }
}
