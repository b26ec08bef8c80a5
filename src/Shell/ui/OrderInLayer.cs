using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.UI;

/// <summary>Where <see cref="OrderInLayer"/> puts its renderers.</summary>
public enum LayoutType
{
    /// <summary>The stored order.</summary>
    Depth = 0,
    /// <summary>One above the chosen canvas.</summary>
    Above = 1,
    /// <summary>One below the chosen canvas.</summary>
    Below = 2,
}

/// <summary>
/// Keeps the renderers of its object and children (particle effects, meshes inside a UI panel) at a sorting
/// order, or one above or below a chosen canvas. Renderers added to the hierarchy later are not covered.
/// </summary>
public sealed class OrderInLayer : Component
{
    // Settings: per object in the screen layout (template fields).
    internal int mIndex;
    internal Canvas? mPanel;
    internal LayoutType mLayoutType;

    private Renderer[] _renders = [];

    public LayoutType layoutType
    {
        get => mLayoutType;
        set
        {
            mLayoutType = value;
            Apply();
        }
    }

    protected override void OnCreate() => _renders = [.. SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)];

    protected override void OnStart() => Apply();

    /// <summary>Shifts the order by <paramref name="value"/> (the player is always playing: it is applied at once).</summary>
    public void SetIndex(int value) => UpdateSortingOrder(mIndex + value);

    /// <summary>Re-bases on a canvas whose sorting order is now <paramref name="value"/>.</summary>
    public void OnPanelChange(int value) => UpdateSortingOrder(mLayoutType switch
    {
        LayoutType.Below => value - 1,
        LayoutType.Above => value + 1,
        _ => value,
    });

    public void UpdateSortingOrder(int value)
    {
        mIndex = value;
        foreach (var r in _renders)
            if (IsAlive(r)) r.SortingOrder = value;
    }

    private void Apply()
    {
        var panel = IsAlive(mPanel) ? mPanel : null;
        UpdateSortingOrder(mLayoutType switch
        {
            LayoutType.Above when panel is not null => panel.SortingOrder + 1,
            LayoutType.Below when panel is not null => panel.SortingOrder - 1,
            _ => mIndex,
        });
    }
}

/// <summary>Keeps the renderers of its object and children one above the canvas at the root of their hierarchy.</summary>
public sealed class UIEffectOrderInLayer : Component
{
    private Canvas? _mPanel;
    private Renderer[] _renders = [];
    private int _sortingOrder;

    protected override void OnCreate()
    {
        _mPanel = Transform.Root.SceneObject.GetComponent<Canvas>();
        _renders = [.. SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        if (_mPanel is not null) SetSortingOrder(_mPanel.SortingOrder);
    }

    protected override void OnAfterUpdate()
    {
        if (IsAlive(_mPanel)) SetSortingOrder(_mPanel.SortingOrder + 1);
    }

    public void SetSortingOrder(int sortingOrder)
    {
        if (sortingOrder == _sortingOrder) return;
        foreach (var r in _renders)
            if (IsAlive(r)) r.SortingOrder = sortingOrder;
        _sortingOrder = sortingOrder;
    }
}
