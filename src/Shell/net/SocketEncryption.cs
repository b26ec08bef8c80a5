using System.Security.Cryptography;
using Nimbo.Engine.Lua;

namespace Nimbo.Shell.Net;

/// <summary>
/// Body ciphers the scripts apply before sending or after receiving: a one-byte XOR picked from the code
/// table the client shares with the game server, and AES in CFB mode.
/// </summary>
public static class SocketEncryption
{
    public const int CodeCount = 255;

    private static int[]? _configured;
    private static byte[]? _codes;

    /// <summary>
    /// Hands over the code table from the settings ("Socket:Codes"). It is checked the first time a cipher
    /// needs it, so a deployment without one still starts.
    /// </summary>
    [ScriptHidden]
    public static void Configure(int[]? codes)
    {
        _configured = codes is null ? null : (int[])codes.Clone();
        Volatile.Write(ref _codes, null);
    }

    private static byte[] Codes => Volatile.Read(ref _codes) ?? BuildCodes();

    private static byte[] BuildCodes()
    {
        var source = _configured ?? throw new InvalidOperationException(
            "The message code table is missing: the settings must give \"Socket:Codes\", an array of exactly 255 integers 0..255");
        if (source.Length != CodeCount)
            throw new InvalidOperationException($"The message code table \"Socket:Codes\" holds {source.Length} values; it must hold exactly {CodeCount}");
        var codes = new byte[CodeCount];
        for (var i = 0; i < CodeCount; i++)
        {
            if (source[i] is < 0 or > 255)
                throw new InvalidOperationException($"The message code table \"Socket:Codes\" has {source[i]} at index {i}; every value must be 0..255");
            codes[i] = (byte)source[i];
        }
        Volatile.Write(ref _codes, codes);
        return codes;
    }

    /// <summary>XORs every byte with code <paramref name="keyIndex"/> (0..254), in place; the same call undoes it.</summary>
    public static byte[] DecryptXor(byte[] bytes, int keyIndex)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keyIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(keyIndex, CodeCount);
        // Nothing to combine: an empty body needs no code, so it passes even before the table is configured.
        if (bytes.Length == 0) return bytes;
        var c = Codes[keyIndex];
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= c;
        return bytes;
    }

    /// <summary>AES-CFB with 128-bit feedback and PKCS#7 padding; a new array of the padded length.</summary>
    public static byte[] Encrypt(byte[] bytes, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        aes.Mode = CipherMode.CFB;
        // The platform's AES defaults to 8-bit feedback; the server expects full-block feedback.
        aes.FeedbackSize = 128;
        aes.Padding = PaddingMode.PKCS7;
        return aes.EncryptCfb(bytes, iv, PaddingMode.PKCS7, 128);
    }
}
