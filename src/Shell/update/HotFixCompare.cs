using System.Globalization;
using System.Text;

namespace Nimbo.Shell.Update;

/// <summary>What a comparison of the manifests decides; nothing has touched the disk yet.</summary>
public sealed class HotFixPlan
{
    /// <summary>Names to delete from the writable folder, in the order the comparison meets them.</summary>
    public List<string> Deletions { get; } = new();

    /// <summary>Remote entries that need no download (a local or shipped copy with the same checksum).</summary>
    public List<HotFixFile> UpToDate { get; } = new();

    /// <summary>Remote entries for the blocking download, in manifest order.</summary>
    public List<HotFixFile> Now { get; } = new();

    /// <summary>Remote entries for the background download, in manifest order.</summary>
    public List<HotFixFile> Later { get; } = new();

    /// <summary>Bytes of <see cref="Now"/>.</summary>
    public long NowSize { get; internal set; }

    /// <summary>Bytes of <see cref="Later"/>.</summary>
    public long LaterSize { get; internal set; }

    /// <summary>The working manifest: the local version, "False", then one line per up-to-date entry.</summary>
    public string WorkingText { get; internal set; } = "";
}

/// <summary>The update decisions that depend on nothing but the manifests and versions: no disk, no network.</summary>
public static class HotFixCompare
{
    /// <summary>The installed client is older than the server's minimum and has to be replaced.</summary>
    public static bool NeedsClientUpdate(int installedClientVersion, int serverClientVersion) =>
        installedClientVersion < serverClientVersion;

    /// <summary>The local manifest is the server's version and complete: nothing to compare.</summary>
    public static bool IsCurrent(HotFixVersion local, int serverResVersion) =>
        local.ResVersion == serverResVersion && local.IsResFull;

    /// <summary>The local manifest is older than the installed client, so the shipped one takes part.</summary>
    public static bool NeedsShipped(HotFixVersion local, int installedResVersion) =>
        local.ResVersion < installedResVersion;

    /// <summary>
    /// Sorts every remote entry into up to date, download now or download later, and lists the stale
    /// writable copies. One pass over each manifest with map lookups.
    /// </summary>
    public static HotFixPlan Compare(HotFixVersion local, HotFixVersion remote, HotFixVersion? shipped, bool playAndDown)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(remote);
        var plan = new HotFixPlan();
        foreach (var name in local.ResFileByName.Keys)
            if (!remote.ResFileByName.ContainsKey(name)) plan.Deletions.Add(name);

        foreach (var r in remote.ResFileByName.Values)
        {
            if (shipped is not null && shipped.ResFileByName.TryGetValue(r.Name, out var s) && s.MD5 == r.MD5)
            {
                // The shipped copy serves; a writable one would shadow it.
                plan.UpToDate.Add(r);
                plan.Deletions.Add(r.Name);
                continue;
            }
            if (local.ResFileByName.TryGetValue(r.Name, out var l))
            {
                if (l.MD5 == r.MD5)
                {
                    plan.UpToDate.Add(r);
                    continue;
                }
                plan.Deletions.Add(r.Name);
            }
            if (playAndDown && !r.Local)
            {
                plan.Later.Add(r);
                plan.LaterSize += r.Size;
            }
            else
            {
                plan.Now.Add(r);
                plan.NowSize += r.Size;
            }
        }

        var working = new StringBuilder(32 + plan.UpToDate.Count * 64);
        working.Append(local.ResVersion.ToString(CultureInfo.InvariantCulture)).Append(",False\n");
        foreach (var r in plan.UpToDate) AppendLine(working, r);
        plan.WorkingText = working.ToString();
        return plan;
    }

    /// <summary>One manifest line as the client writes it: name, checksum, size.</summary>
    internal static StringBuilder AppendLine(StringBuilder text, HotFixFile file) =>
        text.Append(file.Name).Append(',').Append(file.MD5).Append(',').Append(file.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
}
