using Nimbo.Engine;
using Nimbo.Engine.Lua;
using Nimbo.Engine.UI;
using Nimbo.Shell;
using ShellOperatingSystem = Nimbo.Shell.OperatingSystem;

namespace Nimbo.Player;

/// <summary>
/// The two lists that decide what content can reach: the classes scripts see, and the component types
/// templates and scenes may name. Nothing reaches scripts or templates any other way.
/// </summary>
public static class Registrations
{
    /// <summary>Every class and enum scripts reach, under the names scripts use.</summary>
    public static void AddScriptClasses(ScriptClassRegistry registry) =>
        registry.AddStandard()
            .AddEngine()
            .Add<Asset>("Asset")
            .Add<TextAsset>("TextAsset")
            .Add<TextureAsset>("TextureAsset")
            .Add<Bundle>("Bundle")
            .Add<AssetDataPath>("AssetDataPath")
            .AddEnum<ShellOperatingSystem>("OperatingSystem")
            .Add<TotalManager>("TotalManager")
            .Add<SceneBehaviour>("SceneBehaviour")
            .Add<ABDLManager>("ABDLManager")
            .Add<DownLoader>("DownLoader")
            .Add<ABDownLoader>("ABDownLoader")
            .Add<ABTemporary>("ABTemporary")
            .Add<AssetsList>("AssetsList")
            .AddEnum<DownLoaderState>("DownLoaderState")
            .Add(typeof(GameUtils), "GameUtils")
            .Add<ClientSocket>("ClientSocket", o => o.Exclude(nameof(ClientSocket.Run), nameof(ClientSocket.OnDestroy)))
            .Add(typeof(SocketEncryption), "SocketEncryption");

    /// <summary>Component types templates and scenes may name.</summary>
    public static void AddComponentTypes()
    {
        ComponentRegistry.Register<AssetsList>(nameof(AssetsList));
        ComponentRegistry.Register<SceneBehaviour>(nameof(SceneBehaviour));
        UIComponents.Register();
    }
}
