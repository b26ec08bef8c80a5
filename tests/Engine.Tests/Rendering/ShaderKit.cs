using System.Text.RegularExpressions;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Shader texts for the tests: the documented example, and a small one built from pieces.</summary>
public static partial class ShaderKit
{
    /// <summary>The example of docs/shaders.md, so the page shows a shader that reads.</summary>
    public static string DocumentedExample()
    {
        var page = File.ReadAllText(Repo.Path("docs", "shaders.md"));
        return GlslBlock().Match(page) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException("no glsl block in docs/shaders.md");
    }

    /// <summary>A vertex stage that places positions by the draw's matrix.</summary>
    public const string MvpVertex = "#ifdef VERTEX\nlayout(location = 0) in vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n#endif";

    public const string Stages = "#ifdef VERTEX\nvoid main() { gl_Position = vec4(0.0); }\n#endif\n#ifdef FRAGMENT\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n#endif\n";

    /// <summary>A shader named <paramref name="name"/> with the given header lines before one pass.</summary>
    public static string Minimal(string name, params string[] header) =>
        $"// @shader \"{name}\"\n" + string.Concat(header.Select(h => h + "\n")) + "// @pass\n" + Stages;

    [GeneratedRegex("```glsl\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex GlslBlock();
}
