using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>One trail's ribbon: its own mesh, the recorded sections and the vertex array rewritten every frame.</summary>
internal sealed class TrailRibbon
{
    public TrailRibbon(Mesh mesh, int rows, int points, bool colored, Color[]? gradient)
    {
        (_mesh, _maxSections, _vertexCountPerSection) = (mesh, rows, points);
        _sections = new TrailSections(points, rows + 16);
        _meshVertices = TrailMesh.Init(mesh, rows, points, colored ? TrailMesh.Colors(rows, points, gradient) : null);
    }

    public readonly Mesh _mesh;
    public readonly TrailSections _sections;
    public readonly int _maxSections;
    public readonly int _vertexCountPerSection;
    private readonly Vector3[] _meshVertices;

    /// <summary>Every vertex back at the origin; the triangles and texture coordinates stay.</summary>
    public void ResetMeshVertices()
    {
        Array.Clear(_meshVertices);
        TrailMesh.Assign(_mesh, _meshVertices);
    }

    /// <summary>Empties the ribbon and hides it.</summary>
    public void ClearTrail(Renderer? renderer)
    {
        ResetMeshVertices();
        if (renderer is not null) renderer.Enabled = false;
        _sections.Clear();
    }

    /// <summary>Lays the sections out over the rows in <paramref name="tr"/>'s space, dropping those past the rows first when asked.</summary>
    public void UpdateTrail(Transform tr, bool trim)
    {
        if (trim) _sections.TrimTo(_maxSections);
        TrailMesh.Layout(_sections, _maxSections, _vertexCountPerSection, tr.WorldToLocal, _meshVertices, _mesh);
    }
}
