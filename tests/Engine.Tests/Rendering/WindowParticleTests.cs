using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed partial class WindowGraphicsTests
{
    [Theory]
    // Added: three quads of a fifth of red each over blue. Alpha-blended: two quads of half-opaque red over blue.
    [InlineData(true, 3, 0.2f, 1f, 153, 255)]
    [InlineData(false, 2, 1f, 0.5f, 191, 64)]
    public void A_burst_draws_its_quads_facing_the_camera_where_the_emitter_is(bool additive, int count, float red, float alpha, byte r, byte b)
    {
        if (!World.Exists) _ = new World(new WorldOptions());
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.TargetTexture = _target;

        var effect = new SceneObject("Burst");
        effect.Transform.Position = new Vector3(1, 0, 0);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.ShapeType = ParticleShapeType.Point;
        ps.StartSpeed = 0;
        ps.StartSize = 1;
        ps.StartColor = new Color(red, 0, 0, alpha);
        ps.RateOverTime = 0;
        ps.Bursts = [new ParticleBurst(0, count)];
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        if (additive) renderer.SharedMaterial = new Material(ParticleShaders.Additive);
        ps.Simulate(0.1f);

        Camera.Current = camera;
        Graphics.SetRenderTarget(_target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        Graphics.DrawMesh(renderer.RenderedMesh!, renderer.LocalToWorld * camera.ViewProjectionMatrix, renderer.MaterialAt(0)!, -1, 0);
        var pixels = Graphics.ReadPixels(_target)!;

        // One unit right of the axis at five in front: 1 / (5 tan 30°) of the half width, about 11 pixels right of the centre.
        var at = pixels.At(43, 32);
        Assert.True(Math.Abs(at.R - r) <= 2 && at.G == 0 && Math.Abs(at.B - b) <= 2, $"expected ({r}, 0, {b}), got {at}");
        Assert.Equal(Blue, pixels.At(32, 32));
        Assert.Equal(Blue, pixels.At(21, 32));
        Assert.Empty(_log.Errors);
    }
}
