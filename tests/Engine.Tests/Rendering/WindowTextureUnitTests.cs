using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Programs sampling several textures, some of them drawn for the first time.</summary>
public sealed partial class WindowGraphicsTests
{
    // "_MainTex" declared first, so it takes the lower unit and is bound before "_Second".
    private const string TwoTexturesGlsl = $$"""
        // @shader "Test/TwoTextures"
        {{BlitVertex}}
        // @property _Second texture black
        uniform sampler2D _Second;
        // @pass
        // @ztest always
        // @zwrite off
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = vec4(texture(_MainTex, uv).rgb + texture(_Second, uv).rgb, 1.0); }
        #endif
        """;

    [Fact]
    public void A_texture_uploaded_on_its_first_draw_leaves_the_textures_bound_before_it_in_place()
    {
        // Red, never drawn before: its upload happens while the draw binds its textures, after the image's.
        var second = new Texture2D(1, 1);
        second.SetPixel(0, 0, new Color(1, 0, 0));
        second.Apply();
        var material = new Material(Shader.Parse("two.glsl", TwoTexturesGlsl));
        material.SetTexture("_Second", second);

        Graphics.Blit(Filled(new Color(0, 0, 1)), _target, material);

        Assert.Equal(new Rgba32(255, 0, 255, 255), At(_target, 32, 32));
    }
}
