namespace Nimbo.Shell.Net;

/// <summary>The address-family answer the connection asks for on iOS.</summary>
public static class IPv6Utils
{
    /// <summary>"address&&family"; this build always answers IPv4 with the host unchanged.</summary>
    public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";
}
