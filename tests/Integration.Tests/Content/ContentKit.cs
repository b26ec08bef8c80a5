/*
 * Gives the content tests a small content folder on disk and two ways to build it. The
 * SampleContent constructor writes the sources and a settings file into a temp folder; a test may
 * then add or overwrite sources with Write before it calls Build in process, or has ContentProcess
 * run the tool on the same folders. Hashes and the cipher are computed here again, so the tests
 * check the builder against separate code.
 */
using System.Security.Cryptography;
using System.Text;
using Nimbo.Content;

namespace Nimbo.Integration.Tests.Content;

/// <summary>A small content folder: three bundles chained by asset references, a scene bundle and scripts.</summary>
internal sealed class SampleContent : IDisposable
{
    public const string Key = "TestArchiveKey-0123456789-abcdefg";

    private readonly TempFolder _tmp = new();

    public SampleContent()
    {
        // By asset references town needs login, login needs common and common needs fx. The map
        // also has a comment, trailing commas, a path in mixed case and a file listed again
        // through its folder, all of which a build accepts.
        Write("bundles.json", """
            {
              // Comments are allowed.
              "resVersion": 7,
              "bundles": {
                "UI/Common.bundle": { "sources": ["ui/common"], "local": true },
                "ui/login.bundle": { "sources": ["ui/login/LoginPanel.json", "ui/login"] },
                "fx/shaders.bundle": { "sources": ["fx"] },
                "scenes/town.nimbo": { "sources": ["scenes/Town.scene.json"] },
              }
            }
            """);
        Write("ui/common/Button.png", Png(2, 2));
        Write("ui/common/Frame.mat", """{ "shader": "fx/ui.glsl", "textures": { "main": "ui/common/Button.png" }, "values": { "_Color": [1, 1, 1, 1] } }""");
        Write("ui/common/.hidden.txt", "left out");
        Write("fx/ui.glsl", "// @shader \"Vantrel/UI\"\n// @pass\n#ifdef VERTEX\nvoid main() { gl_Position = vec4(0.0); }\n#endif\n#ifdef FRAGMENT\nout vec4 color;\nvoid main() { color = vec4(1.0); }\n#endif\n");
        Write("ui/login/LoginPanel.json", """
            { "name": "LoginPanel", "layer": "UI",
              "components": [{ "type": "LoginView", "fields": { "button": { "ref": "Ok" }, "icon": { "asset": "ui/common/Button.png" } } }],
              "children": [{ "name": "Ok" }] }
            """);
        Write("ui/login/Strings.txt", "Welcome");
        Write("scenes/Town.scene.json", """{ "roots": [{ "name": "Town", "components": [{ "type": "Spawner", "fields": { "panel": { "asset": "ui/login/LoginPanel.json" } } }] }] }""");
        Write("scripts/Launch.lua", "print('launch')");
        Write("scripts/Net/Socket.lua", "return {}");
        Write("scripts/Config/Item.lua", "return { sword = 1 }");
        Write("scripts/Config/Sub/Deep.lua", "return 2");
        // Read by the tool when it runs as a process; Build passes the key directly.
        File.WriteAllText(SettingsFile, $$"""{ "Archive": { "CipherKey": "{{Key}}" } }""");
    }

    public string Folder => _tmp["content"];
    public string Out => _tmp["out"];
    public string SettingsFile => _tmp["settings.json"];
    public string this[string name] => _tmp[name];

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildResult Build(string key = Key, int? resVersion = null) =>
        ContentBuilder.Build(new BuildOptions { ContentFolder = Folder, OutputFolder = Out, CipherKey = key, ResVersion = resVersion });

    /// <summary>
    /// MD5 tells case apart, so the path must be in lower case: "ui/common.bundle", not the map's
    /// "UI/Common.bundle".
    /// </summary>
    public string OutFile(string bundlePath) => Path.Combine(Out, Md5(bundlePath));

    /// <summary>Computed here, apart from the tool: MD5 of the UTF-8 bytes, lower-case hex.</summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// XOR undoes itself, so this both enciphers and deciphers. The 33-byte key repeats: byte 33
    /// meets key[0] again. It fits archives built with Key, not with another key.
    /// </summary>
    public static byte[] Xor(byte[] data)
    {
        var key = Encoding.ASCII.GetBytes(Key);
        return data.Select((b, i) => (byte)(b ^ key[i % key.Length])).ToArray();
    }

    public static byte[] Png(int width, int height) => PngEncoder.Blank(width, height);

    public void Dispose() => _tmp.Dispose();
}

/// <summary>Runs the built nimbo-content tool as a child process.</summary>
internal static class ContentProcess
{
    public static PlayerProcess.Result Run(params string[] args) =>
        PlayerProcess.RunTool("nimbo-content", PlayerProcess.BuiltTool("Content", "nimbo-content.dll"), args);
}
