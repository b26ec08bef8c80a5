using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Backends;

/// <summary>How a texture's texels are laid out.</summary>
public enum TexelFormat
{
    /// <summary>Four bytes a texel: red, green, blue, alpha.</summary>
    Rgba8,

    /// <summary>Two bytes a texel: grey, then alpha (the glyph atlas).</summary>
    GreyAlpha8,
}

/// <summary>A texture as the drawing backend made it. Id 0 is no texture.</summary>
public readonly record struct TextureHandle(uint Id, int Width, int Height, TexelFormat Format)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// How one run of a graphic's quads reaches the screen: its 2D transform, the flip from layout space (Y up) to
/// screen rows (from the top), and the alpha its groups give it. Both backends place vertices through it, so
/// what the recording shows is what the window draws.
/// </summary>
public readonly struct QuadTransform
{
    public readonly float M11, M12, M21, M22, M41, M42;
    public readonly float ScreenHeight;
    public readonly float Alpha;

    public QuadTransform(in Matrix4x4 world, float screenHeight, float alpha)
    {
        M11 = world.M11;
        M12 = world.M12;
        M21 = world.M21;
        M22 = world.M22;
        M41 = world.M41;
        M42 = world.M42;
        ScreenHeight = screenHeight;
        Alpha = alpha;
    }

    /// <summary>No rotation, shear or mirror: each quad whose corners 0 and 2 are opposite stays an upright rectangle.</summary>
    public bool IsUpright => M12 == 0 && M21 == 0 && M11 > 0 && M22 > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float X(Vector2 p) => p.X * M11 + p.Y * M21 + M41;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Y(Vector2 p) => ScreenHeight - (p.X * M12 + p.Y * M22 + M42);

    /// <summary>A vertex colour under the run's alpha, packed as 0xRRGGBBAA.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Tint(in Color c) => Pack(c.R, c.G, c.B, c.A * Alpha);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pack(float r, float g, float b, float a) =>
        (uint)(Byte(r) << 24 | Byte(g) << 16 | Byte(b) << 8 | Byte(a));

    public static uint Pack(in Color c) => Pack(c.R, c.G, c.B, c.A);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Byte(float v) => v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f);
}

/// <summary>
/// Where the render passes draw: the window's GPU, or a recording for headless runs and tests. Screen
/// coordinates are pixels from the top-left corner. Main thread only, inside a render pass.
/// </summary>
public interface IDrawingBackend
{
    /// <summary>
    /// The GPU context textures belong to; 0 when there is nothing to draw on. When it changes, textures
    /// made before mean nothing any more.
    /// </summary>
    nint Context { get; }

    /// <summary>A 1x1 white texture, for plain colour.</summary>
    TextureHandle White { get; }

    /// <summary>
    /// Decodes a PNG and uploads it. False when the picture cannot be decoded; true with an invalid handle
    /// when it decoded but the GPU took none.
    /// </summary>
    bool TryCreateTexture(string name, byte[] png, out TextureHandle texture);

    /// <summary>Uploads texels laid out as <paramref name="format"/>, rows from the top.</summary>
    TextureHandle CreateTexture(string name, int width, int height, TexelFormat format, ReadOnlySpan<byte> texels);

    /// <summary>Replaces every texel of a texture made by <see cref="CreateTexture"/>.</summary>
    void UpdateTexture(in TextureHandle texture, ReadOnlySpan<byte> texels);

    void ReleaseTexture(in TextureHandle texture);

    /// <summary>Starts 2D drawing over what the frame holds so far (either winding is drawn).</summary>
    void Begin2D();

    /// <summary>Submits what was drawn since <see cref="Begin2D"/> and puts the GPU state back.</summary>
    void End2D();

    /// <summary>Clips what follows to a box of screen pixels.</summary>
    void SetScissor(int x, int y, int width, int height);

    void ClearScissor();

    /// <summary>
    /// Draws quads (every four vertices one quad) with one texture. <paramref name="rectangles"/> says every quad
    /// is an upright rectangle with corners 0 and 2 opposite, so a backend may draw it as one.
    /// </summary>
    void DrawQuads(in TextureHandle texture, ReadOnlySpan<UIVertex> vertices, in QuadTransform transform, bool rectangles);
}

/// <summary>One pixel read back from a screen or picture.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A);

/// <summary>Pixels read back from the screen or a picture file, rows from the top.</summary>
public sealed class ScreenPixels(int width, int height, Rgba32[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The pixel in column <paramref name="x"/> of row <paramref name="row"/> (rows run down from the top).</summary>
    public Rgba32 At(int x, int row) => pixels[row * Width + x];
}

/// <summary>
/// A desktop window with its own drawing backend, as the window host drives it: open, one frame after the other,
/// close. Implemented beside the GPU library; the engine only calls it.
/// </summary>
public interface IWindow
{
    /// <summary>The backend that draws into this window; the host installs it for the run.</summary>
    IDrawingBackend Drawing { get; }

    /// <summary>Opens the window; false when it cannot (no display).</summary>
    bool Open(string title, int width, int height);

    /// <summary>The GPU's name as its driver reports it.</summary>
    string RendererName { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    bool Minimized { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>Frames per second to wait for at the end of each frame; 0 waits for nothing.</summary>
    void SetTargetFrameRate(int framesPerSecond);

    void BeginFrame(Color clear);

    void EndFrame();

    /// <summary>Waits until the GPU has done everything issued so far (timing a frame's parts).</summary>
    void FinishGpu();

    /// <summary>The picture drawn so far this frame.</summary>
    ScreenPixels ReadScreen();

    /// <summary>Writes the picture drawn so far this frame as PNG; false when it could not be written.</summary>
    bool SaveScreen(string path);

    void Close();
}

/// <summary>A compiled GPU program. Id 0 is none.</summary>
public readonly record struct ProgramHandle(uint Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>A mesh part on the GPU: its vertex and index counts. Id 0 is none.</summary>
public readonly record struct MeshHandle(uint Id, int VertexCount, int IndexCount)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// A render target with its colour as a texture draws can sample (a depth-only target: its depth). Id 0 is the
/// screen (or none).
/// </summary>
public readonly record struct RenderTargetHandle(uint Id, TextureHandle Texture, int Width, int Height)
{
    public bool IsValid => Id != 0;

    /// <summary>The depth buffer as a texture, when it was made sampleable; invalid otherwise.</summary>
    public TextureHandle Depth { get; init; }
}

public enum UniformType
{
    Float,
    Vec4,
    Mat4,
    Sampler2D,

    /// <summary>An array of matrices, listed by its name without "[0]" (the bone matrices).</summary>
    Mat4Array,
    Other,
}

/// <summary>A uniform a compiled program uses, at its location.</summary>
public readonly record struct ProgramUniform(string Name, UniformType Type, int Location);

/// <summary>
/// What one mesh part uploads: per-vertex attributes already gathered for the part (empty when the mesh
/// has none) and its triangles as 16-bit indices.
/// </summary>
public readonly ref struct GpuMeshData
{
    public ReadOnlySpan<Vector3> Positions { get; init; }
    public ReadOnlySpan<Vector3> Normals { get; init; }
    public ReadOnlySpan<Vector4> Tangents { get; init; }
    public ReadOnlySpan<Color> Colors { get; init; }
    public ReadOnlySpan<Vector2> UV0 { get; init; }
    public ReadOnlySpan<Vector2> UV1 { get; init; }
    public ReadOnlySpan<ushort> Indices { get; init; }

    /// <summary>Four bone ids a vertex, into the draw's bone matrices (empty: not skinned).</summary>
    public ReadOnlySpan<byte> BoneIds { get; init; }

    /// <summary>The four weights of those bones.</summary>
    public ReadOnlySpan<Vector4> BoneWeights { get; init; }

    /// <summary>Positions are rewritten often: keep them in a buffer meant for that.</summary>
    public bool Dynamic { get; init; }
}

/// <summary>
/// The 3D half of the drawing seam, beside <see cref="IDrawingBackend"/> on the backends that draw meshes:
/// programs, mesh parts, render targets, render state, uniforms and draws. Matrices are System.Numerics
/// row-vector ones; a backend whose GPU library takes column-vector ones transposes them at its boundary.
/// Main thread only.
/// </summary>
public interface IDrawing3D
{
    /// <summary>
    /// Compiles and links a program from the text of its two stages. False, with the compiler's message, when
    /// either fails: the backend never hands back a stand-in program.
    /// </summary>
    bool TryCompileProgram(string name, string vertex, string fragment, out ProgramHandle program, out string message);

    void ReleaseProgram(in ProgramHandle program);

    /// <summary>The uniforms the program uses (the draw matrix <c>mvp</c> among them when it has one).</summary>
    IReadOnlyList<ProgramUniform> Uniforms(in ProgramHandle program);

    MeshHandle CreateMesh(string name, in GpuMeshData data);

    /// <summary>Rewrites the positions of a part, same count, keeping every other buffer.</summary>
    void UpdateMeshPositions(in MeshHandle mesh, ReadOnlySpan<Vector3> positions);

    /// <summary>
    /// Rewrites the streams of a part that <paramref name="data"/> holds (each of the part's vertex count, each
    /// present at its creation); empty ones and the indices stay.
    /// </summary>
    void UpdateMeshVertices(in MeshHandle mesh, in GpuMeshData data);

    void ReleaseMesh(in MeshHandle mesh);

    /// <summary>
    /// A render target of a format with a depth buffer of 0, 16 or 24 bits, as a texture shaders can sample when
    /// <paramref name="sampleableDepth"/>; an invalid handle when the device has no such format.
    /// </summary>
    RenderTargetHandle CreateRenderTarget(string name, int width, int height, RenderTextureFormat format, int depthBits, bool sampleableDepth = false);

    void ReleaseRenderTarget(in RenderTargetHandle target);

    /// <summary>Where the next draws go; the default handle is the screen.</summary>
    void SetRenderTarget(in RenderTargetHandle target);

    /// <summary>
    /// Draws go into this box of the current target only, in pixels from its top-left corner; setting a target
    /// goes back to all of it.
    /// </summary>
    void SetViewport(int x, int y, int width, int height);

    /// <summary>Swaps which faces every pass culls (mirrored views), on top of each pass's own cull state.</summary>
    void SetInvertCulling(bool invert);

    /// <summary>
    /// Copies the colour of <paramref name="source"/> (the default handle: the screen) over all of
    /// <paramref name="destination"/>, scaled when the sizes differ, the right way up; the current target stays.
    /// </summary>
    void CopyTarget(in RenderTargetHandle source, in RenderTargetHandle destination);

    /// <summary>
    /// Goes up whenever GPU state was changed by something other than these calls (2D drawing binds texture unit
    /// 0, blends and turns depth off): whoever remembers what it set must forget it then.
    /// </summary>
    int StateVersion { get; }

    /// <summary>Clears the current target's colour and/or depth.</summary>
    void ClearTarget(bool color, bool depth, Vector4 clearColor);

    /// <summary>Blending, culling and depth writes and test for the next draws.</summary>
    void SetRenderState(in RenderState state);

    /// <summary>The program the next uniforms and draws use.</summary>
    void UseProgram(in ProgramHandle program);

    void SetUniform(int location, float value);

    void SetUniform(int location, Vector4 value);

    void SetUniform(int location, in Matrix4x4 value);

    /// <summary>Sets the first <c>values.Length</c> matrices of a matrix array uniform.</summary>
    void SetUniform(int location, ReadOnlySpan<Matrix4x4> values);

    /// <summary>Binds a texture to a unit and points the sampler at <paramref name="location"/> to it.</summary>
    void SetTexture(int location, int unit, in TextureHandle texture);

    /// <summary>Draws a part with the current program, its <c>mvp</c> set to <paramref name="matrix"/>.</summary>
    void DrawMesh(in MeshHandle mesh, in Matrix4x4 matrix);

    /// <summary>The target's pixels, rows from the top.</summary>
    ScreenPixels ReadPixels(in RenderTargetHandle target);
}
