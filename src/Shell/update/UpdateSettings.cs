using System.Security.Cryptography;

namespace Nimbo.Shell.Update;

/// <summary>The "Update" section of the settings file: what the resource update adds to its defaults.</summary>
public sealed class UpdateSettings
{
    /// <summary>
    /// The publisher's ECDSA P-256 public key (PEM, or the Base64 of its SubjectPublicKeyInfo). With a key, a
    /// manifest whose signature is missing or wrong is refused; without one, manifests are not checked.
    /// </summary>
    public string? PublisherKey { get; set; }

    /// <summary>How many update files are fetched at once; 1 fetches them one after the other.</summary>
    public int Concurrency { get; set; } = 1;

    /// <summary>The most files fetched at once, whatever the settings say.</summary>
    public const int MaxConcurrency = 16;

    /// <summary>What is wrong with these settings, as a sentence naming the setting; null when they are usable.</summary>
    public string? Problem()
    {
        if (Concurrency is < 1 or > MaxConcurrency)
            return $"Settings \"Update:Concurrency\" must be from 1 to {MaxConcurrency}, not {Concurrency}";
        if (PublisherKey is not null && ManifestSignature.TryImport(PublisherKey) is null)
            return "Settings \"Update:PublisherKey\" is not an ECDSA P-256 public key (PEM or Base64 SubjectPublicKeyInfo)";
        return null;
    }
}

/// <summary>The publisher's signature over a manifest's exact bytes: ECDSA P-256 with SHA-256, 64 raw bytes.</summary>
public static class ManifestSignature
{
    private const string P256 = "1.2.840.10045.3.1.7";

    private static ECDsa? _key;

    /// <summary>The key manifests are checked with; null: they are not checked.</summary>
    public static bool Checks => _key is not null;

    public static void Configure(string? publisherKey)
    {
        _key?.Dispose();
        _key = publisherKey is null ? null : TryImport(publisherKey) ?? throw new ArgumentException("Not an ECDSA P-256 public key", nameof(publisherKey));
    }

    /// <summary>Null when <paramref name="signature"/> is the publisher's over <paramref name="manifest"/>, else why not.</summary>
    public static string? Problem(byte[] manifest, byte[]? signature)
    {
        if (_key is null) return null;
        if (signature is null || signature.Length == 0) return "the signature is missing";
        return _key.VerifyData(manifest, signature, HashAlgorithmName.SHA256) ? null : "the signature does not match the publisher's key";
    }

    public static ECDsa? TryImport(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.ExportParameters(false).Curve.Oid.Value != P256) throw new CryptographicException("not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            return null;
        }
    }
}
