using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Nimbo.DevServices;

/// <summary>
/// Settings of the dev moderation service (section "Moderation"). The ids and the key have no defaults: until
/// all four are configured every request is refused.
/// </summary>
public sealed class ModerationOptions
{
    /// <summary>URL path the check names "imageporn" and "imageterrorism" are appended to.</summary>
    public string BasePath { get; set; } = "/vistra/imageapi/";

    public string? AppID { get; set; }
    public string? UserID { get; set; }
    public string? SecretID { get; set; }
    public string? SecretKey { get; set; }
}

/// <summary>
/// The moderation stand-in. It checks the Authorization value (Base64 of HMAC-SHA1(SecretKey, text) then the
/// text "u=..&a=..&k=..&e=..&t=..&r=..&f="), refusing a wrong digest, wrong ids or a passed expiry with HTTP 401.
/// The verdict is read from the picture itself: its bytes (or, for "url", the address) are searched for
/// "tag=NN" words, and each of the check's tags found is answered with confidence NN (at most 100), in
/// order of appearance; "errorcode=N" answers that error code. Nothing found answers "normal" at 100.
/// </summary>
public static partial class ModerationService
{
    public static readonly string[] PornTags = ["porn", "normal_hot_porn", "pubes", "female-genital", "hot"];
    public static readonly string[] TerrorismTags = ["blood", "knife", "guns"];

    /// <param name="log">Told once, when the service is mapped, that a credential is missing (never a value).</param>
    public static IEndpointConventionBuilder MapModeration(this IEndpointRouteBuilder endpoints, ModerationOptions options, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (MissingSetting(options) is { } missing)
            log?.Invoke($"Nimbo.DevServices: moderation: setting \"{missing}\" is missing; every request is refused");
        var group = endpoints.MapGroup(options.BasePath.TrimEnd('/'));
        group.MapPost("/imageporn", (Delegate)((HttpContext c) => Serve(c, options, PornTags)));
        group.MapPost("/imageterrorism", (Delegate)((HttpContext c) => Serve(c, options, TerrorismTags)));
        return group;
    }

    private static async Task<IResult> Serve(HttpContext c, ModerationOptions options, string[] tags)
    {
        var refusal = CheckSignature(c.Request.Headers.Authorization.ToString(), options, DateTimeOffset.UtcNow);
        if (refusal is not null) return Error(StatusCodes.Status401Unauthorized, refusal);
        string source;
        try
        {
            using var doc = await JsonDocument.ParseAsync(c.Request.Body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("app_id", out var app) || app.GetString() != options.AppID)
                return Error(StatusCodes.Status400BadRequest, "app_id does not match");
            if (root.TryGetProperty("image", out var image)) source = Encoding.Latin1.GetString(Convert.FromBase64String(image.GetString() ?? ""));
            else if (root.TryGetProperty("url", out var url)) source = url.GetString() ?? "";
            else return Error(StatusCodes.Status400BadRequest, "neither image nor url");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return Error(StatusCodes.Status400BadRequest, "body is not the expected JSON");
        }
        return Results.Text(Verdict(source, tags), "application/json", Encoding.UTF8);
    }

    /// <summary>The first credential that is not set, as its settings key, or null when all four are.</summary>
    public static string? MissingSetting(ModerationOptions options) =>
        string.IsNullOrEmpty(options.AppID) ? "Moderation:AppID"
        : string.IsNullOrEmpty(options.UserID) ? "Moderation:UserID"
        : string.IsNullOrEmpty(options.SecretID) ? "Moderation:SecretID"
        : string.IsNullOrEmpty(options.SecretKey) ? "Moderation:SecretKey"
        : null;

    /// <summary>Why the Authorization value is refused at <paramref name="now"/>, or null when it is good.</summary>
    public static string? CheckSignature(string authorization, ModerationOptions options, DateTimeOffset now)
    {
        if (MissingSetting(options) is not null) return "the service has no credentials configured";
        byte[] raw;
        try { raw = Convert.FromBase64String(authorization); }
        catch (FormatException) { return "signature is not Base64"; }
        if (raw.Length <= 20) return "signature too short";
        var expected = HMACSHA1.HashData(Encoding.UTF8.GetBytes(options.SecretKey!), raw.AsSpan(20));
        if (!CryptographicOperations.FixedTimeEquals(expected, raw.AsSpan(0, 20))) return "signature does not match";
        var fields = new Dictionary<string, string>();
        foreach (var pair in Encoding.UTF8.GetString(raw, 20, raw.Length - 20).Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0) fields[pair[..eq]] = pair[(eq + 1)..];
        }
        if (fields.GetValueOrDefault("u") != options.UserID || fields.GetValueOrDefault("a") != options.AppID
            || fields.GetValueOrDefault("k") != options.SecretID)
            return "signature ids do not match";
        if (!long.TryParse(fields.GetValueOrDefault("e"), NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
            return "signature has no expiry";
        if (expiry <= now.ToUnixTimeSeconds()) return "signature expired";
        return null;
    }

    /// <summary>The answer for a picture whose text is <paramref name="source"/>, by the rule above.</summary>
    public static string Verdict(string source, string[] tags)
    {
        var found = new List<(string Tag, int Confidence)>();
        var error = 0;
        foreach (Match m in Word().Matches(source))
        {
            var value = (int)Math.Min(long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 100);
            if (m.Groups[1].Value == "errorcode") error = value;
            else if (tags.Contains(m.Groups[1].Value)) found.Add((m.Groups[1].Value, value));
        }
        if (found.Count == 0) found.Add(("normal", 100));
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("errorcode", error);
            json.WriteString("errormsg", error == 0 ? "OK" : "dev error");
            json.WriteStartArray("tags");
            if (error == 0)
                for (var i = 0; i < found.Count; i++)
                {
                    json.WriteStartObject();
                    json.WriteString("tag_name", found[i].Tag);
                    json.WriteNumber("tag_confidence", found[i].Confidence);
                    json.WriteNumber("tag_order", i + 1);
                    json.WriteEndObject();
                }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static IResult Error(int status, string message) =>
        Results.Text(JsonSerializer.Serialize(new { errorcode = status, errormsg = message }), "application/json", Encoding.UTF8, status);

    [GeneratedRegex(@"(?<![\w-])([a-z_-]+)=(\d{1,9})(?!\d)")]
    private static partial Regex Word();
}
