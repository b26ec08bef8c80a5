namespace Nimbo.Content;

/// <summary>The script archives' repeating XOR key; the same operation enciphers and deciphers.</summary>
public static class ArchiveCipher
{
    public const int KeyLength = 33;

    /// <summary>The key's ASCII bytes; anything but 33 ASCII characters is refused.</summary>
    public static byte[] KeyBytes(string? key)
    {
        if (key is null) throw new ContentException("no archive cipher key given (settings \"Archive\": {\"CipherKey\": ...})");
        if (key.Length != KeyLength) throw new ContentException($"the archive cipher key must be {KeyLength} ASCII characters; it has {key.Length}");
        if (key.Any(c => c > 0x7F)) throw new ContentException("the archive cipher key must be ASCII characters only");
        return key.Select(c => (byte)c).ToArray();
    }

    /// <summary>A new array: out[i] = data[i] XOR key[i mod key length].</summary>
    public static byte[] Apply(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (key.Length == 0) throw new ArgumentException("The key is empty", nameof(key));
        var result = new byte[data.Length];
        for (var i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ key[i % key.Length]);
        return result;
    }
}
