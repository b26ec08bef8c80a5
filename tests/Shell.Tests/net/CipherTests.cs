/*
 * Checks the two halves of SocketEncryption: the XOR step, which uses one entry of a configured
 * code table, and the block cipher, which takes its key and vector as arguments. The code table is
 * static, so the constructor installs a test table and Dispose removes it again.
 */
namespace Nimbo.Shell.Tests.Net;

public sealed class CipherTests : IDisposable
{
    /// <summary>
    /// The table needs 255 entries, indexes 0 to 254, each within a byte. The formula gives 13,
    /// 110, 207, then 304 - 256 = 48, and so on without repeats, so using a wrong index shows up.
    /// </summary>
    private static readonly int[] Codes = Enumerable.Range(0, 255).Select(i => (i * 97 + 13) % 256).ToArray();

    public CipherTests() => SocketEncryption.Configure(Codes);

    public void Dispose() => SocketEncryption.Configure(null);

    [Fact]
    public void DecryptXor_works_in_place_and_twice_restores_the_bytes()
    {
        var original = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var bytes = (byte[])original.Clone();

        var once = SocketEncryption.DecryptXor(bytes, 200);
        Assert.Same(bytes, once);
        Assert.Equal(original.Select(b => (byte)(b ^ Codes[200])), once);

        // The array already holds the XORed bytes, so the same code cancels itself out.
        Assert.Equal(original, SocketEncryption.DecryptXor(bytes, 200));
        Assert.Empty(SocketEncryption.DecryptXor([], 0));
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData(254, "holds 254")]
    [InlineData(-1, "at index 3")]
    public void A_missing_or_bad_code_table_is_a_clear_error_when_first_needed(int? variant, string text)
    {
        // The three variants are no table, a table one entry short, and 256 at index 3, just above
        // a byte.
        int[]? table = variant switch
        {
            null => null,
            254 => Codes[..254],
            _ => Codes.Select((c, i) => i == 3 ? 256 : c).ToArray(),
        };
        // Configure accepts the bad table without complaint; the error comes at the first
        // decryption that needs a code.
        SocketEncryption.Configure(table);

        var e = Assert.Throws<InvalidOperationException>(() => SocketEncryption.DecryptXor([1], 0));
        Assert.Contains(text, e.Message);
        Assert.Contains("Socket:Codes", e.Message);

        // An empty body needs no code: the same array comes back, table or not.
        byte[] empty = [];
        Assert.Same(empty, SocketEncryption.DecryptXor(empty, 0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(255)]
    public void A_code_index_outside_the_table_is_refused_for_any_body(int keyIndex)
    {
        // The index is checked even for an empty body, although no code would be used.
        Assert.Throws<ArgumentOutOfRangeException>(() => SocketEncryption.DecryptXor([], keyIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => SocketEncryption.DecryptXor([1], keyIndex));
    }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    public void Encrypt_pads_to_the_next_block(int length, int expected)
    {
        // At least one byte of padding is added, so a full 16-byte input grows by a whole block to
        // 32.
        Assert.Equal(expected, SocketEncryption.Encrypt(new byte[length], new byte[16], new byte[16]).Length);
    }

    [Fact]
    public void Encrypt_matches_the_CFB128_AES128_known_answer()
    {
        // NIST SP 800-38A, F.3.13 CFB128-AES128.Encrypt.
        var key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
        var iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = Convert.FromHexString(
            "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
        var expected = Convert.FromHexString(
            "3b3fd92eb72dad20333449f8e83cfb4ac8a64537a0b3a93fcde3cdad9f1ce58b26751f67a3cbb140b1808cf187a4f4dfc04b05357c5d1c0eeac4c66f9ff7f2e6");

        var cipher = SocketEncryption.Encrypt(plain, key, iv);

        // The 64 bytes of plain text gain a padding block of 16. The known answer covers no
        // padding, so only the first 64 bytes are compared.
        Assert.Equal(80, cipher.Length);
        Assert.Equal(expected, cipher[..64]);
    }

    [Fact]
    public void Key_and_vector_lengths_are_checked_by_the_cipher_library()
    {
        // Any exception type passes, since the check is left to the cipher library.
        Assert.ThrowsAny<Exception>(() => SocketEncryption.Encrypt([1], new byte[15], new byte[16]));
        Assert.ThrowsAny<Exception>(() => SocketEncryption.Encrypt([1], new byte[16], new byte[8]));
    }
}
