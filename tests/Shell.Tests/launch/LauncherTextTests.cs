
/*
 * Checks how launcher texts are looked up by number, filled with parameters and chosen by channel,
 * and when the launcher's log methods write. The channel, the text table and the log switch are
 * static, so the FreshProcess held by each test instance separates one test from the next. A test
 * sets the channel first and then calls L.Language, because the first lookup loads the table and
 * later channel changes no longer matter until LanguageConfig.Reset.
 */
namespace Nimbo.Shell.Tests.Launch;

public sealed class LauncherTextTests : IDisposable
{
    private readonly FreshProcess _process = new(shell: true);

    public void Dispose() => _process.Dispose();

    [Theory]
    [InlineData(0, "您有35.2MB资源包需要更新，是否确定下载？")]
    [InlineData(1, "您有35.2MB资源包需要更新，是否确定下载？")]
    [InlineData(2, "您有35.2MB資源包需要更新，是否確定下載？")]
    [InlineData(3, "당신35.2MB자원 봉사는 갱신이 필요합니다. 다운로드를 확정할 수 있습니까?")]
    public void SizePromptInTheChannelsLanguage(int channel, string expected)
    {
        AssetDataPath.ChannelStatus = channel;

        Assert.Equal(expected, L.Language(12, "35.2MB"));
    }

    [Theory]
    [InlineData(1, "連接伺服器配置...")]
    [InlineData(16, "確定")]
    [InlineData(101, "是否允許應用使用存儲權限?")]
    public void TextWithoutPlaceholdersComesBackAsItIs(int id, string expected)
    {
        // Extra parameters have nothing to replace.
        Assert.Equal(expected, L.Language(id));
        Assert.Equal(expected, L.Language(id, "x", "y"));
    }

    [Fact]
    public void EveryLanguageHasTheSameKeys()
    {
        var keys = new List<int[]>();
        foreach (var channel in new[] { 0, 2, 3 })
        {
            // Without the reset, the table of the first channel would stay loaded and the loop
            // would compare one language with itself three times.
            LanguageConfig.Reset();
            AssetDataPath.ChannelStatus = channel;
            LanguageConfig.Init();
            keys.Add(LanguageConfig.Dictionary!.Keys.Order().ToArray());
        }

        var expected = Enumerable.Range(1, 18).Append(100).Append(101).ToArray();
        Assert.All(keys, k => Assert.Equal(expected, k));
    }

    [Fact]
    public void ParameterCarryingTheNextPlaceholderIsReplacedAgain()
    {
        // Placeholders are filled in order over the growing text: $1 becomes "$2", which the next
        // pass turns into "GB".
        Assert.Equal("您有GB資源包需要更新，是否確定下載？", L.Language(12, "$2", "GB"));
    }

    [Fact]
    public void FirstPlaceholderAlsoMatchesTheStartOfTheTenth()
    {
        LanguageConfig.Init();
        // Replacing $1 first also hits the front of "$10" and leaves "A0", so the tenth parameter
        // "J" finds nothing to replace.
        LanguageConfig.Dictionary![999] = "<$10|$1>";
        var par = new[] { "A", "b", "c", "d", "e", "f", "g", "h", "i", "J" };

        Assert.Equal("<A0|A>", L.Language(999, par));
    }

    [Fact]
    public void MissingKeyThrows()
    {
        Assert.Throws<KeyNotFoundException>(() => L.Language(19));
    }

    [Fact]
    public void ChannelOutsideTheLanguagesGivesAnEmptyTable()
    {
        AssetDataPath.ChannelStatus = 7;

        Assert.Throws<KeyNotFoundException>(() => L.Language(1));
        // The lookup still creates a table for channel 7, only without entries, which is why the
        // failure is a missing key and not a null reference.
        Assert.Empty(LanguageConfig.Dictionary!);
    }

    [Fact]
    public void LanguageIsFixedAtTheFirstLookup()
    {
        AssetDataPath.ChannelStatus = 2;
        Assert.Equal("確定", L.Language(16));

        AssetDataPath.ChannelStatus = 3;
        // A second Init keeps the loaded table, so the text stays that of channel 2.
        LanguageConfig.Init();

        Assert.Equal("確定", L.Language(16));
    }

    [Fact]
    public void LogWritesOnlyWhileIsLogIsSet()
    {
        var seen = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            // Log.Written is shared by all code that logs, so the prefix keeps foreign entries out
            // of the comparison.
            if (e.Message.StartsWith("Nimbo.Test.", StringComparison.Ordinal)) seen.Add(e);
        }
        Log.Written += Capture;
        try
        {
            L.Log("Nimbo.Test.Log:silent");
            AssetDataPath.IsLog = true;
            L.Log("Nimbo.Test.Log:heard");
            AssetDataPath.IsLog = false;
            L.LogError("Nimbo.Test.LogError:always");
        }
        finally
        {
            Log.Written -= Capture;
        }

        Assert.Equal(
            new[] { (LogLevel.Info, "Nimbo.Test.Log:heard"), (LogLevel.Error, "Nimbo.Test.LogError:always") },
            seen.Select(e => (e.Level, e.Message)));
    }
}
