using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// A step on a camera's image. Each frame the camera pass hands every enabled effect on the camera's object, in
/// component order, the image so far (<c>source</c>) and where to write it (<c>destination</c>: the next
/// temporary, or for the last effect the camera's target, null meaning the screen; a temporary again when the
/// camera's viewport is smaller than its target). An effect must write the destination, at least by copying the
/// source through.
/// </summary>
public abstract class ImageEffect : Component
{
    /// <summary>The camera on the same object, or null (then nothing calls the effect).</summary>
    public Camera? Camera => SceneObject.GetComponent<Camera>();

    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
