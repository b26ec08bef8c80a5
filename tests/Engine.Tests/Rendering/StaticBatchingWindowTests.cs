/*
 * Checks that static batching cuts draw calls without changing the picture. StaticField builds a
 * camera and a grid of squares that share one mesh and alternate between two materials, and its
 * Batch hands them to StaticBatching.Combine. The window test renders before and after that call
 * and compares pixels; the recording test counts mesh draws around the same call. Both must take
 * their first measurement before Batch, since it changes the scene in place.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>A field of small static squares of two materials, drawn as they are and then batched.</summary>
public static class StaticField
{
    public const int Side = 6;

    private const string Glsl = $$"""
        // @shader "Test/Field"
        // @property _Color color (1, 1, 1, 1)
        uniform vec4 _Color;
        {{ShaderKit.MvpVertex}}
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _Color; }
        #endif
        // @pass
        // @cull off
        """;

    /// <summary>A camera looking along +Z at <see cref="Side"/> × <see cref="Side"/> squares, turned and scaled apart.</summary>
    public static (Camera Camera, List<SceneObject> Squares) Build()
    {
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.ClearFlags = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0);
        var shader = Shader.Parse("field.glsl", Glsl);
        Material[] materials = [new(shader), new(shader)];
        materials[0].SetColor("_Color", new Color(1, 0.5f, 0));
        materials[1].SetColor("_Color", new Color(0, 0.5f, 1));
        var mesh = new Mesh("square");
        mesh.SetPositions([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        var squares = new List<SceneObject>();
        for (var i = 0; i < Side * Side; i++)
        {
            var o = new SceneObject("square " + i);
            // Integer division gives the row and the remainder the column, both centred on zero.
            // Square 0 lands at (-4, -3, 12) and square 35 at (4, 3, 14), so the field surrounds
            // the camera's axis and spans three depths.
            o.Transform.Position = new Vector3((i % Side - Side / 2f + 0.5f) * 1.6f, (i / Side - Side / 2f + 0.5f) * 1.2f, 12 + i % 3);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, i * 7);
            o.Transform.LocalScale = new Vector3(1 + i % 2 * 0.3f, 1, 1);
            o.AddComponent<MeshHolder>().Mesh = mesh;
            // Alternating by index gives 18 squares to either material, and the odd ones are also
            // 1.3 wide.
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % 2];
            squares.Add(o);
        }
        return (camera, squares);
    }

    public static void Batch(List<SceneObject> squares) => StaticBatching.Combine(squares, new SceneObject("Batches"));
}

public sealed class StaticBatchingWindowTests(Window3D fixture) : WindowPassTest(fixture), IClassFixture<Window3D>
{
    [Fact]
    public void Batched_static_squares_draw_the_same_pixels_as_the_originals()
    {
        var (_, squares) = StaticField.Build();
        var before = Render();
        StaticField.Batch(squares);
        var after = Render();

        var differing = 0;
        var lit = 0;
        for (var row = 0; row < Window3D.H; row++)
        for (var x = 0; x < Window3D.W; x++)
        {
            if (before.At(x, row) != after.At(x, row)) differing++;
            // One material has full red and the other full blue on a black background, so red plus
            // blue finds squares of both.
            if (before.At(x, row).R + before.At(x, row).B > 0) lit++;
        }
        // Guards the comparison below: two empty pictures would also be equal.
        Assert.True(lit > Window3D.W * Window3D.H / 10, $"only {lit} pixels show the squares");
        Assert.Equal(0, differing);
    }
}

public sealed class StaticBatchingDrawTests : RecordingPassTest
{
    /// <summary>
    /// Clears the recording first, so the count covers a single pass and not the draws of earlier
    /// calls.
    /// </summary>
    private int Draws()
    {
        Drawing.Clear();
        Pass.Render();
        return Drawing.Commands.OfType<MeshDrawn>().Count();
    }

    [Fact]
    public void Batched_static_squares_take_one_draw_per_material()
    {
        var (_, squares) = StaticField.Build();
        Assert.Equal(StaticField.Side * StaticField.Side, Draws());
        StaticField.Batch(squares);
        Assert.Equal(2, Draws());
    }
}
