using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

public sealed partial class CameraPass
{
    // Clear inside a viewport: GL's clear ignores the viewport, so a camera on part of its target clears with a
    // quad at the far plane instead. Pass 0 writes colour and depth, pass 1 depth only.
    private const string ClearGlsl = """
        // @shader "Hidden/Camera clear"
        // @property _ClearColor color (0, 0, 0, 1)
        uniform vec4 _ClearColor;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _ClearColor; }
        #endif
        // @pass Colour
        // @cull off
        // @zwrite on
        // @ztest always
        // @pass Depth
        // @cull off
        // @zwrite on
        // @ztest always
        // @blend Zero One
        """;

    internal const string CopyGlsl = """
        // @shader "Hidden/Camera copy"
        // @property _MainTex texture white
        uniform sampler2D _MainTex;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = texture(_MainTex, uv); }
        #endif
        // @pass
        // @cull off
        // @zwrite off
        // @ztest always
        """;

    // Made once per process: property ids, and so material values, belong to one.
    private sealed class Builtins
    {
        public readonly Material Clear = new(Shader.Parse("camera-clear.glsl", ClearGlsl)) { Name = "Camera clear" };
        public readonly Material Copy = new(Shader.Parse("camera-copy.glsl", CopyGlsl)) { Name = "Camera copy" };
        public readonly Mesh Quad = GraphicsCache.MakeQuad();
        public readonly Mesh Cube = MakeCube();
    }

    private static readonly ConditionalWeakTable<EngineProcess, Builtins> Made = new();

    private static Builtins Own => Made.GetValue(EngineProcess.Current, _ => new Builtins());

    private static Mesh Quad => Own.Quad;

    private static Material CopyMaterial(Texture source)
    {
        var copy = Own.Copy;
        copy.MainTexture = source;
        return copy;
    }

    private const int ColourAndDepth = 0, DepthAlone = 1;

    private static int ClearColorId => Shader.PropertyToID("_ClearColor");

    /// <summary>Clears by the camera's mode; a skybox is the background colour, then the scene's skybox material
    /// drawn around the camera, then the depth cleared again so the scene draws over it.</summary>
    private void Clear(Camera camera, bool wholeTarget)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearMode.Skybox:
                ClearTo(camera.BackgroundColor, ColourAndDepth, wholeTarget);
                if (_world.ActiveScene.Settings.Skybox is { IsDestroyed: false } sky)
                {
                    DrawSkybox(camera, sky);
                    ClearTo(default, DepthAlone, wholeTarget);
                }
                break;
            case CameraClearMode.SolidColor:
                ClearTo(camera.BackgroundColor, ColourAndDepth, wholeTarget);
                break;
            case CameraClearMode.DepthOnly:
                ClearTo(default, DepthAlone, wholeTarget);
                break;
        }
    }

    private static void ClearTo(Color color, int pass, bool wholeTarget)
    {
        if (wholeTarget)
        {
            Graphics.ClearRenderTarget(true, pass == ColourAndDepth, color);
            return;
        }
        var clear = Own.Clear;
        clear.SetColor(ClearColorId, color);
        Graphics.DrawMesh(Quad, Matrix4x4.Identity, clear, pass);
    }

    /// <summary>The one-line copy program the pass presents with, reading <paramref name="source"/>.</summary>
    internal static Material CopyThrough(Texture source) => CopyMaterial(source);

    // A cube around the eye, well inside the far plane, with depth cleared afterwards.
    internal static void DrawSkybox(Camera camera, Material sky)
    {
        var eye = camera.CameraToWorldMatrix.Translation;
        var size = Math.Max(camera.NearClipPlane * 2, camera.FarClipPlane * 0.5f);
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(eye);
        Graphics.DrawMesh(Own.Cube, model * camera.ViewProjectionMatrix, sky, -1, 0, new DrawValues(model));
    }

    private static Mesh MakeCube()
    {
        var cube = new Mesh("skybox cube");
        Vector3[] p = [new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1)];
        cube.SetPositions(p);
        cube.SetNormals(p);
        cube.SetTriangles([0, 1, 2, 0, 2, 3, 5, 4, 7, 5, 7, 6, 4, 0, 3, 4, 3, 7, 1, 5, 6, 1, 6, 2, 3, 2, 6, 3, 6, 7, 4, 5, 1, 4, 1, 0]);
        cube.RecalculateBounds();
        return cube;
    }
}
