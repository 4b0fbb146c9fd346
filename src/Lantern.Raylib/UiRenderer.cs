/*
 * Turns the UI's draw list and the debug GUI's commands into textured quads in raylib's batch.
 * Draw loads the fonts on first use and installs their metrics before it asks for layout, so text
 * is measured with the same faces it is drawn with. Images and raw images go through
 * DrawTextureRect or, for radial fills, DrawRadial; canvas text and GUI text share DrawText. The
 * two faces are static and stay loaded until Unload, after which the next Draw loads them again.
 */
using System.Numerics;
using Lantern;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Lantern.Raylib;

/// <summary>
/// Draws the UI over the 3D view: every enabled canvas by sorting order, each graphic in hierarchy order
/// with its colour, tint and canvas-group alpha, then the debug GUI on top. The host calls <see cref="Draw"/>
/// once per frame inside its drawing block, after the scene.
/// </summary>
public static class UiRenderer
{
    private const string RegularFontFile = "DejaVuSans.ttf";
    private const string BoldFontFile = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// Both are null until the first Draw and again after Unload. When the bold file cannot be
    /// loaded, both fields hold the same object.
    /// </summary>
    private static UiFontFace? _regular, _bold;
    /// <summary>
    /// Set before loading starts, so a missing font file is tried and logged once, not every frame.
    /// </summary>
    private static bool _fontsTried;
    /// <summary>
    /// Reused by every GUI text command, so each text must be drawn before the next one is laid
    /// out.
    /// </summary>
    private static readonly TextInfo GuiText = new();

    /// <summary>
    /// Resolves textures the UI does not own (render targets, video frames) to their GPU texture; the 3D renderer
    /// sets it. Textures it returns null for are not drawn.
    /// </summary>
    public static Func<Texture, RlTexture?>? ExternalTextures { get; set; }

    /// <summary>Folder the font files are read from (the program's Fonts folder by default).</summary>
    public static string FontFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Fonts");

    public static void Draw(Engine engine)
    {
        EnsureFonts();
        var screen = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        // A window with no area keeps the last size, and an unchanged size is not written again.
        if (screen.X > 0 && screen.Y > 0 && engine.Input.ScreenSize != screen) engine.Input.ScreenSize = screen;

        var ui = engine.TryService<UiSystem>();
        if (ui is not null)
        {
            // Layout has to run before the draw list is read, because the frames used below come
            // from it.
            ui.UpdateLayout();
            var list = ui.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                // A graphic can be destroyed while its item is still in the list, so it is checked
                // at draw time.
                if (!item.Graphic.IsAlive) continue;
                switch (item.Graphic)
                {
                    case Image img: DrawImage(img, item, engine); break;
                    case RawImage raw: DrawRaw(raw, item, engine); break;
                    // Text gets base colour, tint and group alpha separately instead of the item's
                    // final colour, since a character's own colour may replace the base while the
                    // other two still apply.
                    case TextGraphic text: DrawText(text.TextInfo, item.Frame, text.Color, item.Graphic.RendererColor, item.GroupAlpha); break;
                }
            }
        }

        var gui = engine.TryService<DebugGui>();
        if (gui is not null) DrawGui(gui.Commands);
    }

    /// <summary>Frees the fonts and textures; call before the window closes.</summary>
    public static void Unload()
    {
        // Both fields may hold one face; the second Dispose then does nothing, because the first
        // cleared the face's ownership flag.
        _regular?.Dispose(); _bold?.Dispose();
        _regular = _bold = null;
        _fontsTried = false;
        UiTextures.Clear();
        UiMaterials.Unload();
        // The default font would otherwise keep measuring with the faces just disposed.
        Font.Default.Metrics = FixedFontMetrics.Instance;
    }

    private static void EnsureFonts()
    {
        if (_fontsTried) return;
        _fontsTried = true;
        var codepoints = UiCodepoints.Build();
        _regular = UiFontFace.Load(Path.Combine(FontFolder, RegularFontFile), codepoints);
        _bold = UiFontFace.Load(Path.Combine(FontFolder, BoldFontFile), codepoints);
        if (_regular is null) _regular = UiFontFace.BuiltIn();
        // Bold falls back to whatever regular ended up as, which may itself be the built-in font.
        if (_bold is null) _bold = _regular;
        Font.Default.Metrics = new UiFontMetrics(_regular, _bold);
    }

    // ---- images ----

    private static void DrawImage(Image img, in UiDrawItem item, Engine engine)
    {
        var color = ToRl(item.FinalColor);
        // Tests the rounded byte, so an alpha under about 0.002 also counts as invisible.
        if (color.A == 0) return;
        var frame = item.Frame;
        var local = img.GetDrawRect(frame.Local);
        var sprite = img.Sprite;
        var tex = UiTextures.Get(sprite is null ? Lantern.Texture2D.White : sprite.Texture);
        var src = sprite is null ? new Rect(0, 0, 1, 1) : sprite.Rect;

        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, frame, local, tex, src, color);
            return;
        }
        // X, Y are the low and Z, W the high edges of the visible part, as fractions of the
        // rectangle. Destination and source are cut by the same fractions, so the picture is
        // cropped, not squeezed: 0 to 0.25 across a 200 wide image with a 64 pixel sprite draws 50
        // units from 16 pixels.
        var f = img.GetLinearFill();
        if (f.Z <= f.X || f.W <= f.Y) return;
        var part = new Rect(local.X + f.X * local.Width, local.Y + f.Y * local.Height, (f.Z - f.X) * local.Width, (f.W - f.Y) * local.Height);
        var srcPart = new Rect(src.X + f.X * src.Width, src.Y + f.Y * src.Height, (f.Z - f.X) * src.Width, (f.W - f.Y) * src.Height);
        var material = img.Material;
        // Begin returns false when the material cannot be drawn; the image is then drawn plainly
        // and End is not called.
        bool shaded = material is not null && !material.IsDestroyed && UiMaterials.Begin(material, engine);
        DrawTextureRect(tex, srcPart, ScreenRect(frame, part), color);
        if (shaded) UiMaterials.End();
    }

    private static void DrawRaw(RawImage raw, in UiDrawItem item, Engine engine)
    {
        var color = ToRl(item.FinalColor);
        var material = raw.Material;
        bool shaded = material is not null && !material.IsDestroyed;
        // Without a texture there is something to draw only if a live material can shade a white
        // one.
        if (color.A == 0 || (raw.Texture is null && !shaded)) return;
        RlTexture tex;
        if (raw.Texture is null) tex = UiTextures.Get(Lantern.Texture2D.White);
        else if (raw.Texture is Lantern.Texture2D t2) tex = UiTextures.Get(t2);
        else if (ExternalTextures?.Invoke(raw.Texture) is RlTexture ext) tex = ext;
        else return;
        var uv = raw.UvRect;
        // UvRect is in fractions of the texture: x 0.5 and width 0.5 on a 256 pixel wide texture
        // select pixels 128 to 256.
        var src = new Rect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        // From here the flag means that a shader was really started, which is what decides the End
        // call.
        shaded = shaded && UiMaterials.Begin(material!, engine);
        DrawTextureRect(tex, src, ScreenRect(item.Frame, item.Frame.Local), color);
        if (shaded) UiMaterials.End();
    }

    /// <summary>Draws <paramref name="src"/> (texture pixels, rows counted from the bottom) over a screen rectangle.</summary>
    private static void DrawTextureRect(RlTexture tex, Rect src, Rect dst, RlColor color)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        // Textures are stored bottom row first, so a negative source height shows them upright.
        var s = new RlRectangle(src.X, src.Y, src.Width, -src.Height);
        RL.DrawTexturePro(tex, s, new RlRectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f, color);
    }

    private static Rect ScreenRect(in UiFrame frame, Rect local)
    {
        // Local y runs up and screen y down, so the local minimum lands at the lower left on
        // screen; taking the minimum and maximum per axis restores a proper rectangle.
        var a = frame.ToScreen(local.Min); var b = frame.ToScreen(local.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static void DrawRadial(Image img, in UiFrame frame, Rect local, RlTexture tex, Rect src, RlColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[7];
        // Points come back as fractions of the rectangle, outline in order, and must fit the seven
        // slots shared by all three buffers.
        int n = img.GetRadialFill(pts);
        if (n < 3) return;
        Span<Vector2> screen = stackalloc Vector2[7];
        Span<Vector2> uv = stackalloc Vector2[7];
        for (int i = 0; i < n; i++)
        {
            screen[i] = frame.ToScreen(local.Min + pts[i] * local.Size);
            uv[i] = new Vector2((src.X + pts[i].X * src.Width) / tex.Width, (src.Y + pts[i].Y * src.Height) / tex.Height);
        }
        // Fans out from point 0, giving n - 2 triangles: five points make three.
        for (int i = 1; i < n - 1; i++)
        {
            int b = i, c = i + 1;
            var ab = screen[b] - screen[0]; var ac = screen[c] - screen[0];
            // With y down a positive cross product means clockwise: ab (10, 0) and ac (0, 10) give
            // 100, so b and c swap.
            if (ab.X * ac.Y - ab.Y * ac.X > 0) (b, c) = (c, b);   // front faces wind counter-clockwise on screen
            // A quad with its last corner doubled: beginning triangles after the quads of other images would
            // open a new batch entry on the default white texture and draw the wedge untextured.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(screen[0], uv[0]); Vertex(screen[b], uv[b]); Vertex(screen[c], uv[c]); Vertex(screen[c], uv[c]);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        // The vertex call takes the current texture coordinate with it, so the coordinate must be
        // set first.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ----

    private static void DrawText(TextInfo info, in UiFrame frame, Color baseColor, Color tint, float groupAlpha)
    {
        if (_regular is null || _bold is null) return;
        int count = info.CharacterCount;
        var chars = info.CharacterInfo;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref chars[i];
            if (!c.IsVisible) continue;
            var mesh = info.MeshInfo[c.MaterialIndex];
            int vi = c.VertexIndex;
            // A character owns four vertices from vi on; with 8 vertices, vi 4 is drawn and vi 5
            // is skipped.
            if (vi + 3 >= mesh.VertexCount) continue;
            // A character's own colour replaces the base but keeps its alpha: 0.5 on a base of 0.5
            // gives 0.25, and a group alpha of 0.5 with a white tint leaves 0.125, byte 32.
            var col = c.HasColor ? c.Color with { A = c.Color.A * baseColor.A } : baseColor;
            col *= tint;
            col = col with { A = col.A * groupAlpha };
            var rl = ToRl(col);
            if (rl.A == 0) continue;
            var face = c.MaterialIndex == TextInfo.BoldMesh ? _bold : _regular;
            // The rectangle includes the glyph padding, as the face's metrics do, so quad and
            // atlas area cover the same pixels.
            var atlas = face.AtlasRect(c.Codepoint);
            float tw = face.Font.Texture.Width, th = face.Font.Texture.Height;
            float u0 = atlas.X / tw, v0 = atlas.Y / th, u1 = (atlas.X + atlas.Width) / tw, v1 = (atlas.Y + atlas.Height) / th;
            var v = mesh.Vertices;
            // The mesh stores corners as bottom left, top left, top right, bottom right.
            var bl = frame.ToScreen(new Vector2(v[vi].X, v[vi].Y));
            var tl = frame.ToScreen(new Vector2(v[vi + 1].X, v[vi + 1].Y));
            var tr = frame.ToScreen(new Vector2(v[vi + 2].X, v[vi + 2].Y));
            var br = frame.ToScreen(new Vector2(v[vi + 3].X, v[vi + 3].Y));
            // Makes room for the whole quad first, so a full batch is flushed between glyphs and
            // not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(face.Font.Texture.Id);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
            // Counter-clockwise on screen. The atlas is stored top row first, so v0 belongs to the
            // top corners, unlike the images above.
            Vertex(tl, new Vector2(u0, v0));
            Vertex(bl, new Vector2(u0, v1));
            Vertex(br, new Vector2(u1, v1));
            Vertex(tr, new Vector2(u1, v0));
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    // ---- debug GUI ----

    private static void DrawGui(IReadOnlyList<GuiCommand> commands)
    {
        // The GUI works in screen pixels, y down; text layout works y up, so lay text out at -y.
        var flip = new UiFrame { Scale = Vector2.One, CanvasScale = 1f, ScreenHeight = 0f };
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            // Commands are drawn in list order, later ones on top; a texture or text command
            // without its content matches no case and is skipped.
            switch (cmd.Kind)
            {
                case GuiCommandKind.Rect:
                    RL.DrawRectangleRec(new RlRectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), ToRl(cmd.Color));
                    break;
                case GuiCommandKind.Texture when cmd.Texture is not null:
                    var tex = UiTextures.Get(cmd.Texture);
                    DrawTextureRect(tex, new Rect(0, 0, cmd.Texture.Width, cmd.Texture.Height), cmd.Rect, ToRl(cmd.Color));
                    break;
                case GuiCommandKind.Text when cmd.Text is not null:
                    var settings = new TextSettings
                    {
                        Font = Font.Default, FontSize = cmd.FontSize, Style = cmd.Bold ? FontStyle.Bold : FontStyle.Normal,
                        Alignment = cmd.Alignment, RichText = cmd.RichText, WordWrap = cmd.WordWrap, LineSpacing = 1f,
                    };
                    // A rectangle from y 20 to 50 is laid out from -50 to -20, and the flip frame
                    // negates that back to 20 to 50.
                    TextLayout.Build(cmd.Text, settings, new Rect(cmd.Rect.X, -cmd.Rect.YMax, cmd.Rect.Width, cmd.Rect.Height), GuiText);
                    // White tint and full group alpha leave the command's colour unchanged.
                    DrawText(GuiText, flip, cmd.Color, Color.White, 1f);
                    break;
            }
        }
    }

    private static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 becomes 128; values outside 0 to 1 are clamped, so 1.2
    /// gives 255 instead of wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
