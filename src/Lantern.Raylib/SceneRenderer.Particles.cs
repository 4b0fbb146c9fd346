using System.Numerics;
using Raylib_cs;

namespace Lantern.Raylib;

// Particle systems in the world: camera-facing quads through the window library's batch, after the
// transparent surfaces, depth-tested without writing depth.
internal sealed unsafe partial class SceneRenderer
{
    private void DrawParticles(Camera cam, RenderWorld world)
    {
        var renderers = world.Renderers;
        var camT = cam.Transform;
        var right = camT.Right;
        var up = camT.Up;
        var forward = camT.Forward;
        float perMetre = 2f * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        bool drew = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not ParticleSystemRenderer pr || !pr.IsActiveAndEnabled) continue;
            if ((cam.CullingMask & (1 << pr.SceneObject.Layer)) == 0) continue;
            var mat = pr.SharedMaterial;
            if (mat is null || mat.IsDestroyed) continue;
            var ps = pr.SceneObject.GetComponent<ParticleSystem>();
            if (ps == null || ps.ParticleCount == 0) continue;
            var program = _programs.Get(mat.Shader, 0);
            if (program is null) continue;

            Rlgl.DrawRenderBatchActive();
            SetBlend(program.Pass.Blend ?? BlendMode.Additive);
            UseProgram(program);
            SetDepth(program.Pass.ZTest, false);
            SetCull(CullMode.Off, false);
            SetMatrix(program.Mvp, Matrix4x4.Transpose(_viewProjection));
            UploadProperties(program, mat, pr.Overrides, 0);
            uint tex = _gpu.TextureId(mat.MainTexture);
            Rlgl.SetShader(program.Id, BatchLocations(program.Id, withMatrix: false));

            var particles = ps.Particles;
            float minFrac = Math.Max(0f, pr.MinParticleSize), maxFrac = Math.Max(minFrac, pr.MaxParticleSize);
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                float depth = Vector3.Dot(p.Position - _cameraPosition, forward);
                if (depth <= cam.NearClip) continue;
                float screen = depth * perMetre;
                float half = 0.5f * Math.Clamp(p.Size, minFrac * screen, maxFrac * screen);
                var c = p.Color;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(Texture2D.ToByte(c.R), Texture2D.ToByte(c.G), Texture2D.ToByte(c.B), Texture2D.ToByte(c.A));
                var r = right * half; var u = up * half;
                Corner(p.Position - r - u, 0, 0);
                Corner(p.Position + r - u, 1, 0);
                Corner(p.Position + r + u, 1, 1);
                Corner(p.Position - r + u, 0, 1);
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.SetTexture(0);
            drew = true;
        }
        if (drew) ResetStateCache();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
