using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>
/// Compiled GL programs per shader pass, with their uniform locations looked up once. A pass that fails to
/// compile is logged once, naming its file, and drawn with the lit shader instead.
/// </summary>
internal sealed unsafe class ShaderPrograms : IDisposable
{
    /// <summary>The standard vertex stage: world-space position and normal, uv and vertex colour for the fragment stage.</summary>
    public const string StandardVertexStage = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        invariant gl_Position;   // the same depth as the depth-only pre-pass, so equal depths pass
        #ifdef LANTERN_VERTEX_SHADOWS
        // Where the vertex falls in each shadowed light's map, pushed off the surface by about a texel (more at
        // grazing angles) so the surface does not shadow itself. The point in the map is linear over a triangle,
        // so the fragment stage gets it interpolated instead of working it out per pixel; only the push varies.
        #define LANTERN_VERTEX_SHADOWED (LANTERN_SOFT_COOKIE_LIGHTS + LANTERN_SOFT_LIGHTS + LANTERN_COOKIE_LIGHTS + LANTERN_HARD_LIGHTS)
        uniform vec4 _LightPosition[8];
        uniform vec4 _ShadowTile[4];
        uniform mat4 _ShadowMatrix0, _ShadowMatrix1, _ShadowMatrix2, _ShadowMatrix3;
        out vec4 fragShadow0, fragShadow1, fragShadow2, fragShadow3;
        vec4 LanternShadowPoint(mat4 m, int k, vec3 position, vec3 normal)
        {
            if (k >= LANTERN_VERTEX_SHADOWED) return vec4(0.0);
            vec4 lp = _LightPosition[k];
            vec3 d = lp.xyz - position * min(lp.w, 1.0);
            float dist = length(d);
            vec4 tile = _ShadowTile[k];
            float texelWorld = tile.w > 0.0 ? tile.w * dist : -tile.w;
            float grazing = 1.0 - clamp(dot(normal, d / max(dist, 1e-5)), 0.0, 1.0);
            return m * vec4(position + normal * texelWorld * (0.8 + 2.0 * grazing), 1.0);
        }
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef LANTERN_VERTEX_SHADOWS
            fragShadow0 = LanternShadowPoint(_ShadowMatrix0, 0, fragPosition, fragNormal);
            fragShadow1 = LanternShadowPoint(_ShadowMatrix1, 1, fragPosition, fragNormal);
            fragShadow2 = LanternShadowPoint(_ShadowMatrix2, 2, fragPosition, fragNormal);
            fragShadow3 = LanternShadowPoint(_ShadowMatrix3, 3, fragPosition, fragNormal);
        #endif
        }
        """;

    // With a light list compiled in, the standard vertex stage places each point in the shadow maps.
    private const string VertexShadowsDefine = "#define LANTERN_VERTEX_SHADOWS 1\n";

    internal sealed class Program
    {
        public uint Id;
        public ShaderPass Pass = null!;
        public Shader Shader = null!;
        public int Version;
        // Per property number: up to three locations (a property and its aliases), -1 when absent.
        private Locations[] _byProperty = Array.Empty<Locations>();
        public int Mvp, Model, Normal, View, Projection, Time, UnscaledTime, ScreenParams;
        public int LightCount, ShadowedLightCount, LightPosition, LightDirection, LightColor, LightSpot, Ambient, CameraPosition;
        public int ShadowAtlas, LightCookie, ShadowTile, ShadowParams;
        public readonly int[] ShadowMatrix = new int[4];
        public long GlobalsStamp = -1;     // camera frame whose globals were last uploaded
        public int LightVariant = -1;      // the light defines it was compiled with (-1: none, the run-time loop)
        public long LightsStamp = -1;      // camera frame and light list last uploaded, so sub-meshes skip it
        public int LightsStart = -1;

        public struct Locations { public int A, B, C; public bool Resolved; }

        public ref Locations For(int propertyId)
        {
            if (propertyId >= _byProperty.Length) Array.Resize(ref _byProperty, Math.Max(propertyId + 1, PropertyIds.Count + 16));
            ref var l = ref _byProperty[propertyId];
            if (!l.Resolved) Resolve(propertyId, ref l);
            return ref l;
        }

        private void Resolve(int id, ref Locations l)
        {
            l.Resolved = true;
            l.A = l.B = l.C = -1;
            string name = Lantern.Shader.PropertyName(id);
            if (name == "_BaseColor") { l.A = Loc(Id, "_BaseColor"); l.B = Loc(Id, "_Color"); }
            else if (name == "_MainTex") { l.A = Loc(Id, "_MainTex"); l.B = Loc(Id, "_BaseMap"); l.C = Loc(Id, "texture0"); }
            else if (name == "_MainTex_ST") { l.A = Loc(Id, "_MainTex_ST"); l.B = Loc(Id, "_BaseMap_ST"); }
            else l.A = Loc(Id, name);
        }
    }

    // Per pass: the program without light defines, and one per light list make-up met (see LightVariant).
    private sealed class PassPrograms
    {
        public Program? Base;
        public int Version;
        public readonly Dictionary<int, Program> Variants = new();
    }

    private readonly Dictionary<ShaderPass, PassPrograms> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ShaderPass> _failed = new(ReferenceEqualityComparer.Instance);
    private Program? _lit, _blit;

    /// <summary>Variants compiled so far, over every pass.</summary>
    public int VariantCount { get; private set; }

    // New variants a frame may compile (the software rasteriser translates each at its first draw, a few
    // milliseconds apiece); past it, draws take the light loop until a later frame.
    private const int VariantsPerFrame = 4;
    private int _variantBudget = VariantsPerFrame;

    /// <summary>Starts a frame's budget of new variants.</summary>
    public void BeginFrame() => _variantBudget = VariantsPerFrame;

    /// <summary>
    /// The program of a shader pass, or the lit (or blit) fallback when it is missing or broken. A pass that
    /// reads the lights is compiled once per <paramref name="lightVariant"/> (see <see cref="LightVariant"/>);
    /// a negative one, or a pass without lights, gets the program that loops over the lights at run time.
    /// </summary>
    public Program? Get(Shader shader, int passIndex, int lightVariant = -1, bool blit = false)
    {
        if (!shader.IsMissing && (uint)passIndex < (uint)shader.PassCount)
        {
            var pass = shader.Passes[passIndex];
            var p = Find(shader, pass, passIndex, lightVariant);
            if (p is not null) return p;
        }
        var fallback = blit ? Blit : Lit;
        if (fallback is null || blit || lightVariant < 0) return fallback;
        return Find(fallback.Shader, fallback.Pass, 0, lightVariant) ?? fallback;
    }

    private Program? Find(Shader shader, ShaderPass pass, int passIndex, int lightVariant)
    {
        if (_failed.Contains(pass)) return null;
        if (!_programs.TryGetValue(pass, out var entry) || entry.Version != shader.Version)
        {
            if (entry is not null) Unload(entry);
            var b = Compile(shader, pass, passIndex, -1);
            if (b is null) { _failed.Add(pass); _programs.Remove(pass); return null; }
            entry = new PassPrograms { Base = b, Version = shader.Version };
            _programs[pass] = entry;
        }
        var basic = entry.Base!;
        if (lightVariant < 0 || basic.LightPosition < 0) return basic;
        if (entry.Variants.TryGetValue(lightVariant, out var v)) return v;
        if (_variantBudget <= 0) return basic;
        _variantBudget--;
        // A variant that fails where the base compiled is the defines' fault: fall back to the loop.
        v = Compile(shader, pass, passIndex, lightVariant) ?? basic;
        entry.Variants[lightVariant] = v;
        if (!ReferenceEquals(v, basic)) VariantCount++;
        return v;
    }

    /// <summary>The program of a shader's caster pass, or null when it has none or it does not compile.</summary>
    public Program? GetShadowCaster(Shader shader)
        => shader.ShadowCasterPass is { } pass ? Find(shader, pass, -1, -1) : null;

    public Program? Lit => _lit ??= Builtin(Lantern.Shader.LitName);
    public Program? Blit => _blit ??= Builtin(Lantern.Shader.BlitName);

    private Program? Builtin(string name)
    {
        var s = Lantern.Shader.Find(name);
        if (s is null || s.PassCount == 0)
        {
            Log.Error($"Built-in shader '{name}' has no GLSL: the Shaders folder beside the program is missing or incomplete.");
            return null;
        }
        return Find(s, s.Passes[0], 0, -1);
    }

    private static Program? Compile(Shader shader, ShaderPass pass, int passIndex, int lightVariant)
    {
        string defines = lightVariant >= 0 ? LightVariant.Defines(lightVariant) : "";
        if (lightVariant >= 0 && pass.VertexSource is null) defines += VertexShadowsDefine;
        string vs = WithVersion(pass.VertexSource ?? StandardVertexStage, pass.VertexSource is null ? defines : "");
        string fs = WithVersion(pass.FragmentSource, defines);
        RaylibLog.BeginCapture();
        uint id;
        var vsBytes = Encoding.UTF8.GetBytes(vs + "\0");
        var fsBytes = Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* v = vsBytes) fixed (byte* f = fsBytes) id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        string log = RaylibLog.EndCapture();
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            string where = shader.SourcePath.Length > 0 ? $"file '{shader.SourcePath}'" : "code";
            string variant = lightVariant >= 0 ? $" (light variant {LightVariant.Describe(lightVariant)})" : "";
            string which = passIndex >= 0 ? $"pass {passIndex}" : $"pass {Lantern.Shader.ShadowCasterPassName}";
            Log.Error($"Shader '{shader.Name}' {which}{variant} (from {where}) failed to compile; drawing with {(passIndex < 0 ? "its plain shape" : lightVariant >= 0 ? "its light loop" : Lantern.Shader.LitName)}.\n{log}");
            return null;
        }
        var p = new Program { Id = id, Pass = pass, Shader = shader, Version = shader.Version, LightVariant = lightVariant };
        p.Mvp = Loc(id, "mvp"); p.Model = Loc(id, "matModel"); p.Normal = Loc(id, "matNormal");
        p.View = Loc(id, "matView"); p.Projection = Loc(id, "matProjection");
        p.Time = Loc(id, "_Time"); p.UnscaledTime = Loc(id, "_UnscaledTime"); p.ScreenParams = Loc(id, "_ScreenParams");
        p.LightCount = Loc(id, "_LightCount"); p.ShadowedLightCount = Loc(id, "_ShadowedLightCount"); p.LightPosition = Loc(id, "_LightPosition"); p.LightDirection = Loc(id, "_LightDirection");
        p.LightColor = Loc(id, "_LightColor"); p.LightSpot = Loc(id, "_LightSpot");
        p.Ambient = Loc(id, "_AmbientLight"); p.CameraPosition = Loc(id, "_CameraPosition");
        p.ShadowAtlas = Loc(id, "_ShadowAtlas"); p.LightCookie = Loc(id, "_LightCookie");
        p.ShadowTile = Loc(id, "_ShadowTile"); p.ShadowParams = Loc(id, "_ShadowParams");
        for (int i = 0; i < p.ShadowMatrix.Length; i++) p.ShadowMatrix[i] = Loc(id, "_ShadowMatrix" + i);
        return p;
    }

    private static string WithVersion(string source, string defines)
    {
        // Stages never carry their own #version: the shared #common part comes first.
        var sb = new StringBuilder("#version 330\n").Append(defines);
        foreach (var line in source.Split('\n'))
            if (!line.TrimStart().StartsWith("#version", StringComparison.Ordinal)) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    internal static int Loc(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)b);
    }

    private static void Unload(PassPrograms entry)
    {
        foreach (var v in entry.Variants.Values) if (!ReferenceEquals(v, entry.Base)) Rlgl.UnloadShaderProgram(v.Id);
        if (entry.Base is not null) Rlgl.UnloadShaderProgram(entry.Base.Id);
    }

    public void Dispose()
    {
        foreach (var e in _programs.Values) Unload(e);
        _programs.Clear();
        _failed.Clear();
        _lit = _blit = null;
    }
}

/// <summary>Sends the window library's warnings into Lantern's log, and captures them while a shader compiles.</summary>
internal static unsafe class RaylibLog
{
    private static StringBuilder? _capture;
    private static bool _captureInfo;

    public static void Install() => Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);

    /// <summary>Collects the library's lines instead of logging them; with <paramref name="includeInfo"/> its info lines too.</summary>
    public static void BeginCapture(bool includeInfo = false) { _capture = new StringBuilder(); _captureInfo = includeInfo; }

    public static string EndCapture()
    {
        var s = _capture?.ToString() ?? "";
        _capture = null;
        _captureInfo = false;
        return s.TrimEnd();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning && !(_captureInfo && _capture is not null && level >= (int)TraceLogLevel.Info)) return;
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (_capture is not null) { _capture.AppendLine(message); return; }
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else Log.Warning("raylib: " + message);
        }
        catch (Exception) { /* never let an exception cross into native code */ }
    }
}
