/*
 * Feeds small documents to ServerConfig and GameUtils.GetJson and checks the static fields they
 * leave behind. The channel picks the form: here channel 0 is read as XML and channel 1 as JSON,
 * so a test sets AssetDataPath.ChannelStatus before it calls ReadServerConfig. Because the results
 * live in static fields, the shell is reset both before and after each test.
 */
namespace Nimbo.Shell.Tests.Launch;

/// <summary>The server-configuration holder: both document forms, the URL by channel, the JSON key lookup.</summary>
public sealed class ServerConfigTests : IDisposable
{
    public ServerConfigTests() => TestProcess.ResetShell();

    public void Dispose() => TestProcess.ResetShell();

    /// <summary>
    /// The lookup is a text search, not a JSON parse. It wants the key, the colon and the opening
    /// quote with no blank between them, and ends at the next quote, even an escaped one, so say
    /// \"hi\" yields say and a backslash. Nesting is ignored, so the first match wins: "inner"
    /// comes before "outer". A missing key, a missing closing quote and null all give an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("ResVersion", """{"ResVersion":"1000047"}""", "1000047")]
    [InlineData("Resource", """{"Resource":"res\/base"}""", "res/base")]
    [InlineData("ResVersion", """{"ResVersion": "1000047"}""", "")]
    [InlineData("Notice", """{"Notice":"say \"hi\""}""", "say \\")]
    [InlineData("k", """{"a":{"k":"inner"},"k":"outer"}""", "inner")]
    [InlineData("k", """{"k":"open""", "")]
    [InlineData("k", """{"x":"1"}""", "")]
    [InlineData("k", null, "")]
    public void GetJson_reads_the_string_right_after_the_key(string key, string? json, string expected) =>
        Assert.Equal(expected, GameUtils.GetJson(key, json));

    [Fact]
    public void The_json_form_appends_the_resource_version_to_the_resource_folder()
    {
        AssetDataPath.ChannelStatus = 1;
        ServerConfig.ReadServerConfig("""{"data":{"ResVersion":"1000047","ClientVersion":"3","Resource":"res\/base","Client":"http:\/\/c","flags":"1","ClientBiUrl":"bi"}}""");
        Assert.Equal(1000047, ServerConfig.ResVersion);
        Assert.Equal(3, ServerConfig.ClientVersion);
        // The folder "res\/base" loses its escape and then gets a slash and the version, 1000047.
        // The XML form does no such joining.
        Assert.Equal("res/base/1000047", ServerConfig.Resource);
        Assert.Equal("http://c", ServerConfig.Client);
        Assert.Equal("bi", ServerConfig.ClientBiUrl);
        Assert.True(ServerConfig.Flags);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("01", false)]
    [InlineData(null, false)]
    public void Flags_is_true_only_for_exactly_1(string? flags, bool expected)
    {
        // A null case omits the element altogether, so absence is tested as well as wrong values.
        var xml = "<c><ClientVersion>3</ClientVersion><ResVersion>5</ResVersion>" + (flags is null ? "" : $"<flags>{flags}</flags>") + "</c>";
        AssetDataPath.ChannelStatus = 0;
        ServerConfig.ReadServerConfig(xml);
        Assert.Equal(expected, ServerConfig.Flags);
    }

    [Fact]
    public void The_xml_form_reads_the_first_element_of_each_name_anywhere_and_keeps_the_text()
    {
        AssetDataPath.ChannelStatus = 0;
        // Set beforehand to show that reading XML without this element does not clear the field,
        // unlike the fields that become null when their element is missing.
        ServerConfig.ClientBiUrl = "kept";
        var xml = "<Root><a><Resource>http://r/res</Resource></a><Resource>second</Resource><ClientVersion>4</ClientVersion><ResVersion>9</ResVersion><Client>cl</Client></Root>";
        ServerConfig.ReadServerConfig(xml);
        // The nested element wins because it comes first in document order; depth plays no part.
        // The version 9 is not appended here.
        Assert.Equal("http://r/res", ServerConfig.Resource);
        Assert.Equal((4, 9, "cl", "kept"), (ServerConfig.ClientVersion, ServerConfig.ResVersion, ServerConfig.Client, ServerConfig.ClientBiUrl));
        Assert.Equal(xml, ServerConfig.ServerConfigParams);
    }

    /// <summary>
    /// Both versions are required and must parse as integers, so one missing or non-numeric version
    /// is enough to refuse the document. XML parser failures surface as the same FormatException,
    /// which lets a caller handle one exception type. In the JSON case ResVersion is the missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, "<c><ClientVersion>3</ClientVersion></c>")]
    [InlineData(0, "<c><ClientVersion>x</ClientVersion><ResVersion>1</ResVersion></c>")]
    [InlineData(0, "<c>")]
    [InlineData(0, "<!DOCTYPE c [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><c><ResVersion>&e;</ResVersion></c>")]
    [InlineData(1, """{"ClientVersion":"3"}""")]
    public void A_document_without_versions_or_not_well_formed_or_with_a_DTD_is_refused(int channel, string text)
    {
        AssetDataPath.ChannelStatus = channel;
        Assert.Throws<FormatException>(() => ServerConfig.ReadServerConfig(text));
    }

    [Fact]
    public void AppConfig_gives_the_ids_and_a_missing_one_leaves_it_absent()
    {
        ServerConfig.ReadAppConfig("<x><y><plat_id>12</plat_id></y></x>");
        Assert.Equal("12", ServerConfig.PlatId);
        // Only unreadable text throws; a well-formed document that lacks an id gives null for it.
        Assert.Null(ServerConfig.DitchId);
        Assert.Throws<FormatException>(() => ServerConfig.ReadAppConfig("not xml"));
        Assert.Throws<FormatException>(() => ServerConfig.ReadAppConfig(""));
    }

    /// <summary>
    /// Channels 0 and 4 share the plain addresses, and for channel 0 the InServer switch picks
    /// between the inner and the outer one. Channel 2 builds its address from its own prefix:
    /// "plat_id=" is followed by 5, then "&amp;ditch_id=" and 6.
    /// </summary>
    [Theory]
    [InlineData(0, true, "http://in/www/client_version/android/0")]
    [InlineData(0, false, "http://out/client/client_version/android/0")]
    [InlineData(4, false, "http://out/client/client_version/android/0")]
    [InlineData(2, false, "http://two/login/getLoginParams?plat_id=5&ditch_id=6")]
    public void The_url_follows_the_channel(int channel, bool inServer, string expected)
    {
        ServerConfig.InServer = "http://in/www/client_version/android/0";
        ServerConfig.OutServer = "http://out/client/client_version/android/0";
        // The prefix must end in "plat_id=", since the id is appended directly to it.
        ServerConfig.ChannelConfigUrls[2] = "http://two/login/getLoginParams?plat_id=";
        ServerConfig.PlatId = "5";
        ServerConfig.DitchId = "6";
        AssetDataPath.ChannelStatus = channel;
        AssetDataPath.InServer = inServer;
        Assert.Equal(expected, ServerConfig.SeverConfigUrl);
    }

    [Fact]
    public void ChangeServerInfo_refuses_an_empty_address_or_a_bad_port_and_the_digest_is_standard_md5()
    {
        ServerConfig.ChangeServerInfo("10.0.0.1", 7000);
        ServerConfig.ChangeServerInfo("", 7001);
        ServerConfig.ChangeServerInfo("10.0.0.2", 0);
        Assert.Equal(("10.0.0.1", 7000), (ServerConfig.Ip, ServerConfig.Port));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ServerConfig.GetMD5HashFromString("abc", null));
        // The digest covers the two arguments joined, so "a" with "bc" equals "abc" with null,
        // which adds nothing.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ServerConfig.GetMD5HashFromString("a", "bc"));
    }

    // Pretty-printed documents put blanks and line breaks around the numbers.
    [Theory]
    [InlineData(0, "<c><ClientVersion>\n 1\n</ClientVersion><ResVersion>\t1000047 </ResVersion></c>")]
    [InlineData(0, "<c><ClientVersion>+1</ClientVersion><ResVersion>1000047</ResVersion></c>")]
    [InlineData(1, """{"ResVersion":" 1000047","ClientVersion":"1 "}""")]
    public void Versions_are_read_as_the_platform_reads_an_integer(int channel, string text)
    {
        AssetDataPath.ChannelStatus = channel;
        ServerConfig.ReadServerConfig(text);
        // Surrounding white space and a leading sign are accepted, so "\n 1\n", "+1" and "1 " all
        // give 1.
        Assert.Equal((1, 1000047), (ServerConfig.ClientVersion, ServerConfig.ResVersion));
    }

    [Fact]
    public void A_missing_xml_element_leaves_its_field_absent_and_scripts_see_nil()
    {
        AssetDataPath.ChannelStatus = 0;
        ServerConfig.ReadServerConfig("<c><ClientVersion>3</ClientVersion><ResVersion>5</ResVersion><Client></Client></c>");
        // An absent element gives null while an empty one gives an empty string; the two must stay
        // distinct.
        Assert.Equal((null, null, null, null, ""), (ServerConfig.UpdateNotice, ServerConfig.ServerList, ServerConfig.Resource, ServerConfig.PostWebRequestURL, ServerConfig.Client));

        using var lua = new LuaRuntime(PlayerLists.ScriptClasses());
        // Scripts test for absence with nil. The null fields arrive as nil, but the empty Client
        // stays a string, which Lua counts as true in a condition.
        var r = lua.DoString("return ServerConfig.UpdateNotice == nil, ServerConfig.Resource == nil, ServerConfig.Client", "config");
        Assert.Equal([true, true, ""], r);
    }
}
