using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>Marks a grass tuft for merging; its fields are the grass painter's authoring data.</summary>
public sealed class DetailInfo : Component
{
    public Material? _material { get; set; }
    public int _x { get; set; }
    public int _z { get; set; }
}

/// <summary>Marks a merged grass object, so it can be found again to toggle or rebuild.</summary>
public sealed class CombinedGrassMesh : Component
{
}

/// <summary>One renderer's baked lightmap assignment, kept with a stored template.</summary>
public struct RendererInfo
{
    public Renderer? renderer { get; set; }
    public int lightmapIndex { get; set; }
    public Vector4 lightmapOffsetScale { get; set; }
}

/// <summary>Puts the baked lightmap assignments back on the renderers of an object made from a template.</summary>
public sealed class PrefabLightmapData : Component
{
    public RendererInfo[] m_RendererInfo { get; set; } = [];

    protected override void OnCreate()
    {
        foreach (var info in m_RendererInfo)
        {
            if (!EngineObject.IsAlive(info.renderer)) continue;
            info.renderer.LightmapIndex = info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
