using Nimbo.Engine.Bundles;

namespace Nimbo.Engine.Rendering;

/// <summary>What goes stale in the cache: state others changed behind it, and GPU copies of destroyed objects.</summary>
internal sealed partial class GraphicsCache
{
    private readonly List<Mesh> _goneMeshes = new();
    private readonly List<Texture> _goneTextures = new();
    private readonly List<TextureAsset> _goneAssets = new();
    private int _stateVersion;

    /// <summary>Whether every pass culls the other faces; handed to the backend when it changes.</summary>
    public bool InvertCulling
    {
        get => _invertCulling;
        set
        {
            if (_invertCulling == value) return;
            _invertCulling = value;
            Gpu.SetInvertCulling(value);
        }
    }

    private bool _invertCulling;

    // 2D drawing binds unit 0, blends and turns depth off without telling us: set everything again.
    private void ForgetState()
    {
        _stateVersion = Gpu.StateVersion;
        Array.Clear(_units);
        _state = null;
        _program = 0;
    }

    /// <summary>
    /// Releases the GPU copies of destroyed meshes and textures and of released render textures. Runs at the end
    /// of the frame, on the main thread, when no draw is in flight.
    /// </summary>
    public void Sweep()
    {
        foreach (var (asset, texture) in _assetTextures)
            if (asset.IsDestroyed)
            {
                texture.IsDestroyed = true;
                _goneAssets.Add(asset);
            }
        foreach (var asset in _goneAssets) _assetTextures.Remove(asset);
        _goneAssets.Clear();

        foreach (var (mesh, gpu) in _meshes)
        {
            if (!mesh.IsDestroyed) continue;
            foreach (var sub in gpu.SubMeshes)
                foreach (var (_, handle) in sub) Gpu.ReleaseMesh(handle);
            _goneMeshes.Add(mesh);
        }
        foreach (var mesh in _goneMeshes) _meshes.Remove(mesh);

        foreach (var (texture, gpu) in _textures)
        {
            if (!texture.IsDestroyed && texture is not RenderTexture { IsCreated: false }) continue;
            if (gpu.Target.IsValid) Gpu.ReleaseRenderTarget(gpu.Target);
            else if (gpu.Handle.IsValid) Drawing.ReleaseTexture(gpu.Handle);
            _goneTextures.Add(texture);
        }
        foreach (var texture in _goneTextures)
        {
            _textures.Remove(texture);
            if (texture is RenderTexture { IsDestroyed: true } rt) _refusedTargets.Remove(rt);
        }
        // The GPU may hand a released name to the next texture made: no unit may claim to hold it.
        if (_goneTextures.Count > 0) Array.Clear(_units);
        _goneMeshes.Clear();
        _goneTextures.Clear();
    }
}
