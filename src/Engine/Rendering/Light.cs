using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

public enum LightType
{
    Directional,
}

/// <summary>
/// A light on its object. Only directional lights exist: the scene's sun, which shines along the object's forward
/// axis and reaches shaders through <see cref="SceneSettings.Publish"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Unit direction from the lit surface towards the light (the negated forward axis).</summary>
    public Vector3 DirectionToLight => -Vector3.Normalize(Transform.Forward);
}
