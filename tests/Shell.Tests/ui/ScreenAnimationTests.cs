/*
 * Steps the ticker (TextAnimation), the pulse (TwynScale) and the Sticker through known amounts of
 * time and compares positions, scales and frame numbers with worked values. The first two are
 * components moved by the world's 0.05 s frames, so 20 frames make a second. Sticker is a plain
 * object whose Update is handed the elapsed seconds directly. A last test builds a ticker and a
 * sticker from a Lua script.
 */
using System.Numerics;
using Nimbo.Engine.Hosts;

namespace Nimbo.Shell.Tests.UI;

/// <summary>The ticker, the pulse and the inline-picture animation, on the world's fixed frame step.</summary>
public sealed class ScreenAnimationTests : IDisposable
{
    private readonly WidgetWorld _w = new(step: 0.05f);

    public void Dispose() => _w.Dispose();

    private (TextAnimation Ticker, Transform[] Children) Ticker(int children, float rise = 30)
    {
        var root = new SceneObject("Ticker");
        // Kept inactive while children and rise are set up, so the ticker first runs with both in
        // place.
        root.SetActive(false);
        root.Transform.SetParent(_w.Canvas.Transform, false);
        var kids = Enumerable.Range(0, children).Select(i =>
        {
            var c = new SceneObject("Line" + i);
            c.Transform.SetParent(root.Transform, false);
            c.Transform.LocalPosition = new Vector3(5 * i, 10, 0);
            return c.Transform;
        }).ToArray();
        var t = root.AddComponent<TextAnimation>();
        t.doLocalMoveY = (int)rise;
        root.SetActive(true);
        return (t, kids);
    }

    private static float[] Ys(Transform[] children) => children.Select(c => c.LocalPosition.Y).ToArray();

    [Fact]
    public void Three_children_take_turns_one_raised_at_a_time_and_the_cycle_wraps()
    {
        var (_, kids) = Ticker(3);
        // 20 frames of 0.05 s: one step each second; after each step the raised child is at the top.
        var raised = new List<int>();
        for (var second = 0; second < 4; second++)
        {
            _w.Steps(20);
            var ys = Ys(kids);
            raised.Add(Array.IndexOf(ys, ys.Max()));
            Assert.Equal(40f, ys.Max(), 3);
        }
        // One-second turns: the fourth raises child 0 again, so the index wraps after the last
        // child.
        Assert.Equal([0, 1, 2, 0], raised);
        // Half-way through a step one child rises while the previous one sinks; the third rests.
        _w.Steps(10);
        var mid = Ys(kids);
        Assert.Equal(10f, mid[2], 3);
        // Child 0, raised last, is sinking and child 1 is rising. The range stays half a unit
        // clear of both lines, so a child that has not moved or has already arrived fails.
        Assert.InRange(mid[0], 10.5f, 39.5f);
        Assert.InRange(mid[1], 10.5f, 39.5f);
        Assert.Equal([0f, 5f, 10f], kids.Select(k => k.LocalPosition.X));
    }

    [Fact]
    public void Disabling_mid_rise_puts_every_child_back_on_the_rest_line_and_enabling_starts_again_with_the_first()
    {
        var (t, kids) = Ticker(3);
        // 1.5 s is halfway through the second turn, with child 0 and child 1 both between the
        // lines.
        _w.Steps(30);
        t.SceneObject.SetActive(false);
        // Read without a step in between: the reset happens as part of the deactivation itself.
        Assert.Equal([10f, 10f, 10f], Ys(kids));
        _w.Steps(40);
        Assert.Equal([10f, 10f, 10f], Ys(kids));
        t.SceneObject.SetActive(true);
        _w.Steps(20);
        // Child 0 is up after one second, so the cycle restarts and does not resume with child 1.
        Assert.Equal([40f, 10f, 10f], Ys(kids).Select(y => MathF.Round(y, 3)));
    }

    [Fact]
    public void A_ticker_without_children_does_nothing()
    {
        var (t, _) = Ticker(0);
        _w.Steps(30);
        t.SceneObject.SetActive(false);
        t.SceneObject.SetActive(true);
        // With nothing to raise, playIndex stays at -1 through running, disabling and enabling.
        Assert.Equal(-1, t.playIndex);
    }

    [Fact]
    public void The_pulse_swings_between_full_and_half_size_every_0_7_seconds()
    {
        var o = new SceneObject("Badge");
        // Starting at half size, the first 0.7 s swing goes up. Z begins at 1 to show that the
        // pulse leaves it alone.
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        o.AddComponent<TwynScale>();
        var xs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // 14 frames of 0.05 s are 0.7 s, one swing, so each sample falls on an end point.
            _w.Steps(14);
            xs.Add(MathF.Round(o.Transform.LocalScale.X, 3));
        }
        Assert.Equal([1f, 0.5f, 1f, 0.5f], xs);
        Assert.Equal(1f, o.Transform.LocalScale.Z);
    }

    private static Sprite[] Pictures(int n) => Enumerable.Range(0, n).Select(i => new Sprite(new TextureAsset("p" + i, Nimbo.Engine.Resources.PngEncoder.Solid(1, 1, (byte)i, 0, 0)))).ToArray();

    /// <summary>
    /// Columns: constant mode, frame times, update steps, frame shown after each step. In the
    /// second case the steps add up to 0.1, 0.25, 0.35, 0.55, 0.75 and 1.05 s; against the frame
    /// ends 0.2, 0.5 and 1.0 that gives frames 0, 1, 1, 2, 2 and, once past the end, 0.
    /// </summary>
    public static TheoryData<bool, float[], float[], int[]> StickerCases => new()
    {
        // Constant 0.1 s frames: a 0.35 s step skips to the third frame on and keeps 0.05 s.
        { true, [0.1f, 0.1f, 0.1f, 0.1f], [0.35f], [3] },
        // Frame times 0.2, 0.3, 0.5: frame 1 after 0.2 s, frame 2 after 0.5 s, frame 0 again after 1.0 s.
        { false, [0.2f, 0.3f, 0.5f], [0.1f, 0.15f, 0.1f, 0.2f, 0.2f, 0.3f], [0, 1, 1, 2, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(StickerCases))]
    public void A_sticker_shows_its_frames_at_their_times_on_every_image(bool constant, float[] frameTimes, float[] steps, int[] shown)
    {
        var sticker = new Sticker();
        var images = new[] { WidgetWorld.Box(_w.Canvas, "A", 0, 0, 10, 10), WidgetWorld.Box(_w.Canvas, "B", 20, 0, 10, 10) };
        foreach (var i in images) sticker.AddImage(i);
        // Set before any frame is added: in constant mode AddFrame then records no time, and
        // Frames stays empty.
        if (constant) sticker.SetConstFrameTime(frameTimes[0]);
        var pictures = Pictures(frameTimes.Length);
        for (var i = 0; i < pictures.Length; i++) sticker.AddFrame(pictures[i], frameTimes[i]);
        // Frames holds running end times and not durations: 0.2, 0.2 + 0.3 = 0.5, 0.5 + 0.5 = 1.0.
        // Rounding absorbs the float error of the sums.
        Assert.Equal(constant ? [] : [0.2f, 0.5f, 1.0f], sticker.Frames.Select(f => MathF.Round(f, 3)));
        var seen = new List<int>();
        foreach (var s in steps)
        {
            sticker.Update(s);
            seen.Add(sticker.CurrentFrame);
            // An image may have no sprite before the first frame change, as after the 0.1 s step;
            // that counts as showing frame 0.
            Assert.All(images, i => Assert.Same(i.Sprite ?? pictures[0], pictures[sticker.CurrentFrame]));
        }
        Assert.Equal(shown, seen);
        // 0.35 s less three frames of 0.1 s leaves 0.05 s, carried over towards the next frame.
        if (constant) Assert.Equal(0.05f, sticker.CurrentTime, 4);
    }

    [Fact]
    public void A_sticker_without_pictures_changes_no_image_and_clear_empties_it()
    {
        var sticker = new Sticker();
        var image = WidgetWorld.Box(_w.Canvas, "A", 0, 0, 10, 10);
        var own = Pictures(1)[0];
        image.Sprite = own;
        sticker.AddImage(image);
        sticker.Update(1f);
        // With images but no frames, an update must leave the image's own sprite in place.
        Assert.Same(own, image.Sprite);
        sticker.AddFrame(Pictures(1)[0], 0.1f);
        sticker.Clear();
        // Clear also takes the sprite off the images it was driving, so their earlier picture does
        // not come back.
        Assert.Null(image.Sprite);
        Assert.False(sticker.IsConstFrameTime);
        Assert.Empty(sticker.Frames);
    }

    [Fact]
    public void Scripts_build_a_ticker_and_a_sticker()
    {
        using var lua = new LuaRuntime(WidgetWorld.Registry());
        lua.DoString("""
            local root = SceneObject("Ticker")
            root:SetActive(false)
            for i = 1, 2 do SceneObject("L" .. i).Transform:SetParent(root.Transform, false) end
            root:AddComponent("TextAnimation")
            root:SetActive(true)
            sticker = Sticker()
            constant = sticker.IsConstFrameTime
            """, "screens");
        // 1.25 s: the first turn is over and the second has begun, hence playIndex 1.
        _w.Steps(25);
        using var g = lua.Globals;
        Assert.Equal(false, g["constant"]);
        Assert.Equal(1, SceneObject.Find("Ticker")!.GetComponent<TextAnimation>()!.playIndex);
    }
}
