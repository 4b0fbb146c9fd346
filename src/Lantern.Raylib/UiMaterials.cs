using System.Numerics;
using Lantern;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Lantern.Raylib;

/// <summary>
/// The UI's material draws: a material's first pass compiled against the UI batch's vertex stage (screen
/// position, uv, vertex colour), its uniform locations looked up once, its values uploaded before each draw.
/// A pass that fails to compile is logged once and the image drawn plainly.
/// </summary>
internal static unsafe class UiMaterials
{
    /// <summary>The window library's batch feeds these attributes; the fragment stage gets fragTexCoord and fragColor.</summary>
    public const string UiVertexStage = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private sealed class Program
    {
        public RlShader Shader;
        public int Version;
        public int UnscaledTime, Time, ScreenTex, ScreenSize;
        // Per declared property of the shader, in order: its uniform location (-1 absent).
        public int[] Locations = Array.Empty<int>();
    }

    private static readonly Dictionary<ShaderPass, Program> Programs = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<ShaderPass> Failed = new(ReferenceEqualityComparer.Instance);
    private static readonly int MainTexId = Lantern.Shader.PropertyToID("_MainTex");
    private static readonly int ScreenTexId = Lantern.Shader.PropertyToID("_ScreenTex");
    // What the screen showed when the first graphic that reads it was drawn this frame.
    private static Raylib_cs.RenderTexture2D _grab;
    private static long _grabFrame = -1;

    /// <summary>Starts drawing with <paramref name="material"/>; false (nothing started) when it cannot be drawn.</summary>
    public static bool Begin(Material material, Engine engine)
    {
        var shader = material.Shader;
        if (shader.IsMissing || shader.PassCount == 0) return false;
        var pass = shader.Passes[0];
        if (!Programs.TryGetValue(pass, out var p) || p.Version != shader.Version)
        {
            if (Failed.Contains(pass)) return false;
            p = Compile(shader, pass);
            if (p is null) { Failed.Add(pass); return false; }
            Programs[pass] = p;
        }
        uint grab = p.ScreenTex >= 0 ? GrabScreen(engine) : 0;
        RL.BeginShaderMode(p.Shader);
        Upload(p, material, engine);
        if (grab != 0) { Raylib_cs.Rlgl.EnableShader(p.Shader.Id); Raylib_cs.Rlgl.SetUniformSampler(p.ScreenTex, grab); }
        return true;
    }

    public static void End() => RL.EndShaderMode();

    private static Program? Compile(Shader shader, ShaderPass pass)
    {
        RaylibLog.BeginCapture();
        var s = RL.LoadShaderFromMemory(WithVersion(pass.VertexSource ?? UiVertexStage), WithVersion(pass.FragmentSource));
        string log = RaylibLog.EndCapture();
        if (s.Id == 0 || s.Id == Rlgl_Default())
        {
            Log.Error($"UI shader '{shader.Name}' failed to compile; the image is drawn without it.\n{log}");
            return null;
        }
        var props = shader.Properties;
        var p = new Program { Shader = s, Version = shader.Version, Locations = new int[props.Count] };
        for (int i = 0; i < props.Count; i++) p.Locations[i] = ShaderPrograms.Loc(s.Id, props[i].Name);
        p.UnscaledTime = ShaderPrograms.Loc(s.Id, "_UnscaledTime");
        p.Time = ShaderPrograms.Loc(s.Id, "_Time");
        p.ScreenTex = ShaderPrograms.Loc(s.Id, "_ScreenTex");
        p.ScreenSize = ShaderPrograms.Loc(s.Id, "_ScreenSize");
        return p;
    }

    private static uint Rlgl_Default() => Raylib_cs.Rlgl.GetShaderIdDefault();

    private static void Upload(Program p, Material m, Engine engine)
    {
        var props = m.Shader.Properties;
        int n = Math.Min(props.Count, p.Locations.Length);
        for (int i = 0; i < n; i++)
        {
            int loc = p.Locations[i];
            if (loc < 0) continue;
            var sp = props[i];
            bool found = m.Table.TryGet(sp.Id, out var set);
            if (sp.Type == ShaderPropertyType.Texture)
            {
                // The image's own texture is texture0; the screen behind it comes from the grab.
                if (sp.Id == ScreenTexId || PropertyIds.Canonical(sp.Id) == MainTexId) continue;
                var tex = found && set.Texture is Lantern.Texture2D t2 ? t2 : sp.DefaultTexture == "black" ? Lantern.Texture2D.Black : Lantern.Texture2D.White;
                Raylib_cs.Rlgl.EnableShader(p.Shader.Id);
                Raylib_cs.Rlgl.SetUniformSampler(loc, UiTextures.Get(tex).Id);
                continue;
            }
            var v = found ? set.Value : sp.DefaultValue;
            switch (sp.Type)
            {
                case ShaderPropertyType.Float: RL.SetShaderValue(p.Shader, loc, v.X, Raylib_cs.ShaderUniformDataType.Float); break;
                case ShaderPropertyType.Int: RL.SetShaderValue(p.Shader, loc, (int)MathF.Round(v.X), Raylib_cs.ShaderUniformDataType.Int); break;
                default: RL.SetShaderValue(p.Shader, loc, v, Raylib_cs.ShaderUniformDataType.Vec4); break;
            }
        }
        if (p.UnscaledTime >= 0) RL.SetShaderValue(p.Shader, p.UnscaledTime, engine.Clock.UnscaledTime, Raylib_cs.ShaderUniformDataType.Float);
        if (p.Time >= 0) RL.SetShaderValue(p.Shader, p.Time, engine.Clock.Time, Raylib_cs.ShaderUniformDataType.Float);
        if (p.ScreenSize >= 0) RL.SetShaderValue(p.Shader, p.ScreenSize, new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight()), Raylib_cs.ShaderUniformDataType.Vec2);
    }

    /// <summary>Copies what the screen shows now into a texture, once a frame.</summary>
    private static uint GrabScreen(Engine engine)
    {
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        if (_grab.Id == 0 || _grab.Texture.Width != w || _grab.Texture.Height != h)
        {
            if (_grab.Id != 0) RL.UnloadRenderTexture(_grab);
            _grab = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_grab.Texture, Raylib_cs.TextureFilter.Bilinear);
            _grabFrame = -1;
        }
        long frame = engine.Clock.FrameCount;
        if (_grabFrame != frame)
        {
            _grabFrame = frame;
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlExtra.CopyScreenTo(_grab.Texture.Id, w, h);
        }
        return _grab.Texture.Id;
    }

    private static string WithVersion(string source) => "#version 330\n" + source;

    /// <summary>Frees the programs; call before the window closes.</summary>
    public static void Unload()
    {
        foreach (var p in Programs.Values) RL.UnloadShader(p.Shader);
        Programs.Clear();
        Failed.Clear();
        if (_grab.Id != 0) RL.UnloadRenderTexture(_grab);
        _grab = default;
        _grabFrame = -1;
    }
}
