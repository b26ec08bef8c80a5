using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.UI;

/// <summary>
/// A picture for UI: a texture or a region of one, with borders for sliced drawing. Region and borders
/// are in texture pixels; the region's origin is the texture's top-left corner.
/// </summary>
public sealed class Sprite
{
    public Sprite(TextureAsset texture, Rect? region = null, Vector4 border = default)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public TextureAsset Texture { get; }

    public Rect Region { get; }

    /// <summary>Left, top, right, bottom widths in pixels that sliced drawing keeps unstretched.</summary>
    public Vector4 Border { get; }

    /// <summary>Top-left and bottom-right of the region in texture coordinates.</summary>
    internal (Vector2 Min, Vector2 Max) UV =>
        (new Vector2(Region.X / Texture.Width, Region.Y / Texture.Height),
         new Vector2(Region.XMax / Texture.Width, Region.YMax / Texture.Height));
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine pieces: corners kept at their pixel size, edges and centre stretched.</summary>
    Sliced,

    /// <summary>Part of the picture, <see cref="Image.FillAmount"/> of it, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep around the centre, a full turn at amount 1.</summary>
    Radial360,
}

/// <summary>Where a fill starts. Default: left for horizontal, bottom for vertical, top for radial.</summary>
public enum FillStart
{
    Default,
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>Draws a sprite (or plain colour without one) in its rect: simple, sliced or filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private FillStart _fillStart;
    private float _fillAmount = 1f;
    private bool _clockwise = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; SetDirty(); }
    }

    /// <summary>The whole texture as the sprite (templates set this by asset name).</summary>
    public TextureAsset? Texture
    {
        get => _sprite?.Texture;
        set => Sprite = value is null ? null : new Sprite(value);
    }

    public ImageType Type { get => _type; set { _type = value; SetDirty(); } }

    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetDirty(); } }

    public FillStart FillStart { get => _fillStart; set { _fillStart = value; SetDirty(); } }

    /// <summary>0..1, how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetDirty();
        }
    }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get => _clockwise; set { _clockwise = value; SetDirty(); } }

    internal override TextureAsset? DrawTexture => _sprite?.Texture;

    protected override void Populate(List<UIVertex> verts, in Rect rect)
    {
        var (uvMin, uvMax) = _sprite?.UV ?? (Vector2.Zero, Vector2.One);
        var min = new Vector2(rect.X, rect.Y);
        var max = new Vector2(rect.XMax, rect.YMax);
        switch (_type)
        {
            case ImageType.Sliced when _sprite is { } s && s.Border != Vector4.Zero:
                Sliced(verts, min, max, uvMin, uvMax, s);
                break;
            case ImageType.Filled:
                Filled(verts, min, max, uvMin, uvMax);
                break;
            default:
                Quad(verts, min, max, uvMin, uvMax, Color);
                break;
        }
    }

    private void Sliced(List<UIVertex> verts, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Sprite s)
    {
        float l = s.Border.X, t = s.Border.Y, r = s.Border.Z, b = s.Border.W;
        float w = max.X - min.X, h = max.Y - min.Y;
        // Borders wider than the rect shrink together so the corners meet.
        var kx = l + r > w && l + r > 0 ? w / (l + r) : 1f;
        var ky = t + b > h && t + b > 0 ? h / (t + b) : 1f;
        Span<float> xs = [min.X, min.X + l * kx, max.X - r * kx, max.X];
        Span<float> ys = [min.Y, min.Y + b * ky, max.Y - t * ky, max.Y];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [uvMin.X, uvMin.X + l / tw, uvMax.X - r / tw, uvMax.X];
        // Texture V runs down: the bottom row of the rect samples the bottom of the region.
        Span<float> vs = [uvMax.Y, uvMax.Y - b / th, uvMin.Y + t / th, uvMin.Y];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
                Quad(verts, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row + 1]), new Vector2(us[col + 1], vs[row]), Color);
    }

    private void Filled(List<UIVertex> verts, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                if (_fillStart == FillStart.Right) Part(verts, new Vector2(1 - f, 0), Vector2.One);
                else Part(verts, Vector2.Zero, new Vector2(f, 1));
                break;
            case FillMethod.Vertical:
                if (_fillStart == FillStart.Top) Part(verts, new Vector2(0, 1 - f), Vector2.One);
                else Part(verts, Vector2.Zero, new Vector2(1, f));
                break;
            default:
                Radial(verts, f);
                break;
        }

        void Part(List<UIVertex> v, Vector2 n0, Vector2 n1)
        {
            var p0 = At(n0);
            var p1 = At(n1);
            Quad(v, p0.Position, p1.Position, new Vector2(p0.UV.X, p1.UV.Y), new Vector2(p1.UV.X, p0.UV.Y), Color);
        }

        // A point given in 0..1 of the rect (from its lower-left) with its texture coordinate.
        UIVertex At(Vector2 n) => new(
            new Vector2(min.X + (max.X - min.X) * n.X, min.Y + (max.Y - min.Y) * n.Y),
            new Vector2(uvMin.X + (uvMax.X - uvMin.X) * n.X, uvMax.Y + (uvMin.Y - uvMax.Y) * n.Y),
            Color);

        void Radial(List<UIVertex> v, float amount)
        {
            var start = _fillStart switch
            {
                FillStart.Right => new Vector2(1, 0),
                FillStart.Bottom => new Vector2(0, -1),
                FillStart.Left => new Vector2(-1, 0),
                _ => new Vector2(0, 1),
            };
            var sweep = amount * 360f;
            var s = start;
            for (var q = 0; q < 4; q++)
            {
                var e = _clockwise ? new Vector2(s.Y, -s.X) : new Vector2(-s.Y, s.X);
                var a = Math.Min(sweep - q * 90f, 90f);
                if (a <= 0) break;
                // Points in -1..1 about the centre, on the square's edge where the sweep's ray meets it.
                Vector2 p2, p3;
                if (a <= 45f)
                {
                    p2 = p3 = s + e * MathF.Tan(a * MathF.PI / 180f);
                }
                else
                {
                    p2 = s + e;
                    p3 = e + s * MathF.Tan((90f - a) * MathF.PI / 180f);
                }
                v.Add(At(new Vector2(0.5f, 0.5f)));
                v.Add(At((s + Vector2.One) / 2));
                v.Add(At((p2 + Vector2.One) / 2));
                v.Add(At((p3 + Vector2.One) / 2));
                s = e;
            }
        }
    }
}

/// <summary>
/// Draws a texture (or part of it by <see cref="UVRect"/>) over its rect: a texture asset, or a render texture
/// a camera draws into, shown as it stands when the UI is drawn.
/// </summary>
public sealed class RawImage : Graphic
{
    private TextureAsset? _texture;
    private RenderTexture? _renderTexture;
    private Rect _uv = new(0, 0, 1, 1);

    public TextureAsset? Texture { get => _texture; set { _texture = value; SetDirty(); } }

    /// <summary>Shown instead of <see cref="Texture"/> while set; its GPU target is looked up at every draw, so a
    /// released or remade target shows what it holds then.</summary>
    public RenderTexture? RenderTexture { get => _renderTexture; set { _renderTexture = value; SetDirty(); } }

    /// <summary>The part of the texture shown, in texture coordinates (0,0 top-left).</summary>
    public Rect UVRect { get => _uv; set { _uv = value; SetDirty(); } }

    internal override TextureAsset? DrawTexture => _renderTexture is null ? _texture : null;

    internal override RenderTexture? DrawRenderTexture => _renderTexture;

    protected override void Populate(List<UIVertex> verts, in Rect rect) =>
        Quad(verts, new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.YMax),
            new Vector2(_uv.X, _uv.Y), new Vector2(_uv.XMax, _uv.YMax), Color);
}
