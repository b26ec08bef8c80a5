namespace Nimbo.Shell.Bundles;

/// <summary>Keeps one holder on a changing set of bundles (with their dependencies) without loading them.</summary>
public sealed class ABTemporary
{
    private readonly string _sign;
    private readonly List<string> _list = new();
    private readonly ABDLManager _ABDLManager;

    public ABTemporary(string sign)
    {
        ArgumentNullException.ThrowIfNull(sign);
        _sign = sign;
        _ABDLManager = ABDLManager.GetInstance();
    }

    /// <summary>Holds exactly these bundles and their dependencies: new ones gain the holder, dropped ones lose it.</summary>
    public void Temporary(string[] path)
    {
        var set = _ABDLManager.GetDependencies(path, true);
        var wanted = new HashSet<string>(set, StringComparer.Ordinal);
        _list.RemoveAll(p =>
        {
            if (wanted.Contains(p)) return false;
            _ABDLManager.DownLoader(p).UnLoad(_sign);
            return true;
        });
        var held = new HashSet<string>(_list, StringComparer.Ordinal);
        foreach (var p in set)
        {
            if (!held.Add(p)) continue;
            _ABDLManager.DownLoader(p).AddSign(_sign);
            _list.Add(p);
        }
    }

    /// <summary>Releases the holder on every bundle held.</summary>
    public void Destroy()
    {
        foreach (var p in _list) _ABDLManager.DownLoader(p).UnLoad(_sign);
        _list.Clear();
    }
}
