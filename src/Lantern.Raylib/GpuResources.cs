/*
 * Turns engine assets into GL objects by comparing version numbers: a lookup finds or adds an
 * entry in a dictionary, stamps it with the current frame and uploads again only what its versions
 * show to be out of date. BeginFrame advances the frame count those stamps are measured against,
 * and at intervals runs Sweep to free stale entries. TextureId sends plain textures to GetTexture
 * and render textures to GetTarget, while meshes go through GetMesh. The lookups, Sweep and
 * Dispose make GL calls, so they belong on the thread that holds the GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>
/// GPU copies of Lantern's meshes, textures and render textures, made on first use and re-made only when
/// the asset's version moves. Copies unused for a while, or of destroyed assets, are freed.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Frames a copy may go unused before it is freed.</summary>
    private const int IdleFrames = 600;

    internal sealed class GpuMesh
    {
        /// <summary>
        /// Vao is zero until an upload succeeds and again after Unload, so it doubles as the "has
        /// buffers" flag. Ebo stays zero for unindexed meshes.
        /// </summary>
        public uint Vao, PositionVbo, UvVbo, NormalVbo, ColorVbo, Ebo;
        /// <summary>
        /// Starting at int.MinValue makes a fresh copy look out of date, so its first lookup
        /// uploads it. When Version has moved but ShapeVersion has not, the buffers can be
        /// rewritten in place.
        /// </summary>
        public int Version = int.MinValue, ShapeVersion = int.MinValue;
        public bool Indexed;           // 16-bit indices; large meshes are drawn unindexed
        public long LastUsed;
        /// <summary>
        /// The mesh colours last sent; while it matches, an in-place update skips packing them.
        /// </summary>
        public int ColorsVersion;
        public uint[] PackedColors = Array.Empty<uint>();   // reused when colours are rewritten in place
    }

    internal sealed class GpuTexture
    {
        public uint Id;
        public int Version = int.MinValue, SamplingVersion = int.MinValue, Width, Height;
        public long LastUsed;
    }

    internal sealed class GpuTarget
    {
        public RenderTexture2D Target;
        /// <summary>
        /// Version decides when the image itself is re-made, while PixelsVersion only tracks pixels
        /// written by code, which are copied over the existing image.
        /// </summary>
        public int Version = int.MinValue, SamplingVersion = int.MinValue, PixelsVersion = int.MinValue, Width, Height;
        public long LastUsed;
    }

    /// <summary>
    /// Keys compare by identity, so two assets with equal contents get a copy each. The
    /// dictionaries also keep their keys reachable until Sweep or Dispose removes them.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list shared by the three passes of Sweep; emptied after each so it does not hold on
    /// to removed assets.
    /// </summary>
    private readonly List<object> _sweep = new();
    private long _frame;

    public long Frame => _frame;
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count + _targets.Count;

    /// <summary>
    /// Call once per frame: LastUsed and IdleFrames are counted in these calls, not in time.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 == 0) Sweep();
    }

    // ---- meshes ----

    public GpuMesh? GetMesh(Mesh mesh)
    {
        // Null tells the caller there is nothing to draw. This test comes before the lookup, so
        // such a mesh gets no entry and no fresh stamp, and an older copy is left to Sweep.
        if (mesh.IsDestroyed || mesh.VertexCount == 0) return null;
        if (!_meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh(); _meshes[mesh] = g; }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            // Only positions, normals and colours moved (a skinned figure, particles): rewrite those buffers in place.
            if (g.Vao != 0 && g.Indexed && g.ShapeVersion == mesh.ShapeVersion) UpdateVertices(mesh, g);
            else Upload(mesh, g);
        }
        // Vao is still zero when the mesh has no triangles; the version was recorded all the same,
        // so the upload is not tried again until the mesh changes.
        return g.Vao == 0 ? null : g;
    }

    /// <summary>
    /// Works only on indexed copies, whose buffers hold one entry per mesh vertex. An unindexed
    /// copy holds one entry per triangle corner, so writing n vertices into it would put them in
    /// the wrong places.
    /// </summary>
    private static void UpdateVertices(Mesh mesh, GpuMesh g)
    {
        g.Version = mesh.Version;
        int n = mesh.VertexCount;
        fixed (Vector3* p = mesh.Vertices) Rlgl.UpdateVertexBuffer(g.PositionVbo, p, n * sizeof(Vector3), 0);
        var normals = mesh.Normals;
        // Without one normal per vertex the buffer keeps what the last write left there.
        if (normals.Length == n) fixed (Vector3* p = normals) Rlgl.UpdateVertexBuffer(g.NormalVbo, p, n * sizeof(Vector3), 0);
        // Colours too, for meshes that carry them (particles fade): packed into a buffer kept with the copy.
        var colors = mesh.Colors;
        if (colors is null || colors.Length != n || g.ColorsVersion == mesh.ColorsVersion) return;
        g.ColorsVersion = mesh.ColorsVersion;
        if (g.PackedColors.Length != n) g.PackedColors = new uint[n];
        for (int i = 0; i < n; i++) g.PackedColors[i] = Pack(colors[i]);
        fixed (uint* p = g.PackedColors) Rlgl.UpdateVertexBuffer(g.ColorVbo, p, n * 4, 0);
    }

    private static void Upload(Mesh mesh, GpuMesh g)
    {
        // Frees the old buffers first, since the ids are overwritten below and would otherwise be
        // lost.
        Unload(g);
        g.Version = mesh.Version;
        g.ShapeVersion = mesh.ShapeVersion;
        g.ColorsVersion = mesh.ColorsVersion;
        int n = mesh.VertexCount;
        var tris = mesh.Triangles;
        if (tris.Length == 0) return;
        // 65535 vertices still fit, as their highest index is 65534. With 65536 or more, each
        // triangle corner is written out instead: triangles 0,1,2 and 2,1,3 become six entries,
        // with vertices 1 and 2 stored twice.
        g.Indexed = n <= ushort.MaxValue;
        int count = g.Indexed ? n : tris.Length;

        // Missing attributes get neutral values, so every shader sees all four.
        var pos = new Vector3[count];
        var uv = new Vector2[count];
        var nor = new Vector3[count];
        var col = new uint[count];
        var srcUv = mesh.Uv; var srcN = mesh.Normals; var srcC = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            // s is the source vertex for entry i: the same number when indexed, otherwise the
            // vertex that corner i of the triangle list names.
            int s = g.Indexed ? i : tris[i];
            pos[i] = mesh.Vertices[s];
            uv[i] = srcUv.Length == n ? srcUv[s] : Vector2.Zero;
            nor[i] = srcN.Length == n ? srcN[s] : Vector3.UnitY;
            col[i] = srcC is not null && srcC.Length == n ? Pack(srcC[s]) : 0xFFFFFFFFu;
        }

        g.Vao = Rlgl.LoadVertexArray();
        // The vertex array must stay bound until the element buffer is loaded, because it records
        // the attribute layout and that buffer's binding. Each SetVertexAttribute describes the
        // buffer loaded just before it, so these pairs cannot be reordered freely.
        Rlgl.EnableVertexArray(g.Vao);
        fixed (Vector3* p = pos) g.PositionVbo = Rlgl.LoadVertexBuffer(p, count * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uv) g.UvVbo = Rlgl.LoadVertexBuffer(p, count * sizeof(Vector2), false);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = nor) g.NormalVbo = Rlgl.LoadVertexBuffer(p, count * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (uint* p = col) g.ColorVbo = Rlgl.LoadVertexBuffer(p, count * 4, false);
        // Four bytes per colour, normalised so that 0 to 255 reaches the shader as 0 to 1.
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        if (g.Indexed)
        {
            var idx = new ushort[tris.Length];
            // The cast loses nothing for a valid index, which is below n and so at most 65534.
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)tris[i];
            fixed (ushort* p = idx) g.Ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Red goes in the lowest byte, so on a little-endian machine the bytes lie in memory as R, G,
    /// B, A, the order attribute 3 reads. Bytes 255, 0, 0, 255 pack to 0xFF0000FF.
    /// </summary>
    private static uint Pack(Color c) =>
        Texture2D.ToByte(c.R) | ((uint)Texture2D.ToByte(c.G) << 8) | ((uint)Texture2D.ToByte(c.B) << 16) | ((uint)Texture2D.ToByte(c.A) << 24);

    private static void Unload(GpuMesh g)
    {
        if (g.Vao == 0) return;
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.PositionVbo);
        Rlgl.UnloadVertexBuffer(g.UvVbo);
        Rlgl.UnloadVertexBuffer(g.NormalVbo);
        Rlgl.UnloadVertexBuffer(g.ColorVbo);
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        // Zeroed ids let the same GpuMesh be uploaded again and make a second Unload return at
        // once.
        g.Vao = g.PositionVbo = g.UvVbo = g.NormalVbo = g.ColorVbo = g.Ebo = 0;
    }

    // ---- textures ----

    /// <summary>The GL texture id to sample for <paramref name="texture"/>; white for null or destroyed.</summary>
    public uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2 when !t2.IsDestroyed: return GetTexture(t2);
            // Goes through GetTarget, so sampling a render texture can create its image and counts
            // as using it.
            case RenderTexture rt when !rt.IsDestroyed: return GetTarget(rt).Target.Texture.Id;
            default: return GetTexture(Texture2D.White);
        }
    }

    public uint GetTexture(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g)) { g = new GpuTexture(); _textures[t] = g; }
        g.LastUsed = _frame;
        if (g.Version != t.Version)
        {
            // An in-place update keeps the id and its sampling, but writes only the top level. A
            // mip-mapped texture is therefore loaded anew, or its smaller levels would still show
            // the old picture.
            if (g.Id != 0 && g.Width == t.Width && g.Height == t.Height && !t.MipChain)
            {
                fixed (byte* p = t.PixelData) Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                fixed (byte* p = t.PixelData) g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (t.MipChain && g.Id != 0)
                {
                    int mips = 1;
                    Rlgl.GenTextureMipmaps(g.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
                }
                // A new GL texture has default filter and wrap settings, so this forces them to be
                // applied below.
                g.SamplingVersion = int.MinValue;
            }
            g.Version = t.Version; g.Width = t.Width; g.Height = t.Height;
        }
        if (g.SamplingVersion != t.SamplingVersion)
        {
            ApplySampling(g.Id, t.FilterMode, t.WrapMode, t.MipChain);
            g.SamplingVersion = t.SamplingVersion;
        }
        return g.Id;
    }

    public GpuTarget GetTarget(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var g)) { g = new GpuTarget(); _targets[rt] = g; }
        g.LastUsed = _frame;
        rt.MarkUsed();
        // A target whose framebuffer could not be made has id zero and is tried again on the next
        // call.
        if (g.Version != rt.Version || g.Target.Id == 0)
        {
            if (g.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(g.Target);
            g.Target = rt.Depth > 0 ? Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height) : LoadColourOnlyTarget(rt.Width, rt.Height, rt.Format);
            g.Version = rt.Version; g.Width = rt.Width; g.Height = rt.Height;
            g.SamplingVersion = int.MinValue;
            // The new image has lost pixels written by code, so this makes the block below send
            // them again.
            g.PixelsVersion = int.MinValue;
            // A new image starts black, not with whatever the driver left in it.
            Rlgl.DrawRenderBatchActive();
            // Batched draws are flushed above so they land in the framebuffer they were meant for.
            // Afterwards the default framebuffer is bound, so a caller drawing into another target
            // must bind it again.
            Rlgl.EnableFramebuffer(g.Target.Id);
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableFramebuffer();
        }
        // Pixels written by code (a video frame) go over the image in place; the buffer is the image's size.
        if (g.PixelsVersion != rt.PixelsVersion && rt.HasPixelBuffer)
        {
            fixed (byte* p = rt.PixelData) Rlgl.UpdateTexture(g.Target.Texture.Id, 0, 0, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, p);
            g.PixelsVersion = rt.PixelsVersion;
        }
        if (g.SamplingVersion != rt.SamplingVersion)
        {
            ApplySampling(g.Target.Texture.Id, rt.FilterMode, rt.WrapMode, false);
            g.SamplingVersion = rt.SamplingVersion;
        }
        return g;
    }

    // A render texture without a depth buffer: one colour attachment only.
    private static RenderTexture2D LoadColourOnlyTarget(int width, int height, RenderTextureFormat format)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // Id zero reports failure to GetTarget.
        if (t.Id == 0) return t;
        Rlgl.EnableFramebuffer(t.Id);
        var pixels = format == RenderTextureFormat.ARGBHalf ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        t.Texture.Id = Rlgl.LoadTexture(null, width, height, pixels, 1);
        t.Texture.Width = width; t.Texture.Height = height; t.Texture.Mipmaps = 1; t.Texture.Format = pixels;
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        return t;
    }

    private static void ApplySampling(uint id, FilterMode filter, TextureWrapMode wrap, bool mips)
    {
        // Trilinear differs from the other smooth filters only when there are mip levels: it
        // blends between two levels, where they read the nearest one. Render textures pass mips as
        // false because they have a single level. Magnifying never uses mip levels, so mag has
        // just two cases.
        int min = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST
            : mips ? (filter == FilterMode.Trilinear ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST)
            : Rlgl.TEXTURE_FILTER_LINEAR;
        int mag = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int w = wrap switch { TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP, TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT, _ => Rlgl.TEXTURE_WRAP_REPEAT };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, w);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, w);
    }

    // ---- freeing ----

    private void Sweep()
    {
        // A copy must be idle for more than 600 frames, and sweeps come every 120, so it goes
        // after 601 to 720. One last used in frame 100 survives the sweep at 600 (limit 0) and is
        // freed at 720 (limit 120).
        long limit = _frame - IdleFrames;
        _sweep.Clear();
        foreach (var (m, g) in _meshes) if (m.IsDestroyed || g.LastUsed < limit) _sweep.Add(m);
        // Keys are gathered first and removed here, so no dictionary changes while it is being
        // enumerated.
        foreach (var o in _sweep) { var m = (Mesh)o; Unload(_meshes[m]); _meshes.Remove(m); }
        _sweep.Clear();
        foreach (var (t, g) in _textures) if (t.IsDestroyed || g.LastUsed < limit) _sweep.Add(t);
        foreach (var o in _sweep) { var t = (Texture2D)o; if (_textures[t].Id != 0) Rlgl.UnloadTexture(_textures[t].Id); _textures.Remove(t); }
        _sweep.Clear();
        // Render textures hold what was drawn into them, so only destroyed or released ones go.
        foreach (var (t, g) in _targets) if (t.IsDestroyed || (!t.IsCreated && g.LastUsed < limit)) _sweep.Add(t);
        foreach (var o in _sweep) { var t = (RenderTexture)o; Raylib_cs.Raylib.UnloadRenderTexture(_targets[t].Target); _targets.Remove(t); }
        _sweep.Clear();
    }

    /// <summary>
    /// Frees live render targets too, along with what was drawn in them. Call it while the GL
    /// context still exists; a second call finds the dictionaries empty.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values) Unload(g);
        foreach (var g in _textures.Values) if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        foreach (var g in _targets.Values) if (g.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(g.Target);
        _meshes.Clear(); _textures.Clear(); _targets.Clear();
    }
}
