namespace Nimbo.Shell.Bundles;

public static partial class GameUtils
{
    /// <summary>
    /// The string value written directly after "key": (no blanks), up to the next double quote, with "\/"
    /// turned into "/"; the empty string when absent.
    /// </summary>
    public static string GetJson(string sFind, string? sJson)
    {
        if (sJson is null) return "";
        var pattern = "\"" + sFind + "\":\"";
        var at = sJson.IndexOf(pattern, StringComparison.Ordinal);
        if (at < 0) return "";
        var start = at + pattern.Length;
        var end = sJson.IndexOf('"', start);
        if (end < 0) return "";
        return sJson[start..end].Replace("\\/", "/", StringComparison.Ordinal);
    }
}
