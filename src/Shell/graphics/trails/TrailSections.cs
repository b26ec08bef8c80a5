using System.Numerics;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// The recorded sections of a trail, newest at index 0: a ring of point rows kept in one array, so recording
/// a section and dropping the oldest allocate nothing once the ring is as long as the trail ever gets.
/// </summary>
internal sealed class TrailSections(int pointsPerSection, int capacity)
{
    private Vector3[] _points = new Vector3[pointsPerSection * Math.Max(capacity, 1)];
    private Vector3[] _moveDirs = new Vector3[Math.Max(capacity, 1)];
    private int _head, _count;

    public int Count => _count;

    private int Capacity => _moveDirs.Length;

    private int Slot(int index) => (_head + index) % Capacity;

    public Vector3 Point(int index, int point) => _points[Slot(index) * pointsPerSection + point];

    public Vector3 MoveDir(int index) => _moveDirs[Slot(index)];

    /// <summary>Records the world positions of <paramref name="points"/> as the newest section.</summary>
    public void Insert(ReadOnlySpan<Nimbo.Engine.Core.Transform> points, bool withMoveDir)
    {
        if (_count == Capacity) Grow();
        _head = (_head + Capacity - 1) % Capacity;
        _count++;
        var row = _head * pointsPerSection;
        for (var j = 0; j < pointsPerSection; j++) _points[row + j] = points[j].Position;
        // Outer minus inner: the direction the ribbon spreads in when it fades.
        _moveDirs[_head] = withMoveDir ? Vector3.Normalize(_points[row] - _points[row + 1]) : Vector3.Zero;
    }

    /// <summary>Drops every section from index <paramref name="count"/> on (the oldest).</summary>
    public void TrimTo(int count) => _count = Math.Min(_count, count);

    public void Clear() => _count = 0;

    /// <summary>Moves every point of every section along its section's direction.</summary>
    public void Spread(float distance)
    {
        for (var k = 0; k < _count; k++)
        {
            var s = Slot(k);
            var d = _moveDirs[s] * distance;
            for (var j = 0; j < pointsPerSection; j++) _points[s * pointsPerSection + j] += d;
        }
    }

    private void Grow()
    {
        var capacity = Capacity * 2;
        var points = new Vector3[pointsPerSection * capacity];
        var dirs = new Vector3[capacity];
        for (var k = 0; k < _count; k++)
        {
            var s = Slot(k);
            Array.Copy(_points, s * pointsPerSection, points, k * pointsPerSection, pointsPerSection);
            dirs[k] = _moveDirs[s];
        }
        (_points, _moveDirs, _head) = (points, dirs, 0);
    }
}
