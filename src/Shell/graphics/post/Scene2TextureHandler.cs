using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>
/// The screen copy for materials that distort what lies behind them: a command list that, just before the main
/// camera draws its transparent objects, copies the opaque image at half size into "_SceneTex". Held by count:
/// attached while anyone uses it.
/// </summary>
public sealed class Scene2TextureHandler
{
    public const string CommandListName = "Bilt screen for distortion";

    private static Scene2TextureHandler? _instance;

    /// <summary>The camera the list is attached to; none while nobody holds the copy.</summary>
    public static Camera? camera { get; private set; }

    private int _refCount;
    private readonly CommandList _commandBuffer;

    private Scene2TextureHandler()
    {
        // Ids belong to the process state, which a reset renews: the id is taken when the singleton is made,
        // and the reset makes the singleton again.
        var copy = Shader.PropertyToID("_ScreenCopyTexture");
        _commandBuffer = new CommandList(CommandListName);
        _commandBuffer.GetTemporaryRT(copy, -2, -2, FilterMode.Bilinear);
        _commandBuffer.CopyCurrentTarget(copy);
        _commandBuffer.SetGlobalTexture("_SceneTex", copy);
        // Water and other distortion shaders sample the copy under the temporary's own name too.
        _commandBuffer.SetGlobalTexture(copy, copy);
    }

    public static Scene2TextureHandler Instance => _instance ??= new Scene2TextureHandler();

    public int RefCount => _refCount;

    public CommandList CommandBuffer => _commandBuffer;

    public void Use()
    {
        if (_refCount == 0 && Camera.Main is { } main)
        {
            if (camera is not null) Log.Error("camera should be null");
            camera = main;
            main.AddCommandList(CameraEvent.BeforeTransparentObjects, _commandBuffer);
            main.ForceIntoRenderTexture = true;
        }
        _refCount++;
    }

    public void Unuse()
    {
        var before = _refCount--;
        if (before != 1) return;
        if (Camera.Main is { } main && main != camera) Log.Error("current camera is not main camera");
        if (camera is not null)
        {
            camera.RemoveCommandList(CameraEvent.BeforeTransparentObjects, _commandBuffer);
            camera.ForceIntoRenderTexture = false;
            camera = null;
        }
    }

    internal static void Reset()
    {
        _instance = null;
        camera = null;
    }
}

/// <summary>Holds the screen copy while its object's renderer is seen, for the distortion material on it.</summary>
public sealed class HeatDistortion : Component
{
    protected override void OnBecameVisible() => Scene2TextureHandler.Instance.Use();

    protected override void OnBecameInvisible() => Scene2TextureHandler.Instance.Unuse();
}
