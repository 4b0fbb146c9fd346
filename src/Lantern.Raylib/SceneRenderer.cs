using System.Numerics;
using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>
/// Draws what Lantern describes: every enabled camera in depth order (render-texture cameras first), opaque
/// renderers front to back, then transparent ones back to front, each lit per pixel by the nearest lights.
/// This is the one place that knows OpenGL is right-handed: the view matrix mirrors Z, and because the
/// mirror turns the on-screen winding around, the GL front face is culled instead of the back.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    public const int MaxLightsPerObject = RenderQuality.ShaderLightLimit;
    private const int CullFront = 0, CullBack = 1;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Engine _engine;
    private readonly GpuResources _gpu = new();
    private readonly ShaderPrograms _programs = new();
    private readonly List<Camera> _cameras = new();
    private readonly CommandBuffer _passCommands = new() { Name = "Pass" };

    private struct DrawItem
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public int SubMesh, LightStart, LightCount;
        public int LightVariant;   // the list's make-up and the surface's highlight (Lantern.LightVariant)
        public bool Windowed;      // seen only through openings: drawn within Window (clip-space min x, min y, max x, max y)
        public Vector4 Window;
    }

    private struct LightData
    {
        public Light Light;
        public LightCandidate Candidate;
        public Vector4 Position, Direction, Color, Spot;
        public int ShadowSlot;
    }

    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private double[] _opaqueKeys = new double[256], _transparentKeys = new double[256];
    private int[] _opaque = new int[256], _transparent = new int[256];
    private int _opaqueCount, _transparentCount;
    private LightData[] _lights = new LightData[32];
    private LightCandidate[] _candidates = new LightCandidate[32];
    private LightWedges?[] _wedges = new LightWedges?[32];
    private int _lightCount;
    private int[] _lightPool = new int[256];
    private int _lightPoolCount;
    private readonly int[] _candidate = new int[64];
    private readonly LightVariant.Group[] _candidateGroup = new LightVariant.Group[MaxLightsPerObject];
    private readonly float[] _candidateScore = new float[64];
    private readonly Vector4[] _upPos = new Vector4[MaxLightsPerObject], _upDir = new Vector4[MaxLightsPerObject],
        _upColor = new Vector4[MaxLightsPerObject], _upSpot = new Vector4[MaxLightsPerObject];
    private Frustum _frustum;
    private readonly LightReach _reach = new();
    private readonly PortalVisibility _visibility = new();
    private PortalRooms? _rooms;
    // Material state last uploaded, so runs of one material skip re-sending it.
    private Material? _lastMaterial;
    private uint _lastMaterialProgram = uint.MaxValue;
    private int _lastMaterialVersion;

    // Per camera.
    private Matrix4x4 _view, _projection, _viewProjection;
    private Vector3 _cameraPosition;
    private long _cameraStamp;
    private int _targetWidth, _targetHeight;
    private uint _targetFbo;
    private uint _cameraColorTexture;       // what a pass reads as the camera's image (0: the screen, unreadable)
    private RenderTexture? _intermediate;   // screen-sized image for cameras whose passes read it
    private Mesh? _quad;

    // GL state already set, so repeated draws skip the calls.
    private uint _boundProgram = uint.MaxValue;
    private BlendMode? _blend;
    private int _depthState = -1, _cullState = -1;

    public SceneRenderer(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneUnloaded += _ => _reach.Clear();
    }

    public int DrawCallsLastFrame { get; private set; }

    /// <summary>The GPU image of a render texture (made on first use), for the UI to show.</summary>
    public Raylib_cs.Texture2D TextureOf(RenderTexture rt) => _gpu.GetTarget(rt).Target.Texture;

    /// <summary>Draws the frame's render-texture commands and every camera. Called from the engine's render step.</summary>
    public void Render()
    {
        _gpu.BeginFrame();
        _programs.BeginFrame();
        DrawCallsLastFrame = 0;
        UpdateQuality();
        var world = _engine.Service<RenderWorld>();
        Rlgl.DrawRenderBatchActive();
        ResetStateCache();

        var graphics = _engine.TryService<Graphics>();
        if (graphics is not null && graphics.Pending.Count > 0)
        {
            _cameraColorTexture = 0;
            Execute(graphics.Pending, default, screenW: 0, screenH: 0);
            graphics.Pending.Clear();
        }

        CollectCameras(world);
        for (int i = 0; i < _cameras.Count; i++)
        {
            try { RenderCamera(_cameras[i], world); }
            catch (Exception e) { Log.Exception(e, _cameras[i]); }
        }
        RestoreRaylibState();
    }

    private void CollectCameras(RenderWorld world)
    {
        _cameras.Clear();
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled || (c.TargetTexture is not null && c.TargetTexture.IsDestroyed)) continue;
            // Insertion by (texture cameras first, depth): a few cameras, no allocation.
            int at = _cameras.Count;
            while (at > 0 && Before(c, _cameras[at - 1])) at--;
            _cameras.Insert(at, c);
        }
    }

    private static bool Before(Camera a, Camera b)
    {
        bool at = a.TargetTexture is not null, bt = b.TargetTexture is not null;
        if (at != bt) return at;
        return a.Depth < b.Depth;
    }

    // ---- one camera ----

    private void RenderCamera(Camera cam, RenderWorld world)
    {
        int screenW = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()), screenH = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        var pipeline = _engine.Service<RenderPipeline>();
        var passes = pipeline.PreparePasses(cam, world.Volumes);

        uint fbo;
        int w, h;
        if (cam.TargetTexture is not null)
        {
            var t = _gpu.GetTarget(cam.TargetTexture);
            fbo = t.Target.Id; w = t.Width; h = t.Height;
            _cameraColorTexture = t.Target.Texture.Id;
        }
        else if (passes.Count > 0 || _quality.RenderScale < 1f)
        {
            // Below full scale the 3D image is drawn smaller and stretched onto the screen.
            int iw = Math.Max(1, (int)(screenW * _quality.RenderScale)), ih = Math.Max(1, (int)(screenH * _quality.RenderScale));
            if (_intermediate is null || _intermediate.Width != iw || _intermediate.Height != ih)
            {
                if (_intermediate is null) _intermediate = new RenderTexture(iw, ih) { Name = "CameraTarget", FilterMode = FilterMode.Bilinear };
                else _intermediate.Resize(iw, ih);
            }
            var t = _gpu.GetTarget(_intermediate);
            fbo = t.Target.Id; w = t.Width; h = t.Height;
            _cameraColorTexture = t.Target.Texture.Id;
        }
        else { fbo = 0; w = screenW; h = screenH; _cameraColorTexture = 0; }

        _targetFbo = fbo; _targetWidth = w; _targetHeight = h;
        SetUpCameraMatrices(cam, w / (float)h);
        _rooms = world.PortalRooms.Count > 0 ? world.PortalRooms[0] : null;
        _visibility.Update(_rooms, _viewProjection, _cameraPosition);
        GatherLights(world);
        RenderShadows(world);
        BindTarget(fbo, w, h);
        Clear(cam.ClearFlags, cam.BackgroundColor);
        BindShadowTextures();
        BuildDrawList(cam, world);

        var ctx = new RenderingContext { Camera = cam, Width = w, Height = h };
        int next = RunPasses(passes, 0, (int)RenderPassEvent.AfterRenderingOpaques - 1, ctx, screenW, screenH);
        DrawDepthPrepass();
        DrawList(_opaque, _opaqueCount, transparent: false);
        next = RunPasses(passes, next, (int)RenderPassEvent.AfterRenderingTransparents - 1, ctx, screenW, screenH);
        DrawList(_transparent, _transparentCount, transparent: true);
        DrawHighlights(cam, world);
        RunPasses(passes, next, int.MaxValue, ctx, screenW, screenH);

        if (cam.TargetTexture is null && fbo != 0)
        {
            // The camera's image, after its passes, onto the screen.
            BindTarget(0, screenW, screenH);
            DrawBlit(_cameraColorTexture, null, 0);
        }
    }

    private void SetUpCameraMatrices(Camera cam, float aspect)
    {
        _cameraPosition = cam.Transform.Position;
        _view = cam.WorldToCameraMatrix * MirrorZ;
        float f = 1f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float n = cam.NearClip, fa = cam.FarClip;
        // OpenGL's perspective in row-vector form: depth -1..1, w = −z of the mirrored view.
        _projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
        _viewProjection = _view * _projection;
        _frustum = Frustum.FromViewProjection(_viewProjection);
        _cameraStamp++;
    }

    // ---- lights ----

    private void GatherLights(RenderWorld world)
    {
        _lightCount = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f || l.Type == LightType.Area || !l.IsActiveAndEnabled) continue;
            var pos = l.Transform.Position;
            if (l.Type != LightType.Directional && !_frustum.Intersects(pos, l.Range)) continue;
            var dir = l.Transform.Forward;
            var c = l.Color;
            float halfOuter = l.SpotAngle * 0.5f * MathUtil.Deg2Rad, halfInner = l.InnerSpotAngle * 0.5f * MathUtil.Deg2Rad;
            if (_lightCount == _lights.Length) { Array.Resize(ref _lights, _lights.Length * 2); Array.Resize(ref _candidates, _lights.Length); Array.Resize(ref _wedges, _lights.Length); }
            var candidate = LightCandidate.From(l);
            // A light that reaches no room in view is in no list and draws no shadow map.
            if (_visibility.Active)
            {
                var wedges = _wedges[_lightCount] ??= new LightWedges();
                candidate.Rooms = PortalVisibility.LitRooms(_rooms!, candidate, wedges);
                if (wedges.Narrows) candidate.Wedges = wedges;
                if (l.Type == LightType.Directional ? (candidate.Rooms & _visibility.Seen) == 0
                    : !_visibility.Sees(candidate.Rooms, PortalVisibility.ReachOf(candidate))) continue;
            }
            _candidates[_lightCount] = candidate;
            _lights[_lightCount++] = new LightData
            {
                Light = l,
                Candidate = candidate,
                ShadowSlot = -1,
                // The shader has no branch on the type: a directional light sits at its direction, out of reach
                // of any fall-off, and lights other than spots have a cone that lets everything through.
                Position = l.Type == LightType.Directional ? new Vector4(-dir, 0) : new Vector4(pos, l.Type == LightType.Point ? 1 : 2),
                Direction = new Vector4(dir, 0),
                Color = new Vector4(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, l.Type == LightType.Directional ? 1e9f : l.Range),
                Spot = l.Type == LightType.Spot ? new Vector4(MathF.Cos(halfOuter), MathF.Cos(halfInner), 0, 0) : new Vector4(-2, -1, 0, 0),
            };
        }
    }

    /// <summary>Picks the lights that reach <paramref name="bounds"/> (see <see cref="LightSelection"/>).</summary>
    private void SelectLights(Renderer renderer, in Bounds bounds, int layer, ulong rooms, out int start, out int count, out int variant)
    {
        int max = Math.Clamp(_quality.MaxLightsPerObject, 1, MaxLightsPerObject);
        // Lamps behind walls neither light it nor cost the shader, and are dropped before the limit so a nearer
        // hidden lamp does not push out one that reaches.
        var reach = new LampReach { Owner = this, Renderer = renderer, Bounds = bounds, Layers = _engine.Service<RenderSettings>().LightBlockingLayers };
        int n = LightSelection.Select(_candidates.AsSpan(0, _lightCount), bounds, layer, _candidate.AsSpan(0, max), _candidateScore, rooms, ref reach);
        // Shadowed lights first, by kind, so the shader compiled for this make-up runs no test per light.
        for (int k = 0; k < n; k++) _candidateGroup[k] = GroupOf(ref _lights[_candidate[k]]);
        variant = LightVariant.Arrange(_candidate.AsSpan(0, n), _candidateGroup.AsSpan(0, n));
        if (_lightPoolCount + n > _lightPool.Length) Array.Resize(ref _lightPool, Math.Max(_lightPool.Length * 2, _lightPoolCount + n));
        start = _lightPoolCount;
        Array.Copy(_candidate, 0, _lightPool, start, n);
        _lightPoolCount += n;
        count = n;
    }

    private struct LampReach : ILightFilter
    {
        public SceneRenderer Owner;
        public Renderer Renderer;
        public Bounds Bounds;
        public int Layers;

        public readonly bool Keeps(int light)
        {
            var l = Owner._lights[light].Light;
            return l.Type != LightType.Point || l.Shadows == LightShadows.None || Owner._reach.Reaches(l, Renderer, Bounds, Layers, Owner._gpu.Frame);
        }
    }

    /// <summary>
    /// Whether a renderer stands where a light of <paramref name="reach"/> (its rooms; 0: everywhere) can fall: a
    /// caster in a room it never enters, or outside the wedge it shines in through, shadows nothing it lights.
    /// </summary>
    private bool InLitRooms(in LightCandidate reach, Renderer r, in Bounds bounds)
    {
        if (reach.Rooms == 0) return true;
        ulong rooms = PortalVisibility.RoomsOf(_rooms!, r, bounds);
        if ((rooms & reach.Rooms) == 0) return false;
        return reach.Wedges is null || reach.Wedges.Reaches(rooms, bounds);
    }

    // ---- the draw list ----

    private void BuildDrawList(Camera cam, RenderWorld world)
    {
        _itemCount = 0; _opaqueCount = 0; _transparentCount = 0; _lightPoolCount = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled || !ShadowCasting.DrawnInView(r.ShadowCastingMode)) continue;
            var mesh = r.Mesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
            int layer = r.SceneObject.Layer;
            if ((cam.CullingMask & (1 << layer)) == 0) continue;
            var worldM = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(worldM);
            if (!_frustum.Intersects(bounds)) continue;
            // Behind walls: in no room seen through the openings in view.
            ulong rooms = ~0UL;
            bool windowed = false;
            Vector4 window = default;
            if (_visibility.Active)
            {
                rooms = PortalVisibility.RoomsOf(_rooms!, r, bounds);
                if (!_visibility.Sees(rooms, bounds)) continue;
                windowed = _visibility.TryGetWindow(rooms, out window);
            }
            int lightStart = -1, lightCount = 0, lightVariant = 0;
            int subs = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (mat is null || mat.IsDestroyed || mesh.GetIndexCount(s) == 0) continue;
                if (lightStart < 0) SelectLights(r, bounds, layer, rooms, out lightStart, out lightCount, out lightVariant);
                if (_itemCount == _items.Length) GrowItems();
                int index = _itemCount++;
                _items[index] = new DrawItem { Renderer = r, Mesh = mesh, Material = mat, World = worldM, SubMesh = s, LightStart = lightStart, LightCount = lightCount,
                    LightVariant = lightVariant | (TakesHighlight(mat, r.Overrides) ? LightVariant.SpecularBit : 0), Windowed = windowed, Window = window };
                double dist = Vector3.Distance(bounds.Center, _cameraPosition);
                int queue = mat.RenderQueue;
                if (mat.IsTransparent)
                {
                    _transparent[_transparentCount] = index;
                    _transparentKeys[_transparentCount++] = queue * 1e6 + (1e5 - Math.Min(dist, 99999));
                }
                else
                {
                    _opaque[_opaqueCount] = index;
                    _opaqueKeys[_opaqueCount++] = queue * 1e6 + Math.Min(dist, 99999);
                }
            }
        }
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
    }

    private void GrowItems()
    {
        int n = _items.Length * 2;
        Array.Resize(ref _items, n);
        Array.Resize(ref _opaque, n); Array.Resize(ref _opaqueKeys, n);
        Array.Resize(ref _transparent, n); Array.Resize(ref _transparentKeys, n);
    }

    private void DrawList(int[] order, int count, bool transparent)
    {
        for (int i = 0; i < count; i++)
        {
            ref var item = ref _items[order[i]];
            var shader = item.Material.Shader;
            int passes = shader.IsMissing ? 1 : Math.Max(1, shader.PassCount);
            SetScissor(ref item);
            for (int p = 0; p < passes; p++) DrawItemPass(ref item, p, transparent);
        }
        Rlgl.DisableVertexArray();
        NoScissor();
    }

    // What is seen only through a doorway is drawn only within the doorway's rectangle on screen: the big floors,
    // the yard and the sky behind stop being rasterised over the walls that hide them.
    private bool _scissorOn;
    private Vector4 _scissor;

    private void SetScissor(ref DrawItem item)
    {
        if (!item.Windowed) { NoScissor(); return; }
        if (_scissorOn && _scissor == item.Window) return;
        var w = item.Window;
        int x0 = Math.Clamp((int)MathF.Floor((w.X * 0.5f + 0.5f) * _targetWidth) - 1, 0, _targetWidth);
        int y0 = Math.Clamp((int)MathF.Floor((w.Y * 0.5f + 0.5f) * _targetHeight) - 1, 0, _targetHeight);
        int x1 = Math.Clamp((int)MathF.Ceiling((w.Z * 0.5f + 0.5f) * _targetWidth) + 1, 0, _targetWidth);
        int y1 = Math.Clamp((int)MathF.Ceiling((w.W * 0.5f + 0.5f) * _targetHeight) + 1, 0, _targetHeight);
        if (!_scissorOn) Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _scissorOn = true;
        _scissor = w;
    }

    private void NoScissor()
    {
        if (!_scissorOn) return;
        Rlgl.DisableScissorTest();
        _scissorOn = false;
    }

    /// <summary>
    /// Lays down the opaque depth first with a shader that writes nothing else, so the lit shader then runs
    /// about once a pixel instead of once for every surface behind the nearest.
    /// </summary>
    private void DrawDepthPrepass()
    {
        uint program = DepthProgram();
        Rlgl.DrawRenderBatchActive();
        SetBlend(BlendMode.Off);
        Rlgl.EnableShader(program);
        _boundProgram = program;
        Rlgl.ColorMask(false, false, false, false);
        SetDepth(true, true);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var item = ref _items[_opaque[i]];
            if (!InDepthPrepass(ref item)) continue;
            var pass = item.Material.Shader.Passes[0];
            var gpuMesh = _gpu.GetMesh(item.Mesh);
            if (gpuMesh is null) continue;
            SetScissor(ref item);
            SetCull(pass.Cull, item.World.GetDeterminant() < 0);
            SetMatrix(_depthMvp, Matrix4x4.Transpose(item.World * _viewProjection));
            Rlgl.EnableVertexArray(gpuMesh.Vao);
            int start = item.Mesh.GetIndexStart(item.SubMesh), count = item.Mesh.GetIndexCount(item.SubMesh);
            if (gpuMesh.Indexed) Rlgl.DrawVertexArrayElements(start, count, null);
            else Rlgl.DrawVertexArray(start, count);
            DrawCallsLastFrame++;
        }
        Rlgl.DisableVertexArray();
        NoScissor();
        Rlgl.ColorMask(true, true, true, true);
        _boundProgram = uint.MaxValue;
    }

    // Of the opaque list, the single-pass surfaces of the standard vertex stage: their depth is laid down first,
    // exactly as the lit pass would, so the lit pass only tests it.
    private static bool InDepthPrepass(ref DrawItem item)
    {
        var shader = item.Material.Shader;
        if (shader.IsMissing || shader.PassCount != 1) return false;
        var pass = shader.Passes[0];
        return pass.VertexSource is null && pass.ZTest && (pass.ZWrite ?? item.Material.ZWrite) && (pass.Blend is null || pass.Blend == BlendMode.Off);
    }

    private void DrawItemPass(ref DrawItem item, int passIndex, bool transparent)
    {
        var program = _programs.Get(item.Material.Shader, passIndex, item.LightVariant);
        if (program is null) return;
        var gpuMesh = _gpu.GetMesh(item.Mesh);
        if (gpuMesh is null) return;
        var pass = program.Pass;
        // Blend first: changing it flushes the window library's batch, which unbinds the shader.
        SetBlend(pass.Blend ?? (transparent ? BlendMode.Alpha : BlendMode.Off));
        UseProgram(program);
        SetDepth(pass.ZTest, (pass.ZWrite ?? item.Material.ZWrite) && (transparent || !InDepthPrepass(ref item)));
        bool mirrored = item.World.GetDeterminant() < 0;
        SetCull(pass.Cull, mirrored);

        var mvp = item.World * _viewProjection;
        SetMatrix(program.Mvp, Matrix4x4.Transpose(mvp));
        SetMatrix(program.Model, Matrix4x4.Transpose(item.World));
        if (program.Normal >= 0 && Matrix4x4.Invert(item.World, out var inv)) Rlgl.SetUniformMatrix(program.Normal, inv);
        UploadLights(program, ref item);
        var overrides = item.Renderer.Overrides;
        if (overrides is not null || !ReferenceEquals(_lastMaterial, item.Material) || _lastMaterialProgram != program.Id
            || _lastMaterialVersion != item.Material.Version)
        {
            UploadProperties(program, item.Material, overrides, 0);
            // A renderer's own overrides leave the program in a state no other draw shares.
            _lastMaterial = overrides is null ? item.Material : null;
            _lastMaterialProgram = program.Id;
            _lastMaterialVersion = item.Material.Version;
        }

        Rlgl.EnableVertexArray(gpuMesh.Vao);
        int start = item.Mesh.GetIndexStart(item.SubMesh), count = item.Mesh.GetIndexCount(item.SubMesh);
        if (gpuMesh.Indexed) Rlgl.DrawVertexArrayElements(start, count, null);
        else Rlgl.DrawVertexArray(start, count);
        DrawCallsLastFrame++;
    }

    private void UploadLights(ShaderPrograms.Program program, ref DrawItem item)
    {
        if (program.LightCount < 0 && program.LightPosition < 0) return;
        // The sub-meshes of one renderer share its list: sent once.
        if (program.LightsStamp == _cameraStamp && program.LightsStart == item.LightStart) return;
        program.LightsStamp = _cameraStamp;
        program.LightsStart = item.LightStart;
        int n = item.LightCount, shadowed = LightVariant.Shadowed(item.LightVariant);
        for (int j = 0; j < n; j++)
        {
            ref var l = ref _lights[_lightPool[item.LightStart + j]];
            _upPos[j] = l.Position; _upColor[j] = l.Color; _upDir[j] = l.Direction;
            _upSpot[j] = new Vector4(l.Spot.X, l.Spot.Y, j < shadowed ? ShadowFlags(ref l) : 0, 0);
            if (j < shadowed)
            {
                ref var slot = ref _slots[l.ShadowSlot];
                SetMatrix(program.ShadowMatrix[j], Matrix4x4.Transpose(slot.Matrix));
                _shadowTiles[j] = slot.Tile;
            }
        }
        SetInt(program.ShadowedLightCount, shadowed);
        SetInt(program.LightCount, n);
        if (n == 0) return;
        fixed (Vector4* p = _upPos) if (program.LightPosition >= 0) Rlgl.SetUniform(program.LightPosition, p, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = _upDir) if (program.LightDirection >= 0) Rlgl.SetUniform(program.LightDirection, p, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = _upColor) if (program.LightColor >= 0) Rlgl.SetUniform(program.LightColor, p, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = _upSpot) if (program.LightSpot >= 0) Rlgl.SetUniform(program.LightSpot, p, (int)ShaderUniformDataType.Vec4, n);
        if (shadowed > 0)
            fixed (Vector4* p = _shadowTiles) if (program.ShadowTile >= 0) Rlgl.SetUniform(program.ShadowTile, p, (int)ShaderUniformDataType.Vec4, shadowed);
    }

    /// <summary>Whether a surface takes a highlight: its smoothness reaches the lit shader's threshold, or its shader has none.</summary>
    private static bool TakesHighlight(Material mat, MaterialPropertyBlock? block)
    {
        if (!mat.Shader.HasProperty(SmoothnessId)) return true;
        if (block is not null && block.Table.TryGet(SmoothnessId, out var b)) return b.Value.X >= HighlightSmoothness;
        return mat.GetFloat(SmoothnessId) >= HighlightSmoothness;
    }

    private const float HighlightSmoothness = 0.25f;   // as LanternLighting.glsl
    private static readonly int SmoothnessId = Lantern.Shader.PropertyToID("_Smoothness");

    // ---- materials ----

    /// <summary>
    /// Uploads every declared property (the renderer's override, else the material's value, else the default),
    /// then values the shader does not declare. Uniforms belong to the GL program, so this runs every draw.
    /// </summary>
    private void UploadProperties(ShaderPrograms.Program program, Material? mat, MaterialPropertyBlock? block, uint sourceTexture)
    {
        int unit = 1;
        // Unit 0 is the main texture (the blit source for blits); unset samplers read it.
        Texture? main = null;
        if (block is not null && block.Table.TryGet(PropertyIds.MainTex, out var bm) && bm.Type == ShaderPropertyType.Texture) main = bm.Texture;
        else if (mat is not null) main = mat.GetTexture(PropertyIds.MainTex);
        uint mainId = sourceTexture != 0 ? sourceTexture : _gpu.TextureId(main);
        BindTexture(0, mainId);
        SetSampler(ref program.For(PropertyIds.MainTex), 0);
        if (mat is null) return;

        var shader = mat.Shader;
        var props = shader.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            var sp = props[i];
            int id = PropertyIds.Canonical(sp.Id);
            if (id == PropertyIds.MainTex) continue;
            ref var loc = ref program.For(id);
            if (loc.A < 0 && loc.B < 0 && loc.C < 0) continue;
            MaterialPropertyValue v = default;
            bool found = false;
            if (block is not null && block.Table.TryGet(id, out v)) found = true;
            else if (mat.Table.TryGet(id, out v)) found = true;
            if (sp.Type == ShaderPropertyType.Texture)
            {
                var tex = found ? v.Texture : null;
                uint texId = tex is not null ? _gpu.TextureId(tex) : DefaultTexture(sp.DefaultTexture);
                BindTexture(unit, texId);
                SetSampler(ref loc, unit++);
            }
            else SetValue(ref loc, sp.Type, found ? v.Value : sp.DefaultValue);
        }
        unit = UploadUndeclared(program, shader, mat.Table, unit);
        if (block is not null) UploadUndeclared(program, shader, block.Table, unit);
    }

    private int UploadUndeclared(ShaderPrograms.Program program, Shader shader, MaterialPropertyTable table, int unit)
    {
        for (int i = 0; i < table.Count; i++)
        {
            ref readonly var v = ref table[i];
            if (v.Id == PropertyIds.MainTex || shader.HasProperty(v.Id)) continue;
            ref var loc = ref program.For(v.Id);
            if (loc.A < 0 && loc.B < 0 && loc.C < 0) continue;
            if (v.Type == ShaderPropertyType.Texture)
            {
                BindTexture(unit, _gpu.TextureId(v.Texture));
                SetSampler(ref loc, unit++);
            }
            else SetValue(ref loc, v.Type, v.Value);
        }
        return unit;
    }

    private uint DefaultTexture(string name) => _gpu.GetTexture(name == "black" ? Texture2D.Black : name == "gray" ? Gray : Texture2D.White);

    private static Texture2D? _gray;
    private static Texture2D Gray
    {
        get
        {
            if (_gray is null) { _gray = new Texture2D(1, 1) { Name = "Gray" }; _gray.SetPixel(0, 0, new Color(0.5f, 0.5f, 0.5f)); _gray.Apply(); }
            return _gray;
        }
    }

    // ---- uniforms and state ----

    private void UseProgram(ShaderPrograms.Program program)
    {
        if (_boundProgram != program.Id) { Rlgl.EnableShader(program.Id); _boundProgram = program.Id; }
        if (program.GlobalsStamp == _cameraStamp) return;
        program.GlobalsStamp = _cameraStamp;
        SetMatrix(program.View, Matrix4x4.Transpose(_view));
        SetMatrix(program.Projection, Matrix4x4.Transpose(_projection));
        var clock = _engine.Clock;
        SetFloat(program.Time, clock.Time);
        SetFloat(program.UnscaledTime, clock.UnscaledTime);
        SetVec4(program.ScreenParams, new Vector4(_targetWidth, _targetHeight, 1f / _targetWidth, 1f / _targetHeight));
        var ambient = _engine.Service<RenderSettings>().AmbientLight;
        SetVec3(program.Ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(program.CameraPosition, _cameraPosition);
        UploadShadowGlobals(program);
    }

    private static void SetMatrix(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }
    private static void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    private static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    private static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    /// <summary>Uploads by the property's type: floats as float, ints as int, colours and vectors as vec4.</summary>
    private static void SetValue(ref ShaderPrograms.Program.Locations loc, ShaderPropertyType type, Vector4 v)
    {
        if (loc.A >= 0) SetTyped(loc.A, type, v);
        if (loc.B >= 0) SetTyped(loc.B, type, v);
    }

    private static void SetTyped(int loc, ShaderPropertyType type, Vector4 v)
    {
        switch (type)
        {
            case ShaderPropertyType.Float: SetFloat(loc, v.X); break;
            case ShaderPropertyType.Int: SetInt(loc, (int)MathF.Round(v.X)); break;
            default: SetVec4(loc, v); break;
        }
    }

    private static void SetSampler(ref ShaderPrograms.Program.Locations loc, int unit)
    {
        if (loc.A >= 0) Rlgl.SetUniform(loc.A, &unit, (int)ShaderUniformDataType.Int, 1);
        if (loc.B >= 0) Rlgl.SetUniform(loc.B, &unit, (int)ShaderUniformDataType.Int, 1);
        if (loc.C >= 0) Rlgl.SetUniform(loc.C, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    private static void BindTexture(int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
    }

    private void SetBlend(BlendMode mode)
    {
        if (_blend == mode) return;
        _blend = mode;
        _boundProgram = uint.MaxValue;   // the flush that comes with a blend change unbinds the shader
        if (mode == BlendMode.Off) { Rlgl.DisableColorBlend(); return; }
        Rlgl.EnableColorBlend();
        switch (mode)
        {
            case BlendMode.Alpha: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case BlendMode.Premultiplied: Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); break;
            case BlendMode.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case BlendMode.AdditiveOne: Rlgl.SetBlendMode(Raylib_cs.BlendMode.AddColors); break;
            case BlendMode.Multiply:
                Rlgl.SetBlendFactors(Rlgl.DST_COLOR, Rlgl.ZERO, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
        }
    }

    private void SetDepth(bool test, bool write)
    {
        int state = (test ? 1 : 0) | (write ? 2 : 0);
        if (_depthState == state) return;
        _depthState = state;
        if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    private void SetCull(CullMode mode, bool mirrored)
    {
        // Engine front faces appear clockwise on screen (see the class summary), so "back" culls GL's front.
        int state = mode == CullMode.Off ? 0 : (mode == CullMode.Back) != mirrored ? 1 : 2;
        if (_cullState == state) return;
        _cullState = state;
        if (state == 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(state == 1 ? CullFront : CullBack);
    }

    private void ResetStateCache()
    {
        _boundProgram = uint.MaxValue;
        _lastMaterial = null;
        _blend = null; _depthState = -1; _cullState = -1;
    }

    private void BindTarget(uint fbo, int w, int h)
    {
        // Flushing the library's batch unbinds our program and may change blending: forget what we set.
        Rlgl.DrawRenderBatchActive();
        ResetStateCache();
        if (fbo == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
    }

    private void Clear(CameraClearFlags flags, Color color)
    {
        if (flags == CameraClearFlags.Nothing) return;
        SetDepth(true, true);   // glClear leaves depth alone while depth writes are off
        if (flags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearColor(Texture2D.ToByte(color.R), Texture2D.ToByte(color.G), Texture2D.ToByte(color.B), Texture2D.ToByte(color.A));
        Rlgl.ClearScreenBuffers();
        if (flags == CameraClearFlags.Depth) Rlgl.ColorMask(true, true, true, true);
    }

    private void RestoreRaylibState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        for (int u = 7; u >= 0; u--) { Rlgl.ActiveTextureSlot(u); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        ResetStateCache();
    }

    public void Dispose()
    {
        FreeShadowTargets();
        if (_depthProgram != 0) { Rlgl.UnloadShaderProgram(_depthProgram); _depthProgram = 0; }
        _programs.Dispose();
        _gpu.Dispose();
    }
}
