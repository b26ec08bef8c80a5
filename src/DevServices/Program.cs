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
var first = new ConfigurationBuilder().AddCommandLine(args, switches).Build();
var file = first["Settings"] ?? Path.Combine(AppContext.BaseDirectory, "devservices.json");
var configuration = new ConfigurationBuilder()
    .AddJsonFile(file, optional: first["Settings"] is null)
    .AddEnvironmentVariables("NIMBO_DEV__")
    .AddCommandLine(args, switches)
    .Build();

var options = configuration.GetSection("GameServer").Get<GameServerOptions>() ?? new GameServerOptions();
using var game = new GameServer(options);
game.Logged += Console.WriteLine;
game.Start();
Console.WriteLine($"Nimbo.DevServices: game server listening on 127.0.0.1:{game.Port}");
var updateOptions = configuration.GetSection("UpdateServer").Get<UpdateServerOptions>() ?? new UpdateServerOptions();
var speechOptions = configuration.GetSection("Speech").Get<SpeechOptions>() ?? new SpeechOptions();
var recordOptions = configuration.GetSection("RecordStore").Get<RecordStoreOptions>() ?? new RecordStoreOptions();
var moderationOptions = configuration.GetSection("Moderation").Get<ModerationOptions>() ?? new ModerationOptions();
using var update = new UpdateServer(updateOptions, speechOptions, recordOptions, moderationOptions);
update.Logged += Console.WriteLine;
update.Start();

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
