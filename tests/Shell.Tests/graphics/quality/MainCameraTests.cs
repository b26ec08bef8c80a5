/*
 * Hands cameras to GraphicsDetails.CurrentCamera and checks how that assignment changes their
 * clear mode, far plane and background. The fog and skybox settings are written first, because the
 * camera is adjusted at the moment it is assigned.
 */
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Quality;

/// <summary>The main camera handed in: with fog on, a solid-colour clear stops at the fog and takes its colour.</summary>
public sealed class MainCameraTests : IDisposable
{
    private static readonly Color Sky = new(0.1f, 0.2f, 0.9f), Haze = new(0.7f, 0.6f, 0.5f, 0.25f);

    private readonly HeadlessWorld _world = new(shell: true);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A skybox clear without a skybox material counts as a colour clear and becomes one. The far
    /// plane is only ever pulled in: with fog ending at 120, 500 becomes 120 but 80 stays.
    /// </summary>
    [Theory]
    // fog, skybox, clear before, far before -> clear after, far after, background is the fog's
    [InlineData(false, false, CameraClearMode.Skybox, 500f, CameraClearMode.Skybox, 500f, false)]
    [InlineData(true, false, CameraClearMode.Skybox, 500f, CameraClearMode.SolidColor, 120f, true)]
    [InlineData(true, false, CameraClearMode.SolidColor, 80f, CameraClearMode.SolidColor, 80f, true)]
    [InlineData(true, true, CameraClearMode.Skybox, 500f, CameraClearMode.Skybox, 500f, false)]
    [InlineData(true, true, CameraClearMode.SolidColor, 500f, CameraClearMode.SolidColor, 120f, true)]
    [InlineData(true, true, CameraClearMode.DepthOnly, 500f, CameraClearMode.DepthOnly, 500f, false)]
    public void A_new_main_camera_follows_the_fog_only_where_it_clears_to_a_colour(
        bool fog, bool skybox, CameraClearMode clear, float far, CameraClearMode clearAfter, float farAfter, bool takesFogColour)
    {
        var scene = SceneSettings.Active;
        scene.Fog = fog;
        scene.FogEndDistance = 120f;
        scene.FogColor = Haze;
        scene.Skybox = skybox ? new Material(Shader.Parse("sky.glsl", ShaderCacheTests.Glsl("Test/Sky"))) : null;
        var camera = Camera(clear, far);

        GraphicsDetails.CurrentCamera = camera;

        Assert.Equal(clearAfter, camera.ClearFlags);
        Assert.Equal(farAfter, camera.FarClipPlane);
        // The haze has an alpha of 0.25, unlike the sky, so the comparison covers the fog colour's
        // alpha too.
        Assert.Equal(takesFogColour ? Haze : Sky, camera.BackgroundColor);
        Assert.Same(camera, GraphicsDetails.Current);
    }

    [Fact]
    public void Handing_in_the_same_camera_again_changes_nothing()
    {
        var camera = Camera(CameraClearMode.Skybox, 500f);
        GraphicsDetails.CurrentCamera = camera;
        // Fog was off at the first assignment, which therefore left the camera alone. If the
        // second one were processed, the clear would turn to a solid colour and 500 would become
        // 120.
        SceneSettings.Active.Fog = true;

        GraphicsDetails.CurrentCamera = camera;

        Assert.Equal(CameraClearMode.Skybox, camera.ClearFlags);
        Assert.Equal(500f, camera.FarClipPlane);
    }

    private static Camera Camera(CameraClearMode clear, float far)
    {
        var camera = new SceneObject("NormCamera").AddComponent<Camera>();
        camera.ClearFlags = clear;
        camera.FarClipPlane = far;
        camera.BackgroundColor = Sky;
        return camera;
    }
}
