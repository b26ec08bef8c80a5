/*
 * Helpers used by scripts are checked for what they leave behind: sprites, cached canvas groups,
 * components and loaded scenes. Two tests call the helpers straight from C#, and two go through a
 * Lua runtime made inside the test. All of them run within one widget world, whose log lines and
 * scene list supply part of the evidence.
 */
using Nimbo.Shell.Tests.UI;

namespace Nimbo.Shell.Tests.Scripting;

public sealed class ScriptHelpersTests : IDisposable
{
    private readonly WidgetWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Unreadable bytes do not throw: the caller gets a 70 x 70 sprite and one warning is logged.
    /// The readable picture is 30 x 20, so swapped width and height would show.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 20)]
    [InlineData(false, 70, 70)]
    public void LoadWWWImage_gives_a_sprite_over_the_whole_picture_and_a_blank_one_for_bytes_it_cannot_read(bool png, int w, int h)
    {
        var bytes = png ? PngEncoder.Solid(w, h, 1, 2, 3) : "\xFF\xD8 not a picture"u8.ToArray();

        var sprite = LuaUtils.LoadWWWImage(bytes);

        Assert.Equal((w, h), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, w, h), sprite.Region);
        Assert.Equal(png ? 0 : 1, _w.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Nimbo.LuaUtils.LoadWWWImage:")));
    }

    [Fact]
    public void GetCanvasGroup_caches_by_object_and_drops_the_groups_of_destroyed_copies()
    {
        var first = new SceneObject("First");
        var group = ExtensionMethod.GetCanvasGroup(first.Transform);
        // The object was created without asking for a group, so finding the returned one on it
        // shows that the helper attached it.
        Assert.Same(group, first.GetComponent<CanvasGroup>());
        Assert.Same(group, ExtensionMethod.GetCanvasGroup(first.Transform));

        // 200 short-lived objects are far more than the 64 entries allowed below, so a cache that
        // kept an entry for each would fail.
        for (var i = 0; i < 200; i++)
        {
            var copy = new SceneObject("Copy" + i);
            ExtensionMethod.SetAlpha(copy.Transform, 0.5f);
            SceneObject.DestroyNow(copy);
        }

        // The range leaves room for entries of destroyed objects to linger for a while; only
        // unbounded growth fails. The lower bound is the live first object.
        Assert.InRange(ExtensionMethod.CanvasGroupDict.Count, 1, 64);
        Assert.Same(group, ExtensionMethod.CanvasGroupDict[first.InstanceId]);
    }

    /// <summary>
    /// pcall turns the error for an unknown name into a false and a message, so the chunk can still
    /// return its other results. rawequal shows that both lookups give Lua the same object, not two
    /// equal wrappers.
    /// </summary>
    [Fact]
    public void Scripts_add_and_find_components_by_their_registered_names()
    {
        using var lua = new LuaRuntime(WidgetWorld.Registry());
        var r = lua.DoString("""
            local go = SceneObject("Label")
            local text = go:AddComponent("Text")
            text.Value = "你好 안녕 hello"
            local ok, err = pcall(function() return go:AddComponent("NoSuchThing") end)
            return rawequal(go:GetComponent("Text"), text), go:GetComponent("Image"), ok, err
            """, "components");

        Assert.Equal(true, r[0]);
        Assert.Null(r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("No component type is named \"NoSuchThing\"", (string)r[3]!);
    }

    [Fact]
    public void LoadScene_replaces_the_loaded_scenes_or_adds_beside_them_and_refuses_an_unknown_name()
    {
        _w.World.RegisterScene("Arena", _ => new SceneObject("ArenaRoot"));
        _w.World.RegisterScene("Overlay", _ => new SceneObject("OverlayRoot"));
        var kept = new SceneObject("Kept");
        // Without this mark the object would go the way of Old when Arena replaces the loaded
        // scenes.
        kept.KeepAcrossSceneLoads();
        var old = new SceneObject("Old");
        using var lua = new LuaRuntime(WidgetWorld.Registry());

        var r = lua.DoString("""
            LuaUtils.LoadScene("Arena", false)
            LuaUtils.LoadScene("Overlay", true)
            local ok, err = pcall(LuaUtils.LoadScene, "Nowhere", false)
            return ok, err
            """, "scenes");
        // Scenes and objects are checked only after a step, while the refusal of the unknown name
        // was already returned by the chunk.
        _w.World.Step();

        Assert.Equal(false, r[0]);
        Assert.Contains("No scene named \"Nowhere\"", (string)r[1]!);
        Assert.Equal(["Arena", "Overlay"], _w.World.LoadedScenes.Select(s => s.Name));
        // Adding Overlay beside Arena does not make it the active scene.
        Assert.Equal("Arena", _w.World.ActiveScene.Name);
        Assert.False(EngineObject.IsAlive(old));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.NotNull(SceneObject.Find("ArenaRoot"));
        Assert.NotNull(SceneObject.Find("OverlayRoot"));
    }
}
