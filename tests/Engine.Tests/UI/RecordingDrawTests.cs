/*
 * Renders UI worlds into a recording backend and checks the resulting commands: textures created
 * and released, quads, scissors and their order. The constructor swaps the process-wide drawing
 * backend and listens to the log, and Dispose undoes both. Frame clears the recorded commands,
 * renders once and returns a copy, while the backend's table of live textures carries on from
 * frame to frame. Several tests therefore render twice to tell what is done once from what is
 * repeated. Layout coordinates run up from the lower-left, and recorded positions run down from
 * the top.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.UI;

/// <summary>The UI pass drawn into the recording backend: what it asks the GPU for, in order, without a display.</summary>
public sealed class RecordingDrawTests : IDisposable
{
    private const int W = 200, H = 100;
    private readonly UIWorld _ui = new(W, H);
    private readonly RecordingDrawing _drawing = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was in
    /// place before the swap.
    /// </summary>
    private readonly IDrawingBackend _previous = EngineProcess.Current.Drawing;
    private readonly List<LogEntry> _log = new();

    public RecordingDrawTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        Log.Written += Note;
    }

    public void Dispose()
    {
        Log.Written -= Note;
        // The old backend is put back only while this test's own is still installed, so that a
        // backend set in the meantime is not overwritten.
        if (ReferenceEquals(EngineProcess.Current.Drawing, _drawing)) EngineProcess.Current.Drawing = _previous;
        _ui.Dispose();
    }

    private void Note(LogEntry e)
    {
        // A List does not support concurrent writers, so log calls from several threads must
        // append one at a time.
        lock (_log) _log.Add(e);
    }

    private List<DrawCommand> Frame()
    {
        _drawing.Clear();
        _ui.World.Render();
        // The copy keeps an earlier frame's commands usable after the next call clears the
        // recording, as tests comparing two frames need.
        return _drawing.Commands.ToList();
    }

    private static string Kinds(IEnumerable<DrawCommand> commands) => string.Join(" ", commands.Select(c => c.GetType().Name));

    private static Vector2[] Positions(QuadsDrawn q) => q.Vertices.Select(v => v.Position).ToArray();

    [Fact]
    public void A_canvas_records_its_textures_and_quads_back_to_front()
    {
        var canvas = _ui.Canvas();
        var back = UIWorld.Box(canvas, "Back", 0, 0, W, H);
        back.Color = new Color(0.2f, 0.4f, 0.6f);
        var picture = UIWorld.Box(canvas, "Picture", 20, 60, 40, 30);
        picture.Texture = TestPng.Make("red", 16, 8);
        var label = new SceneObject("Label");
        label.Transform.SetParent(canvas.Transform, false);
        var rt = label.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 10);
        rt.SizeDelta = new Vector2(90, 30);
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "Hi";
        text.Color = new Color(1, 1, 0, 0.5f);

        var first = Frame();

        // A texture is created just before the first quads that use it, so the indices below
        // follow from this exact sequence.
        Assert.Equal("Began2D QuadsDrawn TextureCreated QuadsDrawn TextureCreated QuadsDrawn Ended2D", Kinds(first));
        var backQuads = (QuadsDrawn)first[1];
        Assert.Equal(_drawing.White, backQuads.Texture);
        // Layout Y runs up, screen rows down: the canvas-filling quad spans the screen.
        Assert.Equal([new(0, 0), new(W, 0), new(W, H), new(0, H)], Positions(backQuads));
        // Colours are packed as red, green, blue, alpha from the high byte down: 0.2, 0.4 and 0.6
        // times 255 are 0x33, 0x66 and 0x99.
        Assert.All(backQuads.Vertices, v => Assert.Equal(0x336699FFu, v.Color));
        Assert.True(backQuads.Rectangles);

        var red = (TextureCreated)first[2];
        Assert.Equal(("red", 16, 8), (red.Name, red.Texture.Width, red.Texture.Height));
        var pictureQuads = (QuadsDrawn)first[3];
        Assert.Equal(red.Texture, pictureQuads.Texture);
        // Layout Y 60..90 becomes rows 100 - 90 = 10 to 100 - 60 = 40. Vertices run clockwise from
        // the upper-left, where the UV is (0, 0).
        Assert.Equal([new(20, 10), new(60, 10), new(60, 40), new(20, 40)], Positions(pictureQuads));
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], pictureQuads.Vertices.Select(v => v.UV).ToArray());
        Assert.All(pictureQuads.Vertices, v => Assert.Equal(0xFFFFFFFFu, v.Color));

        var glyphs = (TextureCreated)first[4];
        Assert.Equal((TexelFormat.GreyAlpha8, GlyphAtlas.PageSize), (glyphs.Texture.Format, glyphs.Texture.Width));
        var textQuads = (QuadsDrawn)first[5];
        // One quad for each of the two letters, both from the same glyph page.
        Assert.Equal((glyphs.Texture, 2), (textQuads.Texture, textQuads.Quads));
        Assert.All(textQuads.Vertices, v => Assert.Equal(0xFFFF0080u, v.Color));
        Assert.All(textQuads.Vertices, v => Assert.InRange(v.Position.X, 100, 190));

        // Nothing changed: the same quads again, and the textures are not made twice.
        var second = Frame();
        Assert.Equal("Began2D QuadsDrawn QuadsDrawn QuadsDrawn Ended2D", Kinds(second));
        // With no texture creation in between, the picture's quads move from index 3 to index 2.
        Assert.Equal(Positions(pictureQuads), Positions((QuadsDrawn)second[2]));
        Assert.Equal(["glyphs 0", "red"], _drawing.LiveTextures.Values.Order());
    }

    [Fact]
    public void A_raw_image_of_a_render_texture_draws_from_its_current_target_and_white_once_destroyed()
    {
        var texture = new RenderTexture(32, 16) { Name = "preview" };
        var raw = UIWorld.Box(_ui.Canvas(), "Holder", 10, 10, 40, 20).SceneObject;
        // The box's own image is switched off so that the raw image is the only thing drawing
        // quads, which the Single calls below rely on.
        raw.GetComponent<Image>()!.Enabled = false;
        raw.AddComponent<RawImage>().RenderTexture = texture;

        var first = Frame();
        // The target appears among the frame's commands because it is made when first drawn, not
        // when the RenderTexture is constructed.
        var made = first.OfType<RenderTargetCreated>().Single();
        Assert.Equal(("preview", 32, 16), (made.Name, made.Target.Width, made.Target.Height));
        Assert.Equal(made.Target.Texture, first.OfType<QuadsDrawn>().Single().Texture);

        // Released, it is made again at the next draw; the unchanged picture draws from the new target.
        texture.Release();
        var second = Frame();
        var remade = second.OfType<RenderTargetCreated>().Single();
        Assert.NotEqual(made.Target.Texture, remade.Target.Texture);
        Assert.Equal(remade.Target.Texture, second.OfType<QuadsDrawn>().Single().Texture);

        // A world step runs between Destroy and the next frame. The image still refers to the
        // destroyed texture, yet draws white and logs no warning or error.
        EngineObject.Destroy(texture);
        _ui.World.Step();
        Assert.Equal(_drawing.White, Frame().OfType<QuadsDrawn>().Single().Texture);
        Assert.DoesNotContain(_log, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Columns are outer mask, optional inner mask relative to the outer, and expected scissor. In
    /// the second row, Y 20.25..50.25 becomes rows 49.75..79.75, widened to 49..80, a height of 31.
    /// In the third, the inner mask spans X 70..170 and the outer ends at 120, leaving a width of
    /// 50.
    /// </summary>
    public static TheoryData<Rect, Rect?, (int X, int Y, int W, int H)?> Masks => new()
    {
        // One mask: the scissor is its box on the screen, rows from the top.
        { new Rect(20, 20, 100, 50), null, (20, 30, 100, 50) },
        // Fractional edges widen outward to whole pixels.
        { new Rect(10.5f, 20.25f, 50, 30), null, (10, 49, 51, 31) },
        // A mask inside a mask clips to both.
        { new Rect(20, 20, 100, 50), new Rect(50, 10, 100, 20), (70, 50, 50, 20) },
        // A mask of no size leaves nothing to draw.
        { new Rect(20, 20, 0, 50), null, null },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_mask_scissors_what_is_below_it_and_the_next_element_is_drawn_unclipped(Rect outer, Rect? inner, (int X, int Y, int W, int H)? scissor)
    {
        var canvas = _ui.Canvas();
        var mask = UIWorld.Box(canvas, "Mask", outer.X, outer.Y, outer.Width, outer.Height);
        mask.SceneObject.AddComponent<RectMask>();
        Component parent = mask;
        if (inner is { } r)
        {
            var second = UIWorld.Box(mask, "Inner", r.X, r.Y, r.Width, r.Height);
            second.SceneObject.AddComponent<RectMask>();
            parent = second;
        }
        // Far larger than the screen on every side, so that only the scissor can limit it.
        var child = UIWorld.Box(parent, "Child", -500, -500, 2000, 2000);
        child.Color = new Color(1, 0, 0);
        var after = UIWorld.Box(canvas, "After", 0, 0, 10, 10);
        after.Color = new Color(0, 0, 1);

        var commands = Frame();

        var red = commands.OfType<QuadsDrawn>().Where(q => q.Vertices[0].Color == 0xFF0000FFu).ToList();
        var blue = commands.FindIndex(c => c is QuadsDrawn q && q.Vertices[0].Color == 0x0000FFFFu);
        // With an empty mask the child is left out altogether, and no scissor is set for it.
        if (scissor is not { } s)
        {
            Assert.Empty(red);
            Assert.DoesNotContain(commands, c => c is ScissorSet);
            return;
        }
        // Nested masks may set the scissor more than once. The last one must be the intersection
        // and must be in force when the child is drawn.
        var set = commands.FindLastIndex(c => c is ScissorSet);
        var drawn = commands.FindIndex(c => c is QuadsDrawn q && q.Vertices[0].Color == 0xFF0000FFu);
        var cleared = commands.FindLastIndex(c => c is ScissorCleared);
        Assert.Equal(new ScissorSet(s.X, s.Y, s.W, s.H), commands[set]);
        Assert.True(set < drawn && drawn < cleared && cleared < blue, Kinds(commands));
        // The mask's own element is drawn before its clip starts.
        Assert.True(commands.FindIndex(c => c is QuadsDrawn) < commands.FindIndex(c => c is ScissorSet));
        Assert.IsType<Ended2D>(commands[^1]);
        Assert.Single(red);
    }

    public static TheoryData<float, float, bool, uint> Placements => new()
    {
        // group alpha, rotation (degrees), drawn as rectangles, vertex alpha
        { 1f, 0f, true, 0xFF },
        { 0.5f, 0f, true, 0x80 },
        { 1f, 90f, false, 0xFF },
        { 0f, 0f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Group_alpha_and_rotation_reach_the_vertices(float alpha, float degrees, bool rectangles, uint vertexAlpha)
    {
        var canvas = _ui.Canvas();
        var holder = UIWorld.Box(canvas, "Holder", 0, 0, W, H);
        // The holder is there only to carry the group, and its transparent colour lets the filter
        // below drop any quads it records.
        holder.Color = Color.Transparent;
        holder.SceneObject.AddComponent<CanvasGroup>().Alpha = alpha;
        var box = UIWorld.Box(holder, "Box", 100, 50, 20, 10);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

        var quads = Frame().OfType<QuadsDrawn>().Where(q => q.Vertices[0].Color != 0).ToList();

        if (alpha == 0)
        {
            // Group alpha leaves red, green and blue alone, so a box drawn at zero alpha would
            // carry 0xFFFFFF00 and pass the filter. An empty list means it was not drawn at all.
            Assert.Empty(quads);
            return;
        }
        var q = Assert.Single(quads);
        Assert.Equal(rectangles, q.Rectangles);
        Assert.All(q.Vertices, v => Assert.Equal(0xFFFFFF00u | vertexAlpha, v.Color));
        // The quad turns about its lower-left corner (the pivot), which stays put.
        var corner = q.Vertices[3].Position;
        Assert.Equal(100, corner.X, 3);
        Assert.Equal(H - 50, corner.Y, 3);
        var top = q.Vertices[0].Position;
        // The upper-left corner is 10 above the pivot. A quarter turn anticlockwise moves it to 10
        // left of the pivot, from (100, 60) to (90, 50) in layout units.
        Assert.Equal(degrees == 0 ? new Vector2(100, H - 60) : new Vector2(90, H - 50), top, new Vector2Comparer());
    }

    /// <summary>
    /// The limit is on the pixel count, not on either side: 4096 * 4096 is exactly 16777216 and
    /// passes, while 1 * 16777217 is one too many.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, true)]
    [InlineData(4097, 4096, false)]
    [InlineData(1, 16_777_217, false)]
    [InlineData(12_000, 12_000, false)]
    public void A_picture_larger_than_the_limit_is_never_decoded_and_drawn_white(int width, int height, bool decoded)
    {
        // A small file whose header claims the size: what the decoder would allocate is the header's word.
        var png = PngEncoder.Solid(8, 8, 1, 2, 3);
        // In a PNG the width sits at byte 16 and the height at byte 20, both big-endian, after the
        // 8-byte signature and the header chunk's length and type.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        UIWorld.Box(_ui.Canvas(), "Huge", 0, 0, 10, 10).Texture = new TextureAsset("huge", png);

        // Two frames are joined so that the Single checks below also prove that the picture is
        // decoded, or refused and logged, only once.
        var commands = Frame().Concat(Frame()).ToList();

        var refused = _log.Where(e => e.Level == LogLevel.Error && e.Message.Contains($"\"huge\" is {width}x{height} pixels, more than the 16777216")).ToList();
        if (decoded)
        {
            Assert.Equal((width, height), commands.OfType<TextureCreated>().Select(c => (c.Texture.Width, c.Texture.Height)).Single());
            Assert.Empty(refused);
            return;
        }
        Assert.DoesNotContain(commands, c => c is TextureCreated);
        Assert.All(commands.OfType<QuadsDrawn>(), q => Assert.Equal(_drawing.White, q.Texture));
        Assert.Single(refused);
    }

    [Fact]
    public void A_picture_cut_short_is_logged_once_and_drawn_white()
    {
        var canvas = _ui.Canvas();
        var whole = PngEncoder.Solid(8, 8, 1, 2, 3);
        // The signature and header chunk take 33 bytes, so 40 bytes leave a valid size but no
        // complete chunk after it: the size check passes and decoding fails.
        UIWorld.Box(canvas, "Broken", 0, 0, 10, 10).Texture = new TextureAsset("broken", whole[..40]);

        var first = Frame();
        var second = Frame();

        Assert.DoesNotContain(first.Concat(second), c => c is TextureCreated);
        Assert.Equal(_drawing.White, first.OfType<QuadsDrawn>().Single().Texture);
        Assert.Single(_log, e => e.Level == LogLevel.Error && e.Message.Contains("\"broken\" could not be decoded"));
    }

    [Fact]
    public void Textures_are_released_when_their_asset_is_destroyed_and_when_the_process_resets()
    {
        var canvas = _ui.Canvas();
        var gone = TestPng.Make("gone", 4, 4);
        var kept = TestPng.Make("kept", 4, 4);
        var a = UIWorld.Box(canvas, "A", 0, 0, 10, 10);
        a.Texture = gone;
        UIWorld.Box(canvas, "B", 20, 0, 10, 10).Texture = kept;
        Frame();
        Assert.Equal(["gone", "kept"], _drawing.LiveTextures.Values.Order());

        // The box lets go of the texture first, so the frames that follow do not draw a destroyed
        // asset.
        a.Texture = null;
        EngineObject.DestroyNow(gone);
        // Destroyed assets are looked for every 120 passes.
        for (var i = 0; i < 120 && _drawing.LiveTextures.Values.Contains("gone"); i++) Frame();
        Assert.Equal(["kept"], _drawing.LiveTextures.Values);

        // The id is read before the reset because the entry is gone afterwards. Clearing the
        // commands means that any release found below came from the reset.
        var keptId = _drawing.LiveTextures.Single().Key;
        _drawing.Clear();
        EngineProcess.Reset();
        Assert.Empty(_drawing.LiveTextures);
        Assert.Equal([keptId], _drawing.Commands.OfType<TextureReleased>().Select(r => r.Texture.Id));
    }

    public static TheoryData<string> Changes => new() { "colour", "texture", "hidden", "emptied", "longer text", "shorter text", "moved", "shown again" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_every_graphic_draws_what_a_renderer_starting_afresh_draws(string change)
    {
        var canvas = _ui.Canvas();
        var first = UIWorld.Box(canvas, "First", 0, 0, 40, 20);
        var label = new SceneObject("Label");
        label.Transform.SetParent(canvas.Transform, false);
        label.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 30);
        var text = label.AddComponent<Text>();
        text.Value = "Some words";
        var middle = UIWorld.Box(canvas, "Middle", 50, 50, 30, 30);
        middle.Color = new Color(0, 1, 0);
        UIWorld.Box(canvas, "Last", 100, 10, 20, 20).Color = new Color(0, 0, 1);
        // This case has to start hidden, so that showing the box is the change under test.
        if (change == "shown again") first.SceneObject.SetActive(false);
        // Two frames let the renderer build its state and then draw once unchanged, so that the
        // change meets a renderer with something to reuse.
        Frame();
        Frame();

        switch (change)
        {
            case "colour": first.Color = new Color(1, 0, 0); break;
            case "texture": middle.Texture = TestPng.Make("green", 4, 4); break;
            case "hidden": first.SceneObject.SetActive(false); break;
            case "emptied": first.SceneObject.AddComponent<Hide>(); break;
            case "longer text": text.Value = "Some more words than before"; break;
            case "shorter text": text.Value = "S"; break;
            case "moved": middle.RectTransform.AnchoredPosition = new Vector2(60, 40); break;
            case "shown again": first.SceneObject.SetActive(true); break;
        }
        var drawn = Quads(Frame());
        // Releasing the renderer makes the next frame start from nothing. The first result must
        // already be turned into names by then, as its texture ids may no longer be live.
        EngineProcess.Current.UIRenderer.Release();
        var afresh = Quads(Frame());

        Assert.Equal(afresh.Count, drawn.Count);
        for (var i = 0; i < afresh.Count; i++) Assert.Equal(afresh[i], drawn[i]);

        // Textures are compared by name because recreated ones get new ids, and vertices are
        // compared as text. Creation commands are left out, since only the fresh renderer has to
        // repeat them.
        List<(string, bool, string)> Quads(List<DrawCommand> commands) => commands.OfType<QuadsDrawn>()
            .Select(q => (q.Texture == _drawing.White ? "white" : _drawing.LiveTextures[q.Texture.Id], q.Rectangles, string.Join(" ", q.Vertices)))
            .ToList();
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Rotation through sine and cosine leaves small rounding errors, so points closer than
        /// 0.001 count as equal.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is the simple way
        /// to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
