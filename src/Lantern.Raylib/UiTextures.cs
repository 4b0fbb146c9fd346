/*
 * Keeps one GPU copy per UI texture, created on first request and reused until a version counter
 * moves. Get reapplies changed sampling first, then compares pixel versions: equal returns the
 * cached copy, same size overwrites it, another size replaces it. Clear empties the cache, so a
 * later Get uploads again.
 */
using Lantern;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Lantern.Raylib;

/// <summary>GPU copies of the UI's textures made in code, uploaded again when their pixels change.</summary>
internal static unsafe class UiTextures
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version, SamplingVersion;
        public int Width, Height;
    }

    /// <summary>
    /// Keys compare by identity, so two textures with equal contents still get separate entries.
    /// </summary>
    private static readonly Dictionary<Lantern.Texture2D, Entry> Cache = new(ReferenceEqualityComparer.Instance);

    public static RlTexture Get(Lantern.Texture2D t)
    {
        if (Cache.TryGetValue(t, out var e))
        {
            if (e.SamplingVersion != t.SamplingVersion) ApplySampling(e, t);
            if (e.Version == t.Version) return e.Texture;
            // Overwriting in place needs equal dimensions; going from 64x64 to 128x64 unloads the
            // old copy and builds a new entry below.
            if (e.Width == t.Width && e.Height == t.Height)
            {
                fixed (byte* p = t.PixelData) RL.UpdateTexture(e.Texture, p);
                if (t.MipChain) RL.GenTextureMipmaps(ref e.Texture);
                e.Version = t.Version;
                return e.Texture;
            }
            RL.UnloadTexture(e.Texture);
            Cache.Remove(t);
        }
        var entry = new Entry { Width = t.Width, Height = t.Height, Version = t.Version };
        fixed (byte* p = t.PixelData)
        {
            // The image only borrows the pinned pixels, so it must not outlive this block or go to
            // UnloadImage, which would free them.
            var img = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            entry.Texture = RL.LoadTextureFromImage(img);
        }
        if (t.MipChain) RL.GenTextureMipmaps(ref entry.Texture);
        // Runs after mipmap generation because trilinear filtering needs the mip levels.
        ApplySampling(entry, t);
        Cache[t] = entry;
        return entry.Texture;
    }

    private static void ApplySampling(Entry entry, Lantern.Texture2D t)
    {
        entry.SamplingVersion = t.SamplingVersion;
        RL.SetTextureFilter(entry.Texture, t.FilterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear when t.MipChain => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(entry.Texture, t.WrapMode switch
        {
            TextureWrapMode.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Repeat,
        });
    }

    public static void Clear()
    {
        // Unloading needs the window's graphics context; without one, only the entries are
        // dropped.
        if (RL.IsWindowReady()) foreach (var e in Cache.Values) RL.UnloadTexture(e.Texture);
        Cache.Clear();
    }
}
