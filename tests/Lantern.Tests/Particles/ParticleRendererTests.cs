/*
 * Checks how live particles become a mesh and how the emitter's settings reach the material. Make
 * builds a host with an emitter and its renderer on one object; a test then calls Play and steps
 * the host, and reads mesh, material and quad count after the step that refreshes them. The last
 * test measures allocation during steady emission.
 */
using System.Numerics;
using Lantern.Tests.Core;

namespace Lantern.Tests.Particles;

public class ParticleRendererTests
{
    private static (HeadlessHost host, ParticleSystem ps, ParticleRenderer pr) Make(Action<ParticleSystem> configure)
    {
        ParticleSystem? ps = null;
        ParticleRenderer? pr = null;
        var host = TestScenes.HostWith(_ =>
        {
            var o = new SceneObject("Moths");
            o.Transform.Position = new Vector3(1f, 2f, 3f);
            ps = o.AddComponent<ParticleSystem>();
            ps.MaxParticles = 8;
            // Equal minimum and maximum values take the chance out of lifetime, size and speed; at
            // zero speed the particles also stay at the emitter.
            ps.MinLifetime = ps.MaxLifetime = 1f;
            ps.MinSize = ps.MaxSize = 0.2f;
            ps.MinSpeed = ps.MaxSpeed = 0f;
            ps.StartColor = new Color(1f, 0.5f, 0.25f, 1f);
            ps.EndColor = new Color(1f, 0.5f, 0.25f, 0f);
            // Runs before the renderer is added, so a test's own settings, such as the pool size,
            // are in place when the renderer arrives.
            configure(ps);
            pr = o.AddComponent<ParticleRenderer>();
        });
        return (host, ps!, pr!);
    }

    [Fact]
    public void Each_live_particle_is_a_quad_at_its_place_with_its_size_and_colour_and_empty_slots_shrink_to_nothing()
    {
        var (host, ps, pr) = Make(p => p.Bursts = new[] { new ParticleBurst(0f, 3) });
        using var _ = host;
        var renderer = ps.GetComponent<MeshRenderer>()!;
        host.Step();
        Assert.False(renderer.Enabled);   // nothing to draw yet
        ps.Play();
        host.Step();
        Assert.True(renderer.Enabled);
        Assert.Equal(3, pr.QuadCount);
        var mesh = pr.Mesh!;
        Assert.Same(mesh, renderer.Mesh);
        // The mesh covers the whole pool of 8 slots, not just the 3 live particles: 32 vertices
        // and 48 indices.
        Assert.Equal(8 * 4, mesh.VertexCount);
        Assert.Equal(8 * 6, mesh.Triangles.Length);
        var live = ps.Particles;
        for (int i = 0; i < live.Length; i++)
            for (int k = 0; k < 4; k++)
            {
                int v = i * 4 + k;
                // All four corners of a quad hold the particle's centre, and the size travels in
                // the normal's X, so the vertex positions alone do not span the quad.
                Assert.Equal(live[i].Position - new Vector3(1f, 2f, 3f), mesh.Vertices[v]);   // in the object's space
                Assert.Equal(live[i].Size, mesh.Normals[v].X);
                Assert.Equal(live[i].Color, mesh.Colors![v]);
            }
        // Slot 3 is the first empty one after a burst of 3, so its vertices start at 12; size 0 is
        // what hides it.
        Assert.Equal(0f, mesh.Normals[3 * 4].X);
        Assert.True(mesh.Colors![0].A < 1f);   // fading over its life

        // Longer than the one-second lifetime, so the whole burst has died.
        host.Run(1.1f);
        Assert.Equal(0, pr.QuadCount);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void Particles_are_drawn_in_the_transparent_pass_glowing_or_blended_textured_or_soft()
    {
        var (host, ps, pr) = Make(p => { p.Bursts = new[] { new ParticleBurst(0f, 1) }; p.Additive = false; });
        using var _ = host;
        ps.Play();
        host.Step();
        var m = pr.Material!;
        Assert.Equal(Shader.ParticleName, m.ShaderName);
        Assert.False(m.Shader.IsMissing);
        Assert.True(m.IsTransparent);
        Assert.Equal(0f, m.GetFloat("_Additive"));
        Assert.Equal(1f, m.GetFloat("_SoftDot"));
        var tex = new Texture2D(2, 2);
        ps.Texture = tex;
        ps.Additive = true;
        // The new texture and blend mode are read from the material only after this step. A
        // texture turns the soft dot off, as the two are alternatives.
        host.Step();
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(0f, m.GetFloat("_SoftDot"));
        Assert.Equal(1f, m.GetFloat("_Additive"));
    }

    [Fact]
    public void A_steady_stream_draws_without_allocating()
    {
        var (host, ps, pr) = Make(p => { p.RateOverTime = 30f; p.Looping = true; p.MaxParticles = 64; p.MinSpeed = 0.2f; p.MaxSpeed = 0.5f; });
        using var _ = host;
        ps.Play();
        host.Run(2f);
        long least = long.MaxValue;
        // Takes the lowest of up to three windows of 60 steps, so a single stray allocation does
        // not fail the test, while one that recurs shows in each window.
        for (int w = 0; w < 3 && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) host.Step();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // At 30 particles a second living one second, about 30 are alive; this makes sure the
        // windows measured real drawing work.
        Assert.True(pr.QuadCount > 10);
        Assert.Equal(0, least);
    }
}
