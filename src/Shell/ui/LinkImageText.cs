using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.UI;
using Nimbo.Shell.Common;
using Nimbo.Shell.Scripting;

namespace Nimbo.Shell.UI;

/// <summary>
/// A text that shows pictures inside its lines (still, or animated through a <see cref="Sticker"/>) and clickable
/// links. The scripts supply the pictures (<see cref="ImageTexthEvent"/>) and the links' colours
/// (<see cref="LinkTexthEvent"/>), and hear clicks on links through <see cref="onHrefClick"/>.
/// </summary>
public sealed class LinkImageText : Text, IPointerClickHandler
{
    private static readonly EventUtils.LinkTexthEvent DefaultLinkColor = _ => "blue";
    private static EventUtils.LinkTexthEvent s_LinkTexthEvent = DefaultLinkColor;
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) frame=(.+?)/>", RegexOptions.Singleline | RegexOptions.Compiled);
    private const string QuadOpen = "<quad name=", HrefOpen = "<a href=", HrefClose = "</a>";
    private static readonly Regex s_HrefRegex = new(@"<a href=([^>\n]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);

    private readonly List<Image> m_ImagesPool = new();
    // The picture name last asked for into each pooled image (a sprite carries no name of its own).
    private readonly List<string?> m_ImageNames = new();
    private readonly Dictionary<int, Sticker> m_Stickers = new();
    private readonly List<Sticker> m_StickersPool = new();
    private readonly List<int> m_ImagesVertexIndex = new();
    private readonly List<HrefInfo> m_HrefInfos = new();
    private readonly List<ImageTag> m_ImageTags = new();
    private readonly HrefClickEvent m_OnHrefClick = new();
    private bool m_NeedRefreshMask;

    public LinkImageText() => QuadPerCharacter = true;

    /// <summary>The colour for a link's data; setting null puts back the default, which answers "blue".</summary>
    public static EventUtils.LinkTexthEvent? LinkTexthEvent
    {
        get => s_LinkTexthEvent;
        set => s_LinkTexthEvent = value ?? DefaultLinkColor;
    }

    /// <summary>Puts a named picture into an image; unset, pictures stay empty.</summary>
    public static EventUtils.ImageTexthEvent? ImageTexthEvent { get; set; }

    /// <summary>Read: the stored text (links rewritten). Write: rewrites the links, stores the text and lays out
    /// its pictures. <see cref="Text.Value"/> is the same.</summary>
    public string text
    {
        get => Value;
        set => Value = value;
    }

    protected override void SetValue(string value)
    {
        var stored = RewriteLinks(value);
        Placeholders.Clear();
        m_ImageTags.Clear();
        foreach (var m in s_ImageRegex.EnumerateMatches(stored))
        {
            var tag = ImageTag.Of(stored, m.Index, m.Length);
            m_ImageTags.Add(tag);
            Placeholders.Add(new TextPlaceholder(m.Index, m.Length, tag.Size));
        }
        base.SetValue(stored);
        PlaceholdersChanged();
        LayoutPictures(stored);
    }

    public HrefClickEvent onHrefClick => m_OnHrefClick;

    internal IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    internal IReadOnlyList<int> ImagesVertexIndex => m_ImagesVertexIndex;

    internal IReadOnlyList<Image> ImagesPool => m_ImagesPool;

    internal int StickerCount => m_Stickers.Count;

    /// <summary>Kept for the scripts' listener bookkeeping; there is nothing to remove.</summary>
    public void RemoveListener() { }

    /// <summary>Raises <see cref="onHrefClick"/> with the data of the first link whose boxes hold the click.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null) return;
        BuildMesh();
        // Screen canvases only: the rect's world matrix maps straight to screen pixels.
        if (!Matrix4x4.Invert(RectTransform.WorldMatrix, out var inverse)) return;
        var p = Vector3.Transform(new Vector3(eventData.Position, 0), inverse);
        var local = new Vector2(p.X, p.Y);
        foreach (var href in m_HrefInfos)
            foreach (var box in href.boxes)
                if (local.X >= box.X && local.X <= box.XMax && local.Y >= box.Y && local.Y <= box.YMax)
                {
                    m_OnHrefClick.Invoke(href.name);
                    return;
                }
    }

    protected override void OnUpdate()
    {
        // Built here, so the pictures are in place before the canvas lays out their rects this frame.
        BuildMesh();
        if (m_NeedRefreshMask)
        {
            if (SceneObject.GetComponentInParent<RectMask>() is { Enabled: true } mask)
            {
                mask.Enabled = false;
                mask.Enabled = true;
            }
            m_NeedRefreshMask = false;
        }
        foreach (var sticker in m_Stickers.Values) sticker.Update();
    }

    private string RewriteLinks(string input)
    {
        var sb = s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        var k = 0;
        foreach (var m in s_HrefRegex.EnumerateMatches(input))
        {
            sb.Append(input, k, m.Index - k);
            // The data runs to the first '>' (it cannot hold one), the shown text to the closing tag.
            var close = input.IndexOf('>', m.Index + HrefOpen.Length);
            var data = input[(m.Index + HrefOpen.Length)..close];
            var shown = input.AsSpan((close + 1)..(m.Index + m.Length - HrefClose.Length));
            // A callback that gives no colour leaves the link in the default one rather than its tag in view.
            var colour = s_LinkTexthEvent(data);
            sb.Append("<color=").Append(string.IsNullOrEmpty(colour) ? DefaultLinkColor(data) : colour).Append('>');
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = sb.Length * 4,
                endIndex = (sb.Length + shown.Length) * 4 - 1,
                name = data,
            });
            sb.Append(shown).Append("</color>");
            k = m.Index + m.Length;
        }
        sb.Append(input, k, input.Length - k);
        return sb.ToString();
    }

    // A trailing "%" is allowed by the tag and read as the plain number.
    private static float Number(ReadOnlySpan<char> s) =>
        float.TryParse(s.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    // Entry k of a comma-separated frame list (empty past its end).
    private static ReadOnlySpan<char> Entry(ReadOnlySpan<char> list, int k)
    {
        for (; k > 0; k--)
        {
            var comma = list.IndexOf(',');
            if (comma < 0) return default;
            list = list[(comma + 1)..];
        }
        var end = list.IndexOf(',');
        return end < 0 ? list : list[..end];
    }

    private void LayoutPictures(string stored)
    {
        m_ImagesVertexIndex.Clear();
        foreach (var sticker in m_Stickers.Values)
        {
            sticker.Clear();
            m_StickersPool.Add(sticker);
        }
        m_Stickers.Clear();
        var tags = 0;
        // Nothing is destroyed during the layout: the pool is checked once, not per tag.
        if (m_ImageTags.Count > 0) DropDestroyedImages();
        foreach (var tag in m_ImageTags)
        {
            m_ImagesVertexIndex.Add(tag.Start * 4 + 3);
            if (m_ImagesPool.Count == 0) FillPool();
            tags++;
            if (tags > m_ImagesPool.Count) AddPooledImage();
            var image = m_ImagesPool[tags - 1];
            var name = stored.AsSpan(tag.Name);
            ShowPicture(tags - 1, name);
            image.RectTransform.SizeDelta = tag.Size;
            image.Enabled = true;
            var frames = stored.AsSpan(tag.Frames);
            if (frames.Contains(',') && (int)Number(Entry(frames, 0)) > 1) Animate(image, tags - 1, name, frames);
        }
        for (var i = tags; i < m_ImagesPool.Count; i++) m_ImagesPool[i].Enabled = false;
    }

    private void ShowPicture(int index, ReadOnlySpan<char> name)
    {
        var image = m_ImagesPool[index];
        if (image.Sprite is not null && name.SequenceEqual(m_ImageNames[index])) return;
        var s = name.ToString();
        m_ImageNames[index] = s;
        ImageTexthEvent?.Invoke(image, s);
    }

    private void Animate(Image image, int index, ReadOnlySpan<char> name, ReadOnlySpan<char> frames)
    {
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var first))
        {
            Log.Warning($"Nimbo.LinkImageText: animated picture name '{name}' is not a number; shown still");
            return;
        }
        var count = (int)Number(Entry(frames, 0));
        var entries = frames.Count(',') + 1;
        var known = m_Stickers.TryGetValue(first, out var sticker);
        if (!known)
        {
            if (m_StickersPool.Count > 0)
            {
                sticker = m_StickersPool[^1];
                m_StickersPool.RemoveAt(m_StickersPool.Count - 1);
            }
            else sticker = new Sticker();
            m_Stickers[first] = sticker;
        }
        sticker!.AddImage(image);
        if (known) return;
        var constant = entries < count + 1;
        // A frame the scripts had no picture for shows nothing.
        if (constant)
        {
            sticker.SetConstFrameTime(Number(Entry(frames, 1)));
            sticker.AddFrame(image.Sprite!, 0);
        }
        else sticker.AddFrame(image.Sprite!, Number(Entry(frames, 1)));
        for (var k = 1; k < count; k++)
        {
            var frameName = (first + k).ToString(CultureInfo.InvariantCulture);
            m_ImageNames[index] = frameName;
            ImageTexthEvent?.Invoke(image, frameName);
            sticker.AddFrame(image.Sprite!, constant ? 0 : Number(Entry(frames, Math.Min(k + 1, entries - 1))));
        }
        sticker.ShowFrame(0);
        m_ImageNames[index] = name.ToString();
    }

    private void DropDestroyedImages()
    {
        for (var i = m_ImagesPool.Count - 1; i >= 0; i--)
        {
            if (IsAlive(m_ImagesPool[i])) continue;
            m_ImagesPool.RemoveAt(i);
            m_ImageNames.RemoveAt(i);
        }
    }

    private void FillPool()
    {
        foreach (var image in SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            m_ImagesPool.Add(image);
            m_ImageNames.Add(null);
        }
    }

    private void AddPooledImage()
    {
        var o = new SceneObject("Image") { Layer = SceneObject.Layer };
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        var rt = o.AddComponent<RectTransform>();
        // Placed in this text's rect space, whose origin is its pivot.
        rt.AnchorMin = rt.AnchorMax = RectTransform.Pivot;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var image = o.AddComponent<Image>();
        // Clicks go through to the text, which hit-tests its links.
        image.RaycastTarget = false;
        m_ImagesPool.Add(image);
        m_ImageNames.Add(null);
    }

    protected override void OnTextMeshBuilt(List<UIVertex> verts)
    {
        for (var i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            var v = m_ImagesVertexIndex[i];
            if (v >= verts.Count) continue;
            var image = m_ImagesPool[i];
            if (!IsAlive(image)) continue;
            var size = image.RectTransform.SizeDelta;
            image.RectTransform.AnchoredPosition = verts[v].Position + new Vector2(size.X / 2, size.Y / 2 - 6);
            m_NeedRefreshMask = true;
            var corner = verts[v - 3].Position;
            for (var k = v - 2; k <= v; k++)
            {
                var vertex = verts[k];
                vertex.Position = corner;
                verts[k] = vertex;
            }
            image.Enabled = true;
        }
        foreach (var href in m_HrefInfos)
        {
            href.boxes.Clear();
            if (href.startIndex >= verts.Count) continue;
            var first = verts[href.startIndex].Position;
            float x0 = first.X, y0 = first.Y, x1 = first.X, y1 = first.Y;
            for (var k = href.startIndex; k < href.endIndex && k < verts.Count; k++)
            {
                var p = verts[k].Position;
                if (p.X < x0)
                {
                    href.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                    x0 = x1 = p.X;
                    y0 = y1 = p.Y;
                    continue;
                }
                x1 = Math.Max(x1, p.X);
                y0 = Math.Min(y0, p.Y);
                y1 = Math.Max(y1, p.Y);
            }
            href.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>
    /// An image tag the pattern matched, read apart by hand (the pattern's groups would allocate for every tag):
    /// the first " size=" after which the rest of the pattern holds ends the name, as the lazy group does.
    /// </summary>
    private readonly record struct ImageTag(int Start, Range Name, Range Frames, Vector2 Size)
    {
        public static ImageTag Of(string s, int start, int length)
        {
            var end = start + length - 2; // before "/>"
            var name = start + QuadOpen.Length;
            for (var at = name + 1; at < end; at++)
            {
                var size = s.IndexOf(" size=", at, end - at, StringComparison.Ordinal);
                if (size < 0) break;
                at = size;
                var h = size + " size=".Length;
                var width = s.IndexOf(" width=", h, end - h, StringComparison.Ordinal);
                if (width < 0 || !IsNumber(s.AsSpan(h..width))) continue;
                var w = width + " width=".Length;
                var frame = s.IndexOf(" frame=", w, end - w, StringComparison.Ordinal);
                if (frame < 0 || !IsNumber(s.AsSpan(w..frame))) continue;
                var f = frame + " frame=".Length;
                if (f >= end) continue;
                var height = Number(s.AsSpan(h..width));
                return new ImageTag(start, name..size, f..end, new Vector2(height * Number(s.AsSpan(w..frame)), height));
            }
            throw new InvalidOperationException("an image tag the pattern matched does not read apart");
        }

        // \d*\.?\d+%?
        private static bool IsNumber(ReadOnlySpan<char> s)
        {
            if (s.EndsWith("%")) s = s[..^1];
            var dot = s.IndexOf('.');
            var whole = dot < 0 ? default : s[..dot];
            var fraction = dot < 0 ? s : s[(dot + 1)..];
            return fraction.Length > 0 && Digits(whole) && Digits(fraction);
        }

        private static bool Digits(ReadOnlySpan<char> s)
        {
            foreach (var c in s)
                if (!char.IsDigit(c)) return false;
            return true;
        }
    }

    /// <summary>One link of the text: its vertices in the mesh, its data, and its boxes in local space (one a line).</summary>
    public sealed class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new();
    }
}

/// <summary>The link-click event: listeners receive the link's data.</summary>
public sealed class HrefClickEvent
{
    private Action<string>? _listeners;

    public int Count => _listeners?.GetInvocationList().Length ?? 0;

    public void AddListener(Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    public void RemoveListener(Action<string> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    /// <summary>Calls every listener in order; one that throws is logged and the rest still run.</summary>
    public void Invoke(string data)
    {
        if (_listeners is null) return;
        foreach (var listener in _listeners.GetInvocationList())
        {
            try { ((Action<string>)listener)(data); }
            catch (Exception e) { Log.Exception("Nimbo.HrefClickEvent.Invoke:", e); }
        }
    }
}
