using System.Collections;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Bundles;

/// <summary>
/// The two enciphered script archives: opened at the main manager's start, read by the module loader,
/// closed once the launch module has run.
/// </summary>
public static partial class GameUtils
{
    private const string ConfigArchive = "script/config.bytes";
    private const string CodeArchive = "script/lua.bytes";
    private const int KeyLength = ArchiveSettings.KeyLength;

    /// <summary>The open configuration archive.</summary>
    public static Bundle? ConfigBundle;

    /// <summary>The open code archive.</summary>
    public static Bundle? CodeBundle;

    /// <summary>Module reading is enabled.</summary>
    public static bool HaveBundle;

    /// <summary>
    /// The archives' key (33 ASCII characters), a deployment setting: the composition root hands it over from
    /// the settings key "Archive:CipherKey" (<see cref="ApplySettings"/>). Not public: downloaded scripts reach this
    /// class, and must neither be handed the key nor put one of their own in its place.
    /// </summary>
    internal static string? ArchiveCipherKey { get; set; }

    /// <summary>Takes the archive key from the settings; for the composition root, never for scripts.</summary>
    [Nimbo.Engine.Lua.ScriptHidden]
    public static void ApplySettings(ArchiveSettings archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArchiveCipherKey = archive.CipherKey;
    }

    /// <summary>
    /// Routine that opens both archives; the main manager waits for it. Scripts may run it again (a "Routine" to
    /// start) to reopen the archives.
    /// </summary>
    public static IEnumerator LoadABBytes()
    {
        HaveBundle = true;
        if (ProjectSetting.Debugging)
        {
            var path = AppFolders.StreamingAssetsPath + "1/" + BundleFiles.Md5Name(CodeArchive);
            using var debug = WebRequest.Get(path).Send();
            yield return debug;
            CodeBundle = Bundle.OpenFromMemory(ABDecryption(debug.Bytes), CodeArchive);
            yield return WaitEndOfFrame.Instance;
            yield break;
        }
        if (!AssetDataPath.IsScriptBundle) yield break;

        using (var config = WebRequest.Get(GetWWWFullPathByMd5(ConfigArchive)).Send())
        {
            yield return config;
            ConfigBundle = Bundle.OpenFromMemory(ABDecryption(config.Bytes), ConfigArchive);
            yield return WaitEndOfFrame.Instance;
        }
        using (var code = WebRequest.Get(GetWWWFullPathByMd5(CodeArchive)).Send())
        {
            yield return code;
            CodeBundle = Bundle.OpenFromMemory(ABDecryption(code.Bytes), CodeArchive);
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// The bytes of one module: "Config/..." from the configuration archive, any other name from the code
    /// archive; nothing while module reading is off. Without the archive, the development file at the
    /// entry's path under the working directory.
    /// </summary>
    public static byte[]? ReadAllBytesByBundle(string path)
    {
        if (!HaveBundle || path is null) return null;
        string entry;
        Bundle? archive;
        if (path.StartsWith("Config/", StringComparison.Ordinal))
        {
            entry = "Assets/Script/" + path + ".bytes";
            archive = ConfigBundle;
        }
        else
        {
            entry = "Assets/Script/Lua/" + path + ".bytes";
            archive = CodeBundle;
        }

        if (EngineObject.IsAlive(archive))
        {
            if (!archive.Contains(entry)) throw new FileNotFoundException("NotFind: " + entry);
            return archive.Load(entry) is TextAsset text
                ? text.Bytes
                : throw new InvalidDataException($"Nimbo.GameUtils.ReadAllBytesByBundle: \"{entry}\" is not a text asset");
        }

        if (DevelopmentFile(entry) is { } file && File.Exists(file)) return File.ReadAllBytes(file);
        throw new FileNotFoundException("NotFind: " + entry);
    }

    /// <summary>The entry's file under the working directory; null for a name that would leave it.</summary>
    private static string? DevelopmentFile(string entry)
    {
        if (entry.Contains('\0') || entry.Contains(':') || System.IO.Path.IsPathRooted(entry)) return null;
        if (entry.Split('/', '\\').Contains("..")) return null;
        var root = System.IO.Path.GetFullPath(Directory.GetCurrentDirectory());
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, entry));
        var inside = System.IO.Path.EndsInDirectorySeparator(root) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Closes both archives and turns module reading off.</summary>
    public static void UnLoadABBytes()
    {
        ConfigBundle?.Unload(true);
        CodeBundle?.Unload(true);
        ConfigBundle = null;
        CodeBundle = null;
        HaveBundle = false;
    }

    /// <summary>XOR with the repeating archive key; the same call enciphers and deciphers. The input is unchanged.</summary>
    public static byte[] ABDecryption(byte[] bt)
    {
        ArgumentNullException.ThrowIfNull(bt);
        var key = KeyBytes();
        var result = new byte[bt.Length];
        for (var i = 0; i < bt.Length; i++)
            result[i] = (byte)(bt[i] ^ key[i % KeyLength]);
        return result;
    }

    private static byte[] KeyBytes()
    {
        var key = ArchiveCipherKey;
        if (ArchiveSettings.KeyProblem(key) is { } problem)
            throw new InvalidOperationException("Nimbo.GameUtils.ABDecryption: the archive key \"Archive:CipherKey\" " + problem);
        var bytes = new byte[KeyLength];
        for (var i = 0; i < KeyLength; i++) bytes[i] = (byte)key![i];
        return bytes;
    }

    /// <summary>
    /// Request address of a bundle file by its hashed name (the path as given): a file URL for the writable
    /// copy, else the shipped file's plain path.
    /// </summary>
    public static string GetWWWFullPathByMd5(string path)
    {
        var name = BundleFiles.Md5Name(path);
        var persistent = AppFolders.PersistentDataPath + "/" + name;
        if (File.Exists(persistent)) return "file://" + (persistent.StartsWith('/') ? "" : "/") + persistent;
        return AppFolders.StreamingAssetsPath + "/" + name;
    }
}
