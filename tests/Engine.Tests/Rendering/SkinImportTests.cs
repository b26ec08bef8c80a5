/*
 * Runs a small skinned glTF strip from source file to draw call. Gltf writes the file,
 * SourceAssets.ReadAll turns it into a mesh asset and a template asset, and the template is
 * instantiated with a resolver that supplies the mesh. The test then checks the object tree in
 * engine axes, where X is mirrored, the skinned rest pose, and the commands the camera pass
 * records. The node matrices are shared between the file's inverse binds and its JSON, so a change
 * to either must be made in both.
 */
using System.Numerics;
using System.Text.Json;
using Nimbo.Content;
using Nimbo.Engine;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>A handwritten skinned glTF strip through the content tool: its template, instantiated and drawn.</summary>
public sealed class SkinImportTests : IDisposable
{
    /// <summary>
    /// Holds the generated glTF file; Dispose removes it after the world is gone.
    /// </summary>
    private readonly TempFolder _tmp = new();
    private readonly HeadlessWorld _process = new();

    public void Dispose()
    {
        _process.Dispose();
        _tmp.Dispose();
    }

    // glTF nodes: Armature (moved and turned) > Hip > Knee, and Armature > Body with the mesh and the skin.
    private static readonly Matrix4x4 ArmatureLocal = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)) * Matrix4x4.CreateTranslation(2, 0, 1);
    /// <summary>
    /// Relative to Hip. System.Numerics multiplies row vectors, so a world matrix is written local
    /// first, then parent: KneeLocal * ArmatureLocal.
    /// </summary>
    private static readonly Matrix4x4 KneeLocal = Matrix4x4.CreateTranslation(0, 1, 0);

    /// <summary>A strip of rows y = 0, 1, 2 at x = ±0.25: the bottom row on Hip, the middle half and half, the top on Knee.</summary>
    private string Gltf()
    {
        // The blocks are appended in the order the bufferViews list them, and the offsets there
        // are running sums: 72, 72 + 96 = 168, 168 + 24 = 192, 192 + 128 = 320. Changing the size
        // of one block shifts all those after it.
        var buffer = new List<byte>();
        void Floats(IEnumerable<float> f) { foreach (var x in f) buffer.AddRange(BitConverter.GetBytes(x)); }
        // Writes the matrix row by row. glTF stores column-major matrices for column vectors,
        // which gives the same sequence of 16 numbers, so no transpose is needed; the translation
        // lands at indices 12 to 14 in both.
        static float[] Of(Matrix4x4 m) => [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
        Floats([-0.25f, 0, 0, 0.25f, 0, 0, -0.25f, 1, 0, 0.25f, 1, 0, -0.25f, 2, 0, 0.25f, 2, 0]);  // positions, 72 bytes
        Floats([1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0, 0.5f, 0.5f, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0]);   // weights, 96
        // These index the skin's joints array, not the nodes: 0 is Hip (node 1) and 1 is Knee
        // (node 2). The weights above decide how much each counts, for example 0.5 and 0.5 in the
        // middle row.
        buffer.AddRange(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0 }); // joints, 24
        // Hip has no transform of its own, so its world matrix is ArmatureLocal. Each inverse bind
        // cancels its joint's rest matrix, which puts the strip in the world exactly at the
        // positions written above.
        Matrix4x4.Invert(ArmatureLocal, out var hipBind);
        Matrix4x4.Invert(KneeLocal * ArmatureLocal, out var kneeBind);
        Floats(Of(hipBind).Concat(Of(kneeBind)));                                                      // inverse binds, 128
        // Four triangles, two for each square between rows, as 12 two-byte indices.
        foreach (ushort i in new ushort[] { 0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4 }) buffer.AddRange(BitConverter.GetBytes(i)); // 24
        // The armature's rotation is the quaternion of a 90° turn about Y, made from the sine and
        // cosine of half the angle, 45°. It and the translation must match ArmatureLocal, from
        // which the inverse binds were computed.
        var json = $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [{ "nodes": [0] }],
              "nodes": [
                { "name": "Armature", "children": [1, 3], "translation": [2, 0, 1], "rotation": [0, {{MathF.Sin(MathF.PI / 4)}}, 0, {{MathF.Cos(MathF.PI / 4)}}] },
                { "name": "Hip", "children": [2] },
                { "name": "Knee", "translation": [0, 1, 0] },
                { "name": "Body", "mesh": 0, "skin": 0 }
              ],
              "skins": [{ "joints": [1, 2], "inverseBindMatrices": 3 }],
              "buffers": [{ "byteLength": {{buffer.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(buffer.ToArray())}}" }],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 72 },
                { "buffer": 0, "byteOffset": 72, "byteLength": 96 },
                { "buffer": 0, "byteOffset": 168, "byteLength": 24 },
                { "buffer": 0, "byteOffset": 192, "byteLength": 128 },
                { "buffer": 0, "byteOffset": 320, "byteLength": 24 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 6, "type": "VEC3", "min": [-0.25, 0, 0], "max": [0.25, 2, 0] },
                { "bufferView": 1, "componentType": 5126, "count": 6, "type": "VEC4" },
                { "bufferView": 2, "componentType": 5121, "count": 6, "type": "VEC4" },
                { "bufferView": 3, "componentType": 5126, "count": 2, "type": "MAT4" },
                { "bufferView": 4, "componentType": 5123, "count": 12, "type": "SCALAR" }
              ],
              "meshes": [{ "name": "strip", "primitives": [{ "attributes": { "POSITION": 0, "WEIGHTS_0": 1, "JOINTS_0": 2 }, "indices": 4 }] }]
            }
            """;
        var file = Path.Combine(_tmp.Path, "strip.gltf");
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// Compares by distance, because the quarter turn and the matrix inverses leave small float
    /// errors that exact equality would reject.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_skinned_gltf_gives_a_template_whose_bones_are_objects_in_engine_axes_and_whose_renderer_draws_the_mesh()
    {
        var assets = SourceAssets.ReadAll(Gltf(), "models/strip.gltf");
        var meshAsset = Assert.Single(assets, a => a.Kind == Engine.Bundles.AssetKind.Mesh);
        var templateAsset = Assert.Single(assets, a => a.Kind == Engine.Bundles.AssetKind.Template);
        Assert.Equal("models/strip.gltf.json", templateAsset.Name);
        Assert.Equal(["models/strip.gltf"], templateAsset.References);

        // Registered before Instantiate, which has to create this component on Body.
        ComponentRegistry.Register<SkinnedMeshRenderer>(nameof(SkinnedMeshRenderer));
        var mesh = MeshFile.Read(meshAsset.Name, meshAsset.Payload);
        // Answers for this one name and type and otherwise returns null. Handing out the already
        // read mesh is what lets the test ask for the same instance in SharedMesh.
        Func<string, Type, object?> resolver = (name, type) => name == meshAsset.Name && type == typeof(Engine.Rendering.Mesh) ? mesh : null;
        AssetResolvers.Add(resolver);
        try
        {
            var root = Template.Parse(templateAsset.Name, System.Text.Encoding.UTF8.GetString(templateAsset.Payload)).Instantiate();

            Assert.Equal("strip", root.Name);
            var armature = root.Transform.Find("Armature")!;
            // The file's translation (2, 0, 1) with X mirrored.
            Close(new Vector3(-2, 0, 1), armature.LocalPosition);
            // The glTF turn takes +X to −Z; mirrored, it takes the engine's +X (glTF −X) to +Z.
            Close(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, armature.LocalRotation));
            var knee = root.Transform.Find("Armature/Hip/Knee")!;
            var renderer = root.Transform.Find("Armature/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Same(mesh, renderer.SharedMesh);
            // Bones must follow the order of the skin's joints, because the vertices' bone indices
            // refer to positions in this list.
            Assert.Equal([root.Transform.Find("Armature/Hip")!, knee], renderer.Bones);

            // At rest the skinned strip is where the glTF file puts it: its positions, mirrored, in the world.
            var world = new Vector3[mesh.VertexCount];
            // Skinning gives positions in the renderer's own space, and Body sits under the moved
            // and turned armature. LocalToWorld therefore has to be applied before comparing with
            // the mesh positions, which already have X mirrored.
            Skinning.SkinVertices(mesh.Positions, default, mesh.BoneWeights, renderer.SkinMatrices(), world, default);
            for (var v = 0; v < world.Length; v++) Close(mesh.Positions[v], Vector3.Transform(world[v], renderer.LocalToWorld));

            // Drawn by the camera pass with its bone matrices.
            var drawing = new RecordingDrawing();
            // Put in place before rendering, so that the pass's draws and uniforms end up in a
            // list the test can read.
            EngineProcess.Current.Drawing = drawing;
            Device.ScreenWidth = 100;
            Device.ScreenHeight = 100;
            var pass = CameraPass.Register(_process.World);
            var eye = new SceneObject("Eye").AddComponent<Camera>();
            eye.Transform.Position = new Vector3(-1, 1, -6);
            renderer.SharedMaterial = new Material(Shader.Parse("skinned.glsl", SkinnedShader));
            // Bends the knee by one radian after the rest pose was checked. The matrices sent to
            // the draw must now reflect the new pose; ones kept from the rest pose would fail the
            // last assertion.
            knee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
            pass.Render();

            Assert.Single(drawing.Commands.OfType<MeshDrawn>());
            var bones = (Matrix4x4[])Assert.Single(drawing.Commands.OfType<UniformSet>(), u => u.Name == Skinning.MatricesName).Value;
            // Nothing moves between Render and this call, so computing the matrices again must
            // give exactly the values that were sent.
            Assert.Equal(renderer.SkinMatrices().ToArray(), bones);
        }
        finally
        {
            // Resolvers are registered statically, so this one is removed even when an assertion
            // fails; otherwise it would go on answering after the test.
            AssetResolvers.Remove(resolver);
        }
    }

    private const string SkinnedShader = """
        // @shader "Test/Skinned"
        // @keywords _ SKINNED
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 boneMatrices[64];
        void main() { gl_Position = mvp * boneMatrices[0] * vec4(vertexPosition, 1.0); }
        #endif
        // @pass
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = vec4(1.0); }
        #endif
        """;
}
