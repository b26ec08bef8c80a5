using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// The temporary render textures of the process. At the end of each frame whatever is still taken comes back
/// (one warning per descriptor for the process), and pooled textures nobody took during the frame are freed,
/// so the pool holds at most what one frame used.
/// </summary>
internal sealed class RenderTexturePool
{
    private readonly List<RenderTexture> _free = [];
    private readonly List<RenderTexture> _taken = [];
    private readonly HashSet<RenderTexture> _usedThisFrame = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTextureDescriptor> _warned = [];

    public int FreeCount => _free.Count;

    public int TakenCount => _taken.Count;

    public bool IsTaken(RenderTexture texture) => _taken.Contains(texture);

    public RenderTexture Get(RenderTextureDescriptor descriptor)
    {
        // A loop, not FindIndex: the lambda would capture the descriptor and allocate on every take.
        var i = _free.Count - 1;
        while (i >= 0 && (_free[i].Descriptor != descriptor || _free[i].IsDestroyed)) i--;
        RenderTexture texture;
        if (i < 0) texture = new RenderTexture(descriptor);
        else
        {
            texture = _free[i];
            _free.RemoveAt(i);
            // A reused texture starts as a new one would: the last holder's sampling changes go.
            texture.FilterMode = descriptor.FilterMode;
            texture.WrapMode = descriptor.WrapMode;
            texture.AnisoLevel = 1;
        }
        texture.Create();
        _taken.Add(texture);
        _usedThisFrame.Add(texture);
        return texture;
    }

    public void Return(RenderTexture? texture)
    {
        if (texture is null) return;
        if (!_taken.Remove(texture))
        {
            Log.Warning($"RenderTexture.ReleaseTemporary: \"{texture.Name}\" is not a taken temporary texture");
            return;
        }
        _free.Add(texture);
    }

    public void EndFrame()
    {
        foreach (var t in _taken)
        {
            if (_warned.Add(t.Descriptor))
                Log.Warning($"Temporary render texture \"{t.Name}\" ({t.Width} × {t.Height} {t.Format}) was kept past its frame; taken back");
            _free.Add(t);
        }
        _taken.Clear();
        // No delegate here: the end of every frame runs this, and a frame allocates nothing.
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i];
            if (_usedThisFrame.Contains(t)) continue;
            t.Release();
            t.IsDestroyed = true;
            _free.RemoveAt(i);
        }
        _usedThisFrame.Clear();
    }
}
