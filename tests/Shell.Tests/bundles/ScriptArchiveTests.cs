/*
 * Checks how GameUtils deciphers script archives and resolves module names to their entries. Tests
 * that load archives build them in a BundleWorld, start the LoadABBytes routine on the
 * TotalManager and step the world until it finishes; only then do they call ReadAllBytesByBundle.
 * Static settings such as IsScriptBundle, Debugging and ArchiveCipherKey select the source or the
 * key, so a test sets them before the call that depends on them.
 */
using static Nimbo.Shell.Tests.Bundles.BundleWorld;

namespace Nimbo.Shell.Tests.Bundles;

public sealed class ScriptArchiveTests : IDisposable
{
    private readonly BundleWorld _w = new();

    // These tests open and close the archives themselves; the main manager hosting their routines must not.
    public ScriptArchiveTests() => TotalManager.RunsStartRoutine = false;

    public void Dispose() => _w.Dispose();

    private void OpenArchives()
    {
        _w.Build([], new Dictionary<string, string>
        {
            ["Launch"] = "-- launch",
            ["Net/Socket"] = "-- socket",
            ["Config/X"] = "-- config x",
        });
        var routine = TotalManager.GetInstance().StartRoutine(GameUtils.LoadABBytes());
        _w.StepUntil(() => routine.IsDone);
    }

    [Fact]
    public void DecipheringTwiceGivesTheInputAndTheKeyRepeatsAfter33Bytes()
    {
        // Seventy bytes span two whole key lengths of 33 plus four, so the wrap is crossed twice;
        // i * 7 reaches 483 and the cast keeps its low byte.
        var input = Enumerable.Range(0, 70).Select(i => (byte)(i * 7)).ToArray();
        var copy = (byte[])input.Clone();

        var once = GameUtils.ABDecryption(input);

        // The input must come back untouched: the result belongs in a new array.
        Assert.Equal(copy, input);
        Assert.Equal((byte)(input[0] ^ Key[0]), once[0]);
        Assert.Equal((byte)(input[33] ^ Key[0]), once[33]);
        Assert.Equal((byte)(input[34] ^ Key[1]), once[34]);
        Assert.Equal(input, GameUtils.ABDecryption(once));
    }

    /// <summary>
    /// The last key has 33 characters, but its é takes two bytes in UTF-8, so a character count
    /// alone would let it pass.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("too short")]
    [InlineData("0123456789abcdefghijklmnopqrstuvé")]
    public void MissingOrInvalidKeyIsAClearError(string? key)
    {
        GameUtils.ArchiveCipherKey = key;
        var e = Assert.Throws<InvalidOperationException>(() => GameUtils.ABDecryption([1, 2, 3]));
        Assert.Contains("Archive:CipherKey", e.Message);
    }

    [Theory]
    [InlineData("Launch", "-- launch")]
    [InlineData("Net/Socket", "-- socket")]
    [InlineData("Config/X", "-- config x")]
    public void ModuleNamesReadTheirArchiveEntries(string module, string source)
    {
        OpenArchives();

        Assert.True(GameUtils.CodeBundle!.Contains("Assets/Script/Lua/Launch.bytes"));
        Assert.True(GameUtils.ConfigBundle!.Contains("Assets/Script/Config/X.bytes"));
        Assert.Equal(Utf8(source), GameUtils.ReadAllBytesByBundle(module));
    }

    /// <summary>
    /// Case is kept, a dot does not become a slash, and an absent Config entry is reported under
    /// Config rather than Lua.
    /// </summary>
    [Theory]
    [InlineData("launch", "Assets/Script/Lua/launch.bytes")]
    [InlineData("Net.Socket", "Assets/Script/Lua/Net.Socket.bytes")]
    [InlineData("Config/Y", "Assets/Script/Config/Y.bytes")]
    public void NamesAreUsedExactlyAsTheyCome(string module, string entry)
    {
        OpenArchives();

        var e = Assert.Throws<FileNotFoundException>(() => GameUtils.ReadAllBytesByBundle(module));
        Assert.Equal("NotFind: " + entry, e.Message);
    }

    [Fact]
    public void AfterUnLoadEveryLookupReturnsNothing()
    {
        OpenArchives();
        // Held before unloading, because CodeBundle is null afterwards and the bundle's
        // destruction could not be checked through it.
        var code = GameUtils.CodeBundle!;

        GameUtils.UnLoadABBytes();

        Assert.Null(GameUtils.ReadAllBytesByBundle("Launch"));
        Assert.Null(GameUtils.ReadAllBytesByBundle("Config/X"));
        Assert.Null(GameUtils.CodeBundle);
        Assert.True(code.IsDestroyed);
    }

    [Theory]
    [InlineData("Dev", true)]
    [InlineData("Missing", false)]
    [InlineData("../../../../Outside", false)]
    [InlineData("Config/../Lua/Dev", false)]
    public void WithoutArchivesDevelopmentFilesUnderTheWorkingDirectoryServe(string module, bool found)
    {
        AssetDataPath.IsScriptBundle = false;
        var routine = TotalManager.GetInstance().StartRoutine(GameUtils.LoadABBytes());
        // With script bundles off the routine ends within StartRoutine, so no stepping is needed.
        Assert.True(routine.IsDone);
        var work = Path.Combine(_w.Root, "work");
        Directory.CreateDirectory(Path.Combine(work, "Assets/Script/Lua"));
        File.WriteAllText(Path.Combine(work, "Assets/Script/Lua/Dev.bytes"), "-- dev");
        // Four steps up from work/Assets/Script/Lua lead to the root, so this file does exist and
        // only a refusal of the path can make the lookup fail. Likewise Config/../Lua/Dev
        // normalises to the existing Dev.bytes.
        File.WriteAllText(Path.Combine(_w.Root, "Outside.bytes"), "-- outside");
        Directory.SetCurrentDirectory(work);

        if (found)
        {
            Assert.Equal(Utf8("-- dev"), GameUtils.ReadAllBytesByBundle(module));
            return;
        }
        var e = Assert.Throws<FileNotFoundException>(() => GameUtils.ReadAllBytesByBundle(module));
        // The message keeps the module name unnormalised; only a leading "Config/" drops the Lua
        // folder.
        Assert.Equal("NotFind: Assets/Script/" + (module.StartsWith("Config/") ? "" : "Lua/") + module + ".bytes", e.Message);
    }

    [Fact]
    public void DebuggingReadsOnlyTheCodeArchiveFromTheDevelopmentFolder()
    {
        var dev = Path.Combine(_w.Root, "data", "StreamingAssets1");
        // Config/X is built as well, so the null ConfigBundle below comes from debug loading and
        // not from missing content.
        _w.Build([], new Dictionary<string, string> { ["Launch"] = "-- dev launch", ["Config/X"] = "-- x" }, output: dev);
        ProjectSetting.Debugging = true;

        var routine = TotalManager.GetInstance().StartRoutine(GameUtils.LoadABBytes());
        _w.StepUntil(() => routine.IsDone);

        Assert.Null(GameUtils.ConfigBundle);
        Assert.Equal(Utf8("-- dev launch"), GameUtils.ReadAllBytesByBundle("Launch"));
    }
}
