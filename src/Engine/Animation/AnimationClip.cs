using Nimbo.Engine.Core;

namespace Nimbo.Engine.Animation;

/// <summary>What a curve of a clip drives on the object at its path.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    /// <summary>The local rotation, from a <see cref="RotationCurve"/>.</summary>
    LocalRotation,
    /// <summary>A float of the renderer's own material.</summary>
    MaterialFloat,
    MaterialColorR,
    MaterialColorG,
    MaterialColorB,
    MaterialColorA,
}

/// <summary>
/// One animated value: a path of names below the animated root ("" for the root itself), the property, and its
/// curve (a rotation curve for <see cref="AnimatedProperty.LocalRotation"/>). Material properties name the shader
/// property.
/// </summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve? Curve, RotationCurve? Rotation = null, string MaterialProperty = "")
{
    public float EndTime => Rotation?.EndTime ?? Curve?.EndTime ?? 0f;
}

/// <summary>Named curves that pose a hierarchy over time; played by an <see cref="AnimationPlayer"/>.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private string _name;
    private float? _length;
    // The last key of any curve, kept while neither the curves nor any curve's keys change.
    private float _end;
    private int _endVersion = -1, _endEdits;

    public AnimationClip(string name) => _name = name;

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Seconds; unless set, the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            if (_endVersion == Version && _endEdits == AnimationCurve.Edits) return _end;
            var end = 0f;
            foreach (var c in _curves) end = Math.Max(end, c.EndTime);
            (_end, _endVersion, _endEdits) = (end, Version, AnimationCurve.Edits);
            return end;
        }
        set => _length = value;
    }

    /// <summary>Frames per second, for converting frame numbers to times.</summary>
    public float FrameRate { get; set; } = 30f;

    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Bumped by every change of the curves, so players rebind.</summary>
    internal int Version { get; private set; }

    public void SetCurve(string path, AnimatedProperty property, AnimationCurve curve, string materialProperty = "")
    {
        if (property == AnimatedProperty.LocalRotation) throw new ArgumentException("rotations take a rotation curve", nameof(property));
        if (property >= AnimatedProperty.MaterialFloat && materialProperty.Length == 0)
            throw new ArgumentException("a material curve names its property", nameof(materialProperty));
        Put(new ClipCurve(path, property, curve, null, materialProperty));
    }

    public void SetRotation(string path, RotationCurve rotation) => Put(new ClipCurve(path, AnimatedProperty.LocalRotation, null, rotation));

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
    }

    private void Put(ClipCurve curve)
    {
        // One curve per (path, property): a new one replaces the old.
        _curves.RemoveAll(c => c.Path == curve.Path && c.Property == curve.Property && c.MaterialProperty == curve.MaterialProperty);
        _curves.Add(curve);
        Version++;
    }
}
