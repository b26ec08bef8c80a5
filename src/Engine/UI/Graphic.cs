using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.UI;

/// <summary>
/// A drawn UI element: builds a mesh of quads in its rect (cached until something changes), drawn by its
/// root canvas. Any enabled <see cref="IMeshModifier"/> beside it may change the mesh; a graphic whose mesh is
/// emptied draws nothing but its rect still takes pointer rays while <see cref="RaycastTarget"/> is on.
/// </summary>
public abstract class Graphic : Component
{
    private readonly List<UIVertex> _mesh = new();
    private Color _color = Color.White;
    private RectTransform? _rect;
    private bool _dirty = true;
    private int _builtSizeVersion = -1;

    // Written by the canvas layout, read by drawing and ray casts.
    internal Matrix4x4 WorldMatrix = Matrix4x4.Identity;
    internal float LayoutAlpha = 1f;
    internal ClipRect Clip;
    internal bool BlocksRays = true;
    internal Canvas? LayoutCanvas;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetDirty();
        }
    }

    /// <summary>Whether pointer rays stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= RectTransform.Ensure(SceneObject);

    /// <summary>The root canvas that draws this graphic, if any.</summary>
    public Canvas? Canvas => RectTransform.RootCanvas;

    /// <summary>The alpha the canvas groups at and above this element multiply into it.</summary>
    public float GroupAlpha => CanvasGroup.AlphaAt(SceneObject);

    /// <summary>Asks for the mesh to be built again before it is next used.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Lays out the rects above, rebuilds the mesh if anything changed, and returns it (rect space).
    /// The list is the graphic's own; read it, don't keep it across changes.</summary>
    public IReadOnlyList<UIVertex> BuildMesh()
    {
        _ = RectTransform.Rect;
        return Mesh;
    }

    /// <summary>The mesh for the current layout, without laying out again.</summary>
    internal List<UIVertex> Mesh
    {
        get
        {
            var rt = RectTransform;
            if (_dirty || _builtSizeVersion != rt.SizeVersion || NeedsRebuild())
            {
                _dirty = false;
                _builtSizeVersion = rt.SizeVersion;
                _mesh.Clear();
                Populate(_mesh, rt.CachedRect);
                var comps = SceneObject.Components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is IMeshModifier m && comps[i].IsActiveAndEnabled) m.ModifyMesh(_mesh);
                MeshVersion++;
                PlainQuads = ArePlain(_mesh);
            }
            return _mesh;
        }
    }

    /// <summary>Counts rebuilds.</summary>
    internal int MeshVersion;

    /// <summary>Every quad is an upright rectangle of one colour with its texture upright: drawing may take
    /// one raylib call per quad instead of one per vertex.</summary>
    internal bool PlainQuads;

    private static bool ArePlain(List<UIVertex> m)
    {
        if (m.Count % 4 != 0) return false;
        for (var i = 0; i < m.Count; i += 4)
        {
            UIVertex a = m[i], b = m[i + 1], c = m[i + 2], d = m[i + 3];
            if (a.Position.Y != b.Position.Y || c.Position.Y != d.Position.Y || a.Position.X != d.Position.X || b.Position.X != c.Position.X) return false;
            if (b.Position.X < a.Position.X || a.Position.Y < d.Position.Y) return false;
            if (a.UV.Y != b.UV.Y || c.UV.Y != d.UV.Y || a.UV.X != d.UV.X || b.UV.X != c.UV.X) return false;
            if (b.UV.X < a.UV.X || d.UV.Y < a.UV.Y) return false;
            if (a.Color != b.Color || a.Color != c.Color || a.Color != d.Color) return false;
        }
        return true;
    }

    /// <summary>Extra reasons to rebuild that the graphic checks itself (a canvas scale change for text).</summary>
    private protected virtual bool NeedsRebuild() => false;

    /// <summary>Appends this graphic's quads, four vertices each, in rect space.</summary>
    protected abstract void Populate(List<UIVertex> verts, in Rect rect);

    /// <summary>The texture drawn, or null for plain colour (text draws from the glyph atlas instead).</summary>
    internal virtual TextureAsset? DrawTexture => null;

    /// <summary>A render texture drawn instead of <see cref="DrawTexture"/>, resolved at each draw.</summary>
    internal virtual RenderTexture? DrawRenderTexture => null;

    protected internal override void OnEnable()
    {
        var rt = RectTransform;
        if (rt.Graphic is null || !rt.Graphic.IsActiveAndEnabled) rt.Graphic = this;
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        if (_rect is not null && _rect.Graphic == this) _rect.Graphic = null;
    }

    /// <summary>Adds one quad: upper-left, upper-right, lower-right, lower-left.</summary>
    private protected static void Quad(List<UIVertex> verts, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        // uvMin is the top-left of the texture region (texture V runs down).
        verts.Add(new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMin.Y), c));
        verts.Add(new UIVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMin.Y), c));
        verts.Add(new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMax.Y), c));
        verts.Add(new UIVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMax.Y), c));
    }
}

/// <summary>An axis-aligned clip rectangle in screen pixels (Y up); <see cref="On"/> false clips nothing.</summary>
internal struct ClipRect
{
    public bool On;
    public Rect Rect;

    public readonly bool Contains(Vector2 p) =>
        !On || (p.X >= Rect.X && p.X <= Rect.XMax && p.Y >= Rect.Y && p.Y <= Rect.YMax);

    public readonly ClipRect Intersect(in Rect r)
    {
        if (!On) return new ClipRect { On = true, Rect = r };
        var x0 = Math.Max(Rect.X, r.X);
        var y0 = Math.Max(Rect.Y, r.Y);
        var x1 = Math.Min(Rect.XMax, r.XMax);
        var y1 = Math.Min(Rect.YMax, r.YMax);
        return new ClipRect { On = true, Rect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)) };
    }
}
