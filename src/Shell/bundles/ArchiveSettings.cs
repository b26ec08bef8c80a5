namespace Nimbo.Shell.Bundles;

// A typed view of its section of the settings file. Hosts, credentials, salts, the code table and keys are
// deployment values: no defaults here, null until the deployment supplies them.

/// <summary>Section "Archive": the script archives.</summary>
public sealed class ArchiveSettings
{
    /// <summary>Length of the archives' key, in ASCII characters.</summary>
    public const int KeyLength = 33;

    /// <summary>Key that deciphers the script archives (33 ASCII characters).</summary>
    public string? CipherKey { get; set; }

    /// <summary>What is wrong with a key, as the end of a sentence naming it; null for a usable key.</summary>
    public static string? KeyProblem(string? key)
    {
        if (key is null) return $"is missing: the key of the script archives ({KeyLength} ASCII characters)";
        var ascii = key.All(c => c <= 0x7F);
        if (key.Length == KeyLength && ascii) return null;
        return $"must be {KeyLength} ASCII characters, it has {key.Length} characters{(ascii ? "" : " and some are not ASCII")}";
    }
}
