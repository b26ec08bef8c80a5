using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class ShaderParserTests
{
    [Fact]
    public void The_documented_example_reads_into_its_name_tags_groups_properties_and_two_passes()
    {
        var s = ShaderParser.Parse("fx/glow.glsl", ShaderKit.DocumentedExample());

        Assert.Equal("Vantrel/Examples/Glow", s.Name);
        Assert.Equal("Transparent", s.Tags["RenderType"]);
        var group = Assert.Single(s.KeywordGroups);
        Assert.Equal(["GLOW_SOFT", "GLOW_HARD"], group.Keywords);
        Assert.True(group.AllowsNone);
        Assert.Equal(
            [("_Color", ShaderPropertyType.Color, new Vector4(1, 0.8f, 0.2f, 1), (string?)null), ("_MainTex", ShaderPropertyType.Texture, Vector4.Zero, "white")],
            s.Properties.Select(p => (p.Name, p.Type, p.Default, p.DefaultTexture)));

        var passes = Assert.Single(s.SubShaders).Passes;
        Assert.Equal(["Base", "Glow"], passes.Select(p => p.Name));
        Assert.Equal(RenderState.Default, passes[0].State);
        Assert.Equal(RenderState.Default with { SrcBlend = BlendFactor.One, DstBlend = BlendFactor.One, ZWrite = false, Queue = 3001 }, passes[1].State);
        // Each pass: the shared code, then its own; the Base pass's own code does not reach Glow.
        Assert.Equal(2, passes[1].Code.Count);
        Assert.Contains("uniform vec4 _Color;", passes[1].Code[0].Text);
        Assert.Contains("GLOW_SOFT", passes[1].Code[1].Text);
        Assert.DoesNotContain(passes[1].Code, c => c.Text.Contains("texture(_MainTex, uv) * _Color"));
    }

    [Fact]
    public void State_tags_and_properties_read_in_each_written_form()
    {
        var s = ShaderParser.Parse("a.glsl", """
            // @shader "Hidden/Vantrel/Image Effects/ZRPostEffect"
            // @property _F float -0.5
            // @property _R range(0, 2) 1.5
            // @property _V vector (1, 2, 3, 4)
            // @property _T texture black
            //@subshader
            // @tags RenderType=Opaque Note="two words"
            // @pass First
            // @tags LightMode=Always
            // @blend SrcAlpha OneMinusSrcAlpha
            // @cull OFF
            // @ztest always
            // @queue 2450
            #if defined(VERTEX)
            #endif
            #ifdef FRAGMENT
            #endif
            // @pass
            // @queue Background-10
            // @blend One Zero
            // @blend off
            """ + "\n" + ShaderKit.Stages);

        Assert.Equal("Hidden/Vantrel/Image Effects/ZRPostEffect", s.Name);
        Assert.Equal(new Dictionary<string, string> { ["RenderType"] = "Opaque", ["Note"] = "two words" }, s.SubShaders[0].Tags);
        var range = s.Properties[1];
        Assert.Equal((ShaderPropertyType.Range, 0f, 2f, 1.5f), (range.Type, range.Min, range.Max, range.Default.X));
        Assert.Equal(-0.5f, s.Properties[0].Default.X);
        Assert.Equal(new Vector4(1, 2, 3, 4), s.Properties[2].Default);
        Assert.Equal("black", s.Properties[3].DefaultTexture);
        var first = s.SubShaders[0].Passes[0];
        Assert.Equal("Always", first.Tags["LightMode"]);
        Assert.Equal(new RenderState(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, CullMode.Off, true, CompareFunction.Always, 2450), first.State);
        Assert.Equal(RenderState.Default with { Queue = 990 }, s.SubShaders[0].Passes[1].State);
        Assert.False(s.SubShaders[0].Passes[1].State.Blends);
    }

    public static TheoryData<string, int, string> Malformed => new()
    {
        // text, line named, fragment of the message
        { "// @pass\n" + ShaderKit.Stages, 1, "the shader has no name" },
        { "// @shader Vantrel/X\n", 1, "@shader needs the shader's name in double quotes" },
        { "// @shader \"A\"\n// @shader \"B\"\n", 2, "named twice" },
        { "// @shader \"A\"\n", 1, "the shader has no pass" },
        { "// @shader \"A\"\n\n// @blnd One One\n", 3, "unknown directive \"@blnd\"" },
        { "// @shader \"A\"\n// @blend One One\n", 2, "@blend belongs to a pass" },
        { "// @shader \"A\"\n// @pass\n// @blend One\n", 3, "@blend needs off or two factors" },
        { "// @shader \"A\"\n// @pass\n// @blend 1 0\n", 3, "@blend needs off or two factors" },
        { "// @shader \"A\"\n// @pass\n// @cull sideways\n", 3, "@cull needs back, front or off" },
        { "// @shader \"A\"\n// @pass\n// @zwrite yes\n", 3, "@zwrite needs on or off" },
        { "// @shader \"A\"\n// @pass\n// @ztest lessish\n", 3, "@ztest needs one of" },
        { "// @shader \"A\"\n// @pass\n// @queue Later\n", 3, "@queue needs a number" },
        { "// @shader \"A\"\n// @pass\n// @queue Overlay+1001\n", 3, "@queue needs a number" },
        { "// @shader \"A\"\n// @tags RenderType\n", 2, "@tags needs Key=Value pairs" },
        { "// @shader \"A\"\n// @keywords _\n", 2, "at least one keyword besides \"_\"" },
        { "// @shader \"A\"\n// @keywords _ A _\n", 2, "\"_\" appears twice" },
        { "// @shader \"A\"\n// @keywords A B\n// @pass\n// @keywords C A\n", 4, "keyword \"A\" is declared twice" },
        { "// @shader \"A\"\n// @keywords 9LIVES\n", 2, "keyword \"9LIVES\" must be letters" },
        { "// @shader \"A\"\n// @subshader\n// @keywords A\n", 3, "@keywords belongs to the shader" },
        { "// @shader \"A\"\n// @property _X number 1\n", 2, "@property needs a name, a type" },
        { "// @shader \"A\"\n// @property _X float one\n", 2, "\"one\" is not a number" },
        { "// @shader \"A\"\n// @property _X range(0, 1) 2\n", 2, "outside its range" },
        { "// @shader \"A\"\n// @property _X color (1, 1, 1)\n", 2, "four numbers in brackets" },
        { "// @shader \"A\"\n// @property _X texture red\n", 2, "white, black or gray" },
        { "// @shader \"A\"\n// @property _X float 1\n// @property _X float 2\n", 3, "declared twice" },
        { "// @shader \"A\"\n// @pass\n// @property _X float 1\n", 3, "@property belongs before" },
        { "// @shader \"A\"\n// @pass P\n// @pass P\n", 3, "pass \"P\" is named twice" },
        { "// @shader \"A\"\n#version 330\n// @pass\n", 2, "leave out #version" },
        { "// @shader \"A\"\n// @pass Only\n#ifdef VERTEX\n#endif\n", 2, "pass Only has no #ifdef FRAGMENT block" },
        { "// @shader \"A\"\n// @subshader\n// @subshader\n// @pass\n" + ShaderKit.Stages, 2, "a sub-shader has no pass" },
        { "// @shader \"A\"\n" + string.Concat(Enumerable.Range(0, 65).Select(i => $"// @keywords K{i}\n")), 66, "more than 64 keywords" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_fails_with_one_line_naming_file_and_line(string text, int line, string message)
    {
        var e = Assert.Throws<ShaderFormatException>(() => ShaderParser.Parse("fx/bad.glsl", text));

        Assert.StartsWith($"fx/bad.glsl:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(("fx/bad.glsl", line), (e.File, e.Line));
    }

    [Fact]
    public void Comments_and_text_that_merely_mention_at_signs_are_code_not_directives()
    {
        var s = ShaderParser.Parse("a.glsl", "// @shader \"A\"\n// mail me at a@b.c\n/* // @pass */\n// @pass\n" + ShaderKit.Stages);

        Assert.Single(s.SubShaders[0].Passes);
        Assert.Contains("a@b.c", s.SubShaders[0].Passes[0].Code[0].Text);
    }
}
