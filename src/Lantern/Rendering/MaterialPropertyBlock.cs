/*
 * Keeps a set of per-renderer shader values in one table keyed by property id; the setters by name
 * turn the name into an id and pass it to their id twins, which store the value with its type.
 * Reads look only in this table and never at a shader's declared defaults, so an unset property
 * gives a zero, clear or null result. Unlike Material, writes here bump no version number.
 */
using System.Numerics;

namespace Lantern;

/// <summary>
/// Values that override a renderer's materials for that renderer only, without copying the materials.
/// Read and written through <see cref="Renderer.GetPropertyBlock"/> and <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class MaterialPropertyBlock
{
    // Not readonly: clones of a renderer copy the block's values.
    private MaterialPropertyTable _table = new();

    internal MaterialPropertyTable Table => _table;
    public bool IsEmpty => _table.Count == 0;
    public int Count => _table.Count;
    public ref readonly MaterialPropertyValue GetPropertyAt(int index) => ref _table[index];

    public void Clear() => _table.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    /// <summary>
    /// A float takes the X component with the rest zero, which is where GetFloat reads it back.
    /// </summary>
    public void SetFloat(int id, float value) => _table.Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _table.Set(id, ShaderPropertyType.Color, value.ToVector4(), null);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _table.Set(id, ShaderPropertyType.Vector, value, null);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _table.Set(id, ShaderPropertyType.Texture, default, value);

    public bool HasProperty(string name) => _table.IndexOf(Shader.PropertyToID(name)) >= 0;
    public bool HasFloat(string name) => Has(name, ShaderPropertyType.Float);
    public bool HasColor(string name) => Has(name, ShaderPropertyType.Color);
    public bool HasVector(string name) => Has(name, ShaderPropertyType.Vector);
    public bool HasTexture(string name) => Has(name, ShaderPropertyType.Texture);
    /// <summary>
    /// The stored type must match exactly: after SetFloat("_A", 2), HasFloat is true and HasVector
    /// false, yet GetVector still returns (2, 0, 0, 0), as the getters ignore the type.
    /// </summary>
    private bool Has(string name, ShaderPropertyType type) => _table.TryGet(Shader.PropertyToID(name), out var v) && v.Type == type;

    /// <summary>
    /// Zero can mean unset or set to zero; HasFloat tells them apart.
    /// </summary>
    public float GetFloat(string name) => _table.TryGet(Shader.PropertyToID(name), out var v) ? v.Value.X : 0f;
    public Color GetColor(string name) => _table.TryGet(Shader.PropertyToID(name), out var v) ? Color.FromVector4(v.Value) : Color.Clear;
    public Vector4 GetVector(string name) => _table.TryGet(Shader.PropertyToID(name), out var v) ? v.Value : Vector4.Zero;
    /// <summary>
    /// Null when unset, when set to null, or when the entry was stored without a texture.
    /// </summary>
    public Texture? GetTexture(string name) => _table.TryGet(Shader.PropertyToID(name), out var v) ? v.Texture : null;

    public void CopyFrom(MaterialPropertyBlock other) => _table.CopyFrom(other._table);
}
