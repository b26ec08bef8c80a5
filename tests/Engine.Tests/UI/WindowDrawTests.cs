/*
 * Draws a picture, a half-filled bar and three lines of text in a real window and judges the
 * result by its pixels. DrawInWindow renders one frame and returns the screen, failing at once if
 * no DISPLAY is set. Colours are checked with loose thresholds at points well inside each shape,
 * while text is checked by collecting each line's inked pixels with Ink and comparing the sets
 * with Differ.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

/// <summary>Draws through the raylib window's backend (the test command runs under Xvfb) and reads the screen back.</summary>
public class WindowDrawTests
{
    private const int W = 640, H = 360;
    private static readonly Rgba32 Background = new(10, 20, 30, 255);

    [Fact]
    public void A_window_draws_an_image_a_half_filled_bar_and_Chinese_and_Korean_text()
    {
        using var ui = new UIWorld(W, H);
        var canvas = ui.Canvas();
        var picture = UIWorld.Box(canvas, "Picture", 20, 260, 100, 80);
        picture.Texture = TestPng.Make("red", 16, 16, 220, 40, 40);
        var track = UIWorld.Box(canvas, "Track", 140, 290, 200, 30);
        track.Color = new Color(0.2f, 0.2f, 0.2f);
        // Lies exactly over the track, so where the fill stops the dark track shows through.
        var fill = UIWorld.Box(track, "Fill", 0, 0, 200, 30);
        fill.Color = new Color(0.1f, 0.9f, 0.2f);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.5f;
        var chinese = Line(canvas, "Chinese", 180, "连接服务器配置...");
        var korean = Line(canvas, "Korean", 120, "서버 연결...");
        // Characters no font has: each draws the missing-glyph box.
        var missing = Line(canvas, "Missing", 60, "\U000E0100\U000E0101\U000E0102\U000E0103\U000E0104\U000E0105\U000E0106");

        var shot = ui.DrawInWindow("ui draw test", Background);

        // Screen rows run down; layout Y runs up.
        Rgba32 At(int x, int y) => shot.At(x, H - 1 - y);

        // The picture covers 20 to 120 by 260 to 340, so this is its centre, on screen row 360 - 1
        // - 300 = 59.
        var red = At(70, 300);
        Assert.True(red.R > 180 && red.G < 80, $"picture pixel {red.R},{red.G},{red.B}");
        // Half of the 200 wide bar is filled, from 140 to 240: x = 190 falls in the filled part
        // and x = 290 in the empty one.
        var filled = At(140 + 50, 305);
        var empty = At(140 + 150, 305);
        Assert.True(filled.G > 180 && filled.R < 60, $"filled half {filled.R},{filled.G},{filled.B}");
        Assert.True(empty.G < 80 && empty.R > 30, $"empty half {empty.R},{empty.G},{empty.B}");

        var zh = Ink(At, 180);
        var ko = Ink(At, 120);
        var box = Ink(At, 60);
        Assert.True(zh.Count > 400, $"Chinese line has {zh.Count} inked pixels");
        Assert.True(ko.Count > 200, $"Korean line has {ko.Count} inked pixels");
        // The real glyphs do not look like a row of missing-glyph boxes.
        Assert.True(Differ(zh, box) > zh.Count / 3, "Chinese line looks like missing-glyph boxes");
        Assert.True(Differ(ko, box) > ko.Count / 3, "Korean line looks like missing-glyph boxes");
        _ = (chinese, korean, missing);
    }

    /// <summary>
    /// Anchors and pivot at zero put the rect's lower-left corner at (20, y). Ink scans the same
    /// corner and the same 600 by 40 area, so the two must change together, and lines must stay at
    /// least 40 apart.
    /// </summary>
    private static Text Line(Component canvas, string name, float y, string value)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(20, y);
        rt.SizeDelta = new Vector2(600, 40);
        var t = o.AddComponent<Text>();
        t.FontSize = 28;
        t.Value = value;
        t.Wrap = false;
        return t;
    }

    /// <summary>The pixels of a 600x40 line (offsets from its corner) that differ from the background.</summary>
    private static HashSet<(int, int)> Ink(Func<int, int, Rgba32> at, int y0)
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 600; x++)
            {
                var c = at(20 + x, y0 + y);
                // Sums the differences of the three channels. Faint edge pixels fall under 90,
                // while pure white on this background reaches 245 + 235 + 225 = 705.
                if (Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) > 90) set.Add((x, y));
            }
        return set;
    }

    /// <summary>
    /// Size of the symmetric difference: pixels inked in exactly one of the two lines. Offsets are
    /// relative to each line's corner, so lines at different heights can be compared.
    /// </summary>
    private static int Differ(HashSet<(int, int)> a, HashSet<(int, int)> b) => a.Count(p => !b.Contains(p)) + b.Count(p => !a.Contains(p));
}
