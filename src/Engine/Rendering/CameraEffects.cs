namespace Nimbo.Engine.Rendering;

/// <summary>
/// The camera pass's hooks for a camera's command lists and image effects. These are placeholders that keep the
/// picture: nothing runs, and an intermediate is copied to the camera's final target.
/// </summary>
internal static class CameraEffects
{
    /// <summary>Whether the camera draws into a pooled intermediate first: it has image effects or command lists.</summary>
    internal static bool NeedsIntermediate(Camera camera) =>
        camera.CommandListCount > 0 || HasImageEffects(camera);

    /// <summary>Runs the lists attached at <paramref name="evt"/>; <paramref name="currentTarget"/> is what the camera draws into now (null: the screen).</summary>
    internal static void RunCommandLists(Camera camera, CameraEvent evt, RenderTexture? currentTarget)
    {
    }

    /// <summary>Runs the image effects from <paramref name="intermediate"/> into <paramref name="finalTarget"/> (null: the screen).</summary>
    internal static void RunImageEffects(Camera camera, RenderTexture intermediate, RenderTexture? finalTarget) =>
        CameraPass.Present(camera, intermediate, finalTarget);

    private static bool HasImageEffects(Camera camera)
    {
        var components = camera.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ImageEffect e && e.IsActiveAndEnabled) return true;
        return false;
    }
}
