using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.UI;
using Raylib_cs;
using Image = Nimbo.Engine.UI.Image;
using Transform = Nimbo.Engine.Core.Transform;

namespace Nimbo.Benchmarks;

/// <summary>
/// One frame of a canvas of 2,000 elements (50 panels, each with 29 images and 10 short texts) that does not
/// change, drawn by the UI pass through the raylib drawing backend, against the floor: the same rectangles (every quad the UI draws, images and
/// glyphs) drawn with bare raylib calls. Both run inside a 1x1 scissor so the software GL rasterizer under Xvfb
/// does not fill pixels: what is measured is the CPU work of laying out and submitting the frame.
/// The UI pass should stay within 3x the baseline and allocate nothing.
/// Needs a display: xvfb-run -a dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*Ui*'
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    public const int Panels = 50, ImagesPerPanel = 29, TextsPerPanel = 10;

    private World _world = null!;
    private Rectangle[] _rects = null!;
    private Raylib_cs.Color[] _colors = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "ui benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under xvfb-run");
        EngineProcess.Current.Drawing = new RaylibDrawing();
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var texture = new TextureAsset("white", Nimbo.Engine.Resources.PngEncoder.Solid(8, 8, 255, 255, 255));
        for (var p = 0; p < Panels; p++)
        {
            var panel = Box(canvas.Transform, $"Panel{p}", 10 + p % 10 * 126, 10 + p / 10 * 140, 120, 134);
            panel.Color = new Nimbo.Engine.Core.Color(0.2f, 0.25f, 0.3f);
            for (var i = 0; i < ImagesPerPanel; i++)
            {
                var img = Box(panel.Transform, $"I{i}", 4 + i % 6 * 19, 4 + i / 6 * 19, 16, 16);
                img.Texture = texture;
                img.Color = new Nimbo.Engine.Core.Color(0.5f + i % 3 * 0.2f, 0.4f, 0.3f);
            }
            for (var t = 0; t < TextsPerPanel; t++)
            {
                var o = new SceneObject($"T{t}");
                o.Transform.SetParent(panel.Transform, false);
                var rt = o.AddComponent<RectTransform>();
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                rt.AnchoredPosition = new Vector2(4 + t % 2 * 58, 100 + t / 2 * 6);
                rt.SizeDelta = new Vector2(56, 14);
                var text = o.AddComponent<Text>();
                text.FontSize = 10;
                text.Value = $"Item {p * TextsPerPanel + t}";
            }
        }
        _world.Step();
        // Warm: meshes, glyphs and textures made once.
        Frame(UiPass);

        var rects = new List<Rectangle>();
        var colors = new List<Raylib_cs.Color>();
        foreach (var g in canvas.Graphics)
        {
            var mesh = g.Mesh;
            for (var i = 0; i + 3 < mesh.Count; i += 4)
            {
                var a = RectTransform.Project(mesh[i].Position, g.WorldMatrix);
                var b = RectTransform.Project(mesh[i + 2].Position, g.WorldMatrix);
                rects.Add(new Rectangle(a.X, 720 - a.Y, b.X - a.X, a.Y - b.Y));
                var c = mesh[i].Color;
                colors.Add(new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)));
            }
        }
        _rects = rects.ToArray();
        _colors = colors.ToArray();
        Console.WriteLine($"// {canvas.Graphics.Count} graphics, {_rects.Length} quads");
        Raylib.BeginDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.EndDrawing();
        _world.Shutdown();
        Raylib.CloseWindow();
    }

    private static Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o.AddComponent<Image>();
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    private static void UiPass() => UIRenderer.RenderAll();

    [Benchmark(Baseline = true, Description = "bare raylib: the same quads as DrawRectangleRec")]
    public void BareRaylib()
    {
        Raylib.BeginScissorMode(0, 0, 1, 1);
        var rects = _rects;
        var colors = _colors;
        for (var i = 0; i < rects.Length; i++) Raylib.DrawRectangleRec(rects[i], colors[i]);
        Raylib.EndScissorMode();
    }

    [Benchmark(Description = "UI pass: layout and draw of 2,000 unchanged elements")]
    public void UiFrame()
    {
        Raylib.BeginScissorMode(0, 0, 1, 1);
        UIRenderer.RenderAll();
        Raylib.EndScissorMode();
    }
}
