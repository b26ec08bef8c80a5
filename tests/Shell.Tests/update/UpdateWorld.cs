using System.Security.Cryptography;
using System.Text;
using Nimbo.DevServices;
using Nimbo.Shell.Tests.Bundles;

namespace Nimbo.Shell.Tests.Update;

/// <summary>
/// The bundle test world plus the dev update service on loopback, the sample window template and an "AppConfig".
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    public const string VersionFile = "2af72f100c356273d46284f6fd1dfc08";

    public UpdateWorld(int resVersion = 1000048)
    {
        Inner = new BundleWorld();
        Repo.CopyTree(Repo.Path("samples", "game", "data", "Resources"), AppFolders.ResourcesPath);
        foreach (var picture in Directory.GetFiles(Repo.Path("samples", "game", "data", "StreamingAssets"), "Loading*.png"))
            File.Copy(picture, AppFolders.StreamingAssetsPath + "/" + Path.GetFileName(picture));
        File.WriteAllText(AppFolders.StreamingAssetsPath + "/AppConfig", "<AppConfig><plat_id>1</plat_id><ditch_id>7</ditch_id></AppConfig>");
        ServerFolder = Path.Combine(Inner.Root, "server");
        Directory.CreateDirectory(ServerFolder);
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        Server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentFolder = ServerFolder, ResVersion = resVersion }).Start();
        AssetDataPath.ChannelStatus = 0;
        AssetDataPath.InServer = false;
        AssetDataPath.IsScriptBundle = false;
        ServerConfig.OutServer = Server.BaseUrl + UpdateServer.OutServerPath;
        ServerConfig.InServer = Server.BaseUrl + UpdateServer.InServerPath;
        foreach (var c in new[] { 1, 2, 3 }) ServerConfig.ChannelConfigUrls[c] = Server.BaseUrl + UpdateServer.ChannelPath + "?plat_id=";
        // The shipped manifest: the installed client's version, full, no files.
        Shipped(1000047, true);
    }

    public BundleWorld Inner { get; }

    public UpdateServer Server { get; }

    public string ServerFolder { get; }

    public World World => Inner.World;

    public string Persistent => AppFolders.PersistentDataPath;

    public static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>A file of a manifest: its name, <paramref name="size"/> bytes made from the name, and whether it is local.</summary>
    public static (string Name, byte[] Bytes, bool Local) F(string name, int size, bool local = false) => (name, Bytes(name, size), local);

    /// <summary>The files fetched from the update server, in order, the version file left out.</summary>
    public string[] FileRequests() =>
        Server.Requests.Where(r => r.StartsWith("/res/", StringComparison.Ordinal) && !r.EndsWith(VersionFile, StringComparison.Ordinal)).ToArray();

    public static byte[] Bytes(string name, int size)
    {
        var b = new byte[size];
        new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(b);
        return b;
    }

    public static string Manifest(int version, bool full, IEnumerable<(string Name, byte[] Bytes, bool Local)> files)
    {
        var sb = new StringBuilder().Append(version).Append(',').Append(full ? "True" : "False").Append('\n');
        foreach (var (n, b, l) in files) sb.Append(n).Append(',').Append(Md5(b)).Append(',').Append(b.Length).Append(l ? ",True" : "").Append('\n');
        return sb.ToString();
    }

    /// <summary>Puts the files and their manifest on the update server.</summary>
    public string Remote(int version, params (string Name, byte[] Bytes, bool Local)[] files)
    {
        foreach (var (n, b, _) in files) File.WriteAllBytes(Path.Combine(ServerFolder, n), b);
        var text = Manifest(version, true, files);
        File.WriteAllText(Path.Combine(ServerFolder, VersionFile), text);
        return text;
    }

    public void Shipped(int version, bool full, params (string Name, byte[] Bytes, bool Local)[] files)
    {
        foreach (var (n, b, _) in files) File.WriteAllBytes(AppFolders.StreamingAssetsPath + "/" + n, b);
        File.WriteAllText(AppFolders.StreamingAssetsPath + "/" + VersionFile, Manifest(version, full, files));
    }

    /// <summary>Reads the server configuration as the launch does and creates the controller.</summary>
    public HotFixManager StartUpdate()
    {
        using (var request = WebRequest.Get(ServerConfig.SeverConfigUrl))
        {
            request.Send();
            Stepping.Until(() => request.IsDone, log: Inner.Logs);
            ServerConfig.ReadServerConfig(request.Text);
        }
        return HotFixManager.GetInstance();
    }

    public HotFixManager StartUpdateWith(params (string Name, byte[] Bytes, bool Local)[] files)
    {
        Remote(1000048, files);
        return StartUpdate();
    }

    public void StepUntil(Func<bool> done) => Inner.StepUntil(done);

    public bool Launched => HotFixManager.Existing?.Launched ?? false;

    /// <summary>Text of the prompt on screen (the visible panel's "Content"), or null.</summary>
    public string? Prompt(string panel)
    {
        var p = HotFixWindow.View?.Find(panel);
        return p is not null && p.SceneObject.ActiveSelf ? p.Find("Content")!.SceneObject.GetComponent<Text>()!.Value : null;
    }

    public string? Bubble()
    {
        var p = HotFixWindow.View?.Find("MessagePanel");
        return p is not null && p.SceneObject.ActiveSelf ? p.Find("Text")!.SceneObject.GetComponent<Text>()!.Value : null;
    }

    /// <summary>Clicks a prompt button through its OrvButton.</summary>
    public void Click(string path)
    {
        var button = HotFixWindow.View!.Find(path)!.SceneObject.GetComponent<OrvButton>()!;
        button.OnClick.Invoke(button);
    }

    /// <summary>The files stored in the writable folder under real names (no temporary files).</summary>
    public string[] StoredNames() =>
        Directory.GetFiles(Persistent).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).Select(n => n!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        Server.Dispose();
        Inner.Dispose();
    }
}

/// <summary>
/// A small tmpfs mounted over a folder, so that writes really run out of space or meet a read-only file
/// system. Mounting needs root; <see cref="TryMount"/> gives null and the reason where it is not allowed.
/// </summary>
internal sealed class LoopbackDisk : IDisposable
{
    private readonly string _folder;

    private LoopbackDisk(string folder) => _folder = folder;

    public static LoopbackDisk? TryMount(string folder, string size, out string reason)
    {
        if (!System.OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            reason = "mounting a tmpfs needs root on Linux";
            return null;
        }
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
        reason = code == 0 ? "" : "mount failed: " + output;
        return code == 0 ? new LoopbackDisk(folder) : null;
    }

    /// <summary>From now on every write fails with "Read-only file system".</summary>
    public void MakeReadOnly()
    {
        var (code, output) = Run("mount", "-o", "remount,ro", _folder);
        if (code != 0) throw new InvalidOperationException("remount read-only failed: " + output);
    }

    public void Dispose()
    {
        if (Run("umount", _folder).Code != 0) Run("umount", "-l", _folder);
    }

    private static (int Code, string Output) Run(string command, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) p.Kill();
            return (p.HasExited ? p.ExitCode : -1, output.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
