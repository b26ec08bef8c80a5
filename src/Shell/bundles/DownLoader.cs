using System.Collections;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Resources;
using Nimbo.Engine.Templates;
using Nimbo.Shell.Common;
using Nimbo.Shell.Update;

namespace Nimbo.Shell.Bundles;

/// <summary>State of a bundle loader or a group loader.</summary>
public enum DownLoaderState
{
    Running = 0,
    Complete = 1,
    None = 2,
}

/// <summary>Called when a loader has finished; the loader is passed back.</summary>
public delegate void DownLoaderComplete(DownLoader downLoader);

/// <summary>
/// The loader of one bundle path: opens the bundle (or the built-in resource), loads its main asset, calls
/// back every requester and keeps the holders; the bundle is unloaded when the last holder lets go.
/// Made only by <see cref="ABDLManager.DownLoader"/>. Main thread only.
/// </summary>
public sealed class DownLoader
{
    private readonly bool _isBundle;
    private readonly string _path;
    private readonly string _md5Path;
    private string? _bundlePath;
    private Bundle? _assetBundle;
    private readonly Dictionary<string, List<DownLoaderComplete?>> _completes = new(StringComparer.Ordinal);
    private readonly List<string> _sign = new();
    private DownLoaderState _state;
    private readonly bool _isLevel;
    private readonly bool _isAtlas;
    private bool _unload;
    private Asset? _mainAsset;
    private Asset[]? _allAssets;
    private readonly List<DownLoaderComplete> _dlFunc = new();
    private Dictionary<string, Asset>? _assetByName;
    private Func<string, Type, object?>? _resolver;

    internal DownLoader(string path)
    {
        _path = path;
        _md5Path = GetStringByMd5(path);
        _isLevel = path.EndsWith(".nimbo", StringComparison.Ordinal);
        if (!_isLevel) _isAtlas = path.StartsWith("atlas/dynamic/", StringComparison.Ordinal);
        _isBundle = !path.StartsWith("cs", StringComparison.Ordinal) && AssetDataPath.IsAssetBundle;
        _state = DownLoaderState.None;
        _unload = true;
    }

    public Asset? MainAsset => _mainAsset;

    public string Path => _path;

    public DownLoaderState State => _state;

    public Bundle? AssetBundle => _assetBundle;

    /// <summary>Whether the background download still has this bundle's file to fetch.</summary>
    // Only an existing controller is asked: a loader must not start an update check of its own.
    public bool IsHotFixFile => HotFixManager.Existing?.PlayAndDown?.IsHotFixFile(_md5Path) ?? false;

    /// <summary>The bundle file: the writable copy if present, else the shipped one; resolved once.</summary>
    public string BundlePath => _bundlePath ??= BundleFiles.Locate(_md5Path);

    /// <summary>MD5 of the UTF-8 text, 32 lower-case hexadecimal digits.</summary>
    public static string GetStringByMd5(string text) => BundleFiles.Md5Name(text);

    // ---- loading ----

    /// <summary>Adds the holder and requests the bundle; <paramref name="complete"/> runs once it is loaded.</summary>
    public void Load(DownLoaderComplete? complete, bool async, string sign)
    {
        ArgumentNullException.ThrowIfNull(sign);
        if (!_completes.TryGetValue(sign, out var list))
        {
            list = new List<DownLoaderComplete?>();
            _completes.Add(sign, list);
        }
        if (!_sign.Contains(sign)) _sign.Add(sign);
        _unload = false;

        switch (_state)
        {
            case DownLoaderState.Running:
                list.Add(complete);
                break;
            case DownLoaderState.Complete:
                complete?.Invoke(this);
                break;
            default:
                list.Add(complete);
                _state = DownLoaderState.Running;
                if (IsHotFixFile) HotFixManager.Existing!.PlayAndDown!.LoadHoxFixFile(_md5Path, OnHotFixFile);
                else if (async && !_isAtlas) World.Current.Routines.Start(LoadAsync());
                else LoadSync();
                break;
        }
    }

    /// <summary>Adds the holder if absent, without loading.</summary>
    public void AddSign(string sign)
    {
        ArgumentNullException.ThrowIfNull(sign);
        if (!_sign.Contains(sign)) _sign.Add(sign);
    }

    private IEnumerator LoadAsync()
    {
        if (_isBundle)
        {
            var open = Bundle.OpenAsync(BundlePath);
            yield return open;
            _assetBundle = open.Bundle;
            if (_assetBundle is not null && !_assetBundle.IsSceneBundle && _assetBundle.AssetNames.Count > 0)
            {
                var load = _assetBundle.LoadAsync(_assetBundle.AssetNames[0]);
                yield return load;
                _mainAsset = load.Asset;
            }
        }
        else if (ResourcePath() is { } resource)
        {
            var load = new TaskWait<Asset?>(Task.Run(() => BuiltinAssets.Load(resource)));
            yield return load;
            _mainAsset = load.Result;
        }
        Finish();
    }

    // The background download delivers the verified file's bytes; the bundle opens from them.
    private void OnHotFixFile(HotFixEvent evt, byte[]? bytes)
    {
        if (evt == HotFixEvent.Complete && bytes is not null) World.Current.Routines.Start(LoadFromBytes(bytes));
        else Finish();
    }

    private IEnumerator LoadFromBytes(byte[] bytes)
    {
        var open = Bundle.OpenFromMemoryAsync(bytes, _md5Path);
        yield return open;
        _assetBundle = open.Bundle;
        if (_assetBundle is not null && !_assetBundle.IsSceneBundle && _assetBundle.AssetNames.Count > 0)
        {
            var load = _assetBundle.LoadAsync(_assetBundle.AssetNames[0]);
            yield return load;
            _mainAsset = load.Asset;
        }
        Finish();
    }

    private void LoadSync()
    {
        if (_isBundle)
        {
            try
            {
                _assetBundle = Bundle.Open(BundlePath);
                if (_assetBundle is not null && !_assetBundle.IsSceneBundle)
                {
                    if (_isAtlas)
                    {
                        _allAssets = _assetBundle.LoadAll();
                        _mainAsset = _allAssets.FirstOrDefault();
                    }
                    else _mainAsset = _assetBundle.LoadFirst();
                }
            }
            catch (Exception e)
            {
                // Swallowed: the finish reports the bundle as failed.
                Nimbo.Engine.Diagnostics.Log.Exception("Nimbo.DownLoader.Load: " + _path, e);
            }
        }
        else if (ResourcePath() is { } resource)
        {
            if (_isAtlas)
            {
                _allAssets = BuiltinAssets.LoadAll(resource);
                if (!_isLevel && _allAssets.Length > 0) _mainAsset = _allAssets[0];
            }
            else _mainAsset = BuiltinAssets.Load(resource);
        }
        Finish();
    }

    /// <summary>The built-in resource path: the bundle path cut before its first '.'.</summary>
    private string? ResourcePath()
    {
        var dot = _path.IndexOf('.');
        if (dot >= 0) return _path[..dot];
        L.LogError("Nimbo.DownLoader.Load: a built-in resource path needs an extension: " + _path);
        return null;
    }

    private void Finish()
    {
        if (EngineObject.IsAlive(_mainAsset) || _isLevel) L.Log("DownLoader: " + _path);
        else L.LogError("DownLoaderError:" + _path);
        _state = DownLoaderState.Complete;
        if (_unload)
        {
            Unload();
            return;
        }
        // Scenes and templates of any bundle name their meshes, materials and clips as {"asset": name}.
        if (_assetBundle is { IsDestroyed: false } && _resolver is null)
            AssetResolvers.Add(_resolver = BundleAssets.Resolver(_assetBundle, _allAssets));
        foreach (var list in _completes.Values)
            foreach (var c in list)
                if (c is not null) _dlFunc.Add(c);
        _completes.Clear();
        // A callback may release and load this bundle again; it must not see this pass's list.
        var calls = _dlFunc.ToArray();
        _dlFunc.Clear();
        foreach (var c in calls) c(this);
    }

    // ---- release ----

    /// <summary>Releases one holder; the last one unloads the bundle.</summary>
    public void UnLoad(string sign)
    {
        if (sign is null) return;
        _sign.Remove(sign);
        _completes.Remove(sign);
        if (_sign.Count == 0 && _state != DownLoaderState.None) Unload();
    }

    /// <summary>Releases several holders.</summary>
    public void UnLoad(string[] signs)
    {
        if (_state == DownLoaderState.None || signs is null) return;
        foreach (var s in signs)
        {
            if (s is null) continue;
            _sign.Remove(s);
            _completes.Remove(s);
        }
        if (_sign.Count == 0) Unload();
    }

    /// <summary>Keeps only the listed holders and those starting with <paramref name="keepStartsWith"/> (none when it is null).</summary>
    public void UnLoadUnnecessary(string[] signs, string? keepStartsWith)
    {
        if (_state == DownLoaderState.None) return;
        var keep = signs ?? [];
        _sign.RemoveAll(s =>
        {
            if (Array.IndexOf(keep, s) >= 0 || (keepStartsWith is not null && s.StartsWith(keepStartsWith, StringComparison.Ordinal))) return false;
            _completes.Remove(s);
            return true;
        });
        if (_sign.Count == 0) Unload();
    }

    /// <summary>Drops every holder and unloads.</summary>
    public void Dispose()
    {
        _sign.Clear();
        Unload();
    }

    private void Unload()
    {
        _completes.Clear();
        _unload = true;
        if (_state != DownLoaderState.Complete) return;
        L.Log("UnLoad: " + _path);
        _state = DownLoaderState.None;
        if (_resolver is not null) AssetResolvers.Remove(_resolver);
        _resolver = null;
        _assetBundle?.Unload(true);
        _assetBundle = null;
        _assetByName = null;
        _mainAsset = null;
        _allAssets = null;
    }

    // ---- lookups ----

    /// <summary>An asset of an atlas bundle by name; the first of that name wins.</summary>
    public Asset? AssetByName(string name)
    {
        if (_allAssets is null || name is null) return null;
        if (_assetByName is null)
        {
            _assetByName = new Dictionary<string, Asset>(StringComparer.Ordinal);
            foreach (var a in _allAssets) _assetByName.TryAdd(a.Name, a);
        }
        return _assetByName.GetValueOrDefault(name);
    }

    /// <summary>Moves this bundle's file forward in the background download.</summary>
    public void SequenceHoxFixFile()
    {
        if (IsHotFixFile) HotFixManager.Existing?.PlayAndDown?.SequenceHoxFixFile(_md5Path);
    }

    /// <summary>Holders now keeping the bundle (tests).</summary>
    internal IReadOnlyList<string> Signs => _sign;
}

/// <summary>A task a routine can wait on.</summary>
internal sealed class TaskWait<T>(Task<T> task) : IWaitable
{
    public bool IsDone => task.IsCompleted;

    public T? Result => task.IsCompletedSuccessfully ? task.Result : default;
}
