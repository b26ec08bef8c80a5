/*
 * Checks how BuiltinResources turns a relative path into a template, a text or bytes from the
 * resources folder. Each test writes its files with Write, loads them by a path without extension,
 * and looks at the result or at the messages captured in _log. TempFolders supplies the folder and
 * the log capture, so it must exist before the world and outlive it.
 */
using System.Text;
using Nimbo.Engine.Tests.Storage;

namespace Nimbo.Engine.Tests.Templates;

public sealed class BuiltinResourcesTests : IDisposable
{
    // The folders' fresh process first, then what lives in it.
    private readonly TempFolders _folders = new();
    private readonly World _world = new(new WorldOptions { FixedDeltaTime = 0.1f });
    private readonly LogCapture _log;

    public BuiltinResourcesTests()
    {
        _log = _folders.Logs;
        ComponentRegistry.Register<Marker>("T.Marker");
    }

    /// <summary>
    /// Undone in reverse order of construction: the world ends while the process state and folders
    /// it was made in still exist.
    /// </summary>
    public void Dispose()
    {
        _world.Shutdown();
        _folders.Dispose();
    }

    /// <summary>
    /// Puts a file under the resources folder. The directories are made first because WriteAllText
    /// does not create them.
    /// </summary>
    private static void Write(string relative, string text)
    {
        var file = Path.Combine(AppFolders.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void A_template_loads_by_path_without_extension_once()
    {
        Write("CSWindow/Prefabs/HotFixView.json", """{ "name": "HotFixView", "components": [{ "type": "T.Marker", "fields": { "id": 9 } }] }""");

        var template = BuiltinResources.LoadTemplate("CSWindow/Prefabs/HotFixView");

        Assert.NotNull(template);
        // The name is the path it was loaded by, not the "HotFixView" written in the JSON.
        Assert.Equal("CSWindow/Prefabs/HotFixView", template.Name);
        // The second load returns the same object, so a template is kept after its first load.
        Assert.Same(template, BuiltinResources.LoadTemplate("CSWindow/Prefabs/HotFixView"));
        Assert.Equal(9, template.Instantiate().GetComponent<Marker>()!.id);
    }

    [Fact]
    public void A_missing_template_is_null_with_a_warning()
    {
        Assert.Null(BuiltinResources.LoadTemplate("CSWindow/Prefabs/Nothing"));
        Assert.Contains(_log, e => e.Level == LogLevel.Warning && e.Message.Contains("CSWindow/Prefabs/Nothing"));
    }

    [Fact]
    public void A_bad_template_file_fails_naming_its_path()
    {
        Write("UI/Broken.json", """{ "name": "Broken", "components": [{ "type": "NotRegistered" }] }""");

        var e = Assert.Throws<TemplateException>(() => BuiltinResources.LoadTemplate("UI/Broken"));
        Assert.StartsWith("Template UI/Broken: ", e.Message);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("CSWindow/../../x")]
    [InlineData("a/../b")]
    [InlineData("/etc/passwd")]
    [InlineData("\\x")]
    [InlineData("")]
    public void A_path_leaving_the_resources_folder_is_refused(string path)
    {
        // Something to find if the check were missing.
        File.WriteAllText(Path.Combine(_folders.Root, "x.json"), """{ "name": "Outside" }""");
        // LoadText and LoadBytes would find this file through "../x", as .txt is among the
        // extensions they try.
        File.WriteAllText(Path.Combine(_folders.Root, "x.txt"), "outside");

        // Each of the three loaders logs one error, which gives the count of 3. "a/../b" would end
        // inside the folder and is refused all the same, so being inside after resolving is not
        // enough.
        Assert.Null(BuiltinResources.LoadTemplate(path));
        Assert.Null(BuiltinResources.LoadText(path));
        Assert.Null(BuiltinResources.LoadBytes(path));
        Assert.Equal(3, _log.Count(e => e.Level == LogLevel.Error && e.Message.Contains("refused")));
    }

    /// <summary>
    /// Each row drops the winner of the row before, which fixes the order .txt, .bytes, .json, then
    /// no extension. The last row shows that a .png does not win over the bare name.
    /// </summary>
    [Theory]
    [InlineData("a.txt=T a.bytes=B a.json=J a=R", "T")]
    [InlineData("a.bytes=B a.json=J a=R", "B")]
    [InlineData("a.json=J a=R", "J")]
    [InlineData("a=R a.png=P", "R")]
    public void Texts_and_bytes_take_the_first_file_in_extension_order(string files, string expected)
    {
        foreach (var entry in files.Split(' '))
        {
            var (name, content) = (entry.Split('=')[0], entry.Split('=')[1]);
            Write("Config/" + name, content);
        }

        Assert.Equal(expected, BuiltinResources.LoadText("Config/a"));
        // A backslash works as a separator inside a path, although a leading one is refused.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), BuiltinResources.LoadBytes("Config\\a"));
        Assert.Null(BuiltinResources.LoadText("Config/b"));
    }
}
