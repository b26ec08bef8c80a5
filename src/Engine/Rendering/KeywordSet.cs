namespace Nimbo.Engine.Rendering;

/// <summary>
/// A material's own keywords. It records every name enabled on it, declared by its shader or not; a shader
/// takes only the ones it declares. The set keeps its bits for the last shader asked until it changes.
/// </summary>
public sealed class KeywordSet
{
    private readonly List<string> _names = [];
    private int _version;

    private Shader? _bitsShader;
    private int _bitsVersion = -1;
    private ulong _bits;

    /// <summary>The enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool IsEnabled(string keyword) => _names.Contains(keyword ?? throw new ArgumentNullException(nameof(keyword)));

    public void Enable(string keyword)
    {
        if (IsEnabled(keyword)) return;
        _names.Add(keyword);
        _version++;
    }

    public void Disable(string keyword)
    {
        if (_names.Remove(keyword ?? throw new ArgumentNullException(nameof(keyword)))) _version++;
    }

    public void Clear()
    {
        if (_names.Count == 0) return;
        _names.Clear();
        _version++;
    }

    /// <summary>Takes the keywords of <paramref name="other"/> (a material copy).</summary>
    public void CopyFrom(KeywordSet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        _names.Clear();
        _names.AddRange(other._names);
        _version++;
    }

    /// <summary>The enabled keywords that <paramref name="shader"/> declares, as its bits.</summary>
    public ulong BitsFor(Shader shader)
    {
        if (ReferenceEquals(_bitsShader, shader) && _bitsVersion == _version) return _bits;
        ulong bits = 0;
        for (var i = 0; i < _names.Count; i++) bits |= shader.KeywordBit(_names[i]);
        _bitsShader = shader;
        _bitsVersion = _version;
        return _bits = bits;
    }
}
