using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;

namespace Nimbo.Engine.Rendering;

/// <summary>What a camera does to its target before it draws.</summary>
public enum CameraClearMode
{
    Skybox,
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>Extra textures a camera makes for shaders while it renders.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

/// <summary>Only forward rendering exists; the value is kept for content that names it.</summary>
public enum RenderingPath
{
    Forward,
}

/// <summary>
/// Sees the scene from its object's transform. The component is data and math; the camera pass draws with it.
/// Matrices are row-vector (docs/cameras.md): world to clip is <see cref="WorldToCameraMatrix"/> ×
/// <see cref="ProjectionMatrix"/>, camera space looks down −Z and clip z runs −1…1.
/// </summary>
public sealed partial class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _near = 0.3f, _far = 1000f;
    private float _orthographicSize = 5f;
    private float? _aspect;
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;
    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>Drawing order: lower depths render first.</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearFlags { get; set; } = CameraClearMode.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Layer bits of the objects this camera draws; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where on its target the camera draws, in 0…1 of the target from the lower left; clamped to the target.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            var x0 = Math.Clamp(value.X, 0f, 1f);
            var y0 = Math.Clamp(value.Y, 0f, 1f);
            var x1 = Math.Clamp(value.XMax, 0f, 1f);
            var y1 = Math.Clamp(value.YMax, 0f, 1f);
            _rect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Vertical angle in degrees, 1…179.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    /// <summary>Half the view's height in world units for an orthographic camera.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public float NearClipPlane { get => _near; set => _near = value; }

    public float FarClipPlane { get => _far; set => _far = value; }

    /// <summary>Width over height: the pixel rectangle's unless set; <see cref="ResetAspect"/> goes back to it.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public bool AllowHdr { get; set; }

    /// <summary>Kept for content; the pass does not multisample yet.</summary>
    public bool AllowMsaa { get; set; } = true;

    public DepthTextureMode DepthTextureMode { get; set; }

    public RenderingPath RenderingPath { get; set; }

    /// <summary>Render into an intermediate texture even when nothing needs one (a command list reads it).</summary>
    public bool ForceIntoRenderTexture { get; set; }

    /// <summary>Size in pixels of what the camera draws into: its target texture, else the screen.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t && IsAlive(t) ? (t.Width, t.Height) : (Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>The viewport in pixels of the target, from its lower left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
        set
        {
            var (w, h) = TargetSize;
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>The projection from the settings unless set; <see cref="ResetProjectionMatrix"/> goes back to it.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? DerivedProjection;
        set => _projection = value;
    }

    public bool HasProjectionOverride => _projection.HasValue;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>What the settings give: perspective from field of view and aspect, or orthographic from its size.</summary>
    public Matrix4x4 DerivedProjection => Orthographic
        ? CameraMath.Orthographic(_orthographicSize, Aspect, _near, _far)
        : CameraMath.Perspective(_fieldOfView, Aspect, _near, _far);

    /// <summary>World to camera space from the transform unless set; <see cref="ResetWorldToCameraMatrix"/> goes back to it.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? CameraMath.View(Transform);
        set => _worldToCamera = value;
    }

    public bool HasWorldToCameraOverride => _worldToCamera.HasValue;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.Invert(WorldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World to clip: what <c>Graphics.DrawMesh</c> gets after the model matrix.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The camera's projection made oblique so that its near plane is <paramref name="cameraSpacePlane"/>; the camera is not changed.</summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 cameraSpacePlane) => CameraMath.Oblique(ProjectionMatrix, cameraSpacePlane);

    /// <summary>The frustum of the current matrices, for culling.</summary>
    public Frustum Frustum => new(ViewProjectionMatrix);

    /// <summary>Copies every setting of <paramref name="other"/> (not its transform, target or registration).</summary>
    public void CopyFrom(Camera other)
    {
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        _rect = other._rect;
        Orthographic = other.Orthographic;
        _fieldOfView = other._fieldOfView;
        _orthographicSize = other._orthographicSize;
        _near = other._near;
        _far = other._far;
        _aspect = other._aspect;
        _projection = other._projection;
        _worldToCamera = other._worldToCamera;
        AllowHdr = other.AllowHdr;
        AllowMsaa = other.AllowMsaa;
        DepthTextureMode = other.DepthTextureMode;
        RenderingPath = other.RenderingPath;
    }
}
