using System.Numerics;

namespace Lantern;

/// <summary>One named value of a material or a property block.</summary>
public struct MaterialPropertyValue
{
    /// <summary>The property number (aliases already folded: "_Color" is stored as "_BaseColor").</summary>
    public int Id;
    public ShaderPropertyType Type;
    /// <summary>Floats and ints in X; colours as (r, g, b, a).</summary>
    public Vector4 Value;
    public Texture? Texture;
}

/// <summary>Values by property number, kept in a list: a material has a handful, and the renderer walks them every draw.</summary>
internal sealed class MaterialPropertyTable
{
    private MaterialPropertyValue[] _items = new MaterialPropertyValue[4];
    private int _count;

    public int Count => _count;
    public ref readonly MaterialPropertyValue this[int i] => ref _items[i];
    /// <summary>Bumped on every change; the renderer uses it to skip re-uploads.</summary>
    public int Version { get; private set; }

    public int IndexOf(int id)
    {
        id = PropertyIds.Canonical(id);
        for (int i = 0; i < _count; i++) if (_items[i].Id == id) return i;
        return -1;
    }

    public void Set(int id, ShaderPropertyType type, Vector4 value, Texture? texture)
    {
        id = PropertyIds.Canonical(id);
        int i = IndexOf(id);
        if (i < 0)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            i = _count++;
        }
        _items[i] = new MaterialPropertyValue { Id = id, Type = type, Value = value, Texture = texture };
        Version++;
    }

    public bool Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return false;
        _items[i] = _items[--_count];
        _items[_count] = default;
        Version++;
        return true;
    }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_items, 0, _count);
        _count = 0;
        Version++;
    }

    public void CopyFrom(MaterialPropertyTable other)
    {
        if (_items.Length < other._count) _items = new MaterialPropertyValue[other._items.Length];
        Array.Clear(_items, 0, _count);
        Array.Copy(other._items, _items, other._count);
        _count = other._count;
        Version++;
    }

    public bool TryGet(int id, out MaterialPropertyValue value)
    {
        int i = IndexOf(id);
        if (i < 0) { value = default; return false; }
        value = _items[i];
        return true;
    }
}
