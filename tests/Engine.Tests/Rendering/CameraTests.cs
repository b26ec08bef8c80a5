/*
 * Checks a camera's projection and view matrices, its conversions between world, viewport and
 * screen, its frustum, the camera lists and rendering by hand. MakeCamera builds each camera in a
 * headless world, on a screen fixed at 800 × 400, so pixel sizes and the default aspect can be
 * worked out on paper. Ndc takes a world point through a matrix to clip space and Near compares
 * two points within a tolerance; the matrix tests are built from these two. Vectors are rows here,
 * so products read model, view, projection from left to right.
 */
using System.Numerics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// screen size is set. xUnit makes a new instance for each test and disposes it afterwards.
    /// </summary>
    private readonly HeadlessWorld _process = new();

    public CameraTests()
    {
        // The 2 : 1 screen gives a camera with a full rect an aspect of 2, which the expected x
        // values below rely on.
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 400;
    }

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// The transform is set before the camera component is added; a null position or rotation means
    /// zero. Nothing here destroys the object, so cameras made in a loop exist side by side within
    /// one test.
    /// </summary>
    private static Camera MakeCamera(string name = "Cam", Vector3? position = null, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position ?? Vector3.Zero;
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Transforms with w = 1 and then divides by the resulting W. Under a perspective matrix W is
    /// the distance in front of the camera, so a point level with the camera has no finite result;
    /// under an orthographic one W stays 1.
    /// </summary>
    private static Vector3 Ndc(Vector3 world, Matrix4x4 mvp)
    {
        var c = Vector4.Transform(new Vector4(world, 1), mvp);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>
    /// The tolerance bounds the length of the whole difference, not each component. A NaN
    /// coordinate fails too, because comparing NaN with anything is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_perspective_camera_maps_its_frustum_edges_onto_the_clip_cube_as_draw_mesh_gets_it()
    {
        // At (0, 0, −10) looking +Z, 90° vertical, aspect 2 from the 800 × 400 screen.
        var cam = MakeCamera(position: new Vector3(0, 0, -10));
        cam.FieldOfView = 90;
        cam.NearClipPlane = 1;
        cam.FarClipPlane = 20;
        Assert.Equal(2f, cam.Aspect);

        // A model matrix moving a unit offset to the point under test, as a renderer would pass it.
        var cases = new (Vector3 Local, Vector3 Ndc)[]
        {
            (new(0, 0, 10), new(0, 0, Ndc(new(0, 0, 0), cam.ViewProjectionMatrix).Z)),
            (new(0, 10, 10), new(0, 1, 17f / 19)), // top edge at distance 10: y = tan 45° · 10; z = (f + n) / (f − n) − 2fn / ((f − n) d)
            (new(20, 0, 10), new(1, 0, 17f / 19)), // right edge: x = aspect · 10
            (new(0, 0, 1), new(0, 0, -1)),           // near plane
            (new(0, 0, 20), new(0, 0, 1)),           // far plane
            (new(-1, -1, 1), new(-0.5f, -1, -1)),
        };
        // The first row takes its expected z from ViewProjectionMatrix, so it checks that the
        // separate matrices multiply to the combined one; the other rows hold numbers worked by
        // hand.
        foreach (var (local, ndc) in cases)
        {
            // The translation subtracts the (1, 1, 1) that Ndc is given, so the point ends up at
            // local plus the camera position. For local (0, 10, 10) it is (−1, 9, −1), which moves
            // (1, 1, 1) to (0, 10, 0), 10 ahead of the camera and 10 up.
            var model = Matrix4x4.CreateTranslation(local + new Vector3(0, 0, -10) - Vector3.One) ;
            Near(ndc, Ndc(Vector3.One, model * cam.WorldToCameraMatrix * cam.ProjectionMatrix));
        }
        // The view looks down −Z: a point in front has negative camera-space z.
        Assert.True(Vector3.Transform(Vector3.Zero, cam.WorldToCameraMatrix).Z < 0);
    }

    [Fact]
    public void An_orthographic_camera_spans_twice_its_size_in_height_and_aspect_times_that_in_width()
    {
        var cam = MakeCamera(position: new Vector3(1, 2, -5));
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.NearClipPlane = 0;
        cam.FarClipPlane = 10;
        // Half the height is 3 and half the width 2 · 3 = 6. Depth 0 to 10 maps linearly onto −1
        // to 1, so world z = 0, which is 5 ahead of the camera, lands on 0.
        var m = cam.ViewProjectionMatrix;
        Near(new Vector3(0, 0, -1), Ndc(new Vector3(1, 2, -5), m));
        Near(new Vector3(1, 1, 0), Ndc(new Vector3(1 + 6, 2 + 3, 0), m));
        Near(new Vector3(-1, -1, 1), Ndc(new Vector3(1 - 6, 2 - 3, 5), m));
        // The z of a viewport point is the distance along the view in world units, not clip depth:
        // from −5 to −1 is 4.
        Near(new Vector3(0.5f, 0.5f, 4), cam.WorldToViewportPoint(new Vector3(1, 2, -1)));
    }

    [Fact]
    public void A_turned_camera_sees_its_right_and_up_on_the_right_and_top_of_the_viewport()
    {
        var cases = new[] { new Vector3(0, 90, 0), new Vector3(30, -45, 0), new Vector3(0, 180, 20), new Vector3(-60, 10, 5) };
        foreach (var euler in cases)
        {
            var cam = MakeCamera(position: new Vector3(3, -1, 2), euler: euler);
            var t = cam.Transform;
            var ahead = t.Position + t.Forward * 7;
            Near(new Vector3(0.5f, 0.5f, 7), cam.WorldToViewportPoint(ahead));
            // With the default 60° view, half the height at distance 7 is 7 · tan 30° ≈ 4.04 and
            // half the width twice that. One unit right therefore gives x ≈ 0.56 and one unit up y
            // ≈ 0.62, both past the 0.55 limit.
            Assert.True(cam.WorldToViewportPoint(ahead + t.Right).X > 0.55f, $"right at {euler}");
            Assert.True(cam.WorldToViewportPoint(ahead + t.Up).Y > 0.55f, $"up at {euler}");
            // A point behind the camera is told apart by its negative z, so callers must look at z
            // before they use x and y.
            Assert.True(cam.WorldToViewportPoint(t.Position - t.Forward).Z < 0, $"behind at {euler}");
        }
    }

    [Fact]
    public void Viewport_screen_and_world_points_round_trip_and_rays_pass_through_them()
    {
        foreach (var ortho in new[] { false, true })
        {
            var cam = MakeCamera(position: new Vector3(2, 1, -3), euler: new Vector3(10, 20, 0));
            cam.Orthographic = ortho;
            cam.Rect = new Rect(0.25f, 0.5f, 0.5f, 0.5f); // 400 × 200 pixels at (200, 200)
            Assert.Equal(new Rect(200, 200, 400, 200), cam.PixelRect);
            foreach (var p in new[] { new Vector3(0, 0, 5), new Vector3(3, 2, 8), new Vector3(-1, 1.5f, 2) })
            {
                var v = cam.WorldToViewportPoint(p);
                Near(p, cam.ViewportToWorldPoint(v));
                var s = cam.WorldToScreenPoint(p);
                // Screen position is the rect's corner plus the viewport position times the rect's
                // size, with z passed through: viewport (0.5, 0.5) is pixel (400, 300).
                Near(new Vector3(200 + v.X * 400, 200 + v.Y * 200, v.Z), s);
                Near(p, cam.ScreenToWorldPoint(s));
                var ray = cam.ScreenPointToRay(s);
                // The dot product is the distance along a ray of unit direction to the foot of the
                // perpendicular from p. GetPoint only gives p back if the ray really passes
                // through it.
                var along = Vector3.Dot(p - ray.Origin, ray.Direction);
                Assert.True(along > 0, "the point lies ahead of the ray");
                Near(p, ray.GetPoint(along));
                // Rays start on the near plane rather than at the camera, so the origin's depth is
                // the near distance, here to three decimals.
                Assert.Equal(cam.NearClipPlane, cam.WorldToViewportPoint(ray.Origin).Z, 3);
            }
        }
    }

    [Fact]
    public void Pixel_size_and_aspect_follow_the_rect_and_target_until_the_aspect_is_set()
    {
        var cam = MakeCamera();
        Assert.Equal((800, 400), (cam.PixelWidth, cam.PixelHeight));
        cam.Rect = new Rect(0.5f, 0, 0.8f, 1); // clamped to the target: x 0.5 … 1
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), cam.Rect);
        Assert.Equal(1f, cam.Aspect);
        cam.TargetTexture = new RenderTexture(256, 64);
        // The rect now applies to the texture instead of the screen: half of 256 is 128, by the
        // full 64, hence aspect 2.
        Assert.Equal((128, 64), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(2f, cam.Aspect);
        cam.Aspect = 1.5f;
        // Going back to the screen would give 400 / 400 = 1, but an aspect that was set stays
        // until ResetAspect.
        cam.TargetTexture = null;
        Assert.Equal(1.5f, cam.Aspect);
        // Only the aspect was set, so 60, 0.3 and 1000 are the camera's default field of view and
        // clip distances.
        Assert.Equal(CameraMath.Perspective(60, 1.5f, 0.3f, 1000), cam.ProjectionMatrix);
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect);
        // Setting the pixel rect writes the normalised one: 400 / 800 = 0.5 and 100 / 400 = 0.25.
        cam.PixelRect = new Rect(0, 0, 400, 100);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.25f), cam.Rect);
    }

    [Fact]
    public void Set_matrices_override_the_derived_ones_until_reset()
    {
        var cam = MakeCamera(position: new Vector3(0, 0, -4));
        var custom = Matrix4x4.CreateScale(2);
        var derived = cam.ProjectionMatrix;
        cam.ProjectionMatrix = custom;
        cam.FieldOfView = 30; // settings no longer reach an overridden projection
        Assert.Equal(custom, cam.ProjectionMatrix);
        Assert.True(cam.HasProjectionOverride);
        cam.ResetProjectionMatrix();
        // The field of view set during the override was stored, so after the reset the projection
        // differs from the one taken at the start.
        Assert.NotEqual(derived, cam.ProjectionMatrix);
        Assert.Equal(cam.DerivedProjection, cam.ProjectionMatrix);

        var view = Matrix4x4.CreateTranslation(1, 2, 3);
        cam.WorldToCameraMatrix = view;
        cam.Transform.Position = new Vector3(9, 9, 9);
        Assert.Equal(view, cam.WorldToCameraMatrix);
        // CameraToWorldMatrix is the inverse of the overriding view, not of the moved transform:
        // the origin goes to (−1, −2, −3).
        Near(new Vector3(-1, -2, -3), Vector3.Transform(Vector3.Zero, cam.CameraToWorldMatrix));
        cam.ResetWorldToCameraMatrix();
        Assert.Equal(CameraMath.View(cam.Transform), cam.WorldToCameraMatrix);
    }

    [Fact]
    public void An_oblique_projection_puts_the_near_plane_on_the_clip_plane_and_clips_what_lies_behind_it()
    {
        foreach (var ortho in new[] { false, true })
        {
            // Looking +Z from above a surface at y = 0, tilted down, keeping what lies below it (the camera is on the
            // far side of the plane, as a mirrored camera is).
            var cam = MakeCamera(position: new Vector3(0, 3, -6), euler: new Vector3(20, 0, 0));
            cam.Orthographic = ortho;
            var view = cam.WorldToCameraMatrix;
            // TransformNormal leaves out the translation, as a direction needs. The normal points
            // down in the world because the side it points to is the side that is kept.
            var n = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitY, view));
            var p = Vector3.Transform(Vector3.Zero, view);
            // The world origin lies on the surface, so p is a point of the plane in camera space.
            // With w = −n · p the plane equation is zero on the surface and positive below it.
            var plane = new Vector4(n, -Vector3.Dot(n, p));
            var oblique = cam.CalculateObliqueMatrix(plane);
            Assert.Equal(cam.DerivedProjection, cam.ProjectionMatrix); // the camera keeps its own
            var m = view * oblique;

            // Two points of the surface at different distances must both land on −1; a near plane
            // left facing the camera could match at most one of these depths.
            Assert.Equal(-1f, Ndc(new Vector3(0.5f, 0, 2), m).Z, 3);
            Assert.Equal(-1f, Ndc(new Vector3(-1, 0, 6), m).Z, 3);
            Assert.True(Ndc(new Vector3(0, 0.5f, 4), m).Z < -1, "above the surface clips");
            Assert.InRange(Ndc(new Vector3(0, -0.5f, 4), m).Z, -1f, 1f);
        }
    }

    [Fact]
    public void The_frustum_keeps_what_the_camera_sees_and_refuses_boxes_outside()
    {
        var cam = MakeCamera(position: new Vector3(0, 0, -10));
        // With the camera at z = −10 this puts the far plane at z = 40, so the point at 41 is just
        // outside and the box from 30 to 60 straddles the plane and still counts.
        cam.FarClipPlane = 50;
        var f = cam.Frustum;
        Assert.True(f.Contains(Vector3.Zero));
        Assert.False(f.Contains(new Vector3(0, 0, -11)));
        Assert.False(f.Contains(new Vector3(0, 0, 41)));
        Assert.True(f.Intersects(new MeshBounds(new Vector3(-1, -1, 30), new Vector3(1, 1, 60))));
        Assert.False(f.Intersects(new MeshBounds(new Vector3(100, -1, 0), new Vector3(101, 1, 1))));
        Assert.False(f.Intersects(new MeshBounds(new Vector3(-1, -1, -20), new Vector3(1, 1, -11))));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main_and_all_cameras_go_by_depth()
    {
        Assert.Null(Camera.Main);
        var a = MakeCamera("A");
        var b = MakeCamera("B");
        var c = MakeCamera("C");
        b.SceneObject.Tag = "MainCamera";
        c.SceneObject.Tag = "MainCamera";
        // The camera c keeps its default depth, which the expected order puts between −1 and 5.
        a.Depth = 5;
        b.Depth = -1;
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);
        b.Enabled = false;
        Assert.Same(c, Camera.Main);
        Assert.Equal(new[] { c, a }, Camera.AllCameras);
        // Deactivating the object takes its camera out just as disabling the component does; b is
        // still disabled, so no main camera is left.
        c.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        b.Enabled = true;
        Assert.Same(b, Camera.Main);
        EngineObject.DestroyNow(b.SceneObject);
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { a }, Camera.AllCameras);
    }

    /// <summary>
    /// Keeps the calls in order as tuples, so a test can compare the whole sequence at once.
    /// </summary>
    private sealed class RecordingRenderer : ICameraRenderer
    {
        public readonly List<(Camera, Shader?, string?)> Calls = new();

        public void Render(Camera camera, Shader? replacementShader, string? replacementTag) =>
            Calls.Add((camera, replacementShader, replacementTag));
    }

    [Fact]
    public void Render_by_hand_reaches_the_registered_pass_with_the_replacement_shader_and_nothing_without_one()
    {
        var cam = MakeCamera();
        cam.Enabled = false;
        cam.Render(); // no pass yet: nothing happens

        var pass = new RecordingRenderer();
        Camera.Renderer = pass;
        var shader = Shader.Parse("r.glsl", ShaderKit.Minimal("Test/Replace"));
        var other = Shader.Parse("o.glsl", ShaderKit.Minimal("Test/Other"));
        cam.Render();
        cam.SetReplacementShader(shader, "RenderType");
        cam.Render();
        // The shader given here serves this one call; the replacement set earlier stays in place,
        // as the next assertion checks.
        cam.RenderWithShader(other, null);
        Assert.Same(shader, cam.ReplacementShader);
        cam.ResetReplacementShader();
        cam.Render();
        Assert.Equal(new (Camera, Shader?, string?)[]
        {
            (cam, null, null), (cam, shader, "RenderType"), (cam, other, null), (cam, null, null),
        }, pass.Calls);
        // No current camera remains after the renders, though it can also be set by hand.
        Assert.Null(Camera.Current);
        Camera.Current = cam;
        Assert.Same(cam, Camera.Current);
    }
}
