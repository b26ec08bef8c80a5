using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The matrices cameras and projectors share. Row vectors throughout: a world point p reaches clip space as
/// Vector4.Transform(p, worldToCamera * projection). Camera space looks down −Z (the view flips z), and clip z
/// runs from −1 at the near plane to 1 at the far one.
/// </summary>
public static class CameraMath
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to camera space for an eye at <paramref name="position"/> turned by <paramref name="rotation"/>; scale is ignored.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * FlipZ;

    public static Matrix4x4 View(Transform t) => View(t.Position, t.Rotation);

    /// <summary>Perspective projection; <paramref name="fieldOfView"/> is the vertical angle in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection; <paramref name="size"/> is half the view's height in world units.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// <paramref name="projection"/> with its near plane moved onto <paramref name="cameraSpacePlane"/> (a, b, c, d:
    /// points with a·x + b·y + c·z + d ≥ 0 are kept). The far plane tilts with it; what lies behind the plane clips.
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 cameraSpacePlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        // The camera-space corner of the far plane opposite the clip plane.
        var corner = new Vector4(MathF.Sign(cameraSpacePlane.X), MathF.Sign(cameraSpacePlane.Y), 1, 1);
        var q = Vector4.Transform(corner, inverse);
        var c = cameraSpacePlane * (2f / Vector4.Dot(cameraSpacePlane, q));
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    /// <summary>Maps clip x and y from −1…1 to texture coordinates 0…1, v = 0 at the top (clip y = 1), as textures are sampled.</summary>
    public static readonly Matrix4x4 ClipToTexture = new(
        0.5f, 0, 0, 0,
        0, -0.5f, 0, 0,
        0, 0, 1, 0,
        0.5f, 0.5f, 0, 1);
}

/// <summary>The six planes of a view-projection; a point is inside when it is on the inner side of all of them.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a row-vector world-to-clip matrix (worldToCamera × projection) with clip z −1…1.</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c4 + c1);
        _right = Make(c4 - c1);
        _bottom = Make(c4 + c2);
        _top = Make(c4 - c2);
        _near = Make(c4 + c3);
        _far = Make(c4 - c3);
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public Plane this[int i] => i switch
    {
        0 => _left, 1 => _right, 2 => _bottom, 3 => _top, 4 => _near, 5 => _far,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public bool Contains(Vector3 point)
    {
        for (var i = 0; i < 6; i++)
            if (Plane.DotCoordinate(this[i], point) < 0) return false;
        return true;
    }

    /// <summary>True when the box may overlap the frustum (boxes near a corner can pass; none inside is refused).</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = this[i];
            // The box corner farthest along the plane's normal.
            var far = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
            if (Plane.DotCoordinate(p, far) < 0) return false;
        }
        return true;
    }

    public bool Intersects(MeshBounds box) => Intersects(box.Min, box.Max);
}
