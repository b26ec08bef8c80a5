using System.CommandLine;
using System.CommandLine.Parsing;
using Microsoft.Extensions.Configuration;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Hosts;
using Nimbo.Engine.Java;
using Nimbo.Engine.Lua;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Storage;
using Nimbo.Engine.UI;
using Nimbo.Engine.Web;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;
using Nimbo.Shell.Net;
using Nimbo.Shell.Sdk.Android;
using Nimbo.Shell.Update;
using Nimbo.Shell.Voice;
using Nimbo.Shell.Web;

namespace Nimbo.Player;

/// <summary>The nimbo command: reads the command line and the settings, then runs the world in a host.</summary>
public static class Program
{
    /// <summary>Name of the scene the player loads first.</summary>
    public const string StartScene = "Start";

    public static int Main(string[] args)
    {
        var data = new Option<DirectoryInfo?>("--data") { HelpName = "DIR", Description = "Application data folder (holds StreamingAssets/ and Resources/). Default: the sample game's data folder." };
        var persistent = new Option<DirectoryInfo?>("--persistent") { HelpName = "DIR", Description = "Writable data folder. Default: the user's data folder for Nimbo." };
        var settings = new Option<FileInfo?>("--settings") { HelpName = "FILE", Description = "Deployment settings file. Default: settings.json in the data folder." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or GPU." };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Quit after N frames with exit status 0." };
        var fixedDt = new Option<double?>("--fixed-dt") { HelpName = "SECONDS", Description = "Use a fixed frame time of SECONDS instead of the measured one." };
        var platform = new Option<string>("--platform") { Description = "Platform to report: desktop, android or ios.", DefaultValueFactory = _ => "desktop" };
        platform.AcceptOnlyFromAmong("desktop", "android", "ios");
        var screenshot = new Option<FileInfo?>("--screenshot") { HelpName = "FILE", Description = "Save the last rendered frame as PNG before quitting (window only)." };
        var answer = new Option<string?>("--answer") { Description = "Answer every prompt that waits for the player: yes or no." };
        answer.AcceptOnlyFromAmong("yes", "no");
        var log = new Option<FileInfo?>("--log") { HelpName = "FILE", Description = "Also write the log to FILE." };

        frames.Validators.Add(r =>
        {
            if (Value<int>(r) is < 1) r.AddError("--frames must be at least 1");
        });
        fixedDt.Validators.Add(r =>
        {
            if (Value<double>(r) is { } v && !(v > 0 && v <= 10)) r.AddError("--fixed-dt must be more than 0 and at most 10 seconds");
        });

        var root = new RootCommand("Nimbo: runs the client shell on a game's data folder.")
        {
            data, persistent, settings, headless, frames, fixedDt, platform, screenshot, answer, log,
        };
        root.SetAction(parse => Run(new RunOptions
        {
            DataPath = parse.GetValue(data)?.FullName ?? Path.Combine(AppContext.BaseDirectory, "data"),
            PersistentPath = parse.GetValue(persistent)?.FullName,
            SettingsFile = parse.GetValue(settings)?.FullName,
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            FixedDeltaTime = parse.GetValue(fixedDt),
            Platform = parse.GetValue(platform) ?? "desktop",
            ScreenshotPath = parse.GetValue(screenshot)?.FullName,
            Answer = parse.GetValue(answer),
            LogFile = parse.GetValue(log)?.FullName,
        }));
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// An option's value for a range check; null when it does not parse at all, which System.CommandLine
    /// reports as a usage error of its own (asking for the value then throws).
    /// </summary>
    private static T? Value<T>(OptionResult result) where T : struct
    {
        try
        {
            return result.GetValueOrDefault<T?>();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static int Run(RunOptions options)
    {
        // A fresh process state, before the log file opens and the settings are applied.
        ShellProcess.Reset();
        EngineProcess.Reset();
        try
        {
            if (options.LogFile is not null) Log.OpenFile(options.LogFile);
            return RunLogged(options);
        }
        catch (StartupException e)
        {
            Log.Error(e.Message);
            return 2;
        }
        finally
        {
            Log.OpenFile(null);
        }
    }

    private static int RunLogged(RunOptions options)
    {
        if (!Directory.Exists(options.DataPath))
            throw new StartupException($"Data folder \"{options.DataPath}\" does not exist");
        var persistentPath = options.PersistentPath
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Nimbo");
        AppFolders.Configure(options.DataPath, persistentPath);

        var settingsFile = options.SettingsFile ?? Path.Combine(options.DataPath, "settings.json");
        var configuration = LoadConfiguration(options.SettingsFile, settingsFile);
        // Its secrets are for the shell: no file:// request opens it, even inside the data folder.
        WebFileAccess.Protect(settingsFile);
        var shellSettings = SettingsBinder.Bind<ShellSettings>(configuration);
        var playerSettings = SettingsBinder.Bind<PlayerSettings>(configuration);
        AssetDataPath.ApplySettings(shellSettings.Build);
        // Without the key the archives open as nothing, the launch module is not found and the update
        // window stays up for good: when they are to be opened at all, that is a start-up failure.
        if ((AssetDataPath.IsScriptBundle || ProjectSetting.Debugging) && ArchiveSettings.KeyProblem(shellSettings.Archive.CipherKey) is { } keyProblem)
            throw new StartupException($"Settings \"Archive:CipherKey\" {keyProblem}");
        GameUtils.ApplySettings(shellSettings.Archive);
        SocketEncryption.Configure(shellSettings.Socket.Codes);
        ClientSocket.MaxFrameLength = shellSettings.Socket.MaxFrameLength;
        ClientSocket.MaxQueuedBytes = shellSettings.Socket.MaxQueuedBytes;
        ClientSocket.MaxQueuedMessages = shellSettings.Socket.MaxQueuedMessages;
        WebServices.ApplySettings(shellSettings.WebService, shellSettings.Moderation);
        BaiDuMgr_Change.ApplySettings(shellSettings.Speech);
        if (shellSettings.Update.Problem() is { } updateProblem) throw new StartupException(updateProblem);
        HotFixManager.ApplySettings(shellSettings.Update);
        // The server configuration holder starts from the settings; scripts may change the address later.
        ServerConfig.ApplySettings(shellSettings.Server);
        ClientSocket.ServerAddress = () => (ServerConfig.Ip.Length > 0 ? ServerConfig.Ip : throw new InvalidOperationException("Settings \"Server:Ip\" are missing: the game server's host"), ServerConfig.Port);
        try
        {
            // Named layers keep their defaults unless the settings give them another number.
            var named = new Dictionary<string, int>(Layers.DefaultNamed);
            foreach (var (name, layer) in playerSettings.Layers ?? []) named[name] = layer;
            Layers.Configure(named);
        }
        catch (ArgumentException e)
        {
            throw new StartupException("Settings \"Layers\": " + e.Message);
        }
        try
        {
            // After the layers: the collision matrix names them.
            playerSettings.Physics.Apply();
        }
        catch (ArgumentException e)
        {
            throw new StartupException("Settings \"Physics\": " + e.Message);
        }

        Device.SimulatePlatform(options.Platform switch
        {
            "android" => RuntimePlatform.Android,
            "ios" => RuntimePlatform.IPhone,
            _ => null,
        });
        // An Android run talks to the simulated Java host when the settings ask for it; otherwise there is none.
        JavaBridge.Use(options.Platform == "android" && playerSettings.AndroidHost.Simulated
            ? new SimulatedAndroidHost(playerSettings.AndroidHost)
            : null);
        Automation.Configure(playerSettings.Automation);
        try
        {
            playerSettings.Audio.Apply(Path.GetDirectoryName(Path.GetFullPath(settingsFile)) ?? ".");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new StartupException("Settings \"Audio:MicrophoneFile\": " + e.Message);
        }
        if (options.Answer is { } a)
        {
            Unattended.Answer = a == "yes";
            Log.Info($"Unattended run: every prompt is answered with \"{a}\"");
        }

        Registrations.AddScriptClasses(ScriptClassRegistry.Default);
        Registrations.AddComponentTypes();
        FontLibrary.Configure(playerSettings.UI.Fonts);
        UseBackends(options.Headless);

        var world = new World(new WorldOptions { FixedDeltaTime = (float?)options.FixedDeltaTime });
        world.FrameEnded += Preferences.FlushIfDirty;
        FrameSplitLog.Attach(world, playerSettings.Diagnostics);
        // The start scene carries the launch component; it creates the paths holder and the SDK facade.
        world.RegisterScene(StartScene, _ => new SceneObject("LaunchMono").AddComponent<LaunchMono>());
        world.LoadScene(StartScene);
        Log.Info($"Nimbo started: data {AppFolders.DataPath}, persistent {AppFolders.PersistentDataPath}, platform {Device.Platform}, {(options.Headless ? "headless" : "window")}");

        var hostOptions = new HostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Title = playerSettings.Window.Title,
            Width = playerSettings.Window.Width,
            Height = playerSettings.Window.Height,
        };
        int exit;
        try
        {
            exit = options.Headless ? HeadlessHost.Run(world, hostOptions) : WindowHost.Run(world, hostOptions, new RaylibWindow());
        }
        finally
        {
            Preferences.FlushIfDirty();
        }
        Log.Info($"Nimbo stopped after {world.FrameCount} frames with exit status {exit}");
        return exit;
    }

    /// <summary>
    /// A window run draws through raylib (the window host installs its drawing), reads its mouse and keys and
    /// plays through raylib. A headless run keeps the recording drawing and the fed input, but plays through
    /// raylib too: the device is tried on the first play, and OGG decodes through raylib either way.
    /// </summary>
    private static void UseBackends(bool headless)
    {
        // The run started from a reset, so nothing holds a device yet.
        var process = EngineProcess.Current;
        process.Sound = new RaylibSound();
        process.Input = headless ? new HeadlessInput() : new RaylibInput();
    }

    /// <summary>The settings file (required when named on the command line), then NIMBO__Section__Key variables.</summary>
    internal static IConfigurationRoot LoadConfiguration(string? explicitFile, string defaultFile)
    {
        var file = explicitFile ?? defaultFile;
        if (explicitFile is not null && !File.Exists(explicitFile))
            throw new StartupException($"Settings file \"{explicitFile}\" does not exist");
        try
        {
            return new ConfigurationBuilder()
                .AddJsonFile(file, optional: explicitFile is null, reloadOnChange: false)
                .AddEnvironmentVariables("NIMBO__")
                .Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new StartupException($"Settings file \"{file}\" cannot be read: {e.Message}");
        }
    }
}

public sealed class RunOptions
{
    public required string DataPath { get; init; }
    public string? PersistentPath { get; init; }
    public string? SettingsFile { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? FixedDeltaTime { get; init; }
    public string Platform { get; init; } = "desktop";
    public string? ScreenshotPath { get; init; }
    public string? Answer { get; init; }
    public string? LogFile { get; init; }
}

/// <summary>A start-up failure reported with one log line and exit status 2.</summary>
public sealed class StartupException(string message) : Exception(message);
