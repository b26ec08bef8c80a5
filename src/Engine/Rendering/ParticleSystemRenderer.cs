using System.Numerics;
using System.Runtime.InteropServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as quads facing the camera being drawn
/// (<see cref="Camera.Current"/>), or the screen inside a UI hierarchy. The quads are in world space, built
/// into one dynamic mesh when the pass asks for <see cref="RenderedMesh"/>, and only when the particles or
/// the facing changed since the last build.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;
    private Mesh? _mesh;
    private Color[] _colors = [];
    private Vector2[] _uvs = [];
    private int _capacityVersion = -1;
    private int _builtVersion = -1;
    private int _builtCount;
    // Some quads may still show a sheet frame: turning the sheet off must put the whole picture back once.
    private bool _sheetShown;
    private Vector3 _builtRight, _builtUp;
    private Matrix4x4 _builtToWorld;
    private int _boundsVersion = -1;
    private Matrix4x4 _boundsToWorld;
    private MeshBounds _bounds;

    /// <summary>The particle system on this object, or null.</summary>
    public ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.IsDestroyed || _system.SceneObject != SceneObject) _system = SceneObject.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    /// <summary>The quads, facing the current camera; null without a system.</summary>
    public override Mesh? RenderedMesh
    {
        get
        {
            if (System is not { } system) return null;
            Build(system);
            return _mesh;
        }
    }

    /// <summary>The quads are built in world space.</summary>
    public override Matrix4x4 LocalToWorld => Matrix4x4.Identity;

    /// <summary>The box around the live particles, each as a sphere of its size; an empty box at the position without any.</summary>
    public override MeshBounds Bounds
    {
        get
        {
            if (System is not { ParticleCount: > 0 } system)
            {
                var p = Transform.Position;
                return new MeshBounds(p, p);
            }
            var toWorld = system.SimulationToWorld;
            if (_boundsVersion != system.Version || _boundsToWorld != toWorld)
            {
                _bounds = Measure(system, toWorld);
                _boundsVersion = system.Version;
                _boundsToWorld = toWorld;
            }
            return _bounds;
        }
    }

    private MeshBounds Measure(ParticleSystem system, Matrix4x4 toWorld)
    {
        // The largest size any particle can have: no walk over sizes, and a box that holds every quad however it faces.
        var r = new Vector3(system.LargestSize * ScaleOf(system) * 0.7072f);
        var min = system.CentersMin;
        var max = system.CentersMax;
        if (!toWorld.IsIdentity)
        {
            var box = Through(new MeshBounds(min, max), toWorld);
            (min, max) = (box.Min, box.Max);
        }
        return new MeshBounds(min - r, max + r);
    }

    /// <summary>Sizes follow the emitter's scale (its X axis), in the scene and under a canvas alike.</summary>
    private static float ScaleOf(ParticleSystem system)
    {
        var m = system.Transform.LocalToWorld;
        return new Vector3(m.M11, m.M12, m.M13).Length();
    }

    private void Build(ParticleSystem system)
    {
        if (_mesh is null || _mesh.IsDestroyed || _capacityVersion != system.CapacityVersion) MakeMesh(system);
        Facing(out var right, out var up);
        var toWorld = system.SimulationToWorld;
        if (_builtVersion == system.Version && right == _builtRight && up == _builtUp && toWorld == _builtToWorld) return;
        _builtVersion = system.Version;
        _builtRight = right;
        _builtUp = up;
        _builtToWorld = toWorld;

        var mesh = _mesh!;
        var positions = mesh.PositionsForWrite();
        var centers = system.Positions;
        var ages = system.Ages;
        var lifetimes = system.Lifetimes;
        var sizes = system.StartSizes;
        var startColors = system.StartColors;
        var sizeCurve = system.SizeOverLifetime;
        var gradient = system.ColorOverLifetime;
        var moved = !toWorld.IsIdentity;
        var sheet = system.TextureSheetEnabled;
        var n = centers.Length;
        var scale = 0.5f * ScaleOf(system);
        var colors = _colors;
        // Colours as vectors for the over-life product: four floats either way, multiplied at once.
        var colorVectors = MemoryMarshal.Cast<Color, Vector4>(colors.AsSpan());
        var startVectors = MemoryMarshal.Cast<Color, Vector4>(startColors);
        var colorsChanged = false;
        var uvsChanged = false;
        for (var i = 0; i < n; i++)
        {
            // A particle is kept only while its age is below its lifetime, so the lifetime is above zero.
            var t = ages[i] / lifetimes[i];
            var c = moved ? Vector3.Transform(centers[i], toWorld) : centers[i];
            var half = scale * (sizeCurve is null ? sizes[i] : sizes[i] * sizeCurve.Evaluate(t));
            var r = right * half;
            var u = up * half;
            var v = 4 * i;
            // Lower left, lower right, upper right, upper left: counter-clockwise as seen.
            positions[v] = c - r - u;
            positions[v + 1] = c + r - u;
            positions[v + 2] = c + r + u;
            positions[v + 3] = c - r + u;

            // Over life the colours move every frame: written without comparing. Constant ones are written only when
            // a slot's particle changed, so a steady system rewrites nothing but positions.
            if (gradient is not null)
            {
                var g = startVectors[i] * gradient.EvaluateVector(t);
                colorVectors[v] = colorVectors[v + 1] = colorVectors[v + 2] = colorVectors[v + 3] = g;
                colorsChanged = true;
            }
            else if (colors[v] != startColors[i])
            {
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = startColors[i];
                colorsChanged = true;
            }
            if (sheet) uvsChanged |= Frame(system, t, v);
        }
        if (!sheet && _sheetShown)
        {
            FillWholePicture();
            uvsChanged = true;
        }
        _sheetShown = sheet;
        // Quads of particles gone since the last build collapse to a point: nothing is drawn for them.
        for (var v = 4 * n; v < 4 * _builtCount; v++) positions[v] = Vector3.Zero;
        _builtCount = n;
        mesh.MarkPositionsChanged();
        if (colorsChanged) mesh.SetColors(colors);
        if (uvsChanged) mesh.SetUVs(0, _uvs);
    }

    /// <summary>Texture coordinates of the sheet frame at life fraction <paramref name="t"/> (origin at the picture's top left).</summary>
    private bool Frame(ParticleSystem system, float t, int v)
    {
        var tx = Math.Max(1, system.TextureSheetTilesX);
        var ty = Math.Max(1, system.TextureSheetTilesY);
        var frames = tx * ty;
        var along = (system.TextureSheetFrameOverTime?.Evaluate(t) ?? t) * system.TextureSheetCycles;
        along -= MathF.Floor(along);
        var frame = Math.Clamp((int)(along * frames), 0, frames - 1);
        var column = frame % tx;
        var row = frame / tx;
        float u0 = (float)column / tx, u1 = (float)(column + 1) / tx;
        float v0 = (float)row / ty, v1 = (float)(row + 1) / ty;
        var lowerLeft = new Vector2(u0, v1);
        if (_uvs[v] == lowerLeft && _uvs[v + 2] == new Vector2(u1, v0)) return false;
        _uvs[v] = lowerLeft;
        _uvs[v + 1] = new Vector2(u1, v1);
        _uvs[v + 2] = new Vector2(u1, v0);
        _uvs[v + 3] = new Vector2(u0, v0);
        return true;
    }

    /// <summary>
    /// The world axes a quad spans: the camera's right and up, or inside a UI hierarchy the outermost canvas's
    /// (the screen's), or X and Y with no camera at all.
    /// </summary>
    private void Facing(out Vector3 right, out Vector3 up)
    {
        Transform? facing = null;
        if (UICanvas is { } canvas)
        {
            while (canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } outer) canvas = outer;
            facing = canvas.Transform;
        }
        else if ((Camera.Current ?? Camera.Main) is { } camera) facing = camera.Transform;
        right = facing?.Right ?? Vector3.UnitX;
        up = facing?.Up ?? Vector3.UnitY;
    }

    private void FillWholePicture()
    {
        for (var v = 0; v < _uvs.Length; v += 4)
        {
            _uvs[v] = new Vector2(0, 1);
            _uvs[v + 1] = new Vector2(1, 1);
            _uvs[v + 2] = new Vector2(1, 0);
            _uvs[v + 3] = new Vector2(0, 0);
        }
    }

    /// <summary>Four vertices and two triangles for every particle the system can hold; made again only when that number changes.</summary>
    private void MakeMesh(ParticleSystem system)
    {
        var quads = system.MaxParticles;
        if (_mesh is null || _mesh.IsDestroyed)
        {
            _mesh = new Mesh($"{Name} particles");
            _mesh.MarkDynamic();
        }
        else _mesh.Clear();
        _mesh.SetPositions(new Vector3[4 * quads]);
        _colors = new Color[4 * quads];
        _uvs = new Vector2[4 * quads];
        _colors.AsSpan().Fill(Color.White);
        FillWholePicture();
        _mesh.SetColors(_colors);
        _mesh.SetUVs(0, _uvs);
        var triangles = new int[6 * quads];
        for (int q = 0, v = 0; q < quads; q++, v += 4)
        {
            var t = 6 * q;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 2;
            triangles[t + 5] = v + 3;
        }
        _mesh.SetTriangles(triangles);
        _capacityVersion = system.CapacityVersion;
        _builtVersion = -1;
        _builtCount = 0;
        _sheetShown = false;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // A copy builds a mesh of its own.
        _system = null;
        _mesh = null;
        _capacityVersion = _builtVersion = _boundsVersion = -1;
        if (MaterialCount == 0) SharedMaterial = ParticleShaders.DefaultMaterial;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_mesh is not null) EngineObject.DestroyNow(_mesh);
        _mesh = null;
    }
}
