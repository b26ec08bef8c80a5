using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. Units are canvas units; Y is up.
/// Anchors (0..1 of the parent rect) give where the element's corners are tied; <see cref="SizeDelta"/> is
/// how much larger than the anchor box it is; <see cref="AnchoredPosition"/> moves the pivot from its
/// anchored place. Layout writes the object's <see cref="Transform.LocalPosition"/> (x, y) from these,
/// so rotation and scale of the Transform still apply; a move made through the Transform since the last
/// layout (a tween, a script) is first added to <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Rect _rect = new(-50, -50, 100, 100);
    // Where the layout last put the pivot, to tell a move made through the Transform (a tween, a script) from its own.
    private Vector2 _placed;
    private bool _hasPlaced;

    // Siblings the layout and drawing need, kept by the components themselves as they enable.
    internal Graphic? Graphic;
    internal CanvasGroup? Group;
    internal RectMask? Mask;
    internal Canvas? Canvas;

    /// <summary>Raised when the computed rect changes size (graphics rebuild their meshes).</summary>
    internal int SizeVersion;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
    }

    /// <summary>Stretches over the whole parent rect with no margin.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rect in this element's own space (origin at the pivot), after laying out the chain above it.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>The rect as the last layout left it, without laying out again.</summary>
    internal Rect CachedRect => _rect;

    /// <summary>The size of <see cref="Rect"/>.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Lays out the chain above, then gives the four corners in world space (for a screen canvas:
    /// screen pixels from the lower-left corner, Y up): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var world = WorldMatrix;
        var r = _rect;
        corners[0] = Project(new Vector2(r.X, r.Y), world);
        corners[1] = Project(new Vector2(r.X, r.YMax), world);
        corners[2] = Project(new Vector2(r.XMax, r.YMax), world);
        corners[3] = Project(new Vector2(r.XMax, r.Y), world);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Rect space to world space, after laying out the chain above.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return ComputeWorld();
        }
    }

    /// <summary>The nearest canvas at or above this element that draws it (the root canvas).</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) found = c;
            return found;
        }
    }

    /// <summary>True when the screen point (pixels, Y up) is inside this rect.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var world = WorldMatrix;
        return Contains(_rect, world, screenPoint);
    }

    internal static bool Contains(in Rect rect, in Matrix4x4 world, Vector2 point)
    {
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var local = Project(point, inv);
        return local.X >= rect.X && local.X <= rect.XMax && local.Y >= rect.Y && local.Y <= rect.YMax;
    }

    internal static Vector2 Project(Vector2 p, in Matrix4x4 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    private RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    private bool IsRootCanvas => Canvas is { IsActiveAndEnabled: true } c && c.IsRoot;

    /// <summary>Lays out every rect from the root canvas (or top rect) down to this one.</summary>
    private void Refresh()
    {
        if (IsRootCanvas)
        {
            Canvas!.DriveRoot();
            return;
        }
        var parent = ParentRect;
        if (parent is null)
        {
            Layout(default);
            return;
        }
        parent.Refresh();
        Layout(parent._rect);
    }

    private Matrix4x4 ComputeWorld()
    {
        if (IsRootCanvas) return Canvas!.RootMatrix;
        var parent = ParentRect;
        var local = Transform.LocalMatrix;
        return parent is null ? local : local * parent.ComputeWorld();
    }

    /// <summary>Places this rect inside the parent's rect (given in the parent's own space).</summary>
    internal void Layout(in Rect parent)
    {
        var minX = parent.X + parent.Width * _anchorMin.X;
        var minY = parent.Y + parent.Height * _anchorMin.Y;
        var boxW = parent.Width * (_anchorMax.X - _anchorMin.X);
        var boxH = parent.Height * (_anchorMax.Y - _anchorMin.Y);
        var w = boxW + _sizeDelta.X;
        var h = boxH + _sizeDelta.Y;
        var lp = Transform.LocalPosition;
        // The Transform was moved since the last layout: the element keeps that move.
        if (_hasPlaced && (lp.X != _placed.X || lp.Y != _placed.Y))
            _anchoredPosition += new Vector2(lp.X - _placed.X, lp.Y - _placed.Y);
        var px = minX + boxW * _pivot.X + _anchoredPosition.X;
        var py = minY + boxH * _pivot.Y + _anchoredPosition.Y;
        SetRect(new Rect(-_pivot.X * w, -_pivot.Y * h, w, h));
        _placed = new Vector2(px, py);
        _hasPlaced = true;
        if (lp.X != px || lp.Y != py) Transform.LocalPosition = new Vector3(px, py, lp.Z);
    }

    internal void SetRect(in Rect r)
    {
        if (r.Width != _rect.Width || r.Height != _rect.Height) SizeVersion++;
        _rect = r;
    }

    protected internal override void OnEnable()
    {
        Graphic ??= SceneObject.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g ? g : null;
        Group ??= SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } cg ? cg : null;
        Mask ??= SceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } m ? m : null;
        Canvas ??= SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c ? c : null;
    }

    internal static RectTransform Ensure(SceneObject obj) =>
        obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
