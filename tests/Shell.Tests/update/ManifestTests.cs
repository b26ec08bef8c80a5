/*
 * Pins down the text formats of the update: how a manifest is read, which file names it may
 * contain, how a downloaded file is checked against its entry, and how sizes and versions are
 * shown to the player. Everything here is called directly on strings and numbers, without a server
 * or a running update. A bad line makes the whole parse throw a FormatException.
 */
using System.Text;

namespace Nimbo.Shell.Tests.Update;

/// <summary>Manifest parsing, the size texts and the version lines.</summary>
public sealed class ManifestTests
{
    /// <summary>
    /// Units step by 1024, so 1023 is still in bytes and 4510 / 1024 = 4.404 shows as 4.4KB. KB and
    /// MB drop trailing zeros, GB keeps two decimals, and zero or less gives 0B.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(-5, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1536, "1.5KB")]
    [InlineData(1048576, "1MB")]
    [InlineData(1073741824, "1.00GB")]
    [InlineData(4510, "4.4KB")]
    [InlineData(671401, "655.67KB")]
    [InlineData(44590694, "42.53MB")]
    [InlineData(131674930, "125.57MB")]
    public void GetSizeString(double size, string expected) => Assert.Equal(expected, HotFixManager.GetSizeString(size));

    /// <summary>
    /// The last five digits form the third part and the two before them the second. 47 is padded to
    /// 0000047 and so reads 0.0.00047.
    /// </summary>
    [Theory]
    [InlineData(1000047, "1.0.00047")]
    [InlineData(47, "0.0.00047")]
    public void Version_lines_have_at_least_seven_digits(int version, string expected) => Assert.Equal(expected, HotFixWindow.VersionText(version));

    [Fact]
    public void A_manifest_gives_its_version_and_files_with_the_optional_local_flag()
    {
        // The blank line is skipped, the flag may be in lower case, and a line without a fourth
        // field is not local.
        var v = HotFixFiles.Parse(Encoding.UTF8.GetBytes("1000047,true\n\nabc,d41d,12,True\ndef,aa,3\n"));
        Assert.Equal((1000047, true), (v.ResVersion, v.IsResFull));
        Assert.True(v.ResFileByName["abc"].Local);
        Assert.False(v.ResFileByName["def"].Local);
        Assert.Equal(["abc", "def"], v.ResFileByName.Keys);
    }

    /// <summary>
    /// "C:x" has no slash, but on Windows it points to a drive, so a separator check alone would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc")]
    [InlineData("C:x")]
    public void Only_plain_names_are_file_names(string name) => Assert.False(HotFixFiles.IsPlainName(name));

    [Fact]
    public void The_version_file_name_is_the_md5_of_the_lower_cased_word() =>
        Assert.Equal("2af72f100c356273d46284f6fd1dfc08", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("version"u8.ToArray())));

    [Fact]
    public void Integers_may_have_blanks_around_them_as_the_platform_parse_allows()
    {
        var v = HotFixFiles.Parse(Encoding.UTF8.GetBytes(" 1000047\t,True\nabc,d41d, 12 \ndef,aa,\t+3\n"));
        Assert.Equal(1000047, v.ResVersion);
        Assert.Equal((12, 3), (v.ResFileByName["abc"].Size, v.ResFileByName["def"].Size));
    }

    // The client's own files in the writable folder, in any case or with the trailing dots some file systems drop,
    // and the temporary names of atomic writes and downloads.
    [Theory]
    [InlineData("preferences.json")]
    [InlineData("Preferences.JSON")]
    [InlineData("preferences.json.")]
    [InlineData("sign.key")]
    [InlineData("SIGN.KEY ")]
    [InlineData("2af72f100c356273d46284f6fd1dfc08")]
    [InlineData("2AF72F100C356273D46284F6FD1DFC08")]
    [InlineData(".preferences.json.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData(".a1.0123456789abcdef0123456789abcdef.download")]
    [InlineData(".x.tmp")]
    public void A_name_the_client_keeps_for_itself_is_refused_in_a_manifest(string name)
    {
        // The predicate and the parser must agree: one such entry fails the whole manifest instead
        // of being skipped.
        Assert.True(HotFixFiles.IsClientName(name));
        var e = Assert.Throws<FormatException>(() => HotFixFiles.Parse(Encoding.UTF8.GetBytes($"1000047,True\n{name},abc,3\n")));
        Assert.Contains("keeps for itself", e.Message);
    }

    /// <summary>
    /// Near misses of the list above: x.tmp lacks the leading dot, .hidden lacks the temporary
    /// ending, and the last is a different 32-digit hex name.
    /// </summary>
    [Theory]
    [InlineData("preferences.json.bak")]
    [InlineData("sign.keys")]
    [InlineData(".hidden")]
    [InlineData("x.tmp")]
    [InlineData("d41d8cd98f00b204e9800998ecf8427e")]
    public void Names_that_only_resemble_the_clients_own_are_update_names(string name) => Assert.True(HotFixFiles.IsUpdateName(name));

    [Fact]
    public void A_negative_size_is_a_bad_manifest()
    {
        var e = Assert.Throws<FormatException>(() => HotFixFiles.Parse(Encoding.UTF8.GetBytes("1000047,True\nabc,d41d,-1\n")));
        Assert.Contains("negative", e.Message);
    }

    /// <summary>
    /// Null means that the file matches. The message repeats the checksum as the manifest spells
    /// it, although the comparison ignores case.
    /// </summary>
    [Theory]
    [InlineData(3, "ABC", null)]
    [InlineData(3, "abc", null)]
    [InlineData(2, "abc", "2 bytes where the manifest gives 3")]
    [InlineData(3, "abd", "the checksum abd differs from the manifest's AbC")]
    public void Verification_names_what_differs_and_reads_hex_in_either_case(long length, string md5, string? expected) =>
        Assert.Equal(expected, new HotFixFile { Name = "f", MD5 = "AbC", Size = 3 }.Mismatch(length, md5));
}
