/*
 * Calls OpenGL directly for what RaylibDrawing's 3D half needs beyond rlgl: shader stages compiled
 * with their log, packed float textures, framebuffer copies, clip control and pixel reads. Most
 * members are plain imports, so they need a GL context current on the calling thread and change
 * the same state rlgl works with. TryCompileProgram runs Compile once a stage, links the two, and
 * asks ProgramLog for the reason if the link fails. The two texture helpers end with nothing bound
 * on the active unit, so the caller has to restore what its own cache says is there.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Nimbo.Engine.Raylib;

/// <summary>The few GL entry points rlgl does not bind (or binds without the compiler's message).</summary>
internal static unsafe class Gl
{
    private const string Lib = "libGL.so.1";
    /// <summary>
    /// Never doubles as a base: SetRenderState adds the ZTest number to it, since GL numbers its
    /// eight comparisons consecutively. A ZTest of 3 gives 0x0203, GL_LEQUAL. The two buffer bits
    /// are flags and may be combined, 0x4100 clearing both.
    /// </summary>
    public const uint VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82,
        InfoLogLength = 0x8B84, ActiveUniforms = 0x8B86, Float = 0x1406, FloatVec4 = 0x8B52, FloatMat4 = 0x8B5C,
        Sampler2D = 0x8B5E, ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, Never = 0x0200, Rgba = 0x1908,
        UnsignedByte = 0x1401;
    public const uint Texture2D = 0x0DE1, Rgb = 0x1907, R11fG11fB10f = 0x8C3A, TextureMinFilter = 0x2801,
        TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803, Linear = 0x2601, Nearest = 0x2600,
        ClampToEdge = 0x812F, DepthComponent = 0x1902, LowerLeft = 0x8CA1, UpperLeft = 0x8CA2, NegativeOneToOne = 0x935E, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, None = 0;
    /// <summary>
    /// An int, unlike the other constants, so that it passes to rlgl's SetBlendFactors without a
    /// cast.
    /// </summary>
    public const int FuncAdd = 0x8006;
    public const uint MaxVertexUniformComponents = 0x8B4A;

    /// <summary>A colour texture of a packed float format rlgl cannot allocate, linear and clamped.</summary>
    public static uint PackedFloatTexture(int width, int height)
    {
        uint id;
        GenTextures(1, &id);
        BindTexture(Texture2D, id);
        // GL's default minifying filter reads mipmaps; with only level 0 allocated, the texture
        // would be incomplete and sample as black.
        TexParameteri(Texture2D, TextureMinFilter, (int)Linear);
        TexParameteri(Texture2D, TextureMagFilter, (int)Linear);
        TexParameteri(Texture2D, TextureWrapS, (int)ClampToEdge);
        TexParameteri(Texture2D, TextureWrapT, (int)ClampToEdge);
        // The null pointer allocates storage without filling it, so the contents are undefined
        // until something is drawn or cleared. Rgb and Float describe no data here, but GL still
        // checks that they suit the internal format.
        TexImage2D(Texture2D, 0, (int)R11fG11fB10f, width, height, 0, Rgb, Float, null);
        BindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Makes a texture clamp to its edges in both directions.</summary>
    public static void ClampToEdges(uint texture)
    {
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, TextureWrapS, (int)ClampToEdge);
        TexParameteri(Texture2D, TextureWrapT, (int)ClampToEdge);
        BindTexture(Texture2D, 0);
    }

    /// <summary>
    /// Returns the shader's id, which the caller must delete, or 0 with the compiler's log in the
    /// message. On success the message is empty, even if the compiler logged warnings.
    /// </summary>
    public static uint Compile(uint stage, string source, out string message)
    {
        var id = CreateShader(stage);
        var text = Marshal.StringToCoTaskMemUTF8(source);
        try
        {
            var texts = (byte*)text;
            // Null lengths make GL read up to the terminating zero, which the UTF-8 copy carries.
            ShaderSource(id, 1, &texts, null);
        }
        finally
        {
            // GL took its own copy of the source in ShaderSource, so the text can go before
            // compiling.
            Marshal.FreeCoTaskMem(text);
        }
        CompileShader(id);
        int ok;
        GetShaderiv(id, CompileStatus, &ok);
        if (ok != 0)
        {
            message = "";
            return id;
        }
        int length;
        GetShaderiv(id, InfoLogLength, &length);
        // GL's length counts the terminating zero and is 0 when there is no log. At least one byte
        // is kept because pinning an empty array gives a null pointer.
        var log = new byte[Math.Max(length, 1)];
        // Overwrites length with the characters written, terminator excluded: a log of "bad"
        // reports 4 first, then 3, and only those 3 are decoded.
        fixed (byte* p = log) GetShaderInfoLog(id, log.Length, &length, p);
        // The log belongs to the shader, so it is read before this.
        DeleteShader(id);
        message = Encoding.UTF8.GetString(log, 0, Math.Max(length, 0)).Trim();
        return 0;
    }

    /// <summary>
    /// Reads the log in the same two steps as Compile but leaves the program alive; call it before
    /// DeleteProgram.
    /// </summary>
    public static string ProgramLog(uint program)
    {
        int length;
        GetProgramiv(program, InfoLogLength, &length);
        var log = new byte[Math.Max(length, 1)];
        fixed (byte* p = log) GetProgramInfoLog(program, log.Length, &length, p);
        return Encoding.UTF8.GetString(log, 0, Math.Max(length, 0)).Trim();
    }

    [DllImport(Lib, EntryPoint = "glFinish")] public static extern void Finish();
    [DllImport(Lib, EntryPoint = "glCreateShader")] public static extern uint CreateShader(uint type);
    [DllImport(Lib, EntryPoint = "glShaderSource")] public static extern void ShaderSource(uint shader, int count, byte** text, int* lengths);
    [DllImport(Lib, EntryPoint = "glCompileShader")] public static extern void CompileShader(uint shader);
    [DllImport(Lib, EntryPoint = "glGetShaderiv")] public static extern void GetShaderiv(uint shader, uint name, int* value);
    [DllImport(Lib, EntryPoint = "glGetShaderInfoLog")] public static extern void GetShaderInfoLog(uint shader, int size, int* length, byte* log);
    [DllImport(Lib, EntryPoint = "glDeleteShader")] public static extern void DeleteShader(uint shader);
    [DllImport(Lib, EntryPoint = "glCreateProgram")] public static extern uint CreateProgram();
    [DllImport(Lib, EntryPoint = "glAttachShader")] public static extern void AttachShader(uint program, uint shader);
    /// <summary>
    /// Takes effect only at the next LinkProgram, so attribute locations must be bound before
    /// linking.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glBindAttribLocation")] public static extern void BindAttribLocation(uint program, uint index, [MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Lib, EntryPoint = "glLinkProgram")] public static extern void LinkProgram(uint program);
    [DllImport(Lib, EntryPoint = "glGetIntegerv")] public static extern void GetIntegerv(uint name, int* value);
    [DllImport(Lib, EntryPoint = "glGetProgramiv")] public static extern void GetProgramiv(uint program, uint name, int* value);
    [DllImport(Lib, EntryPoint = "glGetProgramInfoLog")] public static extern void GetProgramInfoLog(uint program, int size, int* length, byte* log);
    [DllImport(Lib, EntryPoint = "glDeleteProgram")] public static extern void DeleteProgram(uint program);
    /// <summary>
    /// The length written leaves out the terminator, but the name buffer has one, so ReadUniforms
    /// can hand it straight to GetUniformLocation.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGetActiveUniform")] public static extern void GetActiveUniform(uint program, uint index, int size, int* length, int* count, uint* type, byte* name);
    [DllImport(Lib, EntryPoint = "glGetUniformLocation")] public static extern int GetUniformLocation(uint program, byte* name);
    [DllImport(Lib, EntryPoint = "glClearColor")] public static extern void ClearColor(float r, float g, float b, float a);
    [DllImport(Lib, EntryPoint = "glClear")] public static extern void Clear(uint mask);
    [DllImport(Lib, EntryPoint = "glDepthFunc")] public static extern void DepthFunc(uint func);
    /// <summary>
    /// GL writes through the pointer without knowing the buffer's size; Rgba with UnsignedByte
    /// needs width * height * 4 bytes.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glReadPixels")] public static extern void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
    [DllImport(Lib, EntryPoint = "glGenTextures")] public static extern void GenTextures(int count, uint* textures);
    [DllImport(Lib, EntryPoint = "glBindTexture")] public static extern void BindTexture(uint target, uint texture);
    [DllImport(Lib, EntryPoint = "glTexParameteri")] public static extern void TexParameteri(uint target, uint name, int value);
    [DllImport(Lib, EntryPoint = "glTexImage2D")] public static extern void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);
    [DllImport(Lib, EntryPoint = "glBindFramebuffer")] public static extern void BindFramebuffer(uint target, uint framebuffer);
    /// <summary>
    /// Swapped destination rows turn the image over: CopyTarget passes dstY0 = height and dstY1 = 0
    /// when copying from the screen.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glBlitFramebuffer")] public static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
    [DllImport(Lib, EntryPoint = "glClipControl")] public static extern void ClipControl(uint origin, uint depth);
    /// <summary>
    /// Like ReadBuffer, this is stored in the bound framebuffer; a depth-only target sets both to
    /// None while it is bound.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDrawBuffer")] public static extern void DrawBuffer(uint buffer);
    [DllImport(Lib, EntryPoint = "glReadBuffer")] public static extern void ReadBuffer(uint buffer);
}
