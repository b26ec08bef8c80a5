namespace Nimbo.Shell.Web;

// A typed view of its section of the settings file. Hosts, credentials, salts, the code table and keys are
// deployment values: no defaults here, null until the deployment supplies them.

/// <summary>Section "WebService": signing salts of the record store.</summary>
public sealed class WebServiceSettings
{
    /// <summary>Upload salt.</summary>
    public string? PutKey { get; set; }

    /// <summary>Download salt.</summary>
    public string? GetKey { get; set; }
}

/// <summary>Section "Moderation": credentials and endpoint of the image-moderation service.</summary>
public sealed class ModerationSettings
{
    public string? AppID { get; set; }
    public string? UserID { get; set; }
    public string? SecretID { get; set; }
    public string? SecretKey { get; set; }

    /// <summary>Base address the check name is appended to.</summary>
    public string? UrlCheck { get; set; }
}
