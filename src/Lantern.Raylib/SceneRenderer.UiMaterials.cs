using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Lantern.Raylib;

// UI graphics drawn through a material: the window library's 2D batch with the material's program bound.
internal sealed unsafe partial class SceneRenderer
{
    // Slots of the window library's location table that its batch reads.
    private const int LocMvp = 6, LocColorDiffuse = 12, LocMapDiffuse = 15, LocSlots = 32;
    private static readonly int ScreenTexId = Shader.PropertyToID("_ScreenTex");
    private static readonly int ScreenSizeId = Shader.PropertyToID("_ScreenSize");
    private readonly Dictionary<long, IntPtr> _batchLocations = new();
    private RenderTexture? _screenGrab;
    private long _screenGrabFrame = -1;

    /// <summary>
    /// Draws a UI quad through the first pass of <paramref name="material"/>. "_ScreenTex", when the shader reads
    /// it, is what the screen shows so far this frame, and "_ScreenSize" its size in pixels. False when the
    /// material cannot be drawn (missing or broken shader): the caller draws the quad plainly.
    /// </summary>
    public bool DrawUiQuad(Material material, RlTexture texture, RlRectangle source, RlRectangle dest, RlColor color)
    {
        var shader = material.Shader;
        if (material.IsDestroyed || shader.IsMissing || shader.PassCount == 0) return false;
        var program = _programs.Get(shader, 0);
        if (program is null || !ReferenceEquals(program.Shader, shader)) return false;

        Rlgl.DrawRenderBatchActive();
        int screenW = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()), screenH = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        ref var grabLoc = ref program.For(ScreenTexId);
        uint grab = grabLoc.A >= 0 ? GrabScreen(screenW, screenH) : 0;

        Rlgl.EnableShader(program.Id);
        UploadUiValues(program, material);
        if (grab != 0) Rlgl.SetUniformSampler(grabLoc.A, grab);
        SetFloat(program.UnscaledTime, (float)_engine.Clock.UnscaledTime);
        SetFloat(program.Time, (float)_engine.Clock.Time);
        ref var sizeLoc = ref program.For(ScreenSizeId);
        if (sizeLoc.A >= 0) { var size = new Vector2(screenW, screenH); Rlgl.SetUniform(sizeLoc.A, &size, (int)ShaderUniformDataType.Vec2, 1); }

        Rlgl.SetShader(program.Id, BatchLocations(program.Id, withMatrix: true));
        Raylib_cs.Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        return true;
    }

    /// <summary>Floats, colours and vectors of the material (else the shader's defaults); textures besides the main one on units after it.</summary>
    private void UploadUiValues(ShaderPrograms.Program program, Material mat)
    {
        var props = mat.Shader.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            var sp = props[i];
            int id = PropertyIds.Canonical(sp.Id);
            if (id == PropertyIds.MainTex || id == ScreenTexId) continue;
            ref var loc = ref program.For(id);
            if (loc.A < 0 && loc.B < 0) continue;
            bool found = mat.Table.TryGet(id, out var v);
            if (sp.Type == ShaderPropertyType.Texture)
            {
                uint tex = found && v.Texture is not null ? _gpu.TextureId(v.Texture) : DefaultTexture(sp.DefaultTexture);
                if (loc.A >= 0) Rlgl.SetUniformSampler(loc.A, tex);
            }
            else SetValue(ref loc, sp.Type, found ? v.Value : sp.DefaultValue);
        }
    }

    /// <summary>Copies what the screen shows now into a texture, once a frame.</summary>
    private uint GrabScreen(int w, int h)
    {
        if (_screenGrab is null || _screenGrab.Width != w || _screenGrab.Height != h)
        {
            if (_screenGrab is null) _screenGrab = new RenderTexture(w, h) { Name = "UiScreenGrab", FilterMode = FilterMode.Bilinear };
            else _screenGrab.Resize(w, h);
            _screenGrabFrame = -1;
        }
        uint id = _gpu.GetTarget(_screenGrab).Target.Texture.Id;
        long frame = _engine.Clock.FrameCount;
        if (_screenGrabFrame != frame)
        {
            _screenGrabFrame = frame;
            GlExtra.CopyScreenTo(id, w, h);
        }
        return id;
    }

    /// <summary>
    /// The location table the window library's batch reads for a program: its colour and sampler, and with
    /// <paramref name="withMatrix"/> its matrix (which the batch then sets to its own 2D one).
    /// </summary>
    private int* BatchLocations(uint programId, bool withMatrix)
    {
        long key = (long)programId * 2 + (withMatrix ? 1 : 0);
        if (!_batchLocations.TryGetValue(key, out var ptr))
        {
            ptr = Marshal.AllocHGlobal(LocSlots * sizeof(int));
            var locs = (int*)ptr;
            for (int i = 0; i < LocSlots; i++) locs[i] = -1;
            var defaults = Rlgl.GetShaderLocsDefault();
            // Attributes are bound to the same slots in every program the library links.
            for (int i = 0; i < 6; i++) locs[i] = defaults[i];
            locs[LocMvp] = withMatrix ? ShaderPrograms.Loc(programId, "mvp") : -1;
            locs[LocColorDiffuse] = ShaderPrograms.Loc(programId, "colDiffuse");
            locs[LocMapDiffuse] = ShaderPrograms.Loc(programId, "texture0");
            _batchLocations[key] = ptr;
        }
        return (int*)ptr;
    }

    private void FreeUiLocations()
    {
        foreach (var p in _batchLocations.Values) Marshal.FreeHGlobal(p);
        _batchLocations.Clear();
    }
}
