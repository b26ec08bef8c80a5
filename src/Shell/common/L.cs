namespace Nimbo.Shell.Common;

/// <summary>Launcher text lookup and the shell's own log functions.</summary>
public static class L
{
    /// <summary>
    /// The text for <paramref name="id"/> with "$1", "$2", ... replaced by the parameters,
    /// one parameter after the other. A missing key throws <see cref="KeyNotFoundException"/>.
    /// </summary>
    public static string Language(int id, params string[] par)
    {
        LanguageConfig.Init();
        var text = LanguageConfig.Dictionary![id];
        // Sequential on purpose: a parameter may carry a later placeholder, and "$1" also
        // matches the start of "$10".
        for (var i = 0; i < par.Length; i++)
            text = text.Replace("$" + (i + 1), par[i]);
        return text;
    }

    /// <summary>Information line, written only while <see cref="AssetDataPath.IsLog"/> is set.</summary>
    public static void Log(string s)
    {
        if (AssetDataPath.IsLog) global::Nimbo.Engine.Diagnostics.Log.Info(s);
    }

    /// <summary>Error line, always written.</summary>
    public static void LogError(string s) => global::Nimbo.Engine.Diagnostics.Log.Error(s);
}
