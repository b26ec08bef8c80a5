namespace Nimbo.Engine.Rendering;

/// <summary>What a render texture's colour (or, for <see cref="Depth"/>, depth) texels hold.</summary>
public enum RenderTextureFormat
{
    /// <summary>The device's usual colour format: <see cref="ARGB32"/>.</summary>
    Default,
    ARGB32,
    R8,
    ARGB4444,
    RGB565,
    ARGB1555,
    RGB111110Float,
    RHalf,
    ARGBHalf,
    Depth,
}

/// <summary>The GL storage of each format, for the window backend.</summary>
public static class RenderTextureFormats
{
    /// <summary>The format a texture of <paramref name="format"/> really has: <see cref="RenderTextureFormat.Default"/> is ARGB32.</summary>
    public static RenderTextureFormat Resolve(RenderTextureFormat format) =>
        format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;

    /// <summary>The GL internal format name the backend allocates for <paramref name="format"/>.</summary>
    public static string GlInternalFormat(RenderTextureFormat format) => Resolve(format) switch
    {
        RenderTextureFormat.ARGB32 => "GL_RGBA8",
        RenderTextureFormat.R8 => "GL_R8",
        RenderTextureFormat.ARGB4444 => "GL_RGBA4",
        RenderTextureFormat.RGB565 => "GL_RGB565",
        RenderTextureFormat.ARGB1555 => "GL_RGB5_A1",
        RenderTextureFormat.RGB111110Float => "GL_R11F_G11F_B10F",
        RenderTextureFormat.RHalf => "GL_R16F",
        RenderTextureFormat.ARGBHalf => "GL_RGBA16F",
        RenderTextureFormat.Depth => "GL_DEPTH_COMPONENT24",
        var f => throw new ArgumentOutOfRangeException(nameof(format), f, null),
    };

    /// <summary>The GL internal format of a depth buffer of <paramref name="depthBits"/> (0 is none).</summary>
    public static string? GlDepthFormat(int depthBits) => depthBits switch
    {
        0 => null,
        16 => "GL_DEPTH_COMPONENT16",
        24 => "GL_DEPTH_COMPONENT24",
        _ => throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits are 0, 16 or 24"),
    };
}
