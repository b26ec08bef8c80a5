using Nimbo.Engine.Backends;

namespace Nimbo.Tests.Support;

/// <summary>A window's read-back as the bytes a picture file takes, for tests that write the docs' screenshots.</summary>
public static class Screenshots
{
    /// <summary>Rows from the top, four bytes a pixel, opaque.</summary>
    public static byte[] Rgba(ScreenPixels shot)
    {
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (var row = 0; row < shot.Height; row++)
        for (var x = 0; x < shot.Width; x++)
        {
            var c = shot.At(x, row);
            var i = (row * shot.Width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        }
        return rgba;
    }
}
