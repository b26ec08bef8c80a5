using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Web;

/// <summary>
/// The deployment values of the record store and the moderation service, copied once at start from the
/// settings. They stay out of the scripts' reach and out of every log line.
/// </summary>
public static class WebServices
{
    internal static string? PutKey;
    internal static string? GetKey;
    internal static ModerationSettings Moderation = new();

    public static void ApplySettings(WebServiceSettings web, ModerationSettings moderation)
    {
        ArgumentNullException.ThrowIfNull(web);
        ArgumentNullException.ThrowIfNull(moderation);
        PutKey = web.PutKey;
        GetKey = web.GetKey;
        Moderation = moderation;
    }

    internal static string Require(string? value, string key) =>
        string.IsNullOrEmpty(value) ? throw new InvalidOperationException($"Settings \"{key}\" are missing") : value;

    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    internal static string Sign(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Now plus <paramref name="t"/> seconds, in whole seconds since 1970-01-01 UTC.</summary>
    internal static long UnixTime(long t) => DateTimeOffset.UtcNow.AddSeconds(t).ToUnixTimeSeconds();

    /// <summary>
    /// The moderation service's Authorization value: Base64 of the HMAC-SHA1 digest followed by the signed
    /// text, which carries the ids, the expiry (30 days on), the time and a random number.
    /// </summary>
    internal static string ModerationSignature()
    {
        var m = Moderation;
        var plain = "u=" + Require(m.UserID, "Moderation:UserID")
            + "&a=" + Require(m.AppID, "Moderation:AppID")
            + "&k=" + Require(m.SecretID, "Moderation:SecretID")
            + "&e=" + UnixTime(2592000).ToString(CultureInfo.InvariantCulture)
            + "&t=" + UnixTime(0).ToString(CultureInfo.InvariantCulture)
            + "&r=" + RandomNumberGenerator.GetInt32(0, 1000000000).ToString(CultureInfo.InvariantCulture)
            + "&f=";
        var plainBytes = Encoding.UTF8.GetBytes(plain);
        var digest = HMACSHA1.HashData(Encoding.UTF8.GetBytes(Require(m.SecretKey, "Moderation:SecretKey")), plainBytes);
        return Convert.ToBase64String([.. digest, .. plainBytes]);
    }

    /// <summary>The check's address: the configured base (ending in "/vistra/imageapi/") and the check name.</summary>
    internal static string ModerationUrl(string check) => Require(Moderation.UrlCheck, "Moderation:UrlCheck") + check;

    /// <summary>The request body, written by the serializer so that no value can break out of its string.</summary>
    internal static byte[] ModerationBody(string member, string value)
    {
        using var stream = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("app_id", Require(Moderation.AppID, "Moderation:AppID"));
            json.WriteString(member, value);
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The verdict on one moderation answer, read as text by its markers; true rejects the picture.
    /// A missing or non-zero error code is logged and passes.
    /// </summary>
    internal static bool Judge(string content, string[] list, bool isBlood)
    {
        content ??= "";
        const string errorMarker = "\"errorcode\":";
        var at = content.IndexOf(errorMarker, StringComparison.Ordinal);
        if (at < 0)
        {
            L.LogError("Nimbo.PhotoManager_Sex.SexEnd:云端报错\n" + content);
            return false;
        }
        if (ReadInt(content, at + errorMarker.Length) != 0)
        {
            L.LogError("Nimbo.PhotoManager_Sex.SexEnd:云端读图失败\n" + content);
            return false;
        }

        var scores = new int[list.Length];
        const string nameMarker = "\"tag_name\":\"", confidenceMarker = "\"tag_confidence\":";
        var pos = 0;
        while ((pos = content.IndexOf(nameMarker, pos, StringComparison.Ordinal)) >= 0)
        {
            pos += nameMarker.Length;
            var end = content.IndexOf('"', pos);
            if (end < 0) break;
            var index = Array.IndexOf(list, content[pos..end]);
            pos = end + 1;
            if (index < 0) continue;
            var c = content.IndexOf(confidenceMarker, pos, StringComparison.Ordinal);
            if (c < 0) break;
            var confidence = ReadInt(content, c + confidenceMarker.Length);
            if (confidence >= 10) scores[index] = confidence;
        }

        if (isBlood) return scores[0] >= 30 || scores[2] >= 10 || scores[1] >= 10;
        return scores[0] >= 50 || scores[1] >= 50 || scores[2] >= 50 || scores[3] >= 50
            || (scores[1] >= 30 && scores[4] >= 75);
    }

    // The value runs to the next ',' — or to the end of its object or list, so that a last member reads too.
    private static int ReadInt(string text, int start)
    {
        var end = text.IndexOfAny([',', '}', ']'], start);
        var field = end < 0 ? text[start..] : text[start..end];
        return int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
