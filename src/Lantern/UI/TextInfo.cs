using System.Numerics;

namespace Lantern;

/// <summary>One character of a laid-out text (after rich-text tags are taken out).</summary>
public struct TextCharacterInfo
{
    public int Codepoint;
    /// <summary>False for spaces, line breaks and characters cut off by truncation: they have no quad.</summary>
    public bool IsVisible;
    /// <summary>Which mesh holds the quad: 0 regular face, 1 bold face.</summary>
    public int MaterialIndex;
    /// <summary>First of the character's 4 vertices in its mesh: bottom-left, top-left, top-right, bottom-right.</summary>
    public int VertexIndex;
    public int LineNumber;
    public float FontSize;
    public bool Bold, Italic;
    /// <summary>True when a colour tag set <see cref="Color"/>; otherwise the text's own colour applies.</summary>
    public bool HasColor;
    public Color Color;
    /// <summary>Pen position on the baseline where the character starts, and how far it moves the pen.</summary>
    public Vector2 Origin;
    public float Advance;
}

/// <summary>The glyph quads of one face of a text, in the text rectangle's space (pivot at the origin, y up).</summary>
public sealed class TextMeshInfo
{
    /// <summary>4 per visible character; effects may move them, and the canvas draws them as they are until the next rebuild.</summary>
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int VertexCount;

    internal void Reset() => VertexCount = 0;

    internal int AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br)
    {
        if (VertexCount + 4 > Vertices.Length) Array.Resize(ref Vertices, Math.Max(16, Vertices.Length * 2));
        int i = VertexCount;
        Vertices[i] = bl; Vertices[i + 1] = tl; Vertices[i + 2] = tr; Vertices[i + 3] = br;
        VertexCount += 4;
        return i;
    }
}

/// <summary>What a text looks like once laid out: its characters and the meshes of their quads.</summary>
public sealed class TextInfo
{
    public const int RegularMesh = 0, BoldMesh = 1;

    public int CharacterCount { get; internal set; }
    /// <summary>At least <see cref="CharacterCount"/> long; entries past it are stale.</summary>
    public TextCharacterInfo[] CharacterInfo = new TextCharacterInfo[16];
    public int LineCount { get; internal set; }
    /// <summary>One mesh per face (regular, bold), always both.</summary>
    public readonly TextMeshInfo[] MeshInfo = { new(), new() };
    public int MeshCount => MeshInfo.Length;
    /// <summary>Width and height of the laid-out block (all lines), in canvas units.</summary>
    public Vector2 BlockSize { get; internal set; }

    internal void Reset()
    {
        CharacterCount = 0; LineCount = 0; BlockSize = Vector2.Zero;
        MeshInfo[0].Reset(); MeshInfo[1].Reset();
    }

    internal ref TextCharacterInfo Add()
    {
        if (CharacterCount == CharacterInfo.Length) Array.Resize(ref CharacterInfo, CharacterInfo.Length * 2);
        ref var c = ref CharacterInfo[CharacterCount++];
        c = default;
        return ref c;
    }
}
