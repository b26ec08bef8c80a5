using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine.Storage;

namespace Nimbo.Shell.Bundles;

/// <summary>Hashed file names of bundles and archives, and where such a file is read from.</summary>
internal static class BundleFiles
{
    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string Md5Name(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.UTF8.GetBytes(text), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The writable copy when it is there, else the shipped one.</summary>
    public static string Locate(string fileName)
    {
        var persistent = AppFolders.PersistentDataPath + "/" + fileName;
        return File.Exists(persistent) ? persistent : AppFolders.StreamingAssetsPath + "/" + fileName;
    }
}
