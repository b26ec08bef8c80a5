using Nimbo.Engine.Bundles;
using Nimbo.Shell.Common;
using Nimbo.Shell.Update;

namespace Nimbo.Shell.Bundles;

/// <summary>
/// The registry of asset bundles: the dependency table, one loader per bundle path, synchronous access
/// to assets and release by holder. Main thread only.
/// </summary>
public sealed class ABDLManager
{
    private const string ManifestBundle = "streamingassets";
    private const string ManifestObject = "AssetBundleManifest";

    private static ABDLManager? _instance;

    private readonly Dictionary<string, DownLoader> _downLoader = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private bool _isWrite;

    public ABDLManager()
    {
        if (_instance is not null) throw new SingletonException();
        _instance = this;
    }

    public static ABDLManager GetInstance() => _instance ?? new ABDLManager();

    /// <summary>Drops the instance and its loaders so that the next use starts from nothing.</summary>
    internal static void Reset() => _instance = null;

    // ---- dependency table ----

    /// <summary>Reads the build's bundle manifest, once.</summary>
    public void WriteDependencies()
    {
        if (_isWrite || !AssetDataPath.IsAssetBundle) return;
        _isWrite = true;

        var bundle = Bundle.Open(GetFullPathByMd5(ManifestBundle));
        if (bundle is null) return;
        try
        {
            if (bundle.Load(ManifestObject) is not BundleManifest manifest)
            {
                L.LogError($"Nimbo.ABDLManager.WriteDependencies: the bundle \"{ManifestBundle}\" has no manifest \"{ManifestObject}\"");
                return;
            }
            var raw = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var name in manifest.GetAllBundles())
                raw[name] = manifest.GetAllDependencies(name);
            DropCycles(raw);
            var memo = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var (name, list) in raw)
                _dependencies[name] = Expand(list, raw, memo);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// The recursive expansion of <paramref name="paths"/> through <paramref name="table"/>: the paths, then
    /// the expansion of each one's list. Only the first occurrence of a name is kept; the repeats would
    /// change no ordered union and grow exponentially with the depth of the graph. The table must be acyclic.
    /// </summary>
    internal static string[] GetAllDependencies(string[] paths, IReadOnlyDictionary<string, string[]> table) =>
        Expand(paths, table, new Dictionary<string, string[]>(StringComparer.Ordinal));

    private static string[] Expand(string[] paths, IReadOnlyDictionary<string, string[]> table, Dictionary<string, string[]> memo)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<string>(paths.Length);
        foreach (var p in paths)
            if (seen.Add(p)) result.Add(p);
        foreach (var p in paths)
        {
            if (!table.TryGetValue(p, out var list) || list.Length == 0) continue;
            if (!memo.TryGetValue(p, out var expanded))
            {
                expanded = Expand(list, table, memo);
                memo[p] = expanded;
            }
            foreach (var d in expanded)
                if (seen.Add(d)) result.Add(d);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Finds the cycles of the manifest's graph by a depth-first walk in manifest order and drops each edge
    /// that closes one, so the expansion and the ordered union end. One error line per group of bundles
    /// that reach each other.
    /// </summary>
    private static void DropCycles(Dictionary<string, string[]> raw)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        var onComponent = new HashSet<string>(StringComparer.Ordinal);
        var component = new Stack<string>();
        var dropped = new List<(string From, string To)>();
        var lists = raw.ToDictionary(p => p.Key, p => new List<string>(p.Value), StringComparer.Ordinal);
        var counter = 0;

        foreach (var start in raw.Keys)
        {
            if (index.ContainsKey(start)) continue;
            var walk = new Stack<(string Node, int Next)>();
            Enter(start);
            walk.Push((start, 0));
            while (walk.Count > 0)
            {
                var (node, next) = walk.Pop();
                var deps = lists[node];
                if (next < deps.Count)
                {
                    var d = deps[next];
                    if (onPath.Contains(d))
                    {
                        // Back edge: it closes a cycle.
                        dropped.Add((node, d));
                        deps.RemoveAt(next);
                        low[node] = Math.Min(low[node], index[d]);
                        walk.Push((node, next));
                        continue;
                    }
                    walk.Push((node, next + 1));
                    if (!lists.ContainsKey(d)) continue;
                    if (!index.TryGetValue(d, out var di))
                    {
                        Enter(d);
                        walk.Push((d, 0));
                    }
                    else if (onComponent.Contains(d)) low[node] = Math.Min(low[node], di);
                    continue;
                }
                onPath.Remove(node);
                if (walk.Count > 0)
                {
                    var parent = walk.Peek().Node;
                    low[parent] = Math.Min(low[parent], low[node]);
                }
                if (low[node] != index[node]) continue;
                var members = new List<string>();
                string m;
                do
                {
                    m = component.Pop();
                    onComponent.Remove(m);
                    members.Add(m);
                } while (m != node);
                var closing = dropped.Where(e => members.Contains(e.From)).ToList();
                if (closing.Count == 0) continue;
                dropped.RemoveAll(closing.Contains);
                members.Sort((a, b) => index[a].CompareTo(index[b]));
                L.LogError("Nimbo.ABDLManager.WriteDependencies: dependency cycle among " + string.Join(", ", members)
                    + "; dropped " + string.Join(", ", closing.Select(e => e.From + " -> " + e.To)));
            }
        }
        foreach (var (name, list) in lists)
            if (list.Count != raw[name].Length) raw[name] = list.ToArray();

        void Enter(string node)
        {
            index[node] = low[node] = counter++;
            onPath.Add(node);
            onComponent.Add(node);
            component.Push(node);
        }
    }

    /// <summary>Replaces the dependency table (tests, benchmarks); the lists are used as given.</summary>
    internal void SetDependencies(IEnumerable<KeyValuePair<string, string[]>> table)
    {
        _dependencies.Clear();
        foreach (var (name, list) in table) _dependencies[name] = list;
        _isWrite = true;
    }

    /// <summary>Full path of a bundle file: the writable copy if present, else the shipped one. The path is hashed as given.</summary>
    public static string GetFullPathByMd5(string path) => BundleFiles.Locate(BundleFiles.Md5Name(path));

    /// <summary>The loader of the lower-cased path, created on first use.</summary>
    public DownLoader DownLoader(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.ToLowerInvariant();
        if (!_downLoader.TryGetValue(path, out var loader))
        {
            loader = new DownLoader(path);
            _downLoader.Add(path, loader);
        }
        return loader;
    }

    /// <summary>The stored list of a lower-cased path; an unknown path gets an empty one.</summary>
    private string[] Stored(string path)
    {
        path = path.ToLowerInvariant();
        if (!_dependencies.TryGetValue(path, out var list))
        {
            list = [];
            _dependencies.Add(path, list);
        }
        return list;
    }

    /// <summary>The bundle's dependency list (a copy); with <paramref name="contain"/> the lower-cased path follows last.</summary>
    public string[] GetDependencies(string path, bool contain)
    {
        ArgumentNullException.ThrowIfNull(path);
        var list = Stored(path);
        if (!contain) return (string[])list.Clone();
        var result = new string[list.Length + 1];
        list.CopyTo(result, 0);
        result[^1] = path.ToLowerInvariant();
        return result;
    }

    /// <summary>
    /// The ordered union: each bundle once, every bundle after all of its dependencies, the deepest first.
    /// With <paramref name="contain"/> the given paths are in it as passed; without, only those that are a
    /// dependency of another bundle of the union.
    /// </summary>
    public List<string> GetDependencies(string[] paths, bool contain)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var union = OrderedUnion(paths);
        if (contain) return union;
        var given = new HashSet<string>(paths, StringComparer.Ordinal);
        var needed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in union)
        {
            var lower = p.ToLowerInvariant();
            foreach (var d in Stored(p))
                if (d != lower) needed.Add(d);
        }
        union.RemoveAll(p => given.Contains(p) && !needed.Contains(p));
        return union;
    }

    /// <summary>
    /// The written walk (from the last element to the first; a missing dependency goes to the front, one
    /// found behind the current element moves to the front, one found before it stays) replayed on the
    /// reversed list: the walk becomes a cursor moving forward, the front the end, and a move a tombstone
    /// plus an append. Each name's last occurrence there (its first in the written list) is kept in a map,
    /// so every step is constant time instead of a search and a shift of the whole list.
    /// </summary>
    private List<string> OrderedUnion(string[] paths)
    {
        var seq = new List<string?>(paths.Length * 2);
        var last = new Dictionary<string, int>(paths.Length * 2, StringComparer.Ordinal);
        for (var k = paths.Length - 1; k >= 0; k--)
        {
            ArgumentNullException.ThrowIfNull(paths[k], nameof(paths));
            last[paths[k]] = seq.Count;
            seq.Add(paths[k]);
        }
        for (var p = 0; p < seq.Count; p++)
        {
            var cur = seq[p];
            if (cur is null) continue;
            foreach (var d in Stored(cur))
            {
                if (!last.TryGetValue(d, out var h))
                {
                    last[d] = seq.Count;
                    seq.Add(d);
                }
                else if (h < p)
                {
                    seq[h] = null;
                    last[d] = seq.Count;
                    seq.Add(d);
                }
            }
        }
        var result = new List<string>(last.Count);
        for (var k = seq.Count - 1; k >= 0; k--)
            if (seq[k] is { } s) result.Add(s);
        return result;
    }

    // ---- assets ----

    /// <summary>Loads the bundle synchronously unless it is loaded or loading, and returns its main asset.</summary>
    public Asset? GetAsset(string path, string sign) => Ensure(path, sign).MainAsset;

    /// <summary>As <see cref="GetAsset"/>, then the asset named <paramref name="name"/> (atlas bundles).</summary>
    public Asset? GetAssetByName(string path, string name, string sign) => Ensure(path, sign).AssetByName(name);

    /// <summary>As <see cref="GetAsset"/>, returning the loader.</summary>
    public DownLoader GetDownLoader(string path, string sign) => Ensure(path, sign);

    private DownLoader Ensure(string path, string sign)
    {
        var loader = DownLoader(path);
        if (loader.State == DownLoaderState.None)
            new ABDownLoader(path, string.IsNullOrEmpty(sign) ? path : sign, false).Load(null, null);
        return loader;
    }

    // ---- background download ----

    /// <summary>Whether the bundle or one of its dependencies still waits in the background download.</summary>
    public bool IsHotFixFile(string path)
    {
        foreach (var d in GetDependencies(path, true))
            if (DownLoader(d).IsHotFixFile) return true;
        return false;
    }

    /// <summary>Moves the background download of these bundles and their dependencies forward.</summary>
    public void OnSequenceHoxFixFile(string[] paths)
    {
        if (HotFixManager.Existing is not { } manager || manager.IsHoxFixComplete()) return;
        foreach (var p in paths)
            foreach (var d in GetDependencies(p, true))
                DownLoader(d).SequenceHoxFixFile();
    }

    // ---- release ----

    /// <summary>Releases the holder on the bundle and its dependencies; nothing when the bundle is not loaded.</summary>
    public void UnLoadAsset(string path, string sign)
    {
        if (DownLoader(path).State == DownLoaderState.None) return;
        foreach (var d in GetDependencies(path, true)) DownLoader(d).UnLoad(sign);
    }

    /// <summary>Releases the holder on the bundles and all their dependencies.</summary>
    public void UnLoadAsset(string[] paths, string sign)
    {
        foreach (var d in GetDependencies(paths, true)) DownLoader(d).UnLoad(sign);
    }

    /// <summary>Releases these holders on every bundle.</summary>
    public void UnLoad(string[] signs)
    {
        foreach (var loader in _downLoader.Values) loader.UnLoad(signs);
    }

    /// <summary>On every bundle keeps only the listed holders and those starting with <paramref name="keepStartsWith"/>.</summary>
    public void UnLoadUnnecessary(string[] signs, string keepStartsWith)
    {
        foreach (var loader in _downLoader.Values) loader.UnLoadUnnecessary(signs, keepStartsWith);
    }

    /// <summary>Releases every holder of every bundle and unloads them.</summary>
    public void Dispose()
    {
        foreach (var loader in _downLoader.Values) loader.Dispose();
    }
}
