using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Draws a world's enabled cameras by depth, before the UI pass (docs/cameras.md, "Camera pass"): cull, notify,
/// choose the target, clear, opaque queue, projectors, command lists, transparent queue, image effects. It is
/// also what <see cref="Camera.Render"/> draws through. One per world; the lists it sorts are reused, so a frame
/// in steady state allocates nothing.
/// </summary>
public sealed partial class CameraPass : IRenderPass, ICameraRenderer
{
    /// <summary>Before the UI pass (1000).</summary>
    public const int PassOrder = 500;

    // Ids are asked of the process each time: a reset renumbers them.
    public static int WorldSpaceCameraPosId => Shader.PropertyToID("_WorldSpaceCameraPos");
    public static int WorldToCameraId => Shader.PropertyToID("_WorldToCamera");
    public static int ProjectionId => Shader.PropertyToID("_CameraProjection");
    public static int ProjectorTextureId => Shader.PropertyToID("_ProjectorTexture");
    public static int ProjectorClipId => Shader.PropertyToID("_ProjectorClip");

    private static readonly ConditionalWeakTable<World, CameraPass> Passes = new();

    private readonly World _world;
    private readonly List<Camera> _cameras = new();
    // One set of lists per nesting level: a camera may be rendered by hand from inside another's notifications.
    private readonly List<DrawLists> _lists = new();
    private int _depth;
    private int _renders;

    private CameraPass(World world) => _world = world;

    /// <summary>The pass of <paramref name="world"/>, made, added to its render passes and put behind
    /// <see cref="Camera.Render"/> on first use.</summary>
    public static CameraPass Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Passes.TryGetValue(world, out var pass)) return pass;
        pass = new CameraPass(world);
        Passes.Add(world, pass);
        world.AddRenderPass(pass);
        Camera.SetRenderer(world, pass);
        return pass;
    }

    public int Order => PassOrder;

    /// <summary>Every enabled camera by depth, then the state the UI pass expects: the screen, all of it, culling
    /// not inverted, no current camera.</summary>
    public void Render()
    {
        Camera.GetAllCameras(_cameras);
        try
        {
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i] is { IsActiveAndEnabled: true } camera) RenderCamera(camera, camera.ReplacementShader, camera.ReplacementTag);
        }
        finally
        {
            _cameras.Clear();
            ForgetDestroyedReplacements();
            Camera.SetCurrent(_world, null);
            Graphics.SetRenderTarget(null);
            Graphics.InvertCulling = false;
        }
    }

    void ICameraRenderer.Render(Camera camera, Shader? replacementShader, string? replacementTag)
    {
        var outer = Camera.Current;
        var target = Graphics.ActiveRenderTarget;
        try { RenderCamera(camera, replacementShader, replacementTag); }
        finally
        {
            Camera.SetCurrent(_world, outer);
            // Outside the frame's pass too: a target left bound would take whatever comes next, the window's
            // clear of the next frame first of all.
            Graphics.SetRenderTarget(target);
        }
    }

    private void RenderCamera(Camera camera, Shader? replacement, string? tag)
    {
        if (camera.PixelWidth <= 0 || camera.PixelHeight <= 0) return;
        if (_lists.Count == _depth) _lists.Add(new DrawLists());
        var lists = _lists[_depth++];
        _renders++;
        // Cameras drawn by hand (a shadow map, a reflection) count as cameras wherever they are drawn from.
        _world.FrameSplit.Enter(FramePhase.Cameras);
        try
        {
            Camera.SetCurrent(_world, camera);
            PublishGlobals(camera);
            var renders = _renders;
            Cull(camera, lists);
            // A camera rendered from a notification changed the globals and the current camera: take them back.
            if (renders != _renders)
            {
                Camera.SetCurrent(_world, camera);
                PublishGlobals(camera);
            }
            Draw(camera, lists, replacement, tag);
        }
        finally
        {
            lists.Clear();
            _depth--;
            _world.FrameSplit.Exit(FramePhase.Cameras);
        }
    }

    private void PublishGlobals(Camera camera)
    {
        _world.ActiveScene.Settings.Publish();
        var toWorld = camera.CameraToWorldMatrix;
        Shader.SetGlobalVector(WorldSpaceCameraPosId, new Vector4(toWorld.Translation, 1));
        Shader.SetGlobalMatrix(WorldToCameraId, camera.WorldToCameraMatrix);
        Shader.SetGlobalMatrix(ProjectionId, camera.ProjectionMatrix);
    }

    /// <summary>
    /// Sorts every renderer of the world into seen and unseen for <paramref name="camera"/>, then sends the
    /// visibility edges, then "will render" to the seen ones. Notifications come after the sorting, so one that
    /// enables or disables renderers does not disturb the walk.
    /// </summary>
    private void Cull(Camera camera, DrawLists lists)
    {
        var all = Renderer.All;
        var frustum = camera.Frustum;
        var mask = camera.CullingMask;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            // Cheapest tests first, on the renderer's own fields where they can be. An unseen renderer this camera
            // did not see has nothing to be told, so it is left out before its world and canvas are looked up.
            var seen = r.IsActiveAndEnabled && !r.IsStaticBatched && (mask & (1 << r.Layer)) != 0
                && r.SubMeshCount > 0 && frustum.Intersects(r.Bounds);
            if (!seen && !r.IsSeenBy(camera)) continue;
            if (!ReferenceEquals(r.SceneObject.World, _world) || r.InUI) continue;
            lists.Candidate(r, seen);
        }
        for (var i = 0; i < lists.CandidateCount; i++)
        {
            var (r, seen) = lists.CandidateAt(i);
            if (!r.IsDestroyed) r.SetVisibleTo(camera, seen);
        }
        for (var i = 0; i < lists.CandidateCount; i++)
        {
            var (r, seen) = lists.CandidateAt(i);
            if (seen && r.IsActiveAndEnabled) r.NotifyWillRender();
        }
    }

    private void Draw(Camera camera, DrawLists lists, Shader? replacement, string? tag)
    {
        var final = EngineObject.IsAlive(camera.TargetTexture) ? camera.TargetTexture : null;
        RenderTexture? intermediate = null;
        if (camera.ForceIntoRenderTexture || CameraEffects.NeedsIntermediate(camera))
        {
            var format = camera.AllowHdr && Device.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf)
                ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;
            // A camera asked for a depth texture gets an intermediate whose depth its image effects can sample.
            var depth = (camera.DepthTextureMode & DepthTextureMode.Depth) != 0;
            intermediate = RenderTexture.GetTemporary(new RenderTextureDescriptor(camera.PixelWidth, camera.PixelHeight, format, 24) { SampleableDepth = depth });
        }
        var current = intermediate ?? final;
        var whole = SetTarget(camera, current, intermediate is not null);
        Clear(camera, whole);

        var view = camera.WorldToCameraMatrix;
        var viewProjection = view * camera.ProjectionMatrix;
        var toWorld = camera.CameraToWorldMatrix;
        lists.Sort(toWorld.Translation, Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, toWorld)), replacement, tag, this);

        DrawQueue(lists.Opaque, lists.OpaqueCount, viewProjection);
        if (replacement is null) DrawProjectors(lists, viewProjection);
        CameraEffects.RunCommandLists(camera, CameraEvent.BeforeTransparentObjects, current);
        SetTarget(camera, current, intermediate is not null);
        DrawQueue(lists.Transparent, lists.TransparentCount, viewProjection);
        if (intermediate is not null)
        {
            _world.FrameSplit.Enter(FramePhase.PostEffects);
            try { CameraEffects.RunImageEffects(camera, intermediate, final); }
            finally { _world.FrameSplit.Exit(FramePhase.PostEffects); }
            RenderTexture.ReleaseTemporary(intermediate);
        }
        CameraEffects.RunCommandLists(camera, CameraEvent.AfterEverything, final);
    }

    /// <summary>Binds the camera's target and viewport; true when the viewport is the whole target.</summary>
    private static bool SetTarget(Camera camera, RenderTexture? target, bool isIntermediate)
    {
        Graphics.SetRenderTarget(target);
        if (isIntermediate || CoversTarget(camera)) return true;
        var (x, y, w, h) = PixelViewport(camera);
        Graphics.SetViewport(x, y, w, h);
        return false;
    }

    /// <summary>Whether the camera's viewport is all of its target (its texture, else the screen).</summary>
    internal static bool CoversTarget(Camera camera)
    {
        var (x, y, w, h) = PixelViewport(camera);
        var (tw, th) = camera.TargetSize;
        return x == 0 && y == 0 && w == tw && h == th;
    }

    /// <summary>The camera's pixel rectangle as <see cref="Graphics.SetViewport"/> takes it: from the target's top left.</summary>
    internal static (int X, int Y, int Width, int Height) PixelViewport(Camera camera)
    {
        var r = camera.PixelRect;
        var (_, th) = camera.TargetSize;
        var x = (int)MathF.Round(r.X);
        var top = (int)MathF.Round(th - r.YMax);
        return (x, top, Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight));
    }

    private void DrawQueue(DrawItem[] items, int count, in Matrix4x4 viewProjection)
    {
        for (var i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            var r = item.Renderer;
            if (r.IsDestroyed || item.Material.IsDestroyed || r.RenderedMesh is not { IsDestroyed: false } mesh || item.SubMesh >= mesh.SubMeshCount) continue;
            var model = r.LocalToWorld;
            if (r is SkinnedMeshRenderer skinned)
            {
                _world.FrameSplit.Enter(FramePhase.Animation);
                var (drawn, bones) = skinned.SkinnedFor(mesh, item.Material);
                _world.FrameSplit.Exit(FramePhase.Animation);
                Graphics.DrawMesh(drawn, model * viewProjection, item.Material, -1, item.SubMesh, ValuesFor(r, model) with { Bones = bones });
                continue;
            }
            Graphics.DrawMesh(mesh, model * viewProjection, item.Material, -1, item.SubMesh, ValuesFor(r, model));
        }
    }

    private static DrawValues ValuesFor(Renderer r, in Matrix4x4 model)
    {
        if (r.LightmapIndex < 0 || r.SceneObject.Scene.Settings.GetLightmap(r.LightmapIndex) is not { } lightmap) return new DrawValues(model);
        return new DrawValues(model, lightmap, r.LightmapScaleOffset);
    }

    /// <summary>Each enabled projector's material onto the seen receivers inside its frustum, its matrices as globals.</summary>
    private void DrawProjectors(DrawLists lists, in Matrix4x4 viewProjection)
    {
        var projectors = Projector.EnabledIn(_world);
        for (var p = 0; p < projectors.Count; p++)
        {
            var projector = projectors[p];
            if (!projector.IsActiveAndEnabled || projector.Material is not { IsDestroyed: false } material) continue;
            Shader.SetGlobalMatrix(ProjectorTextureId, projector.WorldToTextureMatrix);
            Shader.SetGlobalMatrix(ProjectorClipId, projector.ViewProjectionMatrix);
            var frustum = projector.Frustum;
            for (var i = 0; i < lists.CandidateCount; i++)
            {
                var (r, seen) = lists.CandidateAt(i);
                if (!seen || r.IsDestroyed || !projector.ReceivesLayer(r.Layer) || !frustum.Intersects(r.Bounds)) continue;
                if (r.RenderedMesh is not { IsDestroyed: false } mesh) continue;
                var model = r.LocalToWorld;
                for (var s = 0; s < mesh.SubMeshCount; s++)
                    if (r.MaterialAt(s) is not null) Graphics.DrawMesh(mesh, model * viewProjection, material, -1, s, new DrawValues(model));
            }
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> into the camera's place on <paramref name="destination"/> (null: the
    /// screen): its pixel viewport, or all of an intermediate. For the effects' last step.
    /// </summary>
    internal static void Present(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        SetTarget(camera, destination, isIntermediate: false);
        Graphics.DrawMesh(Quad, Matrix4x4.Identity, CopyMaterial(source), 0);
    }
}
