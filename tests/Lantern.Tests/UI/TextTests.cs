/*
 * Checks text layout, image fills and sprites, and the immediate-mode debug GUI. The text tests
 * get a laid-out text from TextIn, change a property, run a frame and read TextInfo again, because
 * layout normally happens during a frame and not in the setter. The image tests call the geometry
 * methods directly on an Image and need no host. The GUI tests use a small Behaviour that issues
 * its commands in Update, then inspect the command list or the reported press.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.UI;

/// <summary>Texts laid out with the fixed metrics: at size 10 a glyph advances 5, its box is 5x7 on the baseline, ascent 8, lines 10 apart.</summary>
public class TextTests
{
    /// <summary>
    /// Centres the text's rectangle on the canvas at font size 10 and runs one frame, so TextInfo
    /// is filled on return. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, Text Text) TextIn(Vector2 size, string s, TextAnchor align = TextAnchor.UpperLeft)
    {
        Text t = null!;
        var host = UiFixture.Host(_ =>
        {
            var c = Lantern.Ui.CreateCanvas("C");
            t = Lantern.Ui.CreateText("T", c.Transform, s, 10, align, Color.White);
            t.RectTransform!.Place(new Vector2(0.5f), Vector2.Zero, size);
        });
        host.Step();
        return (host, t);
    }

    /// <summary>
    /// Positions are relative to the centre of the 100x100 rectangle. At the top the baseline is 50
    /// - 8 = 42; in the middle the 10 high line starts at 5, giving -3; at the bottom it starts at
    /// -40, giving -48. "ab" is 10 wide, so right alignment starts at 40 and centring at -5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 42f)]
    [InlineData(TextAnchor.UpperRight, 40f, 42f)]
    [InlineData(TextAnchor.MiddleCenter, -5f, -3f)]
    [InlineData(TextAnchor.MiddleLeft, -50f, -3f)]
    [InlineData(TextAnchor.LowerRight, 40f, -48f)]
    [InlineData(TextAnchor.LowerCenter, -5f, -48f)]
    public void Alignment_places_the_first_glyph_in_the_rectangle(TextAnchor align, float x, float baseline)
    {
        var (host, t) = TextIn(new Vector2(100, 100), "ab", align);
        using (host)
        {
            var info = t.TextInfo;
            Assert.Equal(2, info.CharacterCount);
            Assert.Equal(new Vector2(x, baseline), info.CharacterInfo[0].Origin);
            var v = info.MeshInfo[0].Vertices;
            // A quad takes four vertices: index 0 is the bottom left corner, 2 the top right, and
            // 4 is already the bottom left of the second glyph, one advance of 5 further on.
            Assert.Equal(new Vector3(x, baseline, 0), v[0]);
            Assert.Equal(new Vector3(x + 5, baseline + 7, 0), v[2]);
            Assert.Equal(new Vector3(x + 5, baseline, 0), v[4]);
            Assert.Equal(8, info.MeshInfo[0].VertexCount);
        }
    }

    [Fact]
    public void Word_wrap_breaks_between_words_and_long_words_break_anywhere()
    {
        var (host, t) = TextIn(new Vector2(40, 100), "aaa bbb cccccccccc");   // 8 glyphs per line
        using (host)
        {
            var info = t.TextInfo;
            Assert.Equal(3, info.LineCount);
            int[] lines = info.CharacterInfo.Take(info.CharacterCount).Select(c => c.LineNumber).ToArray();
            // "aaa bbb " fills the first line exactly, its trailing space included. The ten c's do
            // not fit in 8 places, so they split into 8 and 2.
            Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 2, 2 }, lines);
            Assert.False(info.CharacterInfo[3].IsVisible);
            // The first c is character 8, because spaces keep their place in the array though they
            // are not visible. It starts at the left edge, one line height of 10 below the first
            // baseline.
            Assert.Equal(new Vector2(-20, 42 - 10), info.CharacterInfo[8].Origin);
            t.WordWrap = false;
            host.Step();
            Assert.Equal(1, t.TextInfo.LineCount);
        }
    }

    [Fact]
    public void Line_breaks_start_new_lines_and_truncation_hides_lines_that_do_not_fit()
    {
        var (host, t) = TextIn(new Vector2(100, 25), "a\nb\nc");
        using (host)
        {
            Assert.Equal(3, t.TextInfo.LineCount);
            // Line breaks count as characters but get no quad, so five characters give three
            // quads.
            Assert.Equal(3, t.TextInfo.MeshInfo[0].VertexCount / 4);
            // Two lines need 20 of the 25 units and a third would need 30. Truncation drops the
            // third line from the line count, yet its character stays in the array, marked
            // invisible and without vertices.
            t.Overflow = TextOverflow.Truncate;
            host.Step();
            var info = t.TextInfo;
            Assert.Equal(2, info.LineCount);
            Assert.Equal(5, info.CharacterCount);
            Assert.False(info.CharacterInfo[4].IsVisible);
            Assert.Equal(8, info.MeshInfo[0].VertexCount);
        }
    }

    /// <summary>
    /// Source, shown text and the expected colour per shown character, where null means that no tag
    /// colours it. An unclosed tag runs to the end, and a closing tag returns to the enclosing
    /// colour, as in the third row. The arrays made by length hold only nulls and are as long as
    /// the rejected source, for example 16 tag characters plus "a" is 17.
    /// </summary>
    public static TheoryData<string, string, Color?[]> Tagged => new()
    {
        { "<color=#FF0000>a</color>b", "ab", new Color?[] { new Color(1, 0, 0), null } },
        { "<color=#00FF0080>x", "x", new Color?[] { Color.FromBytes(0, 255, 0, 128) } },
        { "<color=#112233><color=red>a</color>b</color>", "ab", new Color?[] { Color.Red, Color.FromBytes(0x11, 0x22, 0x33) } },
        { "<color=\"#0000FF\">q", "q", new Color?[] { new Color(0, 0, 1) } },
        { "<colour=#FF0000>a", "<colour=#FF0000>a", new Color?[17] },
        { "<color=#GG0000>a", "<color=#GG0000>a", new Color?[16] },
        { "1 < 2 > 0", "1 < 2 > 0", new Color?[9] },
    };

    [Theory]
    [MemberData(nameof(Tagged))]
    public void Colour_tags_colour_their_characters_and_malformed_tags_stay_as_text(string source, string shown, Color?[] colours)
    {
        // The width of 2000 keeps each sample on one line, so wrapping cannot interfere.
        var (host, t) = TextIn(new Vector2(2000, 100), source);
        using (host)
        {
            var info = t.TextInfo;
            Assert.Equal(shown, string.Concat(info.CharacterInfo.Take(info.CharacterCount).Select(c => char.ConvertFromUtf32(c.Codepoint))));
            for (int i = 0; i < colours.Length; i++)
            {
                // HasColor is checked first, because Color is only compared where a tag applies.
                Assert.Equal(colours[i].HasValue, info.CharacterInfo[i].HasColor);
                if (colours[i] is Color c) Assert.Equal(c, info.CharacterInfo[i].Color);
            }
        }
    }

    [Fact]
    public void Bold_italic_and_size_tags_shape_their_glyphs_and_plain_mode_shows_tags()
    {
        var (host, t) = TextIn(new Vector2(2000, 100), "a<b>b</b><i>c</i><size=20>d</size><size=50%>e");
        using (host)
        {
            // Tags take no place in the array, so a, b, c, d and e are characters 0 to 4.
            var ch = t.TextInfo.CharacterInfo;
            Assert.Equal(TextInfo.RegularMesh, ch[0].MaterialIndex);
            Assert.Equal(TextInfo.BoldMesh, ch[1].MaterialIndex);
            Assert.Equal(5.5f, ch[1].Advance, 4);
            Assert.True(ch[2].Italic);
            // The vertex after the first is the glyph's top left corner. The slant moves it right
            // by the glyph height of 7 times the shear, while the origin on the baseline stays
            // put. The italic c has regular weight, so its quad is looked up in mesh 0.
            var top = t.TextInfo.MeshInfo[0].Vertices[ch[2].VertexIndex + 1];
            Assert.Equal(ch[2].Origin.X + 7 * TextLayout.ItalicShear, top.X, 4);
            Assert.Equal(20f, ch[3].FontSize);
            // A percentage refers to the text's base size: 50% of 10 is 5, not half of the 20 used
            // just before.
            Assert.Equal(5f, ch[4].FontSize);
            t.RichText = false;
            host.Step();
            // With rich text off, each character of the source counts, tags included, which makes
            // 45.
            Assert.Equal(45, t.TextInfo.CharacterCount);
        }
    }

    [Fact]
    public void Layout_raises_the_text_changed_notifications_once_per_change()
    {
        var (host, t) = TextIn(new Vector2(100, 100), "a");
        using (host)
        {
            var own = new List<string>();
            var any = new List<TextGraphic>();
            // The subscriptions start after TextIn has run its frame, so the first layout is not
            // counted.
            t.Changed += x => own.Add(((Text)x).Text);
            Action<TextGraphic> global = any.Add;
            TextGraphic.AnyTextChanged += global;
            try
            {
                t.Text = "b";
                // The setter only marks the text as changed; the notification waits for the next
                // frame. The second frame and the assignment of an equal value must add nothing.
                Assert.Empty(own);
                host.Step();
                host.Step();
                t.Text = "b";
                host.Step();
                Assert.Equal(new[] { "b" }, own);
                // Forcing an update lays out and notifies at once, without a frame and even though
                // nothing has changed.
                t.ForceMeshUpdate();
                Assert.Equal(new[] { "b", "b" }, own);
                // Uploading vertices and changing the colour do not redo the layout, so the count
                // stays at 2. The new size below does and brings it to 3.
                t.UpdateVertexData();
                t.Color = Color.Red;
                host.Step();
                Assert.Equal(2, own.Count);
                t.RectTransform!.SizeDelta = new Vector2(50, 50);
                host.Step();
                Assert.Equal(3, own.Count);
                // The static event fires for any text, so only notifications from this one are
                // counted.
                Assert.Equal(3, any.Count(x => ReferenceEquals(x, t)));
            }
            finally { TextGraphic.AnyTextChanged -= global; }
        }
    }

    [Fact]
    public void Moved_vertices_stay_until_the_text_changes()
    {
        var (host, t) = TextIn(new Vector2(100, 100), "ab");
        using (host)
        {
            var mesh = t.TextInfo.MeshInfo[0];
            // Moves the first corner from (-50, 42) to (-47, 46). Later frames must keep this edit
            // as long as nothing calls for a new layout.
            mesh.Vertices[0] += new Vector3(3, 4, 0);
            var moved = mesh.Vertices[0];
            t.UpdateVertexData();
            host.Step();
            Assert.Equal(moved, t.TextInfo.MeshInfo[0].Vertices[0]);
            // The trailing space changes the text without shifting the left-aligned first glyph,
            // so the corner returns exactly to its laid-out position.
            t.Text = "ab ";
            host.Step();
            Assert.Equal(new Vector3(-50, 42, 0), t.TextInfo.MeshInfo[0].Vertices[0]);
        }
    }

    [Fact]
    public void An_empty_text_has_no_characters_or_quads()
    {
        var (host, t) = TextIn(new Vector2(100, 100), "");
        using (host)
        {
            Assert.Equal(0, t.TextInfo.CharacterCount);
            Assert.Equal(0, t.TextInfo.MeshInfo[0].VertexCount);
            t.Text = null!;
            Assert.Equal("", t.Text);
        }
    }
}

public class ImageTests
{
    /// <summary>
    /// The result holds the visible part as fractions: left, bottom, right, top. A fill of 0.3 from
    /// the right starts at 1 - 0.3 = 0.7. The simple type ignores the amount, and 7 is limited to a
    /// full fill.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, 0.3f, 0f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Left, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Right, 0.3f, 0.7f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.Bottom, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Left, 7f, 0f, 0f, 1f, 1f)]
    public void A_linear_fill_shows_its_fraction_from_its_origin(ImageType type, FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var img = new Image { Type = type, FillMethod = method, FillOrigin = origin, FillAmount = amount };
        var f = img.GetLinearFill();
        Assert.Equal(new Vector4(x0, y0, x1, y1), f);
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_covers_the_top_right_quarter()
    {
        var img = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = FillOrigin.RadialTop, FillAmount = 0.25f };
        // Seven points are enough for the largest result checked here, the full circle.
        Span<Vector2> pts = stackalloc Vector2[7];
        int n = img.GetRadialFill(pts);
        // The outline starts at the centre, goes to the middle of the top edge, round the top
        // right corner and ends at the middle of the right edge.
        var expected = new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0.5f) };
        Assert.Equal(4, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(expected[i].X, pts[i].X, 4);
            Assert.Equal(expected[i].Y, pts[i].Y, 4);
        }
        img.FillAmount = 1f;
        Assert.Equal(7, img.GetRadialFill(pts));
        img.FillAmount = 0f;
        Assert.Equal(0, img.GetRadialFill(pts));
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_in_its_proportions()
    {
        var tex = new Texture2D(200, 100);
        var img = new Image { Sprite = Sprite.Create(tex), PreserveAspect = true };
        // The 200x100 texture is scaled by 0.5 to fit the width, giving 100x50, and the 50 units
        // left over are split into 25 below and 25 above.
        Assert.Equal(new Rect(0, 25, 100, 50), img.GetDrawRect(new Rect(0, 0, 100, 100)));
        img.PreserveAspect = false;
        Assert.Equal(new Rect(0, 0, 100, 100), img.GetDrawRect(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void A_white_sprite_covers_its_whole_one_pixel_texture_with_a_centre_pivot()
    {
        var tex = new Texture2D(1, 1);
        tex.SetPixel(0, 0, Color.White);
        tex.Apply();
        var sprite = Sprite.Create(tex);
        Assert.Equal(new Rect(0, 0, 1, 1), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(Color.White, tex.GetPixel(0, 0));
        Assert.Equal(1, tex.Version);
        // The requested area is 2 pixels wide on a 1 pixel texture, so creation has to fail
        // instead of clipping it.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(0, 0, 2, 1), Vector2.Zero));
    }
}

public class DebugGuiTests
{
    /// <summary>
    /// Issues its GUI calls anew in each Update while Draw is set. Clicked keeps its last value
    /// when Draw is off, because Update returns before assigning it.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public bool Draw = true;
        public bool Clicked;
        protected override void Update()
        {
            if (!Draw) return;
            Gui.BeginArea(new Rect(10, 10, 340, 480), new GuiStyle { BackgroundColor = new Color(0, 0, 0, 0.8f), Padding = new RectOffset(12, 12, 12, 12) });
            Gui.Label("Sanity", new GuiStyle { FontSize = 18, Bold = true });
            Gui.Space(5);
            Gui.Label("line one\nline two");
            Gui.EndArea();
            Clicked = Gui.Button(new Rect(500, 500, 100, 40), "Reset");
        }
    }

    [Fact]
    public void Areas_offset_and_stack_their_elements_and_the_list_lasts_one_frame()
    {
        Panel p = null!;
        using var host = UiFixture.Host(_ => p = new SceneObject("Demo").AddComponent<Panel>());
        host.Step();
        var gui = host.Engine.Service<DebugGui>();
        var cmds = gui.Commands;
        Assert.Equal(GuiCommandKind.Rect, cmds[0].Kind);
        Assert.Equal(new Rect(10, 10, 340, 480), cmds[0].Rect);
        var texts = cmds.Where(c => c.Kind == GuiCommandKind.Text).ToArray();
        // The padding of 12 moves the content from 10 to 22 and narrows it to 340 - 24 = 316. The
        // next label starts at 22 + 18 + 5 = 45, and its two lines of 14 make it 28 high.
        Assert.Equal(new Rect(22, 22, 316, 18), texts[0].Rect);
        Assert.True(texts[0].Bold);
        Assert.Equal(new Rect(22, 45, 316, 28), texts[1].Rect);
        Assert.Equal("Reset", texts[2].Text);
        // Without new calls the next frame must leave the list empty, so commands do not carry
        // over.
        p.Draw = false;
        host.Step();
        Assert.Empty(gui.Commands);
    }

    [Fact]
    public void A_gui_button_reports_the_press_over_it()
    {
        Panel p = null!;
        using var host = UiFixture.Host(_ => p = new SceneObject("Demo").AddComponent<Panel>());
        host.Down(new Vector2(550, 520));
        Assert.True(p.Clicked);
        // The mouse button is still held in this frame, so the result turning false shows that the
        // press is reported once and not for as long as it lasts.
        host.Step();
        Assert.False(p.Clicked);
    }
}
