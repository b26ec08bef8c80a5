/*
 * Checks rich text without a window by reading its stored text, link list, mesh and picture pool.
 * Setting the text turns links into colour spans and picture tags into pooled child images, whose
 * sprites come from a static callback that the constructor installs. Stepping the world then
 * advances the animations and handles the clicks. Mesh positions follow from the text, because
 * each stored character, tag characters included, owns four vertices. The static callbacks are
 * shared by all rich texts, so they are cleared after each test.
 */
using System.Numerics;

namespace Nimbo.Shell.Tests.UI;

/// <summary>Rich text headless: the link rewrite and its boxes, clicks, pictures and their stickers, the pool.</summary>
public sealed class LinkImageTextTests : IDisposable
{
    private const string Link = "go to <a href=city_3>the city</a> now";
    private const string Stored = "go to <color=blue>the city</color> now";

    /// <summary>
    /// With frames of 0.037 s, k * 0.037 first meets a multiple of 0.1 at k = 100. The animation
    /// tests take at most 20 steps, so no sample falls on a border between two pictures, where
    /// rounding would decide.
    /// </summary>
    private readonly WidgetWorld _w = new(step: 0.037f);
    private readonly Dictionary<string, Sprite> _pictures = new();
    private readonly List<string> _asked = new();

    public LinkImageTextTests()
    {
        // Each name gets a sprite object of its own, so a sprite can later be traced back to its
        // name by reference.
        for (var i = 0; i < 20; i++)
            _pictures[i.ToString()] = new Sprite(new TextureAsset("p" + i, PngEncoder.Solid(1, 1, (byte)i, 0, 0)));
        LinkImageText.ImageTexthEvent = (image, name) =>
        {
            // Records each request, so tests can check which tags were read; a name without a
            // picture gives the image a null sprite.
            _asked.Add(name);
            image.Sprite = _pictures.GetValueOrDefault(name);
        };
    }

    public void Dispose()
    {
        // These callbacks are static and would otherwise stay in force for tests that run later.
        LinkImageText.ImageTexthEvent = null;
        LinkImageText.LinkTexthEvent = null;
        _w.Dispose();
    }

    /// <summary>
    /// Anchors and pivot at zero make the local origin the lower left corner, placed 10 units in
    /// from the canvas corner. The width decides where lines wrap.
    /// </summary>
    private LinkImageText Rich(float width = 600, float height = 200)
    {
        var o = new SceneObject("Rich");
        o.Transform.SetParent(_w.Canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(10, 10);
        rt.SizeDelta = new Vector2(width, height);
        var t = o.AddComponent<LinkImageText>();
        t.FontSize = 24;
        return t;
    }

    /// <summary>
    /// Throws when the image shows none of the known sprites, so a missing picture fails the test.
    /// </summary>
    private string NameOf(Image image) => _pictures.First(p => ReferenceEquals(p.Value, image.Sprite)).Key;

    [Fact]
    public void A_link_is_stored_as_a_coloured_span_whose_vertices_run_from_72_to_103_and_scripts_read_it_back()
    {
        using var lua = new LuaRuntime(WidgetWorld.Registry());
        var t = Rich();
        using (var g = lua.Globals) g["rich"] = t;
        lua.DoString($$"""
            rich.text = "{{Link}}"
            stored = rich.text
            clicked = {}
            rich.onHrefClick:AddListener(function(data) clicked[#clicked + 1] = data end)
            """, "rich");
        using var globals = lua.Globals;
        Assert.Equal(Stored, globals["stored"]);
        var href = Assert.Single(t.HrefInfos);
        // "go to " has 6 characters and "<color=blue>" 12, so the link begins at character 18 and
        // vertex 18 * 4 = 72. Its 8 characters end at character 25, whose last vertex is 25 * 4 +
        // 3 = 103.
        Assert.Equal((72, 103, "city_3"), (href.startIndex, href.endIndex, href.name));

        var mesh = t.BuildMesh();
        Assert.Equal(Stored.Length * 4, mesh.Count);
        // The link's glyphs are blue, the words around it keep the text's colour.
        Assert.Equal(new Color(0, 0, 1), mesh[72].Color);
        Assert.Equal(Color.White, mesh[0].Color);
        Assert.Single(href.boxes);
        Assert.Equal(1, t.onHrefClick.Count);
    }

    [Fact]
    public void The_colour_callback_colours_each_link_by_its_data_Value_is_read_alike_and_a_text_without_tags_is_stored_unchanged()
    {
        // Depends on the data, so two links in one text must come out in different colours.
        LinkImageText.LinkTexthEvent = data => data == "friend" ? "#00FF00" : "red";
        var t = Rich();
        t.text = "<a href=friend>Ann</a> and <a href=foe>Bo</a>";
        Assert.Equal("<color=#00FF00>Ann</color> and <color=red>Bo</color>", t.text);
        Assert.Equal(["friend", "foe"], t.HrefInfos.Select(h => h.name));
        // Value, which templates and the text's own members write, reads the tags the same way.
        t.Value = "<a href=foe>Cy</a> <quad name=4 size=20 width=1 frame=1/>";
        // Only the link is rewritten; the picture tag stays in the stored text as written.
        Assert.Equal("<color=red>Cy</color> <quad name=4 size=20 width=1 frame=1/>", t.text);
        Assert.Equal(["foe"], t.HrefInfos.Select(h => h.name));
        Assert.Equal(["4"], _asked);
        // Emptied so that the check below sees only what the plain text asks for.
        _asked.Clear();

        t.text = "plain words, 3 < 4 > 2";
        Assert.Equal("plain words, 3 < 4 > 2", t.text);
        Assert.Empty(t.HrefInfos);
        // The image made for the earlier tag stays in the pool, switched off.
        Assert.False(Assert.Single(t.ImagesPool).Enabled);
        Assert.Empty(_asked);
        Assert.Equal(t.text.Length * 4, t.BuildMesh().Count);
        // A callback that returns null falls back to blue, the colour used when no callback is
        // set.
        LinkImageText.LinkTexthEvent = _ => null!;
        t.text = "<a href=x>X</a>";
        Assert.Equal("<color=blue>X</color>", t.text);

        // A text that never had a tag must not have created any child object, unlike the one
        // above, which keeps its pooled image.
        var fresh = Rich();
        fresh.text = "plain words";
        Assert.Equal("plain words", fresh.text);
        Assert.Empty(fresh.Transform.Children);
    }

    [Fact]
    public void A_wrapped_link_gets_a_box_on_each_line_and_a_click_on_either_reports_it_once()
    {
        // Narrow enough that "the city" breaks after "the".
        var t = Rich(width: 100);
        var clicks = new List<string>();
        t.onHrefClick.AddListener(clicks.Add);
        t.text = Link;
        _w.Steps(1);
        var href = Assert.Single(t.HrefInfos);
        Assert.Equal(2, href.boxes.Count);
        Assert.True(href.boxes[1].Y < href.boxes[0].Y, "the second box is on a lower line");

        // Two clicks give two reports. Had a click been reported once per box of the link, there
        // would be four.
        foreach (var box in href.boxes)
        {
            UIInput.Click(ScreenOf(t, box.Center));
            _w.Steps(1);
        }
        Assert.Equal(["city_3", "city_3"], clicks);

        // Beside the link: the word "go" before it.
        var go = t.BuildMesh()[0].Position + new Vector2(2, -2);
        // The first vertex is the upper left corner of "g"; 2 to the right and 2 down lies inside
        // the word but outside the link.
        UIInput.Click(ScreenOf(t, go));
        _w.Steps(1);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// Takes a point from the text's own space to the world; the canvas's world units serve as the
    /// screen positions that UIInput expects.
    /// </summary>
    private static Vector2 ScreenOf(Graphic g, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), g.RectTransform.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_picture_sits_at_its_tag_place_in_the_line_at_the_tag_size_and_its_placeholder_covers_nothing()
    {
        var t = Rich();
        t.text = "ab<quad name=3 size=30 width=1.5 frame=1/>cd";
        var mesh = t.BuildMesh();
        var image = Assert.Single(t.ImagesPool);
        Assert.Equal("Image", image.SceneObject.Name);
        Assert.Same(t.Transform, image.Transform.Parent);
        // The width in the tag is a factor of the size: 30 * 1.5 = 45 wide and 30 high.
        Assert.Equal(new Vector2(45, 30), image.RectTransform.SizeDelta);
        Assert.Equal("3", NameOf(image));
        Assert.True(image.Enabled);

        var v = Assert.Single(t.ImagesVertexIndex);
        // The tag starts at character 2, after "ab", and the index kept is the last of that
        // character's four vertices: 2 * 4 + 3 = 11.
        Assert.Equal(2 * 4 + 3, v);
        // The picture starts where "b" ends and "c" starts after it; its centre is 6 below the placeholder's.
        var c = mesh[(t.text.IndexOf("/>") + 2) * 4];
        // Vertex 1 of a character lies on its right edge, so this is where "b" ends.
        var b = mesh[1 * 4 + 1];
        var centre = image.RectTransform.AnchoredPosition;
        // Half of the width 45 is 22.5, so this is the picture's left edge; it may lie 1 before to
        // 4 after the end of "b".
        Assert.InRange(centre.X - 22.5f, b.Position.X - 1, b.Position.X + 4);
        Assert.InRange(c.Position.X, centre.X + 22.5f, centre.X + 22.5f + 4);
        // Centre minus 15 is the picture's lower edge. Vertex v - 3 is the placeholder's top, and
        // 30 below that is its lower edge, which must be 6 higher than the picture's.
        Assert.Equal(centre.Y - 15 + 6, mesh[v - 3].Position.Y - 30, 3);
        // All four corners share one point, so the placeholder has no area and draws nothing.
        Assert.All([v - 2, v - 1, v], k => Assert.Equal(mesh[v - 3].Position, mesh[k].Position));
    }

    /// <summary>
    /// The first number is the count of pictures and the rest are their times. A single time holds
    /// for each picture, and a count without times gives a still picture.
    /// </summary>
    public static TheoryData<string, float[]> Animations => new()
    {
        { "3,0.1", [0.1f, 0.1f, 0.1f] },
        { "3,0.1,0.2,0.3", [0.1f, 0.2f, 0.3f] },
        { "1", [] },
    };

    [Theory]
    [MemberData(nameof(Animations))]
    public void A_picture_with_a_frame_list_shows_its_frames_in_turn_for_their_times(string frames, float[] times)
    {
        var t = Rich();
        t.text = $"x<quad name=12 size=30 width=1 frame={frames}/>y";
        var image = Assert.Single(t.ImagesPool);
        Assert.Equal(new Vector2(30, 30), image.RectTransform.SizeDelta);
        Assert.Equal("12", NameOf(image));
        var seen = new List<string>();
        var expected = new List<string>();
        for (var k = 1; k <= 20; k++)
        {
            _w.Steps(1);
            seen.Add(NameOf(image));
            // The pictures are named 12, 13 and 14. With times of 0.1 s, step 3 is at 0.111 s and
            // shows 13, and step 9 is at 0.333 s, 0.033 s into the second cycle, and shows 12
            // again.
            expected.Add((12 + FrameAt(k * 0.037f, times)).ToString());
        }
        Assert.Equal(expected, seen);
        Assert.Equal(times.Length == 0 ? ["12"] : ["12", "13", "14"], seen.Distinct().Order());
    }

    // The frame shown at time t of a cycle of these frame times (none: a still picture).
    private static int FrameAt(float t, float[] times)
    {
        if (times.Length == 0) return 0;
        // Brings the time into one cycle. With times 0.1, 0.2 and 0.3, a time of 0.37 loses 0.1
        // and then 0.2, and the remaining 0.07 is below 0.3, so the result is 2.
        t %= times.Sum();
        for (var i = 0; i < times.Length; i++)
        {
            if (t < times[i]) return i;
            t -= times[i];
        }
        // Reached only when rounding leaves a remainder at the very end of the cycle.
        return 0;
    }

    [Fact]
    public void Two_tags_of_one_animated_picture_share_a_sticker_and_animate_in_step()
    {
        var t = Rich();
        t.text = "<quad name=12 size=20 width=1 frame=3,0.1/> and <quad name=12 size=40 width=1 frame=3,0.1/>";
        // The tags differ in size but name the same picture and frame list, and they count as one
        // sticker.
        Assert.Equal(1, t.StickerCount);
        Assert.Equal(2, t.ImagesPool.Count);
        var names = new List<(string, string)>();
        for (var k = 0; k < 10; k++)
        {
            _w.Steps(1);
            names.Add((NameOf(t.ImagesPool[0]), NameOf(t.ImagesPool[1])));
        }
        Assert.All(names, n => Assert.Equal(n.Item1, n.Item2));
        // Ten steps are 0.37 s, longer than the cycle of 0.3 s, so each of the three pictures must
        // turn up.
        Assert.Equal(3, names.Select(n => n.Item1).Distinct().Count());
    }

    [Fact]
    public void Fewer_tags_than_before_disable_the_surplus_pictures_and_keep_them_for_the_next_text()
    {
        var t = Rich();
        const string Three = "<quad name=1 size=20 width=1 frame=1/><quad name=2 size=20 width=1 frame=1/><quad name=13 size=20 width=1 frame=2,0.1/>";
        t.text = Three;
        // Copies the list, so that later comparisons are not between the pool and itself.
        var pool = t.ImagesPool.ToArray();
        Assert.Equal(3, pool.Length);
        Assert.Equal(1, t.StickerCount);

        t.text = "one <quad name=2 size=20 width=1 frame=1/> picture";
        Assert.Equal(pool, t.ImagesPool);
        Assert.Equal([true, false, false], pool.Select(i => i.Enabled));
        Assert.Equal(0, t.StickerCount);
        Assert.Equal("2", NameOf(pool[0]));
        // Further frames must not switch the surplus images on again, the once animated third one
        // included.
        _w.Steps(2);
        Assert.Equal([true, false, false], pool.Select(i => i.Enabled));

        t.text = Three;
        Assert.Equal(pool, t.ImagesPool);
        // Still three children, so the images were reused and no others were added.
        Assert.Equal(3, t.Transform.Children.Count);
        Assert.All(pool, i => Assert.True(i.Enabled));
    }

    [Fact]
    public void Frames_of_an_unchanged_rich_text_with_links_and_animated_pictures_allocate_nothing()
    {
        var t = Rich(height: 400);
        // Each line has a still picture followed by an animated one, so odd positions in the pool
        // are animated.
        t.text = string.Concat(Enumerable.Range(0, 10).Select(i =>
            $"line {i} <quad name=3 size=20 width=1 frame=1/> and <quad name=12 size=20 width=1 frame=3,0.1/> <a href=city_{i}>city {i}</a>\n"));
        var versions = 0;

        void Frame()
        {
            _w.Steps(1);
            t.BuildMesh();
            // An index loop needs no enumerator, which could add to the allocations being counted.
            for (var i = 0; i < t.ImagesPool.Count; i++) t.ImagesPool[i].BuildMesh();
        }

        // Ten frames are 0.37 s, more than one cycle of 0.3 s, so each picture has been shown once
        // before measuring starts.
        for (var i = 0; i < 10; i++) Frame();
        var mesh = t.BuildMesh();
        var shown = new HashSet<Sprite?>();
        var allocated = Allocations.OfSteady(() =>
        {
            Frame();
            shown.Add(t.ImagesPool[1].Sprite);
            versions += ReferenceEquals(mesh, t.BuildMesh()) ? 0 : 1;
        }, 30);

        Assert.Equal(0, allocated);
        // Proves that the animation was running during the measurement, so the zero was not
        // reached by a text at rest.
        Assert.Equal(3, shown.Count);
        Assert.Equal(10, t.HrefInfos.Count);
        Assert.Equal(0, versions);
    }

    // The tag's groups as its pattern reads them: the name is the shortest that lets the rest match.
    [Theory]
    [InlineData("<quad name=a size=b size=20 width=1 frame=1/>", "a size=b", 20f, 20f)]
    [InlineData("x <quad name=7 size=50% width=0.5 frame=1/> y", "7", 25f, 50f)]
    [InlineData("<quad name=two\nlines size=.5 width=2 frame=1/>", "two\nlines", 1f, 0.5f)]
    [InlineData("<quad name=9 size=10 width=3 frame=1/> then /> again", "9", 30f, 10f)]
    public void An_image_tag_is_read_apart_as_its_pattern_reads_it(string value, string name, float width, float height)
    {
        // In the first row "a" alone would leave "size=b", which is no number, so the name grows
        // to "a size=b". In the second the percent sign is ignored and the width is 50 * 0.5 = 25.
        // A name may contain a line break, and a later "/>" does not lengthen the tag.
        var t = Rich();
        t.text = value;
        Assert.Equal([name], _asked);
        Assert.Equal(new Vector2(width, height), Assert.Single(t.ImagesPool).RectTransform.SizeDelta);
    }
}
