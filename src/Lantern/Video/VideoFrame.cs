using System.Runtime.InteropServices;

namespace Lantern;

/// <summary>
/// One frame being drawn: the target's pixels as packed RGBA (red in the low byte), bottom row first,
/// with the frame's number and time. Pixel coordinates run from (0, 0) at the bottom left. The
/// drawing helpers clip to the image and allocate nothing.
/// </summary>
public readonly ref struct VideoFrame
{
    public VideoFrame(Span<byte> rgba, int width, int height, long index, double time)
    {
        Pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        Width = width;
        Height = height;
        Index = index;
        Time = time;
    }

    public Span<uint> Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Frame number in the clip, from 0.</summary>
    public long Index { get; }
    /// <summary>Seconds into the clip at which this frame starts.</summary>
    public double Time { get; }

    /// <summary>A colour as the packed pixel value.</summary>
    public static uint Pack(Color c) =>
        Texture2D.ToByte(c.R) | ((uint)Texture2D.ToByte(c.G) << 8) | ((uint)Texture2D.ToByte(c.B) << 16) | ((uint)Texture2D.ToByte(c.A) << 24);

    public static uint Pack(byte r, byte g, byte b) => r | ((uint)g << 8) | ((uint)b << 16) | 0xFF000000u;

    public void Clear(uint pixel) => Pixels.Fill(pixel);

    /// <summary>Fills the rectangle from (x, y) to (x + w, y + h), exclusive, clipped to the image.</summary>
    public void FillRect(int x, int y, int w, int h, uint pixel)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        var px = Pixels;
        for (int row = y0; row < y1; row++) px.Slice(row * Width + x0, x1 - x0).Fill(pixel);
    }

    /// <summary>Fills a disc of radius <paramref name="r"/> pixels about (cx, cy).</summary>
    public void FillCircle(float cx, float cy, float r, uint pixel)
    {
        if (r <= 0) return;
        int y0 = Math.Max(0, (int)MathF.Floor(cy - r)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + r));
        var px = Pixels;
        for (int row = y0; row <= y1; row++)
        {
            float dy = row + 0.5f - cy;
            float span = r * r - dy * dy;
            if (span < 0) continue;
            float half = MathF.Sqrt(span);
            int x0 = Math.Max(0, (int)MathF.Ceiling(cx - half - 0.5f)), x1 = Math.Min(Width - 1, (int)MathF.Floor(cx + half - 0.5f));
            if (x1 >= x0) px.Slice(row * Width + x0, x1 - x0 + 1).Fill(pixel);
        }
    }
}
