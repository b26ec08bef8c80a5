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
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int pass = -1, int subMesh = 0) =>
        DrawMesh(mesh, matrix, material, pass, subMesh, default);

    /// <summary>
    /// As the other overload, and hands <paramref name="model"/> to the program's "_Object2World" and its inverse
    /// to "_World2Object" for this draw alone (no global is set, so other uniforms are not resolved again).
    /// </summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, in Matrix4x4 model, Material material, int pass = -1, int subMesh = 0) =>
        DrawMesh(mesh, matrix, material, pass, subMesh, new DrawValues(model));

    internal static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int pass, int subMesh, in DrawValues values)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh \"{mesh.Name}\" has {mesh.SubMeshCount} sub-meshes");
        if (pass < -1 || pass >= material.Shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"Shader \"{material.Shader.Name}\" has {material.Shader.PassCount} pass(es)");
        if (Cache() is { } cache) cache.Draw(mesh, subMesh, matrix, material, pass, values);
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

    /// <summary>Copies <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen), scaled to fit.</summary>
    public static void Blit(Texture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        Blit(source, destination, CameraPass.CopyThrough(source), 0);
    }

    /// <summary>Draws the skybox material around <paramref name="camera"/> into the current target, as the camera's own clear does.</summary>
    public static void DrawSkybox(Camera camera, Material skybox)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(skybox);
        CameraPass.DrawSkybox(camera, skybox);
    }

    /// <summary>Where the next draws go; null is the screen.</summary>
    public static void SetRenderTarget(RenderTexture? target) => Cache()?.SetTarget(target);

    /// <summary>The current target; null is the screen.</summary>
    public static RenderTexture? ActiveRenderTarget => Cache()?.Target;

    /// <summary>Clears the current target's depth and/or colour.</summary>
    public static void ClearRenderTarget(bool clearDepth, bool clearColor, Color color) =>
        Cache()?.Gpu.ClearTarget(clearColor, clearDepth, color.ToVector4());

    /// <summary>
    /// Copies the colour of <paramref name="source"/> (null: what the screen shows so far) over all of
    /// <paramref name="destination"/>, scaled when the sizes differ and the right way up. The current target stays.
    /// </summary>
    public static void CopyTexture(RenderTexture? source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (Cache() is not { } cache) return;
        var from = source is null ? default : cache.RenderTarget(source);
        var to = cache.RenderTarget(destination);
        if (source is not null && !from.IsValid || !to.IsValid) return;
        destination.ContentsDiscarded = false;
        cache.Gpu.CopyTarget(from, to);
    }

    /// <summary>
    /// Draws go into this box of the current target, in pixels from its top-left corner, until the target is
    /// set again (which goes back to all of it).
    /// </summary>
    public static void SetViewport(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A viewport of {width} × {height} pixels is empty");
        Cache()?.Gpu.SetViewport(x, y, width, height);
    }

    /// <summary>Swaps which faces every pass culls, for mirrored views; off until set.</summary>
    public static bool InvertCulling
    {
        get => Cache()?.InvertCulling ?? false;
        set
        {
            if (Cache() is { } cache) cache.InvertCulling = value;
        }
    }

    /// <summary>The pixels of a render texture, rows from the top; null with nothing to draw on or no target made.</summary>
    public static ScreenPixels? ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Cache() is { } cache && cache.RenderTarget(texture) is { IsValid: true } target ? cache.Gpu.ReadPixels(target) : null;
    }

    /// <summary>
    /// The colour texture of a render texture's GPU target, made if need be, for the UI to draw from; invalid with
    /// nothing to draw on, for a destroyed texture or when the device made no target.
    /// </summary>
    internal static TextureHandle TargetTexture(RenderTexture texture) =>
        EngineObject.IsAlive(texture) && Cache() is { } cache ? cache.RenderTarget(texture).Texture : default;

    /// <summary>Tries a small target of every format and writes what the device made into the support table.</summary>
    internal static void ProbeRenderTextureFormats(IDrawing3D gpu)
    {
        foreach (var format in Enum.GetValues<RenderTextureFormat>())
        {
            if (format == RenderTextureFormat.Default) continue;
            var target = gpu.CreateRenderTarget("format probe", 4, 4, format, 0);
            Platform.Device.SetRenderTextureFormatSupport(format, target.IsValid);
            if (target.IsValid) gpu.ReleaseRenderTarget(target);
        }
    }

    /// <summary>The end of the frame: GPU copies of what was destroyed or released are let go.</summary>
    internal static void EndFrame()
    {
        var backend = EngineProcess.Current.Drawing;
        if (backend is not null && Caches.TryGetValue(backend, out var cache) && cache.Context == backend.Context) cache.Sweep();
    }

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
