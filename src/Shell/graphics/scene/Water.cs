/*
 * Scrolls the waves of a water material at each update and, in reflective mode, draws the scene
 * mirrored in the surface into a texture for the camera about to draw it. OnWillRender hands the
 * current camera to ReflectionPass, which checks the surface and a static guard; Reflect then
 * fetches a hidden camera, gives it mirrored matrices and renders. The viewing cameras share one
 * texture, so its image fits only the camera whose pass ran last. Disabling releases the texture
 * and the hidden cameras, and later passes build them again.
 */
using System.Globalization;
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using EngineGraphics = Nimbo.Engine.Rendering.Graphics;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Scene;

public enum WaterMode { Simple = 0, Reflective = 1 }

/// <summary>
/// A flat water surface: waves move every frame, and in reflective mode each camera about to draw it first
/// draws a planar reflection through a hidden camera of its own, clipped at the water level.
/// </summary>
public sealed class Water : Component
{
    public const int TEXTURE_SIZE = 256;

    private WaterMode m_WaterMode = WaterMode.Reflective;
    /// <summary>
    /// Maps a viewing camera to its hidden one, by reference. The surface owns the hidden cameras
    /// and destroys their objects in OnDisable; the keys are only borrowed.
    /// </summary>
    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = new(ReferenceEqualityComparer.Instance);
    private RenderTexture? m_ReflectionTexture;
    /// <summary>
    /// Static because rendering a hidden camera can bring this or another water surface back to
    /// OnWillRender; one shared flag stops that recursion.
    /// </summary>
    private static bool s_InsideWater;
    private Transform? _tr;
    private Renderer? _renderer;

    public float m_ClipPlaneOffset { get; set; } = 0.07f;

    /// <summary>Layers drawn into the reflection; none until the scene says.</summary>
    public int m_ReflectLayers { get; set; }

    /// <summary>
    /// The keywords are switched through static Shader calls, not on this surface's material. A
    /// value outside the two modes is stored but leaves the keywords as they were.
    /// </summary>
    public WaterMode CurrentMode
    {
        get => m_WaterMode;
        set
        {
            m_WaterMode = value;
            if (value == WaterMode.Simple)
            {
                Shader.EnableKeyword("WATER_SIMPLE");
                Shader.DisableKeyword("WATER_REFLECTIVE");
            }
            else if (value == WaterMode.Reflective)
            {
                Shader.DisableKeyword("WATER_SIMPLE");
                Shader.EnableKeyword("WATER_REFLECTIVE");
            }
        }
    }

    /// <summary>The reflection image, while the surface has one.</summary>
    public RenderTexture? ReflectionTexture => m_ReflectionTexture;

    /// <summary>The hidden reflection cameras, one per viewing camera.</summary>
    public IReadOnlyDictionary<Camera, Camera> ReflectionCameras => m_ReflectionCameras;

    protected override void OnCreate()
    {
        _tr = Transform;
        _renderer = GetComponent<Renderer>();
        WaterQuality.RegisterWaterObject(this);
    }

    protected override void OnStart()
    {
        SceneObject.Layer = Layers.Water;
        CreateRenderTextures();
    }

    /// <summary>
    /// The null texture and the empty map are what make Reflect and CreateWaterObjects build new
    /// ones after the surface is enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        EngineObject.DestroyNow(m_ReflectionTexture);
        m_ReflectionTexture = null;
        foreach (var reflection in m_ReflectionCameras.Values) EngineObject.DestroyNow(reflection.SceneObject);
        m_ReflectionCameras.Clear();
    }

    protected override void OnDestroy() => WaterQuality.UnregisterWaterObject(this);

    protected override void OnUpdate()
    {
        if (_renderer?.SharedMaterial is not { } material) return;
        var speed = material.GetVector("WaveSpeed");
        var s = material.GetFloat("_WaveScale");
        // One scale feeds four components: a _WaveScale of 0.1 gives (0.1, 0.1, 0.04, 0.045).
        var scale4 = new Vector4(s, s, 0.4f * s, 0.45f * s);
        material.SetVector("_WaveScale4", scale4);
        var t = World.Current.TimeSinceSceneLoad / 20.0;
        // The remainder lies between -0.5 and 0.5 and differs from the full offset by a whole
        // number: 1.35 becomes 0.35 and 1.6 becomes -0.4. It is taken in double before the cast,
        // so the fraction stays precise in a float however long the scene runs.
        material.SetVector("_WaveOffset", new Vector4(
            (float)Math.IEEERemainder(speed.X * scale4.X * t, 1),
            (float)Math.IEEERemainder(speed.Y * scale4.Y * t, 1),
            (float)Math.IEEERemainder(speed.Z * scale4.Z * t, 1),
            (float)Math.IEEERemainder(speed.W * scale4.W * t, 1)));
    }

    internal void CreateRenderTextures()
    {
        EngineObject.DestroyNow(m_ReflectionTexture);
        m_ReflectionTexture = new RenderTexture(new RenderTextureDescriptor(TEXTURE_SIZE, TEXTURE_SIZE, RenderTextureFormat.ARGB32, 16)
        {
            Name = "__WaterReflection" + InstanceId.ToString(CultureInfo.InvariantCulture),
        });
    }

    // The pass runs as a camera is about to draw the surface.
    protected override void OnWillRender()
    {
        if (Camera.Current is { } cam) ReflectionPass(cam);
    }

    /// <summary>The reflection for <paramref name="cam"/>, unless one is being drawn already.</summary>
    internal void ReflectionPass(Camera cam)
    {
        if (!Enabled || _renderer?.SharedMaterial is not { } material || !_renderer.Enabled) return;
        if (m_WaterMode == WaterMode.Simple || s_InsideWater) return;
        s_InsideWater = true;
        // An exception from the render must still lower the flag, or no water surface would
        // reflect again until Reset.
        try
        {
            Reflect(cam, material);
        }
        finally
        {
            s_InsideWater = false;
        }
    }

    private void Reflect(Camera cam, Material material)
    {
        var reflCam = CreateWaterObjects(cam);
        var pos = _tr!.Position;
        var normal = _tr.Up;
        UpdateCameraModes(cam, reflCam);
        if (m_WaterMode != WaterMode.Reflective || reflCam is null) return;
        // A surface enabled again after a disable has lost its texture; it gets a new one on first need.
        if (m_ReflectionTexture is null) CreateRenderTextures();

        // Points on the plane satisfy dot(normal, p) + d = 0. Water at height 2 facing up, with an
        // offset of 0.07, gives d = -2.07, and a camera at height 5 mirrors to 4.14 - 5 = -0.86.
        var plane = new Vector4(normal, -Vector3.Dot(normal, pos) - m_ClipPlaneOffset);
        var reflection = CalculateReflectionMatrix(plane);
        var oldPos = cam.Transform.Position;
        var newPos = Vector3.Transform(oldPos, reflection);
        // With row vectors the left factor applies first: the world is mirrored, then taken into
        // the viewing camera's space. This must be set before CameraSpacePlane, which reads it.
        reflCam.WorldToCameraMatrix = reflection * cam.WorldToCameraMatrix;
        var clip = CameraSpacePlane(reflCam, pos, normal, 1f);
        // The oblique projection moves the near plane onto the water plane, so what lies below the
        // surface stays out of the reflection.
        reflCam.ProjectionMatrix = cam.CalculateObliqueMatrix(clip);
        reflCam.CullingMask = m_ReflectLayers;
        reflCam.TargetTexture = m_ReflectionTexture;

        // Mirroring reverses the winding of triangles, so without the flip the front faces would
        // be culled. The old value is kept because it may already be inverted.
        var inverted = EngineGraphics.InvertCulling;
        EngineGraphics.InvertCulling = !inverted;
        reflCam.Transform.Position = newPos;
        var euler = cam.Transform.EulerAngles;
        reflCam.Transform.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
        reflCam.Render();
        reflCam.Transform.Position = oldPos;
        EngineGraphics.InvertCulling = inverted;
        material.SetTexture("_ReflectionTex", m_ReflectionTexture);
    }

    internal Camera? CreateWaterObjects(Camera currentCamera)
    {
        if (m_WaterMode != WaterMode.Reflective) return null;
        // The map can still hold a hidden camera that was destroyed, so an entry counts only while
        // alive; otherwise a new camera replaces it below.
        if (m_ReflectionCameras.TryGetValue(currentCamera, out var existing) && EngineObject.IsAlive(existing)) return existing;
        var go = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Water Refl Camera id{InstanceId} for {currentCamera.InstanceId}"));
        var reflCam = go.AddComponent<Camera>();
        // Disabled, so it draws only when Reflect calls Render.
        reflCam.Enabled = false;
        go.Transform.Position = _tr!.Position;
        go.Transform.Rotation = _tr.Rotation;
        reflCam.FieldOfView = currentCamera.FieldOfView;
        reflCam.AllowHdr = false;
        reflCam.AllowMsaa = false;
        m_ReflectionCameras[currentCamera] = reflCam;
        return reflCam;
    }

    /// <summary>
    /// Runs on each reflection pass, because the viewing camera's settings can change after the
    /// hidden camera was made.
    /// </summary>
    internal static void UpdateCameraModes(Camera src, Camera? dest)
    {
        if (dest is null) return;
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>The plane through <paramref name="pos"/> (moved by the clip offset) in the camera's space.</summary>
    internal Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        // Uses the same offset as the mirror plane in Reflect, so clip and mirror agree. With an
        // identity matrix, height 2, an up normal and an offset of 0.07, the result is (0, 1, 0,
        // -2.07): positive above the plane, negative below. A sideSign of -1 would swap the sides.
        var offsetPos = pos + normal * m_ClipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        var cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>
    /// The mirror in the plane (a, b, c, d), in the engine's row-vector order: the 3 × 3 part is symmetric and
    /// the translation (−2ad, −2bd, −2cd) sits in the last row.
    /// </summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        // (a, b, c) must have length 1, or the matrix no longer mirrors exactly. For the plane (0,
        // 1, 0, -h), y becomes 2h - y while x and z stay.
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * a * a, -2 * a * b, -2 * a * c, 0,
            -2 * b * a, 1 - 2 * b * b, -2 * b * c, 0,
            -2 * c * a, -2 * c * b, 1 - 2 * c * c, 0,
            -2 * a * d, -2 * b * d, -2 * c * d, 1);
    }

    /// <summary>
    /// Clears only the shared guard; textures and hidden cameras belong to the instances.
    /// </summary>
    internal static void Reset() => s_InsideWater = false;
}
