using System.Numerics;
using Raylib_cs;

namespace Lantern.Raylib;

// Shadow maps. Spots and directional lights share one depth atlas of four tiles. A map is drawn again only
// when its light has moved (a spot more than ShadowCasterSet.KeepsMap allows, another more than a hair) or
// something it sees has moved, changed shape or come and gone, so the moonlight costs nothing once drawn and
// a flashlight in a breathing hand costs nothing either. A light that moves gets half a tile: it is drawn far
// more often. Lamps cast none; what the house hides from them is left out of their lists (LightReach).
internal sealed unsafe partial class SceneRenderer
{
    private const int ShadowSlots = 4;
    private const int ShadowUnit = 5, CookieUnit = 6;

    private struct ShadowSlot
    {
        public Light? Light;
        public Matrix4x4 Pose;        // the light's pose and shape when the map was drawn
        public float Range, Angle;
        public long Stamp;            // renderers' stamp when drawn
        public Matrix4x4 Matrix;      // world to the slot's clip space
        public Vector4 Tile;
        public bool Moving;           // has moved since it took the slot (a held light): the wide filter, half a tile
        public long DrawnFrame;
        public ShadowCasterSet Casters;   // what the map was drawn from
    }

    private RenderQuality _quality;
    private readonly ShadowSlot[] _slots = new ShadowSlot[ShadowSlots];
    private uint _shadowFbo, _shadowTexture, _emptyDepth;
    private int _shadowAtlasSize;
    private uint _depthProgram;
    private int _depthMvp = -1;
    private long _rendererStamp, _lastRendererCount = -1;
    private readonly int[] _order = new int[32];
    private readonly float[] _orderScore = new float[32];
    private Frustum _casterFrustum;

    private void UpdateQuality()
    {
        var q = RenderQuality.Of(_engine.App);
        if (!GlExtra.CanCompare) q = q with { ShadowMapSize = 0 };
        if (q == _quality && _emptyDepth != 0) return;
        _quality = q;
        FreeShadowTargets();
        _emptyDepth = NewDepthTarget(4, 4, out uint emptyFbo);
        ClearDepthTarget(emptyFbo, 4, 4);
        Rlgl.UnloadFramebuffer(emptyFbo);
        if (q.ShadowMapSize > 0)
        {
            _shadowAtlasSize = q.ShadowMapSize * 2;
            _shadowTexture = NewDepthTarget(_shadowAtlasSize, _shadowAtlasSize, out _shadowFbo);
            AttachAtlas(0);
        }
        for (int i = 0; i < ShadowSlots; i++) _slots[i] = default;
    }

    private static uint NewDepthTarget(int w, int h, out uint fbo)
    {
        uint tex = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(tex);
        GlExtra.DepthCompare();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        GlExtra.NoColorBuffers();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Warning("Shadow map framebuffer is incomplete; shadows may be missing.");
        Rlgl.DisableFramebuffer();
        return tex;
    }

    private void ClearDepthTarget(uint fbo, int w, int h)
    {
        BindTarget(fbo, w, h);
        SetDepth(true, true);
        Rlgl.ClearScreenBuffers();
    }

    private void FreeShadowTargets()
    {
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTexture); }
        if (_emptyDepth != 0) Rlgl.UnloadTexture(_emptyDepth);
        _shadowFbo = _shadowTexture = _emptyDepth = 0;
        _shadowAtlasSize = 0;
    }

    private uint DepthProgram()
    {
        if (_depthProgram != 0) return _depthProgram;
        const string vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\ninvariant gl_Position;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        const string fs = "#version 330\nvoid main() { }\n";
        var v = System.Text.Encoding.UTF8.GetBytes(vs + "\0");
        var f = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* pv = v) fixed (byte* pf = f) _depthProgram = Rlgl.LoadShaderCode((sbyte*)pv, (sbyte*)pf);
        _depthMvp = ShaderPrograms.Loc(_depthProgram, "mvp");
        return _depthProgram;
    }

    // ---- choosing and drawing ----

    /// <summary>Gives the gathered lights their shadow slots and draws the maps that are out of date.</summary>
    private void RenderShadows(RenderWorld world)
    {
        UpdateQuality();
        int rendererCount = world.Renderers.Count;
        if (rendererCount != _lastRendererCount) { _lastRendererCount = rendererCount; _rendererStamp++; }
        for (int i = 0; i < _lightCount; i++) _lights[i].ShadowSlot = -1;
        if (_quality.ShadowMapSize > 0) AssignSpotSlots(world);
    }

    private void AssignSpotSlots(RenderWorld world)
    {
        // The strongest shadowed spots and directional lights, as seen from the camera; moving lights first
        // among equals so the flashlight always has one.
        int n = 0;
        for (int i = 0; i < _lightCount && n < _order.Length; i++)
        {
            ref var l = ref _lights[i];
            if (l.Light.Shadows == LightShadows.None || l.Light.Type == LightType.Point) continue;
            float score = l.Light.Type == LightType.Directional ? 1e6f
                : l.Candidate.Strength / (1f + Vector3.DistanceSquared(_cameraPosition, l.Candidate.Position));
            for (int s = 0; s < ShadowSlots; s++) if (ReferenceEquals(_slots[s].Light, l.Light) && _slots[s].Moving) score += 1e7f;
            _order[n] = i; _orderScore[n] = score; n++;
        }
        SortByScore(n);
        n = Math.Min(n, Math.Min(ShadowSlots, _quality.ShadowedLights));
        // Keep lights in the slots they had, so their maps stay valid.
        Span<bool> taken = stackalloc bool[ShadowSlots];
        Span<int> slotOf = stackalloc int[ShadowSlots];
        for (int k = 0; k < n; k++)
        {
            slotOf[k] = -1;
            var light = _lights[_order[k]].Light;
            for (int s = 0; s < ShadowSlots; s++)
                if (!taken[s] && ReferenceEquals(_slots[s].Light, light)) { slotOf[k] = s; taken[s] = true; break; }
        }
        for (int k = 0; k < n; k++)
        {
            if (slotOf[k] >= 0) continue;
            for (int s = 0; s < ShadowSlots; s++)
                if (!taken[s]) { slotOf[k] = s; taken[s] = true; _slots[s].Light = null; break; }
        }
        for (int s = 0; s < ShadowSlots; s++) if (!taken[s]) _slots[s].Light = null;

        int size = _quality.ShadowMapSize;
        bool bound = false;
        for (int k = 0; k < n; k++)
        {
            int s = slotOf[k];
            ref var light = ref _lights[_order[k]];
            ref var slot = ref _slots[s];
            light.ShadowSlot = s;
            var l = light.Light;
            var pose = l.Transform.LocalToWorldMatrix;
            bool same = ReferenceEquals(slot.Light, l);
            if (same && slot.Pose != pose) slot.Moving = true;
            if (same && slot.DrawnFrame == _gpu.Frame) continue;   // a second camera this frame
            if (same && slot.Range == l.Range && slot.Angle == l.SpotAngle && slot.Stamp == _rendererStamp
                && ShadowCasterSet.KeepsMap(l.Type, slot.Pose, pose) && Casters(world, slot.Matrix, l, light.Candidate, draw: false) == slot.Casters) continue;
            bool moving = same && slot.Moving;
            if (!same) slot = default;
            slot.Moving = moving;
            slot.Light = l; slot.Pose = pose; slot.Range = l.Range; slot.Angle = l.SpotAngle; slot.Stamp = _rendererStamp;
            slot.DrawnFrame = _gpu.Frame;
            int tx = (s & 1) * size, ty = (s >> 1) * size;
            int tileSize = moving ? Math.Max(64, size / 2) : size;
            slot.Tile = new Vector4(tx / (float)_shadowAtlasSize, ty / (float)_shadowAtlasSize, tileSize / (float)_shadowAtlasSize, 0);
            if (!bound) { AttachAtlas(_shadowTexture); BindTarget(_shadowFbo, _shadowAtlasSize, _shadowAtlasSize); bound = true; }
            DrawSpotMap(world, ref slot, l, light.Candidate, tx, ty, tileSize);
        }
        if (bound) { Rlgl.DrawRenderBatchActive(); AttachAtlas(0); }
    }

    // The atlas is attached only while its maps are drawn: left attached, the software rasteriser pays about 2 ms a
    // frame on the first draw that samples it. Attaching leaves no framebuffer bound.
    private void AttachAtlas(uint texture)
        => Rlgl.FramebufferAttach(_shadowFbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);

    private void DrawSpotMap(RenderWorld world, ref ShadowSlot slot, Light l, in LightCandidate reach, int tx, int ty, int size)
    {
        var t = l.Transform;
        var fwd = t.Forward;
        Vector3 up = MathF.Abs(fwd.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        up = Vector3.Cross(fwd, right);
        if (l.Type == LightType.Directional)
        {
            // The whole lit world seen along the light: the bounds of every caster, once; the map stays.
            var all = WorldBounds(world);
            float radius = MathF.Max(0.5f, all.Extents.Length());
            var centre = all.Center;
            slot.Matrix = ShadowProjection.LightMatrix(centre - fwd * radius, fwd, right, up, 1f / radius, 1f / radius, 0f, 2f * radius, perspective: false);
            slot.Tile.W = -(2f * radius / size);
        }
        else
        {
            // A little wider than the cone, so the filter near its rim reads inside the tile.
            float half = MathF.Min(85f, l.SpotAngle * 0.5f + 2f) * MathUtil.Deg2Rad;
            float s = 1f / MathF.Tan(half);
            slot.Matrix = ShadowProjection.LightMatrix(t.Position, fwd, right, up, s, s, 0.05f, l.Range, perspective: true);
            slot.Tile.W = 2f / (s * size);
        }
        DrawCasters(world, ref slot, tx, ty, size, size, l, reach);
    }

    private Bounds WorldBounds(RenderWorld world)
    {
        var renderers = world.Renderers;
        bool any = false;
        Bounds all = default;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled || r.Mesh is null || r.Mesh.VertexCount == 0) continue;
            var b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            if (b.Extents.LengthSquared() > 1e6f) continue;   // sky domes and the like would spread the map thin
            if (!any) { all = b; any = true; } else all.Encapsulate(b);
        }
        return any ? all : new Bounds(Vector3.Zero, Vector3.One);
    }

    private void SortByScore(int n)
    {
        for (int a = 1; a < n; a++)
        {
            int ia = _order[a]; float sa = _orderScore[a];
            int b = a - 1;
            while (b >= 0 && _orderScore[b] < sa) { _order[b + 1] = _order[b]; _orderScore[b + 1] = _orderScore[b]; b--; }
            _order[b + 1] = ia; _orderScore[b + 1] = sa;
        }
    }

    /// <summary>Clears one tile and draws every opaque caster the light reaches into it, depth only.</summary>
    private void DrawCasters(RenderWorld world, ref ShadowSlot slot, int x, int y, int w, int h, Light light, in LightCandidate reach)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        SetDepth(true, true);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        SetBlend(BlendMode.Off);
        SetCull(CullMode.Off, false);
        uint program = DepthProgram();
        Rlgl.EnableShader(program);
        _boundProgram = program;
        slot.Casters = Casters(world, slot.Matrix, light, reach, draw: true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The opaque casters inside a light's map: drawn with the bound depth program when <paramref name="draw"/>,
    /// and either way summed up, so a kept map can tell whether they have changed. <paramref name="reach"/>: the rooms
    /// and wedges the light reaches (no rooms: everywhere).
    /// </summary>
    private ShadowCasterSet Casters(RenderWorld world, in Matrix4x4 lightMatrix, Light light, in LightCandidate reach, bool draw)
    {
        _casterFrustum = Frustum.FromViewProjection(lightMatrix);
        var fixture = light.Transform.Parent ?? light.Transform;
        var lightPos = light.Transform.Position;
        var renderers = world.Renderers;
        var set = new ShadowCasterSet();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var mode = r.ShadowCastingMode;
            if (mode == ShadowCastingMode.Off) continue;
            var mesh = r.Mesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
            if ((light.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var worldM = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(worldM);
            if (!_casterFrustum.Intersects(bounds)) continue;
            if (!InLitRooms(reach, r, bounds)) continue;
            // The lamp's own shade and bulb would swallow its light.
            if (r.Transform.IsChildOf(fixture) && bounds.SqrDistance(lightPos) < 0.25f) continue;
            int subs = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            bool any = false;
            for (int s = 0; s < subs && !any; s++) any = CastsShadow(mode, r.GetSharedMaterial(s), mesh, s);
            if (!any) continue;
            set.Add(r, worldM, ShadowCasting.ShapeStamp(r, mesh.Version));
            if (!draw) continue;
            var gpuMesh = _gpu.GetMesh(mesh);
            if (gpuMesh is null) continue;
            var mvp = Matrix4x4.Transpose(worldM * lightMatrix);
            bool mirrored = worldM.GetDeterminant() < 0;
            Rlgl.EnableVertexArray(gpuMesh.Vao);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (!CastsShadow(mode, mat, mesh, s)) continue;
                UseCasterProgram(mat!, r, mvp);
                SetCull(ShadowCasting.Cull(mode, mat!), mirrored);
                int start = mesh.GetIndexStart(s), n = mesh.GetIndexCount(s);
                if (gpuMesh.Indexed) Rlgl.DrawVertexArrayElements(start, n, null);
                else Rlgl.DrawVertexArray(start, n);
                DrawCallsLastFrame++;
            }
        }
        return set;
    }

    private static bool CastsShadow(ShadowCastingMode mode, Material? mat, Mesh mesh, int subMesh)
        => ShadowCasting.Casts(mode, mat) && mesh.GetIndexCount(subMesh) > 0;

    // The plain depth program, or the material's caster pass where its shader cuts the shape (a dissolve).
    private void UseCasterProgram(Material mat, Renderer r, in Matrix4x4 mvp)
    {
        var caster = _programs.GetShadowCaster(mat.Shader);
        if (caster is null)
        {
            if (_boundProgram != _depthProgram) { Rlgl.EnableShader(_depthProgram); _boundProgram = _depthProgram; }
            SetMatrix(_depthMvp, mvp);
            return;
        }
        if (_boundProgram != caster.Id) { Rlgl.EnableShader(caster.Id); _boundProgram = caster.Id; }
        SetMatrix(caster.Mvp, mvp);
        UploadProperties(caster, mat, r.Overrides, 0);
        _lastMaterial = null;
    }

    /// <summary>Binds the atlases and the cookie on their units for the lit draws of this camera.</summary>
    private void BindShadowTextures()
    {
        BindTexture(ShadowUnit, _shadowTexture != 0 ? _shadowTexture : _emptyDepth);
        Texture? cookie = null;
        for (int s = 0; s < ShadowSlots && cookie is null; s++) if (_slots[s].Light is Light l && l.Cookie is not null) cookie = l.Cookie;
        BindTexture(CookieUnit, _gpu.TextureId(cookie ?? Texture2D.White));
        Rlgl.ActiveTextureSlot(0);
    }

    private void UploadShadowGlobals(ShaderPrograms.Program program)
    {
        if (program.ShadowAtlas < 0) return;
        SetInt(program.ShadowAtlas, ShadowUnit);
        SetInt(program.LightCookie, CookieUnit);
        SetVec4(program.ShadowParams, new Vector4(_shadowAtlasSize > 0 ? 1f / _shadowAtlasSize : 1f, 0, 0, 0));
    }

    private readonly Vector4[] _shadowTiles = new Vector4[ShadowSlots];

    // 1: the light's cookie shapes its beam; 2: its shadow is filtered wide. Only a moving light (the
    // flashlight) gets the wide filter: it is the shadow the player looks at, and the still maps are many.
    private float ShadowFlags(ref LightData l)
    {
        var g = GroupOf(ref l);
        return g == LightVariant.Group.SoftCookie ? 3 : g == LightVariant.Group.Soft ? 2 : g == LightVariant.Group.Cookie ? 1 : 0;
    }

    private LightVariant.Group GroupOf(ref LightData l)
    {
        if (l.ShadowSlot < 0) return LightVariant.GroupOf(l.Light.Type, shadowed: false, cookie: false, soft: false);
        bool soft = _quality.SoftShadows && l.Light.Shadows == LightShadows.Soft && _slots[l.ShadowSlot].Moving;
        return LightVariant.GroupOf(l.Light.Type, shadowed: true, cookie: l.Light.Cookie is not null, soft);
    }
}
