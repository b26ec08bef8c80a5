using System.Numerics;
using System.Text;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Bundles;
using SharpGLTF.Schema2;

namespace Nimbo.Content;

/// <summary>
/// glTF animations into clip assets (the JSON clip form, docs/animation.md). Each animation becomes the clip
/// path + "/" + its name (or its index when it has none); each node channel (translation, rotation, scale)
/// becomes curves on the node's path below the scene root, in engine axes (X mirrored, as for meshes).
/// Linear and step keys are kept as given; cubic-spline translation and scale keep their tangents (glTF's
/// are slopes scaled by the segment's length, as the engine's are), cubic-spline rotations are sampled from the
/// spline at <see cref="CubicRotationRate"/> keys per second.
/// </summary>
public static class ClipImport
{
    /// <summary>Keys per second of a resampled cubic-spline rotation.</summary>
    public const float CubicRotationRate = 60f;

    /// <summary>One clip asset per animation of the file; none when it has no animations.</summary>
    public static IReadOnlyList<SourceAsset> ReadGltf(string file, string relativePath, ModelRoot model)
    {
        var result = new List<SourceAsset>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in model.LogicalAnimations)
        {
            var clipName = string.IsNullOrEmpty(a.Name) ? a.LogicalIndex.ToString() : a.Name;
            var name = $"{relativePath}/{clipName}";
            if (!names.Add(name)) throw new ContentException($"\"{relativePath}\": two animations are named \"{a.Name}\"");
            var clip = Convert(a, clipName, relativePath);
            result.Add(new SourceAsset(file, name, AssetKind.Clip, Encoding.UTF8.GetBytes(ClipJson.Write(clip)), []));
        }
        return result;
    }

    public static AnimationClip Convert(SharpGLTF.Schema2.Animation source, string clipName, string relativePath)
    {
        var clip = new AnimationClip(clipName) { WrapMode = WrapMode.Once };
        foreach (var ch in source.Channels)
        {
            if (ch.TargetNode is not { } node) continue;
            var path = PathOf(node);
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    Vectors(clip, path, ch.GetTranslationSampler(), AnimatedProperty.LocalPositionX, MeshImport.Axes);
                    break;
                case PropertyPath.scale:
                    Vectors(clip, path, ch.GetScaleSampler(), AnimatedProperty.LocalScaleX, v => v);
                    break;
                case PropertyPath.rotation:
                    clip.SetRotation(path, Rotations(ch.GetRotationSampler()));
                    break;
                // Morph weights and pointer targets have nothing to drive in the engine.
            }
        }
        if (clip.Curves.Count == 0) throw new ContentException($"\"{relativePath}\": animation \"{clipName}\" drives no node's translation, rotation or scale");
        return clip;
    }

    /// <summary>glTF rotation to engine axes: the X mirror keeps x and negates y and z.</summary>
    public static Quaternion Axes(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>Names from the scene root's child down to the node, the form the player resolves.</summary>
    private static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null; n = n.VisualParent)
            parts.Add(string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static void Vectors(AnimationClip clip, string path, IAnimationSampler<Vector3> sampler, AnimatedProperty x, Func<Vector3, Vector3> axes)
    {
        var keys = new Keyframe[3][];
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var cubic = sampler.GetCubicKeys().ToArray();
            for (var c = 0; c < 3; c++)
                keys[c] = cubic.Select(k => new Keyframe(k.Key, At(axes(k.Value.Item2), c), At(axes(k.Value.Item1), c), At(axes(k.Value.Item3), c))).ToArray();
        }
        else
        {
            var linear = sampler.GetLinearKeys().ToArray();
            for (var c = 0; c < 3; c++)
            {
                keys[c] = linear.Select(k => new Keyframe(k.Key, At(axes(k.Value), c))).ToArray();
                if (sampler.InterpolationMode == AnimationInterpolationMode.STEP) ClipJson.SetStepTangents(keys[c]);
                else ClipJson.SetLinearTangents(keys[c]);
            }
        }
        for (var c = 0; c < 3; c++) clip.SetCurve(path, x + c, new AnimationCurve(keys[c]));
    }

    private static float At(Vector3 v, int c) => c == 0 ? v.X : c == 1 ? v.Y : v.Z;

    private static RotationCurve Rotations(IAnimationSampler<Quaternion> sampler)
    {
        if (sampler.InterpolationMode != AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetLinearKeys().ToArray();
            return new RotationCurve(keys.Select(k => k.Key).ToArray(), keys.Select(k => Axes(k.Value)).ToArray(),
                step: sampler.InterpolationMode == AnimationInterpolationMode.STEP);
        }
        var cubic = sampler.GetCubicKeys().ToArray();
        float start = cubic[0].Key, end = cubic[^1].Key;
        var count = Math.Max(2, (int)MathF.Ceiling((end - start) * CubicRotationRate) + 1);
        var times = new List<float>(count);
        var values = new List<Quaternion>(count);
        var k = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i == count - 1 ? end : Math.Min(end, start + i / CubicRotationRate);
            if (times.Count > 0 && !(t > times[^1])) continue;
            while (k < cubic.Length - 2 && cubic[k + 1].Key <= t) k++;
            times.Add(t);
            values.Add(Axes(Spline(cubic[k], cubic[k + 1], t)));
        }
        return new RotationCurve(times.ToArray(), values.ToArray());
    }

    /// <summary>
    /// glTF's cubic spline between two keys, per component, then normalised. The tangents are scaled by the
    /// segment's length, as glTF defines them; SharpGLTF 1.0.7's own curve sampler leaves that out.
    /// </summary>
    private static Quaternion Spline((float Key, (Quaternion In, Quaternion Value, Quaternion Out) Key3) a,
        (float Key, (Quaternion In, Quaternion Value, Quaternion Out) Key3) b, float time)
    {
        static float C(Quaternion q, int c) => c switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W };
        float Part(int c) => AnimationCurve.Hermite(
            new Keyframe(a.Key, C(a.Key3.Value, c), C(a.Key3.In, c), C(a.Key3.Out, c)),
            new Keyframe(b.Key, C(b.Key3.Value, c), C(b.Key3.In, c), C(b.Key3.Out, c)), time);
        return Quaternion.Normalize(new Quaternion(Part(0), Part(1), Part(2), Part(3)));
    }
}
