using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Casts its material onto the renderers inside its frustum (drawn by the camera pass after the opaque queue).
/// Looks along its object's forward axis; its matrices follow the camera's conventions (docs/cameras.md).
/// </summary>
public sealed class Projector : Component
{
    private static readonly ConditionalWeakTable<World, List<Projector>> EnabledByWorld = new();

    /// <summary>The enabled projectors of <paramref name="world"/> in enable order (the world's own list: read, do not keep).</summary>
    internal static List<Projector> EnabledIn(World world) => EnabledByWorld.GetValue(world, _ => new List<Projector>());

    protected internal override void OnEnable() => EnabledIn(SceneObject.World).Add(this);

    protected internal override void OnDisable() => EnabledIn(SceneObject.World).Remove(this);

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 100f;

    /// <summary>Vertical angle in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height.</summary>
    public float AspectRatio { get; set; } = 1f;

    public bool Orthographic { get; set; }

    /// <summary>Half the projected area's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 10f;

    public Material? Material { get; set; }

    /// <summary>Layer bits of objects that do not receive the projection.</summary>
    public int IgnoreLayers { get; set; }

    public Matrix4x4 WorldToProjectorMatrix => CameraMath.View(Transform);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? CameraMath.Orthographic(OrthographicSize, AspectRatio, NearClipPlane, FarClipPlane)
        : CameraMath.Perspective(FieldOfView, AspectRatio, NearClipPlane, FarClipPlane);

    /// <summary>World to the projector's clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToProjectorMatrix * ProjectionMatrix;

    /// <summary>
    /// World to the projected texture: x, y the texture coordinates (0…1 inside the frustum, v = 0 at the top of
    /// the projector's view, as the engine samples pictures), z the clip z and w the clip w, so a receiver divides
    /// x and y by w. Multiply a receiver's model matrix in front for object-space points.
    /// </summary>
    public Matrix4x4 WorldToTextureMatrix => ViewProjectionMatrix * CameraMath.ClipToTexture;

    public Frustum Frustum => new(ViewProjectionMatrix);

    /// <summary>Whether an object on <paramref name="layer"/> receives the projection at all.</summary>
    public bool ReceivesLayer(int layer) => (IgnoreLayers & (1 << layer)) == 0;
}
