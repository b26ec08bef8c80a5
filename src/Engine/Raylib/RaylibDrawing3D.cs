using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Raylib;

using Raylib_cs;
using EngineColor = Nimbo.Engine.Core.Color;
using RlMesh = Raylib_cs.Mesh;

/// <summary>
/// The 3D half of the window backend: programs compiled straight through GL (rlgl hands back its default
/// shader on failure and keeps the compiler's message in the log), parts as raylib meshes, targets as rlgl
/// framebuffers. Draws go through rlgl's vertex arrays with the program's own <c>mvp</c>.
/// </summary>
public sealed unsafe partial class RaylibDrawing
{
    private readonly Dictionary<uint, RlMesh> _meshes = new();
    private readonly Dictionary<uint, (uint Color, uint Depth, RenderTextureFormat Format)> _targets = new();
    private readonly Dictionary<uint, ProgramUniform[]> _uniforms = new();
    private uint _program;
    private uint _unit0;
    private RenderTargetHandle _target;
    private bool _zWrite = true;
    private CullMode _cull = CullMode.Off;
    private bool _invertCull;
    private (int X, int Y, int Width, int Height)? _viewport;


    // raylib's attribute names at raylib's default locations, so its meshes feed them (6 is its index buffer's
    // slot; the bone ids, unsigned bytes read as floats, and weights follow at 7 and 8).
    private static readonly (string Name, uint Location)[] Attributes =
    [
        ("vertexPosition", 0), ("vertexTexCoord", 1), ("vertexNormal", 2), ("vertexColor", 3), ("vertexTangent", 4), ("vertexTexCoord2", 5),
        ("vertexBoneIds", 7), ("vertexBoneWeights", 8),
    ];

    /// <summary>The vertex stage's uniform components (GL_MAX_VERTEX_UNIFORM_COMPONENTS); 16,384 on llvmpipe.</summary>
    public int VertexUniformComponents
    {
        get
        {
            int n;
            Gl.GetIntegerv(Gl.MaxVertexUniformComponents, &n);
            return n;
        }
    }

    /// <summary>Mesh parts made and not released (for leak checks).</summary>
    public int LiveMeshes => _meshes.Count;

    /// <summary>Render targets made and not released (for leak checks).</summary>
    public int LiveTargets => _targets.Count;

    public bool TryCompileProgram(string name, string vertex, string fragment, out ProgramHandle program, out string message)
    {
        program = default;
        var vs = Gl.Compile(Gl.VertexShader, vertex, out message);
        if (vs == 0)
        {
            message = "vertex stage: " + message;
            return false;
        }
        var fs = Gl.Compile(Gl.FragmentShader, fragment, out message);
        if (fs == 0)
        {
            Gl.DeleteShader(vs);
            message = "fragment stage: " + message;
            return false;
        }
        var id = Gl.CreateProgram();
        Gl.AttachShader(id, vs);
        Gl.AttachShader(id, fs);
        foreach (var (attribute, location) in Attributes) Gl.BindAttribLocation(id, location, attribute);
        Gl.LinkProgram(id);
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int linked;
        Gl.GetProgramiv(id, Gl.LinkStatus, &linked);
        if (linked == 0)
        {
            message = "link: " + Gl.ProgramLog(id);
            Gl.DeleteProgram(id);
            return false;
        }
        message = "";
        program = new ProgramHandle(id);
        _uniforms[id] = ReadUniforms(id);
        return true;
    }

    public void ReleaseProgram(in ProgramHandle program)
    {
        if (!_uniforms.Remove(program.Id)) return;
        if (_program == program.Id) _program = 0;
        Rlgl.UnloadShaderProgram(program.Id);
    }

    public IReadOnlyList<ProgramUniform> Uniforms(in ProgramHandle program) =>
        _uniforms.TryGetValue(program.Id, out var u) ? u : [];

    private static ProgramUniform[] ReadUniforms(uint program)
    {
        int count;
        Gl.GetProgramiv(program, Gl.ActiveUniforms, &count);
        var uniforms = new ProgramUniform[count];
        var buffer = stackalloc byte[256];
        for (var i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            Gl.GetActiveUniform(program, (uint)i, 256, &length, &size, &type, buffer);
            var name = Encoding.ASCII.GetString(buffer, length);
            var location = Gl.GetUniformLocation(program, buffer);
            // GL names an array by its first element.
            if (type == Gl.FloatMat4 && name.EndsWith("[0]", StringComparison.Ordinal))
            {
                uniforms[i] = new ProgramUniform(name[..^3], UniformType.Mat4Array, location);
                continue;
            }
            uniforms[i] = new ProgramUniform(name, size != 1 ? UniformType.Other : type switch
            {
                Gl.Float => UniformType.Float,
                Gl.FloatVec4 => UniformType.Vec4,
                Gl.FloatMat4 => UniformType.Mat4,
                Gl.Sampler2D => UniformType.Sampler2D,
                _ => UniformType.Other,
            }, location);
        }
        return uniforms;
    }

    public MeshHandle CreateMesh(string name, in GpuMeshData data)
    {
        if (data.Positions.Length > ushort.MaxValue)
            throw new ArgumentException($"Mesh \"{name}\": {data.Positions.Length} vertices is more than a 16-bit part holds");
        var mesh = new RlMesh(data.Positions.Length, data.Indices.Length / 3);
        mesh.Vertices = Copy<Vector3, float>(data.Positions);
        mesh.Normals = Copy<Vector3, float>(data.Normals);
        mesh.Tangents = Copy<Vector4, float>(data.Tangents);
        mesh.TexCoords = Copy<Vector2, float>(data.UV0);
        mesh.TexCoords2 = Copy<Vector2, float>(data.UV1);
        mesh.Indices = Copy<ushort, ushort>(data.Indices);
        mesh.BoneIds = Copy<byte, byte>(data.BoneIds);
        mesh.BoneWeights = Copy<Vector4, float>(data.BoneWeights);
        if (!data.Colors.IsEmpty)
        {
            mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(data.Colors.Length * 4));
            for (var i = 0; i < data.Colors.Length; i++)
            {
                var c = QuadTransform.Pack(data.Colors[i]);
                mesh.Colors[i * 4] = (byte)(c >> 24);
                mesh.Colors[i * 4 + 1] = (byte)(c >> 16);
                mesh.Colors[i * 4 + 2] = (byte)(c >> 8);
                mesh.Colors[i * 4 + 3] = (byte)c;
            }
        }
        Raylib.UploadMesh(ref mesh, data.Dynamic);
        FreeCpuCopies(ref mesh);
        _meshes[mesh.VaoId] = mesh;
        return new MeshHandle(mesh.VaoId, data.Positions.Length, data.Indices.Length);
    }

    public void UpdateMeshPositions(in MeshHandle mesh, ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != mesh.VertexCount)
            throw new ArgumentException($"Mesh {mesh.Id} has {mesh.VertexCount} vertices, got {positions.Length} positions");
        fixed (Vector3* p = positions) Raylib.UpdateMeshBuffer(_meshes[mesh.Id], 0, p, positions.Length * sizeof(Vector3), 0);
    }

    // raylib's buffer index of a stream is its attribute location.
    public void UpdateMeshVertices(in MeshHandle mesh, in GpuMeshData data)
    {
        var m = _meshes[mesh.Id];
        var n = mesh.VertexCount;
        Update(m, 0, data.Positions, n);
        Update(m, 1, data.UV0, n);
        Update(m, 2, data.Normals, n);
        Update(m, 4, data.Tangents, n);
        Update(m, 5, data.UV1, n);
        if (data.Colors.IsEmpty) return;
        if (data.Colors.Length != n) throw new ArgumentException($"Mesh {mesh.Id} has {n} vertices, got {data.Colors.Length} colours");
        if (_colorBytes.Length < n) _colorBytes = new uint[n];
        for (var i = 0; i < n; i++) _colorBytes[i] = BinaryPrimitives.ReverseEndianness(QuadTransform.Pack(data.Colors[i]));
        fixed (uint* p = _colorBytes) Raylib.UpdateMeshBuffer(m, 3, p, n * 4, 0);
    }

    private uint[] _colorBytes = [];

    private static void Update<T>(RlMesh mesh, int buffer, ReadOnlySpan<T> values, int count) where T : unmanaged
    {
        if (values.IsEmpty) return;
        if (values.Length != count) throw new ArgumentException($"Mesh {mesh.VaoId} has {count} vertices, got {values.Length} in buffer {buffer}");
        fixed (T* p = values) Raylib.UpdateMeshBuffer(mesh, buffer, p, values.Length * sizeof(T), 0);
    }

    public void ReleaseMesh(in MeshHandle mesh)
    {
        if (_meshes.Remove(mesh.Id, out var m)) Raylib.UnloadMesh(m);
    }

    // The GPU holds the buffers now; raylib frees whatever pointers a mesh still has when it is unloaded.
    private static void FreeCpuCopies(ref RlMesh mesh)
    {
        NativeMemory.Free(mesh.Vertices);
        NativeMemory.Free(mesh.Normals);
        NativeMemory.Free(mesh.Tangents);
        NativeMemory.Free(mesh.TexCoords);
        NativeMemory.Free(mesh.TexCoords2);
        NativeMemory.Free(mesh.Indices);
        NativeMemory.Free(mesh.Colors);
        NativeMemory.Free(mesh.BoneIds);
        NativeMemory.Free(mesh.BoneWeights);
        mesh.BoneIds = null;
        mesh.BoneWeights = null;
        mesh.Vertices = mesh.Normals = mesh.Tangents = mesh.TexCoords = mesh.TexCoords2 = null;
        mesh.Indices = null;
        mesh.Colors = null;
    }

    private static TOut* Copy<TIn, TOut>(ReadOnlySpan<TIn> from) where TIn : unmanaged where TOut : unmanaged
    {
        if (from.IsEmpty) return null;
        var bytes = from.Length * sizeof(TIn);
        var to = NativeMemory.Alloc((nuint)bytes);
        fixed (TIn* p = from) Buffer.MemoryCopy(p, to, bytes, bytes);
        return (TOut*)to;
    }

    public RenderTargetHandle CreateRenderTarget(string name, int width, int height, RenderTextureFormat format, int depthBits, bool sampleableDepth = false)
    {
        format = RenderTextureFormats.Resolve(format);
        var depthOnly = format == RenderTextureFormat.Depth;
        var pixels = PixelFormatOf(format);
        if (pixels is null && !depthOnly && format != RenderTextureFormat.RGB111110Float) return default;
        Rlgl.DrawRenderBatchActive();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        // rlgl allocates neither the packed float colour nor a depth-only target: those go straight to GL.
        var color = depthOnly ? 0u
            : pixels is { } p ? Rlgl.LoadTexture(null, width, height, p, 1)
            : Gl.PackedFloatTexture(width, height);
        if (color != 0)
        {
            // Render textures sample clamped (their descriptors' default): rlgl makes textures repeat, which pulls
            // the far edge into a blur's taps at the border.
            if (pixels is not null) Gl.ClampToEdges(color);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        else
        {
            Gl.DrawBuffer(Gl.None);
            Gl.ReadBuffer(Gl.None);
        }
        // rlgl's depth buffers are 24 bits: a 16-bit request gets at least what it asked for.
        var depthTexture = depthOnly || sampleableDepth;
        var depth = depthBits > 0 || depthOnly ? Rlgl.LoadTextureDepth(width, height, !depthTexture) : 0u;
        if (depth != 0)
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth,
                depthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        var complete = (color != 0 || depthOnly) && (depthBits == 0 && !depthOnly || depth != 0) && Rlgl.FramebufferComplete(fbo);
        BindTarget();
        RestoreUnit0();
        if (!complete)
        {
            // Unloading the framebuffer deletes its depth attachment with it.
            Rlgl.UnloadFramebuffer(fbo);
            if (color != 0) Rlgl.UnloadTexture(color);
            return default;
        }
        _targets[fbo] = (color, depth, format);
        var depthHandle = depthTexture ? new TextureHandle(depth, width, height, TexelFormat.Rgba8) : default;
        return new RenderTargetHandle(fbo, depthOnly ? depthHandle : new TextureHandle(color, width, height, TexelFormat.Rgba8), width, height)
        {
            Depth = depthHandle,
        };
    }

    public void ReleaseRenderTarget(in RenderTargetHandle target)
    {
        if (!_targets.Remove(target.Id, out var t)) return;
        Rlgl.DrawRenderBatchActive();
        if (_target.Id == target.Id) _target = default;
        // Unloading the framebuffer deletes its depth attachment with it.
        Rlgl.UnloadFramebuffer(target.Id);
        if (t.Color == _unit0 || t.Depth == _unit0) _unit0 = 0;
        if (t.Color != 0) Rlgl.UnloadTexture(t.Color);
        BindTarget();
    }

    private static PixelFormat? PixelFormatOf(RenderTextureFormat format) => RenderTextureFormats.Resolve(format) switch
    {
        RenderTextureFormat.ARGB32 => PixelFormat.UncompressedR8G8B8A8,
        RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        RenderTextureFormat.ARGB4444 => PixelFormat.UncompressedR4G4B4A4,
        RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
        RenderTextureFormat.ARGB1555 => PixelFormat.UncompressedR5G5B5A1,
        RenderTextureFormat.RHalf => PixelFormat.UncompressedR16,
        RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
        _ => null,
    };

    public void SetRenderTarget(in RenderTargetHandle target)
    {
        Rlgl.DrawRenderBatchActive();
        _target = target.IsValid && _targets.ContainsKey(target.Id) ? target : default;
        _viewport = null;
        BindTarget();
        ApplyCull();
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        _viewport = (x, y, width, height);
        BindTarget();
    }

    public void SetInvertCulling(bool invert)
    {
        if (_invertCull == invert) return;
        Rlgl.DrawRenderBatchActive();
        _invertCull = invert;
        ApplyCull();
    }

    public int StateVersion { get; private set; }

    public void CopyTarget(in RenderTargetHandle source, in RenderTargetHandle destination)
    {
        var fromScreen = !source.IsValid;
        if (!fromScreen && !_targets.ContainsKey(source.Id) || !_targets.TryGetValue(destination.Id, out var to) || to.Color == 0) return;
        if (!fromScreen && _targets[source.Id].Color == 0) return;
        Rlgl.DrawRenderBatchActive();
        var (sw, sh) = fromScreen ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (source.Width, source.Height);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, source.Id);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, destination.Id);
        // Targets keep their top row first, the screen its bottom row: a copy from the screen turns over.
        var (y0, y1) = fromScreen ? (destination.Height, 0) : (0, destination.Height);
        var same = sw == destination.Width && sh == destination.Height;
        Gl.BlitFramebuffer(0, 0, sw, sh, 0, y0, destination.Width, y1, Gl.ColorBufferBit, same ? Gl.Nearest : Gl.Linear);
        BindTarget();
    }

    // Binds the current target with the viewport asked for, or all of it.
    private void BindTarget()
    {
        var (w, h) = _target.IsValid ? (_target.Width, _target.Height) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_target.IsValid) Rlgl.EnableFramebuffer(_target.Id);
        else Rlgl.DisableFramebuffer();
        // Into a target clip y points down the rows, for every program (full-screen ones ignore mvp).
        Gl.ClipControl(_target.IsValid ? Gl.UpperLeft : Gl.LowerLeft, Gl.NegativeOneToOne);
        if (_viewport is not { } v)
        {
            Rlgl.Viewport(0, 0, w, h);
            return;
        }
        // GL counts viewport rows from the bottom; a target's rows are drawn top first, so only the screen turns.
        Rlgl.Viewport(v.X, _target.IsValid ? v.Y : h - v.Y - v.Height, v.Width, v.Height);
    }

    public void ClearTarget(bool color, bool depth, Vector4 clearColor)
    {
        Rlgl.DrawRenderBatchActive();
        uint mask = 0;
        if (color)
        {
            Gl.ClearColor(clearColor.X, clearColor.Y, clearColor.Z, clearColor.W);
            mask |= Gl.ColorBufferBit;
        }
        if (depth)
        {
            // A pass without depth writes leaves the mask off, and the mask gates clearing too.
            Rlgl.EnableDepthMask();
            mask |= Gl.DepthBufferBit;
        }
        if (mask != 0) Gl.Clear(mask);
        if (depth && !_zWrite) Rlgl.DisableDepthMask();
    }

    public void SetRenderState(in RenderState state)
    {
        Rlgl.DrawRenderBatchActive();
        if (state.Blends)
        {
            Rlgl.EnableColorBlend();
            // rlgl skips a custom blend whose factors it thinks are set already; its state outlives a window,
            // so after a new one it can think so wrongly. Other factors first make it apply them.
            Rlgl.SetBlendFactors(0, 0, 0);
            Rlgl.SetBlendFactors(GlFactor(state.SrcBlend), GlFactor(state.DstBlend), Gl.FuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else Rlgl.DisableColorBlend();
        _cull = state.Cull;
        ApplyCull();
        // GL writes no depth with its test off, so writes keep the test on with "always".
        if (state.ZTest == CompareFunction.Always && !state.ZWrite) Rlgl.DisableDepthTest();
        else
        {
            Rlgl.EnableDepthTest();
            Gl.DepthFunc(Gl.Never + (uint)state.ZTest);
        }
        _zWrite = state.ZWrite;
        if (state.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    // What 2D drawing expects after 3D state was set: alpha blending, no depth, all of the target.
    private void Restore2DState()
    {
        StateVersion++;
        if (_viewport is not null)
        {
            _viewport = null;
            BindTarget();
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        _zWrite = true;
    }

    private static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    public void UseProgram(in ProgramHandle program)
    {
        Rlgl.DrawRenderBatchActive();
        _program = _uniforms.ContainsKey(program.Id) ? program.Id : 0;
        Rlgl.EnableShader(_program);
    }

    // rlgl's batch unbinds programs when it draws, so each call puts the current one back.
    public void SetUniform(int location, float value)
    {
        Rlgl.EnableShader(_program);
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public void SetUniform(int location, Vector4 value)
    {
        Rlgl.EnableShader(_program);
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetUniform(int location, in Matrix4x4 value)
    {
        Rlgl.EnableShader(_program);
        Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(value));
    }

    public void SetUniform(int location, ReadOnlySpan<Matrix4x4> values)
    {
        Rlgl.EnableShader(_program);
        // Each transposed for GL, a few at a time on the stack.
        var batch = stackalloc Matrix4x4[16];
        for (var start = 0; start < values.Length; start += 16)
        {
            var n = Math.Min(16, values.Length - start);
            for (var i = 0; i < n; i++) batch[i] = Matrix4x4.Transpose(values[start + i]);
            Rlgl.SetUniformMatrices(location + start, batch, n);
        }
    }

    public void SetTexture(int location, int unit, in TextureHandle texture)
    {
        Rlgl.EnableShader(_program);
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture.Id);
        if (unit == 0) _unit0 = texture.Id;
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
        // The batch draws its sprites from unit 0.
        Rlgl.ActiveTextureSlot(0);
    }

    // rlgl's texture loads and parameter calls bind their texture on the active unit (0) and then unbind it,
    // behind the cache that remembers what each unit holds: put back what the last draw bound there.
    private void RestoreUnit0()
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_unit0);
    }

    private void ApplyCull()
    {
        if (_cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        // rlgl: 0 culls front faces, 1 back faces. A target's flipped clip y keeps the winding (GL turns the
        // facing test with the origin); a mirrored pass swaps them.
        var front = (_cull == CullMode.Front) != _invertCull;
        Rlgl.SetCullFace(front ? 0 : 1);
    }

    public void DrawMesh(in MeshHandle mesh, in Matrix4x4 matrix)
    {
        if (_program == 0 || !_meshes.ContainsKey(mesh.Id)) return;
        Rlgl.EnableShader(_program);
        var mvp = Array.Find(_uniforms[_program], u => u.Name == "mvp");
        if (mvp.Name is not null) Rlgl.SetUniformMatrix(mvp.Location, Matrix4x4.Transpose(matrix));
        Rlgl.EnableVertexArray(mesh.Id);
        Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
        Rlgl.DisableVertexArray();
    }

    public ScreenPixels ReadPixels(in RenderTargetHandle target)
    {
        Rlgl.DrawRenderBatchActive();
        var onTarget = target.IsValid && _targets.ContainsKey(target.Id);
        var (w, h) = onTarget ? (target.Width, target.Height) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (onTarget) Rlgl.EnableFramebuffer(target.Id);
        else Rlgl.DisableFramebuffer();
        var bytes = new byte[w * h * 4];
        // A depth-only target reads its depth, one byte a pixel, into the first quarter.
        var depthOnly = onTarget && _targets[target.Id].Color == 0;
        fixed (byte* p = bytes) Gl.ReadPixels(0, 0, w, h, depthOnly ? Gl.DepthComponent : Gl.Rgba, Gl.UnsignedByte, p);
        BindTarget();
        // raylib samples a one-channel texture as grey; read it back the same way.
        var grey = onTarget && _targets[target.Id].Format is RenderTextureFormat.R8;
        var pixels = new Rgba32[w * h];
        for (var row = 0; row < h; row++)
            for (var x = 0; x < w; x++)
            {
                // The screen's rows run up from the bottom; a target's were drawn top row first.
                var i = ((onTarget ? row : h - 1 - row) * w + x) * 4;
                if (depthOnly)
                {
                    var d = bytes[i / 4];
                    pixels[row * w + x] = new Rgba32(d, d, d, 255);
                    continue;
                }
                var r = bytes[i];
                pixels[row * w + x] = grey ? new Rgba32(r, r, r, 255) : new Rgba32(r, bytes[i + 1], bytes[i + 2], bytes[i + 3]);
            }
        return new ScreenPixels(w, h, pixels);
    }
}
