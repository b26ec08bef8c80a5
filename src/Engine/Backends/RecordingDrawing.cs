/*
 * Stands in for a GPU: each accepted request becomes a DrawCommand record in one ordered list that
 * tests can inspect. Create calls hand out ids and enter them in tables of live textures,
 * programs, meshes and render targets; later calls look their handles up there and throw when one
 * is unknown or already released. The program and render target set last are remembered, because
 * uniforms, draws and clears refer to them without naming them. 2D requests are always recorded,
 * 3D ones only while Recording3D is on. Pixels are not drawn; reading them back gives the last
 * clear colour kept for the target.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.RegularExpressions;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Backends;

/// <summary>One thing a drawing backend was asked to do, as <see cref="RecordingDrawing"/> keeps it.</summary>
public abstract record DrawCommand;

public sealed record Began2D : DrawCommand;

public sealed record Ended2D : DrawCommand;

/// <summary>
/// Not recorded for the white texture or for the textures of a render target, which
/// RenderTargetCreated carries in its handle.
/// </summary>
public sealed record TextureCreated(TextureHandle Texture, string Name) : DrawCommand;

/// <summary>
/// Says only that the texels were replaced; the texels themselves are not kept.
/// </summary>
public sealed record TextureUpdated(TextureHandle Texture) : DrawCommand;

public sealed record TextureReleased(TextureHandle Texture) : DrawCommand;

public sealed record ScissorSet(int X, int Y, int Width, int Height) : DrawCommand;

public sealed record ScissorCleared : DrawCommand;

public sealed record ProgramCompiled(ProgramHandle Program, string Name, string Vertex, string Fragment) : DrawCommand;

/// <summary>
/// Has no handle, because a program that fails to compile is given no id.
/// </summary>
public sealed record ProgramFailed(string Name, string Message) : DrawCommand;

public sealed record ProgramReleased(ProgramHandle Program) : DrawCommand;

/// <summary>A part uploaded: its counts, whether it has normals and uv0, and whether its positions are dynamic.</summary>
public sealed record MeshCreated(MeshHandle Mesh, string Name, bool Normals, bool UV0, bool Dynamic) : DrawCommand
{
    /// <summary>Four bone ids a vertex and their weights, when the part is skinned; empty otherwise.</summary>
    public byte[] BoneIds { get; init; } = [];
    public Vector4[] BoneWeights { get; init; } = [];
}

public sealed record MeshPositionsUpdated(MeshHandle Mesh, int Count) : DrawCommand;

public sealed record MeshReleased(MeshHandle Mesh) : DrawCommand;

/// <summary>Streams of a part rewritten in place, named in order ("colours uv0").</summary>
public sealed record MeshVerticesUpdated(MeshHandle Mesh, string Streams) : DrawCommand;

/// <summary>
/// DepthBits is the number the caller asked for, even when no depth texture was made.
/// </summary>
public sealed record RenderTargetCreated(RenderTargetHandle Target, string Name, RenderTextureFormat Format, int DepthBits) : DrawCommand
{
    /// <summary>
    /// Read from the handle, so it is true only when sampling was asked for and there were depth
    /// bits to sample.
    /// </summary>
    public bool SampleableDepth => Target.Depth.IsValid;
}

public sealed record RenderTargetReleased(RenderTargetHandle Target) : DrawCommand;

/// <summary>The current target changed; id 0 is the screen.</summary>
public sealed record RenderTargetSet(RenderTargetHandle Target) : DrawCommand;

/// <summary>The viewport set, in pixels from the current target's top-left corner.</summary>
public sealed record ViewportSet(int X, int Y, int Width, int Height) : DrawCommand;

public sealed record CullingInverted(bool Inverted) : DrawCommand;

/// <summary>A colour copy between targets; a source id of 0 is the screen.</summary>
public sealed record TargetCopied(RenderTargetHandle Source, RenderTargetHandle Destination) : DrawCommand;

public sealed record TargetCleared(bool Color, bool Depth, Vector4 ClearColor) : DrawCommand;

public sealed record RenderStateSet(RenderState State) : DrawCommand;

public sealed record ProgramUsed(ProgramHandle Program) : DrawCommand;

/// <summary>A uniform bound: the program in use, the uniform's name and its value (float, Vector4, Matrix4x4 or a Matrix4x4[] copy).</summary>
public sealed record UniformSet(ProgramHandle Program, string Name, object Value) : DrawCommand;

public sealed record TextureBound(ProgramHandle Program, string Name, int Unit, TextureHandle Texture) : DrawCommand;

public sealed record MeshDrawn(MeshHandle Mesh, ProgramHandle Program, Matrix4x4 Matrix) : DrawCommand;

/// <summary>A drawn vertex in screen pixels (from the top-left), its texture coordinate and colour (0xRRGGBBAA).</summary>
public readonly record struct DrawnVertex(Vector2 Position, Vector2 UV, uint Color);

public sealed record QuadsDrawn(TextureHandle Texture, IReadOnlyList<DrawnVertex> Vertices, bool Rectangles) : DrawCommand
{
    /// <summary>
    /// Four vertices make a quad; integer division leaves out an incomplete last one.
    /// </summary>
    public int Quads => Vertices.Count / 4;
}

/// <summary>
/// The drawing backend of headless runs and tests: draws nothing and records every request in order, with
/// vertices already placed on the screen, so layout and drawing are checked without a GPU. PNGs are not
/// decoded: their size comes from the header, and a file without the PNG header or cut short fails as the
/// window's decoder would.
/// Keeps everything until <see cref="Clear"/>.
/// </summary>
public sealed partial class RecordingDrawing : IDrawingBackend, IDrawing3D
{
    private readonly List<DrawCommand> _commands = new();
    /// <summary>
    /// White is not in here, so the calls that may draw with it test for its id before they call
    /// Known.
    /// </summary>
    private readonly Dictionary<uint, string> _live = new();
    /// <summary>
    /// One counter serves textures, programs, meshes and render targets, so an id belongs to one
    /// object of one kind. It starts at 1 because 0 means none, and it is not set back, so ids of
    /// released objects are not reused.
    /// </summary>
    private uint _next = 1;

    public RecordingDrawing()
    {
        // Takes id 1. It is neither recorded nor listed as live, so a new recording starts with no
        // commands and no live textures.
        White = Make("white", 1, 1, TexelFormat.Rgba8, record: false);
    }

    /// <summary>Every request since the start or the last <see cref="Clear"/>, in order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Textures made and not released, by id, with the names they were made under.</summary>
    public IReadOnlyDictionary<uint, string> LiveTextures => _live;

    /// <summary>
    /// Empties only the commands. Live objects, the current program and target, clear colours and
    /// ids stay, so handles made before remain usable. Commands exposes this same list, so a
    /// reference taken earlier becomes empty too.
    /// </summary>
    public void Clear() => _commands.Clear();

    /// <summary>
    /// Not 0, so callers take it that there is something to draw on, and constant, so textures
    /// never lose their meaning through a context change.
    /// </summary>
    public nint Context => 1;

    public TextureHandle White { get; }

    public bool TryCreateTexture(string name, byte[] png, out TextureHandle texture)
    {
        texture = default;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The closing chunk, length 0 with its fixed checksum: without it the file was cut short.
        ReadOnlySpan<byte> end = [0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];
        // 36 bytes are the least that hold the fields read below (up to offset 24) and the 12
        // closing bytes without overlap.
        if (png.Length < 36 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)
            || !png.AsSpan(png.Length - 12).SequenceEqual(end))
            return false;
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        // PNG sizes are unsigned, so one above int.MaxValue reads as negative here and is refused
        // along with 0. Nothing is recorded for a refused picture.
        if (width <= 0 || height <= 0) return false;
        texture = Make(name, width, height, TexelFormat.Rgba8, record: true);
        return true;
    }

    public TextureHandle CreateTexture(string name, int width, int height, TexelFormat format, ReadOnlySpan<byte> texels)
    {
        // More bytes than needed are accepted, fewer are not: a 2x2 texture needs 16 bytes as
        // Rgba8 and 8 as GreyAlpha8.
        if (texels.Length < width * height * BytesPerTexel(format))
            throw new ArgumentException($"Texture \"{name}\" needs {width * height * BytesPerTexel(format)} bytes, got {texels.Length}", nameof(texels));
        return Make(name, width, height, format, record: true);
    }

    public void UpdateTexture(in TextureHandle texture, ReadOnlySpan<byte> texels)
    {
        Known(texture);
        _commands.Add(new TextureUpdated(texture));
    }

    public void ReleaseTexture(in TextureHandle texture)
    {
        // Comes before the removal, so releasing a texture twice throws the second time.
        Known(texture);
        _live.Remove(texture.Id);
        _commands.Add(new TextureReleased(texture));
    }

    public void Begin2D()
    {
        // 2D drawing disturbs the state 3D callers remember, so the version goes up here and again
        // in End2D: one 2D pass raises it by 2.
        StateVersion++;
        _commands.Add(new Began2D());
    }

    public void End2D()
    {
        StateVersion++;
        _commands.Add(new Ended2D());
    }

    public void SetScissor(int x, int y, int width, int height) => _commands.Add(new ScissorSet(x, y, width, height));

    public void ClearScissor() => _commands.Add(new ScissorCleared());

    public void DrawQuads(in TextureHandle texture, ReadOnlySpan<UIVertex> vertices, in QuadTransform transform, bool rectangles)
    {
        if (texture.Id != White.Id) Known(texture);
        // A new array for each call, because the vertices are a span that the command cannot hold
        // on to.
        var drawn = new DrawnVertex[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            // With an identity transform and a screen 600 high, a vertex at (10, 20) lands at (10,
            // 580). Opaque white under an alpha of 0.5 is kept as 0xFFFFFF80.
            drawn[i] = new DrawnVertex(new Vector2(transform.X(v.Position), transform.Y(v.Position)), v.UV, transform.Tint(v.Color));
        }
        _commands.Add(new QuadsDrawn(texture, drawn, rectangles));
    }

    /// <summary>
    /// The only place that gives out texture ids. With record off, the texture gets an id but is
    /// neither live nor recorded; a caller that wants it accepted later must add it to _live
    /// itself, as CreateRenderTarget does.
    /// </summary>
    private TextureHandle Make(string name, int width, int height, TexelFormat format, bool record)
    {
        var texture = new TextureHandle(_next++, width, height, format);
        if (!record) return texture;
        _live[texture.Id] = name;
        _commands.Add(new TextureCreated(texture, name));
        return texture;
    }

    // A texture this backend did not make (or already let go) is a bug in the caller: say so at once.
    private void Known(in TextureHandle texture)
    {
        // Only the id is compared; the size and format in the handle are not.
        if (!_live.ContainsKey(texture.Id))
            throw new InvalidOperationException($"Texture {texture.Id} is not a live texture of this recording");
    }

    private static int BytesPerTexel(TexelFormat format) => format == TexelFormat.Rgba8 ? 4 : 2;

    // ---- 3D ----

    private readonly Dictionary<uint, ProgramUniform[]> _programs = new();
    private readonly Dictionary<uint, MeshHandle> _meshes = new();
    private readonly Dictionary<uint, RenderTargetHandle> _targets = new();
    /// <summary>
    /// The last clear colour by target id, with 0 for the screen. CopyTarget passes it on and
    /// ReadPixels shows it.
    /// </summary>
    private readonly Dictionary<uint, Vector4> _cleared = new();
    /// <summary>
    /// Holds resolved formats, and CreateRenderTarget resolves before it looks, so two formats that
    /// resolve to the same one are refused together.
    /// </summary>
    private readonly HashSet<RenderTextureFormat> _missingFormats = new();
    private readonly List<(string Text, string Message)> _failures = new();
    /// <summary>
    /// Id 0 until the first UseProgram. As 0 is never a live program, a draw before that throws in
    /// LiveProgram.
    /// </summary>
    private ProgramHandle _current;
    /// <summary>
    /// The default value is the screen, so clears made before any SetRenderTarget count for id 0.
    /// </summary>
    private RenderTargetHandle _target;

    /// <summary>
    /// Whether 3D requests are kept in <see cref="Commands"/>; off, they are still checked but not kept, so
    /// a test can measure what the caller allocates.
    /// </summary>
    public bool Recording3D { get; set; } = true;

    /// <summary>Programs made and not released.</summary>
    public int LivePrograms => _programs.Count;

    /// <summary>Mesh parts made and not released.</summary>
    public int LiveMeshes => _meshes.Count;

    /// <summary>From now on a program whose vertex or fragment text contains <paramref name="text"/> fails with <paramref name="message"/>.</summary>
    public void FailCompiling(string text, string message) => _failures.Add((text, message));

    /// <summary>Plays a device without <paramref name="format"/>: render targets of it are refused.</summary>
    public void WithoutFormat(RenderTextureFormat format) => _missingFormats.Add(RenderTextureFormats.Resolve(format));

    public bool TryCompileProgram(string name, string vertex, string fragment, out ProgramHandle program, out string message)
    {
        // Rules are tried in the order they were added and the first match decides the message. A
        // failure uses up no id.
        foreach (var (text, why) in _failures)
            if (vertex.Contains(text, StringComparison.Ordinal) || fragment.Contains(text, StringComparison.Ordinal))
            {
                program = default;
                message = why;
                if (Recording3D) _commands.Add(new ProgramFailed(name, why));
                return false;
            }
        program = new ProgramHandle(_next++);
        message = "";
        // The uniforms a linker keeps: every one declared in either stage's text, in order of first declaration.
        var uniforms = new List<ProgramUniform>();
        // The vertex text is read first. If it declares mvp (mat4) and bones[64] (mat4), and the
        // fragment text declares mvp again and tint (vec4), the result is mvp at 0, bones at 1 as
        // Mat4Array and tint at 2.
        foreach (var text in (string[])[vertex, fragment])
            foreach (Match m in UniformDeclaration().Matches(text))
            {
                var uniformName = m.Groups[2].Value;
                // A uniform shared by both stages is listed once, with the type of its first
                // declaration.
                if (uniforms.Exists(u => u.Name == uniformName)) continue;
                // Group 3 is the array suffix. Only matrix arrays have a type of their own; an
                // array of anything else, such as vec4 lights[4], becomes Other.
                var type = m.Groups[3].Success
                    ? m.Groups[1].Value == "mat4" ? UniformType.Mat4Array : UniformType.Other
                    : m.Groups[1].Value switch { "float" => UniformType.Float, "vec4" => UniformType.Vec4, "mat4" => UniformType.Mat4, "sampler2D" => UniformType.Sampler2D, _ => UniformType.Other };
                // The location is the index in the list. UniformName relies on this when it uses a
                // location to index the array.
                uniforms.Add(new ProgramUniform(uniformName, type, uniforms.Count));
            }
        _programs[program.Id] = uniforms.ToArray();
        if (Recording3D) _commands.Add(new ProgramCompiled(program, name, vertex, fragment));
        return true;
    }

    public void ReleaseProgram(in ProgramHandle program)
    {
        // Remove both tests and takes out. If the program was the one in use, _current keeps its
        // id, and the next draw throws because that id is no longer live.
        if (!_programs.Remove(program.Id)) throw new InvalidOperationException($"Program {program.Id} is not a live program of this recording");
        if (Recording3D) _commands.Add(new ProgramReleased(program));
    }

    /// <summary>
    /// Hands out the stored array itself, so asking again allocates nothing.
    /// </summary>
    public IReadOnlyList<ProgramUniform> Uniforms(in ProgramHandle program) => LiveProgram(program);

    public MeshHandle CreateMesh(string name, in GpuMeshData data)
    {
        // No indices at all passes, as 0 is a whole number of triangles.
        if (data.Indices.Length % 3 != 0) throw new ArgumentException($"Mesh \"{name}\": {data.Indices.Length} indices is not a whole number of triangles");
        // Indices count from 0, so a part of 4 vertices takes 0 to 3 and an index of 4 throws.
        foreach (var i in data.Indices)
            if (i >= data.Positions.Length) throw new ArgumentException($"Mesh \"{name}\": index {i} is outside the {data.Positions.Length} vertices");
        var mesh = new MeshHandle(_next++, data.Positions.Length, data.Indices.Length);
        _meshes[mesh.Id] = mesh;
        // Four ids and one weight vector belong to each vertex: 3 vertices need 12 ids and 3
        // weights. Without bone ids the weights are not looked at.
        if (!data.BoneIds.IsEmpty && (data.BoneIds.Length != data.Positions.Length * 4 || data.BoneWeights.Length != data.Positions.Length))
            throw new ArgumentException($"Mesh \"{name}\": {data.BoneIds.Length} bone ids and {data.BoneWeights.Length} weights for {data.Positions.Length} vertices");
        // The bone spans are copied because the record outlives this call; with recording off the
        // copies are not made.
        if (Recording3D)
            _commands.Add(new MeshCreated(mesh, name, !data.Normals.IsEmpty, !data.UV0.IsEmpty, data.Dynamic) { BoneIds = data.BoneIds.ToArray(), BoneWeights = data.BoneWeights.ToArray() });
        return mesh;
    }

    public void UpdateMeshPositions(in MeshHandle mesh, ReadOnlySpan<Vector3> positions)
    {
        var live = LiveMesh(mesh);
        // Compared with the count stored at creation, not with the one in the caller's handle. The
        // positions are not kept, only their number.
        if (positions.Length != live.VertexCount) throw new ArgumentException($"Mesh {mesh.Id} has {live.VertexCount} vertices, got {positions.Length} positions");
        if (Recording3D) _commands.Add(new MeshPositionsUpdated(mesh, positions.Length));
    }

    public void UpdateMeshVertices(in MeshHandle mesh, in GpuMeshData data)
    {
        var count = LiveMesh(mesh).VertexCount;
        // Only these six streams are looked at, and their order here is the order of the names in
        // the command.
        ReadOnlySpan<(int Length, string Name)> streams =
        [
            (data.Positions.Length, "positions"), (data.Normals.Length, "normals"), (data.Tangents.Length, "tangents"),
            (data.Colors.Length, "colours"), (data.UV0.Length, "uv0"), (data.UV1.Length, "uv1"),
        ];
        var names = "";
        foreach (var (length, name) in streams)
        {
            // An empty stream means the part keeps what it has, so it is neither checked nor
            // named.
            if (length == 0) continue;
            if (length != count) throw new ArgumentException($"Mesh {mesh.Id} has {count} vertices, got {length} {name}");
            // Joining strings allocates, so the names are built only when a command will hold
            // them.
            if (Recording3D) names = names.Length == 0 ? name : names + " " + name;
        }
        if (Recording3D) _commands.Add(new MeshVerticesUpdated(mesh, names));
    }

    public void ReleaseMesh(in MeshHandle mesh)
    {
        // Called for its exception alone: a mesh already released throws here.
        LiveMesh(mesh);
        _meshes.Remove(mesh.Id);
        if (Recording3D) _commands.Add(new MeshReleased(mesh));
    }

    public RenderTargetHandle CreateRenderTarget(string name, int width, int height, RenderTextureFormat format, int depthBits, bool sampleableDepth = false)
    {
        // The default handle has id 0 and so is invalid. The refusal is not recorded and uses up
        // no id.
        if (_missingFormats.Contains(RenderTextureFormats.Resolve(format))) return default;
        // The texture is listed as live without a TextureCreated command, so that it can be drawn
        // with and bound like any other. Its texel format is Rgba8 whatever format the target has.
        var texture = Make(name, width, height, TexelFormat.Rgba8, record: false);
        _live[texture.Id] = name;
        var depth = default(TextureHandle);
        // Without depth bits there is nothing to sample, so Depth stays invalid even when sampling
        // was asked for.
        if (sampleableDepth && depthBits > 0)
        {
            depth = Make(name + " depth", width, height, TexelFormat.Rgba8, record: false);
            _live[depth.Id] = name + " depth";
        }
        // The target takes its id after its textures: the first object made on a new recording,
        // with sampleable depth, gets colour 2, depth 3 and target 4.
        var target = new RenderTargetHandle(_next++, texture, width, height) { Depth = depth };
        _targets[target.Id] = target;
        if (Recording3D) _commands.Add(new RenderTargetCreated(target, name, format, depthBits));
        return target;
    }

    public void ReleaseRenderTarget(in RenderTargetHandle target)
    {
        if (!_targets.Remove(target.Id)) throw new InvalidOperationException($"Render target {target.Id} is not a live target of this recording");
        _live.Remove(target.Texture.Id);
        // Without a depth texture the id is 0, which is never in the table, so nothing is removed.
        _live.Remove(target.Depth.Id);
        _cleared.Remove(target.Id);
        // Releasing the current target makes the screen current, and no RenderTargetSet is
        // recorded for it. Otherwise later clears would be stored under a dead id.
        if (_target.Id == target.Id) _target = default;
        if (Recording3D) _commands.Add(new RenderTargetReleased(target));
    }

    public void SetRenderTarget(in RenderTargetHandle target)
    {
        // Id 0 skips the lookup because it selects the screen, which is not in the table.
        if (target.IsValid && !_targets.ContainsKey(target.Id)) throw new InvalidOperationException($"Render target {target.Id} is not a live target of this recording");
        _target = target;
        if (Recording3D) _commands.Add(new RenderTargetSet(target));
    }

    /// <summary>
    /// Changed only by Begin2D and End2D.
    /// </summary>
    public int StateVersion { get; private set; }

    public void SetViewport(int x, int y, int width, int height)
    {
        if (Recording3D) _commands.Add(new ViewportSet(x, y, width, height));
    }

    public void SetInvertCulling(bool invert)
    {
        if (Recording3D) _commands.Add(new CullingInverted(invert));
    }

    /// <summary>The destination takes the source's last clear colour, as the copy would show it.</summary>
    public void CopyTarget(in RenderTargetHandle source, in RenderTargetHandle destination)
    {
        // The source may be the screen, but the destination must be a live target: id 0 is never
        // in the table, so copying to the screen throws.
        if (source.IsValid && !_targets.ContainsKey(source.Id) || !_targets.ContainsKey(destination.Id))
            throw new InvalidOperationException($"Render target {source.Id} or {destination.Id} is not a live target of this recording");
        if (_cleared.TryGetValue(source.Id, out var c)) _cleared[destination.Id] = c;
        if (Recording3D) _commands.Add(new TargetCopied(source, destination));
    }

    public void ClearTarget(bool color, bool depth, Vector4 clearColor)
    {
        // Kept even when 3D recording is off, because ReadPixels depends on it. Clearing depth
        // alone leaves the colour as it was.
        if (color) _cleared[_target.Id] = clearColor;
        if (Recording3D) _commands.Add(new TargetCleared(color, depth, clearColor));
    }

    public void SetRenderState(in RenderState state)
    {
        if (Recording3D) _commands.Add(new RenderStateSet(state));
    }

    public void UseProgram(in ProgramHandle program)
    {
        // Comes before the assignment, so a dead handle throws and leaves the earlier program in
        // use.
        LiveProgram(program);
        _current = program;
        if (Recording3D) _commands.Add(new ProgramUsed(program));
    }

    public void SetUniform(int location, float value)
    {
        // The command keeps the uniform's name instead of its location, found through the program
        // in use, so tests can look for it by name.
        if (Recording3D) _commands.Add(new UniformSet(_current, UniformName(location), value));
    }

    public void SetUniform(int location, Vector4 value)
    {
        if (Recording3D) _commands.Add(new UniformSet(_current, UniformName(location), value));
    }

    public void SetUniform(int location, in Matrix4x4 value)
    {
        if (Recording3D) _commands.Add(new UniformSet(_current, UniformName(location), value));
    }

    public void SetUniform(int location, ReadOnlySpan<Matrix4x4> values)
    {
        // This also checks the location, so the index on the next line is within the array.
        var uniform = UniformName(location);
        if (_programs[_current.Id][location].Type != UniformType.Mat4Array) throw new InvalidOperationException($"Uniform \"{uniform}\" is not a matrix array");
        // The span is the caller's and may be refilled for the next draw, so the command gets its
        // own copy.
        if (Recording3D) _commands.Add(new UniformSet(_current, uniform, values.ToArray()));
    }

    public void SetTexture(int location, int unit, in TextureHandle texture)
    {
        if (texture.Id != White.Id) Known(texture);
        if (Recording3D) _commands.Add(new TextureBound(_current, UniformName(location), unit, texture));
    }

    public void DrawMesh(in MeshHandle mesh, in Matrix4x4 matrix)
    {
        LiveMesh(mesh);
        // There must be a program in use that has not been released since; the uniforms found are
        // not needed here.
        LiveProgram(_current);
        if (Recording3D) _commands.Add(new MeshDrawn(mesh, _current, matrix));
    }

    /// <summary>Nothing is drawn here: every pixel is the target's last clear colour (transparent black before one).</summary>
    public ScreenPixels ReadPixels(in RenderTargetHandle target)
    {
        // The screen has no size here, so it is read back as a single pixel.
        var (w, h) = target.IsValid ? (target.Width, target.Height) : (1, 1);
        var c = _cleared.GetValueOrDefault(target.Id);
        var pixels = new Rgba32[w * h];
        // Packs with the same clamping and rounding as vertex colours: a clear to (1, 0.5, 0, 1)
        // gives 0xFF8000FF, read back as 255, 128, 0, 255.
        var texel = QuadTransform.Pack(c.X, c.Y, c.Z, c.W);
        Array.Fill(pixels, new Rgba32((byte)(texel >> 24), (byte)(texel >> 16), (byte)(texel >> 8), (byte)texel));
        return new ScreenPixels(w, h, pixels);
    }

    private ProgramUniform[] LiveProgram(in ProgramHandle program) =>
        _programs.TryGetValue(program.Id, out var u) ? u : throw new InvalidOperationException($"Program {program.Id} is not a live program of this recording");

    /// <summary>
    /// Returns the handle stored at creation, so its counts hold even if the caller's handle
    /// carries others.
    /// </summary>
    private MeshHandle LiveMesh(in MeshHandle mesh) =>
        _meshes.TryGetValue(mesh.Id, out var m) ? m : throw new InvalidOperationException($"Mesh {mesh.Id} is not a live mesh of this recording");

    private string UniformName(int location)
    {
        var uniforms = LiveProgram(_current);
        // The casts make one comparison cover both ends: −1 becomes 4294967295 and fails like any
        // location past the end.
        return (uint)location < (uint)uniforms.Length ? uniforms[location].Name : throw new ArgumentOutOfRangeException(nameof(location), location, $"Program {_current.Id} has no uniform at {location}");
    }

    /// <summary>
    /// Group 1 is the type, group 2 the name without brackets, group 3 the array suffix if there is
    /// one. Each match takes one name, directly followed by the suffix or the semicolon.
    /// </summary>
    [GeneratedRegex(@"\buniform\s+(\w+)\s+(\w+)\s*(\[\s*\w+\s*\])?\s*;")]
    private static partial Regex UniformDeclaration();
}
