using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>A distorting pane drawn in the window over the lit scene, showing what the screen copy holds.</summary>
public sealed class ScreenCopyWindowTests(Window3D fixture) : PostWindowTest(fixture), IClassFixture<Window3D>
{
    [Fact]
    public void The_pane_shows_the_opaque_scene_behind_it_through_the_copy()
    {
        // A pane over the near box's upper edge and the sky above it.
        var at = PostEffectScene.NearBoxAt + new Vector3(0, 1.2f, -2);
        var sky = Seen(at + new Vector3(0, 0.5f, 0));
        var box = Seen(at + new Vector3(0, -0.5f, 0));
        var behind = Render();

        var pane = PostEffectScene.Box("Haze", at, new Vector3(1, 1, 0.01f), new Material(ScreenCopyTests.DistortionShader()));
        pane.SceneObject.AddComponent<HeatDistortion>();
        var through = Render();

        var tint = new Vector3(0.5f, 0.8f, 1);
        Near(Rgb(behind.At(sky.X, sky.Row)) * tint, through.At(sky.X, sky.Row));
        Near(Rgb(behind.At(box.X, box.Row)) * tint, through.At(box.X, box.Row), 0.1f);
        Assert.Equal(1, Scene2TextureHandler.Instance.RefCount);

        // Out of sight, the pane lets go of the copy and the camera draws straight to the screen again.
        pane.SceneObject.SetActive(false);
        Same(behind, Render());
        Assert.False(Camera.ForceIntoRenderTexture);
        Assert.Empty(Process.Logs.Problems);
    }
}
