using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Shell.UI;

/// <summary>Copying an object under a parent and destroying objects safely.</summary>
public static class OrvikTools
{
    /// <summary>
    /// A copy of <paramref name="model"/> under <paramref name="parent"/> with a zero local position, no
    /// rotation, unit scale and the parent's layer; without a parent, the copy as it came.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? model)
    {
        if (!EngineObject.IsAlive(model)) return null;
        var copy = SceneObject.Instantiate(model);
        if (!EngineObject.IsAlive(parent)) return copy;
        var t = copy.Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        copy.Layer = parent.Layer;
        return copy;
    }

    /// <summary>
    /// Destroys at the end of the frame; a scene object is detached from its parent at once, so whatever is
    /// laid out again in this frame no longer sees it. Missing or destroyed objects: nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (obj is SceneObject o) o.Transform.SetParent(null);
        EngineObject.Destroy(obj);
    }

    /// <summary>The transform's scene object, as <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void Destroy(Transform? transform)
    {
        if (transform is not null) Destroy(transform.SceneObject);
    }
}
