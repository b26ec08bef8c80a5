/*
 * Checks the vertices that image components produce: how a fill cuts the rectangle, how a sliced
 * sprite keeps its borders, and how texture coordinates follow positions. Each test sets up a
 * component in a UIWorld and calls BuildMesh directly, so no frame has to be stepped. Vertices
 * come four to a piece, in the order upper-left, upper-right, lower-right, lower-left for an
 * upright rectangle, and the tests that index into the mesh rely on that.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>A 100x50 image with its lower-left corner at the canvas origin.</summary>
    private static Image Image(UIWorld ui) => UIWorld.Box(ui.Canvas(), "Image", 0, 0, 100, 50);

    /// <summary>
    /// Writes each group of four vertices as "x,y" pairs rounded to one decimal, with " | " between
    /// groups, so an empty mesh gives an empty string.
    /// </summary>
    private static string Outline(IReadOnlyList<UIVertex> verts) =>
        string.Join(" | ", verts.Chunk(4).Select(q => string.Join(" ", q.Select(v => $"{v.Position.X:0.#},{v.Position.Y:0.#}"))));

    /// <summary>
    /// Radial angles are measured as if the rectangle were a square and then stretched, which is
    /// why an eighth meets the corner of a 100x50 image. From the left, 0.0625 is 22.5 degrees: 25
    /// * tan(22.5°) is about 10.4, so the edge is cut at y = 25 + 10.4 = 35.4. A slice with only
    /// three corners repeats its last vertex to stay a group of four.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillStart.Default, 0.5f, "0,50 50,50 50,0 0,0")]
    [InlineData(FillMethod.Horizontal, FillStart.Right, 0.25f, "75,50 100,50 100,0 75,0")]
    [InlineData(FillMethod.Vertical, FillStart.Default, 0.5f, "0,25 100,25 100,0 0,0")]
    [InlineData(FillMethod.Vertical, FillStart.Top, 0.2f, "0,50 100,50 100,40 0,40")]
    [InlineData(FillMethod.Horizontal, FillStart.Default, 0f, "")]
    // Radial from the top, clockwise: an eighth reaches the upper-right corner.
    [InlineData(FillMethod.Radial360, FillStart.Default, 0.125f, "50,25 50,50 100,50 100,50")]
    [InlineData(FillMethod.Radial360, FillStart.Default, 0.25f, "50,25 50,50 100,50 100,25")]
    [InlineData(FillMethod.Radial360, FillStart.Default, 0.5f, "50,25 50,50 100,50 100,25 | 50,25 100,25 100,0 50,0")]
    [InlineData(FillMethod.Radial360, FillStart.Left, 0.0625f, "50,25 0,25 0,35.4 0,35.4")]
    public void Fill_methods_cut_the_rect(FillMethod method, FillStart start, float amount, string expected)
    {
        using var ui = new UIWorld();
        var image = Image(ui);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillStart = start;
        image.FillAmount = amount;
        Assert.Equal(expected, Outline(image.BuildMesh()));
    }

    [Fact]
    public void A_full_radial_fill_is_four_quadrants_and_texture_coordinates_follow_positions()
    {
        using var ui = new UIWorld();
        var image = Image(ui);
        image.Texture = TestPng.Make("t", 64, 32);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        var mesh = image.BuildMesh();
        Assert.Equal(16, mesh.Count);
        foreach (var v in mesh)
        {
            Assert.Equal(v.Position.X / 100, v.UV.X, 5);
            // Positions run up and V runs down, hence the flip: y = 50 maps to V = 0 and y = 0 to
            // V = 1.
            Assert.Equal(1 - v.Position.Y / 50, v.UV.Y, 5);
        }
    }

    [Fact]
    public void Sliced_keeps_the_borders_at_pixel_size_and_samples_the_region()
    {
        using var ui = new UIWorld();
        var image = Image(ui);
        var tex = TestPng.Make("frame", 40, 40);
        // A 20x20 region at (10, 10) with 4-pixel borders.
        image.Sprite = new Sprite(tex, new Rect(10, 10, 20, 20), new Vector4(4, 4, 4, 4));
        image.Type = ImageType.Sliced;
        var mesh = image.BuildMesh();

        // Nine pieces of four vertices each.
        Assert.Equal(36, mesh.Count);
        var xs = mesh.Select(v => v.Position.X).Distinct().Order();
        var ys = mesh.Select(v => v.Position.Y).Distinct().Order();
        Assert.Equal([0f, 4, 96, 100], xs);
        Assert.Equal([0f, 4, 46, 50], ys);
        // Multiplying by the texture size gives pixels: the region runs from 10 to 30, cut 4 in
        // from each side. Distinct runs before the rounding, so vertices on one cut must share
        // exactly the same U.
        var us = mesh.Select(v => v.UV.X * 40).Distinct().Order().Select(x => MathF.Round(x));
        Assert.Equal([10f, 14, 26, 30], us);
        // The lower-left corner piece samples the region's bottom-left (texture V runs down).
        Assert.Equal(new Vector2(10, 30), mesh[3].UV * 40);
    }

    [Fact]
    public void Raw_images_map_their_uv_rect_and_modifiers_see_the_built_mesh()
    {
        using var ui = new UIWorld();
        var canvas = ui.Canvas();
        var o = new SceneObject("Raw");
        o.Transform.SetParent(canvas.Transform, false);
        var raw = o.AddComponent<RawImage>();
        raw.Texture = TestPng.Make("r", 8, 8);
        raw.UVRect = new Rect(0.5f, 0, 0.5f, 0.25f);
        o.AddComponent<Shift>();
        var mesh = raw.BuildMesh();
        // Vertices 0 and 2 are opposite corners, so together they pin the whole UV rect: U from
        // 0.5 to 1 and V from 0 to 0.25.
        Assert.Equal(new Vector2(0.5f, 0), mesh[0].UV);
        Assert.Equal(new Vector2(1, 0.25f), mesh[2].UV);
        // The default rect is 100x100 about the pivot, moved by the modifier.
        Assert.Equal(new Vector2(-40, 50), mesh[0].Position);
    }

    public sealed class Shift : Component, IMeshModifier
    {
        public void ModifyMesh(List<UIVertex> verts)
        {
            for (var i = 0; i < verts.Count; i++)
            {
                // The changed vertex is stored back so that the shift reaches the list even if the
                // indexer returns a copy.
                var v = verts[i];
                v.Position.X += 10;
                verts[i] = v;
            }
        }
    }
}

/// <summary>Opaque pictures of one colour and a given size, for texture assets.</summary>
public static class TestPng
{
    public static TextureAsset Make(string name, int width, int height, byte r = 200, byte g = 60, byte b = 40) =>
        new(name, PngEncoder.Solid(width, height, r, g, b));
}
