using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Launch;

/// <summary>
/// What the client knows of its servers: the ids from "AppConfig", where the server configuration is
/// fetched, the values of that document and the game server's address. Scripts read and write every field.
/// </summary>
public static class ServerConfig
{
    public static string Ip = "";
    public static int Port = 5200;
    public static string InServer = "";
    public static string OutServer = "";
    public static string? PlatId = "0";
    public static string? DitchId = "0";
    // Absent (null) when the XML form lacks the element.
    public static string? UpdateNotice = "";
    public static string? ServerList = "";
    public static string? Resource = "";
    public static string? Client = "";
    public static int ClientVersion;
    public static int ResVersion;
    public static string ClientBiUrl = "";
    public static string ClientMsgUrl = "";
    public static string? PostWebRequestURL = "";
    public static bool Flags;
    public static string ServerConfigParams = "";

    /// <summary>Server-configuration URL prefix of the regional channels 1, 2 and 3 (deployment settings).</summary>
    public static Dictionary<int, string> ChannelConfigUrls = new();

    /// <summary>Copies the deployment values; absent keys leave the fields as they are.</summary>
    public static void ApplySettings(ServerSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Ip is { } ip) Ip = ip;
        if (s.Port is { } port) Port = port;
        if (s.InServer is { } inServer) InServer = inServer;
        if (s.OutServer is { } outServer) OutServer = outServer;
        foreach (var (key, url) in s.ChannelConfigUrls)
            if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var channel)) ChannelConfigUrls[channel] = url;
    }

    /// <summary>The URL of the server-configuration document for the current channel.</summary>
    public static string SeverConfigUrl
    {
        get
        {
            var c = AssetDataPath.ChannelStatus;
            if (c is >= 1 and <= 3)
                return (ChannelConfigUrls.TryGetValue(c, out var prefix) ? prefix : "") + PlatId + "&ditch_id=" + DitchId;
            return AssetDataPath.InServer ? InServer : OutServer;
        }
    }

    /// <summary>Reads "plat_id" and "ditch_id"; a document that does not parse throws <see cref="FormatException"/>.</summary>
    public static void ReadAppConfig(string text)
    {
        var doc = LoadXml(text, "AppConfig");
        PlatId = Element(doc, "plat_id");
        DitchId = Element(doc, "ditch_id");
    }

    /// <summary>Keeps the text and parses it in the form the channel selects; a bad document throws <see cref="FormatException"/>.</summary>
    public static void ReadServerConfig(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ServerConfigParams = text;
        string? flags;
        if (AssetDataPath.ChannelStatus < 1)
        {
            var doc = LoadXml(text, "server configuration");
            UpdateNotice = Element(doc, "UpdateNotice");
            ServerList = Element(doc, "ServerList");
            Resource = Element(doc, "Resource");
            Client = Element(doc, "Client");
            ClientVersion = ParseInt(Element(doc, "ClientVersion"), "ClientVersion");
            ResVersion = ParseInt(Element(doc, "ResVersion"), "ResVersion");
            PostWebRequestURL = Element(doc, "PostWebRequestURL");
            flags = Element(doc, "flags");
        }
        else
        {
            ResVersion = ParseInt(GameUtils.GetJson("ResVersion", text), "ResVersion");
            ClientVersion = ParseInt(GameUtils.GetJson("ClientVersion", text), "ClientVersion");
            Resource = GameUtils.GetJson("Resource", text) + "/" + ResVersion.ToString(CultureInfo.InvariantCulture);
            Client = GameUtils.GetJson("Client", text);
            UpdateNotice = GameUtils.GetJson("UpdateNotice", text);
            ServerList = GameUtils.GetJson("ServerList", text);
            ClientBiUrl = GameUtils.GetJson("ClientBiUrl", text);
            ClientMsgUrl = GameUtils.GetJson("ClientMsgUrl", text);
            PostWebRequestURL = GameUtils.GetJson("PostWebRequestURL", text);
            flags = GameUtils.GetJson("flags", text);
        }
        Flags = flags == "1";
    }

    /// <summary>Sets the game server's address when both parts are usable.</summary>
    public static void ChangeServerInfo(string ip, int port)
    {
        if (string.IsNullOrEmpty(ip) || port <= 0)
        {
            L.LogError("Ip地址无效");
            return;
        }
        Ip = ip;
        Port = port;
    }

    /// <summary>MD5 of the ASCII bytes of account + key, 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5HashFromString(string account, string? key)
    {
        ArgumentNullException.ThrowIfNull(account);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(account + (key ?? ""))));
    }

    // Outside text: no DTD, no external resolution, so a document can't reach files or the network.
    private static XmlDocument LoadXml(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) throw new FormatException($"The {what} document is empty");
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new FormatException($"The {what} document is not well-formed XML: {e.Message}", e);
        }
        return doc;
    }

    // First element of that name in document order, the root included.
    private static string? Element(XmlDocument doc, string name)
    {
        var list = doc.GetElementsByTagName(name);
        return list.Count > 0 ? list[0]!.InnerText : null;
    }

    // The platform's integer form: blanks around an optional sign and decimal digits (pretty-printed XML has them).
    private static int ParseInt(string? text, string name) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"The server configuration's \"{name}\" is not an integer: \"{text}\"");

    internal static void Reset()
    {
        Ip = InServer = OutServer = "";
        Port = 5200;
        PlatId = DitchId = "0";
        UpdateNotice = ServerList = Resource = Client = ClientBiUrl = ClientMsgUrl = PostWebRequestURL = ServerConfigParams = "";
        ClientVersion = ResVersion = 0;
        Flags = false;
        ChannelConfigUrls = new();
    }
}
