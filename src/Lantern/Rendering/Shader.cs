using System.Numerics;

namespace Lantern;

public enum ShaderPropertyType { Float, Int, Color, Vector, Texture }

/// <summary>A property a shader declares, with the value a material has until it sets its own.</summary>
public sealed class ShaderProperty
{
    public string Name { get; }
    public int Id { get; }
    public ShaderPropertyType Type { get; }
    /// <summary>Default for floats (X), colours and vectors.</summary>
    public Vector4 DefaultValue { get; }
    /// <summary>Default of a texture property: "white", "black" or "gray".</summary>
    public string DefaultTexture { get; }

    public ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue = default, string defaultTexture = "white")
    {
        Name = name; Id = Shader.PropertyToID(name); Type = type; DefaultValue = defaultValue; DefaultTexture = defaultTexture;
    }
}

/// <summary>How a pass mixes its output with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Writes over (opaque).</summary>
    Off,
    /// <summary>src·a + dst·(1 − a).</summary>
    Alpha,
    /// <summary>src·1 + dst·(1 − a), for premultiplied colour.</summary>
    Premultiplied,
    /// <summary>src·a + dst.</summary>
    Additive,
    /// <summary>src + dst.</summary>
    AdditiveOne,
    /// <summary>src · dst.</summary>
    Multiply,
}

public enum CullMode { Back, Front, Off }

/// <summary>One draw program of a shader: GLSL stages and fixed-function state.</summary>
public sealed class ShaderPass
{
    public string Name { get; init; } = "";
    /// <summary>GLSL vertex stage; null for the host's standard vertex stage.</summary>
    public string? VertexSource { get; init; }
    /// <summary>GLSL fragment stage (GLSL 330; a missing #version line is added).</summary>
    public string FragmentSource { get; init; } = "";
    /// <summary>Blend state; null means "from the material" (alpha when transparent, else off).</summary>
    public BlendMode? Blend { get; init; }
    /// <summary>Depth writes; null means "from the material" (off when transparent).</summary>
    public bool? ZWrite { get; init; }
    /// <summary>Depth test; false draws over everything.</summary>
    public bool ZTest { get; init; } = true;
    public CullMode Cull { get; init; } = CullMode.Back;
}

/// <summary>
/// A named shader: the properties it declares and its passes. Shaders come from <see cref="ShaderLibrary"/>;
/// Lantern keeps their description and sources, the window host compiles them.
/// </summary>
public sealed class Shader : Asset
{
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;

    /// <summary>Built-in lit surface: base colour, main texture, emission, "_Surface" 1 for alpha blending.</summary>
    public const string LitName = "Lantern/Lit";
    /// <summary>Built-in unlit surface: base colour times main texture times vertex colour.</summary>
    public const string UnlitName = "Lantern/Unlit";
    /// <summary>
    /// Built-in lit surface cut away by noise: "_DissolveAmount" 0 whole to 1 gone, the cut's rim in "_EdgeColor"
    /// ("_EdgeWidth" of noise), "_NoiseScale" cells per metre of the mesh's own space.
    /// </summary>
    public const string DissolveName = "Lantern/Dissolve";
    /// <summary>
    /// Built-in lit ground: up to three layer textures ("_Splat0".."_Splat2", tinted by "_Tint0".."_Tint2", repeated
    /// "_SplatTiling" x, y, z times a metre) blended by the red, green and blue weights of "_Control" over the mesh's uv.
    /// </summary>
    public const string TerrainName = "Lantern/Terrain";
    /// <summary>Built-in camera-facing particles: vertex colour x "_BaseColor" x the main texture (a soft dot with "_SoftDot" 1), "_Additive" 1 glows.</summary>
    public const string ParticleName = "Lantern/Particle";
    /// <summary>Built-in copy of texture0 into the target, used by blits without a material.</summary>
    public const string BlitName = "Hidden/Lantern/Blit";

    private readonly List<ShaderProperty> _properties = new();
    private readonly List<ShaderPass> _passes = new();

    public Shader(string name, int renderQueue = GeometryQueue)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        Name = name;
        RenderQueue = renderQueue;
    }

    /// <summary>Queue of materials that set none: 2000 opaque, 3000 transparent.</summary>
    public int RenderQueue { get; internal set; }
    public IReadOnlyList<ShaderProperty> Properties => _properties;
    public IReadOnlyList<ShaderPass> Passes => _passes;
    public int PassCount => _passes.Count;
    /// <summary>
    /// The pass a pass named <see cref="ShadowCasterPassName"/> gave: it draws the surface into shadow maps
    /// when its shape is not just its mesh (a dissolve cutting it away). Not among <see cref="Passes"/>; null
    /// when the shader has none, and casters are drawn as their mesh.
    /// </summary>
    public ShaderPass? ShadowCasterPass { get; private set; }
    public const string ShadowCasterPassName = "ShadowCaster";
    /// <summary>The file it was read from, for error messages; empty for shaders made in code.</summary>
    public string SourcePath { get; internal set; } = "";
    /// <summary>Made for a name no shader has; hosts draw it with the lit shader.</summary>
    public bool IsMissing { get; internal set; }
    /// <summary>Bumped when its passes are replaced, so hosts compile again.</summary>
    public int Version { get; private set; }

    public Shader AddProperty(ShaderProperty p)
    {
        int i = FindPropertyIndex(p.Id);
        if (i >= 0) _properties[i] = p; else _properties.Add(p);
        return this;
    }

    public Shader AddPass(ShaderPass pass)
    {
        if (pass.Name == ShadowCasterPassName) ShadowCasterPass = pass; else _passes.Add(pass);
        Version++;
        return this;
    }

    internal void ReplacePasses(IReadOnlyList<ShaderPass> passes, ShaderPass? shadowCaster, string sourcePath)
    {
        _passes.Clear();
        _passes.AddRange(passes);
        ShadowCasterPass = shadowCaster;
        SourcePath = sourcePath;
        Version++;
    }

    public bool HasProperty(string name) => FindPropertyIndex(PropertyToID(name)) >= 0;
    public bool HasProperty(int id) => FindPropertyIndex(id) >= 0;

    /// <summary>Index into <see cref="Properties"/>, or -1. "_Color" finds "_BaseColor" and the reverse; likewise "_MainTex" and "_BaseMap".</summary>
    public int FindPropertyIndex(int id)
    {
        int canonical = PropertyIds.Canonical(id);
        for (int i = 0; i < _properties.Count; i++)
            if (PropertyIds.Canonical(_properties[i].Id) == canonical) return i;
        return -1;
    }

    /// <summary>The shader of that name, or null when none is known.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    /// <summary>A stable number for a property name, the same for every shader and material.</summary>
    public static int PropertyToID(string name) => PropertyIds.Get(name);

    /// <summary>The name of a property number from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id) => PropertyIds.Name(id);
}

/// <summary>Property names to numbers, process-wide, with the colour and texture aliases.</summary>
internal static class PropertyIds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static readonly int BaseColor = Get("_BaseColor");
    public static readonly int Color = Get("_Color");
    public static readonly int MainTex = Get("_MainTex");
    public static readonly int BaseMap = Get("_BaseMap");
    public static readonly int MainTexST = Get("_MainTex_ST");
    public static readonly int BaseMapST = Get("_BaseMap_ST");
    public static readonly int Surface = Get("_Surface");
    public static readonly int ZWrite = Get("_ZWrite");
    public static readonly int EmissionColor = Get("_EmissionColor");

    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            ByName[name] = id;
            return id;
        }
    }

    public static string Name(int id)
    {
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : "";
    }

    public static int Count { get { lock (Gate) return Names.Count; } }

    /// <summary>"_Color" and "_BaseColor" are one property, as are "_MainTex" and "_BaseMap" (and their tiling).</summary>
    public static int Canonical(int id)
    {
        if (id == Color) return BaseColor;
        if (id == BaseMap) return MainTex;
        if (id == BaseMapST) return MainTexST;
        return id;
    }
}
