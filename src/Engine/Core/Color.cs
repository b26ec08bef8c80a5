/*
 * Channel-by-channel float arithmetic on an immutable colour; the operators never clamp, so
 * results can leave 0..1, and alpha is computed like the other channels.
 */
using System.Numerics;

namespace Nimbo.Engine.Core;

/// <summary>A linear RGBA colour, each channel nominally 0..1. Scripts see it as a Color value table.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    /// <summary>
    /// Equal to default(Color), whose alpha is 0 because the constructor's default of 1 is not
    /// applied there.
    /// </summary>
    public static Color Transparent => new(0, 0, 0, 0);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>
    /// Only t is clamped: from 0.2 to 0.6, t = 0.5 gives 0.2 + 0.4 * 0.5 = 0.4, and t = 3 stops at
    /// 0.6.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public Vector4 ToVector4() => new(R, G, B, A);
}
