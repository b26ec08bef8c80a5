/*
 * Parses the trail shader from the sample's content and compares its render state and properties
 * with what trails expect, then checks that the built-in copy in the game's resources matches it.
 * No window is needed, as nothing is drawn.
 */
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Trails;

namespace Nimbo.Shell.Tests.Graphics.Trails;

/// <summary>The trail shaders the sample's shader bundle ships, and the built-in one trails fall back to.</summary>
public sealed class TrailShaderTests
{
    private static readonly string Content = Repo.Path("samples", "game", "content", "shaders", "trails");
    private static readonly string Builtin = Repo.Path("samples", "game", "data", "Resources", "Shaders", "trails", "WeaponTrailAdditive.glsl");

    [Fact]
    public void The_trail_shader_adds_in_the_transparent_queue_with_colour_and_brightness()
    {
        var shader = Shader.Parse("trail.glsl", File.ReadAllText(Path.Combine(Content, "WeaponTrailAdditive.glsl")));
        Assert.Equal("Vantrel/WeaponTrail/Additive", shader.Name);
        var state = shader.Passes.Single().State;
        // Source alpha with a destination factor of one adds light to what is behind; depth is not
        // written, and both faces of the ribbon show.
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.One, false, CullMode.Off), (state.SrcBlend, state.DstBlend, state.ZWrite, state.Cull));
        Assert.Equal(3000, shader.RenderQueue);
        Assert.Equal(["_MainTex", "_Color", "_Brightness"], shader.Properties.Select(p => p.Name));
    }

    [Fact]
    public void The_built_in_fallback_is_the_bundle_additive_shader()
    {
        // The two files are compared as whole text, so an edit to one must be repeated in the
        // other.
        Assert.Equal(File.ReadAllText(Path.Combine(Content, "WeaponTrailAdditive.glsl")), File.ReadAllText(Builtin));
        Assert.Equal(WeaponTrailBase.FallbackShaderName, Shader.Parse("fallback.glsl", File.ReadAllText(Builtin)).Name);
    }
}
