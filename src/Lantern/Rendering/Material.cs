using System.Numerics;

namespace Lantern;

/// <summary>
/// A shader and its property values (floats, colours, vectors, textures by name). Shared between every
/// renderer that uses it; <see cref="Renderer.Material"/> gives a renderer a copy of its own.
/// "_Color" and "_BaseColor" name the same colour, "_MainTex" and "_BaseMap" the same texture.
/// </summary>
public sealed class Material : Asset
{
    private readonly MaterialPropertyTable _props = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    /// <summary>A material of the named shader; an unknown name logs a warning and draws with the lit shader.</summary>
    public Material(string shaderName) : this(ResolveShader(shaderName)) { }

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy: same shader, values, keywords, tags and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _props.CopyFrom(source._props);
        foreach (var k in source._keywords) _keywords.Add(k);
        foreach (var kv in source._tags) _tags[kv.Key] = kv.Value;
        _renderQueue = source._renderQueue;
        Name = source.Name;
    }

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color color) => new(Shader.LitName) { Color = color };
    /// <summary>An unlit material of one colour.</summary>
    public static Material Unlit(Color color) => new(Shader.UnlitName) { Color = color };

    private static Shader ResolveShader(string name)
    {
        var found = Shader.Find(name);
        if (found is not null) return found;
        Log.Warning($"Shader '{name}' not found; the material draws with {Shader.LitName}.");
        // Keep the asked-for name so the game reads back what it set; the host draws it lit.
        var missing = new Shader(name);
        var lit = Shader.Find(Shader.LitName);
        if (lit is not null) foreach (var p in lit.Properties) missing.AddProperty(p);
        missing.IsMissing = true;
        return missing;
    }

    public Shader Shader
    {
        get => _shader;
        set { ArgumentNullException.ThrowIfNull(value); _shader = value; Version++; }
    }

    /// <summary>Name of the shader, e.g. "Lantern/Lit".</summary>
    public string ShaderName => _shader.Name;

    /// <summary>Bumped on every change to values, keywords or state.</summary>
    public int Version { get; private set; }
    internal MaterialPropertyTable Table => _props;
    /// <summary>The values set on this material (declared defaults are not listed).</summary>
    public int PropertyCount => _props.Count;
    public ref readonly MaterialPropertyValue GetPropertyAt(int index) => ref _props[index];

    // ---- the main colour and texture ----

    /// <summary>The base colour ("_BaseColor", also read and written as "_Color").</summary>
    public Color Color
    {
        get => GetColor(PropertyIds.BaseColor);
        set => SetColor(PropertyIds.BaseColor, value);
    }

    /// <summary>The main texture ("_MainTex", also "_BaseMap").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(PropertyIds.MainTex);
        set => SetTexture(PropertyIds.MainTex, value);
    }

    /// <summary>Tiling of the main texture (uv multiplier).</summary>
    public Vector2 MainTextureScale
    {
        get { var st = GetVector(PropertyIds.MainTexST, new Vector4(1, 1, 0, 0)); return new Vector2(st.X, st.Y); }
        set { var st = GetVector(PropertyIds.MainTexST, new Vector4(1, 1, 0, 0)); SetVector(PropertyIds.MainTexST, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { var st = GetVector(PropertyIds.MainTexST, new Vector4(1, 1, 0, 0)); return new Vector2(st.Z, st.W); }
        set { var st = GetVector(PropertyIds.MainTexST, new Vector4(1, 1, 0, 0)); SetVector(PropertyIds.MainTexST, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    // ---- queue and blending ----

    /// <summary>Draw order: below 2500 opaque (front to back), from 2500 transparent (back to front). -1 resets to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : GetFloat(PropertyIds.Surface) >= 0.5f ? Shader.TransparentQueue : _shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; Version++; }
    }

    /// <summary>Alpha-blended: "_Surface" 1 or a queue from 2500.</summary>
    public bool IsTransparent => RenderQueue >= 2500 || GetFloat(PropertyIds.Surface) >= 0.5f;

    /// <summary>Whether it writes depth: "_ZWrite" when set, else opaque materials do and transparent ones don't.</summary>
    public bool ZWrite => _props.TryGet(PropertyIds.ZWrite, out var z) ? z.Value.X >= 0.5f : !IsTransparent;

    // ---- properties by name ----

    /// <summary>True when the material has a value for it or its shader declares it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _props.IndexOf(id) >= 0 || _shader.HasProperty(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Get(id, out var v) ? v.Value.X : 0f;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => Set(id, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0), null);
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(id, ShaderPropertyType.Color, value.ToVector4(), null);
    /// <summary>The colour set, else the shader's default; an undeclared base colour reads white, any other unknown colour clear.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Get(id, out var v) ? Color.FromVector4(v.Value) : PropertyIds.Canonical(id) == PropertyIds.BaseColor ? Color.White : Color.Clear;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, ShaderPropertyType.Vector, value, null);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name), Vector4.Zero);
    public Vector4 GetVector(int id) => GetVector(id, Vector4.Zero);
    private Vector4 GetVector(int id, Vector4 fallback) => Get(id, out var v) ? v.Value : fallback;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Set(id, ShaderPropertyType.Texture, default, value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _props.TryGet(id, out var v) ? v.Texture : null;

    private void Set(int id, ShaderPropertyType type, Vector4 value, Texture? texture)
    {
        _props.Set(id, type, value, texture);
        Version++;
    }

    /// <summary>The material's value, else the shader's declared default.</summary>
    private bool Get(int id, out MaterialPropertyValue value)
    {
        if (_props.TryGet(id, out value)) return true;
        int i = _shader.FindPropertyIndex(id);
        if (i < 0) return false;
        var p = _shader.Properties[i];
        value = new MaterialPropertyValue { Id = p.Id, Type = p.Type, Value = p.DefaultValue };
        return true;
    }

    /// <summary>Copies every value, keyword and tag of <paramref name="other"/> onto this material.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        _props.CopyFrom(other._props);
        _keywords.Clear(); foreach (var k in other._keywords) _keywords.Add(k);
        _tags.Clear(); foreach (var kv in other._tags) _tags[kv.Key] = kv.Value;
        _renderQueue = other._renderQueue;
        Version++;
    }

    // ---- keywords and tags ----

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Sets a tag such as "RenderType" = "Transparent"; an empty value removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag); else _tags[tag] = value;
        Version++;
    }

    public string GetTag(string tag, string defaultValue = "") => _tags.TryGetValue(tag, out var v) ? v : defaultValue;
}
