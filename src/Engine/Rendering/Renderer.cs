using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per sub-mesh (docs/renderers.md). Holds data and bookkeeping: the camera
/// pass reads it through <see cref="All"/> and reports visibility back through the internal hooks.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly Vector4 IdentityScaleOffset = new(1, 1, 0, 0);

    private Material?[] _slots = [];
    // Copies this renderer made; destroyed with it. The owner id tells a copied renderer's list from its own.
    private List<Material>? _owned;
    private int _ownedBy;
    private List<object> _seenBy = new();
    private int _sortingLayer;
    internal int RegistryIndex = -1;

    // Ids are the process's: asked each time, since a process reset hands out new ones.
    /// <summary>The baked lightmap a lightmapped renderer's draws get as a texture ("_LightMap").</summary>
    public static int LightmapTextureId => Shader.PropertyToID("_LightMap");

    /// <summary>Its scale (xy) and offset (zw) as a vector ("_LightMapST").</summary>
    public static int LightmapScaleOffsetId => Shader.PropertyToID("_LightMapST");

    /// <summary>Every enabled renderer of the process, in no set order; walking it allocates nothing.</summary>
    public static IReadOnlyList<Renderer> All => EngineProcess.Current.Renderers.Live;

    // ---- materials ----

    /// <summary>The material slots as assigned (an empty slot is null: that sub-mesh is not drawn); a copy.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_slots.Clone();
        set => _slots = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>The first slot; setting it fills slot 0 (making one when there is none).</summary>
    public Material? SharedMaterial
    {
        get => _slots.Length > 0 ? _slots[0] : null;
        set => SetSlot0(value);
    }

    /// <summary>
    /// The renderer's own materials: the first read copies each assigned material not yet its own
    /// ("NAME (Instance)"); later reads give the same copies. Setting replaces the slots.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _slots.Length; i++) _slots[i] = Own(_slots[i]);
            return (Material?[])_slots.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>The own copy of the first slot (see <see cref="Materials"/>); setting fills slot 0.</summary>
    public Material? Material
    {
        get
        {
            if (_slots.Length == 0) return null;
            return _slots[0] = Own(_slots[0]);
        }
        set => SetSlot0(value);
    }

    public int MaterialCount => _slots.Length;

    /// <summary>What sub-mesh <paramref name="subMesh"/> draws with: its slot (an own copy once made), null when empty or missing.</summary>
    public Material? MaterialAt(int subMesh) =>
        (uint)subMesh < (uint)_slots.Length && _slots[subMesh] is { IsDestroyed: false } m ? m : null;

    private void SetSlot0(Material? value)
    {
        if (_slots.Length == 0) _slots = new Material?[1];
        _slots[0] = value;
    }

    private Material? Own(Material? m)
    {
        if (m is null || m.IsDestroyed) return m;
        if (_ownedBy == InstanceId && _owned is not null && _owned.Contains(m)) return m;
        if (_ownedBy != InstanceId) { _owned = null; _ownedBy = InstanceId; }
        return Keep(new Material(m) { Name = m.Name + " (Instance)" });
    }

    private Material Keep(Material copy)
    {
        (_owned ??= new()).Add(copy);
        return copy;
    }

    // ---- sorting, lightmap, shadows ----

    /// <summary>Sorting layer by id (see <see cref="SortingLayers"/>); an unknown id is refused.</summary>
    public int SortingLayerID
    {
        get => _sortingLayer;
        set => _sortingLayer = SortingLayers.IsValid(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"Renderer \"{Name}\": no sorting layer has id {value}");
    }

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(_sortingLayer);
        set
        {
            var id = SortingLayers.NameToId(value);
            _sortingLayer = id >= 0 ? id : throw new ArgumentException($"Renderer \"{Name}\": no sorting layer is named \"{value}\"", nameof(value));
        }
    }

    /// <summary>Order within the sorting layer; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Index into the scene's baked lightmaps; -1 when not lightmapped.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (xy) and offset (zw) of the lightmap coordinates.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = IdentityScaleOffset;

    public bool IsLightmapped => LightmapIndex >= 0;

    public bool ReceiveShadows { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    // ---- what the pass draws ----

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public abstract Mesh? RenderedMesh { get; }

    /// <summary>Sub-meshes of <see cref="RenderedMesh"/>, 0 without one.</summary>
    public int SubMeshCount => RenderedMesh is { IsDestroyed: false } m ? m.SubMeshCount : 0;

    /// <summary>The model matrix (object to world, row vectors).</summary>
    public virtual Matrix4x4 LocalToWorld => Transform.LocalToWorld;

    /// <summary>The world-space box the pass culls with.</summary>
    public abstract MeshBounds Bounds { get; }

    public int Layer => SceneObject.Layer;

    /// <summary>Folded into a static batch: the pass skips it; the batch's renderers draw it.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>The root a static batch was made under, for a batched original or a batch's own renderer.</summary>
    public SceneObject? StaticBatchRoot { get; internal set; }

    /// <summary>Under a canvas: drawn by the UI pass at its sorting order, not by the camera pass.</summary>
    public bool InUI => UICanvas is not null;

    /// <summary>The nearest canvas on this object or above it, or null.</summary>
    public Canvas? UICanvas => SceneObject.GetComponentInParent<Canvas>();

    // ---- visibility ----

    /// <summary>Seen by some camera at its last cull.</summary>
    public bool IsVisible => _seenBy.Count > 0;

    /// <summary>Whether <paramref name="camera"/> saw this renderer at its last cull.</summary>
    internal bool IsSeenBy(object camera) => _seenBy.IndexOf(camera) >= 0;

    /// <summary>
    /// The pass's cull result for one camera. "Became visible" is sent when the first camera sees it,
    /// "became invisible" when the last one stops.
    /// </summary>
    internal void SetVisibleTo(object camera, bool visible)
    {
        var i = _seenBy.IndexOf(camera);
        if (visible == i >= 0) return;
        if (visible)
        {
            _seenBy.Add(camera);
            if (_seenBy.Count == 1) Send(Notification.BecameVisible);
        }
        else
        {
            _seenBy.RemoveAt(i);
            if (_seenBy.Count == 0) Send(Notification.BecameInvisible);
        }
    }

    /// <summary>Sent by the pass just before it draws this renderer for the current camera.</summary>
    internal void NotifyWillRender() => Send(Notification.WillRender);

    /// <summary>A camera that goes away stops seeing every renderer.</summary>
    internal static void ForgetCamera(object camera)
    {
        var live = EngineProcess.Current.Renderers.Live;
        // A notification may disable renderers, which swap-removes them.
        for (var i = live.Count - 1; i >= 0; i--)
            if (i < live.Count) live[i].SetVisibleTo(camera, false);
    }

    private enum Notification { BecameVisible, BecameInvisible, WillRender }

    private void Send(Notification n)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (n)
                {
                    case Notification.BecameVisible: c.OnBecameVisible(); break;
                    case Notification.BecameInvisible: c.OnBecameInvisible(); break;
                    default: c.OnWillRender(); break;
                }
            }
            catch (Exception e) { Log.Exception($"\"{c.Name}\" {c.GetType().Name}:", e); }
        }
    }

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        // A copied renderer starts unseen and unregistered; copies of the source's own materials become its own.
        _seenBy = new();
        RegistryIndex = -1;
        if (_ownedBy != InstanceId && _owned is { } theirs)
        {
            _owned = null;
            _ownedBy = InstanceId;
            for (var i = 0; i < _slots.Length; i++)
                if (_slots[i] is { IsDestroyed: false } m && theirs.Contains(m)) _slots[i] = Keep(new Material(m));
        }
    }

    protected internal override void OnEnable() => EngineProcess.Current.Renderers.Add(this);

    protected internal override void OnDisable()
    {
        EngineProcess.Current.Renderers.Remove(this);
        // Nobody draws a disabled renderer: it leaves every camera's sight at once.
        if (_seenBy.Count > 0)
        {
            _seenBy.Clear();
            Send(Notification.BecameInvisible);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_ownedBy != InstanceId || _owned is null) return;
        foreach (var m in _owned) EngineObject.DestroyNow(m);
        _owned = null;
    }

    /// <summary>A box through a matrix: the box around its eight transformed corners.</summary>
    protected static MeshBounds Through(MeshBounds local, Matrix4x4 m)
    {
        // Per-axis min/max of the matrix terms (no corner loop).
        var min = new Vector3(m.M41, m.M42, m.M43);
        var max = min;
        Accumulate(new Vector3(m.M11, m.M12, m.M13), local.Min.X, local.Max.X, ref min, ref max);
        Accumulate(new Vector3(m.M21, m.M22, m.M23), local.Min.Y, local.Max.Y, ref min, ref max);
        Accumulate(new Vector3(m.M31, m.M32, m.M33), local.Min.Z, local.Max.Z, ref min, ref max);
        return new MeshBounds(min, max);

        static void Accumulate(Vector3 row, float lo, float hi, ref Vector3 min, ref Vector3 max)
        {
            var a = row * lo;
            var b = row * hi;
            min += Vector3.Min(a, b);
            max += Vector3.Max(a, b);
        }
    }
}
