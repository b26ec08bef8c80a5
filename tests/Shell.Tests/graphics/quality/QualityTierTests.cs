/*
 * Writes the graphics tier from Lua and checks how it spreads to the shader, post-effect,
 * vegetation and water levels, to the global shader keywords and to objects gated by quality.
 * QualityWorld sets up the world and the Lua runtime and offers the helpers for writing the tier
 * and reading values back. The tests count on a new world starting at the highest tier, since
 * several of them check what a first change does or leaves alone.
 */
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Quality;

/// <summary>A world with the player's script classes and component types, the tier written from Lua.</summary>
public abstract class QualityWorld : IDisposable
{
    protected readonly HeadlessWorld World = new(shell: true);
    private readonly LuaRuntime _lua;

    protected QualityWorld()
    {
        // Registered before any scene data is parsed, because templates refer to components by
        // type name.
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
    }

    public virtual void Dispose()
    {
        _lua.Dispose();
        World.Dispose();
    }

    protected object?[] Run(string code) => _lua.DoString(code, "quality");

    protected long Number(string expression) => Convert.ToInt64(Run("return " + expression)[0]);

    /// <summary>
    /// Takes the script's one-based number and passes it on unchecked, so tests can also write
    /// values outside 1 to 4.
    /// </summary>
    protected void SetTier(int oneBased) => Run($"Vantrel.GraphicsSetup.QualityLevel = {oneBased}");

    protected static readonly string[] ShaderKeywords = ["SHADER_QUALITY_LOW", "SHADER_QUALITY_MEDIUM", "SHADER_QUALITY_HIGH"];

    /// <summary>
    /// The result follows the order of ShaderKeywords, whatever order they were switched in, so it
    /// can be compared with a fixed list.
    /// </summary>
    protected static string[] KeywordsOn() => ShaderKeywords.Where(Shader.IsKeywordEnabled).ToArray();
}

public sealed class QualityTierTests : QualityWorld
{
    [Theory]
    [InlineData(1, 0, "Lowest")]
    [InlineData(2, 1, "Low")]
    [InlineData(3, 2, "Medium")]
    [InlineData(4, 3, "High")]
    [InlineData(0, 0, "Lowest")]
    [InlineData(-7, 0, "Lowest")]
    [InlineData(5, 3, "High")]
    [InlineData(40, 3, "High")]
    public void A_script_writes_the_tier_one_based_and_reads_it_back_zero_based(int written, int readBack, string tier)
    {
        // The world already starts at tier 4, and writing the current tier does nothing.
        if (written == 4) SetTier(1); // so that 4 is a change too
        // Out-of-range values are held to the nearest end: 0 and -7 act like 1, while 5 and 40 act
        // like 4. The stored tier is one less than the number written, so 3 reads back as 2.
        SetTier(written);

        Assert.Equal(readBack, Number("Vantrel.GraphicsSetup.QualityLevel"));
        // The Lua "and 1 or 0" turns the comparison into a number that Number can convert.
        Assert.Equal(1, Number($"Vantrel.GraphicsDetails.QualityLevel == Vantrel.GraphicsDetails_Quality.{tier} and 1 or 0"));
        Assert.Equal(4, Number("Vantrel.GraphicsSetup.MaxQualityLevelCount"));
    }

    [Fact]
    public void At_start_the_tier_is_the_highest_and_no_shader_keyword_has_been_switched()
    {
        Assert.Equal(3, Number("Vantrel.GraphicsSetup.QualityLevel"));
        Assert.Equal(GraphicsDetails.Quality.High, GraphicsDetails.QualityLevel);
        Assert.Equal(PostEffectsQuality.Quality.Highest, PostEffectsQuality.QualityLevel);
        // The keywords are switched by a change of level only, so at the start none is on, even
        // though the level is already high.
        Assert.Empty(KeywordsOn());
        Assert.Equal(AnisotropicFiltering.Enable, Texture.AnisotropicFiltering);
    }

    [Fact]
    public void Writing_the_current_tier_propagates_nothing()
    {
        var gated = Gated("Tree", GraphicsDetails.Quality.Medium);
        gated.SceneObject.SetActive(false); // a registry walk would switch it back on at High

        SetTier(4);

        Assert.Empty(KeywordsOn());
        Assert.Equal(AnisotropicFiltering.Enable, Texture.AnisotropicFiltering);
        Assert.False(gated.SceneObject.ActiveSelf);
    }

    [Fact]
    public void High_to_medium_changes_only_the_post_effect_level_and_then_walks_the_registry()
    {
        var gated = Gated("Tree", GraphicsDetails.Quality.Medium);
        // Hidden by hand so that the walk leaves a trace: the object needs Medium, the new tier is
        // Medium, and so the walk must switch it on again.
        gated.SceneObject.SetActive(false);

        SetTier(3);

        Assert.Equal(GraphicsDetails.Quality.Medium, GraphicsDetails.QualityLevel);
        // The post-effect scale has a Highest step above High, so it can drop here while the
        // shader, vegetation and water levels stay at High.
        Assert.Equal(PostEffectsQuality.Quality.High, PostEffectsQuality.QualityLevel);
        Assert.Equal(ShaderQuality.Quality.High, ShaderQuality.QualityLevel);
        Assert.Empty(KeywordsOn()); // the shader holder saw its own level and stayed silent
        Assert.Equal(VegetationQuality.Quality.High, VegetationQuality.QualityLevel);
        Assert.Equal(WaterQuality.Quality.High, WaterQuality.QualityLevel);
        Assert.Equal(2048, GraphicsDetails.ShadowMapSize(GraphicsDetails.QualityLevel));
        Assert.Equal(AnisotropicFiltering.Disable, Texture.AnisotropicFiltering);
        Assert.True(gated.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Low_to_lowest_changes_only_the_shader_level()
    {
        // Puts the shader level at Medium first, so that the next step has exactly one level left
        // to lower; the other holders are already at Low.
        SetTier(2);
        Assert.Equal(["SHADER_QUALITY_MEDIUM"], KeywordsOn());
        Assert.Equal(1, Number("Vantrel.ShaderQuality.QualityLevel"));

        SetTier(1);

        Assert.Equal(["SHADER_QUALITY_LOW"], KeywordsOn());
        Assert.Equal(ShaderQuality.Quality.Low, ShaderQuality.QualityLevel);
        Assert.Equal(PostEffectsQuality.Quality.Low, PostEffectsQuality.QualityLevel);
        Assert.Equal(VegetationQuality.Quality.Low, VegetationQuality.QualityLevel);
        Assert.Equal(1024, GraphicsDetails.ShadowMapSize(GraphicsDetails.QualityLevel));
        Assert.Equal(0, Number("Vantrel.VegetationQuality.QualityLevel"));
    }

    [Fact]
    public void Gated_objects_from_scene_data_go_off_below_their_level_and_come_back_at_or_above_it()
    {
        // The three objects cover the ways a level arrives: Bush has no field and keeps the
        // component's default, Pond names its level and Rock gives it as a number.
        var root = Template.Parse("gated", """
            { "name": "Yard", "children": [
              { "name": "Bush", "components": [{ "type": "DisableBasedOnGraphicsQuality" }] },
              { "name": "Pond", "components": [{ "type": "DisableBasedOnGraphicsQuality", "fields": { "_graphicsDetailsLevel": "High" } }] },
              { "name": "Rock", "components": [{ "type": "DisableBasedOnGraphicsQuality", "fields": { "_graphicsDetailsLevel": 0 } }] }
            ] }
            """).Instantiate();
        SceneObject Child(string name) => root.Transform.Find(name)!.SceneObject;
        string Active() => string.Join(" ", new[] { "Bush", "Pond", "Rock" }.Where(n => Child(n).ActiveSelf));

        Assert.Equal("Bush Pond Rock", Active());
        var seen = new List<string>();
        // The order goes down, further down, up through each level and down again, so objects have
        // to come back as well as go. Tier 2 leaves only Rock, tier 3 brings back Bush, and tier 4
        // adds Pond.
        foreach (var tier in new[] { 2, 1, 3, 4, 2 })
        {
            SetTier(tier);
            seen.Add(Active());
        }

        Assert.Equal(["Rock", "Rock", "Bush Rock", "Bush Pond Rock", "Rock"], seen);
    }

    [Fact]
    public void A_destroyed_gated_object_leaves_the_registry()
    {
        var gone = Gated("Gone", GraphicsDetails.Quality.Medium);
        var kept = Gated("Kept", GraphicsDetails.Quality.Medium);
        // Destroyed at once, so it is already gone when the tier change walks the registry.
        SceneObject.DestroyNow(gone.SceneObject);

        SetTier(1);

        // The surviving object going off proves that the walk took place; the empty problem log
        // shows that it met no trouble on the way.
        Assert.False(kept.SceneObject.ActiveSelf);
        Assert.Empty(World.Logs.Problems);
    }

    private static DisableBasedOnGraphicsQuality Gated(string name, GraphicsDetails.Quality level)
    {
        var o = new SceneObject(name);
        // Inactive while the component is added, so its level is in place before activation brings
        // it to life.
        o.SetActive(false);
        var c = o.AddComponent<DisableBasedOnGraphicsQuality>();
        c._graphicsDetailsLevel = level;
        o.SetActive(true);
        return c;
    }
}
