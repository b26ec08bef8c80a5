/*
 * Holds the documentation to its word: commands are collected from the Markdown files, compared
 * with a table that names the test running each one or the reason it is not run, and tried as
 * child processes. DocumentedCommands does the collecting for the guard test, and the other tests
 * of that class start the player and the tools and check output, exit status and files.
 * SampleCommandRun is the base for the tests that play the sample against local services. There
 * ServeSample comes first, because it builds the content, copies the data folder that SampleArgs
 * points to and starts the services whose ports SampleEnv passes on. One temporary folder per test
 * holds what is served and what the client saves, so a second run in the same test sees the first
 * one's files.
 */
using System.Text.RegularExpressions;
using Nimbo.Content;
using Nimbo.Integration.Tests.Sample;

namespace Nimbo.Integration.Tests.Docs;

/// <summary>
/// Every command README.md and docs/ show, run as shown (relative paths from the repository's root), with
/// test folders and free ports where the command names the user's: each test checks what the text beside
/// the command promises. The sample's commands are in <see cref="SampleCommandTests"/>.
/// </summary>
public sealed partial class DocumentedCommandsTests : IDisposable
{
    /// <summary>Each documented command and where it is run; a new or changed command fails the guard until it is here.</summary>
    private static readonly Dictionary<string, string> Commands = new()
    {
        ["./run-sample"] = nameof(SampleCommandTests.A_first_window_run_waits_at_the_size_prompt),
        ["./run-sample --platform android"] = nameof(SampleCommandTests.A_first_window_run_waits_at_the_size_prompt),
        ["./run-sample --headless --answer yes --frames 600"] = nameof(UnattendedSampleCommandTests.The_unattended_run_downloads_and_reaches_the_login_screen_and_the_next_run_goes_straight_there),
        ["NIMBO__Automation__Enabled=true ./run-sample --headless --answer yes"] = nameof(SampleRunTests.Headless_automation_plays_the_whole_flow_and_stores_the_downloaded_update),
        ["NIMBO__Automation__Enabled=true ./run-sample --headless --answer yes --frames 100000000"] = nameof(SampleRunTests.Headless_automation_plays_the_whole_flow_and_stores_the_downloaded_update),
        ["NIMBO__Automation__Enabled=true nimbo --headless --answer yes --frames 100000000"] = nameof(SampleRunTests.Headless_automation_plays_the_whole_flow_and_stores_the_downloaded_update),
        ["nimbo --headless --platform android --frames 30"] = nameof(The_player_finds_the_sample_data_beside_it_and_the_simulated_host_logs_in),
        ["dotnet run --project src/Player"] = nameof(The_player_finds_the_sample_data_beside_it_and_the_simulated_host_logs_in),
        ["dotnet run --project src/Player -- OPTIONS"] = nameof(The_player_finds_the_sample_data_beside_it_and_the_simulated_host_logs_in),
        ["dotnet nimbo.dll OPTIONS"] = nameof(The_player_finds_the_sample_data_beside_it_and_the_simulated_host_logs_in),
        ["dotnet run --project src/Content -- build --content samples/game/content --out OUT --settings samples/game/data/settings.json"] = nameof(The_publishing_commands_build_and_serve_the_sample_from_the_repository_root),
        ["dotnet run --project src/DevServices -- --settings samples/game/devservices.json --content OUT"] = nameof(The_publishing_commands_build_and_serve_the_sample_from_the_repository_root),
        ["dotnet src/Content/bin/Debug/net10.0/nimbo-content.dll build --content samples/game/content --out samples/game/build/res --settings samples/game/data/settings.json"] = nameof(The_publishing_commands_build_and_serve_the_sample_from_the_repository_root),
        ["nimbo-dev --settings samples/game/devservices.json --content samples/game/build/res"] = nameof(The_publishing_commands_build_and_serve_the_sample_from_the_repository_root),
        ["nimbo-content build --content DIR --out DIR --settings FILE [--res-version N]"] = nameof(The_publishing_commands_build_and_serve_the_sample_from_the_repository_root),
        ["nimbo-content keygen --private publisher.key --public publisher.pub"] = nameof(The_signing_commands_make_a_key_pair_and_a_signature_the_client_checks),
        ["nimbo-content build --content DIR --out DIR --settings FILE --sign-key FILE"] = nameof(The_signing_commands_make_a_key_pair_and_a_signature_the_client_checks),
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds UpdateDownloadRounds"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds PostCompareRounds"] = "not run: benchmarks",
        ["nimbo-content build --help"] = nameof(Content.ContentToolTests.The_tool_builds_from_the_command_line_and_prints_help),
        ["dotnet run --project src/DevServices -- --game-port 5200"] = nameof(The_dev_services_examples_start_and_say_where_they_listen),
        ["nimbo-dev --GameServer:Port=0 --GameServer:CloseAfterFrames=100"] = nameof(The_dev_services_examples_start_and_say_where_they_listen),
        ["nimbo-dev --update-port 5280 --content path/to/content-tool/output"] = nameof(The_dev_services_examples_start_and_say_where_they_listen),
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet test Nimbo.sln"] = "not run: the test run itself",
        ["NIMBO_UPDATE_SCRIPT_SURFACE=1 dotnet test tests/Integration.Tests --filter ScriptSurfaceTests"] = "not run: rewrites the pinned script surface",
        ["tools/debian-packages --tests"] = "not run: installs Debian packages (.ci/run runs it first)",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*'"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds PhysicsRounds"] = "not run: benchmarks",
        ["cd bench/Nimbo.Benchmarks && dotnet run -c Release -- --filter '*Bundle*'"] = "not run: benchmarks",
        ["cd bench/Nimbo.Benchmarks && dotnet run -c Release -- --filter '*Socket*'"] = "not run: benchmarks",
        ["cd bench/Nimbo.Benchmarks && dotnet run -c Release -- --filter '*Binding*'"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds UiRounds"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*UiBenchmarks*' --job short"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds RenderingRounds"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*RenderingBenchmarks*'"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- compile"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds CameraRounds"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*Update*'"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*Voice*' --job short"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds [ClassNameFilter...]"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds Startup"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds AnimationRounds"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds TrailRounds"] = "not run: benchmarks",
        ["dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds RichTextRounds"] = "not run: benchmarks",
        ["xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds FrameSplitRounds"] = "not run: benchmarks",
        ["dotnet publish src/Player -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o DIR"] = "not run: a release publish with ReadyToRun, measured by hand",
    };

    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The comparison is on exact text once runs of spaces are collapsed, so a changed option
    /// counts as a new command. The table's values are not compared; nameof only makes the compiler
    /// check that the named test exists.
    /// </summary>
    [Fact]
    public void Every_documented_command_is_known_here()
    {
        // The same command may be shown in several places; the set keeps it once.
        var documented = DocumentedCommands().ToHashSet();

        // Checked in both directions: first a command in the text but not in the table, then a
        // table entry the text no longer shows.
        Assert.Empty(documented.Except(Commands.Keys));
        Assert.Empty(Commands.Keys.Except(documented));
    }

    [Fact]
    public void The_player_finds_the_sample_data_beside_it_and_the_simulated_host_logs_in()
    {
        // No --data and no --settings: the sample's data folder copied beside the player.
        var r = PlayerProcess.Run(["--headless", "--platform", "android", "--frames", "30", "--persistent", _tmp["persistent"]]);
        // Both streams are joined, so the checks below don't depend on which one a line was
        // written to.
        var log = r.Output + r.Error;

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{log}");
        // The comma after the path ends it, so a longer path that merely starts the same doesn't
        // match.
        Assert.Contains($"Nimbo started: data {Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "data")}, ", log);
        Assert.Contains("Nimbo.SDKManager.LoginCallBack:true", log);
        Assert.Contains("Nimbo stopped after 30 frames with exit status 0", log);
    }

    [Fact]
    public void The_signing_commands_make_a_key_pair_and_a_signature_the_client_checks()
    {
        var tool = PlayerProcess.BuiltTool("Content", "nimbo-content.dll");
        // The key files are named without a folder, so the working directory decides where they
        // land: this test's folder.
        var keygen = PlayerProcess.RunTool("nimbo-content", tool, ["keygen", "--private", "publisher.key", "--public", "publisher.pub"], workingDirectory: _tmp.Path);
        Assert.True(keygen.ExitCode == 0, keygen.Output + keygen.Error);
        // Exactly one line of the output must carry the public key. The prefix is cut off by its
        // length, and Trim also removes the carriage return that splitting on a line feed leaves
        // on Windows.
        var publicKey = Assert.Single(keygen.Output.Split('\n'), l => l.StartsWith("Update:PublisherKey ", StringComparison.Ordinal))["Update:PublisherKey ".Length..].Trim();
        // Only the owner may read or write the private key. The check is skipped on Windows, where
        // .NET has no Unix file modes to return.
        if (!System.OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_tmp["publisher.key"]));
        Assert.Contains("BEGIN PUBLIC KEY", File.ReadAllText(_tmp["publisher.pub"]));
        // A key is never overwritten.
        var again = PlayerProcess.RunTool("nimbo-content", tool, ["keygen", "--private", "publisher.key", "--public", "other.pub"], workingDirectory: _tmp.Path);
        // Only the private key's name is repeated, the public one is new, so the existing private
        // key is enough for the refusal.
        Assert.Equal(1, again.ExitCode);

        // Signing with publisher.key after the refused second keygen also shows that the key was
        // left as it was: the signature is checked below against the public key of the first call.
        var build = PlayerProcess.RunTool("nimbo-content", tool,
            ["build", "--content", Repo.Path("samples", "game", "content"), "--out", _tmp["OUT"], "--settings", Repo.Path("samples", "game", "data", "settings.json"), "--sign-key", _tmp["publisher.key"]]);
        Assert.True(build.ExitCode == 0, build.Output + build.Error);
        var manifest = File.ReadAllBytes(Path.Combine(_tmp["OUT"], "2af72f100c356273d46284f6fd1dfc08"));
        // The signature lies beside the manifest, under the same name with .sig added.
        var signature = File.ReadAllBytes(Path.Combine(_tmp["OUT"], "2af72f100c356273d46284f6fd1dfc08.sig"));
        // The client must accept the public key in both forms keygen gives: the one-line value it
        // prints for the settings, and the PEM text of the file.
        foreach (var key in new[] { publicKey, File.ReadAllText(_tmp["publisher.pub"]) })
        {
            Nimbo.Shell.Update.ManifestSignature.Configure(key);
            // Problem returns null when the signature fits and something else when it doesn't.
            Assert.Null(Nimbo.Shell.Update.ManifestSignature.Problem(manifest, signature));
            // One added byte at the end must be enough to make the same signature fail, which
            // shows that the whole manifest is covered.
            Assert.NotNull(Nimbo.Shell.Update.ManifestSignature.Problem([.. manifest, (byte)'\n'], signature));
        }
        // Configure sets the key on the type, not on an object of this test, so the key is taken
        // away again before other tests in the process use it.
        Nimbo.Shell.Update.ManifestSignature.Configure(null);
    }

    [Fact]
    public async Task The_publishing_commands_build_and_serve_the_sample_from_the_repository_root()
    {
        // Exactly as written, from the repository's root; OUT is this test's folder, named relative to the root.
        var output = Path.GetRelativePath(Repo.Root, _tmp["OUT"]);
        // The tool runs in the repository's root, so the sample paths can stay as the documents
        // show them and the relative output path leads back to this test's folder.
        var build = PlayerProcess.RunTool("nimbo-content", PlayerProcess.BuiltTool("Content", "nimbo-content.dll"),
            ["build", "--content", "samples/game/content", "--out", output, "--settings", "samples/game/data/settings.json"],
            workingDirectory: Repo.Root);
        Assert.True(build.ExitCode == 0, build.Output + build.Error);
        // The version must be exactly this one, while the counts may be any digits, so that adding
        // sample content doesn't break the test.
        Assert.Matches(@"^Resource version 1000053: \d+ bundles; \d+ files written", build.Output);

        // The service's own ports are the user's; here free ones.
        using var dev = DevServicesProcess.StartWith(
            ["--settings", "samples/game/devservices.json", "--content", output, "--game-port", "0", "--update-port", "0"],
            workingDirectory: Repo.Root);
        using var http = new HttpClient();
        // Each file at the top level of the output must come back from the service under /res/
        // byte for byte. The folder itself is listed, so no list of expected names has to be kept
        // here.
        foreach (var name in Directory.GetFiles(_tmp["OUT"]).Select(Path.GetFileName))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_tmp["OUT"], name!)), await http.GetByteArrayAsync($"{dev.UpdateUrl}/res/{name}"));
        Assert.DoesNotContain("does not exist", dev.Output);
    }

    /// <summary>
    /// The rows give the game port once by its short option and once by its configuration key, and
    /// the last adds a content folder. The attribute's separate strings are gathered into args.
    /// </summary>
    [Theory]
    [InlineData("--game-port", "0")]
    [InlineData("--GameServer:Port=0", "--GameServer:CloseAfterFrames=100")]
    [InlineData("--game-port", "0", "--content", "res")]
    public async Task The_dev_services_examples_start_and_say_where_they_listen(params string[] args)
    {
        // The folder and its file exist for all rows, so only the --content argument decides
        // whether the file is served. Its relative name "res" is found through the working
        // directory.
        var content = Directory.CreateDirectory(_tmp["res"]).FullName;
        File.WriteAllText(Path.Combine(content, "file"), "served");
        using var dev = DevServicesProcess.StartWith([.. args, "--update-port", "0"], workingDirectory: _tmp.Path);

        // StartWith took GamePort from this same line, with a pattern that ignores what stands
        // before it; this check adds the "Nimbo.DevServices:" prefix.
        Assert.Contains($"Nimbo.DevServices: game server listening on 127.0.0.1:{dev.GamePort}", dev.Output);
        using var http = new HttpClient();
        var answer = await http.GetAsync(dev.UpdateUrl + "/res/file");
        // Works both ways: with --content the request must succeed, without it the request must
        // fail even though a "res" folder lies in the working directory.
        Assert.Equal(args.Contains("--content"), answer.IsSuccessStatusCode);
    }

    [Fact]
    public void The_player_takes_relative_paths_from_the_working_directory()
    {
        // The player's own data folder, written as a path from this test's folder, so it only
        // resolves if the player starts from the working directory.
        var data = Path.GetRelativePath(_tmp.Path, Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "data"));
        // Data, settings, persistent folder and log are all given as relative paths, so one run
        // covers the four options.
        var r = PlayerProcess.Run(["--headless", "--frames", "2", "--fixed-dt", "0.02", "--data", data, "--settings", Path.Combine(data, "settings.json"),
            "--persistent", "saved", "--log", "nimbo.log"], workingDirectory: _tmp.Path);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // The log is read from the test's folder, where "nimbo.log" must have landed.
        Assert.Contains("Nimbo stopped after 2 frames", File.ReadAllText(_tmp["nimbo.log"]));
        // "saved" was given as a relative name, but the player reports it as the full path in this
        // test's folder.
        Assert.Contains($"persistent {_tmp["saved"]}, ", r.Output);
    }

    /// <summary>
    /// One row has text that is no number, one a port above 65535 and one a missing file. The last
    /// expects only the start of the message, up to the quote that opens the path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--game-port", "abc" }, "nimbo-dev: Failed to convert configuration value 'abc' at 'GameServer:Port'")]
    [InlineData(new[] { "--game-port", "70000" }, "nimbo-dev: setting \"GameServer:Port\" is 70000, outside 0..65535")]
    [InlineData(new[] { "--settings", "absent.json" }, "nimbo-dev: settings file \"")]
    public void A_bad_dev_services_setting_ends_with_one_line_and_status_2(string[] args, string line)
    {
        // RunTool fits here and StartWith doesn't: the process has to end by itself, and StartWith
        // would wait for two services that never listen.
        var r = PlayerProcess.RunTool("nimbo-dev", PlayerProcess.BuiltTool("DevServices", "nimbo-dev.dll"), args, workingDirectory: _tmp.Path);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith(line, r.Error);
        // Exactly one line that isn't empty may be written, so a stack trace after the message
        // fails the test.
        Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Commands in README.md and docs/*.md: code lines (fenced or indented) and code spans whose first word,
    /// after any VARIABLE=value settings, runs something, with at least one argument.
    /// </summary>
    private static IEnumerable<string> DocumentedCommands()
    {
        // Only these first words make a text a command, so a program the documents start using
        // must be added here before the guard can see it. "cd" is listed for lines such as "cd
        // bench/Nimbo.Benchmarks && dotnet run".
        string[] programs = ["./run-sample", "dotnet", "nimbo", "nimbo-dev", "nimbo-content", "xvfb-run", "tools/debian-packages", "cd"];
        // Only the top level of docs is searched, not its subfolders.
        var files = Directory.GetFiles(Repo.Path("docs"), "*.md").Append(Repo.Path("README.md"));
        foreach (var file in files)
        {
            // Starts anew for each file, so a fence in one file has no effect on the next.
            var fenced = false;
            foreach (var line in File.ReadLines(file))
            {
                // A fence line only switches the state, whether it opens or closes, and is itself
                // never read as a command; a language name after the backticks is dropped with it.
                if (line.TrimStart().StartsWith("```", StringComparison.Ordinal))
                {
                    fenced = !fenced;
                    continue;
                }
                // Spans are matched within one line, and a line can give several.
                var candidates = CodeSpan().Matches(line).Select(m => m.Groups[1].Value).ToList();
                // Only code lines lose a trailing shell comment; a span is taken whole. A code
                // line that is all comment, four spaces and then "# text", becomes empty and drops
                // out at the length check below.
                if (fenced || line.StartsWith("    ", StringComparison.Ordinal)) candidates.Add(Comment().Replace(line, ""));
                foreach (var candidate in candidates)
                {
                    // Splitting here and joining with single spaces at the end lets commands that
                    // are padded into columns match the table's keys.
                    var words = candidate.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // For "NIMBO__Automation__Enabled=true ./run-sample --headless" the program to
                    // look up is ./run-sample. The setting is skipped only for this test and stays
                    // in the returned text.
                    var first = words.SkipWhile(w => Setting().IsMatch(w)).ToArray();
                    // A lone word such as "nimbo" in running text is a name, not a command, so an
                    // argument is required. ./run-sample is the exception, since it is documented
                    // without any.
                    if (first.Length == 0 || !programs.Contains(first[0]) || (first.Length == 1 && first[0] != "./run-sample")) continue;
                    yield return string.Join(' ', words);
                }
            }
        }
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex CodeSpan();

    /// <summary>
    /// The hash needs white space on both sides, so a "#" inside an argument stays. The white space
    /// before it goes too, which leaves no trailing blanks.
    /// </summary>
    [GeneratedRegex(@"\s+#\s.*$")]
    private static partial Regex Comment();

    /// <summary>
    /// The match starts at the first character, so an option like "--GameServer:Port=0" is not
    /// mistaken for a setting: it begins with a dash.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*=")]
    private static partial Regex Setting();
}

/// <summary>
/// The commands of run-sample, run as the client it starts with the same arguments, against nimbo-dev serving
/// the sample's content on free ports, with this test's data folders (run-sample's are the user's).
/// </summary>
public abstract class SampleCommandRun : IDisposable
{
    /// <summary>
    /// The build writes this file to the served folder and the client keeps a copy in its
    /// persistent folder, so its presence there tells whether the update was stored.
    /// </summary>
    protected const string VersionFile = "2af72f100c356273d46284f6fd1dfc08";

    private static readonly string Sample = Path.Combine(Repo.Root, "samples", "game");

    /// <summary>
    /// Holds three folders side by side: "res" is served, "data" is the client's copy of the
    /// sample's data, and "persistent" is what the client saves.
    /// </summary>
    protected TempFolder Tmp { get; } = new();

    /// <summary>
    /// xUnit calls this after the test method has returned, by which time the method's "using" has
    /// already stopped the services that serve from this folder.
    /// </summary>
    public void Dispose() => Tmp.Dispose();

    /// <summary>
    /// Internal, not protected, because DevServicesProcess is internal and a protected member of a
    /// public class can't expose it. The caller owns the returned process and must dispose it.
    /// </summary>
    internal DevServicesProcess ServeSample()
    {
        // The cipher key is read from the same settings file that the client gets with its data
        // below, so the bundles and the client agree on it.
        ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = Path.Combine(Sample, "content"),
            OutputFolder = Tmp["res"],
            CipherKey = SettingsFile.ReadCipherKey(Path.Combine(Sample, "data", "settings.json")),
        });
        // The client works on a copy, so a run can't change the repository's data folder.
        Repo.CopyTree(Path.Combine(Sample, "data"), Tmp["data"]);
        // The content must be built by now, since the services are handed the finished folder.
        // Start picks free ports, which SampleEnv later reads from the result.
        return DevServicesProcess.Start(Path.Combine(Sample, "devservices.json"), Tmp["res"]);
    }

    /// <summary>
    /// The data folder exists only after ServeSample. The persistent folder is the same for each
    /// call in a test, which is what makes a second run a continuation of the first.
    /// </summary>
    protected string[] SampleArgs(params string[] more) => ["--data", Tmp["data"], "--persistent", Tmp["persistent"], .. more];

    // What run-sample's client gets from the sample's settings, pointed at this test's dev services.
    internal static Dictionary<string, string> SampleEnv(DevServicesProcess dev) => new()
    {
        ["NIMBO__Server__ChannelConfigUrls__1"] = dev.UpdateUrl + "/login/getLoginParams?plat_id=",
        ["NIMBO__Server__Port"] = dev.GamePort.ToString(),
        ["NIMBO__Moderation__UrlCheck"] = dev.UpdateUrl + "/vistra/imageapi/",
        ["NIMBO__Speech__Url"] = dev.UpdateUrl + "/oauth/2.0/token",
        ["NIMBO__Speech__UrlChange"] = dev.UpdateUrl + "/server_api",
    };

    /// <summary>
    /// Fails the test rather than skipping it, so a run without a display can't pass unnoticed. An
    /// empty DISPLAY counts as none.
    /// </summary>
    protected static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test runs a window: run the tests under xvfb-run (see README)");

    /// <summary>
    /// Other text may stand between the lines, but their order must hold. In the log "b a", looking
    /// for "a" and then "b" fails: "a" is found at 2, and from position 3 on there is no "b".
    /// </summary>
    protected static void AssertInOrder(string log, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var i = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"\"{line}\" missing after position {at}:\n{log}");
            // Moving past the match keeps two entries from using the same text, so a line listed
            // twice must appear twice.
            at = i + line.Length;
        }
    }
}

public sealed class UnattendedSampleCommandTests : SampleCommandRun
{
    [Fact]
    public void The_unattended_run_downloads_and_reaches_the_login_screen_and_the_next_run_goes_straight_there()
    {
        using var dev = ServeSample();
        // "--answer yes" takes the place of the user at the size prompt, and the frame limit ends
        // the run.
        var r = PlayerProcess.Run(SampleArgs("--headless", "--answer", "yes", "--frames", "600"), SampleEnv(dev), timeoutSeconds: 120);
        var log = r.Output + r.Error;

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{log}");
        // The order tells the whole story: the prompt, the automatic answer, the end of the
        // update, the login screen, and only then the stop at the frame limit.
        AssertInOrder(log, "Nimbo.HotFixWindow.ShowTipsTwoKey", "Nimbo.HotFixWindow: unattended answer True", "End HitFix!",
            "[sample] milestone: screen-login", "Nimbo stopped after 600 frames with exit status 0");
        // The stored version file must equal the served one byte for byte, not merely exist.
        Assert.Equal(File.ReadAllBytes(Tmp["res/" + VersionFile]), File.ReadAllBytes(Tmp["persistent/" + VersionFile]));

        // "A second run finds the update stored and goes straight to the login screen": the window run, no prompt.
        RequireDisplay();
        // Same services and same persistent folder, but no --headless and no --answer. If the
        // client asked again, nobody would answer and the login screen would not be reached.
        var again = PlayerProcess.Run(SampleArgs("--frames", "300"), SampleEnv(dev), timeoutSeconds: 120);
        var second = again.Output + again.Error;
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{second}");
        Assert.Contains("[sample] milestone: screen-login", second);
        Assert.DoesNotContain("ShowTipsTwoKey", second);
    }
}

public sealed class SampleCommandTests : SampleCommandRun
{
    [Theory]
    [InlineData("desktop")]
    [InlineData("android")]
    public void A_first_window_run_waits_at_the_size_prompt(string platform)
    {
        RequireDisplay();
        using var dev = ServeSample();
        // Without --answer the prompt stays open, so the frame limit is what ends the run, and
        // waiting at the prompt must still give exit status 0.
        var r = PlayerProcess.Run(SampleArgs("--platform", platform, "--frames", "300"), SampleEnv(dev), timeoutSeconds: 120);
        var log = r.Output + r.Error;

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{log}");
        // Shows that the run got as far as the prompt; without this the checks for absent things
        // below would also pass for a client that stopped earlier.
        Assert.Contains("Nimbo.HotFixWindow.ShowTipsTwoKey", log);
        // Nobody answered: nothing was downloaded, the launch goes no further.
        Assert.DoesNotContain("End HitFix!", log);
        // The build put this file in the served folder, so its absence here means the client
        // didn't store it, not that there was nothing to fetch.
        Assert.False(File.Exists(Tmp["persistent/" + VersionFile]));
        // The simulated Android host of the sample's settings logs in by itself at start.
        Assert.Equal(platform == "android", log.Contains("Nimbo.SDKManager.LoginCallBack:true", StringComparison.Ordinal));
    }
}
