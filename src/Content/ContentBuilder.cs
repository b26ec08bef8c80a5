/*
 * Turns a content folder into a flat folder of files named by the MD5 of their logical path, with
 * a version manifest that lists them. Build first reads and checks the map, sources, dependencies
 * and scripts, before it touches the output folder. It then queues outputs, each with a
 * fingerprint of its inputs and a delayed producer, and Emit reuses or writes them by the previous
 * BuildRecord while filling the new one. The order matters: the manifest needs the MD5 and size of
 * the other files, the signature needs the manifest, and stale files can be told only when the new
 * record is complete.
 */
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Storage;

namespace Nimbo.Content;

/// <summary>
/// Input of one ContentBuilder.Build call. The signing key stays the caller's: the build uses it
/// and does not dispose it.
/// </summary>
public sealed class BuildOptions
{
    /// <summary>The content root, holding bundles.json.</summary>
    public required string ContentFolder { get; set; }

    /// <summary>Where the hashed files go (flat); created when missing.</summary>
    public required string OutputFolder { get; set; }

    /// <summary>The script archives' key: 33 ASCII characters.</summary>
    public required string CipherKey { get; set; }

    /// <summary>Overrides the map's "resVersion".</summary>
    public int? ResVersion { get; set; }

    /// <summary>
    /// The publisher's ECDSA P-256 private key (PEM); with it the version manifest gets its signature beside it,
    /// the manifest's file name plus ".sig".
    /// </summary>
    public ECDsa? SigningKey { get; set; }
}

/// <summary>One bundle of the build as written.</summary>
public sealed record BuiltBundle(string Path, string FileName, bool Local, IReadOnlyList<string> AssetNames, IReadOnlyList<string> Dependencies);

/// <summary>
/// The version manifest and its signature are counted in Written or Skipped like the other outputs,
/// though the manifest's lines do not list them.
/// </summary>
public sealed class BuildResult
{
    /// <summary>Output file names (in the output folder) written by this build.</summary>
    public required IReadOnlyList<string> Written { get; init; }

    /// <summary>Output file names left as they were because their inputs did not change.</summary>
    public required IReadOnlyList<string> Skipped { get; init; }

    /// <summary>Files of an earlier build that this build no longer produces, deleted.</summary>
    public required IReadOnlyList<string> Removed { get; init; }

    /// <summary>The version manifest's lines, first line included.</summary>
    public required IReadOnlyList<string> ManifestLines { get; init; }

    /// <summary>Things worth a look that do not stop the build (asset names no bundle holds).</summary>
    public required IReadOnlyList<string> Warnings { get; init; }

    /// <summary>The map's bundles, in map order, with their complete dependency lists.</summary>
    public required IReadOnlyList<BuiltBundle> Bundles { get; init; }

    /// <summary>
    /// The version actually used, which is also the number on the manifest's first line.
    /// </summary>
    public required int ResVersion { get; init; }
}

/// <summary>
/// Builds a content folder into the flat, hashed output the client reads: one file per bundle, the manifest
/// bundle, the two script archives and the version manifest (docs/content.md).
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// This path, the two archive paths and the version name are hashed into file names like bundle
    /// paths. They stand in BundleMap.ReservedPaths so that a bundle of the map cannot claim the
    /// same output file.
    /// </summary>
    public const string ManifestBundle = "streamingassets";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string ConfigArchive = "script/config.bytes";
    public const string CodeArchive = "script/lua.bytes";
    public const string VersionName = "version";
    /// <summary>
    /// Compared with case: "Config/Item.lua" goes to the config archive, "config/item.lua" to the
    /// code archive.
    /// </summary>
    public const string ConfigPrefix = "Config/";
    /// <summary>
    /// Must stay lower-case, since it is compared ordinally with paths the map has already
    /// lower-cased.
    /// </summary>
    public const string SceneBundleExtension = ".nimbo";

    // Part of every input fingerprint: a change in how outputs are made rebuilds them.
    private const string ToolFormat = "nimbo-content/1";

    /// <summary>32 lower-case hexadecimal digits of the MD5 of the UTF-8 bytes of the lower-cased path.</summary>
    public static string FileName(string bundlePath) => Md5Hex(Encoding.UTF8.GetBytes(bundlePath.ToLowerInvariant()));

    /// <summary>
    /// File names, the manifest's checksums and the build record all use this one form, so they can
    /// be compared as plain text.
    /// </summary>
    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Produce runs only when Emit cannot reuse the file. Inputs must therefore cover everything
    /// Produce depends on, or a change would leave the old file in place.
    /// </summary>
    private sealed record Output(string FileName, string Inputs, Func<byte[]> Produce, bool Local);

    public static BuildResult Build(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var content = Path.GetFullPath(options.ContentFolder);
        if (!Directory.Exists(content)) throw new ContentException($"Content folder \"{content}\" does not exist");
        var key = ArchiveCipher.KeyBytes(options.CipherKey);
        var map = BundleMap.Read(content);
        // Only null falls through to the next choice, so a version 0 in the options still
        // overrides the map.
        var resVersion = options.ResVersion ?? map.ResVersion
            ?? throw new ContentException("No resource version: give \"resVersion\" in bundles.json or --res-version");
        // The map's own number was range-checked when read; this catches a negative one from the
        // options.
        if (resVersion < 0) throw new ContentException($"The resource version must not be negative; got {resVersion}");

        var warnings = new List<string>();
        var assets = ReadBundles(content, map);
        var dependencies = Dependencies(map, assets, warnings);
        var scripts = ReadScripts(content, map, warnings);

        var outputs = new List<Output>();
        foreach (var b in map.Bundles)
        {
            // Declared inside the loop so that each delayed producer captures its own bundle's
            // list.
            var list = assets[b.Path];
            // The fingerprint follows the list's order, so reordering the sources rebuilds the
            // bundle even when its assets are the same.
            outputs.Add(new Output(FileName(b.Path), Fingerprint("bundle", b.Path, list.Select(a => (a.Name, a.Kind, a.Payload))),
                () => BundleFile.Write(list.Select(a => (a.Name, a.Kind, a.Payload)).ToArray()), b.Local));
        }
        // Sorted by path, so reordering the map does not change the manifest bundle.
        var manifestJson = Encoding.UTF8.GetBytes(BundleManifest.ToJson(
            map.Bundles.OrderBy(b => b.Path, StringComparer.Ordinal).Select(b => KeyValuePair.Create(b.Path, dependencies[b.Path]))));
        var manifestAssets = new[] { (ManifestAssetName, AssetKind.Manifest, manifestJson) };
        outputs.Add(new Output(FileName(ManifestBundle), Fingerprint("bundle", ManifestBundle, manifestAssets),
            () => BundleFile.Write(manifestAssets), true));
        // Part of both archives' fingerprints: a new cipher key rebuilds them although no script
        // changed.
        var keyHash = Convert.ToHexStringLower(SHA256.HashData(key));
        // Both archives are queued even when there are no scripts, with an empty item list.
        foreach (var (archive, entries) in new[] { (ConfigArchive, scripts.Config), (CodeArchive, scripts.Code) })
        {
            var items = entries.Select(e => (e.Name, AssetKind.Text, e.Bytes)).ToArray();
            outputs.Add(new Output(FileName(archive), Fingerprint("archive " + keyHash, archive, items),
                () => ArchiveCipher.Apply(BundleFile.Write(items), key), true));
        }

        var output = Path.GetFullPath(options.OutputFolder);
        Directory.CreateDirectory(output);
        var previous = BuildRecord.Load(output);
        var record = new BuildRecord();
        var written = new List<string>();
        var skipped = new List<string>();
        // For version 12 the first line is "12,True".
        var lines = new List<string> { $"{resVersion},True" };

        // Sorting by hashed name keeps the manifest text independent of the map's order.
        foreach (var o in outputs.OrderBy(o => o.FileName, StringComparer.Ordinal))
        {
            var (md5, size) = Emit(output, o.FileName, o.Inputs, o.Produce, previous, record, written, skipped);
            // A local file gets a fourth field, as in "name,md5,1024,True"; for other files the
            // line ends after the size.
            lines.Add($"{o.FileName},{md5},{size}" + (o.Local ? ",True" : ""));
        }
        // Joined without a line break at the end. These exact bytes are both written and signed,
        // so the signature covers the file as it stands on disk.
        var versionText = Encoding.UTF8.GetBytes(string.Join("\n", lines));
        Emit(output, FileName(VersionName), Fingerprint("version", VersionName, [("", AssetKind.Text, versionText)]), () => versionText,
            previous, record, written, skipped);
        // Without a signing key no signature enters the new record, so one recorded by an earlier
        // build is deleted as stale below.
        if (options.SigningKey is { } signingKey) Sign(output, FileName(VersionName) + SignatureSuffix, versionText, signingKey, record, written, skipped);

        var removed = new List<string>();
        // Only names in the previous record are candidates. Other files in the folder stay, and
        // after a lost or unreadable record nothing is deleted.
        foreach (var stale in previous.Outputs.Keys.Where(k => !record.Outputs.ContainsKey(k)))
        {
            var file = Path.Combine(output, stale);
            if (!File.Exists(file)) continue;
            File.Delete(file);
            removed.Add(stale);
        }
        // Saved last: if a step above throws, the old record remains, and the next build produces
        // the changed outputs again and compares their bytes with the files.
        record.Save(output);

        return new BuildResult
        {
            Written = written,
            Skipped = skipped,
            Removed = removed,
            ManifestLines = lines,
            Warnings = warnings,
            ResVersion = resVersion,
            Bundles = map.Bundles.Select(b => new BuiltBundle(b.Path, FileName(b.Path), b.Local,
                assets[b.Path].Select(a => a.Name).ToArray(), dependencies[b.Path])).ToArray(),
        };
    }

    /// <summary>Added to the version manifest's name for its signature.</summary>
    public const string SignatureSuffix = ".sig";

    // ECDSA signatures differ at every signing: one that still verifies with this key is kept as it is.
    private static void Sign(string folder, string name, byte[] manifest, ECDsa key, BuildRecord record, List<string> written, List<string> skipped)
    {
        var path = Path.Combine(folder, name);
        var signature = File.Exists(path) ? File.ReadAllBytes(path) : null;
        // Stands in for the fingerprint test of Emit: a changed manifest or a different key fails
        // the check and leads to a new signature.
        if (signature is not null && key.VerifyData(manifest, signature, HashAlgorithmName.SHA256))
        {
            skipped.Add(name);
        }
        else
        {
            signature = key.SignData(manifest, HashAlgorithmName.SHA256);
            AtomicFile.WriteAllBytes(path, signature);
            written.Add(name);
        }
        // Recorded in both cases, or the stale-file pass would delete the signature just kept or
        // written. The inputs text is a constant because reuse is decided by verifying, not by the
        // record.
        record.Outputs[name] = new BuildRecord.Output("signature", Md5Hex(signature), signature.Length);
    }

    /// <summary>Writes one output unless its inputs are those of the last build and the file is still what it wrote.</summary>
    private static (string Md5, int Size) Emit(string folder, string name, string inputs, Func<byte[]> produce,
        BuildRecord previous, BuildRecord record, List<string> written, List<string> skipped)
    {
        var path = Path.Combine(folder, name);
        // Equal inputs alone are not enough: the file must also still have the recorded size and
        // MD5, so one altered or cut short on disk is produced again.
        if (previous.Outputs.TryGetValue(name, out var last) && last.Inputs == inputs && File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == last.Size && Md5Hex(existing) == last.Md5)
            {
                // The old entry is carried over, which also marks the file as still in use.
                record.Outputs[name] = last;
                skipped.Add(name);
                return (last.Md5, last.Size);
            }
        }
        var bytes = produce();
        var md5 = Md5Hex(bytes);
        record.Outputs[name] = new BuildRecord.Output(inputs, md5, bytes.Length);
        // Reached when inputs changed or the record was lost, yet the result may be the same
        // bytes. The file is then left alone and counted as skipped, while the record already
        // holds the new fingerprint.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            skipped.Add(name);
        }
        else
        {
            AtomicFile.WriteAllBytes(path, bytes);
            written.Add(name);
        }
        return (md5, bytes.Length);
    }

    /// <summary>
    /// Hashes a text of the tool format, the kind of output and its path, then one line per item
    /// with name, kind number and the payload's SHA-256. Renaming, reordering or editing an item
    /// changes the result, and so does renumbering AssetKind.
    /// </summary>
    private static string Fingerprint(string what, string path, IEnumerable<(string Name, AssetKind Kind, byte[] Payload)> items)
    {
        var sb = new StringBuilder().Append(ToolFormat).Append('\n').Append(what).Append('\n').Append(path).Append('\n');
        foreach (var (name, kind, payload) in items)
            sb.Append(name).Append('\t').Append((int)kind).Append('\t').Append(Convert.ToHexStringLower(SHA256.HashData(payload))).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    // ---- sources ----

    private static Dictionary<string, List<SourceAsset>> ReadBundles(string content, BundleMap map)
    {
        var fileOwner = new Dictionary<string, string>(StringComparer.Ordinal);
        // Asset names must be unique over all bundles, because Dependencies finds the bundle
        // behind a reference by the asset's name alone.
        var nameOwner = new Dictionary<string, string>(StringComparer.Ordinal);
        var result = new Dictionary<string, List<SourceAsset>>(StringComparer.Ordinal);
        foreach (var b in map.Bundles)
        {
            var list = new List<SourceAsset>();
            foreach (var source in b.Sources)
            {
                foreach (var (file, relative) in Expand(content, source, b.Path))
                {
                    // A file named before its folder is the way to choose the main asset; the folder does not bring it again.
                    if (fileOwner.TryGetValue(relative, out var owner) && owner == b.Path) continue;
                    // Files already taken by this same bundle were passed over above, so a failure
                    // here means another bundle owns the file.
                    if (!fileOwner.TryAdd(relative, b.Path))
                        throw new ContentException($"\"{relative}\" is a source of both \"{fileOwner[relative]}\" and \"{b.Path}\"; a file belongs to one bundle");
                    // One source file can yield several assets.
                    foreach (var asset in SourceAssets.ReadAll(file, relative))
                    {
                        // Also refuses two equal names within one bundle.
                        if (!nameOwner.TryAdd(asset.Name, b.Path))
                            throw new ContentException($"Two assets are named \"{asset.Name}\" (in \"{nameOwner[asset.Name]}\" and \"{b.Path}\"); scenes are named by their file name");
                        list.Add(asset);
                    }
                }
            }
            // Happens when the sources are folders that are empty or hold only hidden names.
            if (list.Count == 0) throw new ContentException($"Bundle \"{b.Path}\" has no assets");
            var hasScene = list.Any(a => a.Kind == AssetKind.Scene);
            // The extension and the presence of a scene must agree, so both mismatches below are
            // errors.
            var named = b.Path.EndsWith(SceneBundleExtension, StringComparison.Ordinal);
            if (hasScene && !named)
                throw new ContentException($"Bundle \"{b.Path}\" holds a scene; a scene bundle's path must end in \"{SceneBundleExtension}\"");
            if (named && !hasScene)
                throw new ContentException($"Bundle \"{b.Path}\" ends in \"{SceneBundleExtension}\" but holds no scene");
            result[b.Path] = list;
        }
        return result;
    }

    /// <summary>A source file, or a folder's files (all levels, hidden names left out) in ordinal order of their paths.</summary>
    private static IEnumerable<(string File, string Relative)> Expand(string content, string source, string bundle)
    {
        var full = Path.GetFullPath(Path.Combine(content, source));
        // A file named directly is taken even if its name starts with a dot; the hidden-name rule
        // applies to folder contents only.
        if (File.Exists(full)) return [(full, ContentPaths.Relative(content, full))];
        if (!Directory.Exists(full)) throw new ContentException($"Bundle \"{bundle}\": source \"{source}\" does not exist in the content folder");
        // Hidden parts are judged below the named folder: with the source ".shared",
        // ".shared/a.png" is taken and ".shared/.tmp/a.png" is not. The sort makes asset order
        // independent of the file system's listing order.
        return Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: ContentPaths.Relative(content, f)))
            .Where(f => !ContentPaths.Relative(full, f.File).Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToArray();
    }

    // ---- dependencies ----

    /// <summary>Each bundle's complete dependency list, every bundle after its own dependencies.</summary>
    private static Dictionary<string, string[]> Dependencies(BundleMap map, Dictionary<string, List<SourceAsset>> assets, List<string> warnings)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (bundle, list) in assets)
            foreach (var a in list) owner[a.Name] = bundle;

        var direct = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var b in map.Bundles)
        {
            // Joins declared dependencies with those implied by asset references. The sorted set
            // fixes the order in which they are visited, and so the order of the final lists.
            var set = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var d in b.Dependencies)
            {
                // A bundle that names itself passes this test and is reported below as the cycle
                // "a -> a".
                if (!assets.ContainsKey(d)) throw new ContentException($"Bundle \"{b.Path}\" depends on \"{d}\", which the map does not list");
                set.Add(d);
            }
            foreach (var a in assets[b.Path])
                foreach (var r in a.References)
                {
                    // A reference inside the same bundle is no dependency; adding it would look
                    // like a cycle.
                    if (owner.TryGetValue(r, out var other)) { if (other != b.Path) set.Add(other); }
                    else warnings.Add($"\"{a.Name}\" refers to asset \"{r}\", which no bundle holds");
                }
            direct[b.Path] = set;
        }

        var complete = new Dictionary<string, string[]>(StringComparer.Ordinal);
        // The chain of bundles being visited, from the starting bundle down to the current one;
        // finished bundles are in complete instead.
        var onPath = new List<string>();
        // Depth-first walk. If a needs b and c, and b needs c, Visit(b) gives [c]; a then takes c,
        // adds b, and skips the second c, giving [c, b].
        string[] Visit(string bundle)
        {
            if (complete.TryGetValue(bundle, out var done)) return done;
            var at = onPath.IndexOf(bundle);
            // Bundles before the repeated one are cut off: the chain x, a, b coming back to a is
            // reported as "a -> b -> a".
            if (at >= 0)
                throw new ContentException("Dependency cycle: " + string.Join(" -> ", onPath.Skip(at).Append(bundle)));
            onPath.Add(bundle);
            var list = new List<string>();
            foreach (var d in direct[bundle])
            {
                // What d needs goes in before d itself, and an entry already present keeps its
                // earlier place; this gives the promised order.
                foreach (var x in Visit(d))
                    if (!list.Contains(x)) list.Add(x);
                if (!list.Contains(d)) list.Add(d);
            }
            // Must be undone before returning, or a second bundle sharing this dependency could be
            // taken for a cycle.
            onPath.RemoveAt(onPath.Count - 1);
            return complete[bundle] = list.ToArray();
        }
        // A fixed starting order reports the same cycle first however the map is ordered.
        foreach (var b in map.Bundles.Select(b => b.Path).Order(StringComparer.Ordinal)) Visit(b);
        return complete;
    }

    // ---- scripts ----

    private sealed record ScriptEntry(string Name, byte[] Bytes);

    private static (List<ScriptEntry> Config, List<ScriptEntry> Code) ReadScripts(string content, BundleMap map, List<string> warnings)
    {
        var config = new List<ScriptEntry>();
        var code = new List<ScriptEntry>();
        var folder = Path.GetFullPath(Path.Combine(content, map.Scripts));
        if (!Directory.Exists(folder))
        {
            // Only a folder the map names has to exist; without the default one both lists are
            // empty.
            if (map.ScriptsNamed) throw new ContentException($"Scripts folder \"{map.Scripts}\" does not exist in the content folder");
            return (config, code);
        }
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: ContentPaths.Relative(folder, f)))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (file, relative) in files)
        {
            // Compared with case, so "Main.LUA" is left out with a warning.
            if (!relative.EndsWith(".lua", StringComparison.Ordinal))
            {
                warnings.Add($"\"{map.Scripts}/{relative}\" is not a .lua file; left out of the archives");
                continue;
            }
            // Cuts off ".lua". "Config/Item.lua" is stored as "Assets/Script/Config/Item.bytes",
            // and "ui/main.lua" as "Assets/Script/Lua/ui/main.bytes".
            var module = relative[..^4];
            byte[] bytes;
            // Read in full now, so the fingerprint and the later producer work on the same bytes
            // even if the file changes during the build.
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"Script \"{relative}\" cannot be read: {e.Message}", e); }
            if (module.StartsWith(ConfigPrefix, StringComparison.Ordinal)) config.Add(new ScriptEntry("Assets/Script/" + module + ".bytes", bytes));
            else code.Add(new ScriptEntry("Assets/Script/Lua/" + module + ".bytes", bytes));
        }
        return (config, code);
    }
}
