/*
 * Checks that the static Preferences store keeps typed values, reports changes and copes with a
 * damaged file. TempFolders gives each test a fresh data folder, and tests that need the disk go
 * through Restart, which writes pending changes and then makes the store read its file again.
 * Others open or delete the JSON file themselves to see what was written and when. The store is
 * static, so a test's state lives in Preferences and in the folder, not in the test class.
 */
using System.Text.Json;

namespace Nimbo.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// The flush has to come first: Reload goes back to the file, so a change still only in memory
    /// would be lost.
    /// </summary>
    private static void Restart()
    {
        Preferences.FlushIfDirty();
        Preferences.Reload();
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        Preferences.SetInt("level", -42);
        Preferences.SetFloat("volume", 0.7f);
        // Quotes, a line break and non-ASCII letters all need care in JSON, so this string shows
        // that escaping and encoding reverse exactly.
        Preferences.SetString("name", "Ünïcode \"quoted\"\n");

        Restart();

        Assert.Equal(-42, Preferences.GetInt("level"));
        Assert.Equal(0.7f, Preferences.GetFloat("volume"));
        Assert.Equal("Ünïcode \"quoted\"\n", Preferences.GetString("name"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_exactly(float value)
    {
        Preferences.SetFloat("f", value);
        Restart();
        // Bits are compared because -0f equals 0f as a number, so a lost sign would go unnoticed.
        // The default 123f is none of the inputs, so a missing entry cannot pass as a good one.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Preferences.GetFloat("f", 123f)));
    }

    [Fact]
    public void File_holds_typed_entries()
    {
        Preferences.SetInt("i", 3);
        Preferences.SetFloat("f", 1.5f);
        Preferences.SetString("s", "x");
        Preferences.Save();

        using var json = JsonDocument.Parse(File.ReadAllBytes(_folders.PreferencesFile));
        var root = json.RootElement;
        Assert.Equal("int", root.GetProperty("i").GetProperty("type").GetString());
        Assert.Equal(3, root.GetProperty("i").GetProperty("value").GetInt32());
        Assert.Equal("float", root.GetProperty("f").GetProperty("type").GetString());
        Assert.Equal(1.5f, root.GetProperty("f").GetProperty("value").GetSingle());
        Assert.Equal("string", root.GetProperty("s").GetProperty("type").GetString());
        Assert.Equal("x", root.GetProperty("s").GetProperty("value").GetString());
    }

    [Fact]
    public void Wrong_type_reads_give_the_default()
    {
        Preferences.SetString("text", "12");
        Preferences.SetInt("number", 12);

        // The stored type decides, not the content: "12" is not parsed as an int, and the int 12
        // is neither widened to a float nor turned into text.
        Assert.Equal(7, Preferences.GetInt("text", 7));
        Assert.Equal(2.5f, Preferences.GetFloat("number", 2.5f));
        Assert.Equal("none", Preferences.GetString("number", "none"));
        Assert.Equal(0, Preferences.GetInt("missing"));
        Assert.Equal(string.Empty, Preferences.GetString("missing"));
    }

    [Fact]
    public void Flush_writes_only_after_a_change()
    {
        Preferences.SetInt("a", 1);
        Preferences.FlushIfDirty();
        // With the file gone, its presence after a later flush tells whether that flush wrote
        // anything.
        File.Delete(_folders.PreferencesFile);

        Preferences.SetInt("a", 1); // same value: nothing changed
        Preferences.FlushIfDirty();
        Assert.False(File.Exists(_folders.PreferencesFile));

        Preferences.SetInt("a", 2);
        Preferences.FlushIfDirty();
        Assert.True(File.Exists(_folders.PreferencesFile));
    }

    [Fact]
    public void Delete_removes_keys_persistently()
    {
        Preferences.SetInt("keep", 1);
        Preferences.SetInt("drop", 2);
        Preferences.DeleteKey("drop");
        Restart();

        Assert.True(Preferences.HasKey("keep"));
        Assert.False(Preferences.HasKey("drop"));

        // The restart after this shows that the emptied store reached the disk; without a write,
        // "keep" would come back from the old file.
        Preferences.DeleteAll();
        Restart();
        Assert.False(Preferences.HasKey("keep"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void Damaged_file_is_treated_as_empty_with_one_warning(string content)
    {
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        File.WriteAllText(_folders.PreferencesFile, content);
        Preferences.Reload();
        var warnings = new List<string>();
        void OnLog(LogEntry entry)
        {
            if (entry.Level == LogLevel.Warning) warnings.Add(entry.Message);
        }

        // The handler is attached after Reload and still has to catch the warning, so the file
        // must be read at the first access, not inside Reload.
        Log.Written += OnLog;
        try
        {
            Assert.False(Preferences.HasKey("anything"));
            Assert.Equal(5, Preferences.GetInt("anything", 5));
            // Neither call may write here, since nothing has been set; the damaged content is
            // compared below.
            Preferences.FlushIfDirty();
            Preferences.Save();
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting after this test.
            Log.Written -= OnLog;
        }

        Assert.Single(warnings);
        Assert.Equal(content, File.ReadAllText(_folders.PreferencesFile)); // kept until something changes

        Preferences.SetInt("fresh", 1);
        Restart();
        Assert.Equal(1, Preferences.GetInt("fresh"));
    }
}
