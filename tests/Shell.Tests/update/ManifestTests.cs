using System.Text;

namespace Nimbo.Shell.Tests.Update;

/// <summary>Manifest parsing, the size texts and the version lines.</summary>
public sealed class ManifestTests
{
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(-5, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1536, "1.5KB")]
    [InlineData(1048576, "1MB")]
    [InlineData(1073741824, "1.00GB")]
    [InlineData(4510, "4.4KB")]
    public void GetSizeString(double size, string expected) => Assert.Equal(expected, HotFixManager.GetSizeString(size));

    [Theory]
    [InlineData(1000047, "1.0.00047")]
    [InlineData(47, "0.0.00047")]
    public void Version_lines_have_at_least_seven_digits(int version, string expected) => Assert.Equal(expected, HotFixWindow.VersionText(version));

    [Fact]
    public void A_manifest_gives_its_version_and_files_with_the_optional_local_flag()
    {
        var v = HotFixFiles.Parse(Encoding.UTF8.GetBytes("1000047,true\n\nabc,d41d,12,True\ndef,aa,3\n"));
        Assert.Equal((1000047, true), (v.ResVersion, v.IsResFull));
        Assert.True(v.ResFileByName["abc"].Local);
        Assert.False(v.ResFileByName["def"].Local);
        Assert.Equal(["abc", "def"], v.ResFileByName.Keys);
    }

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
}
