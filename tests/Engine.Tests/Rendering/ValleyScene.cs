using Nimbo.Content;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>
/// The valley (tests/Engine.Tests/Rendering/SceneContent): built by the content tool, loaded from its bundles and
/// drawn by the camera pass, with a vignette on the main camera and a command list that copies the opaque image
/// for the glass pane.
/// </summary>
public sealed class ValleyScene : IDisposable
{
    public const string CipherKey = "ValleyArchiveKey-0123456789-abcde";

    private readonly TempFolder _out = new();
    private readonly Func<string, Type, object?> _resolver;

    /// <summary>Loads the valley into <paramref name="world"/>, which must be the current one.</summary>
    public ValleyScene(World world)
    {
        ContentBuilder.Build(new BuildOptions { ContentFolder = Repo.Path("tests", "Engine.Tests", "Rendering", "SceneContent"), OutputFolder = _out, CipherKey = CipherKey });
        CameraComponents.Register();
        RendererComponents.Register();
        ComponentRegistry.Register<Vignette>("Vignette");
        var assets = Open("valley/assets.bundle");
        _resolver = AssetResolvers.ForAssets(assets.LoadAll());
        AssetResolvers.Add(_resolver);
        Open("valley/valley.nimbo");
        world.LoadScene("Valley");
        MainCamera = Camera.Main ?? throw new InvalidOperationException("the valley has no main camera");
        MainCamera.AddCommandList(CameraEvent.BeforeTransparentObjects, Grab);
    }

    public Camera MainCamera { get; }

    /// <summary>Copies the opaque image into "_GrabTex" for the glass.</summary>
    public CommandList Grab { get; } = GrabList();

    public Vignette Vignette => MainCamera.SceneObject.GetComponent<Vignette>()!;

    public SceneObject this[string name] => World.Current.FindIncludingInactive(name) ?? throw new ArgumentException(name);

    private Bundle Open(string path) =>
        Bundle.Open(Path.Combine(_out, ContentBuilder.FileName(path))) ?? throw new InvalidOperationException($"{path} does not open");

    private static CommandList GrabList()
    {
        var list = new CommandList("Grab opaque");
        var id = Shader.PropertyToID("_GrabTex");
        list.GetTemporaryRT(id, -1, -1);
        list.CopyCurrentTarget(id);
        list.SetGlobalTexture(id, id);
        list.ReleaseTemporaryRT(id);
        return list;
    }

    public void Dispose()
    {
        AssetResolvers.Remove(_resolver);
        _out.Dispose();
    }
}

/// <summary>The valley's image effect: the image through its material (darker corners).</summary>
public sealed class Vignette : ImageEffect
{
    public Material? Material { get; set; }

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        Graphics.Blit(source, destination, Material!);
}
