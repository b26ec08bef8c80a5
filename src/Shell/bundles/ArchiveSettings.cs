namespace Nimbo.Shell.Bundles;

// A typed view of its section of the settings file. Hosts, credentials, salts, the code table and keys are
// deployment values: no defaults here, null until the deployment supplies them.

/// <summary>Section "Archive": the script archives.</summary>
public sealed class ArchiveSettings
{
    /// <summary>Key that deciphers the script archives (33 ASCII characters).</summary>
    public string? CipherKey { get; set; }
}
