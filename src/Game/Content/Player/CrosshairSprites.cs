using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The crosshair's pictures, drawn in code as white shapes with a dark rim on a 64 pixel square (tinted by the crosshair):
/// a dot for nothing aimed at, and one mark for each style name the game uses.
/// </summary>
public static class CrosshairSprites
{
    private const int Size = 64;
    private static Dictionary<string, Sprite>? _byName;
    private static Sprite? _dot, _catch, _drop, _interact;

    [ResetStatics]
    private static void ResetStatics()
    {
        _byName = null;
        _dot = _catch = _drop = _interact = null;
    }

    /// <summary>The plain dot shown while nothing is aimed at.</summary>
    public static Sprite Dot => _dot ??= Draw("Crosshair Dot", p => Disc(p, 0f, 0f, 9f));

    /// <summary>The catch button's picture: an open hand.</summary>
    public static Sprite CatchButton => _catch ??= Draw("Catch Button", p => Hand(p));
    /// <summary>The drop button's picture: an arrow pointing down.</summary>
    public static Sprite DropButton => _drop ??= Draw("Drop Button", p => MathF.Max(Ring(p, 0f, 0f, 28f, 3f), Arrow(p)));
    /// <summary>The interact button's picture: a finger's ring with a dot.</summary>
    public static Sprite InteractButton => _interact ??= Draw("Interact Button", p => MathF.Max(Ring(p, 0f, 0f, 28f, 3f), Disc(p, 0f, 0f, 9f)));

    /// <summary>The picture of a style name, or the dot for a name the game does not use.</summary>
    public static Sprite For(string name) => All.TryGetValue(name, out var s) ? s : Dot;

    /// <summary>Every style name with its picture.</summary>
    public static IReadOnlyDictionary<string, Sprite> All => _byName ??= new Dictionary<string, Sprite>(StringComparer.Ordinal)
    {
        ["Pickup"] = Draw("Crosshair Pickup", p => Hand(p)),
        ["Interact"] = Draw("Crosshair Interact", p => MathF.Max(Ring(p, 0f, 0f, 20f, 3f), Disc(p, 0f, 0f, 5f))),
        ["DoorOpen"] = Draw("Crosshair Door Open", p => MathF.Max(Frame(p), Panel(p, open: true))),
        ["DoorClose"] = Draw("Crosshair Door Close", p => MathF.Max(Frame(p), Panel(p, open: false))),
        ["DoorLocked"] = Draw("Crosshair Door Locked", p => MathF.Max(Frame(p), Padlock(p, 0f, -4f, 0.7f, open: false))),
        ["Broken"] = Draw("Crosshair Broken", p => Crack(p)),
        ["Locked"] = Draw("Crosshair Locked", p => Padlock(p, 0f, -6f, 1f, open: false)),
        ["Unlock"] = Draw("Crosshair Unlock", p => Padlock(p, 0f, -6f, 1f, open: true)),
        ["Active"] = Draw("Crosshair Active", p => MathF.Max(Ring(p, 0f, 0f, 22f, 3f), Disc(p, 0f, 0f, 14f))),
        ["Inactive"] = Draw("Crosshair Inactive", p => Ring(p, 0f, 0f, 22f, 3f)),
    };

    // ---- shapes: each gives the coverage (0..1) of a pixel centre p, in pixels from the square's centre, y up ----

    private static float Edge(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float Disc(Vector2 p, float cx, float cy, float r) => Edge(Vector2.Distance(p, new Vector2(cx, cy)) - r);

    private static float Ring(Vector2 p, float cx, float cy, float r, float width)
        => Edge(MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width * 0.5f);

    private static float Box(Vector2 p, float cx, float cy, float hx, float hy)
    {
        var d = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hx, hy);
        float outside = Vector2.Max(d, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(d.X, d.Y), 0f);
        return Edge(outside + inside);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Edge(Vector2.Distance(p, a + ab * t) - width * 0.5f);
    }

    // Four fingers over a palm.
    private static float Hand(Vector2 p)
    {
        float c = Box(p, 0f, -8f, 13f, 11f);
        for (int i = 0; i < 4; i++) c = MathF.Max(c, Box(p, -10.5f + i * 7f, 10f, 2.6f, 9f - MathF.Abs(i - 1.5f) * 2f));
        return MathF.Max(c, Segment(p, new Vector2(-13f, -6f), new Vector2(-22f, 4f), 5.5f));
    }

    private static float Arrow(Vector2 p)
        => MathF.Max(Segment(p, new Vector2(0f, 14f), new Vector2(0f, -12f), 5f),
           MathF.Max(Segment(p, new Vector2(0f, -14f), new Vector2(-10f, -3f), 5f), Segment(p, new Vector2(0f, -14f), new Vector2(10f, -3f), 5f)));

    // A door frame's outline.
    private static float Frame(Vector2 p)
    {
        float outer = Box(p, 0f, 0f, 15f, 25f);
        float inner = Box(p, 0f, 0f, 12f, 22f);
        return MathF.Max(outer - inner, 0f);
    }

    // The door leaf: closed fills the frame, open is a narrow leaf swung aside.
    private static float Panel(Vector2 p, bool open)
        => open ? MathF.Max(Box(p, -8f, 0f, 3.5f, 20f), Disc(p, -5.5f, 0f, 1.2f)) : MathF.Max(Box(p, 0f, 0f, 9f, 19f) - Disc(p, 5f, 0f, 2.2f), 0f);

    // A lock body with a keyhole under a shackle; the open shackle is lifted to one side.
    private static float Padlock(Vector2 p, float cx, float cy, float scale, bool open)
    {
        var q = (p - new Vector2(cx, cy)) / scale;
        float body = MathF.Max(Box(q, 0f, -6f, 14f, 11f) - MathF.Max(Disc(q, 0f, -4f, 3f), Box(q, 0f, -9f, 1.4f, 4f)), 0f);
        float sx = open ? 8f : 0f, sy = open ? 10f : 6f;
        float shackle = q.Y > sy ? Ring(q, sx, sy, 9f, 4f) : 0f;
        shackle = MathF.Max(shackle, Box(q, sx + 9f, (5f + sy) * 0.5f, 2f, (sy - 5f) * 0.5f + 0.5f));
        if (!open) shackle = MathF.Max(shackle, Box(q, sx - 9f, (5f + sy) * 0.5f, 2f, (sy - 5f) * 0.5f + 0.5f));
        return MathF.Max(body, shackle);
    }

    // A jagged crack across a ring.
    private static float Crack(Vector2 p)
    {
        float c = Ring(p, 0f, 0f, 22f, 3f);
        c = MathF.Max(c, Segment(p, new Vector2(-14f, 16f), new Vector2(-3f, 3f), 4f));
        c = MathF.Max(c, Segment(p, new Vector2(-3f, 3f), new Vector2(4f, 7f), 4f));
        c = MathF.Max(c, Segment(p, new Vector2(4f, 7f), new Vector2(14f, -16f), 4f));
        return c;
    }

    // The shape in white inside a dark rim OutlineWidth pixels wide, so it reads on a lit wall as on the dark;
    // the crosshair's tint colours the white and leaves the rim dark.
    private const float OutlineWidth = 2.5f;
    private const float OutlineAlpha = 0.75f;

    private static Sprite Draw(string name, Func<Vector2, float> coverage)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        float half = Size * 0.5f;
        Span<Vector2> ring = stackalloc Vector2[12];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i / (float)ring.Length * MathF.Tau;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * OutlineWidth;
        }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                float shape = Math.Clamp(coverage(p), 0f, 1f);
                // The rim: the shape grown by the outline's width (its coverage anywhere within reach).
                float grown = shape;
                foreach (var d in ring) grown = MathF.Max(grown, Math.Clamp(coverage(p + d), 0f, 1f));
                foreach (var d in ring) grown = MathF.Max(grown, Math.Clamp(coverage(p + d * 0.5f), 0f, 1f));
                float alpha = MathF.Max(shape, grown * OutlineAlpha);
                float white = alpha > 0f ? shape / alpha : 0f;
                t.SetPixel(x, y, new Color(white, white, white, alpha));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
