using System.Runtime.CompilerServices;
using Nimbo.Engine.Web;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;
using Nimbo.Shell.Net;
using Nimbo.Shell.Scripting;
using Nimbo.Shell.Sdk;
using Nimbo.Shell.Update;
using Nimbo.Shell.Voice;
using Nimbo.Shell.Web;

namespace Nimbo.Shell.Launch;

/// <summary>
/// The one reset of the shell's process-wide singletons and static holders: the player calls it once at
/// start before the settings are applied, every test fixture before it builds its world.
/// </summary>
public static class ShellProcess
{
    public static void Reset()
    {
        ClientSocket.Reset();
        SoundRecordMgr.Reset();
        PhotoManager_Sex.Reset();
        ABDLManager.Reset();
        HotFixManager.Reset();
        HotFixWindow.Reset();
        TotalManager.Reset();
        FrameManager.Reset();
        SDKManager.Reset();
        ServerConfig.Reset();
        LanguageConfig.Reset();
        ExtensionMethod.Reset();
        AssetDataPath.ResetToDefaults();
        GraphicsQualityProcess.Reset();
        Scene2TextureHandler.Reset();
        PJShadow.Reset();
        RoleTransparentRenderer.Reset();
        RoleVision.Reset();
        SceneBlockTransparent.Reset();
        SceneryProcess.Reset();
        LaunchMono.LaunchGame = true;
        LaunchMono.DynamicTexture = null;
        Unattended.Answer = null;
        // Settings and switches the start applies; back to what they are before the settings are read.
        GameUtils.UnLoadABBytes();
        GameUtils.ArchiveCipherKey = null;
        ProjectSetting.Debugging = false;
        TotalManager.RunsStartRoutine = true;
        ClientSocket.MaxFrameLength = ClientSocket.DefaultMaxFrameLength;
        SocketEncryption.Configure(null);
        WebServices.ApplySettings(new WebServiceSettings(), new ModerationSettings());
        BaiDuMgr_Change.ApplySettings(new SpeechSettings());
        SDKBase.SystemDescription = SDKBase.DeviceSystemDescription;
        // The sign key stays out of reach of file:// requests wherever the writable folder is.
        WebFileAccess.Protect(() => SignStore.KeyFile);
    }

    /// <summary>
    /// Connects the shared basics to the subsystems above them as soon as the assembly loads, so every
    /// caller (the launch, scripts, tests) gets the same start-up whether or not anything was reset.
    /// </summary>
#pragma warning disable CA2255 // The shell wires its own rooms; nothing outside depends on the order.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire() => AssetDataPath.Created = static () => SDKManager.GetInstance();
}
