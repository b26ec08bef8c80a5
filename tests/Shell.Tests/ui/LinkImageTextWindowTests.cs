/*
 * Draws one line of rich text in a real window and judges it by the pixels read back and by
 * pointer clicks sent through the display. The constructor installs the picture callback, opens
 * the window, builds the text and draws a first frame. Tests then advance in frames of 0.05 s,
 * each returning a screenshot, and find pictures and letters by colour. Screenshots count rows
 * from the top while layout counts from the bottom, so the helpers convert between the two with H
 * - 1 - y.
 */
using System.Numerics;
using Nimbo.Engine.Raylib;

namespace Nimbo.Shell.Tests.UI;

/// <summary>
/// Rich text in a window on a virtual display of the test's own, read back and clicked with real X pointer events:
/// pictures sit in the line, the animated one changes at its rate, the link is coloured and a click on it reports it.
/// </summary>
public sealed class LinkImageTextWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private const string Title = "rich text window test";
    /// <summary>
    /// The second picture has two frames of 0.2 s and starts at "20", so it alternates between
    /// "20", green, and "21", blue. Pure, distinct colours let pixels be told apart without
    /// recognising shapes.
    /// </summary>
    private const string Line = "AB<quad name=red size=40 width=1 frame=1/>CD<quad name=20 size=40 width=1 frame=2,0.2/>EF <a href=city_3>city</a> GH";

    private readonly WidgetWorld _w = new(step: 0.05f, width: W, height: H);
    private readonly PrivateWindow _private;
    private readonly LinkImageText _text;
    private readonly List<string> _clicks = new();

    public LinkImageTextWindowTests()
    {
        var pictures = new Dictionary<string, Sprite>
        {
            ["red"] = Solid(230, 20, 20), ["20"] = Solid(20, 230, 20), ["21"] = Solid(20, 20, 230),
        };
        // Must be set before the text is, because setting the text is what asks for the pictures.
        LinkImageText.ImageTexthEvent = (image, name) => image.Sprite = pictures.GetValueOrDefault(name);
        _private = new PrivateWindow(Title, W, H);

        var o = new SceneObject("Rich");
        o.Transform.SetParent(_w.Canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(20, 150);
        rt.SizeDelta = new Vector2(600, 60);
        _text = o.AddComponent<LinkImageText>();
        _text.FontSize = 32;
        _text.Wrap = false;
        _text.text = Line;
        _text.onHrefClick.AddListener(_clicks.Add);
        Frame();
    }

    public void Dispose()
    {
        LinkImageText.ImageTexthEvent = null;
        _private.Dispose();
        _w.Dispose();
    }

    private static Sprite Solid(byte r, byte g, byte b) => new(new TextureAsset($"{r}-{g}-{b}", PngEncoder.Solid(4, 4, r, g, b)));

    /// <summary>
    /// The pixels are read after the world has rendered and before the frame ends, so the shot
    /// belongs to this very step.
    /// </summary>
    private ScreenPixels Frame()
    {
        _private.Window.BeginFrame(new Color(0, 0, 0));
        _w.World.Step(render: _w.World.Render);
        var shot = _private.Window.ReadScreen();
        _private.Window.EndFrame();
        return shot;
    }

    /// <summary>
    /// Runs n frames and returns the last shot; a value below 1 still runs one.
    /// </summary>
    private ScreenPixels Frames(int n)
    {
        for (var i = 1; i < n; i++) Frame();
        return Frame();
    }

    private static bool Red(Rgba32 c) => c.R > 180 && c.G < 80 && c.B < 80;
    private static bool Green(Rgba32 c) => c.G > 180 && c.R < 80 && c.B < 80;
    private static bool Blue(Rgba32 c) => c.B > 150 && c.R < 80 && c.G < 80;
    /// <summary>
    /// Needs all three channels to be high, so neither the black background nor the pictures and
    /// the blue link count as letters.
    /// </summary>
    private static bool White(Rgba32 c) => c.R > 150 && c.G > 150 && c.B > 150;

    // The box (left, bottom, right, top in layout pixels, Y up) of the pixels that match.
    private static (int X0, int Y0, int X1, int Y1) Box(ScreenPixels shot, Func<Rgba32, bool> match)
    {
        // Starts as an inverted box. If no pixel matches, the width X1 - X0 + 1 comes out as -1 -
        // 640 + 1 = -640, which fails the range checks.
        int x0 = W, y0 = H, x1 = -1, y1 = -1;
        for (var row = 0; row < H; row++)
            for (var x = 0; x < W; x++)
                if (match(shot.At(x, row)))
                {
                    var y = H - 1 - row;
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Both ends are inclusive. Columns are limited to the window, but rows are not, so callers
    /// must pass rows that lie inside it.
    /// </summary>
    private static bool InkIn(ScreenPixels shot, int x0, int x1, int y0, int y1)
    {
        for (var y = y0; y <= y1; y++)
            for (var x = Math.Max(0, x0); x <= Math.Min(W - 1, x1); x++)
                if (White(shot.At(x, H - 1 - y))) return true;
        return false;
    }

    [Fact]
    public void Pictures_sit_in_the_line_at_their_tag_size_and_the_animated_one_changes_at_its_rate()
    {
        var shot = Frames(2); // 0.1 s: the first frame of the animation
        var red = Box(shot, Red);
        var green = Box(shot, Green);
        // The tag asks for 40 by 40, and 2 pixels either way are allowed for edges.
        Assert.InRange(red.X1 - red.X0 + 1, 38, 42);
        Assert.InRange(red.Y1 - red.Y0 + 1, 38, 42);
        Assert.InRange(green.X1 - green.X0 + 1, 38, 42);
        // Letters right before and right after each picture, on the picture's rows, and none under it.
        var text = Box(shot, White);
        foreach (var p in new[] { red, green })
        {
            Assert.True(InkIn(shot, p.X0 - 8, p.X0 - 1, p.Y0, p.Y1), $"no letter just left of the picture at {p}");
            Assert.True(InkIn(shot, p.X1 + 1, p.X1 + 8, p.Y0, p.Y1), $"no letter just right of the picture at {p}");
            // Leaves out a border of 2 pixels, so that only a glyph really showing through the
            // picture counts.
            Assert.False(InkIn(shot, p.X0 + 2, p.X1 - 2, p.Y0 + 2, p.Y1 - 2), $"a glyph shows through the picture at {p}");
        }
        Assert.True(red.X1 < green.X0, "the pictures keep the text's order");
        Assert.InRange((red.Y0 + red.Y1) / 2, text.Y0, text.Y1);
        Assert.InRange(green.Y0, red.Y0 - 1, red.Y0 + 1);

        // Two frames of 0.2 s: blue at 0.3 s, green again at 0.5 s, blue at 0.7 s, in the same place.
        var seen = new List<string>();
        // Four frames are 0.2 s, exactly one picture's time, so each sample falls at the same
        // point within the next picture.
        foreach (var n in new[] { 4, 4, 4 })
        {
            var s = Frames(n);
            var c = s.At((green.X0 + green.X1) / 2, H - 1 - (green.Y0 + green.Y1) / 2);
            // An unexpected colour is recorded by its channels, which makes a failure readable.
            seen.Add(Green(c) ? "green" : Blue(c) ? "blue" : $"{c.R},{c.G},{c.B}");
        }
        Assert.Equal(["blue", "green", "blue"], seen);
    }

    [Fact]
    public void The_link_is_coloured_and_a_real_click_on_it_reports_its_data_while_a_click_beside_it_does_not()
    {
        var shot = Frames(2);
        var box = Assert.Single(Assert.Single(_text.HrefInfos).boxes);
        var world = _text.RectTransform.WorldMatrix;
        // The box is in the text's own space; the world matrix turns its corners into layout
        // pixels.
        var min = Vector3.Transform(new Vector3(box.X, box.Y, 0), world);
        var max = Vector3.Transform(new Vector3(box.XMax, box.YMax, 0), world);
        int blue = 0, white = 0;
        for (var y = (int)min.Y; y <= (int)max.Y; y++)
            for (var x = (int)min.X; x <= (int)max.X; x++)
            {
                var c = shot.At(x, H - 1 - y);
                if (Blue(c)) blue++;
                else if (White(c)) white++;
            }
        // Blue pixels show that the link was drawn in its colour; a single white one would mean a
        // letter inside the box kept the text's colour.
        Assert.True(blue > 40 && white == 0, $"link pixels: {blue} blue, {white} white");

        var beside = Box(shot, Red);
        _private.Display.Xdotool([.. _private.At(beside.X0 - 20, (beside.Y0 + beside.Y1) / 2f), "click", "1"]);
        // Pointer events come from another process, so a few frames pass before the absence of a
        // report means anything.
        Frames(3);
        Assert.Empty(_clicks);
        _private.Display.Xdotool([.. _private.At((min.X + max.X) / 2, (min.Y + max.Y) / 2), "click", "1"]);
        Stepping.Until(() => _clicks.Count > 0, () => Frame());
        // Gives a repeated report time to show up before the list is compared.
        Frames(2);
        Assert.Equal(["city_3"], _clicks);
    }
}
