using System.Globalization;
using System.Text;
using Nimbo.Engine.Storage;

namespace Nimbo.Shell.Update;

/// <summary>Where a manifest or update file is fetched from.</summary>
public enum HotFixPathStatus
{
    InSideReques = 1,
    LocalReques = 2,
    HttpWebReques = 3,
}

/// <summary>Outcome of one fetch.</summary>
public enum HotFixEvent
{
    Complete = 0,
    Error = 1,
}

/// <summary>State of a <see cref="HotFixDownLoader"/>.</summary>
public enum HotFixDLState
{
    Running = 0,
    Complete = 1,
    None = 2,
}

public delegate void HotFixDownLoaderEvent(HotFixEvent evt, byte[]? bytes);

public delegate void HotFixCompletes();

/// <summary>One file line of a version manifest.</summary>
public sealed class HotFixFile
{
    public string Name = "";
    public string MD5 = "";
    public int Size;
    public bool Local;

    /// <summary>Whether the bytes are exactly this file: the byte count and the lower-case hex MD5 agree.</summary>
    public bool Matches(byte[]? bytes) =>
        bytes is not null && bytes.Length == Size
        && string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), MD5, StringComparison.Ordinal);
}

/// <summary>A parsed version manifest.</summary>
public sealed class HotFixVersion
{
    public Dictionary<string, HotFixFile> ResFileByName = new(StringComparer.Ordinal);
    public int ResVersion;
    public bool IsResFull;
}

/// <summary>Manifest parsing and the checks every name goes through before it touches the disk.</summary>
internal static class HotFixFiles
{
    /// <summary>
    /// A name is used as a file name directly inside the writable folder, so it must be one plain name:
    /// not empty, no separator, not "." or "..", no drive or root.
    /// </summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(name);

    /// <summary>Parses a manifest; anything malformed throws <see cref="FormatException"/>.</summary>
    public static HotFixVersion Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var text = Encoding.UTF8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        var head = lines[0].TrimEnd('\r').Split(',');
        if (head.Length < 2) throw new FormatException("Version manifest: the first line is not \"version,full\"");
        var version = new HotFixVersion
        {
            ResVersion = ParseInt(head[0], 1),
            IsResFull = ParseBool(head[1], 1),
        };
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split(',');
            if (f.Length < 3) throw new FormatException($"Version manifest line {i + 1}: fewer than three fields");
            var file = new HotFixFile { Name = f[0], MD5 = f[1], Size = ParseInt(f[2], i + 1), Local = f.Length > 3 && ParseBool(f[3], i + 1) };
            if (!IsPlainName(file.Name)) throw new FormatException($"Version manifest line {i + 1}: \"{file.Name}\" is not a plain file name");
            if (!version.ResFileByName.TryAdd(file.Name, file)) throw new FormatException($"Version manifest line {i + 1}: \"{file.Name}\" is listed twice");
        }
        return version;
    }

    private static int ParseInt(string s, int line) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"Version manifest line {line}: \"{s}\" is not an integer");

    private static bool ParseBool(string s, int line) =>
        bool.TryParse(s, out var b) ? b : throw new FormatException($"Version manifest line {line}: \"{s}\" is not True or False");

    /// <summary>Stores one verified file and rewrites the working manifest; both atomically.</summary>
    public static void Save(HotFixFile file, byte[] bytes, StringBuilder working, string localVersionPath)
    {
        if (!IsPlainName(file.Name)) throw new InvalidOperationException("Not a plain file name: " + file.Name);
        AtomicFile.WriteAllBytes(AppFolders.PersistentDataPath + "/" + file.Name, bytes);
        HotFixCompare.AppendLine(working, file);
        AtomicFile.WriteAllText(localVersionPath, working.ToString());
    }

    /// <summary>Deletes a stored file directly inside the writable folder, if it is there.</summary>
    public static void Delete(string name)
    {
        if (!IsPlainName(name)) return;
        var path = AppFolders.PersistentDataPath + "/" + name;
        if (File.Exists(path)) File.Delete(path);
    }
}
