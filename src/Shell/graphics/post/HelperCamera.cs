using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>
/// A disabled camera on a child of an effect's camera, drawn by hand into a texture: the sky alone for the
/// shafts' mask, the scene's depth for depth of field. Disabled, so the frame's pass never draws it itself.
/// </summary>
internal static class HelperCamera
{
    public static Camera Get(Component owner, ref Camera? held, string name)
    {
        if (EngineObject.IsAlive(held)) return held;
        var o = new SceneObject(name);
        o.Transform.SetParent(owner.Transform, false);
        held = o.AddComponent<Camera>();
        held.Enabled = false;
        return held;
    }

    /// <summary>Draws <paramref name="helper"/> as <paramref name="from"/> sees, into all of <paramref name="target"/>.</summary>
    public static void Draw(Camera helper, Camera from, RenderTexture target, int cullingMask, CameraClearMode clear)
    {
        helper.CopyFrom(from);
        helper.TargetTexture = target;
        helper.Rect = new Rect(0, 0, 1, 1);
        helper.CullingMask = cullingMask;
        helper.ClearFlags = clear;
        helper.Render();
    }

    public static void Drop(ref Camera? held)
    {
        if (held is not null) EngineObject.DestroyNow(held.SceneObject);
        held = null;
    }
}
