using System.Numerics;

namespace Nimbo.Engine.Rendering;

// Points between the world, the viewport (0…1 from the lower left of the camera's rect, z the distance in front
// of the camera along its view axis) and the screen (pixels of the target from its lower left, z likewise).
public sealed partial class Camera
{
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix;
        var clip = Vector4.Transform(new Vector4(world, 1), view * ProjectionMatrix);
        var depth = -Vector3.Transform(world, view).Z;
        var w = clip.W == 0 ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, depth);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        // Any projection maps a viewport point to a line in camera space; take the point on it at that depth.
        var (near, far) = ViewportLine(viewport.X, viewport.Y);
        var dz = far.Z - near.Z;
        var t = dz == 0 ? 0 : (-viewport.Z - near.Z) / dz;
        return Vector3.Transform(Vector3.Lerp(near, far, t), CameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = ViewportLine(viewport.X, viewport.Y);
        var toWorld = CameraToWorldMatrix;
        var a = Vector3.Transform(near, toWorld);
        var b = Vector3.Transform(far, toWorld);
        return new Ray(a, Vector3.Normalize(b - a));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    // The camera-space points on the near and far planes under a viewport point.
    private (Vector3 Near, Vector3 Far) ViewportLine(float x, float y)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse)) return (Vector3.Zero, -Vector3.UnitZ);
        var nx = x * 2 - 1;
        var ny = y * 2 - 1;
        return (Unproject(new Vector4(nx, ny, -1, 1), inverse), Unproject(new Vector4(nx, ny, 1, 1), inverse));

        static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
        {
            var v = Vector4.Transform(ndc, inverse);
            return new Vector3(v.X, v.Y, v.Z) / v.W;
        }
    }
}
