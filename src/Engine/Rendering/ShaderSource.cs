using System.Numerics;

namespace Nimbo.Engine.Rendering;

/// <summary>A parsed shader asset: its own name, tags, keyword groups, properties and sub-shaders.</summary>
public sealed record ShaderSource(
    string File,
    string Name,
    IReadOnlyDictionary<string, string> Tags,
    IReadOnlyList<ShaderKeywordGroup> KeywordGroups,
    IReadOnlyList<ShaderProperty> Properties,
    IReadOnlyList<SubShaderSource> SubShaders);

/// <summary>One sub-shader: its tags ("RenderType" among them) and passes.</summary>
public sealed record SubShaderSource(IReadOnlyDictionary<string, string> Tags, IReadOnlyList<PassSource> Passes);

/// <summary>
/// One pass: name (may be empty), tags, render state, the keyword groups only this pass declares, and its
/// GLSL as chunks of the file (the shader's shared code, the sub-shader's, the pass's own), each with the
/// file line it starts on.
/// </summary>
public sealed record PassSource(
    string Name,
    int Line,
    IReadOnlyDictionary<string, string> Tags,
    RenderState State,
    IReadOnlyList<ShaderKeywordGroup> KeywordGroups,
    IReadOnlyList<CodeChunk> Code);

public readonly record struct CodeChunk(int FirstLine, string Text);

/// <summary>
/// A <c>multi_compile</c>-style group: at most one keyword of it is on in a variant. With <see cref="AllowsNone"/>
/// ("_" in the declaration) a variant may have none on; without, the first keyword stands in when none is enabled.
/// </summary>
public sealed record ShaderKeywordGroup(IReadOnlyList<string> Keywords, bool AllowsNone, int Line);

public enum ShaderPropertyType
{
    Float,
    Range,
    Color,
    Vector,
    Texture,
}

/// <summary>A declared property with its default: a number (x of <see cref="Default"/>), four numbers, or a texture name.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, float Min, float Max, string? DefaultTexture);

public enum BlendFactor
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}

public enum CullMode
{
    Back,
    Front,
    Off,
}

public enum CompareFunction
{
    Never,
    Less,
    Equal,
    LEqual,
    Greater,
    NotEqual,
    GEqual,
    Always,
}

/// <summary>Named render queues; a queue may also be any number, or a name with an offset ("Transparent+1").</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>Fixed-function state of a pass. Blending One/Zero is no blending.</summary>
public readonly record struct RenderState(BlendFactor SrcBlend, BlendFactor DstBlend, CullMode Cull, bool ZWrite, CompareFunction ZTest, int Queue)
{
    public static RenderState Default => new(BlendFactor.One, BlendFactor.Zero, CullMode.Back, true, CompareFunction.LEqual, RenderQueue.Geometry);

    public bool Blends => SrcBlend != BlendFactor.One || DstBlend != BlendFactor.Zero;
}

public enum ShaderStage
{
    Vertex,
    Fragment,
}
