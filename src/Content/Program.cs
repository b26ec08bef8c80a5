/*
 * Command-line entry point with two commands, build and keygen. Main declares the options and
 * gives each command an action that works inside Run, which turns expected failures into one error
 * line and exit status 1. The build action collects the paths, the cipher key from SettingsFile
 * and an optional signing key from PublisherKeys, then hands them to ContentBuilder. The keygen
 * action writes the key pair whose private half build can later read through --sign-key.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Text.Json;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Content;

/// <summary>The nimbo-content command: builds a content folder into bundles, script archives and a version manifest.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var content = new Option<DirectoryInfo>("--content") { HelpName = "DIR", Description = "Content folder holding bundles.json.", Required = true };
        var output = new Option<DirectoryInfo>("--out") { HelpName = "DIR", Description = "Output folder for the hashed files (created when missing).", Required = true };
        var settings = new Option<FileInfo>("--settings") { HelpName = "FILE", Description = "Deployment settings file; its \"Archive\": {\"CipherKey\"} enciphers the script archives.", Required = true };
        var resVersion = new Option<int?>("--res-version") { HelpName = "N", Description = "Resource version for the version manifest; overrides the map's \"resVersion\"." };
        // Only a single token that parses as a negative number is reported here: -1 is refused and
        // 0 passes. Without the option the value stays null.
        resVersion.Validators.Add(r =>
        {
            // A value that does not parse is System.CommandLine's own error; asking for it would throw.
            if (r.Tokens is [{ } token] && int.TryParse(token.Value, out var v) && v < 0) r.AddError("--res-version must not be negative");
        });

        var signKey = new Option<FileInfo>("--sign-key") { HelpName = "FILE", Description = "The publisher's private key (PEM, from keygen): signs the version manifest into a \".sig\" file beside it." };

        var build = new Command("build", "Builds the content folder: one file per bundle, the manifest bundle, the script archives and the version manifest.")
        {
            content, output, settings, resVersion, signKey,
        };
        build.SetAction(parse => Run(() =>
        {
            // Both keys are read while the options are being filled in, before Build is called, so
            // a bad settings file or signing key stops the command before the build begins. Being
            // inside Run, those errors also become the one-line message.
            var result = ContentBuilder.Build(new BuildOptions
            {
                ContentFolder = parse.GetValue(content)!.FullName,
                OutputFolder = parse.GetValue(output)!.FullName,
                CipherKey = SettingsFile.ReadCipherKey(parse.GetValue(settings)!.FullName),
                ResVersion = parse.GetValue(resVersion),
                SigningKey = parse.GetValue(signKey) is { } keyFile ? PublisherKeys.ReadPrivate(keyFile.FullName) : null,
            });
            // Warnings go to standard error, leaving standard output to the summary, and do not
            // change the exit status of 0.
            foreach (var w in result.Warnings) Console.Error.WriteLine("nimbo-content: warning: " + w);
            Console.Out.WriteLine($"Resource version {result.ResVersion}: {result.Bundles.Count} bundles; {result.Written.Count} files written, {result.Skipped.Count} unchanged, {result.Removed.Count} removed");
        }));

        var privateOut = new Option<FileInfo>("--private") { HelpName = "FILE", Description = "Where the private key goes (PEM; keep it off the servers and out of the repository).", Required = true };
        var publicOut = new Option<FileInfo>("--public") { HelpName = "FILE", Description = "Where the public key goes (PEM; its Base64 line is the client's \"Update:PublisherKey\").", Required = true };
        var keygen = new Command("keygen", "Makes a publisher key pair (ECDSA P-256) for signing the version manifest.") { privateOut, publicOut };
        keygen.SetAction(parse => Run(() =>
        {
            var publicKey = PublisherKeys.Generate(parse.GetValue(privateOut)!.FullName, parse.GetValue(publicOut)!.FullName);
            Console.Out.WriteLine("Update:PublisherKey " + publicKey);
        }));

        var root = new RootCommand("nimbo-content: builds game content into the files the client reads.") { build, keygen };
        var parsed = root.Parse(args);
        // One message for a wrong command line too; --help still prints the full usage.
        if (parsed.Action is ParseErrorAction onError) onError.ShowHelp = false;
        // Invoke runs the action of the chosen command and returns its status, which for build and
        // keygen is the value from Run.
        return parsed.Invoke();
    }

    private static int Run(Action work)
    {
        // The engine's log would print its own lines; the tool reports through its exit status and one message.
        Log.ToConsole = false;
        // ContentException covers faults in the content, settings or keys; the other two types
        // cover the file system, such as a full disk or a denied folder. Other exception types are
        // not caught here, so a programming error is not passed off as a user's mistake.
        try
        {
            work();
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("nimbo-content: error: " + e.Message);
            return 1;
        }
    }
}

/// <summary>The publisher's signing keys: ECDSA P-256, PEM files.</summary>
public static class PublisherKeys
{
    /// <summary>Writes a new pair; the private file is readable by its owner only. Returns the public key's Base64.</summary>
    public static string Generate(string privatePath, string publicPath)
    {
        // This check gives the readable message; CreateNew below still makes the open fail with an
        // IOException if the file appears in between.
        if (File.Exists(privatePath)) throw new ContentException($"\"{privatePath}\" exists: a key is never overwritten");
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode on Windows throws, hence the test. The mode applies as the file
        // is created, so access is not narrowed only after the key has been written.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privatePath, System.Text.Encoding.ASCII, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem());
        // The same bytes as in the public PEM file, but as one line without header and footer, so
        // it can be pasted into a settings value.
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    public static System.Security.Cryptography.ECDsa ReadPrivate(string path)
    {
        if (!File.Exists(path)) throw new ContentException($"Signing key \"{path}\" does not exist");
        var key = System.Security.Cryptography.ECDsa.Create();
        try
        {
            // Text without a usable PEM key raises ArgumentException, and damaged key data
            // CryptographicException; the catch below turns both into a ContentException. A failed
            // file read passes through to Run.
            key.ImportFromPem(File.ReadAllText(path));
            // The import accepts other curves too, so a P-384 key gets as far as this line. The
            // value compared is the object identifier of nistP256, the curve Generate uses. Only
            // public parameters are exported here, so a key without its private part passes this
            // step and fails at the next. The ContentException is not matched by the catch filter
            // and keeps its own message.
            if (key.ExportParameters(false).Curve.Oid.Value != "1.2.840.10045.3.1.7") throw new ContentException($"Signing key \"{path}\" is not a P-256 key");
            // A public key alone cannot sign: fail here rather than in the middle of a build.
            key.ExportParameters(true);
            return key;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new ContentException($"Signing key \"{path}\" is not an ECDSA private key in PEM: {e.Message}", e);
        }
    }
}

/// <summary>Reads the archive key from the shell's settings file.</summary>
public static class SettingsFile
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>"Archive": {"CipherKey": ...}; keys are matched without regard to case, as the shell's settings binder does.</summary>
    public static string ReadCipherKey(string path)
    {
        if (!File.Exists(path)) throw new ContentException($"Settings file \"{path}\" does not exist");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), Options);
            // The kind is tested before each Property call because enumerating anything but an
            // object throws InvalidOperationException. A missing key falls through to the "has no"
            // message, while a present one of another kind, such as 5 or null, gets "must be a
            // text".
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && Property(doc.RootElement, "Archive") is { ValueKind: JsonValueKind.Object } archive
                && Property(archive, "CipherKey") is { } key)
                return key.ValueKind == JsonValueKind.String ? key.GetString()! : throw new ContentException($"Settings file \"{path}\": \"Archive:CipherKey\" must be a text");
            throw new ContentException($"Settings file \"{path}\" has no \"Archive\": {{\"CipherKey\"}}");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw new ContentException($"Settings file \"{path}\" is not valid JSON: {e.Message}", e); }
    }

    /// <summary>
    /// Returns the first match in document order. A null result means the property is absent; a
    /// JSON null comes back as an element of kind Null, so callers can tell the two apart. The
    /// element is a view into the document and must be used before that is disposed.
    /// </summary>
    private static JsonElement? Property(JsonElement e, string name)
    {
        foreach (var p in e.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value;
        return null;
    }
}
