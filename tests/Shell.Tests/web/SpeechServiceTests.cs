using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Web;

/// <summary>The dev speech stand-in on its own: token grant, file checks and the text rule.</summary>
public sealed class SpeechServiceTests : IDisposable
{
    private const string Access = "TestSpeechAccess00000000", Secret = "TestSpeechSecret0000000000000000";

    /// <summary>
    /// A folder name with a fresh GUID keeps hosts of parallel or repeated runs from sharing data.
    /// </summary>
    private readonly WebServicesHost _host = new(new RecordStoreOptions { DataFolder = Path.Combine(Path.GetTempPath(), "nimbo-speech-" + Guid.NewGuid().ToString("N")) },
        new ModerationOptions(), new SpeechOptions { KeyAccess = Access, KeySecret = Secret });

    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    private async Task<(HttpStatusCode Status, string Text)> Token(string form)
    {
        using var response = await _client.PostAsync(_host.SpeechTokenUrl, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<string> GoodToken()
    {
        // The status is not checked here; if the grant were refused, reading access_token would
        // throw and fail the calling test.
        var (_, text) = await Token($"grant_type=client_credentials&client_id={Access}&client_secret={Secret}");
        return JsonDocument.Parse(text).RootElement.GetProperty("access_token").GetString()!;
    }

    private async Task<(HttpStatusCode Status, string Text)> Recognise(byte[] file, string token, string contentType = "audio/wav; rate=8000")
    {
        var content = new ByteArrayContent(file);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        // The token is escaped because it travels in the query, where a reserved character would
        // alter it.
        using var response = await _client.PostAsync(_host.SpeechRecognitionUrl + "?cuid=0&token=" + Uri.EscapeDataString(token), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Samples alternate between +level and -level, so any level but 0 gives a signal that is not
    /// silent, and level 0 gives pure silence.
    /// </summary>
    private static byte[] Wav(int sourceSamples, float level = 0.5f) =>
        [.. BaiDuMgr_Wav.FloatToWav(Enumerable.Range(0, sourceSamples).Select(i => i % 2 == 0 ? level : -level).ToArray())];

    [Theory]
    [InlineData("grant_type=client_credentials&client_id=" + Access + "&client_secret=" + Secret, HttpStatusCode.OK)]
    [InlineData("grant_type=client_credentials&client_id=" + Access + "&client_secret=TestSpeechSecret0000000000000001", HttpStatusCode.Unauthorized)]
    [InlineData("grant_type=client_credentials&client_id=OtherSpeechAccess0000000&client_secret=" + Secret, HttpStatusCode.Unauthorized)]
    [InlineData("grant_type=password&client_id=" + Access + "&client_secret=" + Secret, HttpStatusCode.BadRequest)]
    public async Task Only_the_configured_client_gets_a_token(string form, HttpStatusCode expected)
    {
        var (status, text) = await Token(form);
        Assert.Equal(expected, status);
        Assert.Equal(expected == HttpStatusCode.OK, text.Contains("\"access_token\":\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_configured_credentials_every_token_request_is_refused()
    {
        // The client sends an empty id and secret to a host that has none configured: two blanks
        // must not count as a match.
        using var bare = new WebServicesHost(new RecordStoreOptions(), new ModerationOptions());
        using var response = await _client.PostAsync(bare.SpeechTokenUrl,
            new StringContent("grant_type=client_credentials&client_id=&client_secret=", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    /// <summary>
    /// Source samples are counted at 22050 a second, so 11025 make half a second and one word, and
    /// 66150 / 11025 = 6 words.
    /// </summary>
    [Theory]
    [InlineData(11025, "word1")]
    [InlineData(22050, "word1 word2")]
    [InlineData(66150, "word1 word2 word3 word4 word5 word6")]
    public async Task A_file_is_answered_with_one_word_per_whole_half_second(int sourceSamples, string expected)
    {
        var (status, text) = await Recognise(Wav(sourceSamples), await GoodToken());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"result\":[\"" + expected + "\"]", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Silence_is_answered_without_a_result()
    {
        // The length would earn two words, as in the test above, so it is the silence that removes
        // the result. The HTTP status stays 200 and the error is carried in err_no.
        var (status, text) = await Recognise(Wav(22050, level: 0f), await GoodToken());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain("\"result\"", text, StringComparison.Ordinal);
        Assert.Contains("\"err_no\":3301", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Offsets are those of the standard 44-byte WAV header: 4 file size, 22 channels, 24 sample
    /// rate, 34 bits per sample, 40 data size. The RIFX and short cases do not use theirs.
    /// </summary>
    [Theory]
    [InlineData(4, "RIFX")]
    [InlineData(4, "size")]
    [InlineData(22, "stereo")]
    [InlineData(24, "rate")]
    [InlineData(34, "bits")]
    [InlineData(40, "data size")]
    [InlineData(0, "short")]
    public async Task A_file_whose_header_breaks_the_layout_is_refused(int offset, string fault)
    {
        var file = Wav(11025);
        switch (fault)
        {
            case "RIFX": file[3] = (byte)'X'; break;
            case "size": file[offset]++; break;
            case "stereo": file[offset] = 2; break;
            // Little-endian 0x44, 0xAC is 0xAC44, or 44100, in place of the expected 8000.
            case "rate": file[offset] = 0x44; file[offset + 1] = 0xAC; break;
            case "bits": file[offset] = 8; break;
            // Two bytes are one 16-bit sample, so the size stays a whole number of samples but no
            // longer matches the data that follows.
            case "data size": file[offset] -= 2; break;
            // 40 bytes end before the data size field, so the header itself is incomplete.
            case "short": file = file[..40]; break;
        }
        var (status, text) = await Recognise(file, await GoodToken());
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.DoesNotContain("\"result\"", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("24.unknown", "audio/wav; rate=8000", HttpStatusCode.Unauthorized)]
    [InlineData("", "audio/wav; rate=8000", HttpStatusCode.Unauthorized)]
    [InlineData(null, "audio/wav; rate=16000", HttpStatusCode.BadRequest)]
    [InlineData(null, "audio/pcm; rate=8000", HttpStatusCode.BadRequest)]
    public async Task A_bad_token_or_content_type_is_refused(string? token, string contentType, HttpStatusCode expected)
    {
        // A null token stands for a good one fetched here, so those cases fail on the content type
        // alone; the empty string is sent as it is.
        var (status, text) = await Recognise(Wav(11025), token ?? await GoodToken(), contentType);
        Assert.Equal(expected, status);
        Assert.DoesNotContain("\"result\"", text, StringComparison.Ordinal);
    }
}
