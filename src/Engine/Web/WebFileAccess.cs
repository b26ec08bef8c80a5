using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;

namespace Nimbo.Engine.Web;

/// <summary>
/// Which local files a file:// request may open: files inside the application data folder or the writable
/// folder, after every link is followed, and none the host keeps for itself there (its settings, its keys).
/// Content scripts make requests, and the paths of many of the host's own come from script-writable state,
/// so the rule holds for every request; only a request marked <see cref="WebRequest.OpensAnyFile"/> (a file
/// the platform itself handed over) is exempt.
/// </summary>
public static class WebFileAccess
{
    /// <summary>
    /// Keeps a file out of reach of requests. The path is read at each request, so it may follow
    /// folders configured later; a null or empty answer protects nothing.
    /// </summary>
    public static void Protect(Func<string?> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (State) State.Add(path);
    }

    /// <summary>Keeps the file at <paramref name="path"/> out of reach of requests.</summary>
    public static void Protect(string path)
    {
        var full = Path.GetFullPath(path);
        Protect(() => full);
    }

    private static List<Func<string?>> State => EngineProcess.Current.WebFileAccessState;

    /// <summary>The rule as it stands now, for a transfer that runs later on another thread.</summary>
    internal static Snapshot Take()
    {
        string?[] protectedPaths;
        lock (State) protectedPaths = [.. State.Select(p => p())];
        return new Snapshot([AppFolders.DataPath, AppFolders.PersistentDataPath],
            [.. protectedPaths.Where(p => !string.IsNullOrEmpty(p)).Select(p => p!)]);
    }

    internal sealed class Snapshot(string[] roots, string[] protectedPaths)
    {
        private static readonly StringComparison PathComparison =
            System.OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        /// <summary>The real path to open for <paramref name="path"/>, or null when the rule refuses it.</summary>
        public string? Resolve(string path)
        {
            var real = RealPath(path);
            if (real is null) return null;
            foreach (var p in protectedPaths)
                if (string.Equals(RealPath(p), real, PathComparison)) return null;
            foreach (var root in roots)
            {
                var realRoot = RealPath(root);
                if (realRoot is not null && IsInside(real, realRoot)) return real;
            }
            return null;
        }

        private static bool IsInside(string path, string root)
        {
            var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            return path.StartsWith(prefix, PathComparison);
        }
    }

    /// <summary>
    /// The path with every link along it followed, as the system would open it; null for a loop.
    /// Checking this path and opening this path keeps a link inside a folder from leading out of it.
    /// </summary>
    internal static string? RealPath(string path)
    {
        var hops = 0;
        return Follow(Path.GetFullPath(path), ref hops);
    }

    private const int MaxLinks = 40;

    private static string? Follow(string full, ref int hops)
    {
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            // The full path has no "." or ".." left.
            if (part.Length == 0) continue;
            var next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target is not null)
            {
                if (++hops > MaxLinks) return null;
                var resolved = Follow(Path.GetFullPath(target, current), ref hops);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}
