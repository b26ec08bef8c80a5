using System.Runtime.InteropServices;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.UI;

/// <summary>
/// Draws every root canvas through the process's drawing backend, back to front, at the screen's size. It runs
/// only as the UI render pass, on the main thread inside the frame: the textures for texture assets and
/// glyph-atlas pages are made there on first use and kept per backend and GPU context, each remade when its
/// source changed. One per process (<see cref="EngineProcess"/> holds it), with its caches and scissor state.
/// </summary>
internal sealed partial class UIRenderer
{
    public const int PassOrder = 1000;

    public static readonly IRenderPass Pass = new UIPass();

    private readonly Dictionary<TextureAsset, TextureHandle> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextureAsset> _stale = new();
    private readonly List<AtlasTexture> _atlas = new();
    private IDrawingBackend? _backend;
    private nint _context;
    private TextureHandle _white;
    private int _frames;

    // Drawing state within one pass.
    private IDrawingBackend _drawing = null!;
    private bool _scissor;
    private bool _in2D;
    private Rect _scissorRect;
    private float _screenHeight;

    // Every drawn mesh copied into one array in draw order, recopied from the first graphic whose mesh,
    // place or count moved: an unchanged frame reads its vertices in one sweep instead of from thousands of
    // lists across the heap, which the GPU's work between frames has pushed out of the caches.
    private UIVertex[] _vertices = new UIVertex[4096];
    private readonly List<Slot> _slots = new();
    private int _slot, _cursor;

    private readonly struct Slot(Graphic graphic, int version, int offset, int count, TextureHandle texture, PageRun[]? runs, RenderTexture? target = null)
    {
        public readonly Graphic Graphic = graphic;
        public readonly int Version = version, Offset = offset, Count = count;
        public readonly TextureHandle Texture = texture;
        public readonly PageRun[]? Runs = runs;

        // A render texture's GPU target may be remade between frames: its texture is looked up at each draw.
        public readonly RenderTexture? Target = target;
    }

    /// <summary>Quads [Start, End) of a text drawn from one glyph-atlas page.</summary>
    private readonly record struct PageRun(int Start, int End, int Page);

    private struct AtlasTexture(GlyphAtlas.Page page, TextureHandle texture)
    {
        public readonly GlyphAtlas.Page Page = page;
        public readonly TextureHandle Texture = texture;
        public int Version = page.Version;
    }

    private sealed class UIPass : IRenderPass
    {
        public int Order => PassOrder;

        public void Render() => RenderAll();
    }

    /// <summary>The UI pass of this process.</summary>
    public static void RenderAll() => EngineProcess.Current.UIRenderer.Render();

    public void Render()
    {
        var drawing = EngineProcess.Current.Drawing;
        if (!Attach(drawing)) return;
        if (++_frames % 120 == 0) ReleaseDestroyed();

        UIRoot.LayoutAll();
        _drawing = drawing;
        _screenHeight = Device.ScreenHeight;
        _scissor = false;
        _slot = 0;
        _cursor = 0;
        var canvases = UIRoot.Canvases;
        var meshes = canvases.Count > 0 ? GatherRenderers() : 0;
        var next = 0;
        _in2D = false;
        // Opened first even when a mesh comes first: beginning puts back the whole target and 2D state
        // after whatever drew before (a camera's viewport), which the meshes' pixel space assumes too.
        Begin2D();
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            if (next < meshes && DrawsBefore(next, canvas)) next = DrawRenderers(next, canvas);
            Begin2D();
            var list = canvas.DrawList;
            for (var gi = 0; gi < list.Count; gi++) Draw(list[gi]);
        }
        if (next < meshes) DrawRenderers(next, null);
        // The pass leaves the 2D side's state behind, drawn or not.
        Begin2D();
        if (_scissor) drawing.ClearScissor();
        drawing.End2D();
        // Graphics no longer drawn are not held.
        if (_slots.Count > _slot) _slots.RemoveRange(_slot, _slots.Count - _slot);
    }

    /// <summary>Follows the backend and its GPU context; false when there is nothing to draw on.</summary>
    private bool Attach(IDrawingBackend drawing)
    {
        var context = drawing.Context;
        if (context == 0) return false;
        if (ReferenceEquals(drawing, _backend) && context == _context) return true;
        // Another backend or a new GPU context (a new window): the textures made before mean nothing here.
        Release();
        _backend = drawing;
        _context = context;
        _white = drawing.White;
        return true;
    }

    private void Draw(Graphic g)
    {
        var alpha = g.LayoutAlpha;
        if (alpha <= 0) return;
        if (!SetClip(g.Clip)) return;
        var mesh = g.Mesh;
        // An unchanged graphic in its place draws from what its slot holds, without reading its mesh list,
        // pages or texture again: those change only with a rebuild, which moves the mesh version.
        Slot slot;
        if (_slot < _slots.Count && _slots[_slot] is var s && ReferenceEquals(s.Graphic, g) && s.Version == g.MeshVersion && s.Offset == _cursor)
            slot = s;
        else if (mesh.Count < 4) return;
        else slot = Copy(g, mesh);
        _slot++;
        _cursor += slot.Count;
        var vertices = new ReadOnlySpan<UIVertex>(_vertices, slot.Offset, slot.Count);
        if (slot.Runs is not { } runs)
        {
            Emit(vertices, 0, slot.Count / 4, slot.Target is { } target ? TargetTexture(target) : slot.Texture, g, alpha);
            return;
        }
        foreach (var run in runs) Emit(vertices, run.Start, run.End, AtlasTextureOf(run.Page), g, alpha);
    }

    /// <summary>Copies the graphic's vertices to the cursor and notes its texture, or its text's runs of one page.</summary>
    private Slot Copy(Graphic g, List<UIVertex> mesh)
    {
        var offset = _cursor;
        var count = mesh.Count;
        if (_vertices.Length < offset + count) Array.Resize(ref _vertices, Math.Max(offset + count, _vertices.Length * 2));
        CollectionsMarshal.AsSpan(mesh).CopyTo(_vertices.AsSpan(offset, count));
        var slot = g is Text text ? new Slot(g, g.MeshVersion, offset, count, default, Runs(text, count / 4))
            : g.DrawRenderTexture is { } target ? new Slot(g, g.MeshVersion, offset, count, default, null, target)
            : new Slot(g, g.MeshVersion, offset, count, g.DrawTexture is { } asset ? TextureFor(asset) : _white, null);
        if (_slot < _slots.Count) _slots[_slot] = slot;
        else _slots.Add(slot);
        return slot;
    }

    private static PageRun[] Runs(Text text, int quads)
    {
        var pages = text.QuadPages;
        // A modifier that changed the quad count leaves no page per quad: draw all from the first page.
        var known = pages.Count == quads;
        var runs = new List<PageRun>();
        var start = 0;
        while (start < quads)
        {
            var page = known ? pages[start] : pages.Count > 0 ? pages[0] : 0;
            var end = start + 1;
            if (known)
                while (end < quads && pages[end] == page) end++;
            else end = quads;
            if (page >= 0) runs.Add(new PageRun(start, end, page));
            start = end;
        }
        return runs.ToArray();
    }

    private void Emit(ReadOnlySpan<UIVertex> mesh, int firstQuad, int endQuad, in TextureHandle tex, Graphic g, float alpha)
    {
        var transform = new QuadTransform(g.WorldMatrix, _screenHeight, alpha);
        var vertices = mesh.Slice(firstQuad * 4, (endQuad - firstQuad) * 4);
        _drawing.DrawQuads(tex, vertices, transform, g.PlainQuads && transform.IsUpright);
    }

    /// <summary>Moves the scissor to the graphic's clip; false when the clip leaves nothing to draw.</summary>
    private bool SetClip(in ClipRect clip)
    {
        if (!clip.On)
        {
            if (_scissor)
            {
                _drawing.ClearScissor();
                _scissor = false;
            }
            return true;
        }
        if (clip.Rect.Width <= 0 || clip.Rect.Height <= 0) return false;
        if (_scissor && _scissorRect == clip.Rect) return true;
        if (_scissor) _drawing.ClearScissor();
        var r = clip.Rect;
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(_screenHeight - r.YMax);
        var x1 = (int)MathF.Ceiling(r.XMax);
        var y1 = (int)MathF.Ceiling(_screenHeight - r.Y);
        _drawing.SetScissor(x0, y0, x1 - x0, y1 - y0);
        _scissor = true;
        _scissorRect = clip.Rect;
        return true;
    }

    private TextureHandle TextureFor(TextureAsset asset)
    {
        if (_textures.TryGetValue(asset, out var tex)) return tex.IsValid ? tex : _white;
        if (!asset.Decodable)
        {
            Log.Error($"Texture \"{asset.Name}\" is {asset.Width}x{asset.Height} pixels, more than the {TextureAsset.MaxDecodedPixels} a picture may have: not decoded, drawn white");
            _textures[asset] = default;
            return _white;
        }
        if (!_drawing.TryCreateTexture(asset.Name, asset.Png, out tex))
        {
            Log.Error($"Texture \"{asset.Name}\" could not be decoded for drawing");
            _textures[asset] = default;
            return _white;
        }
        _textures[asset] = tex;
        return tex.IsValid ? tex : _white;
    }

    /// <summary>What a render texture holds; white while it has no target (nothing drawn in 3D, or a refused format).</summary>
    private TextureHandle TargetTexture(RenderTexture target) =>
        Graphics.TargetTexture(target) is { IsValid: true } tex ? tex : _white;

    private TextureHandle AtlasTextureOf(int page)
    {
        var pages = GlyphAtlas.Pages;
        while (_atlas.Count <= page)
        {
            var p = pages[_atlas.Count];
            _atlas.Add(new AtlasTexture(p, CreatePage(p, _atlas.Count)));
        }
        var entry = _atlas[page];
        var current = pages[page];
        if (!ReferenceEquals(entry.Page, current))
        {
            // The atlas started over: this slot holds another page now.
            _drawing.ReleaseTexture(entry.Texture);
            _atlas[page] = entry = new AtlasTexture(current, CreatePage(current, page));
        }
        else if (entry.Version != current.Version)
        {
            _drawing.UpdateTexture(entry.Texture, current.Pixels);
            entry.Version = current.Version;
            _atlas[page] = entry;
        }
        return entry.Texture;
    }

    private TextureHandle CreatePage(GlyphAtlas.Page p, int index) =>
        _drawing.CreateTexture($"glyphs {index}", GlyphAtlas.PageSize, GlyphAtlas.PageSize, TexelFormat.GreyAlpha8, p.Pixels);

    private void ReleaseDestroyed()
    {
        _stale.Clear();
        foreach (var (asset, tex) in _textures)
            if (asset.IsDestroyed)
            {
                if (tex.IsValid) _backend!.ReleaseTexture(tex);
                _stale.Add(asset);
            }
        foreach (var a in _stale) _textures.Remove(a);
        // The slots hold texture handles: let them be looked up again.
        if (_stale.Count > 0) _slots.Clear();
    }

    /// <summary>
    /// Lets go of every texture made so far: released through their backend while its GPU context still
    /// holds them, otherwise only forgotten.
    /// </summary>
    public void Release()
    {
        if (_backend is { } backend && backend.Context == _context && _context != 0)
        {
            foreach (var tex in _textures.Values)
                if (tex.IsValid) backend.ReleaseTexture(tex);
            foreach (var a in _atlas)
                if (a.Texture.IsValid) backend.ReleaseTexture(a.Texture);
        }
        _textures.Clear();
        _atlas.Clear();
        _slots.Clear();
        _backend = null;
        _context = 0;
    }
}
