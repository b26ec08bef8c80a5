using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Resources;
using Nimbo.Engine.UI;
using Nimbo.Shell.UI;
using Image = Nimbo.Engine.UI.Image;

namespace Nimbo.Benchmarks;

/// <summary>
/// Rich text of 200 lines holding 400 inline pictures (half of them animated) and 100 links: setting the text
/// (link rewrite, picture layout) and building its mesh (pictures placed, link boxes), against a plain text of the
/// same shown characters set and built; target 2×. Then a frame of each with nothing changed: the rich text's step,
/// which advances its stickers, against a plain text and as many plain images; target 1.5×. Headless: dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds RichTextRounds
/// </summary>
public sealed class RichTextRounds : IPairedBenchmarks
{
    private readonly RichPage _page = new();

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("rich text, 200 lines, 400 pictures, 100 links: set and lay out", "plain text, the same shown characters: set and lay out",
            Rounds.Repeat(_page.LayOutPlain), Rounds.Repeat(_page.LayOutRich), Target: 2.0);
        yield return new Pair("rich text unchanged: frame step, text and picture meshes", "plain text and 400 plain images unchanged: frame step and meshes",
            Rounds.Repeat(_page.FramePlain), Rounds.Repeat(_page.FrameRich), Target: 1.5);
    }

    public void Dispose() => _page.Dispose();
}

/// <summary>The page of <see cref="RichTextRounds"/>: one rich and one plain text on a canvas in a headless world.</summary>
internal sealed class RichPage : IDisposable
{
    public const int Lines = 200;
    private readonly World _world;
    private readonly LinkImageText _rich;
    private readonly Text _plain;
    private readonly Image[] _images = new Image[2 * Lines];
    private readonly string _richSource, _plainSource;

    public RichPage()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        _world = new World(new WorldOptions { FixedDeltaTime = 0.016f });
        var sprites = new Dictionary<string, Sprite>();
        foreach (var name in new[] { "1", "12", "13", "14" })
            sprites[name] = new Sprite(new TextureAsset(name, PngEncoder.Solid(4, 4, 200, 100, (byte)name.Length)));
        LinkImageText.ImageTexthEvent = (image, name) => image.Sprite = sprites.GetValueOrDefault(name);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var sb = new StringBuilder();
        for (var i = 0; i < Lines; i++)
        {
            sb.Append($"Line {i:000}: <quad name=1 size=24 width=1 frame=1/> hello there <quad name=12 size=24 width=1 frame=3,0.1/> from");
            sb.Append(i % 2 == 0 ? $" <a href=city_{i}>city {i}</a>\n" : " the road\n");
        }
        _richSource = sb.ToString();
        _plainSource = Regex.Replace(Regex.Replace(_richSource, "<quad [^>]*/>", ""), "<a href=[^>]*>(.*?)</a>", "$1");
        _rich = Add<LinkImageText>(canvas, "Rich");
        _plain = Add<Text>(canvas, "Plain");
        for (var i = 0; i < _images.Length; i++)
        {
            var o = new SceneObject("Image");
            o.Transform.SetParent(_plain.Transform, false);
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(24, 24);
            _images[i] = o.AddComponent<Image>();
            _images[i].Sprite = sprites["1"];
        }
        LayOutRich();
        LayOutPlain();
        if (_rich.ImagesPool.Count != 2 * Lines || _rich.HrefInfos.Count != Lines / 2)
            throw new InvalidOperationException($"{_rich.ImagesPool.Count} pictures, {_rich.HrefInfos.Count} links");
    }

    private static T Add<T>(Canvas canvas, string name) where T : Text, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(1200, 6000);
        var t = o.AddComponent<T>();
        t.FontSize = 20;
        return t;
    }

    public void LayOutRich()
    {
        _rich.text = _richSource;
        _rich.BuildMesh();
    }

    public void LayOutPlain()
    {
        // The value must change for the text to be laid out again.
        _plain.Value = "";
        _plain.Value = _plainSource;
        _plain.BuildMesh();
    }

    public void FrameRich()
    {
        _world.Step();
        _rich.BuildMesh();
        var pool = _rich.ImagesPool;
        for (var i = 0; i < pool.Count; i++) pool[i].BuildMesh();
    }

    public void FramePlain()
    {
        _world.Step();
        _plain.BuildMesh();
        for (var i = 0; i < _images.Length; i++) _images[i].BuildMesh();
    }

    public void Dispose()
    {
        LinkImageText.ImageTexthEvent = null;
        EngineProcess.Reset();
    }
}
