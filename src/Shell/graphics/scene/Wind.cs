using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>Publishes "_Wind" every frame: the object's forward direction and a sine-swinging strength.</summary>
public sealed class Wind : Component
{
    private Transform? _tr;

    public float _frequency { get; set; } = 1f;
    public float _strength { get; set; } = 0.5f;

    public static int ShaderPropertyID_Wind => Shader.PropertyToID("_Wind");

    protected override void OnCreate() => _tr = Transform;

    protected override void OnUpdate()
    {
        var forward = _tr!.Forward;
        Shader.SetGlobalVector(ShaderPropertyID_Wind, new Vector4(forward, MathF.Sin(GameTime.Time * _frequency) * _strength));
    }
}

/// <summary>Holds the screen copy while its water surface is seen by some camera.</summary>
public sealed class RefractWater : Component
{
    protected override void OnBecameVisible() => Post.Scene2TextureHandler.Instance.Use();

    protected override void OnBecameInvisible() => Post.Scene2TextureHandler.Instance.Unuse();
}
