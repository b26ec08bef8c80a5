using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Nimbo.DevServices;

/// <summary>
/// Settings of the dev speech service (section "Speech"). The client id and secret have no defaults: until
/// both are configured every token request is refused.
/// </summary>
public sealed class SpeechOptions
{
    public string TokenPath { get; set; } = "/oauth/2.0/token";

    public string RecognitionPath { get; set; } = "/server_api";

    /// <summary>Client id the token endpoint accepts.</summary>
    public string? KeyAccess { get; set; }

    /// <summary>Client secret the token endpoint accepts.</summary>
    public string? KeySecret { get; set; }

    /// <summary>Seconds a token is announced to live ("expires_in"); tokens are honoured while the service runs.</summary>
    public int ExpiresIn { get; set; } = 2592000;

    /// <summary>Largest WAV file accepted, in bytes.</summary>
    public int MaxWavBytes { get; set; } = 2 * 1024 * 1024;
}

/// <summary>
/// The speech stand-in. "POST /oauth/2.0/token" takes the form grant_type=client_credentials, client_id,
/// client_secret and answers {"access_token":"…","expires_in":…}. "POST /server_api?cuid=…&amp;token=…" takes an
/// 8000 Hz mono 16-bit WAV file (Content-Type "audio/wav; rate=8000") and answers {"err_no":0,"result":["…"]},
/// the text being one word per whole half second of audio: "word1 word2 … wordN", N = samples / 4000.
/// Audio that never rises above <see cref="SilenceLevel"/> is answered "no speech" without a result.
/// Refusals (unknown client, bad token, bad file) answer an error object without "access_token" or "result".
/// </summary>
public static class SpeechService
{
    /// <summary>Samples per recognised word: half a second at 8000 Hz.</summary>
    public const int SamplesPerWord = 4000;

    /// <summary>Peak 16-bit level at or under which a file counts as silence.</summary>
    public const int SilenceLevel = 100;

    private const int HeaderSize = 44;

    public static IEndpointConventionBuilder MapSpeech(this IEndpointRouteBuilder endpoints, SpeechOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var tokens = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
        endpoints.MapPost(options.TokenPath, (Delegate)((HttpContext c) => Token(c, options, tokens)));
        return endpoints.MapPost(options.RecognitionPath, (Delegate)((HttpContext c) => Recognise(c, options, tokens)));
    }

    private static async Task<IResult> Token(HttpContext c, SpeechOptions options, ConcurrentDictionary<string, byte> tokens)
    {
        if (!c.Request.HasFormContentType)
            return TokenError(StatusCodes.Status400BadRequest, "invalid_request", "form body expected");
        var form = await c.Request.ReadFormAsync();
        if (form["grant_type"] != "client_credentials")
            return TokenError(StatusCodes.Status400BadRequest, "unsupported_grant_type", "grant_type must be client_credentials");
        if (string.IsNullOrEmpty(options.KeyAccess) || string.IsNullOrEmpty(options.KeySecret))
            return TokenError(StatusCodes.Status401Unauthorized, "invalid_client", "the service has no client configured");
        if (!Same(form["client_id"].ToString(), options.KeyAccess))
            return TokenError(StatusCodes.Status401Unauthorized, "invalid_client", "unknown client id");
        if (!Same(form["client_secret"].ToString(), options.KeySecret))
            return TokenError(StatusCodes.Status401Unauthorized, "invalid_client", "unknown client credentials");

        var token = "24." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + "." + options.ExpiresIn.ToString(CultureInfo.InvariantCulture);
        tokens[token] = 0;
        return Json(StatusCodes.Status200OK, json =>
        {
            json.WriteString("access_token", token);
            json.WriteNumber("expires_in", options.ExpiresIn);
            json.WriteString("scope", "audio_voice_assistant_get");
        });
    }

    private static async Task<IResult> Recognise(HttpContext c, SpeechOptions options, ConcurrentDictionary<string, byte> tokens)
    {
        var token = c.Request.Query["token"].ToString();
        if (token.Length == 0 || !tokens.ContainsKey(token))
            return SpeechError(StatusCodes.Status401Unauthorized, 3302, "authentication failed");
        if (!IsWav8000(c.Request.ContentType))
            return SpeechError(StatusCodes.Status400BadRequest, 3300, "Content-Type must be audio/wav; rate=8000");
        if (c.Request.ContentLength > options.MaxWavBytes)
            return SpeechError(StatusCodes.Status400BadRequest, 3300, "file too large");

        using var body = new MemoryStream();
        await c.Request.Body.CopyToAsync(body);
        if (body.Length > options.MaxWavBytes)
            return SpeechError(StatusCodes.Status400BadRequest, 3300, "file too large");
        var file = body.ToArray();
        var refusal = CheckWav(file);
        if (refusal is not null) return SpeechError(StatusCodes.Status400BadRequest, 3300, refusal);

        var samples = (file.Length - HeaderSize) / 2;
        var text = Text(file.AsSpan(HeaderSize), samples);
        if (text is null) return SpeechError(StatusCodes.Status200OK, 3301, "speech quality error: no speech");
        return Json(StatusCodes.Status200OK, json =>
        {
            json.WriteString("corpus_no", "0");
            json.WriteString("err_msg", "success.");
            json.WriteNumber("err_no", 0);
            json.WriteStartArray("result");
            json.WriteStringValue(text);
            json.WriteEndArray();
            json.WriteString("sn", c.Request.Query["cuid"].ToString());
        });
    }

    /// <summary>
    /// The text for <paramref name="samples"/> 16-bit samples by the rule above; null for silence or less than
    /// half a second.
    /// </summary>
    public static string? Text(ReadOnlySpan<byte> data, int samples)
    {
        var peak = 0;
        for (var i = 0; i < samples; i++)
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..])));
        var words = samples / SamplesPerWord;
        if (peak <= SilenceLevel || words == 0) return null;
        return string.Join(' ', Enumerable.Range(1, words).Select(i => "word" + i.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Why the file is not a 44-byte-header 8000 Hz mono 16-bit PCM WAV with consistent sizes, or null.</summary>
    public static string? CheckWav(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize) return "file shorter than its header";
        if (!file[..4].SequenceEqual("RIFF"u8)) return "no RIFF tag";
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) != (uint)(file.Length - 8)) return "RIFF size does not match the file";
        if (!file[8..16].SequenceEqual("WAVEfmt "u8)) return "no WAVE format chunk";
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[16..]) != 16) return "format chunk size is not 16";
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[20..]) != 1) return "not PCM";
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[22..]) != 1) return "not one channel";
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[24..]) != 8000) return "sample rate is not 8000";
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[28..]) != 16000) return "byte rate is not 16000";
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[32..]) != 2) return "block align is not 2";
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[34..]) != 16) return "not 16 bits per sample";
        if (!file[36..40].SequenceEqual("data"u8)) return "no data chunk";
        var size = BinaryPrimitives.ReadUInt32LittleEndian(file[40..]);
        if (size != (uint)(file.Length - HeaderSize) || size % 2 != 0) return "data size does not match the file";
        return null;
    }

    private static bool IsWav8000(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media) || !string.Equals(media.MediaType, "audio/wav", StringComparison.OrdinalIgnoreCase))
            return false;
        return media.Parameters.Any(p => string.Equals(p.Name, "rate", StringComparison.OrdinalIgnoreCase) && p.Value == "8000");
    }

    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private static IResult TokenError(int status, string error, string description) => Json(status, json =>
    {
        json.WriteString("error", error);
        json.WriteString("error_description", description);
    });

    private static IResult SpeechError(int status, int code, string message) => Json(status, json =>
    {
        json.WriteNumber("err_no", code);
        json.WriteString("err_msg", message);
    });

    private static IResult Json(int status, Action<Utf8JsonWriter> members)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            members(json);
            json.WriteEndObject();
        }
        return Results.Text(Encoding.UTF8.GetString(stream.ToArray()), "application/json", Encoding.UTF8, status);
    }
}
