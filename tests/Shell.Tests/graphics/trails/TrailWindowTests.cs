using System.Numerics;
using Nimbo.Content;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Trails;

namespace Nimbo.Shell.Tests.Graphics.Trails;

/// <summary>
/// Trails drawn in the window with the built-in trail shader: a blade swung round a pivot leaves a ribbon brightest
/// at the blade and fading along its length, no longer than the trail's time, and gone after its fade. With
/// NIMBO_TRAIL_SCREENSHOT set to a path, the character test writes its picture there (docs/trail.png).
/// </summary>
public sealed class TrailWindowTests : IClassFixture<Window3D>, IDisposable
{
    private const int W = Window3D.W, H = Window3D.H;
    private const float Frame = 1 / 30f;

    private readonly RaylibWindow _window;
    private readonly TrailRig _rig = new(Frame);
    private readonly Camera _camera;

    public TrailWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        CameraPass.Register(_rig.World.World);
        _window.BeginFrame(new Color(0, 0, 0));
        _camera = new SceneObject("Eye").AddComponent<Camera>();
        _camera.ClearFlags = CameraClearMode.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0);
    }

    public void Dispose()
    {
        _window.EndFrame();
        _rig.Dispose();
    }

    private ScreenPixels Shot()
    {
        _rig.World.World.Render();
        return _window.ReadScreen();
    }

    private Rgba32 At(ScreenPixels shot, Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return shot.At((int)p.X, H - 1 - (int)p.Y);
    }

    /// <summary>A rotation about z through <paramref name="degrees"/> over <paramref name="seconds"/>, keyed every quarter turn or less.</summary>
    private static RotationCurve Turn(float seconds, float degrees)
    {
        var keys = (int)MathF.Ceiling(MathF.Abs(degrees) / 90f);
        var times = Enumerable.Range(0, keys + 1).Select(k => seconds * k / keys).ToArray();
        var turns = times.Select(t => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * t / seconds * MathF.PI / 180)).ToArray();
        return new RotationCurve(times, turns);
    }

    [Fact]
    public void A_swung_blade_leaves_a_ribbon_brightest_at_the_blade_fading_along_its_length_and_gone_after_its_fade()
    {
        // The blade turns a full circle a second about the hero's z axis, from one to two units out.
        var pivot = TrailRig.Child(_rig.Hero.Transform, "Pivot", Vector3.Zero);
        _rig.Tip.SetParent(pivot, keepWorld: false);
        _rig.Hilt.SetParent(pivot, keepWorld: false);
        (_rig.Tip.LocalPosition, _rig.Hilt.LocalPosition) = (new Vector3(0, 2, 0), new Vector3(0, 1, 0));
        var clip = new AnimationClip("circle");
        clip.SetRotation("Pivot", Turn(1, 360));
        _rig.Player.AddClip(clip, "circle");
        var trail = TrailRig.Trail<ProceduralSimpleNew>(t => (t._outerPoint, t._innerPoint, t._time) = (_rig.Tip, _rig.Hilt, 0.2f));
        _camera.Transform.Position = new Vector3(0, 0, -7);
        _camera.Transform.LookAt(Vector3.Zero);

        trail.SetHostInfo(_rig.Hero.Transform, _rig.Player);
        _rig.Player.Play("circle");
        trail.StartTrail();
        for (var i = 0; i < 12; i++) _rig.World.Frame();
        var now = _rig.Player.GetState("circle")!.Time;
        var shot = Shot();
        Assert.Empty(_rig.World.Logs.Problems);

        var probe = new SceneObject("Probe").Transform;
        int Brightness(float age)
        {
            probe.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2 * MathF.PI * (now - age));
            var c = At(shot, probe.TransformPoint(new Vector3(0, 1.5f, 0)));
            return Math.Max(c.R, Math.Max(c.G, c.B));
        }
        // Each frame's last step passes the frame's time, so 0.2 s of rows hold a little less than 0.2 s of swing.
        int[] seen = [Brightness(0.01f), Brightness(0.09f), Brightness(0.16f), Brightness(0.3f)];
        var detail = string.Join(", ", seen);
        Assert.True(seen[0] > 200, detail);
        Assert.True(seen[1] is > 80 and < 180, detail);
        Assert.True(seen[2] is > 3 and < 70, detail);
        // Older than the trail's time: nothing there.
        Assert.True(seen[3] < 3, detail);

        trail.EndTrail();
        while (trail.IsUpdating) _rig.World.Frame();
        shot = Shot();
        Assert.All(new[] { 0.01f, 0.1f, 0.18f }, age => Assert.True(Brightness(age) < 3, $"{age}: {Brightness(age)}"));
    }

    [Fact]
    public void A_character_swings_a_sword_that_leaves_a_trail()
    {
        using var scene = new SwordsmanScene();
        _camera.Transform.Position = new Vector3(0, 1.45f, 4.2f);
        _camera.Transform.LookAt(new Vector3(0, 1.15f, 0));
        _camera.BackgroundColor = new Color(0.16f, 0.2f, 0.3f);
        _camera.FieldOfView = 40;
        scene.Player.Play("slash");
        scene.Trail.StartTrail();
        for (var i = 0; i < 8; i++) _rig.World.Frame();
        var shot = Shot();
        if (Environment.GetEnvironmentVariable("NIMBO_TRAIL_SCREENSHOT") is { Length: > 0 } path)
            Assert.True(_window.SaveScreen(path));
        Assert.Empty(_rig.World.Logs.Problems);

        // The ribbon just behind the blade, halfway along it, is lit well above the dusk there.
        var mesh = scene.Trail.TrailMesh!;
        var behind = (mesh.Positions[2 * 8] + mesh.Positions[2 * 8 + 1]) / 2;
        var c = At(shot, behind);
        Assert.True(c.B > 0.3f * 255 + 150 && c.R > 0.16f * 255 + 60, $"ribbon {c}");
    }

    /// <summary>
    /// The engine tests' box figure (its glTF file through the content tool, drawn with its lit skinned shader) with
    /// a sword in its right hand, a hand-made "slash" that swings the right arm up across its front, and the
    /// sword's trail.
    /// </summary>
    private sealed class SwordsmanScene : IDisposable
    {
        private readonly TempFolder _out = new();
        private readonly Func<string, Type, object?> _resolver;

        public SwordsmanScene()
        {
            ContentBuilder.Build(new BuildOptions { ContentFolder = Repo.Path("tests", "Engine.Tests", "Animation", "CharacterContent"), OutputFolder = _out, CipherKey = "CharacterArchiveKey-0123456789-ab" });
            RendererComponents.Register();
            var bundle = Bundle.Open(Path.Combine(_out, ContentBuilder.FileName("character/assets.bundle")))!;
            var assets = bundle.LoadAll();
            _resolver = AssetResolvers.ForAssets(assets);
            AssetResolvers.Add(_resolver);
            var figure = assets.OfType<TemplateAsset>().Single(a => a.Name == SkinImport.TemplateName("models/character.gltf")).Instantiate();
            figure.Transform.Find("Armature/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial = new Material(assets.OfType<ShaderAsset>().Single().Shader);

            var arm = Below(figure.Transform, "RightUpperArm")!;
            var forearm = Below(arm, "RightForearm")!;
            var clip = new AnimationClip("slash");
            clip.SetRotation(arm.PathFrom(figure.Transform), Turn(0.5f, -200));
            Player = figure.AddComponent<AnimationPlayer>();
            Player.PlayAutomatically = false;
            Player.AddClip(clip, "slash");

            // The sword hangs from the hand, along the forearm.
            var sword = new SceneObject("Sword");
            sword.Transform.SetParent(forearm, keepWorld: false);
            sword.AddComponent<MeshHolder>().Mesh = Blade();
            sword.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Parse("steel.glsl", Steel));
            var hilt = TrailRig.Child(sword.Transform, "Hilt", new Vector3(0, -0.34f, 0));
            var tip = TrailRig.Child(sword.Transform, "Tip", new Vector3(0, -1.2f, 0));

            Trail = TrailRig.Trail<ProceduralSimpleNew>(t =>
            {
                (t._outerPoint, t._innerPoint, t._time) = (tip, hilt, 0.3f);
                var material = new Material(Shader.Find(WeaponTrailBase.FallbackShaderName)!);
                material.SetColor("_Color", new Color(0.35f, 0.6f, 1));
                material.SetFloat("_Brightness", 1.1f);
                t.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            });
            Trail.SetHostInfo(figure.Transform, Player);
        }

        public AnimationPlayer Player { get; }
        public ProceduralSimpleNew Trail { get; }

        private static Transform? Below(Transform t, string name) =>
            t.SceneObject.Name == name ? t : t.Children.Select(c => Below(c, name)).FirstOrDefault(f => f is not null);

        private const string Steel = """
            // @shader "Test/Steel"
            #ifdef VERTEX
            layout(location = 0) in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #endif
            // @pass
            // @cull off
            #ifdef FRAGMENT
            out vec4 finalColor;
            void main() { finalColor = vec4(0.75, 0.77, 0.8, 1.0); }
            #endif
            """;

        // A flat blade from the hand down to the tip, facing the camera.
        private static Mesh Blade()
        {
            var mesh = new Mesh("blade");
            mesh.SetPositions([new(-0.03f, -0.3f, 0), new(0.03f, -0.3f, 0), new(0.03f, -1.2f, 0), new(-0.03f, -1.2f, 0)]);
            mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
            mesh.RecalculateBounds();
            return mesh;
        }

        public void Dispose()
        {
            AssetResolvers.Remove(_resolver);
            _out.Dispose();
        }
    }
}
