/*
 * Turns live particles into textured quads, one renderer at a time, for the camera whose matrices
 * and position are already in the shared fields, so SetUpCameraMatrices has to run first. For each
 * renderer, DrawParticles flushes the batch, sets GL state and uniforms, queues the quads through
 * Corner, then flushes again before handing back the default shader. BatchLocations supplies the
 * table that lets the batch feed a material's program, and keeps it in unmanaged memory until
 * FreeBatchLocations.
 */
using System.Numerics;
using System.Runtime.InteropServices;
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
        // Height of the view in metres at one metre of depth: a 60° field of view gives 2 × tan
        // 30° ≈ 1.155, so at 10 m the view is about 11.5 m high.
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

            // Vertices queued earlier must go out under the state they were queued for, before it
            // changes below.
            Rlgl.DrawRenderBatchActive();
            SetBlend(program.Pass.Blend ?? BlendMode.Additive);
            UseProgram(program);
            SetDepth(program.Pass.ZTest, false);
            SetCull(CullMode.Off, false);
            // Corners are already in world space, so there is no model matrix to multiply in.
            SetMatrix(program.Mvp, Matrix4x4.Transpose(_viewProjection));
            UploadProperties(program, mat, pr.Overrides, 0);
            uint tex = _gpu.TextureId(mat.MainTexture);
            Rlgl.SetShader(program.Id, BatchLocations(program.Id));

            var particles = ps.Particles;
            // Raising the maximum to at least the minimum keeps Math.Clamp from throwing: 0.2 and
            // 0.1 become 0.2 and 0.2.
            float minFrac = Math.Max(0f, pr.MinParticleSize), maxFrac = Math.Max(minFrac, pr.MaxParticleSize);
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                float depth = Vector3.Dot(p.Position - _cameraPosition, forward);
                if (depth <= cam.NearClip) continue;
                float screen = depth * perMetre;
                // The size limits are fractions of view height: at 10 m and 60°, a maximum of 0.5
                // caps a particle at about 5.8 m across.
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
            // Draws the queued quads while this material's program, blend and depth state still
            // hold; the next lines replace the shader.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.SetTexture(0);
            drew = true;
        }
        if (drew) ResetStateCache();
    }

    // Slots of the window library's location table that its batch reads.
    private const int LocMvp = 6, LocColorDiffuse = 12, LocMapDiffuse = 15, LocSlots = 32;
    /// <summary>
    /// Owns the unmanaged tables, by GL program id. The batch is given the raw pointer, so a table
    /// must outlive its use there.
    /// </summary>
    private readonly Dictionary<uint, IntPtr> _batchLocations = new();

    /// <summary>
    /// The location table the window library's batch reads for a program: its colour and sampler, but not its
    /// matrix, which the particles set themselves (the batch would put its own 2D one there).
    /// </summary>
    private int* BatchLocations(uint programId)
    {
        if (!_batchLocations.TryGetValue(programId, out var ptr))
        {
            ptr = Marshal.AllocHGlobal(LocSlots * sizeof(int));
            var locs = (int*)ptr;
            // AllocHGlobal does not clear memory, and -1 marks a location as absent.
            for (int i = 0; i < LocSlots; i++) locs[i] = -1;
            var defaults = Rlgl.GetShaderLocsDefault();
            // Attributes are bound to the same slots in every program the library links.
            for (int i = 0; i < 6; i++) locs[i] = defaults[i];
            locs[LocMvp] = -1;
            locs[LocColorDiffuse] = ShaderPrograms.Loc(programId, "colDiffuse");
            locs[LocMapDiffuse] = ShaderPrograms.Loc(programId, "texture0");
            _batchLocations[programId] = ptr;
        }
        return (int*)ptr;
    }

    private void FreeBatchLocations()
    {
        foreach (var p in _batchLocations.Values) Marshal.FreeHGlobal(p);
        // Without this, a later lookup would return a freed pointer.
        _batchLocations.Clear();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The coordinate comes first because Vertex3f stores the current one with the vertex.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
