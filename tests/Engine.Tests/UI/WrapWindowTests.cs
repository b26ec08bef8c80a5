/*
 * Lays out four wrapped paragraphs side by side, draws them once, and searches the picture for
 * each line's ink. The layout's own answers (line count, caret, right edge) say where a line
 * should be, and the pixels say where it is. The texts are all built before the draw, so the
 * checks share one picture.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

/// <summary>Wrapped Chinese, Japanese, Korean and mixed text drawn in a window: each drawn line is where the layout
/// put it. With NIMBO_CJK_SCREENSHOT set the picture is written to docs/cjk-wrap.png.</summary>
public class WrapWindowTests
{
    private const int W = 880, H = 300, Box = 196, Size = 26;
    private static readonly Rgba32 Background = new(250, 250, 245, 255);

    private static readonly string[] Paragraphs =
    [
        "我们明天见面吧。你来不来？“好的”，他说（笑）。",
        "今日は「いい天気」ですね。ちょっと散歩しませんか？",
        "서버에 연결하는 중입니다. 잠시만 기다려 주세요!",
        "下载 update package 完成，请 restart（重启）。",
    ];

    [Fact]
    public void Each_drawn_line_sits_where_the_layout_broke_it()
    {
        using var ui = new UIWorld(W, H);
        var canvas = ui.Canvas();
        var texts = new List<Text>();
        for (var i = 0; i < Paragraphs.Length; i++)
        {
            // A pale box shows the width the text wraps at.
            var frame = UIWorld.Box(canvas, "Box" + i, 20 + i * (Box + 20), 20, Box, H - 40);
            frame.Color = new Color(0.88f, 0.9f, 0.95f);
            var o = new SceneObject("Text" + i);
            o.Transform.SetParent(frame.Transform, false);
            o.AddComponent<RectTransform>().Stretch();
            var t = o.AddComponent<Text>();
            t.FontSize = Size;
            t.Color = new Color(0.1f, 0.1f, 0.2f);
            t.Alignment = TextAlignment.UpperLeft;
            t.Value = Paragraphs[i];
            texts.Add(t);
        }

        var save = Environment.GetEnvironmentVariable("NIMBO_CJK_SCREENSHOT") is { Length: > 0 } ? Repo.Path("docs", "cjk-wrap.png") : null;
        var shot = ui.DrawInWindow("cjk wrap test", Background, save);

        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            Assert.InRange(t.LineCount, 3, 8);
            var left = 20 + i * (Box + 20);
            for (var line = 0; line < t.LineCount; line++)
            {
                // The line's band in screen rows, and the ink's first and last column in it.
                var (bottom, height) = t.CaretAt(t.LineRange(line).Start);
                // Half the box height is added, so this is the box's vertical middle, 20 + 130 =
                // 150 from the window's bottom; the caret's Y is relative to it.
                var rectBottom = 20 + (H - 40) / 2f;
                // Three pixels are trimmed at both ends to keep a neighbouring line's ink out.
                int y0 = (int)(rectBottom + bottom.Y + 3), y1 = (int)(rectBottom + bottom.Y + height - 3);
                int first = int.MaxValue, last = -1;
                for (var y = y0; y < y1; y++)
                    for (var x = left; x < left + Box; x++)
                    {
                        // Picture rows count from the top, layout rows from the bottom.
                        var c = shot.At(x, H - 1 - y);
                        // The pale box has red near 224, only 26 below the background, so it never
                        // counts as ink.
                        if (Background.R - c.R > 120 && c.B < 150) { first = Math.Min(first, x); last = Math.Max(last, x); }
                    }
                var right = left + Box / 2f + t.LineRight(line);
                Assert.True(last >= 0, $"paragraph {i} line {line} \"{t.LineText(line)}\" has no ink");
                Assert.InRange(first, left, left + Size * 0.6f);
                // Looser on the left, since full-width closing punctuation leaves blank space
                // after its ink.
                Assert.InRange(last, right - Size * 0.75f, right + 2);
            }
        }
    }
}
