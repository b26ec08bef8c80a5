/*
 * Checks the state that PJShadow keeps: its shadow map, the global shader values, the light
 * camera, the layer mask and the matrix. The constructor builds a projector object with the
 * component on it and binds it to the Lua global "shadow", so a test can act through scripts and
 * read the result from C#. Enabling creates and publishes the map and disabling destroys it, while
 * the matrix follows only an explicit OnUpdate with a main camera present.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>The projector shadow's bookkeeping, headless, with the scripts reaching it through the player's classes.</summary>
public sealed class PJShadowTests : IDisposable
{
    private readonly HeadlessWorld _process = new(0.1f, shell: true);
    private readonly LuaRuntime _lua;
    private readonly PJShadow _shadow;

    public PJShadowTests()
    {
        SceneKit.LoadShaders();
        PlayerLists.AddComponentTypes();
        var registry = PlayerLists.ScriptClasses();
        // The class is added only when the player's list lacks it, so it is not registered twice.
        if (!registry.Contains(typeof(GraphicsSetup))) registry.Add(typeof(GraphicsSetup), "Vantrel.GraphicsSetup");
        _lua = new LuaRuntime(registry);
        var o = new SceneObject("PJShadow");
        // The projector is on the object before PJShadow is added, so the shadow component finds
        // it there.
        o.AddComponent<Projector>().Orthographic = true;
        _shadow = o.AddComponent<PJShadow>();
        // Kept as a Lua global, so each later Run call can use it without looking the object up
        // again.
        Run("shadow = SceneObject.Find('PJShadow'):GetComponent('PJShadow')");
    }

    public void Dispose()
    {
        // The Lua runtime goes first, while the world whose objects its globals refer to still
        // exists.
        _lua.Dispose();
        _process.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "shadow");

    [Fact]
    public void Enabled_it_publishes_the_map_the_colour_and_the_keyword_and_disabled_it_takes_them_back()
    {
        Run("shadow.shadowCol = Color(0.2, 0.3, 0.4, 1)");
        Assert.True(Shader.IsKeywordEnabled(PJShadow.ShadowKeyword));
        // Held in a variable because the property turns null on disable, and the test then has to
        // ask whether this very texture was destroyed.
        var map = _shadow.ShadowTexture!;
        Assert.Same(map, Shader.GetGlobalTexture("_ShadowTex"));
        Assert.Equal((2048, 2048, RenderTextureFormat.R8, 0), (map.Width, map.Height, map.Format, map.DepthBits));
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (map.FilterMode, map.WrapMode));
        Assert.Equal(new Vector4(0.2f, 0.3f, 0.4f, 1), Shader.GetGlobalVector("_ShadowCol"));
        var cam = _shadow.LightCamera!;
        Assert.Equal(("PJShadowCamera", false), (cam.SceneObject.Name, cam.Enabled));
        Assert.Equal(1 << Layers.DefaultNamed["ShadowObject"], cam.CullingMask);

        _shadow.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled(PJShadow.ShadowKeyword));
        Assert.Null(Shader.GetGlobalTexture("_ShadowTex"));
        Assert.True(map.IsDestroyed);
        Assert.Null(_shadow.ShadowTexture);

        // The light camera outlives the disable and is found again by name.
        _shadow.Enabled = true;
        Assert.Same(cam, _shadow.LightCamera);
    }

    [Fact]
    public void Tiers_set_the_map_size_and_the_same_size_again_cycles_nothing()
    {
        var first = _shadow.ShadowTexture!;
        // Level 3 uses the 2048 map the component started with, so nothing is rebuilt. Levels 1
        // and 2 both use 1024: the first switch replaces the map, the second must keep it.
        Run("Vantrel.GraphicsSetup.QualityLevel = 3");
        Assert.Same(first, _shadow.ShadowTexture);

        Run("Vantrel.GraphicsSetup.QualityLevel = 1");
        Assert.True(first.IsDestroyed);
        Assert.Equal(1024, _shadow.ShadowTexture!.Width);
        Assert.Same(_shadow.ShadowTexture, Shader.GetGlobalTexture("_ShadowTex"));

        var second = _shadow.ShadowTexture;
        Run("Vantrel.GraphicsSetup.QualityLevel = 2");
        Assert.Same(second, _shadow.ShadowTexture);
        // The direct setter follows the same rule as the tiers: asking for the current size keeps
        // the same texture.
        Run("PJShadow.setShadowSize(1024)");
        Assert.Same(second, _shadow.ShadowTexture);
    }

    [Fact]
    public void The_android_material_replaces_the_projectors_and_is_handed_the_map()
    {
        var material = new Material(SceneKit.Find("Vantrel/Projector/Shadow"));
        _shadow.android_mat = material;
        Assert.Same(material, _shadow.GetComponent<Projector>()!.Material);
        // OnUpdate does nothing without a main camera, so one is needed before the map can reach
        // the material.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _shadow.OnUpdate();
        Assert.Same(_shadow.ShadowTexture, material.GetTexture("_ShadowTex"));
    }

    [Fact]
    public void A_disabled_shadow_only_stores_the_size()
    {
        _shadow.Enabled = false;
        // The setter is static, yet the size must reach a disabled component: no map is made now,
        // but the next enable uses 512.
        PJShadow.setShadowSize(512);
        Assert.Null(_shadow.ShadowTexture);
        _shadow.Enabled = true;
        Assert.Equal(512, _shadow.ShadowTexture!.Width);
    }

    [Fact]
    public void Without_a_main_camera_an_update_keeps_the_map_and_the_matrix()
    {
        var matrix = Shader.GetGlobalMatrix("_ShadowMatrix");
        // The projector is moved first, so an update that did run would change the matrix and be
        // noticed.
        _shadow.Transform.Position = new Vector3(1, 2, 3);
        Run("shadow:OnUpdate()");
        Assert.Equal(matrix, Shader.GetGlobalMatrix("_ShadowMatrix"));

        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Run("shadow:OnUpdate()");
        Assert.NotEqual(matrix, Shader.GetGlobalMatrix("_ShadowMatrix"));
        // World → map: the projector's own position lands in the middle of the map.
        var at = Vector4.Transform(new Vector4(1, 2, 3 + 5, 1), Shader.GetGlobalMatrix("_ShadowMatrix"));
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(at.X, at.Y) / at.W);
    }

    [Fact]
    public void The_map_is_not_drawn_again_by_frames_only_by_the_scripts_update()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var matrix = Shader.GetGlobalMatrix("_ShadowMatrix");
        _shadow.Transform.Position = new Vector3(4, 5, 6);
        // The position has changed and a main camera exists, so only the missing OnUpdate call can
        // keep the matrix as it was.
        _process.Steps(3);
        Assert.Equal(matrix, Shader.GetGlobalMatrix("_ShadowMatrix"));
        Run("shadow:OnUpdate()");
        Assert.NotEqual(matrix, Shader.GetGlobalMatrix("_ShadowMatrix"));
    }

    [Fact]
    public void Layers_made_visible_and_invisible_again_restore_the_mask_only_when_none_was_in_it()
    {
        var start = _shadow.layer_mask;
        Run("shadow:SetLayerVisible({'Scene', 'Vegetation'})");
        Assert.Equal(start | Layers.Mask("Scene", "Vegetation"), _shadow.layer_mask);
        Run("shadow:SetLayerInvisible({'Scene', 'Vegetation'})");
        Assert.Equal(start, _shadow.layer_mask);
        // "ShadowObject" was in the mask from the start. Showing it changes nothing, but hiding it
        // takes it out for good: the calls do not remember what was visible before. The result 0
        // also shows that no other layer was in the starting mask.
        Run("shadow:SetLayerVisible({'ShadowObject'}); shadow:SetLayerInvisible({'ShadowObject'})");
        Assert.Equal(0, _shadow.layer_mask);
    }

    /// <summary>
    /// The rect is cut to the range 0 to 1. From -0.1 with width 0.5 it ends at 0.4, leaving 0 to
    /// 0.4; from 0.8 it would end at 1.3, leaving a width of 0.2; 0.25 to 0.75 already fits and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.5f, 0f, 0.4f)]
    [InlineData(0.8f, 0.5f, 0.8f, 0.2f)]
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f)]
    public void A_scissor_rect_is_clipped_to_the_view_and_keeps_the_image_in_place(float x, float width, float expectedX, float expectedWidth)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Aspect = 1;
        var point = new Vector3(0.3f, -0.2f, 4);
        // Taken from the derived projection before the rect is set, this is where the point lands
        // in the full view. Vectors are rows here, so the camera matrix comes before the
        // projection.
        var full = Vector4.Transform(new Vector4(point, 1), cam.WorldToCameraMatrix * cam.DerivedProjection);
        _shadow.SetScissorRect(cam, new Rect(x, 0.1f, width, 0.8f));

        Assert.Equal(expectedX, cam.Rect.X, 5);
        Assert.Equal(expectedWidth, cam.Rect.Width, 5);
        // The point's place on the whole target: viewport position inside the rect, back out to the full view.
        var inRect = Vector4.Transform(new Vector4(point, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        // Clip space runs from -1 to 1, so adding 1 and halving gives the place inside the rect;
        // scaling by the rect's size and adding its corner gives the place on the whole target.
        var u = cam.Rect.X + (inRect.X / inRect.W + 1) / 2 * cam.Rect.Width;
        var v = cam.Rect.Y + (inRect.Y / inRect.W + 1) / 2 * cam.Rect.Height;
        Assert.Equal((full.X / full.W + 1) / 2, u, 4);
        Assert.Equal((full.Y / full.W + 1) / 2, v, 4);
    }

    /// <summary>
    /// Each row takes away one more format, which shows the order of preference: without R8 and
    /// ARGB4444 the choice is RGB565. With all four gone the answer is Default.
    /// </summary>
    [Theory]
    [InlineData("", RenderTextureFormat.R8)]
    [InlineData("R8", RenderTextureFormat.ARGB4444)]
    [InlineData("R8 ARGB4444", RenderTextureFormat.RGB565)]
    [InlineData("R8 ARGB4444 RGB565", RenderTextureFormat.ARGB1555)]
    [InlineData("R8 ARGB4444 RGB565 ARGB1555", RenderTextureFormat.Default)]
    public void The_map_takes_the_smallest_format_the_device_renders_into(string missing, RenderTextureFormat expected)
    {
        var lacks = missing.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<RenderTextureFormat>).ToHashSet();
        // The device is replaced by a function that refuses the listed formats, so the choice can
        // be tested without real hardware.
        Assert.Equal(expected, PJShadow.PickFormat(f => !lacks.Contains(f)));
    }
}
