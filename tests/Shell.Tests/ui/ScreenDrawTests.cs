/*
 * Builds a whole screen from a Lua script, runs the real window host for a few frames and judges
 * the saved screenshot by its pixels. The script and the test share Lua globals: the test puts in
 * the picture's bytes, the script's event handlers leave counts and hit names, and the test reads
 * them after the run. Text cannot be compared with exact pixels, so each line is reduced to a set
 * of inked pixels and set against a line of missing glyphs.
 */
using Nimbo.Engine.Hosts;
using Nimbo.Engine.Raylib;

namespace Nimbo.Shell.Tests.UI;

/// <summary>A script builds a screen through the real runtime; the window draws it and the screenshot is read back (run under Xvfb).</summary>
public sealed class ScreenDrawTests : IDisposable
{
    private const int W = 640, H = 360;
    private static readonly Rgba32 Background = new(10, 20, 30, 255);
    private readonly WidgetWorld _w = new(step: 0.05f, width: W, height: H);
    /// <summary>
    /// A fresh name for each test instance, so runs at the same time do not overwrite each other's
    /// picture.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"nimbo-screen-{Guid.NewGuid():N}.png");

    public void Dispose()
    {
        _w.Dispose();
        // File.Delete does nothing when the file is absent, so a run that failed before its
        // screenshot still cleans up quietly.
        File.Delete(_shot);
    }

    /// <summary>
    /// Node sets anchors and pivot to zero, so x and y are the lower left corner relative to the
    /// parent, and the sample points below can be worked out from these numbers. Names without
    /// local are globals: root, which line looks up only when called, and the results that the test
    /// reads back.
    /// </summary>
    private const string Screen = """
        local function node(name, parent, x, y, w, h)
          local go = SceneObject(name)
          go.Transform:SetParent(parent.Transform, false)
          local rt = go:AddComponent("RectTransform")
          rt.AnchorMin = Vector2(0, 0); rt.AnchorMax = Vector2(0, 0); rt.Pivot = Vector2(0, 0)
          rt.AnchoredPosition = Vector2(x, y); rt.SizeDelta = Vector2(w, h)
          return go
        end
        local function line(name, y, value)
          local t = node(name, root, 20, y, 600, 40):AddComponent("Text")
          t.FontSize = 28; t.Wrap = false; t.Value = value
          return t
        end

        root = SceneObject("Screen")
        root:AddComponent("Canvas").SortingOrder = 5
        local picture = node("Picture", root, 20, 260, 100, 80):AddComponent("Image")
        picture.Sprite = LuaUtils.LoadWWWImage(redPng)
        local track = node("Track", root, 140, 290, 200, 30):AddComponent("Image")
        track.Color = Color(0.2, 0.2, 0.2)
        local fill = node("Fill", track.SceneObject, 0, 0, 200, 30):AddComponent("Image")
        fill.Color = Color(0.1, 0.9, 0.2); fill.Type = ImageType.Filled; fill.FillAmount = 0.5

        local buttonObject = node("Button", root, 400, 260, 160, 60)
        buttonObject:AddComponent("Image").Color = Color(0.1, 0.3, 0.9)
        local button = buttonObject:AddComponent("OrvButton")
        clicked, entered = 0, 0
        button.OnClick:AddListener(function(b) clicked = clicked + 1 end)
        UIEventListener.Get(buttonObject).onEnter = function(go) entered = entered + 1 end
        UIEventListener.Get(buttonObject).onDown = function(go, e)
          pressedAt, pressedHit = e.Position.x, e.PressHit.Object.Name
          local hits = EventSystem.RaycastAll(e.Position)
          under = #hits .. " " .. hits[1].Object.Name .. " " .. hits[2].Object.Name
        end
        local label = node("Label", buttonObject, 0, 0, 160, 60):AddComponent("Text")
        label.Value = "OK"; label.Alignment = TextAlignment.MiddleCenter; label.Color = Color(1, 1, 1)
        LuaUIUtils.SetEase(LuaUIUtils.DoScale(buttonObject.Transform, Vector3(1, 1, 1), 0.1), Ease.OutBack)

        line("Chinese", 180, "连接服务器配置...")
        line("Korean", 120, "서버 연결...")
        line("Missing", 60, "\u{E0100}\u{E0101}\u{E0102}\u{E0103}\u{E0104}\u{E0105}\u{E0106}")
        line("English", 10, "Connecting to the server...")
        """;

    [Fact]
    public void A_screen_built_by_a_script_shows_a_picture_a_half_bar_a_working_button_and_Chinese_and_Korean_text()
    {
        // Checked first, so that a run with no display fails with this advice and not while
        // opening the window.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws in a window: run the tests under xvfb-run (see README)");
        using var lua = new LuaRuntime(WidgetWorld.Registry());
        // Has to be in place before the script runs, because the script loads its picture from
        // this global straight away.
        using (var g = lua.Globals) g["redPng"] = Nimbo.Engine.Resources.PngEncoder.Solid(16, 16, 220, 40, 40);
        lua.DoString(Screen, "screen");
        // The middle of the button, which spans x 400 to 560 and y 260 to 320. The click is queued
        // here and handled once the host starts stepping the world.
        Nimbo.Engine.UI.UIInput.Click(new System.Numerics.Vector2(480, 290));

        // The clear colour is static and outlives this test, so it is put back even if the run
        // throws.
        var previous = WindowHost.ClearColor;
        WindowHost.ClearColor = new Nimbo.Engine.Core.Color(Background.R / 255f, Background.G / 255f, Background.B / 255f);
        int exit;
        try
        {
            exit = WindowHost.Run(_w.World, new HostOptions { MaxFrames = 4, ScreenshotPath = _shot, Width = W, Height = H, Title = "screen test" }, new RaylibWindow());
        }
        finally
        {
            WindowHost.ClearColor = previous;
        }
        Assert.Equal(0, exit);
        using (var g = lua.Globals)
        {
            // Lua integers arrive as long and floats as double, hence 1L here and 480.0 below.
            Assert.Equal(1L, g["clicked"]);
            Assert.Equal(1L, g["entered"]);
            Assert.Equal(480.0, g["pressedAt"]);
            // The label covers the button and is hit first, yet the listeners on the button object
            // still receive the press.
            Assert.Equal("Label", g["pressedHit"]);
            // The raycast lists the topmost object first: two hits, the label and then the button
            // beneath it.
            Assert.Equal("2 Label Button", g["under"]);
        }

        var shot = RaylibImages.Load(_shot);
        Assert.Equal((W, H), (shot.Width, shot.Height));
        // Screen rows run down; layout Y runs up.
        Rgba32 At(int x, int y) => shot.At(x, H - 1 - y);

        // The centre of the picture, which spans x 20 to 120 and y 260 to 340.
        var red = At(70, 300);
        Assert.True(red.R > 180 && red.G < 80, $"picture pixel {red.R},{red.G},{red.B}");
        // The track runs from x 140 to 340 and is half filled, so the fill ends at 240; 190 and
        // 290 are the middles of the two halves.
        var filled = At(190, 305);
        var empty = At(290, 305);
        Assert.True(filled.G > 180 && filled.R < 60, $"filled half {filled.R},{filled.G},{filled.B}");
        // The lower bound on red tells the grey track (0.2 of 255 is 51) from the background,
        // whose red is 10.
        Assert.True(empty.G < 80 && empty.R > 30, $"empty half {empty.R},{empty.G},{empty.B}");
        // Near the button's left edge, clear of the centred label.
        var blue = At(410, 280);
        Assert.True(blue.B > 180 && blue.R < 60, $"button pixel {blue.R},{blue.G},{blue.B}");

        var zh = Ink(At, 180);
        var ko = Ink(At, 120);
        // The reference for how unknown characters are drawn.
        var box = Ink(At, 60);
        var en = Ink(At, 10);
        Assert.True(zh.Count > 400, $"Chinese line has {zh.Count} inked pixels");
        Assert.True(ko.Count > 200, $"Korean line has {ko.Count} inked pixels");
        Assert.True(en.Count > 200, $"English line has {en.Count} inked pixels");
        // The reference line must have ink itself: against an empty set Differ would return the
        // whole text line, and the two checks below would prove nothing.
        Assert.True(box.Count > 100, $"missing-glyph line has {box.Count} inked pixels");
        // Text drawn as missing-glyph boxes would largely coincide with the reference, so more
        // than a third of the line's ink must differ.
        Assert.True(Differ(zh, box) > zh.Count / 3, "Chinese line looks like missing-glyph boxes");
        Assert.True(Differ(ko, box) > ko.Count / 3, "Korean line looks like missing-glyph boxes");
    }

    /// <summary>The pixels of a 600x40 line (offsets from its corner) that differ from the background.</summary>
    private static HashSet<(int, int)> Ink(Func<int, int, Rgba32> at, int y0)
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 600; x++)
            {
                // The 20 is the x at which the script places its lines; offsets are stored without
                // it and without y0, so lines at different heights can be compared.
                var c = at(20 + x, y0 + y);
                // The channel differences are summed, and more than 90 is needed: a pixel of 40,
                // 50, 60 differs by 30 in each channel, 90 in all, and is still background. Faint
                // edge pixels are dropped this way.
                if (Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) > 90) set.Add((x, y));
            }
        return set;
    }

    /// <summary>
    /// Counts the pixels found in just one of the sets: 0 for equal sets, and the sum of both
    /// counts when they share nothing.
    /// </summary>
    private static int Differ(HashSet<(int, int)> a, HashSet<(int, int)> b) => a.Count(p => !b.Contains(p)) + b.Count(p => !a.Contains(p));
}
