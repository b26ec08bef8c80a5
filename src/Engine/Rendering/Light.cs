using System.Numerics;
using System.Runtime.CompilerServices;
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

    private static readonly ConditionalWeakTable<World, List<Light>> EnabledByWorld = new();

    /// <summary>The world's enabled lights, earliest enabled first.</summary>
    internal static List<Light> EnabledIn(World world) => EnabledByWorld.GetValue(world, _ => new List<Light>());

    protected internal override void OnEnable() => EnabledIn(SceneObject.World).Add(this);

    protected internal override void OnDisable() => EnabledIn(SceneObject.World).Remove(this);
}
