using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;

namespace Nimbo.Shell.Bundles;

/// <summary>
/// Loads a group of bundles with all their dependencies under one holder, one after the other,
/// dependencies first, with progress and completion callbacks. Main thread only.
/// </summary>
public sealed class ABDownLoader
{
    private readonly ABDLManager _ABDLManager;
    private readonly string[] _loadPath;
    private readonly string _sign;
    private readonly List<DownLoader> _downLoader;
    private readonly List<EventUtils.Event> _completes = new();
    private readonly List<EventUtils.EventWithFloat> _progress = new();
    private DownLoaderState _state = DownLoaderState.None;
    private readonly bool _async;
    private bool _addSign;

    /// <summary>At most this many synchronous loads per frame; 0 means no limit.</summary>
    public int FpsNum;

    private int _completeCount;
    private int _loadIndex;
    private int _nowFpsNum;
    private FrameTick? _frameTick;

    // Load cycles, so that a loader finishing for an earlier cycle is not counted in this one.
    private int _cycle;

    // The next loader is started by a loop, not from inside the previous one's callback, so a long group
    // of loaded bundles does not nest one call per bundle.
    private bool _starting;
    private bool _startPending;

    public ABDownLoader(string path, string sign, bool async) : this([path], sign, async)
    {
    }

    public ABDownLoader(string[] path, string sign, bool async)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(sign);
        _ABDLManager = ABDLManager.GetInstance();
        _sign = sign;
        _async = async;
        _loadPath = _ABDLManager.GetDependencies(path, true).ToArray();
        _downLoader = new List<DownLoader>(_loadPath.Length);
        foreach (var p in _loadPath) _downLoader.Add(_ABDLManager.DownLoader(p));
    }

    /// <summary>0 before loading, the finished share while running, 1 when complete.</summary>
    public float Progress => _state switch
    {
        DownLoaderState.Running => (float)_completeCount / _loadPath.Length,
        DownLoaderState.Complete => 1f,
        _ => 0f,
    };

    public DownLoaderState State => _state;

    public string Sign => _sign;

    /// <summary>Adds the group's holder to every loader of the group, once per load cycle.</summary>
    public void AddSign()
    {
        if (_addSign) return;
        _addSign = true;
        foreach (var loader in _downLoader) loader.AddSign(_sign);
    }

    /// <summary>Loads the group; either callback may be left out.</summary>
    public void Load(EventUtils.Event? complete, EventUtils.EventWithFloat? progress)
    {
        switch (_state)
        {
            case DownLoaderState.Running:
                Queue(complete, progress);
                break;
            case DownLoaderState.Complete:
                progress?.Invoke(1f);
                complete?.Invoke();
                break;
            default:
                Queue(complete, progress);
                AddSign();
                _state = DownLoaderState.Running;
                if (_loadPath.Length == 0) Completed();
                else Next(null, _cycle);
                break;
        }
    }

    private void Queue(EventUtils.Event? complete, EventUtils.EventWithFloat? progress)
    {
        if (complete is not null) _completes.Add(complete);
        if (progress is not null) _progress.Add(progress);
    }

    private void Next(DownLoader? finished, int cycle)
    {
        if (cycle != _cycle || _state != DownLoaderState.Running) return;
        if (finished is not null)
        {
            _completeCount++;
            var progress = Progress;
            foreach (var p in _progress.ToArray()) p(progress);
            // A progress callback may have released or restarted the group.
            if (cycle != _cycle || _state != DownLoaderState.Running) return;
            if (_completeCount == _loadPath.Length)
            {
                Completed();
                return;
            }
        }
        if (_starting)
        {
            _startPending = true;
            return;
        }
        _starting = true;
        try
        {
            do
            {
                _startPending = false;
                if (_state != DownLoaderState.Running || _loadIndex >= _loadPath.Length) break;
                if (!_async && FpsNum > 0 && _nowFpsNum >= FpsNum)
                {
                    _nowFpsNum = 0;
                    _frameTick = new FrameTick(1, StartNext);
                    break;
                }
                StartNext();
            } while (_startPending);
        }
        finally
        {
            _starting = false;
        }
    }

    private void StartNext()
    {
        _frameTick = null;
        if (_state != DownLoaderState.Running || _loadIndex >= _loadPath.Length) return;
        var loader = _downLoader[_loadIndex++];
        if (loader.State != DownLoaderState.Complete) _nowFpsNum++;
        var cycle = _cycle;
        loader.Load(d => Next(d, cycle), _async, _sign);
    }

    private void Completed()
    {
        _state = DownLoaderState.Complete;
        var progress = _progress.ToArray();
        var completes = _completes.ToArray();
        _progress.Clear();
        _completes.Clear();
        // Only an empty group reports its progress here; the others did with their last bundle.
        if (_loadPath.Length == 0)
            foreach (var p in progress) p(1f);
        foreach (var c in completes) c();
    }

    /// <summary>Releases the group's holder on every loader; the group can be loaded again.</summary>
    public void UnLoad()
    {
        if (_state == DownLoaderState.None) return;
        _completeCount = 0;
        _loadIndex = 0;
        _nowFpsNum = 0;
        _completes.Clear();
        _progress.Clear();
        _frameTick?.Destroy();
        _frameTick = null;
        _state = DownLoaderState.None;
        _addSign = false;
        _cycle++;
        foreach (var loader in _downLoader) loader.UnLoad(_sign);
    }
}
