using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// What draws a camera by hand. The camera pass registers itself through <see cref="Camera.Renderer"/>; until one
/// does, <see cref="Camera.Render"/> draws nothing.
/// </summary>
public interface ICameraRenderer
{
    /// <summary>Draws <paramref name="camera"/> once now; with a replacement shader, each material's sub-shader of
    /// <paramref name="replacementTag"/> is drawn instead (skipped when none matches).</summary>
    void Render(Camera camera, Shader? replacementShader, string? replacementTag);
}

public sealed partial class Camera
{
    // The world's cameras and the state the pass shares with them; kept per world so a fresh world starts empty.
    private sealed class CameraSet
    {
        public readonly List<Camera> Enabled = new();
        public Camera? Current;
        public ICameraRenderer? Renderer;
    }

    private static readonly ConditionalWeakTable<World, CameraSet> Sets = new();

    private static CameraSet Set => SetOf(World.Current);

    private static CameraSet SetOf(World world) => Sets.GetValue(world, _ => new CameraSet());

    private readonly Dictionary<CameraEvent, List<CommandList>> _commandLists = new();

    /// <summary>The shader and tag the pass draws this camera's renderers with; null for their own.</summary>
    public Shader? ReplacementShader { get; private set; }

    public string? ReplacementTag { get; private set; }

    /// <summary>The first enabled camera tagged "MainCamera", in the order they were enabled; null if none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Set.Enabled)
                if (c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>The camera the pass is drawing now, null between cameras. Only the pass sets it.</summary>
    public static Camera? Current { get => Set.Current; internal set => Set.Current = value; }

    /// <summary>Enabled cameras by depth; equal depths in the order they were enabled (a new list).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>(Set.Enabled);
            SortByDepth(list);
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras by depth, without allocating once it is large enough.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(Set.Enabled);
        SortByDepth(into);
    }

    private static void SortByDepth(List<Camera> list)
    {
        // Insertion sort: stable, so equal depths keep their enable order; camera counts are small.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    /// <summary>The camera pass, once it exists; it draws <see cref="Render"/> and <see cref="RenderWithShader"/>.</summary>
    internal static ICameraRenderer? Renderer { get => Set.Renderer; set => Set.Renderer = value; }

    /// <summary>Makes <paramref name="renderer"/> the one behind <see cref="Render"/> in <paramref name="world"/>.</summary>
    internal static void SetRenderer(World world, ICameraRenderer renderer) => SetOf(world).Renderer = renderer;

    internal static void SetCurrent(World world, Camera? camera) => SetOf(world).Current = camera;

    protected internal override void OnEnable() => Set.Enabled.Add(this);

    // A camera that no longer draws stops counting as seeing anything.
    protected internal override void OnDisable()
    {
        Set.Enabled.Remove(this);
        Engine.Rendering.Renderer.ForgetCamera(this);
    }

    protected internal override void OnDestroy() => Engine.Rendering.Renderer.ForgetCamera(this);

    /// <summary>Draws the camera now, even when it is disabled, with its replacement shader if it has one.</summary>
    public void Render() => Renderer?.Render(this, ReplacementShader, ReplacementTag);

    /// <summary>Draws the camera once with <paramref name="shader"/> in place of every material's own; the camera's
    /// replacement setting stays as it was.</summary>
    public void RenderWithShader(Shader shader, string? replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Renderer?.Render(this, shader, replacementTag);
    }

    /// <summary>From now on the pass draws this camera's renderers with <paramref name="shader"/>, keyed on
    /// <paramref name="replacementTag"/> (the pass matches each material's value of that tag).</summary>
    public void SetReplacementShader(Shader shader, string? replacementTag)
    {
        ReplacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        ReplacementTag = replacementTag;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = null;
    }

    /// <summary>Runs <paramref name="list"/> at <paramref name="evt"/> each time this camera renders; a list can be attached more than once.</summary>
    public void AddCommandList(CameraEvent evt, CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!_commandLists.TryGetValue(evt, out var lists)) _commandLists[evt] = lists = new List<CommandList>();
        lists.Add(list);
    }

    /// <summary>Detaches one attachment of <paramref name="list"/> at <paramref name="evt"/>; false when it was not attached there.</summary>
    public bool RemoveCommandList(CameraEvent evt, CommandList list) =>
        _commandLists.TryGetValue(evt, out var lists) && lists.Remove(list);

    public void RemoveCommandLists(CameraEvent evt) => _commandLists.Remove(evt);

    public void RemoveAllCommandLists() => _commandLists.Clear();

    private static readonly IReadOnlyList<CommandList> NoLists = Array.Empty<CommandList>();

    /// <summary>The lists attached at <paramref name="evt"/>, in attach order (the camera's own list: read, do not keep).</summary>
    public IReadOnlyList<CommandList> GetCommandLists(CameraEvent evt) =>
        _commandLists.TryGetValue(evt, out var lists) ? lists : NoLists;

    public int CommandListCount
    {
        get
        {
            var n = 0;
            foreach (var lists in _commandLists.Values) n += lists.Count;
            return n;
        }
    }

    /// <summary>The enabled image effects on the camera's object, in component order (a new list).</summary>
    public List<ImageEffect> ImageEffects
    {
        get
        {
            var list = new List<ImageEffect>();
            GetImageEffects(list);
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled image effects in component order, without allocating.</summary>
    public void GetImageEffects(List<ImageEffect> into)
    {
        into.Clear();
        // By index: a foreach over the interface would box its enumerator every frame.
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ImageEffect e && e.IsActiveAndEnabled) into.Add(e);
    }
}
