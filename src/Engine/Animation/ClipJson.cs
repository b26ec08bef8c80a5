/*
 * Converts animation clips to and from JSON text, holding no state beyond fixed options and two
 * name tables that serve both directions. Reading goes from text to a document to its root
 * element, sets the clip's own fields, then turns each entry of "curves" into a rotation curve or
 * a keyframe curve on that clip. Small helpers check every object, text and number on the way, and
 * their errors name the clip and the place in it. Writing walks the clip's curves and emits the
 * same layout, choosing the key shape by whether a curve is a rotation, stepped or smooth.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Nimbo.Engine.Animation;

/// <summary>
/// The JSON form of a clip (docs/animation.md, "Clip files"): hand-made clips, and what the content tool stores
/// for imported ones. Anything malformed throws <see cref="InvalidDataException"/>.
/// </summary>
public static class ClipJson
{
    /// <summary>
    /// Leniency for hand-made files only: comments and trailing commas are accepted on reading, and
    /// Write produces neither.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Searched by name when reading and by property when writing, so names and properties must
    /// both stay unique. Material properties have no row because their text carries a material
    /// name; PropertyName and Property build and split it. Any other property without a row makes
    /// First throw in PropertyName.
    /// </summary>
    private static readonly (string Name, AnimatedProperty Property)[] Properties =
    [
        ("localPosition.x", AnimatedProperty.LocalPositionX),
        ("localPosition.y", AnimatedProperty.LocalPositionY),
        ("localPosition.z", AnimatedProperty.LocalPositionZ),
        ("localScale.x", AnimatedProperty.LocalScaleX),
        ("localScale.y", AnimatedProperty.LocalScaleY),
        ("localScale.z", AnimatedProperty.LocalScaleZ),
        ("localRotation", AnimatedProperty.LocalRotation),
    ];

    /// <summary>
    /// A mode missing here can't be read and makes Write throw at First, so a new wrap mode needs a
    /// row.
    /// </summary>
    private static readonly (string Name, WrapMode Mode)[] Wraps =
    [
        ("default", WrapMode.Default), ("once", WrapMode.Once), ("clamp", WrapMode.Clamp), ("loop", WrapMode.Loop),
        ("pingPong", WrapMode.PingPong), ("clampForever", WrapMode.ClampForever),
    ];

    /// <summary>
    /// The document is disposed on return, which works because the inner Read copies texts and
    /// numbers out and keeps no element in the clip. Only parser errors are rewrapped; the
    /// InvalidDataException of a failed check passes through unchanged.
    /// </summary>
    public static AnimationClip Read(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            return Read(name, doc.RootElement);
        }
        catch (JsonException e) { throw Bad(name, $"not valid JSON: {e.Message}"); }
    }

    /// <summary>
    /// The given name labels each error and names the clip only when the JSON has no "name" of its
    /// own. An absent optional key leaves the value the new clip started with.
    /// </summary>
    public static AnimationClip Read(string name, JsonElement root)
    {
        var keys = Object(name, root, "clip", ["name", "length", "frameRate", "wrapMode", "curves"]);
        var clip = new AnimationClip(keys.TryGetValue("name", out var n) ? Text(name, n, "name") : name);
        if (keys.TryGetValue("frameRate", out var fr))
        {
            clip.FrameRate = Number(name, fr, "frameRate");
            if (!(clip.FrameRate > 0f)) throw Bad(name, "\"frameRate\" must be above 0");
        }
        if (keys.TryGetValue("wrapMode", out var wm)) clip.WrapMode = Wrap(name, wm, "wrapMode");
        if (keys.TryGetValue("curves", out var curves))
        {
            if (curves.ValueKind != JsonValueKind.Array) throw Bad(name, "\"curves\" must be an array");
            var i = 0;
            foreach (var c in curves.EnumerateArray()) ReadCurve(name, $"curves[{i++}]", c, clip);
        }
        // Comes after the curves so that a stated length is the last word, whatever adding curves
        // does to the clip's length. Zero is allowed.
        if (keys.TryGetValue("length", out var len))
        {
            clip.Length = Number(name, len, "length");
            if (clip.Length < 0f) throw Bad(name, "\"length\" must not be negative");
        }
        return clip;
    }

    /// <summary>
    /// Checks the whole curve before handing it to the clip, so a bad curve is never added. Curves
    /// before it already are, but the exception leaves Read and the partly filled clip is not
    /// returned. A missing "path" becomes the empty path.
    /// </summary>
    private static void ReadCurve(string name, string where, JsonElement e, AnimationClip clip)
    {
        var keys = Object(name, e, where, ["path", "property", "interpolation", "preWrap", "postWrap", "keys"]);
        var path = keys.TryGetValue("path", out var p) ? Text(name, p, $"{where}.path") : "";
        if (!keys.TryGetValue("property", out var pe)) throw Bad(name, $"{where} needs a \"property\"");
        var propertyText = Text(name, pe, $"{where}.property");
        // The second value is the material's property name, empty for the properties in the table.
        var (property, materialProperty) = Property(name, where, propertyText);
        var interpolation = keys.TryGetValue("interpolation", out var ie) ? Text(name, ie, $"{where}.interpolation") : "hermite";
        if (interpolation is not ("hermite" or "linear" or "step"))
            throw Bad(name, $"{where}.interpolation must be \"hermite\", \"linear\" or \"step\"");
        if (!keys.TryGetValue("keys", out var ke) || ke.ValueKind != JsonValueKind.Array || ke.GetArrayLength() == 0)
            throw Bad(name, $"{where} needs a non-empty array \"keys\"");

        var rows = new List<float[]>();
        foreach (var row in ke.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array) throw Bad(name, $"{where}: each key is an array of numbers");
            rows.Add(row.EnumerateArray().Select(x => Number(name, x, $"{where}.keys")).ToArray());
        }
        for (var i = 1; i < rows.Count; i++)
            if (!(rows[i][0] > rows[i - 1][0])) throw Bad(name, $"{where}: key times must increase");

        if (property == AnimatedProperty.LocalRotation)
        {
            // Hermite is also what a missing "interpolation" yields, so a rotation that states
            // nothing ends up linear. Rotation keys carry no tangents, which leaves only step or
            // linear.
            if (interpolation == "hermite") interpolation = "linear";
            if (rows.Any(r => r.Length != 5)) throw Bad(name, $"{where}: a rotation key is [time, x, y, z, w]");
            clip.SetRotation(path, new RotationCurve(rows.Select(r => r[0]).ToArray(),
                rows.Select(r => new Quaternion(r[1], r[2], r[3], r[4])).ToArray(), interpolation == "step"));
            return;
        }
        var frames = new Keyframe[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // Four numbers are accepted only under hermite, where rows of two and four may be
            // mixed in one curve. [0, 1, 2, 2] under "linear" or "step" is refused rather than
            // losing its tangents.
            var four = interpolation == "hermite" && r.Length == 4;
            if (!four && r.Length != 2) throw Bad(name, $"{where}: a key is [time, value]{(interpolation == "hermite" ? " or [time, value, inTangent, outTangent]" : "")}");
            frames[i] = four ? new Keyframe(r[0], r[1], r[2], r[3]) : new Keyframe(r[0], r[1]);
        }
        if (interpolation == "step") SetStepTangents(frames);
        else
        {
            // A key without tangents lies on the line to its neighbours.
            var lines = (Keyframe[])frames.Clone();
            // Worked out on a copy, since the call overwrites the tangents of every key and those
            // given in the file must survive. With keys [0,0], [1,2,0,0], [2,2] the first gets
            // tangents 2 and 2, the middle keeps its 0 and 0, and the last gets 0 from the flat
            // segment before it.
            SetLinearTangents(lines);
            for (var i = 0; i < frames.Length; i++)
                if (rows[i].Length == 2) frames[i] = lines[i];
        }
        var curve = new AnimationCurve(frames);
        if (keys.TryGetValue("preWrap", out var pw)) curve.PreWrapMode = Wrap(name, pw, $"{where}.preWrap");
        if (keys.TryGetValue("postWrap", out var qw)) curve.PostWrapMode = Wrap(name, qw, $"{where}.postWrap");
        clip.SetCurve(path, property, curve, materialProperty);
    }

    /// <summary>Tangents that make Hermite segments straight lines between the keys.</summary>
    public static void SetLinearTangents(Span<Keyframe> keys)
    {
        // Changing keys in place is fine because Slope reads times and values, never tangents. The
        // outer sides of the end keys copy their only segment, and a lone key gets 0. For (0,0),
        // (1,2), (3,2) the tangents are 2/2, 2/0 and 0/0.
        for (var i = 0; i < keys.Length; i++)
        {
            var into = i > 0 ? Slope(keys[i - 1], keys[i]) : i + 1 < keys.Length ? Slope(keys[i], keys[i + 1]) : 0f;
            var outOf = i + 1 < keys.Length ? Slope(keys[i], keys[i + 1]) : into;
            keys[i] = keys[i] with { InTangent = into, OutTangent = outOf };
        }
    }

    /// <summary>Infinite tangents: each key's value holds until the next.</summary>
    public static void SetStepTangents(Span<Keyframe> keys)
    {
        // Both sides must be infinite: Write recognises a step curve by exactly that.
        for (var i = 0; i < keys.Length; i++) keys[i] = keys[i] with { InTangent = float.PositiveInfinity, OutTangent = float.PositiveInfinity };
    }

    /// <summary>
    /// Needs two different times, or the division gives infinity or NaN. ReadCurve refuses equal
    /// times beforehand; other callers of SetLinearTangents must pass keys in increasing time
    /// themselves.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);

    /// <summary>The JSON form of a clip; floats are written so they read back exactly.</summary>
    public static string Write(AnimationClip clip)
    {
        var buffer = new MemoryStream();
        // The writer buffers, and disposing it flushes the rest into the stream, so the bytes may
        // be taken only after this block.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("name", clip.Name);
            w.WriteNumber("length", clip.Length);
            w.WriteNumber("frameRate", clip.FrameRate);
            w.WriteString("wrapMode", Wraps.First(x => x.Mode == clip.WrapMode).Name);
            w.WriteStartArray("curves");
            foreach (var c in clip.Curves)
            {
                w.WriteStartObject();
                w.WriteString("path", c.Path);
                w.WriteString("property", PropertyName(c));
                if (c.Rotation is { } r)
                {
                    w.WriteString("interpolation", r.Step ? "step" : "linear");
                    w.WriteStartArray("keys");
                    for (var i = 0; i < r.Length; i++)
                    {
                        var q = r.ValueAt(i);
                        w.WriteStartArray();
                        // Same order as ReadCurve expects: time, x, y, z, w.
                        foreach (var f in (ReadOnlySpan<float>)[r.TimeAt(i), q.X, q.Y, q.Z, q.W]) w.WriteNumberValue(f);
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                else
                {
                    var curve = c.Curve!;
                    // JSON numbers can't be infinite, so a stepped curve is stored by name with
                    // its tangents left out. That works only if every key is infinite on both
                    // sides; a single key with one infinite tangent among smooth ones makes the
                    // write fail below.
                    var step = curve.Length > 0 && curve.Keys.All(k => float.IsInfinity(k.InTangent) && float.IsInfinity(k.OutTangent));
                    if (!step && curve.Keys.Any(k => !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent)))
                        throw new InvalidDataException($"Clip \"{clip.Name}\": the curve of {c.Path} {PropertyName(c)} mixes step and smooth keys, which the JSON form can't hold");
                    // A smooth curve states no interpolation, as reading defaults to hermite, the
                    // one kind that accepts the four-number keys written below.
                    if (step) w.WriteString("interpolation", "step");
                    w.WriteString("preWrap", Wraps.First(x => x.Mode == curve.PreWrapMode).Name);
                    w.WriteString("postWrap", Wraps.First(x => x.Mode == curve.PostWrapMode).Name);
                    w.WriteStartArray("keys");
                    for (var i = 0; i < curve.Length; i++)
                    {
                        var k = curve[i];
                        w.WriteStartArray();
                        w.WriteNumberValue(k.Time);
                        w.WriteNumberValue(k.Value);
                        if (!step)
                        {
                            w.WriteNumberValue(k.InTangent);
                            w.WriteNumberValue(k.OutTangent);
                        }
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The inverse of Property: a red channel of "tint" becomes "material.tint.r", which Property
    /// splits back into the channel and "tint".
    /// </summary>
    private static string PropertyName(ClipCurve c) => c.Property switch
    {
        AnimatedProperty.MaterialFloat => "material." + c.MaterialProperty,
        AnimatedProperty.MaterialColorR => $"material.{c.MaterialProperty}.r",
        AnimatedProperty.MaterialColorG => $"material.{c.MaterialProperty}.g",
        AnimatedProperty.MaterialColorB => $"material.{c.MaterialProperty}.b",
        AnimatedProperty.MaterialColorA => $"material.{c.MaterialProperty}.a",
        _ => Properties.First(p => p.Property == c.Property).Name,
    };

    private static (AnimatedProperty, string) Property(string name, string where, string text)
    {
        foreach (var (n, p) in Properties)
            if (n == text) return (p, "");
        const string prefix = "material.";
        if (text.StartsWith(prefix, StringComparison.Ordinal) && text.Length > prefix.Length)
        {
            var rest = text[prefix.Length..];
            // A dot before the last character marks a colour channel: "tint.r" gives red of
            // "tint", while "shine" falls through to a float. "tint.x" is refused, not taken as a
            // float of that name. The length test keeps the name before the dot from being empty.
            if (rest.Length > 2 && rest[^2] == '.')
            {
                var channel = rest[^1] switch
                {
                    'r' => AnimatedProperty.MaterialColorR,
                    'g' => AnimatedProperty.MaterialColorG,
                    'b' => AnimatedProperty.MaterialColorB,
                    'a' => AnimatedProperty.MaterialColorA,
                    _ => throw Bad(name, $"{where}: colour channel \"{rest[^1]}\" is not r, g, b or a"),
                };
                return (channel, rest[..^2]);
            }
            return (AnimatedProperty.MaterialFloat, rest);
        }
        throw Bad(name, $"{where}: unknown property \"{text}\" (known: {string.Join(", ", Properties.Select(p => p.Name))}, material.NAME, material.NAME.r|g|b|a)");
    }

    /// <summary>
    /// Strict on purpose of the checks that follow: a misspelt key such as "framerate" fails
    /// instead of being skipped, and a repeated key, which the parser itself lets through, fails
    /// too. The returned elements are views into the document and last only as long as it does.
    /// </summary>
    private static Dictionary<string, JsonElement> Object(string name, JsonElement e, string where, string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(name, $"{where} must be a JSON object");
        var seen = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw Bad(name, $"{where}: unknown key \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
            if (!seen.TryAdd(p.Name, p.Value)) throw Bad(name, $"{where}: key \"{p.Name}\" appears twice");
        }
        return seen;
    }

    /// <summary>
    /// Matching is exact, so "pingpong" is refused where "pingPong" is meant.
    /// </summary>
    private static WrapMode Wrap(string name, JsonElement e, string where)
    {
        var text = Text(name, e, where);
        foreach (var (n, m) in Wraps)
            if (n == text) return m;
        throw Bad(name, $"{where}: unknown wrap mode \"{text}\" (known: {string.Join(", ", Wraps.Select(w => w.Name))})");
    }

    private static string Text(string name, JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(name, $"\"{where}\" must be a text");

    private static float Number(string name, JsonElement e, string where)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test catches values too large for a float, such as 1e39, which can parse as
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            throw Bad(name, $"\"{where}\" must hold finite numbers");
        return f;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string name, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Clip \"{name}\": {message}"));
}
