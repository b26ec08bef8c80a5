namespace Nimbo.Shell.Voice;

// A typed view of its section of the settings file. Hosts, credentials, salts, the code table and keys are
// deployment values: no defaults here, null until the deployment supplies them.

/// <summary>Section "Speech": credentials and endpoints of the speech-recognition service.</summary>
public sealed class SpeechSettings
{
    /// <summary>Token endpoint.</summary>
    public string? Url { get; set; }

    /// <summary>Client id.</summary>
    public string? KeyAccess { get; set; }

    /// <summary>Client secret.</summary>
    public string? KeySecret { get; set; }

    /// <summary>Recognition endpoint.</summary>
    public string? UrlChange { get; set; }
}
