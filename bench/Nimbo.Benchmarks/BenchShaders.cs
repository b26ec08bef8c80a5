using Nimbo.Engine.Rendering;

namespace Nimbo.Benchmarks;

/// <summary>Shaders for the benchmarks: a header of their own over one pass that does nothing.</summary>
internal static class BenchShaders
{
    public static Shader OnePass(string header) => Shader.Parse("bench.glsl", header.TrimEnd() + """

        // @pass
        #ifdef VERTEX
        void main() { gl_Position = vec4(0.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = vec4(1.0); }
        #endif
        """);
}
