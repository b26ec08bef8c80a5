using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;

namespace Nimbo.Shell.Update;

/// <summary>
/// The resource-update controller on the kept scene object "HitFixManager": compares the local, remote and
/// shipped manifests, runs the downloads, saves the new manifest and starts the main manager.
/// </summary>
public sealed class HotFixManager : Component
{
    private static HotFixManager? _instance;

    private HotFixPlayAndDown? _hotFixPlayAndDown;
    private string _versionFileName = "";
    private HotFixVersion? _localVersion;
    private HotFixVersion? _inSideVersion;
    private HotFixVersion? _httpWebVersion;
    private byte[]? _hotBytes;
    private byte[]? _hotSignature;
    private bool _launched;

    /// <summary>How many update files the downloads fetch at once ("Update:Concurrency").</summary>
    internal static int Concurrency { get; private set; } = 1;

    /// <summary>Applies the "Update" section; the caller checked it with <see cref="UpdateSettings.Problem"/>.</summary>
    public static void ApplySettings(UpdateSettings settings)
    {
        Concurrency = settings.Concurrency;
        ManifestSignature.Configure(settings.PublisherKey);
    }

    public HotFixManager() => _instance = this;

    public static HotFixManager GetInstance()
    {
        if (IsAlive(_instance) && IsAlive(_instance.SceneObject)) return _instance;
        var obj = new SceneObject("HitFixManager");
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<HotFixManager>();
    }

    /// <summary>The live controller, without creating one (the bundle loaders only ask an existing one).</summary>
    internal static HotFixManager? Existing => IsAlive(_instance) && IsAlive(_instance.SceneObject) ? _instance : null;

    /// <summary>The background download while there is one (the bundle loaders ask it for files).</summary>
    internal HotFixPlayAndDown? PlayAndDown => _hotFixPlayAndDown;

    /// <summary>Whether the main manager has been started (tests).</summary>
    internal bool Launched => _launched;

    protected override void OnStart()
    {
        if (!AssetDataPath.IsHotFix)
        {
            Launch();
            return;
        }
        L.Log("Check HitFix!");
        HotFixWindow.ShowBubbleTips(L.Language(3), false);
        _versionFileName = GetMd5ByString("Version");
        HotFixFiles.RemoveTemporaries(new HashSet<string>(StringComparer.Ordinal) { _versionFileName });
        if (!HotFixCompare.NeedsClientUpdate(AssetDataPath.ClientVersion, ServerConfig.ClientVersion))
        {
            new HotFixDownLoader(_versionFileName).Load(HotFixPathStatus.LocalReques, OnLocalVersion);
            return;
        }
        if (!AssetDataPath.HotFixPlayAndDown)
        {
            try
            {
                foreach (var file in Directory.GetFiles(AppFolders.PersistentDataPath)) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The old files would be read by the new client as if they were its own.
                L.LogError("Nimbo.HotFixManager.Start: " + e.Message);
                Fail(8);
                return;
            }
        }
        HotFixWindow.ShowTipsOneKey(L.Language(5), _ =>
        {
            Device.OpenUrl(ServerConfig.Client ?? "");
            Quit();
        }, false);
    }

    private void OnLocalVersion(HotFixEvent evt, byte[]? bytes)
    {
        if (evt == HotFixEvent.Error || !TryParse(bytes, 7, out var local)) { Fail(7); return; }
        if (local.IsResFull && ManifestSignature.Checks && StoredSignatureProblem(bytes!) is { } problem)
        {
            // Not trusted: the update compares as if nothing were stored, so every file is checked against the
            // signed remote manifest again.
            L.LogError("Nimbo.HotFixManager.ReadHotFixVersion: local manifest: " + problem + "; it is not used");
            local = new HotFixVersion();
        }
        _localVersion = local;
        if (HotFixCompare.IsCurrent(local, ServerConfig.ResVersion))
        {
            Launch();
            return;
        }
        L.Log("ExtendPath: " + AppFolders.PersistentDataPath);
        new HotFixDownLoader(_versionFileName).Load(HotFixPathStatus.HttpWebReques, OnRemoteVersion);
    }

    private void OnRemoteVersion(HotFixEvent evt, byte[]? bytes)
    {
        if (evt == HotFixEvent.Error || !TryParse(bytes, 6, out var remote)) { Fail(6); return; }
        if (!ManifestSignature.Checks)
        {
            OnTrustedRemote(bytes!, remote, null);
            return;
        }
        // Nothing is downloaded before the manifest is known to be the publisher's.
        new HotFixDownLoader(HotFixFiles.SignatureFileName).Load(HotFixPathStatus.HttpWebReques, (sigEvent, signature) =>
        {
            var problem = ManifestSignature.Problem(bytes!, sigEvent == HotFixEvent.Error ? null : signature);
            if (problem is not null)
            {
                L.LogError("Nimbo.HotFixManager.ReadHotFixVersion: remote manifest: " + problem);
                Fail(6);
                return;
            }
            OnTrustedRemote(bytes!, remote, signature);
        });
    }

    private void OnTrustedRemote(byte[] bytes, HotFixVersion remote, byte[]? signature)
    {
        _hotBytes = bytes;
        _hotSignature = signature;
        _httpWebVersion = remote;
        if (!HotFixCompare.NeedsShipped(_localVersion!, AssetDataPath.ResVersion)) Compare();
        else new HotFixDownLoader(_versionFileName).Load(HotFixPathStatus.InSideReques, OnInSideVersion);
    }

    // The stored manifest's signature; the shipped one came with the client and is not checked.
    private string? StoredSignatureProblem(byte[] manifest)
    {
        var folder = AppFolders.PersistentDataPath + "/";
        if (!File.Exists(folder + _versionFileName)) return null;
        byte[]? signature = null;
        try
        {
            if (File.Exists(folder + HotFixFiles.SignatureFileName)) signature = File.ReadAllBytes(folder + HotFixFiles.SignatureFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the signature cannot be read: " + e.Message;
        }
        return ManifestSignature.Problem(manifest, signature);
    }

    private void OnInSideVersion(HotFixEvent evt, byte[]? bytes)
    {
        if (evt == HotFixEvent.Error || !TryParse(bytes, 7, out var inside)) { Fail(7); return; }
        _inSideVersion = inside;
        Compare();
    }

    private static bool TryParse(byte[]? bytes, int prompt, out HotFixVersion version)
    {
        try
        {
            version = HotFixFiles.Parse(bytes ?? []);
            return true;
        }
        catch (FormatException e)
        {
            L.LogError($"Nimbo.HotFixManager.ReadHotFixVersion: {(prompt == 6 ? "remote" : "local")} manifest: {e.Message}");
            version = null!;
            return false;
        }
    }

    private void Compare()
    {
        var plan = HotFixCompare.Compare(_localVersion!, _httpWebVersion!, _inSideVersion, AssetDataPath.HotFixPlayAndDown);
        // Atomic writes of the update's files that a killed run left behind.
        var names = new HashSet<string>(_localVersion!.ResFileByName.Keys, StringComparer.Ordinal);
        names.UnionWith(_httpWebVersion!.ResFileByName.Keys);
        HotFixFiles.RemoveTemporaries(names);
        HotFixFiles.RemoveStaleParts(plan.Now.Concat(plan.Later));
        try
        {
            foreach (var name in plan.Deletions) HotFixFiles.Delete(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale copy that stays would be read instead of the shipped or the new file.
            L.LogError("Nimbo.HotFixManager.Compare: " + e.Message);
            Fail(8);
            return;
        }
        var later = plan.Later;
        if (plan.Now.Count == 0)
        {
            if (!Finish(plan.WorkingText, later)) return;
            Launch();
            return;
        }
        L.Log("Start HitFix!");
        HotFixWork? work = null;
        work = new HotFixWork(_versionFileName, plan.WorkingText, plan.Now, () =>
        {
            L.Log("End HitFix!");
            if (!Finish(work!.WorkingText, later)) return;
            Launch();
        });
    }

    // Saves the manifest or registers the background download; false when the save failed (prompted).
    private bool Finish(string working, List<HotFixFile> later)
    {
        if (later.Count == 0)
        {
            try
            {
                SaveNewVersion();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                L.LogError("Nimbo.HotFixManager.SaveNewVersion: " + e.Message);
                Fail(8);
                return false;
            }
            return true;
        }
        L.Log("Start HotFixPlayAndDown!");
        _hotFixPlayAndDown = new HotFixPlayAndDown(_versionFileName, working, later, () =>
        {
            SaveNewVersion();
            L.Log("End HotFixPlayAndDown!");
        });
        return true;
    }

    private void Fail(int prompt)
    {
        HotFixWindow.ShowTipsOneKey(L.Language(prompt), _ => Quit(), false);
    }

    internal static void Quit()
    {
        World.Current.Quit(3);
    }

    private void Launch()
    {
        if (_launched) return;
        _launched = true;
        _localVersion = _inSideVersion = _httpWebVersion = null;
        HotFixWindow.ShowBubbleTips(L.Language(4), false);
        TotalManager.GetInstance();
    }

    [Nimbo.Engine.Lua.ScriptHidden]
    public HotFixVersion ReadHotFixVersion(byte[] bytes) => HotFixFiles.Parse(bytes);

    [Nimbo.Engine.Lua.ScriptHidden]
    public string GetMd5ByString(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToLowerInvariant())));

    public static string GetSizeString(double size)
    {
        if (size <= 0) return "0B";
        if (size < 1024) return size.ToString(CultureInfo.InvariantCulture) + "B";
        if (size < 1048576) return Round((float)size * (1f / 1024f)) + "KB";
        if (size < 1073741824) return Round((float)size * (1f / 1048576f)) + "MB";
        return (size * (1.0 / 1073741824)).ToString("#0.00", CultureInfo.InvariantCulture) + "GB";
    }

    // The product is single precision; it is rounded as the exact value it holds. Rounding in single precision
    // would scale by 100 there first and lose the digits that decide (671,401 bytes: 655.66 instead of 655.67).
    // A float times 100 is exact in double, so the double rounding sees the true value.
    private static string Round(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the remote manifest exactly as downloaded, atomically, and ends the update.</summary>
    [Nimbo.Engine.Lua.ScriptHidden]
    public void SaveNewVersion()
    {
        // The signature goes first: a manifest stored without its own would be refused at the next start.
        if (_hotBytes is not null && _hotSignature is not null)
            AtomicFile.WriteAllBytes(AppFolders.PersistentDataPath + "/" + HotFixFiles.SignatureFileName, _hotSignature);
        if (_hotBytes is not null)
            AtomicFile.WriteAllBytes(AppFolders.PersistentDataPath + "/" + _versionFileName, _hotBytes);
        _hotBytes = null;
        _hotSignature = null;
        _hotFixPlayAndDown = null;
    }

    public void LuaPlayAndDownEvent(EventUtils.EventWithInt evt) => _hotFixPlayAndDown?.LuaPlayAndDownEvent(evt);

    public void StartPlayAndDown() => _hotFixPlayAndDown?.StartPlayAndDown();

    public bool IsHotFixFile(string name) => _hotFixPlayAndDown?.IsHotFixFile(name) ?? false;

    public void LoadHoxFixFile(string name, HotFixDownLoaderEvent evt) => _hotFixPlayAndDown?.LoadHoxFixFile(name, evt);

    public void SequenceHoxFixFile(string name) => _hotFixPlayAndDown?.SequenceHoxFixFile(name);

    public bool IsHoxFixComplete() => _hotFixPlayAndDown is null || _hotFixPlayAndDown.IsComplete();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void Reset()
    {
        _instance = null;
        Concurrency = 1;
        ManifestSignature.Configure(null);
    }
}
