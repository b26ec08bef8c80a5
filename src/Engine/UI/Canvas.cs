using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;

namespace Nimbo.Engine.UI;

/// <summary>How a canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaling
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixels,

    /// <summary>Units follow the screen against <see cref="Canvas.ReferenceResolution"/>, weighted by <see cref="Canvas.HeightWeight"/>.</summary>
    ReferenceResolution,
}

/// <summary>
/// The root of a screen-space UI tree. It covers the whole screen; its own <see cref="RectTransform"/> is
/// driven to the screen size in canvas units, lower-left corner at the origin. Canvases draw in ascending
/// <see cref="SortingOrder"/> (equal orders: the one enabled first is behind). A canvas under another canvas
/// is part of that canvas's tree and its own settings are not used.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;
    internal int Sequence;
    internal readonly List<Graphic> DrawList = new();

    public int SortingOrder { get; set; }

    public CanvasScaling Scaling { get; set; } = CanvasScaling.ConstantPixels;

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaling.ConstantPixels"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>The screen size the layout was made for, with <see cref="CanvasScaling.ReferenceResolution"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0: the scale follows the width ratio; 1: the height ratio; between: a geometric blend.</summary>
    public float HeightWeight { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float Scale
    {
        get
        {
            if (Scaling == CanvasScaling.ConstantPixels) return ConstantScale > 0 ? ConstantScale : 1f;
            var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1;
            var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1;
            var lw = MathF.Log2(Math.Max(1, Device.ScreenWidth) / rw);
            var lh = MathF.Log2(Math.Max(1, Device.ScreenHeight) / rh);
            var w = Math.Clamp(HeightWeight, 0f, 1f);
            return MathF.Pow(2, lw + (lh - lw) * w);
        }
    }

    /// <summary>The canvas size in canvas units (the screen divided by <see cref="Scale"/>).</summary>
    public Vector2 Size
    {
        get
        {
            var s = Scale;
            return new Vector2(Device.ScreenWidth / s, Device.ScreenHeight / s);
        }
    }

    public RectTransform RectTransform => _rect ??= RectTransform.Ensure(SceneObject);

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>The graphics this canvas drew (or would draw) at the last layout, back to front.</summary>
    public IReadOnlyList<Graphic> Graphics => DrawList;

    /// <summary>The scale at the last layout (read every frame by texts to notice a change).</summary>
    internal float CurrentScale = 1f;

    internal Matrix4x4 RootMatrix => Matrix4x4.CreateScale(CurrentScale, CurrentScale, 1);

    /// <summary>Sets the root rect to the screen in canvas units.</summary>
    internal void DriveRoot()
    {
        var s = Scale;
        CurrentScale = s;
        var size = new Vector2(Device.ScreenWidth / s, Device.ScreenHeight / s);
        var rt = RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size;
        rt.SetRect(new Rect(0, 0, size.X, size.Y));
    }

    /// <summary>Lays out every element of this canvas now (rects, matrices, groups, clipping).</summary>
    public void UpdateLayout() => UIRoot.Layout(this);

    protected internal override void OnEnable()
    {
        RectTransform.Canvas = this;
        if (Sequence == 0) Sequence = ++EngineProcess.Current.CanvasSequence;
        UIRoot.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_rect is not null && _rect.Canvas == this) _rect.Canvas = null;
        UIRoot.Remove(this);
    }
}

/// <summary>
/// Multiplies the alpha of everything below it and says whether what is below takes pointer events.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0..1, multiplied into every graphic below (and with the groups above, unless <see cref="IsolateFromParents"/>).</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, pointer rays pass through this element and everything below it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, the event system does not send press, click, drag, drop, select, move or
    /// submit events to handlers below (enter, exit and scroll still arrive).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stops the groups above from applying here.</summary>
    public bool IsolateFromParents { get; set; }

    /// <summary>The alpha the groups at and above <paramref name="obj"/> give it.</summary>
    public static float AlphaAt(SceneObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            a *= g._alpha;
            if (g.IsolateFromParents) break;
        }
        return a;
    }

    /// <summary>False when a group at or above <paramref name="obj"/> is not interactable.</summary>
    public static bool InteractableAt(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            if (!g.Interactable) return false;
            if (g.IsolateFromParents) break;
        }
        return true;
    }

    /// <summary>False when a group at or above <paramref name="obj"/> lets rays through.</summary>
    public static bool BlocksRaycastsAt(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IsolateFromParents) break;
        }
        return true;
    }

    protected internal override void OnEnable() => RectTransform.Ensure(SceneObject).Group = this;

    protected internal override void OnDisable()
    {
        if (SceneObject.GetComponent<RectTransform>() is { } rt && rt.Group == this) rt.Group = null;
    }
}

/// <summary>Clips everything below it to its rect (drawing and pointer rays); the element itself is not clipped by it.</summary>
public sealed class RectMask : Component
{
    protected internal override void OnEnable() => RectTransform.Ensure(SceneObject).Mask = this;

    protected internal override void OnDisable()
    {
        if (SceneObject.GetComponent<RectTransform>() is { } rt && rt.Mask == this) rt.Mask = null;
    }
}
