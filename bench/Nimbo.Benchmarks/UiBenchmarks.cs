using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Backends;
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
/// Whole frames in the window with a canvas of 2,000 elements (50 panels, each with 29 images and 10 short
/// texts) that does not change: each frame cleared, drawn, swapped, then glFinish, so the software GPU's work
/// lands inside the frame that caused it. The UI pass through the raylib drawing backend is measured against
/// the floor: the very <c>DrawTexturePro</c> calls the backend makes for it (same textures, rectangles and
/// tints, captured at setup and checked to draw the same picture) issued bare. BenchmarkDotNet gives the
/// absolute figures and allocations; the target, at most 1.2x, is the median ratio of <see cref="UiRounds"/>.
/// Needs a display: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*UiBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private UiScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new UiScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true, Description = "bare raylib: the backend's DrawTexturePro calls for the same quads, whole frame")]
    public void BareRaylib() => UiScene.Frames(1, _scene.DrawBare);

    [Benchmark(Description = "UI pass: layout and draw of 2,000 unchanged elements, whole frame")]
    public void UiFrame() => UiScene.Frames(1, UIRenderer.RenderAll);

    [Benchmark(Description = "empty frame: clear, swap, glFinish")]
    public void EmptyFrame() => UiScene.Frames(1, UiScene.Nothing);
}

/// <summary>
/// The UI pass against bare raylib drawing the same textured quads, whole frames interleaved in rounds, and
/// the same above an empty frame. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds UiRounds
/// </summary>
public sealed class UiRounds : IPairedBenchmarks
{
    private readonly UiScene _scene = new();

    public IEnumerable<Pair> Pairs()
    {
        // Frames of the software GPU on a shared machine vary: longer and more rounds than calls want.
        var frames = TimeSpan.FromMilliseconds(150);
        yield return new Pair("UI redraw, 2,000 unchanged elements, whole frames", "bare raylib: the same textured quads, whole frames",
            n => UiScene.Frames(n, _scene.DrawBare), n => UiScene.Frames(n, UIRenderer.RenderAll), Target: 1.2)
        { RoundTime = frames, RoundCount = 61 };
        yield return new Pair("UI redraw, 2,000 unchanged elements, above an empty frame", "bare raylib: the same textured quads, above an empty frame",
            n => UiScene.Frames(n, _scene.DrawBare), n => UiScene.Frames(n, UIRenderer.RenderAll), Target: 1.2)
        { RoundTime = frames, RoundCount = 61, Floor = n => UiScene.Frames(n, UiScene.Nothing) };
    }

    public void Dispose() => _scene.Dispose();
}

/// <summary>
/// The benchmarks' canvas in a raylib window, and the quads the drawing backend sends for it: one frame is
/// drawn through a recording wrapper at setup, and <see cref="DrawBare"/> makes the same raylib call per quad.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public static readonly Raylib_cs.Color Background = new(10, 20, 30, 255);
    public const int Width = 1280, Height = 720;
    public const int Panels = 50, ImagesPerPanel = 29, TextsPerPanel = 10;

    private static readonly GlFinishCall GlFinish = Marshal.GetDelegateForFunctionPointer<GlFinishCall>(
        NativeLibrary.GetExport(NativeLibrary.Load("libGL.so.1"), "glFinish"));

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlFinishCall();

    private readonly World _world;
    private readonly Quad[] _quads;

    private readonly record struct Quad(Texture2D Texture, Rectangle Source, Rectangle Target, Raylib_cs.Color Tint);

    public UiScene()
    {
        Log.ToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "ui benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under xvfb-run");
        Device.ScreenWidth = Width;
        Device.ScreenHeight = Height;
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        var canvas = Build();
        _world.Step();

        // Warm (meshes, glyphs and textures made once), noting what the backend is asked to draw. The recorder
        // stays installed with recording off: the renderer's textures belong to the backend it drew with, and
        // another one would make it release them, leaving the bare quads pointing at deleted textures.
        var capture = new Capture(new RaylibDrawing());
        EngineProcess.Current.Drawing = capture;
        var ui = Screen(UIRenderer.RenderAll);
        capture.Recording = false;
        _quads = capture.Quads.ToArray();
        if (!ui.SequenceEqual(Screen(DrawBare)))
            throw new InvalidOperationException("The bare quads do not draw the UI's picture");
        Console.WriteLine($"// {canvas.Graphics.Count} graphics, {_quads.Length} quads");
    }

    /// <summary>The picture one frame of <paramref name="draw"/> leaves.</summary>
    internal static Rgba32[] Screen(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        draw();
        Rlgl.DrawRenderBatchActive();
        var shot = new RaylibWindow().ReadScreen();
        Raylib.EndDrawing();
        var pixels = new Rgba32[shot.Width * shot.Height];
        for (var row = 0; row < shot.Height; row++)
            for (var x = 0; x < shot.Width; x++) pixels[row * shot.Width + x] = shot.At(x, row);
        return pixels;
    }

    public static readonly Action Nothing = static () => { };

    /// <summary>Whole frames: cleared, drawn, swapped, and the GPU's work finished.</summary>
    public static void Frames(long count, Action draw)
    {
        for (long i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            draw();
            Raylib.EndDrawing();
            GlFinish();
        }
    }

    /// <summary>The backend's call for each upright quad, without the UI around it.</summary>
    public void DrawBare()
    {
        var quads = _quads;
        for (var i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            Raylib.DrawTexturePro(q.Texture, q.Source, q.Target, default, 0, q.Tint);
        }
    }

    public void Dispose()
    {
        _world.Shutdown();
        EngineProcess.Current.UIRenderer.Release();
        Raylib.CloseWindow();
    }

    private static Canvas Build()
    {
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
        return canvas;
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

    /// <summary>Passes everything on, and notes each upright quad as the raylib call the backend makes for it.</summary>
    private sealed class Capture(IDrawingBackend inner) : IDrawingBackend
    {
        public readonly List<Quad> Quads = new();
        public bool Recording = true;

        public nint Context => inner.Context;
        public TextureHandle White => inner.White;
        public bool TryCreateTexture(string name, byte[] png, out TextureHandle texture) => inner.TryCreateTexture(name, png, out texture);
        public TextureHandle CreateTexture(string name, int width, int height, TexelFormat format, ReadOnlySpan<byte> texels) =>
            inner.CreateTexture(name, width, height, format, texels);
        public void UpdateTexture(in TextureHandle texture, ReadOnlySpan<byte> texels) => inner.UpdateTexture(texture, texels);
        public void ReleaseTexture(in TextureHandle texture) => inner.ReleaseTexture(texture);
        public void Begin2D() => inner.Begin2D();
        public void End2D() => inner.End2D();
        public void SetScissor(int x, int y, int width, int height) => throw new InvalidOperationException("The benchmark canvas has no mask");
        public void ClearScissor() => inner.ClearScissor();

        public void DrawQuads(in TextureHandle texture, ReadOnlySpan<UIVertex> vertices, in QuadTransform transform, bool rectangles)
        {
            if (!rectangles && Recording) throw new InvalidOperationException("The benchmark canvas has only upright quads");
            inner.DrawQuads(texture, vertices, transform, rectangles);
            if (!Recording) return;
            var tex = new Texture2D
            {
                Id = texture.Id, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                Format = texture.Format == TexelFormat.GreyAlpha8 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
            };
            float tw = tex.Width, th = tex.Height;
            for (var i = 0; i + 3 < vertices.Length; i += 4)
            {
                var ul = vertices[i];
                var lr = vertices[i + 2];
                float x0 = transform.X(ul.Position), y0 = transform.Y(ul.Position);
                var src = new Rectangle(ul.UV.X * tw, ul.UV.Y * th, (lr.UV.X - ul.UV.X) * tw, (lr.UV.Y - ul.UV.Y) * th);
                var packed = transform.Tint(ul.Color);
                var tint = new Raylib_cs.Color((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
                Quads.Add(new Quad(tex, src, new Rectangle(x0, y0, transform.X(lr.Position) - x0, transform.Y(lr.Position) - y0), tint));
            }
        }
    }
}
