
/*
 * Checks that EngineProcess.Reset returns shared engine state, such as log, device, fonts,
 * microphone and registries, to its defaults and puts a new object in EngineProcess.Current. The
 * broad test walks the rows from Holders: confirm the default, change it, confirm the change, then
 * reset once and confirm all defaults again. The other tests look at side effects: closed log
 * files, unsaved preferences, half-filled recordings and glyph pages. The constructor and Dispose
 * reset as well, so a test neither inherits this state nor passes it on.
 */
namespace Nimbo.Engine.Tests.Core;

public sealed class EngineProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nimbo-process-").FullName;
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor overwrites the variable. Null
    /// means it was not set, and writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? _noOpenUrl = Environment.GetEnvironmentVariable(Device.NoOpenUrlVariable);
    private readonly World _world;

    public EngineProcessTests()
    {
        EngineProcess.Reset();
        Environment.SetEnvironmentVariable(Device.NoOpenUrlVariable, "1");
        _world = new World(new WorldOptions { FixedDeltaTime = 0.1f });
    }

    public void Dispose()
    {
        _world.Shutdown();
        // Must come before the folder is deleted: the reset closes a log file that a test left
        // open in it, and Windows normally refuses to delete an open file.
        EngineProcess.Reset();
        Environment.SetEnvironmentVariable(Device.NoOpenUrlVariable, _noOpenUrl);
        Directory.Delete(_root, recursive: true);
    }

    private string DataFolder => Path.Combine(_root, "data");

    private string PersistentFolder => Path.Combine(_root, "persistent");

    public sealed class Marker : Component;

    public sealed class ScriptProbe
    {
        public int Value { get; set; }
    }

    /// <summary>One row per holder: what to put in it, and whether it is at its default (without that change).</summary>
    private List<(string Holder, Action Set, Func<bool> AtDefault)> Holders()
    {
        // Both lists are shared by the closures below: an event handler that survived a reset
        // would still add to them.
        var logged = new List<string>();
        var opened = new List<string>();
        // Taken before a row simulates another platform, so it is the value a reset must bring
        // back.
        var detected = Device.Platform;
        var wav = Path.Combine(_root, "voice.wav");
        File.WriteAllBytes(wav, WavFile.Write16(new float[800], 1, 8000));
        var font = Path.Combine(_root, "Configured.ttf");
        // A copy of a real default font: it has usable content but a path of its own, by which the
        // check tells it from the defaults.
        File.Copy(Assert.IsType<FontFace>(FontLibrary.DefaultFaces.FirstOrDefault()).Path, font);
        Func<string, Type, object?> resolver = (name, _) => name == "process.asset" ? "found" : null;

        return
        [
            ("AppFolders", () => AppFolders.Configure(DataFolder, PersistentFolder),
                () => AppFolders.DataPath == Path.Combine(AppContext.BaseDirectory, "data").Replace('\\', '/')),
            ("Log", () =>
                {
                    Log.OpenFile(Path.Combine(_root, "nimbo.log"));
                    Log.ToConsole = false;
                    Log.Written += e => logged.Add(e.Message);
                },
                () =>
                {
                    // The check runs several times, so each run clears the list and writes one
                    // entry. A handler that is still attached puts that entry in the list, and the
                    // check reports a changed state.
                    logged.Clear();
                    Log.Write(LogLevel.Info, "probe");
                    return Log.FilePath is null && Log.ToConsole && logged.Count == 0;
                }),
            ("Device", () =>
                {
                    // Must differ from the detected platform, or the change could not be seen:
                    // Android becomes IPhone, anything else becomes Android.
                    Device.SimulatePlatform(detected == RuntimePlatform.Android ? RuntimePlatform.IPhone : RuntimePlatform.Android);
                    (Device.ScreenWidth, Device.ScreenHeight) = (333, 222);
                    Device.GraphicsDeviceName = "probe renderer";
                    Device.SleepTimeout = Device.NeverSleep;
                    Device.UrlOpened += opened.Add;
                },
                () =>
                {
                    opened.Clear();
                    Device.OpenUrl("http://127.0.0.1/");
                    return Device.Platform == detected && (Device.ScreenWidth, Device.ScreenHeight) == (1280, 720)
                        && Device.GraphicsDeviceName == "none" && Device.SleepTimeout == Device.SystemSetting && opened.Count == 0;
                }),
            ("FontLibrary", () => FontLibrary.Configure([font]), () => FontLibrary.DefaultFaces.All(f => f.Path != font)),
            ("GlyphAtlas", () =>
                {
                    var face = FontLibrary.DefaultFaces[0];
                    GlyphAtlas.Get(face, face.GlyphIndex('A'), 40);
                },
                () => GlyphAtlas.GlyphCount == 0 && GlyphAtlas.Pages.Count == 0),
            ("Microphone", () =>
                {
                    Microphone.UseFile(wav, manualClock: true);
                    Assert.NotNull(Microphone.Start(null, loop: true, lengthSec: 1, frequency: 8000));
                },
                () => !Microphone.Devices.Contains("File: voice.wav") && !Microphone.IsRecording("File: voice.wav")),
            ("ComponentRegistry", () => ComponentRegistry.Register<Marker>("Process.Marker"),
                () => !ComponentRegistry.TryResolve("Process.Marker", out _)),
            ("AssetResolvers", () => AssetResolvers.Add(resolver), () => AssetResolvers.Resolve("process.asset", typeof(string)) is null),
            ("ScriptClassRegistry.Default", () => ScriptClassRegistry.Default.Add<ScriptProbe>("ProcessProbe"),
                () => !ScriptClassRegistry.Default.Contains(typeof(ScriptProbe))),
            ("Layers", () => Layers.Configure(new Dictionary<string, int> { ["Far"] = 20 }),
                () => Layers.NameToLayer("Far") == -1 && Layers.NameToLayer("Vegetation") == 11),
            ("JavaBridge", () => JavaBridge.Use(new SimulatedJavaHost()), () => JavaBridge.Host is NoJavaHost),
            ("EventSystem", () => new SceneObject("Events").AddComponent<EventSystem>(), () => EventSystem.Current is null),
            ("Canvas", () => new SceneObject("Canvas").AddComponent<Canvas>(), () => EngineProcess.Current.CanvasSequence == 0),
            ("BuiltinResources", () =>
                {
                    // Repeats the AppFolders row, so this row also works without it.
                    AppFolders.Configure(DataFolder, PersistentFolder);
                    Directory.CreateDirectory(AppFolders.ResourcesPath);
                    File.WriteAllText(AppFolders.ResourcesPath + "/Probe.json", "{\"name\": \"Probe\"}");
                    // Getting the same instance twice means the second load came from the cache,
                    // whose entries the check counts.
                    Assert.Same(BuiltinResources.LoadTemplate("Probe"), BuiltinResources.LoadTemplate("Probe"));
                },
                () => EngineProcess.Current.BuiltinResourceCache.Count == 0),
        ];
    }

    [Fact]
    public void One_reset_gives_every_holder_its_defaults_back()
    {
        var holders = Holders();
        foreach (var (holder, set, atDefault) in holders)
        {
            // Earlier rows have already changed their holders here, so a row must not disturb the
            // default of a later one.
            Assert.True(atDefault(), holder + " starts at its default");
            set();
            // Guards the last loop: a check that cannot see the change would pass after the reset
            // without proving anything.
            Assert.False(atDefault(), holder + " took the change");
        }

        var before = EngineProcess.Current;
        EngineProcess.Reset();

        Assert.NotSame(before, EngineProcess.Current);
        foreach (var (holder, _, atDefault) in holders)
            Assert.True(atDefault(), holder + " is back at its default");
    }

    [Fact]
    public void The_log_file_is_closed_by_a_reset_and_can_be_deleted_and_opened_again()
    {
        var path = Path.Combine(_root, "logs", "nimbo.log");
        Log.ToConsole = false;
        // The logs folder does not exist yet, so OpenFile has to create it.
        Log.OpenFile(path);
        Log.Info("before the reset");
        // A network thread that read the state just before the reset still logs into it afterwards.
        var stale = EngineProcess.Current.LogState;

        EngineProcess.Reset();
        Log.ToConsole = false;
        // The old state must swallow this late entry, neither reopening its file nor writing into
        // it.
        stale.Write(new LogEntry(LogLevel.Info, "late", DateTime.Now), "[INFO] late");
        Log.Info("after the reset");

        Assert.Null(Log.FilePath);
        // OpenFiles returns an empty list except on Linux, so only there does this check have
        // something to look through.
        Assert.DoesNotContain(Path.GetFullPath(path), OpenFiles());
        var text = File.ReadAllText(path);
        Assert.Contains("[INFO] before the reset", text);
        Assert.DoesNotContain("late", text);
        Assert.DoesNotContain("after the reset", text);

        File.Delete(path);
        Log.OpenFile(path);
        Log.Info("reopened");
        EngineProcess.Reset();

        Assert.EndsWith("[INFO] reopened" + Environment.NewLine, File.ReadAllText(path));
        File.Delete(path);
    }

    [Fact]
    public void A_reset_writes_no_preferences_and_says_so_when_it_drops_unsaved_ones()
    {
        var file = Path.Combine(PersistentFolder, Preferences.FileName);
        AppFolders.Configure(DataFolder, PersistentFolder);
        Preferences.SetInt("saved", 1);
        Preferences.Save();
        var written = File.ReadAllBytes(file);
        Preferences.SetInt("unsaved", 2);
        var log = new List<LogEntry>();
        Log.ToConsole = false;
        Log.Written += log.Add;

        EngineProcess.Reset();

        Assert.Equal(written, File.ReadAllBytes(file));
        // The listener was attached before the reset, so the notice must be logged while the old
        // handlers are still in place.
        var entry = Assert.Single(log);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Contains(AppFolders.Normalize(PersistentFolder), entry.Message.Replace('\\', '/'));
        // The reset has dropped the folders too; they are set again so that the values are read
        // from the same file.
        AppFolders.Configure(DataFolder, PersistentFolder);
        Assert.Equal(1, Preferences.GetInt("saved"));
        Assert.False(Preferences.HasKey("unsaved"));

        // Nothing unsaved: a reset passes without a word.
        Log.ToConsole = false;
        // The reset removed the listener, so it is attached again. The list still holds the first
        // notice, so a count of one at the end proves silence.
        Log.Written += log.Add;
        EngineProcess.Reset();
        Assert.Single(log);
    }

    [Fact]
    public void A_reset_stops_feeding_recordings_and_starts_new_atlas_pages()
    {
        var wav = Path.Combine(_root, "tone.wav");
        // One second of constant 0.5, so a fed sample can be told from the zeros of an unfilled
        // clip.
        File.WriteAllBytes(wav, WavFile.Write16(Enumerable.Repeat(0.5f, 8000).ToArray(), 1, 8000));
        Microphone.UseFile(wav);
        var clip = Microphone.Start(null, loop: false, lengthSec: 1, frequency: 8000)!;
        _world.Step();
        // The position reached after a single step; nothing from here on may be filled once the
        // reset has happened.
        var fed = Microphone.GetPosition(null);
        var face = FontLibrary.DefaultFaces[0];
        GlyphAtlas.Get(face, face.GlyphIndex('A'), 40);
        var oldPage = GlyphAtlas.Pages[0];

        EngineProcess.Reset();
        for (var i = 0; i < 3; i++) _world.Step();
        GlyphAtlas.Get(FontLibrary.DefaultFaces[0], face.GlyphIndex('A'), 40);

        // Feeding must have begun but not ended: at 0 nothing was recorded, and at the clip's end
        // the tail checked below would be empty.
        Assert.InRange(fed, 1, clip.Samples - 1);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        Assert.All(data[fed..], v => Assert.Equal(0f, v));
        var newPage = Assert.Single(GlyphAtlas.Pages);
        Assert.NotSame(oldPage, newPage);
        // The window keeps GPU copies by page index and version: page 0 must not pass for the old one.
        Assert.NotEqual(oldPage.Version, newPage.Version);
    }

    /// <summary>The files this process has open, where the system can tell (Linux).</summary>
    private static List<string> OpenFiles()
    {
        var open = new List<string>();
        if (!OperatingSystem.IsLinux()) return open;
        // Each entry is a link to what the descriptor has open; one without a link target is
        // skipped.
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target) open.Add(target);
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }
        return open;
    }
}
