using System.Numerics;

namespace Nimbo.Engine.Rendering;

/// <summary>One sub-mesh to draw: its renderer, the material it draws with and what it sorts by.</summary>
internal readonly struct DrawItem(Renderer renderer, Material material, int subMesh, int queue, float distance)
{
    public readonly Renderer Renderer = renderer;
    public readonly Material Material = material;
    public readonly int SubMesh = subMesh, Queue = queue;
    public readonly float Distance = distance;
}

/// <summary>The lists of one camera's drawing, kept and reused frame after frame.</summary>
internal sealed class DrawLists
{
    /// <summary>Queues up to this one are opaque and drawn front to back; later ones back to front.</summary>
    public const int LastOpaqueQueue = 2500;

    private Renderer[] _candidates = new Renderer[64];
    private bool[] _seen = new bool[64];
    private DrawItem[] _scratch = new DrawItem[64];

    public DrawItem[] Opaque = new DrawItem[64], Transparent = new DrawItem[64];
    public int CandidateCount, OpaqueCount, TransparentCount;

    public void Candidate(Renderer r, bool seen)
    {
        if (CandidateCount == _candidates.Length)
        {
            Array.Resize(ref _candidates, CandidateCount * 2);
            Array.Resize(ref _seen, CandidateCount * 2);
        }
        _candidates[CandidateCount] = r;
        _seen[CandidateCount++] = seen;
    }

    public (Renderer Renderer, bool Seen) CandidateAt(int i) => (_candidates[i], _seen[i]);

    /// <summary>Fills the queues from the seen candidates and sorts them; distance is along the view axis.</summary>
    public void Sort(Vector3 eye, Vector3 forward, Shader? replacement, string? tag, CameraPass pass)
    {
        for (var i = 0; i < CandidateCount; i++)
        {
            var r = _candidates[i];
            if (!_seen[i] || !r.IsActiveAndEnabled) continue;
            var distance = Vector3.Dot(r.Bounds.Center - eye, forward);
            var count = r.SubMeshCount;
            for (var s = 0; s < count; s++)
            {
                var material = r.MaterialAt(s);
                if (material is null || material.IsDestroyed) continue;
                if (replacement is not null)
                {
                    if (pass.Replacement(material, replacement, tag) is not { } replaced) continue;
                    material = replaced;
                }
                var queue = material.RenderQueue;
                var item = new DrawItem(r, material, s, queue, distance);
                if (queue <= LastOpaqueQueue) Add(ref Opaque, ref OpaqueCount, item);
                else Add(ref Transparent, ref TransparentCount, item);
            }
        }
        MergeSort(Opaque, OpaqueCount, opaque: true);
        MergeSort(Transparent, TransparentCount, opaque: false);
    }

    private static void Add(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }

    /// <summary>Drops the references, keeps the arrays.</summary>
    public void Clear()
    {
        Array.Clear(_candidates, 0, CandidateCount);
        Array.Clear(Opaque, 0, OpaqueCount);
        Array.Clear(Transparent, 0, TransparentCount);
        CandidateCount = OpaqueCount = TransparentCount = 0;
    }

    // Opaque: queue, then nearest first. Transparent: queue, sorting layer, sorting order, then farthest first.
    private static int Compare(in DrawItem a, in DrawItem b, bool opaque)
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (opaque) return a.Distance.CompareTo(b.Distance);
        if (a.Renderer.SortingLayerID != b.Renderer.SortingLayerID) return a.Renderer.SortingLayerID.CompareTo(b.Renderer.SortingLayerID);
        if (a.Renderer.SortingOrder != b.Renderer.SortingOrder) return a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        return b.Distance.CompareTo(a.Distance);
    }

    // Bottom-up merge sort: stable (ties keep the renderers' order), and needs no delegate or allocation once the
    // scratch array is large enough.
    private void MergeSort(DrawItem[] items, int count, bool opaque)
    {
        if (count < 2) return;
        if (_scratch.Length < count) _scratch = new DrawItem[items.Length];
        var from = items;
        var to = _scratch;
        for (var width = 1; width < count; width *= 2)
        {
            for (var lo = 0; lo < count; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, count), hi = Math.Min(lo + 2 * width, count);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) to[k++] = Compare(from[j], from[i], opaque) < 0 ? from[j++] : from[i++];
                while (i < mid) to[k++] = from[i++];
                while (j < hi) to[k++] = from[j++];
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, items)) Array.Copy(from, items, count);
        Array.Clear(_scratch, 0, Math.Min(count, _scratch.Length));
    }
}

public sealed partial class CameraPass
{
    private sealed class Replaced(int version, Material copy)
    {
        public int Version = version;
        public Material Copy = copy;
    }

    private readonly Dictionary<(Material, Shader), Replaced> _replaced = new();
    private int _frames;

    // Copies of destroyed materials go now and then; a lookup per frame would cost more than it saves.
    private void ForgetDestroyedReplacements()
    {
        if (++_frames % 300 != 0 || _replaced.Count == 0) return;
        foreach (var key in _replaced.Keys)
            if (key.Item1.IsDestroyed || key.Item2.IsDestroyed) _replaced.Remove(key);
    }

    /// <summary>
    /// The material to draw <paramref name="material"/> with under a replacement shader: the replacement's
    /// sub-shader whose value of <paramref name="tag"/> is the material shader's, with the material's values;
    /// null when none matches or the material's shader has no such tag. An empty tag takes the first sub-shader
    /// for every material.
    /// </summary>
    internal Material? Replacement(Material material, Shader replacement, string? tag)
    {
        var root = replacement.SubShader(0);
        Shader? chosen = null;
        if (string.IsNullOrEmpty(tag)) chosen = root;
        else if (material.Shader.GetTag(0, tag) is { Length: > 0 } value)
        {
            for (var i = 0; i < root.SubShaderCount && chosen is null; i++)
                if (root.GetSubShaderTag(i, tag) == value) chosen = root.SubShader(i);
        }
        if (chosen is null) return null;
        if (_replaced.TryGetValue((material, chosen), out var known) && known.Version == material.Version) return known.Copy;
        // Remade when the material changes: the copy carries its values into the other shader.
        var copy = new Material(material) { Shader = chosen, Name = material.Name };
        if (known is null) _replaced[(material, chosen)] = new Replaced(material.Version, copy);
        else (known.Version, known.Copy) = (material.Version, copy);
        return copy;
    }
}
