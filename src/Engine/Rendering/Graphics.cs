using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Draws meshes and full-screen passes through the process's drawing backend when it draws 3D
/// (<see cref="IDrawing3D"/>); with nothing to draw on every call does nothing. GPU copies of meshes,
/// textures and programs are made on first use and kept per backend and GPU context. Main thread only.
/// </summary>
public static partial class Graphics
{
    private static readonly ConditionalWeakTable<IDrawingBackend, GraphicsCache> Caches = new();

    /// <summary>
    /// Draws one sub-mesh with a pass of the material (−1: every pass in order) into the current target;
    /// <paramref name="matrix"/> goes to the program's <c>mvp</c>.
    /// </summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int pass = -1, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh \"{mesh.Name}\" has {mesh.SubMeshCount} sub-meshes");
        if (pass < -1 || pass >= material.Shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"Shader \"{material.Shader.Name}\" has {material.Shader.PassCount} pass(es)");
        if (Cache() is { } cache) cache.Draw(mesh, subMesh, matrix, material, pass);
    }

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen) through a
    /// pass of the material (−1: every pass in order), as its "_MainTex".
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        if (pass < -1 || pass >= material.Shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"Shader \"{material.Shader.Name}\" has {material.Shader.PassCount} pass(es)");
        if (Cache() is not { } cache) return;
        cache.SetTarget(destination);
        material.MainTexture = source;
        cache.Draw(cache.Quad, 0, Matrix4x4.Identity, material, pass);
    }

    /// <summary>Where the next draws go; null is the screen.</summary>
    public static void SetRenderTarget(RenderTexture? target) => Cache()?.SetTarget(target);

    /// <summary>The current target; null is the screen.</summary>
    public static RenderTexture? ActiveRenderTarget => Cache()?.Target;

    /// <summary>Clears the current target's depth and/or colour.</summary>
    public static void ClearRenderTarget(bool clearDepth, bool clearColor, Color color) =>
        Cache()?.Gpu.ClearTarget(clearColor, clearDepth, color.ToVector4());

    private static GraphicsCache? Cache()
    {
        var backend = EngineProcess.Current.Drawing;
        if (backend is not IDrawing3D gpu || backend.Context == 0) return null;
        if (Caches.TryGetValue(backend, out var cache) && cache.Context == backend.Context) return cache;
        cache = new GraphicsCache(backend, gpu);
        Caches.AddOrUpdate(backend, cache);
        return cache;
    }
}
