using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Drawing = Nimbo.Engine.Rendering.Graphics;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>
/// A cheap character shadow: the casters seen from the projector on this object are drawn into a small map
/// by a hidden light-space camera, and the map, its matrix and the shadow colour are published as globals
/// with "SHADOW_ON". Drawn on enable and on each <see cref="OnUpdate"/> the scripts call.
/// </summary>
public sealed class PJShadow : Component
{
    internal const string CameraObjectName = "PJShadowCamera";
    internal const string ShadowKeyword = "SHADOW_ON";

    // Smallest first: one 8-bit channel is all the map needs.
    private static readonly RenderTextureFormat[] FormatOrder =
        [RenderTextureFormat.R8, RenderTextureFormat.ARGB4444, RenderTextureFormat.RGB565, RenderTextureFormat.ARGB1555];

    private static bool isRendering;
    private static int shadowSize = 2048;

    private Color _shadowCol = new(0.5f, 0.5f, 0.5f, 1);
    private Material? _androidMat;
    private Camera? curCam;
    private RenderTexture? shadowTex;
    private Matrix4x4 shadowBias = Matrix4x4.Identity;

    internal static int ShaderID_ShadowTex => Shader.PropertyToID("_ShadowTex");
    internal static int ShaderID_ShadowMatrix => Shader.PropertyToID("_ShadowMatrix");
    internal static int ShaderID_ShadowCol => Shader.PropertyToID("_ShadowCol");

    /// <summary>Edge of the square map in texels, for maps made from now on.</summary>
    internal static int ShadowSize => shadowSize;

    /// <summary>Shadow colour, published as "_ShadowCol".</summary>
    public Color shadowCol
    {
        get => _shadowCol;
        set
        {
            _shadowCol = value;
            if (Enabled && SceneObject.ActiveInHierarchy) Shader.SetGlobalColor(ShaderID_ShadowCol, value);
        }
    }

    /// <summary>Replaces the projector's material; set from a template it takes effect at once.</summary>
    public Material? android_mat
    {
        get => _androidMat;
        set
        {
            _androidMat = value;
            ApplyAndroidMaterial();
        }
    }

    /// <summary>Draws the casters, matched on "RenderType"; without it the map stays empty.</summary>
    public Shader? render_shader { get; set; }

    /// <summary>Layers that cast into the map.</summary>
    internal int layer_mask { get; set; }

    /// <summary>Kept for the scripts; the pass does not read it.</summary>
    public float shadowDistance { get; set; } = 20;

    /// <summary>The map while one exists (between an enable and the next disable).</summary>
    internal RenderTexture? ShadowTexture => shadowTex;

    /// <summary>The light-space camera once taken into use.</summary>
    internal Camera? LightCamera => curCam;

    /// <summary>Clip x, y to map coordinates, as the engine samples targets (top row at v = 0).</summary>
    internal Matrix4x4 ShadowBias => shadowBias;

    protected override void OnCreate()
    {
        layer_mask = Layers.Mask("ShadowObject");
        shadowBias = CameraMath.ClipToTexture;
        ApplyAndroidMaterial();
    }

    private void ApplyAndroidMaterial()
    {
        if (_androidMat is not null && GetComponent<Projector>() is { } projector) projector.Material = _androidMat;
    }

    protected override void OnEnable()
    {
        RenderObjects();
        Shader.EnableKeyword(ShadowKeyword);
        Shader.SetGlobalTexture(ShaderID_ShadowTex, shadowTex);
        Shader.SetGlobalColor(ShaderID_ShadowCol, _shadowCol);
    }

    protected override void OnDisable()
    {
        Shader.DisableKeyword(ShadowKeyword);
        Shader.SetGlobalTexture(ShaderID_ShadowTex, (Texture?)null);
        Clear();
    }

    protected override void OnDestroy() => Clear();

    /// <summary>Changes the size of maps made from now on; an enabled "PJShadow" is cycled to make its map again.</summary>
    public static void setShadowSize(int size)
    {
        if (size == shadowSize) return;
        shadowSize = size;
        // The tiers may be set before any world exists: then there is nothing to cycle.
        if (World.Exists && SceneObject.Find("PJShadow")?.GetComponent<PJShadow>() is { Enabled: true } shadow)
        {
            shadow.Enabled = false;
            shadow.Enabled = true;
        }
    }

    /// <summary>Draws the map again; nothing without a main camera.</summary>
    public new void OnUpdate()
    {
        if (Camera.Main is not null) RenderObjects();
    }

    public void SetLayerVisible(string[] layer_names) => layer_mask |= Layers.Mask(layer_names);

    public void SetLayerInvisible(string[] layer_names) => layer_mask &= ~Layers.Mask(layer_names);

    /// <summary>Restricts <paramref name="cam"/> to <paramref name="r"/> (normalised viewport units) without moving the image.</summary>
    public void SetScissorRect(Camera cam, Rect r)
    {
        var (x, y, w, h) = (r.X, r.Y, r.Width, r.Height);
        if (x < 0) { w += x; x = 0; }
        if (y < 0) { h += y; y = 0; }
        w = MathF.Min(1 - x, w);
        h = MathF.Min(1 - y, h);
        cam.Rect = new Rect(0, 0, 1, 1);
        cam.ResetProjectionMatrix();
        var p = cam.ProjectionMatrix;
        cam.Rect = new Rect(x, y, w, h);
        // Row vectors: the clip-space scale-and-shift follows the projection.
        var a = Matrix4x4.CreateScale(1 / w, 1 / h, 1) * Matrix4x4.CreateTranslation(1 / w - 1, 1 / h - 1, 0);
        var b = Matrix4x4.CreateTranslation(-2 * x / w, -2 * y / h, 0);
        cam.ProjectionMatrix = p * a * b;
    }

    internal void RenderObjects()
    {
        if (isRendering) return;
        isRendering = true;
        try
        {
            if (GetComponent<Projector>() is not { } projector) return;
            if (CreateLightSpaceCam(projector.Material) is not { } cam) return;
            InitCamera(cam, projector);
            cam.TargetTexture = shadowTex;
            if (render_shader is not null) cam.RenderWithShader(render_shader, "RenderType");
        }
        finally
        {
            isRendering = false;
        }
    }

    internal Camera? CreateLightSpaceCam(Material? mat)
    {
        if (shadowTex is null)
        {
            shadowTex = new RenderTexture(new RenderTextureDescriptor(shadowSize, shadowSize, PickFormat(), 0)
            {
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
                Name = "PJShadow map",
            });
            // The camera clears only inside its viewport, and nothing ever draws outside it: the ring
            // of one texel is cleared once, here.
            var previous = Drawing.ActiveRenderTarget;
            Drawing.SetRenderTarget(shadowTex);
            Drawing.ClearRenderTarget(false, true, new Color(0, 0, 0, 0));
            Drawing.SetRenderTarget(previous);
        }
        if (curCam is null || curCam.IsDestroyed)
        {
            var holder = SceneObject.World.FindIncludingInactive(CameraObjectName) ?? new SceneObject(CameraObjectName);
            var cam = holder.GetComponent<Camera>() ?? holder.AddComponent<Camera>();
            cam.Enabled = false;
            holder.Transform.LocalPosition = Vector3.Zero;
            holder.Transform.LocalRotation = Quaternion.Identity;
            curCam = cam;
        }
        if (mat is not null && mat.HasProperty("_ShadowTex")) mat.SetTexture(ShaderID_ShadowTex, shadowTex);
        return curCam;
    }

    internal void InitCamera(Camera cam, Projector projector)
    {
        cam.ClearFlags = CameraClearMode.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.FarClipPlane = projector.FarClipPlane;
        cam.NearClipPlane = projector.NearClipPlane;
        cam.Orthographic = projector.Orthographic;
        cam.FieldOfView = projector.FieldOfView;
        cam.Aspect = projector.AspectRatio;
        cam.OrthographicSize = projector.OrthographicSize;
        cam.DepthTextureMode = DepthTextureMode.None;
        cam.RenderingPath = RenderingPath.Forward;
        cam.CullingMask = layer_mask;
        cam.Transform.Position = Transform.Position;
        cam.Transform.Rotation = Transform.Rotation;
        cam.ResetProjectionMatrix();
        Shader.SetGlobalMatrix(ShaderID_ShadowMatrix, cam.WorldToCameraMatrix * cam.ProjectionMatrix * shadowBias);
        // One texel of the map all round is never drawn, so clamped reads outside the frustum see no shadow.
        var (w, h) = shadowTex is { } map ? (map.Width, map.Height) : (cam.PixelWidth, cam.PixelHeight);
        SetScissorRect(cam, new Rect(1f / w, 1f / h, 1 - 2f / w, 1 - 2f / h));
    }

    private static RenderTextureFormat PickFormat() => PickFormat(Device.SupportsRenderTextureFormat);

    internal static RenderTextureFormat PickFormat(Func<RenderTextureFormat, bool> supported)
    {
        foreach (var f in FormatOrder)
            if (supported(f)) return f;
        return RenderTextureFormat.Default;
    }

    internal void Clear()
    {
        if (shadowTex is null) return;
        if (curCam is { IsDestroyed: false } && ReferenceEquals(curCam.TargetTexture, shadowTex)) curCam.TargetTexture = null;
        EngineObject.DestroyNow(shadowTex);
        shadowTex = null;
    }

    internal static void Reset()
    {
        isRendering = false;
        shadowSize = 2048;
    }
}
