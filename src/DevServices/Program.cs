using System.Runtime.InteropServices;
using Nimbo.DevServices;

// nimbo-dev: the development stand-ins of the game's servers, on loopback only.
// Settings: devservices.json beside the program (or --settings FILE), NIMBO_DEV__Section__Key variables,
// then the command line (--GameServer:Port=0, or --game-port 0).
var switches = new Dictionary<string, string>
{
    ["--game-port"] = "GameServer:Port",
    ["--close-after"] = "GameServer:CloseAfterFrames",
    ["--settings"] = "Settings",
    ["--until-input-ends"] = "UntilInputEnds",
    ["--update-port"] = "UpdateServer:Port",
    ["--content"] = "UpdateServer:ContentFolder",
};
GameServer game;
UpdateServer update;
IConfigurationRoot configuration;
try
{
    var first = new ConfigurationBuilder().AddCommandLine(args, switches).Build();
    // Relative paths on the command line and in the settings are the working directory's, as for any
    // command-line tool (the JSON provider would take a relative file from beside the program).
    var named = first["Settings"];
    var file = named is null ? Path.Combine(AppContext.BaseDirectory, "devservices.json") : Path.GetFullPath(named);
    if (named is not null && !File.Exists(file)) throw new FileNotFoundException($"settings file \"{file}\" does not exist");
    configuration = new ConfigurationBuilder()
        .AddJsonFile(file, optional: named is null)
        .AddEnvironmentVariables("NIMBO_DEV__")
        .AddCommandLine(args, switches)
        .Build();

    var options = Section<GameServerOptions>("GameServer");
    var updateOptions = Section<UpdateServerOptions>("UpdateServer");
    var speechOptions = Section<SpeechOptions>("Speech");
    var recordOptions = Section<RecordStoreOptions>("RecordStore");
    var moderationOptions = Section<ModerationOptions>("Moderation");
    CheckPort("GameServer:Port", options.Port);
    CheckPort("UpdateServer:Port", updateOptions.Port);
    if (updateOptions.ContentFolder is { } content)
    {
        updateOptions.ContentFolder = Path.GetFullPath(content);
        if (!Directory.Exists(updateOptions.ContentFolder))
            Console.WriteLine($"Nimbo.DevServices: content folder \"{updateOptions.ContentFolder}\" does not exist; every update file answers 404");
    }
    recordOptions.DataFolder = Path.GetFullPath(recordOptions.DataFolder);

    game = new GameServer(options);
    game.Logged += Console.WriteLine;
    game.Start();
    Console.WriteLine($"Nimbo.DevServices: game server listening on 127.0.0.1:{game.Port}");
    update = new UpdateServer(updateOptions, speechOptions, recordOptions, moderationOptions);
    update.Logged += Console.WriteLine;
    update.Start();
}
catch (Exception e) when (e is InvalidOperationException or InvalidDataException or FormatException or IOException
                              or System.Net.Sockets.SocketException or ArgumentOutOfRangeException)
{
    // A bad setting, a missing or broken settings file, a port that is taken: one line, no stack trace.
    Console.Error.WriteLine("nimbo-dev: " + e.Message);
    return 2;
}
using var gameServer = game;
using var updateServer = update;

using var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    quit.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
// SIGTERM (kill, a service manager) stops everything too. The web host takes SIGTERM for itself once
// started and cancels the process exit, which left the game server running with nothing to stop it.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    quit.Set();
});
// With --until-input-ends true, a closed standard input ends the program, so a parent process can stop it
// without signals.
if (configuration.GetValue<bool>("UntilInputEnds")) _ = Task.Run(() =>
{
    try
    {
        while (Console.In.ReadLine() is not null)
        {
        }
    }
    catch (IOException)
    {
    }
    quit.Set();
});
quit.Wait();
update.Stop();
game.Stop();
Console.WriteLine("Nimbo.DevServices: stopped");
return 0;

T Section<T>(string name) where T : new() => configuration.GetSection(name).Get<T>() ?? new T();

static void CheckPort(string key, int port)
{
    if (port is < 0 or > 65535) throw new InvalidDataException($"setting \"{key}\" is {port}, outside 0..65535");
}
