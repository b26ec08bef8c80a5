/*
 * Carries out draws for one backend and GPU context, making GPU copies on demand. A caller picks
 * the target with SetTarget, then calls Draw, which brings the mesh's buffers up to date through
 * Upload and runs the chosen passes through DrawPass. That method fetches the program, hands over
 * render state and program where they differ from the last ones, binds the material and issues a
 * draw per mesh part. Textures and targets are looked up by object and made again when the
 * object's version has moved on. The mirrors of backend state hold while the backend's
 * StateVersion stays the same, so Draw compares it before relying on them.
 */
using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// What <see cref="Graphics"/> keeps for one backend and GPU context: GPU copies of meshes, textures and
/// render targets by object and version, programs by (shader, variant), and the state last handed to the
/// backend so nothing is set twice.
/// </summary>
/// <summary>
/// What one draw hands its program besides the material: the model matrix as "_Object2World" (and its inverse
/// as "_World2Object"), a renderer's lightmap as "_LightMap" with its scale and offset as "_LightMapST". Unset
/// ones resolve like any property (material, then global).
/// </summary>
internal readonly struct DrawValues
{
    public const string ModelName = "_Object2World", ModelInverseName = "_World2Object";
    public const string LightmapName = "_LightMap", LightmapScaleOffsetName = "_LightMapST";

    /// <summary>
    /// These flags tell a value that was handed over from one left at default: a default DrawValues
    /// has a zero Model, which must not be taken for a real matrix.
    /// </summary>
    public readonly bool HasModel, HasLightmap;
    public readonly Matrix4x4 Model;
    public readonly Texture? Lightmap;
    public readonly Vector4 LightmapScaleOffset;

    /// <summary>Skin matrices by mesh bone: the draw turns on the shader's skinning keyword and hands each part its bones.</summary>
    public Matrix4x4[]? Bones { get; init; }

    public DrawValues(in Matrix4x4 model)
    {
        HasModel = true;
        Model = model;
    }

    public DrawValues(in Matrix4x4 model, Texture? lightmap, Vector4 scaleOffset)
    {
        // HasLightmap is set even when the lightmap passed is null, so the flag records that a
        // renderer supplied the values, not that a texture exists.
        HasModel = HasLightmap = true;
        Model = model;
        Lightmap = lightmap;
        LightmapScaleOffset = scaleOffset;
    }
}

internal sealed partial class GraphicsCache
{
    private sealed class GpuMesh
    {
        /// <summary>
        /// −1 marks a mesh with nothing uploaded yet, so the first Upload finds a differing layout
        /// and builds the buffers.
        /// </summary>
        public int Layout = -1, Version = -1;
        /// <summary>
        /// Indexed by sub-mesh, then by part. The part stays beside its handle because later
        /// rewrites need its vertex list to put the mesh's streams in the part's order.
        /// </summary>
        public (MeshPart Part, MeshHandle Handle)[][] SubMeshes = [];
        // Per part, the mesh bone of each of its bone ids; null when the mesh has no bone weights.
        public int[][][]? Palettes;
        /// <summary>
        /// One buffer per stream, since a rewrite of several streams holds spans over them at the
        /// same time. They grow to the largest part gathered and are reused for the smaller ones.
        /// </summary>
        public Vector3[] Scratch = [];
        public Vector3[] Normals = [];
        public Vector4[] Tangents = [];
        public Color[] Colors = [];
        public Vector2[] UV0 = [], UV1 = [];
    }

    /// <summary>
    /// A plain texture has a Handle and a default Target. For a render texture, Handle is the
    /// target's own colour texture, so releasing goes through Target and the handle is not released
    /// separately.
    /// </summary>
    private readonly record struct GpuTexture(int Version, TextureHandle Handle, RenderTargetHandle Target);

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<Texture, GpuTexture> _textures = new();
    private readonly Dictionary<TextureAsset, Texture2D> _assetTextures = new();
    /// <summary>
    /// Textures whose target the device refused, kept so that the error is logged once per texture
    /// and not on each draw.
    /// </summary>
    private readonly HashSet<RenderTexture> _refusedTargets = new();
    private readonly ProgramCache _programs;
    /// <summary>
    /// What each texture unit was last given. Clearing the array means "unknown" and makes the next
    /// bind of a valid texture reach the backend.
    /// </summary>
    private readonly TextureHandle[] _units = new TextureHandle[ProgramCache.MaxUnits];
    /// <summary>
    /// Shared by skinned draws and refilled for each part; entries past the current part's palette
    /// are left over from earlier parts.
    /// </summary>
    private readonly Matrix4x4[] _partBones = new Matrix4x4[Skinning.MaxBonesPerDraw];
    private uint _program;
    private RenderState? _state;
    private Texture2D? _gray;
    private Mesh? _quad;

    public GraphicsCache(IDrawingBackend drawing, IDrawing3D gpu)
    {
        Drawing = drawing;
        Gpu = gpu;
        Context = drawing.Context;
        _programs = new ProgramCache(gpu);
    }

    public IDrawingBackend Drawing { get; }
    public IDrawing3D Gpu { get; }
    public nint Context { get; }
    public RenderTexture? Target { get; private set; }
    /// <summary>
    /// False after a target could not be made. Draws are then dropped, as they would otherwise land
    /// in whichever target the backend still has set.
    /// </summary>
    private bool _targetUsable = true;

    /// <summary>Two triangles over clip space, texture coordinates from the top-left.</summary>
    public Mesh Quad => _quad ??= MakeQuad();

    public void SetTarget(RenderTexture? target)
    {
        // Recorded before the target is known to be usable, so Target reports what was asked for
        // even when draws into it are skipped.
        Target = target;
        if (target is null)
        {
            _targetUsable = true;
            Gpu.SetRenderTarget(default);
            return;
        }
        var handle = RenderTarget(target);
        _targetUsable = handle.IsValid;
        if (!_targetUsable) return;
        // Cleared once the target is known to exist, because the draws that follow give it
        // contents again.
        target.ContentsDiscarded = false;
        Gpu.SetRenderTarget(handle);
    }

    public void Draw(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int pass) =>
        Draw(mesh, subMesh, matrix, material, pass, default);

    public void Draw(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int pass, in DrawValues values)
    {
        if (!_targetUsable) return;
        // Must come before anything that trusts the mirrors: if the backend's state changed
        // elsewhere, skipping a "redundant" set would draw with the wrong program, state or
        // texture.
        if (_stateVersion != Gpu.StateVersion) ForgetState();
        var gpu = Upload(mesh);
        var parts = gpu.SubMeshes[subMesh];
        // Skinning needs both bones from the caller and bone weights on the mesh; with either
        // missing, palettes is null and the parts draw unskinned.
        var palettes = values.Bones is null ? null : gpu.Palettes?[subMesh];
        if (pass >= 0) DrawPass(parts, palettes, matrix, material, pass, values);
        else
            for (var p = 0; p < material.Shader.PassCount; p++) DrawPass(parts, palettes, matrix, material, p, values);
    }

    private void DrawPass((MeshPart Part, MeshHandle Handle)[] parts, int[][]? palettes, in Matrix4x4 matrix, Material material, int pass, in DrawValues values)
    {
        var shader = material.Shader;
        var key = material.VariantKey(pass);
        // The skinning bit is added to this draw's key alone, so the material's own keywords stay
        // as they were and it can still draw unskinned meshes.
        if (palettes is not null) key = shader.VariantKey(pass, key.Keywords | shader.KeywordBit(Skinning.Keyword));
        var program = _programs.Get(shader, key);
        // Without a program for this variant the pass is skipped before any state is touched;
        // other passes of the same draw still run.
        if (program is null) return;
        var state = shader.Passes[pass].State;
        if (_state != state)
        {
            _state = state;
            Gpu.SetRenderState(state);
        }
        if (_program != program.Handle.Id)
        {
            _program = program.Handle.Id;
            Gpu.UseProgram(program.Handle);
        }
        program.Bind(material, this, values);
        if (palettes is null)
        {
            foreach (var (_, handle) in parts) Gpu.DrawMesh(handle, matrix);
            return;
        }
        // Not null here: Draw passes palettes on only when Bones is set.
        var bones = values.Bones!;
        for (var i = 0; i < parts.Length; i++)
        {
            var palette = palettes[i];
            // Turns the mesh's bone numbers into the part's own slots. With a palette of [4, 9]
            // and 6 bones, slot 0 takes bones[4] and slot 1 the identity, as 9 is out of range.
            // The cast to uint makes a negative number huge, so one comparison covers both ends.
            for (var b = 0; b < palette.Length; b++) _partBones[b] = (uint)palette[b] < (uint)bones.Length ? bones[palette[b]] : Matrix4x4.Identity;
            program.BindBones(_partBones.AsSpan(0, palette.Length));
            Gpu.DrawMesh(parts[i].Handle, matrix);
        }
    }

    /// <summary>Set when a texture was made since it was last cleared: binds made before it may be gone.</summary>
    public bool UnitsLost;

    /// <summary>Binds a texture to a unit unless the unit already holds it (and <paramref name="force"/> is off).</summary>
    public void BindTexture(int location, int unit, in TextureHandle texture, bool force = false)
    {
        // The mirror is indexed by unit and ignores the location, so a caller that needs the
        // location set again must pass force.
        if (!force && _units[unit] == texture) return;
        _units[unit] = texture;
        Gpu.SetTexture(location, unit, texture);
    }

    /// <summary>
    /// The GPU texture to sample for what a material resolved (a texture, a render texture or its depth, or a
    /// texture asset, decoded once); null takes the declared default.
    /// </summary>
    public TextureHandle TextureFor(EngineObject? resolved, string? fallback)
    {
        var texture = resolved switch
        {
            Texture t => t,
            TextureAsset a => AssetTexture(a),
            _ => fallback switch
            {
                "black" => Texture2D.BlackTexture,
                "gray" => _gray ??= Texture2D.Solid("gray", new Color(0.5f, 0.5f, 0.5f, 1f)),
                _ => Texture2D.WhiteTexture,
            },
        };
        if (texture is RenderTexture rt) return RenderTarget(rt).Texture is { IsValid: true } h ? h : Drawing.White;
        if (texture is DepthAttachment d) return RenderTarget(d.Owner).Depth is { IsValid: true } dh ? dh : Drawing.White;
        // On a miss gpu is left at default, so the release below runs only for a copy whose
        // version is out of date.
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu.Handle;
        if (gpu.Handle.IsValid) Drawing.ReleaseTexture(gpu.Handle);
        // Uploading binds the new texture on the active unit, so what the units held is no longer known.
        Array.Clear(_units);
        UnitsLost = true;
        // Render textures and depth attachments have returned above, so the cast expects a
        // Texture2D; another kind of texture would throw here.
        var made = Create((Texture2D)texture);
        _textures[texture] = new GpuTexture(texture.Version, made, default);
        return made.IsValid ? made : Drawing.White;
    }

    private Texture2D AssetTexture(TextureAsset asset)
    {
        // The same wrapper must come back for an asset, because uploads are keyed by texture
        // object: a new wrapper per call would decode and upload the asset again.
        if (!_assetTextures.TryGetValue(asset, out var t)) _assetTextures[asset] = t = new Texture2D(asset);
        return t;
    }

    private TextureHandle Create(Texture2D texture)
    {
        // Encoded images are decoded by the backend; a failed decode gives an invalid handle. Raw
        // texels are widened to RGBA below.
        if (texture.Png is { } png)
            return Drawing.TryCreateTexture(texture.Name, png, out var decoded) ? decoded : default;
        var raw = texture.RawTexels;
        var rgba = new byte[texture.Width * texture.Height * 4];
        var n = Texture2D.BytesPerTexel(texture.Format);
        // The two offsets advance at different rates. For a 2 × 1 RGB24 texture at 3 bytes per
        // texel, i goes 0, 3 while o goes 0, 4, filling 8 bytes. R8 spreads to an opaque grey, and
        // Alpha8 becomes white with that alpha.
        for (int i = 0, o = 0; o < rgba.Length; i += n, o += 4)
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = texture.Format switch
            {
                TextureFormat.RGB24 => (raw[i], raw[i + 1], raw[i + 2], (byte)255),
                TextureFormat.R8 => (raw[i], raw[i], raw[i], (byte)255),
                TextureFormat.Alpha8 => ((byte)255, (byte)255, (byte)255, raw[i]),
                _ => (raw[i], raw[i + 1], raw[i + 2], raw[i + 3]),
            };
        return Drawing.CreateTexture(texture.Name, texture.Width, texture.Height, TexelFormat.Rgba8, rgba);
    }

    internal RenderTargetHandle RenderTarget(RenderTexture texture)
    {
        // A render texture not yet created is created on first use; if that fails, callers get an
        // invalid handle and must check it.
        if (!texture.IsCreated && !texture.Create()) return default;
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu.Target;
        if (gpu.Target.IsValid) Gpu.ReleaseRenderTarget(gpu.Target);
        var target = Gpu.CreateRenderTarget(texture.Name, texture.Width, texture.Height, texture.Format, texture.DepthBits, texture.SampleableDepth);
        if (!target.IsValid && _refusedTargets.Add(texture))
            Log.Error($"Render texture \"{texture.Name}\" ({texture.Width} × {texture.Height} {texture.Format}): the device made no target of that format; not drawn");
        // Stored even when the device refused, so it is not asked again until the texture's
        // version changes.
        _textures[texture] = new GpuTexture(texture.Version, target.Texture, target);
        return target;
    }

    // A new layout uploads every part again; new positions alone rewrite each part's position buffer.
    private GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu)) _meshes[mesh] = gpu = new GpuMesh();
        if (gpu.Layout != mesh.LayoutVersion)
        {
            // The old handles must go before the array is replaced, as nothing else refers to
            // them.
            foreach (var sub in gpu.SubMeshes)
                foreach (var (_, handle) in sub) Gpu.ReleaseMesh(handle);
            gpu.SubMeshes = new (MeshPart, MeshHandle)[mesh.SubMeshCount][];
            var weights = mesh.BoneWeightArray;
            gpu.Palettes = weights.Length == 0 ? null : new int[mesh.SubMeshCount][][];
            for (var s = 0; s < gpu.SubMeshes.Length; s++)
            {
                var parts = SkinnedParts(mesh, s, out var palettes);
                // Not null here: SkinnedParts makes palettes under the same test, a mesh with bone
                // weights.
                if (gpu.Palettes is not null) gpu.Palettes[s] = palettes!;
                gpu.SubMeshes[s] = new (MeshPart, MeshHandle)[parts.Count];
                for (var i = 0; i < parts.Count; i++)
                {
                    var part = parts[i];
                    var (boneIds, boneWeights) = palettes is null ? ([], []) : Skinning.PieceBones(part, palettes[i], weights);
                    var data = new GpuMeshData
                    {
                        Positions = part.Gather<Vector3>(mesh.PositionArray),
                        Normals = part.Gather<Vector3>(mesh.NormalArray),
                        Tangents = part.Gather<Vector4>(mesh.TangentArray),
                        Colors = part.Gather<Color>(mesh.ColorArray),
                        UV0 = part.Gather<Vector2>(mesh.UvArray(0)),
                        UV1 = part.Gather<Vector2>(mesh.UvArray(1)),
                        Indices = part.Indices,
                        BoneIds = boneIds,
                        BoneWeights = boneWeights,
                        Dynamic = mesh.IsDynamic,
                    };
                    gpu.SubMeshes[s][i] = (part, Gpu.CreateMesh(parts.Count == 1 ? mesh.Name : $"{mesh.Name} part {i}", data));
                }
            }
        }
        else if (gpu.Version != mesh.Version)
        {
            // Asks which streams changed since the uploaded version, so that moved positions alone
            // take the cheaper call and untouched streams are not gathered.
            var streams = mesh.StreamsChangedSince(gpu.Version);
            foreach (var sub in gpu.SubMeshes)
                foreach (var (part, handle) in sub)
                {
                    if (streams == MeshStreams.Positions)
                        Gpu.UpdateMeshPositions(handle, Gather(part, mesh.PositionArray, ref gpu.Scratch));
                    else if (streams != MeshStreams.None)
                        Gpu.UpdateMeshVertices(handle, new GpuMeshData
                        {
                            Positions = Rewritten(streams, MeshStreams.Positions, part, mesh.PositionArray, ref gpu.Scratch),
                            Normals = Rewritten(streams, MeshStreams.Normals, part, mesh.NormalArray, ref gpu.Normals),
                            Tangents = Rewritten(streams, MeshStreams.Tangents, part, mesh.TangentArray, ref gpu.Tangents),
                            Colors = Rewritten(streams, MeshStreams.Colors, part, mesh.ColorArray, ref gpu.Colors),
                            UV0 = Rewritten(streams, MeshStreams.UV0, part, mesh.UvArray(0), ref gpu.UV0),
                            UV1 = Rewritten(streams, MeshStreams.UV1, part, mesh.UvArray(1), ref gpu.UV1),
                        });
                }
        }
        // Both stamps are taken after either path, since a full upload also carries the current
        // vertices and needs no rewrite on the next draw.
        gpu.Layout = mesh.LayoutVersion;
        gpu.Version = mesh.Version;
        return gpu;
    }

    // A stream of a part in its own vertex order, in scratch kept per mesh so a rewrite allocates nothing.
    private static ReadOnlySpan<T> Gather<T>(MeshPart part, ReadOnlySpan<T> source, ref T[] scratch)
    {
        var vertices = part.Vertices;
        if (scratch.Length < vertices.Length) scratch = new T[vertices.Length];
        // Entry i of the part comes from the mesh vertex it names: vertices [5, 2, 7] give
        // source[5], source[2], source[7]. The returned span views the scratch, so the next gather
        // into the same scratch overwrites it.
        for (var i = 0; i < vertices.Length; i++) scratch[i] = source[vertices[i]];
        return scratch.AsSpan(0, vertices.Length);
    }

    /// <summary>
    /// An empty span stands for a stream that did not change or that the mesh lacks. With Normals
    /// and UV0 changed, the other four come back empty.
    /// </summary>
    private static ReadOnlySpan<T> Rewritten<T>(MeshStreams changed, MeshStreams stream, MeshPart part, ReadOnlySpan<T> source, ref T[] scratch) =>
        (changed & stream) != 0 && !source.IsEmpty ? Gather(part, source, ref scratch) : default;

    // A skinned mesh's parts are cut again so that none draws with more bones than a draw hands over.
    private static IReadOnlyList<MeshPart> SkinnedParts(Mesh mesh, int subMesh, out int[][]? palettes)
    {
        var parts = mesh.SplitForGpu(subMesh);
        palettes = null;
        var weights = mesh.BoneWeightArray;
        if (weights.Length == 0) return parts;
        var pieces = new List<MeshPart>();
        var bones = new List<int[]>();
        foreach (var part in parts)
            foreach (var (piece, palette) in Skinning.SplitByBones(part, weights))
            {
                // Pieces and palettes are added in step, so palettes[i] belongs to pieces[i] even
                // when one part is cut into several.
                pieces.Add(piece);
                bones.Add(palette);
            }
        palettes = bones.ToArray();
        return pieces;
    }

    internal static Mesh MakeQuad()
    {
        var quad = new Mesh("blit quad");
        quad.SetPositions([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)]);
        // V runs downwards: the corner at (−1, 1), top left in clip space, gets (0, 0), and the
        // one at (−1, −1) gets (0, 1).
        quad.SetUVs(0, [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        quad.SetTriangles([0, 1, 2, 0, 2, 3]);
        return quad;
    }
}
