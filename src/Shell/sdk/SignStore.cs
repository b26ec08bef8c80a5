/*
 * Seals one string per preference name with AES-GCM and opens it again. Write takes the key from
 * LoadOrCreateKey, encrypts under a new nonce and stores the result as prefixed Base64 text. Read
 * checks the form, then the presence of the key file, and only then decrypts, answering failures
 * of these three steps with an empty string and a log line. Both directions depend on the same key
 * file, so replacing it makes every earlier value unreadable.
 */
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Sdk;

/// <summary>
/// Protected storage for the login sign: the preferences hold only AES-GCM ciphertext, and the 256-bit key
/// lives in its own file in the writable data folder, readable by the owner only. Values are never logged.
/// </summary>
internal static class SignStore
{
    internal const string KeyFileName = "sign.key";
    /// <summary>
    /// Marks the stored form; Read refuses text that does not start with it.
    /// </summary>
    private const string Prefix = "v1:";
    /// <summary>
    /// Sizes in bytes. They fix the blob layout: nonce at 0 to 11, tag at 12 to 27, ciphertext from
    /// 28, so a 3-byte value gives 31 bytes.
    /// </summary>
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;

    internal static string KeyFile => AppFolders.PersistentDataPath + "/" + KeyFileName;

    public static void Write(string name, string value)
    {
        var key = LoadOrCreateKey();
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        var nonce = blob.AsSpan(0, NonceSize);
        // GCM must not see the same nonce twice under one key, so each write draws a new one, even
        // for an unchanged value.
        RandomNumberGenerator.Fill(nonce);
        // The name is bound in as associated data: a blob copied to another preference name fails
        // to open.
        using (var gcm = new AesGcm(key, TagSize))
            gcm.Encrypt(nonce, plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(name));
        CryptographicOperations.ZeroMemory(key);
        Preferences.SetString(name, Prefix + Convert.ToBase64String(blob));
    }

    /// <summary>The stored value, or empty when there is none or it cannot be opened (another key, altered text).</summary>
    public static string Read(string name)
    {
        var stored = Preferences.GetString(name, "");
        if (stored.Length == 0) return "";
        byte[] blob;
        try
        {
            if (!stored.StartsWith(Prefix, StringComparison.Ordinal)) throw new FormatException();
            blob = Convert.FromBase64String(stored[Prefix.Length..]);
            // Exactly 28 bytes is valid: that is a sealed empty value.
            if (blob.Length < NonceSize + TagSize) throw new FormatException();
        }
        catch (FormatException)
        {
            L.LogError($"Nimbo.SDKBase.GetSign: the stored \"{name}\" is not in the protected form; it is ignored");
            return "";
        }
        // Must come before LoadOrCreateKey, which would otherwise make a new key that cannot open
        // this value.
        if (!File.Exists(KeyFile))
        {
            L.LogError($"Nimbo.SDKBase.GetSign: the key of \"{name}\" is missing; the stored value cannot be read");
            return "";
        }
        var key = LoadOrCreateKey();
        var plain = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var gcm = new AesGcm(key, TagSize);
            gcm.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            L.LogError($"Nimbo.SDKBase.GetSign: the stored \"{name}\" does not open with this user's key; it is ignored");
            return "";
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>
    /// Returns a 32-byte array that the caller wipes after use. A file of any other length is
    /// replaced by a new key.
    /// </summary>
    private static byte[] LoadOrCreateKey()
    {
        var path = KeyFile;
        if (File.Exists(path))
        {
            var key = File.ReadAllBytes(path);
            if (key.Length == KeySize)
            {
                RestrictToOwner(path);
                return key;
            }
            L.LogError("Nimbo.SDKBase: the sign key file is damaged; a new key is made and older signs are lost");
        }
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        // Stored before it is returned, so a failed write throws before anything is sealed with a
        // key that would be lost.
        WriteOwnerOnly(path, fresh);
        return fresh;
    }

    // Written beside the target and renamed into place, created owner-only so no other reader ever sees it.
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        // The same folder keeps the move a rename within one file system.
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{KeyFileName}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!System.OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                // Forces the bytes to disk before the rename, so a crash should not leave an empty
                // key under the final name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (System.OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
    }
}
