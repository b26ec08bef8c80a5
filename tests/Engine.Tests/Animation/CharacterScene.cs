using System.Numerics;
using Nimbo.Content;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Animation;

/// <summary>
/// The figure of <see cref="CharacterGltf"/> built by the content tool from CharacterContent, its template
/// instantiated, a player made in code from the bundle's clips ("idle", "wave", looping), on a green ground
/// under a sky-coloured background, a sun, and a camera looking at it from the front.
/// </summary>
public sealed class CharacterScene : IDisposable
{
    public const string File = "models/character.gltf";
    public static readonly Vector3 Sky = new(0.58f, 0.74f, 0.9f);

    private readonly TempFolder _out = new();
    private readonly Func<string, Type, object?> _resolver;

    public CharacterScene()
    {
        ContentBuilder.Build(new BuildOptions { ContentFolder = Repo.Path("tests", "Engine.Tests", "Animation", "CharacterContent"), OutputFolder = _out, CipherKey = "CharacterArchiveKey-0123456789-ab" });
        RendererComponents.Register();
        var bundle = Bundle.Open(Path.Combine(_out, ContentBuilder.FileName("character/assets.bundle"))) ?? throw new InvalidOperationException("the bundle does not open");
        var assets = bundle.LoadAll();
        _resolver = AssetResolvers.ForAssets(assets);
        AssetResolvers.Add(_resolver);

        var shader = assets.OfType<ShaderAsset>().Single().Shader;
        Figure = assets.OfType<TemplateAsset>().Single(a => a.Name == SkinImport.TemplateName(File)).Instantiate();
        Renderer = Figure.Transform.Find("Armature/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Renderer.SharedMaterial = new Material(shader);
        Player = Figure.AddComponent<AnimationPlayer>();
        Player.PlayAutomatically = false;
        foreach (var name in (string[])["idle", "wave"])
        {
            var clip = assets.OfType<ClipAsset>().Single(a => a.Name == $"{File}/{name}").Clip;
            Player.AddClip(clip, name).WrapMode = WrapMode.Loop;
        }

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshHolder>().Mesh = Ground();
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.8f, MathF.PI * 0.3f, 0);
        sun.Color = new Color(1, 0.96f, 0.88f);

        Camera = new SceneObject("Eye").AddComponent<Camera>();
        Camera.ClearFlags = CameraClearMode.SolidColor;
        Camera.BackgroundColor = new Color(Sky.X, Sky.Y, Sky.Z);
        Camera.FieldOfView = 40;
        Camera.Transform.Position = new Vector3(0, 1.45f, 4.2f);
        Camera.Transform.LookAt(new Vector3(0, 1.15f, 0));
    }

    public SceneObject Figure { get; }
    public SkinnedMeshRenderer Renderer { get; }
    public AnimationPlayer Player { get; }
    public Camera Camera { get; }

    public Transform Bone(string name) => Renderer.Bones.Single(b => b.SceneObject.Name == name);

    /// <summary>Where the pose puts the right forearm's middle now (the waving hand), in the world.</summary>
    public Vector3 Hand => Bone("RightForearm").TransformPoint(CharacterGltf.ForearmCentre);

    /// <summary>Poses the figure at a time of one clip, alone.</summary>
    public void Pose(string clip, float time)
    {
        Player.Play(clip);
        Player[clip]!.Time = time;
        Player.Sample();
    }

    // A square of grass, two shades in a checker of 2 m so the ground reads as ground.
    private static Mesh Ground()
    {
        const int cells = 12;
        const float size = 2;
        var positions = new List<Vector3>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        for (var i = 0; i < cells; i++)
        for (var j = 0; j < cells; j++)
        {
            var x = (i - cells / 2) * size;
            var z = (j - cells / 2) * size;
            var first = positions.Count;
            positions.AddRange([new(x, 0, z), new(x + size, 0, z), new(x + size, 0, z + size), new(x, 0, z + size)]);
            var c = (i + j) % 2 == 0 ? new Color(0.36f, 0.6f, 0.3f) : new Color(0.4f, 0.66f, 0.33f);
            colours.AddRange([c, c, c, c]);
            triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }
        var mesh = new Mesh("ground");
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(positions.Select(_ => Vector3.UnitY).ToArray());
        mesh.SetColors(colours.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Dispose()
    {
        AssetResolvers.Remove(_resolver);
        _out.Dispose();
    }
}
