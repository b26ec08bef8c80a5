using System.Globalization;
using System.Numerics;
using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.UI;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Scripting;

/// <summary>
/// Debug overlay: the frame rate and the last lines handed to <see cref="AddContent"/>, drawn in a canvas of
/// its own while <see cref="AssetDataPath.IsFps"/> is set.
/// </summary>
public sealed class FPS : Component
{
    internal const int MaxLines = 26;
    internal const int FontSize = 22;
    private const float Interval = 0.5f;

    private readonly Queue<string> _lines = new();
    private Canvas? _canvas;
    private Text? _label;
    private bool _dirty = true;
    private int _frames;
    private float _elapsed;

    /// <summary>The last measured rate, frames per second.</summary>
    public float Fps { get; private set; }

    /// <summary>Adds a line under the rate; past 26 lines the oldest goes.</summary>
    public void AddContent(string line)
    {
        _lines.Enqueue(line ?? "");
        while (_lines.Count > MaxLines) _lines.Dequeue();
        _dirty = true;
    }

    /// <summary>What the overlay shows (or would show with the flag set).</summary>
    internal string Shown
    {
        get
        {
            var sb = new StringBuilder("fps:").Append(Fps.ToString("F2", CultureInfo.InvariantCulture));
            foreach (var line in _lines) sb.Append('\n').Append(line);
            return sb.ToString();
        }
    }

    protected override void OnUpdate()
    {
        // The unscaled clock: the wall clock frame by frame in the window, untouched by the time scale.
        _frames++;
        _elapsed += GameTime.UnscaledDeltaTime;
        if (_elapsed >= Interval)
        {
            Fps = _frames / _elapsed;
            _frames = 0;
            _elapsed = 0;
            _dirty = true;
        }

        var show = AssetDataPath.IsFps;
        if (show && !IsAlive(_canvas)) Build();
        if (!IsAlive(_canvas) || !IsAlive(_label)) return;
        if (_canvas.SceneObject.ActiveSelf != show) _canvas.SceneObject.SetActive(show);
        if (show && _dirty)
        {
            _label.Value = Shown;
            _dirty = false;
        }
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_canvas)) Destroy(_canvas.SceneObject);
    }

    // Made on first need, so a build without the flag never carries the overlay.
    private void Build()
    {
        var root = new SceneObject("FPSOverlay");
        root.Transform.SetParent(Transform, false);
        _canvas = root.AddComponent<Canvas>();
        _canvas.SortingOrder = short.MaxValue;
        var obj = new SceneObject("FPSText");
        obj.Transform.SetParent(root.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(10, -10);
        rt.SizeDelta = new Vector2(900, 30 * (MaxLines + 1));
        _label = obj.AddComponent<Text>();
        _label.FontSize = FontSize;
        _label.Color = new Color(1, 0, 0);
        _label.RaycastTarget = false;
        _dirty = true;
    }
}
