/*
 * Checks the meshes that Text builds: vertex order, colour tags, wrapping, alignment and caching,
 * and beneath them the font chain and the glyph atlas. Most tests take a text from Label, set the
 * property they vary, and only then call BuildMesh, so that the mesh reflects it. The result is a
 * flat vertex list, four vertices to a visible character, with positions measured from the rect's
 * centre. The Han and Hangul test needs no world and asks the atlas directly.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Each call makes a new canvas through ui.Canvas(), so two labels in one world would not share
    /// one.
    /// </summary>
    private static Text Label(UIWorld ui, string value, float w = 400, float h = 100)
    {
        var o = new SceneObject("Label");
        o.Transform.SetParent(ui.Canvas().Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        var t = o.AddComponent<Text>();
        t.Value = value;
        return t;
    }

    [Fact]
    public void Each_visible_character_has_four_vertices_upper_left_first_lower_left_last_in_text_order()
    {
        using var ui = new UIWorld();
        var text = Label(ui, "Hi 连接 서버!");
        var mesh = text.BuildMesh();

        // The two spaces are not visible characters and get no quad: 9 - 2 = 7, and 7 * 4 = 28
        // vertices.
        Assert.Equal(7, text.VisibleCharacterCount);
        Assert.Equal(28, mesh.Count);
        var lastX = float.MinValue;
        // Each chunk is one character's quad, its corners running upper left, upper right, lower
        // right, lower left. The left edge must grow from quad to quad, which shows text order
        // only because the label is wide enough for one line.
        foreach (var q in mesh.Chunk(4))
        {
            Assert.Equal(q[0].Position.Y, q[1].Position.Y);
            Assert.Equal(q[2].Position.Y, q[3].Position.Y);
            Assert.True(q[0].Position.Y > q[3].Position.Y);
            Assert.Equal(q[0].Position.X, q[3].Position.X);
            Assert.Equal(q[1].Position.X, q[2].Position.X);
            Assert.True(q[1].Position.X > q[0].Position.X);
            Assert.True(q[0].Position.X > lastX);
            lastX = q[0].Position.X;
            // Texture V runs down: the upper edge samples the smaller V.
            Assert.True(q[0].UV.Y < q[3].UV.Y);
        }
    }

    [Fact]
    public void Han_and_Hangul_come_from_a_face_that_has_them_and_are_rasterized_headless()
    {
        var chain = FontLibrary.DefaultFaces;
        Assert.NotEmpty(chain);
        foreach (var ch in "连接서버")
        {
            // Takes the first face in chain order that has the glyph; null means that no face in
            // the chain covers the character.
            var face = chain.FirstOrDefault(f => f.HasGlyph(ch));
            Assert.NotNull(face);
            var g = GlyphAtlas.Get(face, face.GlyphIndex(ch), 32);
            Assert.True(g.Width > 8 && g.Height > 8);
            var page = GlyphAtlas.Pages[g.Page];
            // Counts the pixels more than half opaque inside the glyph's cell on its atlas page.
            // Over a tenth must be inked, so a blank cell fails: a cell of 30 by 30 needs more
            // than 90.
            var ink = 0;
            for (var y = g.Y; y < g.Y + g.Height; y++)
                for (var x = g.X; x < g.X + g.Width; x++)
                    if (page.AlphaAt(x, y) > 128) ink++;
            Assert.True(ink > g.Width * g.Height / 10, $"{ch} has {ink} inked pixels");
        }
    }

    /// <summary>
    /// In the nested case the inner closing tag returns to blue, not to the base colour. Malformed
    /// tags count letter by letter: the broken opening tag has 11 characters and the "a" makes 12,
    /// the stray closing tag has 8 and the "a" makes 9.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF000080>ab</color>c", 3, "1,0,0,0.5 1,0,0,0.5 base")]
    [InlineData("<color=blue>a<color=#00FF00>b</color>c</color>d", 4, "0,0,1,1 0,1,0,1 0,0,1,1 base")]
    [InlineData("<color=#zz>a", 12, "base")]
    [InlineData("a</color>", 9, "base")]
    [InlineData("<COLOR=Red>x</color>", 1, "1,0,0,1")]
    public void Colour_tags_colour_their_characters_and_malformed_ones_stay_text(string value, int visible, string colours)
    {
        using var ui = new UIWorld();
        var text = Label(ui, value, 2000);
        text.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        var mesh = text.BuildMesh();
        Assert.Equal(visible, text.VisibleCharacterCount);
        Assert.Equal(visible * 4, mesh.Count);
        var expected = colours.Split(' ');
        for (var i = 0; i < expected.Length; i++)
        {
            // Vertex i * 4 is the first of character i. Two decimals are compared because hex
            // alpha 80 is 128 / 255 = 0.502, not exactly 0.5.
            var c = mesh[i * 4].Color;
            var want = expected[i] == "base" ? text.Color : Parse(expected[i]);
            Assert.Equal(want.R, c.R, 2);
            Assert.Equal(want.G, c.G, 2);
            Assert.Equal(want.B, c.B, 2);
            Assert.Equal(want.A, c.A, 2);
        }

        static Color Parse(string s)
        {
            var p = s.Split(',').Select(float.Parse).ToArray();
            return new Color(p[0], p[1], p[2], p[3]);
        }
    }

    /// <summary>
    /// The second case has 14 full-width characters of 24 units; five fit in 120, which gives lines
    /// of 5, 5 and 4. The third counts its blank line, so it has 4.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc dddd", 2)]
    [InlineData("连接服务器配置连接服务器配置", 3)]
    [InlineData("one\ntwo\n\nfour", 4)]
    public void Lines_wrap_at_the_rect_width_at_spaces_or_between_CJK_characters(string value, int lines)
    {
        using var ui = new UIWorld();
        var text = Label(ui, value, w: 120);
        text.FontSize = 24;
        var mesh = text.BuildMesh();
        // Tells lines apart by the lower edge of their quads, rounded to tens to absorb small
        // differences between glyphs.
        var baselines = mesh.Chunk(4).Select(q => MathF.Round(q[3].Position.Y / 10)).Distinct().Count();
        var lineHeight = text.PreferredSize.Y / lines;
        Assert.InRange(lineHeight, 20, 40);
        Assert.True(text.PreferredSize.X <= 120);
        // A blank line has no quads, so the newline case would show 3 baselines instead of 4; only
        // the height check above covers it.
        if (!value.Contains('\n')) Assert.Equal(lines, baselines);
        // Wrapping drops no character.
        Assert.Equal(text.VisibleCharacterCount * 4, mesh.Count);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, -1, 1)]
    [InlineData(TextAlignment.UpperCenter, 0, 1)]
    [InlineData(TextAlignment.UpperRight, 1, 1)]
    [InlineData(TextAlignment.MiddleLeft, -1, 0)]
    [InlineData(TextAlignment.MiddleCenter, 0, 0)]
    [InlineData(TextAlignment.MiddleRight, 1, 0)]
    [InlineData(TextAlignment.LowerLeft, -1, -1)]
    [InlineData(TextAlignment.LowerCenter, 0, -1)]
    [InlineData(TextAlignment.LowerRight, 1, -1)]
    public void Alignment_places_the_block_in_the_rect(TextAlignment alignment, int hx, int vy)
    {
        using var ui = new UIWorld();
        var text = Label(ui, "Align", 400, 200);
        text.Alignment = alignment;
        var mesh = text.BuildMesh();
        float x0 = mesh.Min(v => v.Position.X), x1 = mesh.Max(v => v.Position.X);
        float y0 = mesh.Min(v => v.Position.Y), y1 = mesh.Max(v => v.Position.Y);
        // The rect is -200..200 by -100..100 about its centre.
        var cx = (x0 + x1) / 2;
        var cy = (y0 + y1) / 2;
        // hx and vy name the expected side: -1 is left or lower, 0 the middle, 1 right or upper.
        // The vertical ranges are wider because glyph quads need not fill the line's height, and
        // the lower one admits an overhang of 2 units.
        switch (hx)
        {
            case -1: Assert.InRange(x0, -200, -190); break;
            case 0: Assert.InRange(cx, -10, 10); break;
            default: Assert.InRange(x1, 190, 200); break;
        }
        switch (vy)
        {
            case 1: Assert.InRange(y1, 70, 100); break;
            case 0: Assert.InRange(cy, -12, 12); break;
            default: Assert.InRange(y0, -102, -80); break;
        }
    }

    [Fact]
    public void The_mesh_is_kept_until_something_changes_and_rebuilt_for_a_new_canvas_scale()
    {
        using var ui = new UIWorld();
        var text = Label(ui, "Cache");
        var mesh = text.BuildMesh();
        // The values to compare are taken out now, since a later BuildMesh may refill the same
        // list.
        var first = mesh[0];
        var uvHeight = mesh[3].UV.Y - mesh[0].UV.Y;
        var version = text.MeshVersion;
        text.BuildMesh();
        Assert.Equal(version, text.MeshVersion);

        text.Canvas!.ConstantScale = 2;
        UIRoot.LayoutAll();
        mesh = text.BuildMesh();
        var second = mesh[0];
        Assert.NotEqual(version, text.MeshVersion);
        // Same canvas-unit size, rasterized at twice the pixels.
        Assert.Equal(first.Position.Y, second.Position.Y, 0);
        // UVs are fractions of the atlas page, so a glyph with twice the pixels spans about twice
        // the UV height; the range leaves room for rounding to whole pixels.
        Assert.InRange((mesh[3].UV.Y - mesh[0].UV.Y) / uvHeight, 1.6f, 2.4f);
    }
}
