using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;
using Nimbo.Shell.Sdk;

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

/// <summary>How a verified download of one update file ended.</summary>
internal enum HotFixFetchResult
{
    /// <summary>The file arrived whole and matches its manifest line; it waits in a temporary file.</summary>
    Verified,

    /// <summary>The request failed or the bytes differ from the manifest line; nothing is left behind.</summary>
    Failed,

    /// <summary>The file could not be written to the disk; nothing is left behind.</summary>
    NotStored,
}

internal delegate void HotFixFileArrived(HotFixFetchResult result, string? downloaded);

/// <summary>One file line of a version manifest.</summary>
public sealed class HotFixFile
{
    public string Name = "";
    public string MD5 = "";
    public int Size;
    public bool Local;

    /// <summary>Whether the bytes are exactly this file: the byte count and the MD5 agree.</summary>
    public bool Matches(byte[]? bytes) =>
        bytes is not null && Mismatch(bytes.Length, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))) is null;

    /// <summary>
    /// What differs between a download of <paramref name="length"/> bytes with the MD5 <paramref name="md5"/> and
    /// this line, or null when nothing does. Hex digits compare without regard to case: the format does not fix it.
    /// </summary>
    public string? Mismatch(long length, string md5) =>
        length != Size ? $"{length} bytes where the manifest gives {Size}"
        : !string.Equals(md5, MD5, StringComparison.OrdinalIgnoreCase) ? $"the checksum {md5} differs from the manifest's {MD5}"
        : null;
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
    /// <summary>The manifest's file name: the MD5 of "version".</summary>
    public static readonly string VersionFileName = Convert.ToHexStringLower(MD5.HashData("version"u8));

    /// <summary>The publisher's signature of the stored manifest, beside it.</summary>
    public static readonly string SignatureFileName = VersionFileName + ".sig";

    /// <summary>Suffix of a download on its way to the disk: ".NAME.UNIQUE.download" beside its target.</summary>
    public const string DownloadSuffix = ".download";

    /// <summary>
    /// Suffix of an update file being downloaded: ".NAME.LINE.part" beside its target, LINE the MD5 of its manifest
    /// line, so an interrupted download is continued only for the same file.
    /// </summary>
    public const string PartSuffix = ".part";

    /// <summary>
    /// Names the client keeps for itself in the writable folder: the manifest, the preferences, the sign key.
    /// Temporary files (".NAME.UNIQUE.tmp", downloads and partial downloads) are the client's too.
    /// </summary>
    private static readonly string[] ClientNames = [VersionFileName, SignatureFileName, Preferences.FileName, SignStore.KeyFileName];

    /// <summary>
    /// A name is used as a file name directly inside the writable folder, so it must be one plain name:
    /// not empty, no separator, not "." or "..", no drive or root.
    /// </summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(name);

    /// <summary>
    /// A name the client keeps for itself: an update file of that name would overwrite the client's own state.
    /// Compared without case and trailing dots or blanks, which some file systems ignore.
    /// </summary>
    public static bool IsClientName(string name)
    {
        var n = name.TrimEnd('.', ' ');
        if (Array.Exists(ClientNames, c => string.Equals(c, n, StringComparison.OrdinalIgnoreCase))) return true;
        return name.StartsWith('.')
            && (n.EndsWith(AtomicFile.TempSuffix, StringComparison.OrdinalIgnoreCase) || n.EndsWith(DownloadSuffix, StringComparison.OrdinalIgnoreCase)
                || n.EndsWith(PartSuffix, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A name an update file may have: plain, and not one of the client's own.</summary>
    public static bool IsUpdateName(string name) => IsPlainName(name) && !IsClientName(name);

    /// <summary>Where <paramref name="file"/> is downloaded to and continued from after an interruption.</summary>
    public static string PartPath(HotFixFile file) => AppFolders.PersistentDataPath + "/" + PartName(file);

    private static string PartName(HotFixFile file)
    {
        var line = file.Name + "," + file.MD5.ToLowerInvariant() + "," + file.Size.ToString(CultureInfo.InvariantCulture);
        return "." + file.Name + "." + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(line))) + PartSuffix;
    }

    /// <summary>
    /// Removes the partial downloads that belong to no file still wanted: a file that changed since, or left the
    /// manifest. The wanted ones stay, to be continued.
    /// </summary>
    public static void RemoveStaleParts(IEnumerable<HotFixFile> wanted)
    {
        var keep = new HashSet<string>(wanted.Select(PartName), StringComparer.Ordinal);
        string[] files;
        try
        {
            files = Directory.GetFiles(AppFolders.PersistentDataPath, "*" + PartSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Nimbo.HotFixManager.RemoveTemporaries: the writable folder cannot be listed: " + e.Message);
            return;
        }
        foreach (var path in files)
        {
            var file = Path.GetFileName(path);
            if (TemporaryTarget(file, PartSuffix) is null || keep.Contains(file)) continue;
            try
            {
                File.Delete(path);
                L.Log("Nimbo.HotFixManager.RemoveTemporaries: removed the stale partial download " + file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Nimbo.HotFixManager.RemoveTemporaries: could not remove the stale partial download " + file + ": " + e.Message);
            }
        }
    }

    /// <summary>A fresh temporary path for a download of <paramref name="name"/>, beside its target.</summary>
    public static string DownloadPath(string name) =>
        AppFolders.PersistentDataPath + "/." + name + "." + Guid.NewGuid().ToString("N") + DownloadSuffix;

    /// <summary>
    /// Removes what a killed run left in the writable folder: every download on its way (".NAME.UNIQUE.download")
    /// and the temporary files of atomic writes (".NAME.UNIQUE.tmp") whose target is one of <paramref name="names"/>.
    /// Temporary files of anything else (the preferences, the sign key) are not the update's and stay.
    /// </summary>
    public static void RemoveTemporaries(IReadOnlySet<string> names)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(AppFolders.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Nimbo.HotFixManager.RemoveTemporaries: the writable folder cannot be listed: " + e.Message);
            return;
        }
        foreach (var path in files)
        {
            var file = Path.GetFileName(path);
            var stale = TemporaryTarget(file, DownloadSuffix) is not null
                || (TemporaryTarget(file, AtomicFile.TempSuffix) is { } target && names.Contains(target));
            if (!stale) continue;
            try
            {
                File.Delete(path);
                L.Log("Nimbo.HotFixManager.RemoveTemporaries: removed the stale temporary file " + file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Nimbo.HotFixManager.RemoveTemporaries: could not remove the stale temporary file " + file + ": " + e.Message);
            }
        }
    }

    // ".NAME.<32 hex digits>SUFFIX" gives NAME; anything else null.
    private static string? TemporaryTarget(string file, string suffix)
    {
        const int Unique = 32;
        if (!file.StartsWith('.') || !file.EndsWith(suffix, StringComparison.Ordinal)) return null;
        var stem = file[1..^suffix.Length];
        if (stem.Length < Unique + 2 || stem[^(Unique + 1)] != '.') return null;
        foreach (var c in stem[^Unique..])
            if (!char.IsAsciiHexDigitLower(c)) return null;
        return stem[..^(Unique + 1)];
    }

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
            if (IsClientName(file.Name)) throw new FormatException($"Version manifest line {i + 1}: \"{file.Name}\" is a name the client keeps for itself");
            if (file.Size < 0) throw new FormatException($"Version manifest line {i + 1}: the size {file.Size} is negative");
            if (!version.ResFileByName.TryAdd(file.Name, file)) throw new FormatException($"Version manifest line {i + 1}: \"{file.Name}\" is listed twice");
        }
        return version;
    }

    // The platform's integer form: optional blanks around an optional sign and decimal digits.
    private static int ParseInt(string s, int line) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"Version manifest line {line}: \"{s}\" is not an integer");

    private static bool ParseBool(string s, int line) =>
        bool.TryParse(s, out var b) ? b : throw new FormatException($"Version manifest line {line}: \"{s}\" is not True or False");

    /// <summary>
    /// Moves a verified download into place and rewrites the working manifest atomically. The download was
    /// flushed to disk before it was verified, so the rename leaves the old file or the whole new one.
    /// </summary>
    public static void Save(HotFixFile file, string downloaded, StringBuilder working, string localVersionPath)
    {
        try
        {
            if (!IsUpdateName(file.Name)) throw new InvalidOperationException("Not a name for an update file: " + file.Name);
            File.Move(downloaded, AppFolders.PersistentDataPath + "/" + file.Name, overwrite: true);
        }
        catch
        {
            TryDelete(downloaded);
            throw;
        }
        HotFixCompare.AppendLine(working, file);
        AtomicFile.WriteAllText(localVersionPath, working.ToString());
    }

    /// <summary>Removes a download that is not kept; a failure is only logged (the next start removes it).</summary>
    public static void TryDelete(string downloaded)
    {
        try
        {
            File.Delete(downloaded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Nimbo.HotFixDownLoader: could not remove " + downloaded + ": " + e.Message);
        }
    }

    /// <summary>Deletes a stored file directly inside the writable folder, if it is there.</summary>
    public static void Delete(string name)
    {
        if (!IsUpdateName(name)) return;
        var path = AppFolders.PersistentDataPath + "/" + name;
        if (File.Exists(path)) File.Delete(path);
    }
}
